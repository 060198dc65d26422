namespace KartEngine;

/// <summary>
/// The app's screen, quality and frame-rate settings of one world. The back end applies them (window size,
/// frame limiter, vertical sync); game code sets them from its option screens. A world service:
/// <see cref="For(World)"/> makes it on first use.
/// </summary>
public sealed class AppSettings
{
    /// <summary>Names of the quality levels, lowest first; <see cref="qualityLevel"/> indexes this list.</summary>
    public static readonly IReadOnlyList<string> QualityLevelNames = ["Very Low", "Low", "Medium", "High", "Very High", "Ultra"];

    int frameRate = 60, vSync, quality = 3, width = 1280, height = 720, displayW = 1920, displayH = 1080;
    bool fullScreenFlag;

    /// <summary>Raised after any setting changed, so the back end can apply it at once.</summary>
    public event Action<AppSettings>? changed;

    /// <summary>Frames per second the app aims for; 0 or less means unlimited.</summary>
    public int targetFrameRate { get => frameRate; set => Set(ref frameRate, value); }

    /// <summary>0 = off; 1 = wait for every vertical blank (the frame rate limit then follows the display).</summary>
    public int vSyncCount { get => vSync; set => Set(ref vSync, Math.Clamp(value, 0, 4)); }

    /// <summary>Index into <see cref="QualityLevelNames"/>; out-of-range values are clamped.</summary>
    public int qualityLevel { get => quality; set => Set(ref quality, Math.Clamp(value, 0, QualityLevelNames.Count - 1)); }

    /// <summary>True when the app runs on a phone (touch only, phone limits apply). Desktop sets it with <c>--phone</c>.</summary>
    public bool isPhone { get; set; }

    /// <summary>Current screen (window or full-screen mode) size in pixels.</summary>
    public int screenWidth { get => width; set => Set(ref width, Math.Max(1, value)); }
    public int screenHeight { get => height; set => Set(ref height, Math.Max(1, value)); }
    public bool fullScreen { get => fullScreenFlag; set { if (fullScreenFlag == value) return; fullScreenFlag = value; changed?.Invoke(this); } }

    /// <summary>The display's own size (not the current resolution); the back end fills it in.</summary>
    public int displayWidth { get => displayW; set => Set(ref displayW, Math.Max(1, value)); }
    public int displayHeight { get => displayH; set => Set(ref displayH, Math.Max(1, value)); }

    /// <summary>Name of the graphics interface in use, for readouts ("OpenGL 3.3", "none" headless).</summary>
    public string graphicsDeviceName { get; set; } = "none";

    /// <summary>Persistent data folder to use instead of the per-user default (tests, second profiles).</summary>
    public string? dataDirectory { get; set; }

    /// <summary>Read-only packaged data folder to use instead of <c>data/</c> beside the program.</summary>
    public string? packagedDataDirectory { get; set; }

    /// <summary>Change the screen size and mode in one step.</summary>
    public void SetResolution(int width, int height, bool fullScreen)
    {
        this.width = Math.Max(1, width);
        this.height = Math.Max(1, height);
        fullScreenFlag = fullScreen;
        changed?.Invoke(this);
    }

    /// <summary>The game asked to close (the menu's Quit); the back end ends its loop.</summary>
    public bool quitRequested { get; private set; }
    public void Quit() => quitRequested = true;

    /// <summary>The command line applied last; what it gives wins over a saved profile.</summary>
    public AppCommandLine? commandLine { get; private set; }

    /// <summary>A frame rate a profile prefers: taken unless the command line gave one.</summary>
    public void SetPreferredFrameRate(int fps)
    {
        if (commandLine?.targetFrameRate is null) targetFrameRate = fps;
    }

    /// <summary>A quality level a profile prefers: taken unless the command line gave one.</summary>
    public void SetPreferredQuality(int level)
    {
        if (commandLine?.qualityLevel is null) qualityLevel = level;
    }

    /// <summary>Take over the options given on the command line; options not given keep their values.</summary>
    public void Apply(AppCommandLine options)
    {
        commandLine = options;
        if (options.dataDirectory != null) dataDirectory = options.dataDirectory;
        if (options.packagedDataDirectory != null) packagedDataDirectory = options.packagedDataDirectory;
        if (options.phone) isPhone = true;
        if (options.width is int w) screenWidth = w;
        if (options.height is int h) screenHeight = h;
        if (options.fullScreen is bool f) fullScreen = f;
        if (options.targetFrameRate is int fps) targetFrameRate = fps;
        if (options.vSyncCount is int vs) vSyncCount = vs;
        if (options.qualityLevel is int q) qualityLevel = q;
    }

    void Set(ref int field, int value)
    {
        if (field == value) return;
        field = value;
        changed?.Invoke(this);
    }

    /// <summary>The settings of the world, made on first use.</summary>
    public static AppSettings For(World world)
    {
        var s = world.GetService<AppSettings>();
        if (s == null) { s = new AppSettings(); world.SetService(s); }
        return s;
    }

    /// <summary>The current world's settings.</summary>
    public static AppSettings Current => For(World.Current);
}
