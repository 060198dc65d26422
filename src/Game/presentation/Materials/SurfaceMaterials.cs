using System.Numerics;
using KartEngine;

namespace KartGame.Presentation.Materials;

/// <summary>The kinds of surface maps and scenery are made of.</summary>
public enum Surface
{
    Asphalt, Kerb, Grass, Sand, Rock, Water, Snow, Dirt, Concrete, Metal, Wood, Foliage, Bark, Tyre,
    Brick, Glass, Fabric, Paint,
}

/// <summary>
/// One shared material per surface kind and world, so everything of one kind batches together. Scenery
/// tints a surface through its mesh's vertex colours, never by copying the material. Each material carries
/// its kind's painted picture laid on in world space (<see cref="Material.WorldUVProperty"/>), so meshes
/// need no texture coordinates; water slides.
/// </summary>
public static class SurfaceMaterials
{
    sealed class Cache { public readonly Material?[] bySurface = new Material?[Enum.GetValues<Surface>().Length]; }

    public static Material Get(World world, Surface surface)
    {
        var cache = world.GetService<Cache>();
        if (cache == null) { cache = new Cache(); world.SetService(cache); }
        return cache.bySurface[(int)surface] ??= Build(surface);
    }

    static Material Build(Surface surface)
    {
        var m = new Material(Color.white, Shader.Lit, surface.ToString()) { mainTexture = SurfaceTextures.Paint(surface) };
        m.SetFloat(Material.WorldUVProperty, MetresPerRepeat(surface));
        if (surface == Surface.Water) m.SetVector(Material.UVScrollProperty, new Vector4(0.02f, 0.035f, 0, 0));
        return m;
    }

    /// <summary>How many metres one repeat of the kind's picture covers.</summary>
    public static float MetresPerRepeat(Surface surface) => surface switch
    {
        Surface.Asphalt => 6f,
        Surface.Kerb => 2f,
        Surface.Grass => 8f,
        Surface.Sand => 6f,
        Surface.Rock => 10f,
        Surface.Water => 14f,
        Surface.Snow => 10f,
        Surface.Dirt => 6f,
        Surface.Concrete => 4f,
        Surface.Metal => 2f,
        Surface.Wood => 2f,
        Surface.Foliage => 4f,
        Surface.Bark => 2f,
        Surface.Tyre => 1.5f,
        Surface.Brick => 3f,
        Surface.Glass => 6f,
        Surface.Fabric => 2f,
        _ => 4f,
    };

    /// <summary>The kind's colour seen from afar (map pictures, minimaps).</summary>
    public static Color BaseColor(Surface surface) => surface switch
    {
        Surface.Asphalt => new Color(0.36f, 0.37f, 0.4f),
        Surface.Kerb => new Color(0.85f, 0.2f, 0.18f),
        Surface.Grass => new Color(0.33f, 0.52f, 0.27f),
        Surface.Sand => new Color(0.86f, 0.77f, 0.55f),
        Surface.Rock => new Color(0.55f, 0.45f, 0.38f),
        Surface.Water => new Color(0.2f, 0.42f, 0.62f),
        Surface.Snow => new Color(0.93f, 0.95f, 0.98f),
        Surface.Dirt => new Color(0.5f, 0.38f, 0.26f),
        Surface.Concrete => new Color(0.66f, 0.65f, 0.63f),
        Surface.Metal => new Color(0.7f, 0.72f, 0.75f),
        Surface.Wood => new Color(0.55f, 0.38f, 0.22f),
        Surface.Foliage => new Color(0.2f, 0.45f, 0.2f),
        Surface.Bark => new Color(0.38f, 0.27f, 0.18f),
        Surface.Tyre => new Color(0.1f, 0.1f, 0.11f),
        Surface.Brick => new Color(0.62f, 0.32f, 0.25f),
        Surface.Glass => new Color(0.55f, 0.7f, 0.8f),
        Surface.Fabric => new Color(0.9f, 0.9f, 0.9f),
        _ => Color.white,
    };
}
