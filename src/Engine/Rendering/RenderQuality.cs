namespace KartEngine;

/// <summary>
/// What each graphics quality level (<see cref="AppSettings.qualityLevel"/>) buys: the sun's shadow map size
/// (none at the lowest level, where karts get a blob shadow instead) and how much scenery a map builds.
/// Map builders and the renderer both read it here, so the levels mean the same everywhere.
/// </summary>
public static class RenderQuality
{
    /// <summary>The level the lobby starts on.</summary>
    public const int Default = 2;
    public const int Lowest = 0;

    public static int Level(World world) => AppSettings.For(world).qualityLevel;

    /// <summary>Side of the square shadow map in texels; 0 means no shadow map (blob shadows).</summary>
    public static int ShadowMapSize(int level) => level switch
    {
        <= 0 => 0,
        1 => 768,
        2 => 1024,
        _ => 2048,
    };

    /// <summary>Share of the scenery a map places at this level (trees, rocks, props), 0..1.</summary>
    public static float SceneryDensity(int level) => level switch
    {
        <= 0 => 0.35f,
        1 => 0.65f,
        _ => 1f,
    };

    /// <summary>Beyond this distance, metres, merged small scenery (trees, rocks, props) is left out; fog hides the edge.</summary>
    public static float DetailDistance(int level) => level switch
    {
        <= 0 => 220f,
        1 => 320f,
        2 => 450f,
        _ => 700f,
    };

    /// <summary>
    /// Frames between redraws of a picture drawn into a texture that follows the play (the minimap): every other frame
    /// (30 times a second at 60 frames) up to the default level, where its own render of the scene would be a third of
    /// the frame on a software renderer; every frame at the highest.
    /// </summary>
    public static int PictureInterval(int level) => level <= Default ? 2 : 1;

    /// <summary>Whether karts and props get a blob shadow drawn under them instead of a shadow map.</summary>
    public static bool UsesBlobShadows(int level) => ShadowMapSize(level) == 0;

    /// <summary>Whether surfaces are lit per pixel (else per vertex: the lowest level, where a pixel's cost is most of the frame).</summary>
    public static bool PerPixelLight(int level) => level > Lowest;

    /// <summary>Whether the sky draws clouds and the sun's glow (else a plain gradient).</summary>
    public static bool CloudySky(int level) => level > Lowest;

    public static int ShadowMapSize(World world) => ShadowMapSize(Level(world));
    public static float SceneryDensity(World world) => SceneryDensity(Level(world));
}
