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
        AppSettings.For(world).SetPreferredFrameRate(profile != null ? profile.preferFrameRate : DefaultFrameRate);
    }

    public void SetGraphQuality(int ratio) => AppSettings.For(world).qualityLevel = Math.Min(ratio, MaxQualityLevel);

    /// <summary>
    /// Scale the display's own size for full screen (a phone always runs full screen). A desktop window
    /// keeps the size the player gave it: the scale never resizes or moves it.
    /// </summary>
    public void SetResolutionScale(float ratio)
    {
        if (!float.IsFinite(ratio) || ratio <= 0f)
        {
            world.Log.Warning($"Ignoring resolution scale {ratio}.");
            return;
        }
        var settings = AppSettings.For(world);
        if (!settings.isPhone && !settings.fullScreen) return;
        settings.SetResolution((int)(settings.displayWidth * ratio), (int)(settings.displayHeight * ratio), true);
    }
}
