using System.Numerics;
using KartFormats;

namespace KartGame.Replays;

/// <summary>
/// The clock of a replay being watched: play, pause, speed from ×0.25 to ×4, seek to any moment, and the
/// field at that moment (poses between two samples are blended; laps, places and finishes are those of the
/// last sample at or before it, so the standings are the ones the race had).
/// </summary>
public sealed class ReplayPlayback(Replay replay)
{
    public static readonly float[] Speeds = [0.25f, 0.5f, 1f, 2f, 4f];
    const int NormalSpeed = 2;

    public Replay replay { get; } = replay;
    public float time { get; private set; }
    public bool paused { get; set; }
    int speedIndex = NormalSpeed;
    public float speed => Speeds[speedIndex];
    public bool atEnd => time >= replay.duration;

    public void Faster() => speedIndex = Math.Min(speedIndex + 1, Speeds.Length - 1);
    public void Slower() => speedIndex = Math.Max(speedIndex - 1, 0);
    public void TogglePause() => paused = !paused;

    public void Advance(float realSeconds)
    {
        if (paused || !float.IsFinite(realSeconds) || realSeconds <= 0f) return;
        Seek(time + realSeconds * speed);
    }

    public void Seek(float seconds) => time = Math.Clamp(float.IsFinite(seconds) ? seconds : 0f, 0f, replay.duration);

    /// <summary>Index of the last sample at or before <paramref name="t"/> (0 before the first).</summary>
    public int FrameAt(float t)
    {
        var frames = replay.frames;
        int lo = 0, hi = frames.Length - 1;
        if (hi < 0) return -1;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) >> 1;
            if (frames[mid].time <= t) lo = mid; else hi = mid - 1;
        }
        return lo;
    }

    public ReplayFrame? Current => FrameAt(time) is int i and >= 0 ? replay.frames[i] : null;

    /// <summary>Where kart <paramref name="kart"/> is now; false while it is not in the field.</summary>
    public bool TryPose(int kart, out Vector3 position, out Quaternion rotation)
    {
        position = default; rotation = Quaternion.Identity;
        int i = FrameAt(time);
        if (i < 0) return false;
        var a = replay.frames[i];
        if (kart >= a.karts.Length || !a.karts[kart].present) return false;
        var pa = a.karts[kart];
        position = pa.position; rotation = pa.rotation;
        if (i + 1 >= replay.frames.Length) return true;
        var b = replay.frames[i + 1];
        if (kart >= b.karts.Length || !b.karts[kart].present) return true;
        float span = b.time - a.time;
        float f = span > 1e-6f ? Math.Clamp((time - a.time) / span, 0f, 1f) : 0f;
        var pb = b.karts[kart];
        // A jump of tens of metres in one sample is a teleport (podium, reset): no blending across it.
        if (Vector3.DistanceSquared(pa.position, pb.position) > 30f * 30f) return true;
        position = Vector3.Lerp(pa.position, pb.position, f);
        rotation = Quaternion.Slerp(pa.rotation, pb.rotation, f);
        return true;
    }

    /// <summary>The karts in the field now, by place.</summary>
    public List<(int kart, ReplayKartState state)> Standings()
    {
        var list = new List<(int, ReplayKartState)>();
        if (Current is not { } frame) return list;
        for (int k = 0; k < frame.karts.Length; k++)
            if (frame.karts[k].present) list.Add((k, frame.karts[k]));
        list.Sort((x, y) => x.Item2.place.CompareTo(y.Item2.place));
        return list;
    }
}
