namespace KartEngine;

/// <summary>The clock of one world. Only the world's tick advances it.</summary>
public sealed class WorldClock
{
    public const float DefaultFixedDeltaTime = 0.02f;

    /// <summary>Seconds of game time at the start of this frame (scaled).</summary>
    public float frameTime { get; internal set; }
    /// <summary>Game time of the current (or last) physics step.</summary>
    public float fixedTime { get; internal set; }
    public float frameDeltaTime { get; internal set; }
    public float unscaledDeltaTime { get; internal set; }
    public float fixedDeltaTime { get; set; } = DefaultFixedDeltaTime;
    /// <summary>Largest game time one tick may feed the physics, so a slow frame cannot spiral.</summary>
    public float maximumDeltaTime { get; set; } = 0.1f;
    public float timeScale { get; set; } = 1f;
    public int frameCount { get; internal set; }
    public long fixedStepCount { get; internal set; }
    /// <summary>Unscaled seconds fed to this world since it was made.</summary>
    public float realtimeSinceStartup => (float)realtimeSinceStartupAsDouble;
    public double realtimeSinceStartupAsDouble { get; internal set; }
    /// <summary>True while the physics-step handlers and the physics step run.</summary>
    public bool inFixedTimeStep { get; internal set; }

    internal float accumulator;

    /// <summary>Game time as seen by the running code: the step's time inside a physics step.</summary>
    public float time => inFixedTimeStep ? fixedTime : frameTime;
    public float deltaTime => inFixedTimeStep ? fixedDeltaTime : frameDeltaTime;
}

/// <summary>Clock facade for game code: reads the current world's clock.</summary>
public static class Time
{
    static WorldClock Clock => World.Current.Clock;
    public static float time => Clock.time;
    public static float deltaTime => Clock.deltaTime;
    public static float fixedDeltaTime { get => Clock.fixedDeltaTime; set => Clock.fixedDeltaTime = value; }
    public static float fixedTime => Clock.fixedTime;
    public static float unscaledDeltaTime => Clock.unscaledDeltaTime;
    public static int frameCount => Clock.frameCount;
    public static float realtimeSinceStartup => Clock.realtimeSinceStartup;
    public static float timeScale { get => Clock.timeScale; set => Clock.timeScale = value; }
    public static bool inFixedTimeStep => Clock.inFixedTimeStep;
}
