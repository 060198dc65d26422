using System.Numerics;

namespace KartGame.Content;

/// <summary>The physical side of one character's kart model.</summary>
public sealed record KartCharacter(
    string name,
    Vector3 carSize,
    float wheelRadius,
    float backOffset,
    float upOffset)
{
    /// <summary>Springs sit this far into their travel when the kart rests.</summary>
    public const float RestCompression = 0.4f;
    /// <summary>Damping of one spring.</summary>
    public const float SpringDamper = 300f;

    /// <summary>Box centre: its bottom 0.2 above the kart's origin.</summary>
    public Vector3 carCenter => new(0f, 0.2f + carSize.Y / 2f, 0f);

    /// <summary>Ray length of the springs; a wheel ray still reaches the ground when the kart rests.</summary>
    public float groundCheckDistance => wheelRadius + 0.48f;

    /// <summary>Spring rate that carries 0.8 of the kart's gravity (49 × 100) on four springs at rest.</summary>
    public float springStrength => 0.8f * 49f * 100f / 4f / RestCompression;
}

/// <summary>Characters that can drive; the first five are the ones players pick, the rest also drive AI karts.</summary>
public static class KartRoster
{
    public static readonly KartCharacter[] Characters =
    [
        new("Bolt",    new Vector3(1.80f, 0.70f, 2.80f), 0.42f, 6.5f, 2.5f),
        new("Maple",   new Vector3(1.70f, 0.70f, 2.60f), 0.40f, 6.0f, 2.4f),
        new("Rocco",   new Vector3(2.00f, 0.80f, 3.00f), 0.46f, 7.0f, 2.7f),
        new("Pip",     new Vector3(1.70f, 0.65f, 2.60f), 0.40f, 5.8f, 2.3f),
        new("Juno",    new Vector3(1.85f, 0.72f, 2.85f), 0.43f, 6.6f, 2.5f),
        new("Tamsin",  new Vector3(1.75f, 0.70f, 2.70f), 0.41f, 6.2f, 2.4f),
        new("Ozzie",   new Vector3(1.95f, 0.78f, 2.95f), 0.45f, 6.9f, 2.6f),
        new("Nell",    new Vector3(1.80f, 0.68f, 2.75f), 0.42f, 6.4f, 2.5f),
        new("Brutus",  new Vector3(2.00f, 0.80f, 3.00f), 0.46f, 7.2f, 2.8f),
        new("Kiki",    new Vector3(1.70f, 0.66f, 2.60f), 0.40f, 5.9f, 2.3f),
        new("Fenwick", new Vector3(1.90f, 0.75f, 2.90f), 0.44f, 6.8f, 2.6f),
        new("Suki",    new Vector3(1.78f, 0.70f, 2.72f), 0.42f, 6.3f, 2.4f),
    ];

    public static int Count => Characters.Length;

    public static string ModelPath(int id) => $"Kart/Model_{id:00}";

    public static readonly IReadOnlyList<string> ModelPaths = BuildPaths();

    static string[] BuildPaths()
    {
        var paths = new string[Characters.Length];
        for (int i = 0; i < paths.Length; i++) paths[i] = ModelPath(i);
        return paths;
    }
}
