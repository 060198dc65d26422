namespace KartEngine;

public enum LogLevel { Info, Warning, Error }

/// <summary>Plain-text log of one world. Sinks receive every line; tests add one to capture.</summary>
public sealed class Log
{
    readonly List<Action<LogLevel, string>> sinks = new();

    /// <summary>Prefix of every console line, e.g. the world's name; empty for none.</summary>
    public string Prefix { get; set; } = "";

    /// <summary>Write lines to standard output (on by default; tests may turn it off).</summary>
    public bool WriteToConsole { get; set; } = true;

    public LogLevel MinimumConsoleLevel { get; set; } = LogLevel.Info;

    public void AddSink(Action<LogLevel, string> sink) => sinks.Add(sink);
    public void RemoveSink(Action<LogLevel, string> sink) => sinks.Remove(sink);

    public void Info(string message) => Write(LogLevel.Info, message);
    public void Warning(string message) => Write(LogLevel.Warning, message);
    public void Error(string message) => Write(LogLevel.Error, message);

    public void Write(LogLevel level, string message)
    {
        if (WriteToConsole && level >= MinimumConsoleLevel)
        {
            var line = Prefix.Length == 0 ? message : $"[{Prefix}] {message}";
            if (level == LogLevel.Info) Console.Out.WriteLine(line);
            else Console.Error.WriteLine(line);
        }
        for (int i = 0; i < sinks.Count; i++) sinks[i](level, message);
    }

    /// <summary>A capture of every line written from now on, for tests.</summary>
    public LogCapture Capture() => new(this);
}

public sealed class LogCapture : IDisposable
{
    readonly Log log;
    public List<(LogLevel Level, string Message)> Lines { get; } = new();
    internal LogCapture(Log log) { this.log = log; log.AddSink(OnLine); }
    void OnLine(LogLevel level, string message) => Lines.Add((level, message));
    public bool Contains(string text) => Lines.Exists(l => l.Message.Contains(text, StringComparison.Ordinal));
    public void Dispose() => log.RemoveSink(OnLine);
}

/// <summary>Logging facade for game code: writes to the current world's log.</summary>
public static class Debug
{
    public static void Log(string message) => Write(LogLevel.Info, message);
    public static void LogWarning(string message) => Write(LogLevel.Warning, message);
    public static void LogError(string message) => Write(LogLevel.Error, message);

    /// <summary>A line drawn by the renderer when debug lines are shown (for the given seconds, or one frame).</summary>
    public static void DrawLine(System.Numerics.Vector3 start, System.Numerics.Vector3 end, Color color, float duration = 0) =>
        DebugDraw.Line(start, end, color, duration);
    public static void DrawRay(System.Numerics.Vector3 origin, System.Numerics.Vector3 direction, Color color, float duration = 0) =>
        DebugDraw.Ray(origin, direction, color, duration);

    static void Write(LogLevel level, string message)
    {
        var world = World.CurrentOrNull;
        if (world != null) world.Log.Write(level, message);
        else if (level == LogLevel.Info) Console.Out.WriteLine(message);
        else Console.Error.WriteLine(message);
    }
}
