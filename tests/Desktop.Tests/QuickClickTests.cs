namespace KartRacer.Desktop.Tests;

/// <summary>Clicks whose press and release reach the window between two frames, as taps and fast players make them.</summary>
public sealed class QuickClickTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("kartracer-tap-").FullName;

    public void Dispose() { try { Directory.Delete(dir, true); } catch (IOException) { } }

    [EndToEndFact]
    public void A_tap_on_a_lobby_button_clicks_it()
    {
        using var game = new XSession(new[] { "--data-dir", Path.Combine(dir, "data"), "--no-audio", "--print-ui" }, TimeSpan.FromSeconds(60));
        game.WaitFor("Scene loaded: CarSelect$");
        int mark = game.Mark();
        game.Tap("SettingsButton");
        // The settings panel slides in from the right edge of the 1280-wide window.
        game.WaitFor(@"^UI CloseSettings (\d{1,3}|1[01]\d\d|12[0-7]\d),", mark);
    }
}
