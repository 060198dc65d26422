namespace KartEngine;

/// <summary>
/// The project's layer table: the one place where layer numbers get their names. A game object carries
/// one layer (<see cref="GameObject.layer"/>); masks are bit sets over these numbers.
/// </summary>
public static class Layers
{
    public const int Count = 32;

    public const int Default = 0;
    public const int TransparentFX = 1;
    public const int IgnoreRaycast = 2;
    public const int Water = 4;
    public const int UI = 5;
    /// <summary>Roads and other drivable surfaces.</summary>
    public const int Ground = 8;
    /// <summary>Walls and barriers along the track.</summary>
    public const int Border = 9;
    /// <summary>
    /// Karts. It is number 14 on purpose: the kart's collision rays look at "Car", "Ground" and "Border"
    /// and skip the push-out for layer 14, so layer 14 has to be one of those three, and karts are the
    /// ones the solver already separates.
    /// </summary>
    public const int Car = 14;

    static readonly string[] names = BuildNames();

    static string[] BuildNames()
    {
        var n = new string[Count];
        for (int i = 0; i < Count; i++) n[i] = "";
        n[Default] = "Default";
        n[TransparentFX] = "TransparentFX";
        n[IgnoreRaycast] = "Ignore Raycast";
        n[Water] = "Water";
        n[UI] = "UI";
        n[Ground] = "Ground";
        n[Border] = "Border";
        n[Car] = "Car";
        return n;
    }

    /// <summary>Name of a layer number, "" for an unnamed or out-of-range number.</summary>
    public static string NameOf(int layer) => (uint)layer < Count ? names[layer] : "";

    /// <summary>Number of a named layer, -1 when no layer has that name.</summary>
    public static int NumberOf(string? name)
    {
        if (string.IsNullOrEmpty(name)) return -1;
        for (int i = 0; i < Count; i++) if (names[i] == name) return i;
        return -1;
    }

    /// <summary>Every named layer, in number order.</summary>
    public static IEnumerable<(int number, string name)> Named
    {
        get { for (int i = 0; i < Count; i++) if (names[i].Length > 0) yield return (i, names[i]); }
    }
}

/// <summary>A set of layers as a bit mask; converts to and from int.</summary>
public struct LayerMask : IEquatable<LayerMask>
{
    public int value;

    public LayerMask(int value) => this.value = value;

    public static implicit operator int(LayerMask mask) => mask.value;
    public static implicit operator LayerMask(int value) => new(value);

    /// <summary>Mask of the named layers; unknown names are skipped.</summary>
    public static int GetMask(params ReadOnlySpan<string> layerNames)
    {
        int mask = 0;
        foreach (var n in layerNames)
        {
            int l = Layers.NumberOf(n);
            if (l >= 0) mask |= 1 << l;
        }
        return mask;
    }

    public static int NameToLayer(string layerName) => Layers.NumberOf(layerName);
    public static string LayerToName(int layer) => Layers.NameOf(layer);

    public static bool Contains(int mask, int layer) => (uint)layer < Layers.Count && (mask & (1 << layer)) != 0;

    public readonly bool Equals(LayerMask other) => value == other.value;
    public override readonly bool Equals(object? obj) => obj is LayerMask m && m.value == value;
    public override readonly int GetHashCode() => value;
    public static bool operator ==(LayerMask a, LayerMask b) => a.value == b.value;
    public static bool operator !=(LayerMask a, LayerMask b) => a.value != b.value;
    public override readonly string ToString() => $"LayerMask(0x{value:X8})";
}

/// <summary>
/// Which layers collide with which, per world. Symmetric; every pair collides until told otherwise.
/// Triggers follow it too: a trigger only notices colliders on layers it collides with.
/// </summary>
public sealed class LayerCollisionMatrix
{
    readonly int[] rows = new int[Layers.Count];

    public LayerCollisionMatrix() => Reset();

    /// <summary>Changed on every edit, so the physics knows to drop contacts that are no longer allowed.</summary>
    internal int revision;

    public void Reset()
    {
        for (int i = 0; i < rows.Length; i++) rows[i] = ~0;
        revision++;
    }

    public bool Collides(int layerA, int layerB)
        => (uint)layerA < Layers.Count && (uint)layerB < Layers.Count && (rows[layerA] & (1 << layerB)) != 0;

    public void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true)
    {
        if ((uint)layerA >= Layers.Count || (uint)layerB >= Layers.Count)
            throw new ArgumentOutOfRangeException(nameof(layerA), "Layer numbers are 0 to 31.");
        if (ignore) { rows[layerA] &= ~(1 << layerB); rows[layerB] &= ~(1 << layerA); }
        else { rows[layerA] |= 1 << layerB; rows[layerB] |= 1 << layerA; }
        revision++;
    }

    public bool GetIgnoreLayerCollision(int layerA, int layerB) => !Collides(layerA, layerB);

    /// <summary>Mask of the layers that collide with the given layer.</summary>
    public int GetCollisionMask(int layer) => (uint)layer < Layers.Count ? rows[layer] : 0;

    /// <summary>Set the full row of a layer (and the matching column).</summary>
    public void SetCollisionMask(int layer, int mask)
    {
        for (int other = 0; other < Layers.Count; other++)
            IgnoreLayerCollision(layer, other, (mask & (1 << other)) == 0);
    }
}
