using System.Numerics;

namespace KartEngine;

public struct DebugLine
{
    public Vector3 start, end;
    public Color color;
    internal float until;
    internal int frame;
}

/// <summary>
/// Line segments a world asks to be drawn for debugging. A line with no duration shows for the frame it
/// was added in; others stay until their game time runs out. The back end draws them only when
/// <see cref="visible"/> is set.
/// </summary>
public sealed class DebugLines
{
    /// <summary>Lines beyond this many are dropped, so a forgotten long duration cannot grow without end.</summary>
    public const int MaxLines = 65536;

    readonly WorldClock clock;
    readonly List<DebugLine> lines = new();

    internal DebugLines(WorldClock clock) => this.clock = clock;

    public bool visible { get; set; }
    public int Count => lines.Count;
    public DebugLine this[int index] => lines[index];

    public void Add(Vector3 start, Vector3 end, Color color, float duration = 0)
    {
        if (lines.Count >= MaxLines) return;
        lines.Add(new DebugLine { start = start, end = end, color = color, until = clock.frameTime + Math.Max(0, duration), frame = clock.frameCount });
    }

    public void Clear() => lines.Clear();

    /// <summary>At the start of a tick: drop the lines whose frame and time are over.</summary>
    internal void Expire()
    {
        if (lines.Count == 0) return;
        float now = clock.frameTime;
        int frame = clock.frameCount;
        // In place, without a capturing delegate: this runs every tick.
        int kept = 0;
        for (int i = 0; i < lines.Count; i++)
        {
            var l = lines[i];
            if (l.frame < frame && l.until <= now) continue;
            lines[kept++] = l;
        }
        lines.RemoveRange(kept, lines.Count - kept);
    }
}

/// <summary>Debug drawing into the current world's <see cref="DebugLines"/>.</summary>
public static class DebugDraw
{
    static DebugLines Lines => RenderScene.Of(World.Current).debugLines;

    public static void Line(Vector3 start, Vector3 end, Color color, float duration = 0) => Lines.Add(start, end, color, duration);
    public static void Ray(Vector3 origin, Vector3 direction, Color color, float duration = 0) => Lines.Add(origin, origin + direction, color, duration);

    public static void WireBox(Bounds b, Color color, float duration = 0)
    {
        var lo = b.min; var hi = b.max;
        Span<Vector3> c = stackalloc Vector3[8];
        for (int i = 0; i < 8; i++) c[i] = new Vector3((i & 1) == 0 ? lo.X : hi.X, (i & 2) == 0 ? lo.Y : hi.Y, (i & 4) == 0 ? lo.Z : hi.Z);
        var l = Lines;
        for (int i = 0; i < 8; i++)
            for (int bit = 1; bit < 8; bit <<= 1)
                if ((i & bit) == 0) l.Add(c[i], c[i | bit], color, duration);
    }
}
