using System.Numerics;
using KartEngine;

namespace KartEngine.Networking;

/// <summary>Who decides an object's pose.</summary>
public enum TransformAuthority
{
    /// <summary>The server moves it (AI karts, items); clients follow.</summary>
    Server,
    /// <summary>The owning client moves it (human karts); the server and other clients follow. No owner means the server.</summary>
    Owner,
}

/// <summary>
/// The server's judge of poses an owner sends for its object: a refused pose is neither applied nor passed
/// on, so the server's copy stays where it was.
/// </summary>
public interface IOwnerPoseCheck
{
    /// <param name="senderTime">the owner's clock when it sampled the pose</param>
    /// <param name="teleportCounter">the owner's count of jumps; a change marks a jump</param>
    bool AcceptOwnerPose(double senderTime, byte teleportCounter, Vector3 position, Quaternion rotation);
}

/// <summary>
/// Replicates the world pose on the unreliable sequenced channel at <see cref="sendRate"/>; receivers
/// play it back <see cref="interpolationDelay"/> late, interpolating between snapshots. A
/// <see cref="Teleport"/> (or a jump longer than <see cref="teleportDistance"/>) is shown as a jump.
/// </summary>
public sealed class NetworkTransform : NetworkBehaviour
{
    internal struct Snapshot
    {
        public double Time;
        public Vector3 Position;
        public Quaternion Rotation;
        public byte Teleport;
        /// <summary>As it travels: the sender's clock in milliseconds, modulo 2^24 (four hours and a half).</summary>
        public uint StampMs;
    }

    internal const int StampBits = 24;
    const long StampSpan = 1L << StampBits;

    internal static uint Stamp(double seconds) => (uint)((long)Math.Round(seconds * 1000) & (StampSpan - 1));

    public TransformAuthority authority { get; set; } = TransformAuthority.Server;
    /// <summary>Snapshots per second sent by the side with authority.</summary>
    public float sendRate { get; set; } = 20f;
    /// <summary>
    /// How far behind the sender receivers play. Null (the default) adapts it to the link: the longest usual
    /// gap between snapshots (loss makes gaps) plus the usual extra delay of an arrival (jitter), within
    /// <see cref="minInterpolationDelay"/> and <see cref="maxInterpolationDelay"/>.
    /// </summary>
    public float? interpolationDelay { get; set; }
    public float minInterpolationDelay { get; set; } = 0.075f;
    public float maxInterpolationDelay { get; set; } = 1f;
    /// <summary>Past the newest snapshot, receivers carry the pose on with the velocity for at most this long, then hold it.</summary>
    public float maxExtrapolation { get; set; } = 0.5f;
    /// <summary>Seconds over which a correction (a late snapshot that disagrees with what is shown) is blended in.</summary>
    public float correctionTime { get; set; } = 0.12f;
    /// <summary>
    /// The object's replicated velocity on receivers (the kart's own), used to carry it on when snapshots are
    /// late; without one, the velocity between the last two snapshots.
    /// </summary>
    public Func<Vector3>? velocitySource { get; set; }
    /// <summary>Receivers: how many times the shown pose jumped for a teleport (the sender's or one made here) instead of sliding.</summary>
    public int teleportsShown { get; private set; }
    /// <summary>The delay receivers play behind the sender right now (seconds).</summary>
    public double currentDelay => playDelay;
    /// <summary>Consecutive snapshots further apart than this (metres) are not interpolated.</summary>
    public float teleportDistance { get; set; } = 50f;
    /// <summary>An unchanged pose is still sent this often, so late receivers and lost packets heal.</summary>
    public float keepAliveInterval { get; set; } = 1f;

    readonly List<Snapshot> buffer = new();
    double clockOffset;
    bool haveOffset;
    byte teleportCount;
    double nextSendTime;
    Vector3 lastSentPos;
    Quaternion lastSentRot;
    double lastSentTime = double.NegativeInfinity;
    bool forceSend;
    bool lastSentMoved;
    internal Snapshot relay;
    internal bool relayPending;

    /// <summary>Server: judges the owner's snapshots before they are taken (none: every one is taken).</summary>
    public IOwnerPoseCheck? ownerPoseCheck { get; set; }

    /// <summary>Jumps made on the side with authority (sent with every snapshot).</summary>
    public byte teleportCounter => teleportCount;

    /// <summary>Snapshots waiting to be played (receivers).</summary>
    public int bufferedSnapshots => buffer.Count;

    float Interval => 1f / Math.Max(1f, sendRate);

    /// <summary>True on the side that decides the pose: it samples and sends instead of following.</summary>
    public bool hasAuthorityHere
    {
        get
        {
            var id = netIdentity;
            if (id == null || !id.isSpawned) return true;
            if (authority == TransformAuthority.Server || (id.isServer && id.connectionToClient == null)) return id.isServer;
            return id.isOwned;
        }
    }

    /// <summary>Move to a pose as a jump: receivers snap instead of sliding there.</summary>
    public void Teleport(Vector3 position, Quaternion rotation)
    {
        transform.SetPositionAndRotation(position, rotation);
        if (hasAuthorityHere) { teleportCount++; forceSend = true; }
        else { buffer.Clear(); playing = false; teleportsShown++; }
    }

    internal override void OnSpawnedInternal()
    {
        buffer.Clear();
        haveOffset = false;
        relayPending = false;
        playing = false;
        gapAt = lagAt = 0;
        estimatedVelocity = Vector3.Zero;
    }

    double LocalNow => world.Clock.realtimeSinceStartupAsDouble;

    // ---- sending side ----

    /// <summary>Sample the pose if a snapshot is due now.</summary>
    internal bool TrySample(double now, out Snapshot s)
    {
        s = default;
        if (now < nextSendTime && !forceSend) return false;
        var p = transform.position;
        var q = transform.rotation;
        bool changed = forceSend || p != lastSentPos || q != lastSentRot;
        // Once it stops, one more snapshot of the same pose tells receivers it stopped (they would carry a
        // moving object on for a while otherwise); then only the keep-alive.
        if (!changed && !lastSentMoved && now - lastSentTime < keepAliveInterval) return false;
        lastSentMoved = changed;
        nextSendTime = NextSlot(now);
        forceSend = false;
        lastSentPos = p; lastSentRot = q; lastSentTime = now;
        s = new Snapshot { Time = now, StampMs = Stamp(now), Position = p, Rotation = q, Teleport = teleportCount };
        return true;
    }

    /// <summary>Server, owner-authoritative object: pass the owner's newest snapshot on at our send rate.</summary>
    internal bool TryRelay(double now, out Snapshot s)
    {
        s = relay;
        if (!relayPending || now < nextSendTime) return false;
        relayPending = false;
        nextSendTime = NextSlot(now);
        return true;
    }

    /// <summary>
    /// Sends fall on one grid of the clock (multiples of the send interval), so every object of a rate
    /// goes out in the same ticks and their entries share packets with that tick's other messages.
    /// </summary>
    double NextSlot(double now)
    {
        double interval = 1.0 / Math.Max(0.01f, sendRate);
        // A hair under a whole slot counts as that slot: a tick that lands just before the grid line still sends.
        return (Math.Floor(now / interval + 1e-6) + 1) * interval - 1e-6;
    }

    // ---- receiving side ----

    /// <summary>
    /// The sender's time of a 24-bit stamp: the one nearest to where the sender's clock should be now (or
    /// to the last snapshot before the clock is known), so a clock that runs up to two hours off, or a gap
    /// of as long, still decodes to the time the sender meant.
    /// </summary>
    double Unwrap(uint stamp)
    {
        double reference = haveOffset ? LocalNow + clockOffset : lastStampTime;
        long refMs = (long)Math.Round(reference * 1000);
        long diff = ((stamp - refMs) % StampSpan + StampSpan) % StampSpan;
        if (diff >= StampSpan / 2) diff -= StampSpan;
        return (refMs + diff) / 1000.0;
    }

    double lastStampTime;

    internal void Receive(Snapshot s)
    {
        s.Time = Unwrap(s.StampMs);
        lastStampTime = s.Time;
        if (ownerPoseCheck != null && netIdentity?.isServer == true
            && !ownerPoseCheck.AcceptOwnerPose(s.Time, s.Teleport, s.Position, s.Rotation)) return;
        double now = LocalNow;
        double sample = s.Time - now;
        // Track the least-delayed arrival: jump up at once, drift down slowly (clock drift, route changes).
        if (!haveOffset || sample > clockOffset) { clockOffset = sample; haveOffset = true; }
        else clockOffset += (sample - clockOffset) * 0.01;

        if (buffer.Count > 0 && s.Time <= buffer[^1].Time) return;
        if (buffer.Count > 0)
        {
            var last = buffer[^1];
            double span = s.Time - last.Time;
            Record(gaps, ref gapAt, span);
            if (span > 1e-3 && last.Teleport == s.Teleport && Vector3.Distance(last.Position, s.Position) <= teleportDistance)
                estimatedVelocity = (s.Position - last.Position) / (float)span;
            else estimatedVelocity = Vector3.Zero;
        }
        Record(lags, ref lagAt, clockOffset - sample);
        buffer.Add(s);
        bufferVersion++;
        if (buffer.Count > 64) buffer.RemoveAt(0);
        if (netIdentity?.isServer == true) { relay = s; relayPending = true; }
    }

    // Recent gaps between snapshots (sender time) and extra delays of arrivals, for the adaptive delay.
    readonly float[] gaps = new float[40], lags = new float[40];
    int gapAt, lagAt;
    readonly float[] sortScratch = new float[40];

    static void Record(float[] ring, ref int at, double v)
    {
        ring[at % ring.Length] = (float)Math.Max(0, v);
        at++;
    }

    float Percentile(float[] ring, int count, float p)
    {
        int n = Math.Min(count, ring.Length);
        if (n == 0) return 0;
        Array.Copy(ring, sortScratch, n);
        Array.Sort(sortScratch, 0, n);
        return sortScratch[Math.Min(n - 1, (int)(p * n))];
    }

    double TargetDelay()
    {
        if (interpolationDelay is { } fixedDelay) return fixedDelay;
        float gap = Math.Max(Interval, Percentile(gaps, gapAt, 0.95f));
        float lag = Percentile(lags, lagAt, 0.95f);
        return Math.Clamp(gap + lag + 0.25f * Interval, minInterpolationDelay, maxInterpolationDelay);
    }

    // Playback: the sender time shown, moved at real time give or take a tenth towards where the delay
    // wants it, so a change of delay or of the clock estimate never shows as a jump.
    double playTime, playDelay, lastUpdateAt;
    bool playing;
    int bufferVersion, shownVersion;
    Vector3 lastTargetPos, posError;
    Quaternion lastTargetRot = Quaternion.Identity, rotError = Quaternion.Identity;
    double lastTargetTime;
    byte shownTeleport;

    protected internal override void Update()
    {
        if (buffer.Count == 0 || hasAuthorityHere) return;
        double now = LocalNow;
        double dt = playing ? Math.Clamp(now - lastUpdateAt, 0, 0.25) : 0;
        lastUpdateAt = now;
        double target = TargetDelay();
        playDelay = playing ? playDelay + Math.Clamp(target - playDelay, -0.1 * dt, 0.1 * dt) : target;
        double wanted = now + clockOffset - playDelay;
        if (!playing || Math.Abs(wanted - playTime) > 0.5) playTime = wanted;
        else playTime += dt * (1 + Math.Clamp((wanted - playTime) * 2, -0.1, 0.1));

        bool snap = !playing;
        if (playing && shownVersion != bufferVersion)
        {
            // What the newer snapshots say about the moment shown last frame: the difference is a
            // correction, blended in below instead of shown at once.
            bool teleported = Sample(lastTargetTime, out var p, out var q);
            var jump = lastTargetPos - p;
            if (teleported || jump.Length() > teleportDistance) snap = true;
            else
            {
                posError += jump;
                rotError = Quaternion.Normalize(rotError * lastTargetRot * Quaternion.Inverse(q));
            }
        }
        shownVersion = bufferVersion;
        if (Sample(playTime, out var pos, out var rot)) snap = true;
        // The frame that shows the first pose after a teleport is the jump.
        if (playing && buffer[0].Teleport != shownTeleport) teleportsShown++;
        shownTeleport = buffer[0].Teleport;
        if (snap)
        {
            posError = Vector3.Zero;
            rotError = Quaternion.Identity;
        }
        else if (dt > 0)
        {
            float keep = MathF.Exp(-(float)dt / Math.Max(1e-3f, correctionTime));
            posError *= keep;
            rotError = Quaternion.Slerp(Quaternion.Identity, rotError, keep);
            if (posError.LengthSquared() < 1e-8f) posError = Vector3.Zero;
        }
        lastTargetPos = pos; lastTargetRot = rot; lastTargetTime = playTime;
        playing = true;
        transform.SetPositionAndRotation(pos + posError, Quaternion.Normalize(rotError * rot));
    }

    /// <summary>
    /// The pose at sender time <paramref name="t"/>: between the two snapshots around it, or carried on from
    /// the newest with the velocity for at most <see cref="maxExtrapolation"/>. True when it crosses a teleport.
    /// </summary>
    internal bool Sample(double t, out Vector3 pos, out Quaternion rot)
    {
        // Drop what lies wholly in the past, keeping the snapshot we interpolate from.
        while (buffer.Count >= 2 && buffer[1].Time <= t) buffer.RemoveAt(0);
        var a = buffer[0];
        if (t <= a.Time) { pos = a.Position; rot = a.Rotation; return false; }
        if (buffer.Count == 1)
        {
            pos = a.Position + Velocity() * (float)Math.Min(t - a.Time, maxExtrapolation);
            rot = a.Rotation;
            return false;
        }
        var b = buffer[1];
        if (a.Teleport != b.Teleport || Vector3.Distance(a.Position, b.Position) > teleportDistance)
        {
            pos = a.Position; rot = a.Rotation;
            return true;
        }
        float u = (float)Math.Clamp((t - a.Time) / Math.Max(1e-6, b.Time - a.Time), 0, 1);
        pos = Vector3.Lerp(a.Position, b.Position, u);
        rot = Quaternion.Slerp(a.Rotation, b.Rotation, u);
        return false;
    }

    /// <summary>Velocity to carry the newest pose on with: the replicated one, else the last two snapshots'.</summary>
    Vector3 Velocity()
    {
        if (velocitySource?.Invoke() is { } v && float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z)) return v;
        return estimatedVelocity;
    }

    Vector3 estimatedVelocity;
}

/// <summary>Registers its transform as a start position with the world's network manager.</summary>
public sealed class NetworkStartPosition : MonoBehaviour
{
    protected internal override void Awake() => NetworkManager.Get(world).RegisterStartPosition(transform);
    protected internal override void OnDestroy() => world.GetService<NetworkManager>()?.UnregisterStartPosition(transform);
}
