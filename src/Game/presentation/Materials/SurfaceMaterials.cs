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
/// tints a surface through its mesh's vertex colours, never by copying the material.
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

    static Material Build(Surface surface) => new(BaseColor(surface), Shader.Lit, surface.ToString());

    static Color BaseColor(Surface surface) => surface switch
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
