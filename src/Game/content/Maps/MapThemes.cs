using KartEngine;
using KartGame.Presentation.Materials;

namespace KartGame.Content.Maps;

/// <summary>What grows or stands beside a road of the theme when the map scatters trees.</summary>
public enum TreeStyle { Broadleaf, Pine, Palm, Cactus, SnowPine }

/// <summary>
/// The look of a map: sky, horizon and fog, ambient light, the sun's direction and colour, what the ground is
/// made of and the barrier along the road. Only clients use it: a server's world has no sky.
/// </summary>
public sealed record MapTheme(string name)
{
    public Color sky { get; init; } = new(0.32f, 0.55f, 0.88f);
    public Color horizon { get; init; } = new(0.75f, 0.85f, 0.95f);
    public Color fogColor { get; init; } = new(0.75f, 0.85f, 0.95f);
    public float fogStart { get; init; } = 250f;
    public float fogEnd { get; init; } = 1400f;
    public Color ambient { get; init; } = new(0.42f, 0.45f, 0.52f);
    /// <summary>Sun direction as pitch below the horizon and yaw, degrees.</summary>
    public float sunPitch { get; init; } = 50f;
    public float sunYaw { get; init; } = -30f;
    public Color sunColor { get; init; } = new(1f, 0.96f, 0.88f);
    public float sunIntensity { get; init; } = 1f;
    public Surface ground { get; init; } = Surface.Grass;
    public Color groundTint { get; init; } = Color.white;
    public BarrierStyle barrier { get; init; } = BarrierStyle.Tyres;
    public TreeStyle trees { get; init; } = TreeStyle.Broadleaf;
    /// <summary>Colour of distant hills (or the skyline) against the horizon.</summary>
    public Color hills { get; init; } = new(0.36f, 0.5f, 0.36f);
    public Color rock { get; init; } = new(0.55f, 0.5f, 0.46f);
    /// <summary>Lit windows and street lights: buildings of a dusk city glow.</summary>
    public bool nightLights { get; init; }
}

/// <summary>The themes a map file may name.</summary>
public static class MapThemes
{
    public const string Meadow = "meadow";
    public const string Riverside = "riverside";
    public const string Canyon = "canyon";
    public const string CityDusk = "city-dusk";
    public const string Mountain = "mountain";
    public const string Seaside = "seaside";
    public const string Snow = "snow";
    public const string Plaza = "plaza";

    static readonly MapTheme[] all =
    [
        new(Meadow),
        new(Riverside)
        {
            sky = new(0.3f, 0.52f, 0.86f), horizon = new(0.78f, 0.86f, 0.93f), fogColor = new(0.74f, 0.82f, 0.88f),
            barrier = BarrierStyle.Tyres, trees = TreeStyle.Broadleaf, hills = new(0.33f, 0.47f, 0.34f),
        },
        new(Canyon)
        {
            sky = new(0.36f, 0.56f, 0.85f), horizon = new(0.93f, 0.8f, 0.62f), fogColor = new(0.9f, 0.76f, 0.6f),
            fogStart = 300f, fogEnd = 1800f, ambient = new(0.5f, 0.42f, 0.36f), sunPitch = 42f, sunYaw = 60f,
            sunColor = new(1f, 0.9f, 0.75f), ground = Surface.Sand, groundTint = new(0.95f, 0.78f, 0.6f),
            barrier = BarrierStyle.Rock, trees = TreeStyle.Cactus, hills = new(0.66f, 0.4f, 0.26f), rock = new(0.7f, 0.42f, 0.28f),
        },
        new(CityDusk)
        {
            sky = new(0.16f, 0.14f, 0.32f), horizon = new(0.95f, 0.5f, 0.32f), fogColor = new(0.45f, 0.3f, 0.36f),
            fogStart = 200f, fogEnd = 1300f, ambient = new(0.3f, 0.28f, 0.38f), sunPitch = 9f, sunYaw = -110f,
            sunColor = new(1f, 0.6f, 0.4f), sunIntensity = 0.8f, ground = Surface.Concrete, groundTint = new(0.6f, 0.6f, 0.64f),
            barrier = BarrierStyle.Concrete, trees = TreeStyle.Broadleaf, hills = new(0.14f, 0.12f, 0.2f), nightLights = true,
        },
        new(Mountain)
        {
            sky = new(0.26f, 0.48f, 0.86f), horizon = new(0.72f, 0.8f, 0.9f), fogColor = new(0.7f, 0.76f, 0.84f),
            fogStart = 300f, fogEnd = 2000f, ambient = new(0.4f, 0.44f, 0.52f), sunPitch = 38f, sunYaw = 20f,
            ground = Surface.Grass, groundTint = new(0.78f, 0.85f, 0.72f), barrier = BarrierStyle.Rail,
            trees = TreeStyle.Pine, hills = new(0.42f, 0.46f, 0.52f), rock = new(0.5f, 0.5f, 0.52f),
        },
        new(Seaside)
        {
            sky = new(0.25f, 0.55f, 0.92f), horizon = new(0.8f, 0.9f, 0.97f), fogColor = new(0.78f, 0.88f, 0.95f),
            fogStart = 350f, fogEnd = 2200f, ambient = new(0.46f, 0.48f, 0.54f), sunPitch = 55f, sunYaw = 150f,
            ground = Surface.Sand, groundTint = new(1f, 0.95f, 0.85f), barrier = BarrierStyle.Kerb,
            trees = TreeStyle.Palm, hills = new(0.5f, 0.58f, 0.44f), rock = new(0.62f, 0.6f, 0.55f),
        },
        new(Snow)
        {
            sky = new(0.5f, 0.62f, 0.8f), horizon = new(0.88f, 0.9f, 0.94f), fogColor = new(0.86f, 0.88f, 0.92f),
            fogStart = 150f, fogEnd = 1100f, ambient = new(0.55f, 0.58f, 0.66f), sunPitch = 25f, sunYaw = -60f,
            sunColor = new(0.95f, 0.96f, 1f), ground = Surface.Snow, barrier = BarrierStyle.Fence,
            trees = TreeStyle.SnowPine, hills = new(0.8f, 0.84f, 0.9f), rock = new(0.45f, 0.47f, 0.5f),
        },
        new(Plaza)
        {
            ground = Surface.Concrete, groundTint = new(0.75f, 0.75f, 0.78f), barrier = BarrierStyle.None,
            hills = new(0.5f, 0.55f, 0.62f),
        },
    ];

    public static IReadOnlyList<MapTheme> All => all;

    /// <summary>The theme of that name, or null.</summary>
    public static MapTheme? Find(string name)
    {
        foreach (var t in all) if (t.name == name) return t;
        return null;
    }
}
