using KartRacer;

var options = DesktopOptions.Parse(args);
if (options.roles.errors.Count > 0)
{
    Console.Error.WriteLine("See --help for the roles.");
    return 2;
}
if (options.help)
{
    Console.WriteLine(DesktopOptions.Usage);
    Console.WriteLine(KartEngine.AppCommandLine.Usage);
    return 0;
}

// A replay that cannot be read is refused here, with the reason, before any window opens.
if (options.replay != null)
{
    try { KartFormats.ReplayFile.Load(options.replay); }
    catch (KartFormats.ReplayFormatException e)
    {
        Console.Error.WriteLine($"Cannot play {options.replay}: {e.Message}");
        return 2;
    }
    catch (Exception e) when (e is IOException or UnauthorizedAccessException)
    {
        Console.Error.WriteLine($"Cannot read {options.replay}: {e.Message}");
        return 2;
    }
}

// GLFW here speaks X11 only, and opening a window without a display kills the process outright.
if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
{
    Console.Error.WriteLine("KartRacer needs a display: DISPLAY is not set. Start it inside a desktop session, or under Xvfb: xvfb-run -a dotnet run --project src/Desktop");
    return 2;
}

if (DesktopApp.RefuseUnknownScene(options) is { } refusal)
{
    Console.Error.WriteLine(refusal);
    return 2;
}

using var app = new DesktopApp(options);
return app.Run();
