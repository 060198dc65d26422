using System.Numerics;
using KartEngine.Networking;

namespace KartGame.Net;

/// <summary>What the motion checks of one server refused, over its life (a world service).</summary>
public sealed class MotionCheckTotals
{
    public long refusedPoses, refusedVelocities, episodes;

    public static MotionCheckTotals For(KartEngine.World world)
    {
        var t = world.GetService<MotionCheckTotals>();
        if (t == null) { t = new MotionCheckTotals(); world.SetService(t); }
        return t;
    }

    public override string ToString() => $"{refusedPoses} poses and {refusedVelocities} velocities refused in {episodes} episodes";
}

/// <summary>
/// The server's check of the motion an owning client reports for its kart (poses on the transform channel,
/// velocities by command) against what a kart can do:
/// <list type="bullet">
/// <item>speed: the kart's top speed with the strongest boost, the catch-up push, the map's speed factor and a
/// downhill run, with a margin; falls may go faster downwards;</item>
/// <item>positions consistent with that speed over the elapsed time, measured from several accepted poses of
/// the last seconds (so a small slack per pose cannot add up);</item>
/// <item>the owner's clock may not run ahead of the server's;</item>
/// <item>a jump only where the server sent one (<see cref="ExpectTeleport"/>: the grid, the podium, the stuck
/// recovery, a correction).</item>
/// </list>
/// A refused pose or velocity is not taken; the kart calls <see cref="Refused"/> once per episode and sends
/// its own pose back to the owner; until the owner takes that jump its later reports are refused quietly.
/// </summary>
public sealed class KartMotionCheck : IOwnerPoseCheck
{
    /// <summary>Factor on the computed top speed, and metres per second on top.</summary>
    public const float SpeedMargin = 1.25f, SpeedSlack = 8f;
    /// <summary>Metres a pose may lie off what the speed allows (sampling between physics steps).</summary>
    public const float PositionSlack = 4f;
    /// <summary>Downward speed a falling kart may reach, m/s.</summary>
    public const float FallSpeed = 300f;
    /// <summary>Seconds the owner's clock may run ahead of the server's, plus a drift per second.</summary>
    public const double ClockLead = 1.0, ClockDrift = 0.02;
    /// <summary>
    /// Seconds by which the anchor may move in all: the pose that anchors the clocks (the first, or one after a
    /// jump the server sent) may be read late, when a busy tick hands it over together with the poses queued
    /// behind it, or when a starved server reads it seconds late; the poses read on time after it would then all
    /// seem to run ahead. That can show at any time after the anchor, when the server first reads a pose on
    /// time again. What a clock running ahead gains stays bounded: this once per anchor, and the lead.
    /// </summary>
    public const double AnchorSlack = 2.0;
    /// <summary>A server-sent jump is found within this of its target, plus what the kart drives since.</summary>
    public const float TeleportReach = 10f;
    /// <summary>Seconds after which a correction the owner did not take is sent again.</summary>
    public const double CorrectionRetry = 3.0;
    /// <summary>Refusal episodes within <see cref="EpisodeWindow"/> seconds that mark a persistent offender.</summary>
    public const int EpisodesToDrop = 5;
    public const double EpisodeWindow = 30.0;

    const int KeptPoses = 6;
    const double KeptSpacing = 0.5;

    readonly CarBase kart;
    readonly Func<double> clock;
    readonly double createdAt;

    bool hasLast;
    double lastTime;
    Vector3 lastPos;
    byte lastTeleport;
    readonly List<(double time, Vector3 pos)> kept = new();
    double clockSender, clockServer, anchorShift;
    readonly List<(Vector3 pos, double at)> expected = new();
    bool awaitingCorrection;
    double correctionAt;
    readonly Queue<double> episodes = new();

    /// <summary>Poses and velocities refused, every one counted.</summary>
    public long refusedPoses { get => poses; private set { if (totals != null) totals.refusedPoses += value - poses; poses = value; } }
    public long refusedVelocities { get => velocities; private set { if (totals != null) totals.refusedVelocities += value - velocities; velocities = value; } }
    /// <summary>Refusal episodes (each sent a correction).</summary>
    public long episodeCount { get => episodesSeen; private set { if (totals != null) totals.episodes += value - episodesSeen; episodesSeen = value; } }
    long poses, velocities, episodesSeen;

    /// <summary>
    /// Seconds the server's clock moved since it last read the network, on the clock of <c>clock</c>: a pose read
    /// now arrived at most that long ago. The anchor is taken at the earliest it can have arrived, so a server
    /// starved for seconds (other work on its cores) does not read its late anchor as the owner's clock running
    /// ahead. The owner has no say in it. None: no allowance.
    /// </summary>
    public Func<double>? readGap { get; init; }

    /// <summary>The server's totals this check adds to, when set.</summary>
    public MotionCheckTotals? totals { get; set; }
    public string? lastReason { get; private set; }

    /// <summary>A new refusal episode: the reason, and whether the owner is now a persistent offender.</summary>
    public event Action<string, bool>? Refused;

    public KartMotionCheck(CarBase kart, Func<double> clock)
    {
        this.kart = kart;
        this.clock = clock;
        createdAt = clock();
    }

    public long refusals => refusedPoses + refusedVelocities;

    // ---- limits ----

    /// <summary>
    /// The fastest the kart can go on the ground, m/s: the drag (3·v + 0.68·v²) balanced by the engine with
    /// the strongest boost, the catch-up push at its cap, the speed factors and a 15° downhill, then the margin.
    /// </summary>
    public float TopSpeed()
    {
        var model = kart.m_spec;
        float boost = MathF.Max(1f, MathF.Max(model.boostAccelFactor, model.shootAccelFactor));
        var race = kart.raceController;
        float scale = MathF.Max(1f, race?.speedScale ?? 1f) * MathF.Max(1f, kart.serverControlSpeedScale);
        float mass = model.mass > 0f ? model.mass : 100f;
        float force = MathF.Max(model.forwardAccel, 2500f) * boost * scale;
        const float r = 0.8f; // the catch-up factor's cap
        if (kart.isAI)
        {
            int d = Math.Max(0, race?.AIDifficulty ?? 0);
            force += MathF.Pow(r, 12f - d) * boost * mass * 100f * (d + 2f);
        }
        else force += MathF.Pow(r, 12f) * boost * mass * 100f;
        force += 0.8f * kart.gravityForce.Length() * mass * MathF.Sin(15f * MathF.PI / 180f);
        float air = MathF.Max(model.airFriction, 0f), drag = MathF.Max(model.dragFactor, 0.01f);
        float v = (-air + MathF.Sqrt(air * air + 4f * drag * force)) / (2f * drag);
        return v * SpeedMargin + SpeedSlack;
    }

    // ---- what the server sends ----

    /// <summary>The server moves the kart (its owner jumps there when the call arrives).</summary>
    public void ExpectTeleport(Vector3 position)
    {
        if (expected.Count >= 8) expected.RemoveAt(0);
        expected.Add((position, clock()));
    }

    /// <summary>Seconds a jump the server sent counts as on its way to the owner (<see cref="AwaitsTeleport"/>).</summary>
    public const double TeleportPending = 5.0;

    /// <summary>
    /// Whether a jump the server sent in the last <see cref="TeleportPending"/> seconds has not come back in the
    /// owner's poses yet: until it does, the server's copy stands where the owner was before.
    /// </summary>
    public bool AwaitsTeleport()
    {
        double now = clock();
        foreach (var (_, at) in expected)
            if (now - at <= TeleportPending) return true;
        return false;
    }

    // ---- what the owner sends ----

    public bool AcceptOwnerPose(double senderTime, byte teleportCounter, Vector3 position, Quaternion rotation)
    {
        double now = clock();
        float top = TopSpeed();
        if (!hasLast)
        {
            // The first pose: near the server's copy (where it spawned the kart) or a jump it sent.
            float since = (float)(now - createdAt);
            bool near = Vector3.Distance(position, kart.transform.position) <= TeleportReach + top * since;
            if (!near && !MatchTeleport(position, now, top)) return Refuse("first pose far from the kart", isPose: true);
            Take(senderTime, teleportCounter, position, now, resetAnchors: true);
            return true;
        }
        bool jumped = teleportCounter != lastTeleport;
        if (jumped && MatchTeleport(position, now, top))
        {
            awaitingCorrection = false;
            Take(senderTime, teleportCounter, position, now, resetAnchors: true);
            return true;
        }
        if (senderTime <= lastTime) return false; // late or repeated: the layer drops it too
        if (awaitingCorrection)
        {
            // What the owner sends before it has taken the correction follows from what was refused.
            refusedPoses++;
            if (now - correctionAt > CorrectionRetry) return Refuse("the correction was not taken", isPose: true, counted: false);
            return false;
        }
        if (jumped) return Refuse($"a jump to {Round(position)} the server did not send" + (expected.Count > 0 ? $" (it sent one to {Round(expected[^1].pos)})" : ""), isPose: true);
        double lead = (senderTime - clockSender) - (now - clockServer);
        if (lead > 0 && anchorShift + lead <= AnchorSlack)
        {
            // The anchor came late: put it back to when this pose shows it should have been read.
            anchorShift += lead;
            clockServer -= lead;
            lead = 0;
        }
        if (lead > ClockLead + ClockDrift * (now - clockServer)) return Refuse($"its clock runs {lead:0.0} s ahead", isPose: true);
        if (!Reachable(lastTime, lastPos, senderTime, position, top, out var why)) return Refuse(why, isPose: true);
        foreach (var (t, p) in kept)
            if (!Reachable(t, p, senderTime, position, top, out why)) return Refuse(why, isPose: true);
        Take(senderTime, teleportCounter, position, now, resetAnchors: false);
        return true;
    }

    /// <summary>A velocity the owner reports (the server takes it and passes it on when accepted).</summary>
    public bool AcceptVelocity(Vector3 velocity)
    {
        if (awaitingCorrection) { refusedVelocities++; return false; }
        float top = TopSpeed();
        float horizontal = MathF.Sqrt(velocity.X * velocity.X + velocity.Z * velocity.Z);
        if (horizontal > top || velocity.Y > top || -velocity.Y > FallSpeed)
            return Refuse($"velocity {velocity.Length():0} m/s (at most {top:0})", isPose: false);
        return true;
    }

    static bool Reachable(double fromTime, Vector3 from, double toTime, Vector3 to, float top, out string why)
    {
        float dt = (float)Math.Max(0.0, toTime - fromTime);
        var d = to - from;
        float horizontal = MathF.Sqrt(d.X * d.X + d.Z * d.Z);
        float reach = top * dt + PositionSlack;
        if (horizontal > reach) { why = $"moved {horizontal:0.0} m in {dt:0.00} s (at most {reach:0.0})"; return false; }
        if (d.Y > reach) { why = $"rose {d.Y:0.0} m in {dt:0.00} s (at most {reach:0.0})"; return false; }
        float fall = FallSpeed * dt + PositionSlack;
        if (-d.Y > fall) { why = $"fell {-d.Y:0.0} m in {dt:0.00} s (at most {fall:0.0})"; return false; }
        why = "";
        return true;
    }

    static string Round(Vector3 v) => $"({v.X:0}, {v.Y:0}, {v.Z:0})";

    bool MatchTeleport(Vector3 position, double now, float top)
    {
        // Oldest first: two jumps to about the same place are two entries, and the first report takes one.
        for (int i = 0; i < expected.Count; i++)
        {
            var (pos, at) = expected[i];
            if (Vector3.Distance(position, pos) > TeleportReach + top * (float)(now - at)) continue;
            expected.RemoveRange(0, i + 1); // this one and the older ones are done
            return true;
        }
        return false;
    }

    void Take(double senderTime, byte teleportCounter, Vector3 position, double now, bool resetAnchors)
    {
        if (resetAnchors)
        {
            kept.Clear();
            clockSender = senderTime;
            clockServer = now - Math.Max(0.0, readGap?.Invoke() ?? 0.0);
            anchorShift = 0;
        }
        hasLast = true;
        lastTime = senderTime;
        lastPos = position;
        lastTeleport = teleportCounter;
        if (kept.Count == 0 || senderTime - kept[^1].time >= KeptSpacing)
        {
            kept.Add((senderTime, position));
            if (kept.Count > KeptPoses) kept.RemoveAt(0);
        }
    }

    bool Refuse(string reason, bool isPose, bool counted = true)
    {
        if (isPose && counted) refusedPoses++;
        else if (!isPose) refusedVelocities++;
        lastReason = reason;
        double now = clock();
        awaitingCorrection = true;
        correctionAt = now;
        episodeCount++;
        episodes.Enqueue(now);
        while (episodes.Count > 0 && now - episodes.Peek() > EpisodeWindow) episodes.Dequeue();
        Refused?.Invoke(reason, episodes.Count >= EpisodesToDrop);
        return false;
    }
}
