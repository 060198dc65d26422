using KartEngine;

namespace KartGame;

/// <summary>Applies the frame rate (when it first becomes active), the graphics quality and the resolution scale.</summary>
public sealed class LimitFrameRate : MonoBehaviour
{
    public const int DefaultFrameRate = 60;
    public const int MaxQualityLevel = 3;

    protected override void Start()
    {
        var profile = LocalCarInfo.For(world);
        AppSettings.For(world).targetFrameRate = profile != null ? profile.preferFrameRate : DefaultFrameRate;
    }

    public void SetGraphQuality(int ratio) => AppSettings.For(world).qualityLevel = Math.Min(ratio, MaxQualityLevel);

    /// <summary>
    /// Scale the display's own size. Phones go full screen; a desktop window keeps the mode the player
    /// started it in, so a saved scale never throws a windowed player into full screen.
    /// </summary>
    public void SetResolutionScale(float ratio)
    {
        if (!float.IsFinite(ratio) || ratio <= 0f)
        {
            world.Log.Warning($"Ignoring resolution scale {ratio}.");
            return;
        }
        var settings = AppSettings.For(world);
        settings.SetResolution((int)(settings.displayWidth * ratio), (int)(settings.displayHeight * ratio),
            settings.isPhone || settings.fullScreen);
    }
}
