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
    }

    public TransformAuthority authority { get; set; } = TransformAuthority.Server;
    /// <summary>Snapshots per second sent by the side with authority.</summary>
    public float sendRate { get; set; } = 20f;
    /// <summary>How far behind the newest snapshot receivers play; null means 2.5 send intervals.</summary>
    public float? interpolationDelay { get; set; }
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
    internal Snapshot relay;
    internal bool relayPending;

    /// <summary>Server: judges the owner's snapshots before they are taken (none: every one is taken).</summary>
    public IOwnerPoseCheck? ownerPoseCheck { get; set; }

    /// <summary>Jumps made on the side with authority (sent with every snapshot).</summary>
    public byte teleportCounter => teleportCount;

    /// <summary>Snapshots waiting to be played (receivers).</summary>
    public int bufferedSnapshots => buffer.Count;

    float Delay => interpolationDelay ?? 2.5f / Math.Max(1f, sendRate);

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
        else buffer.Clear();
    }

    internal override void OnSpawnedInternal()
    {
        buffer.Clear();
        haveOffset = false;
        relayPending = false;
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
        if (!changed && now - lastSentTime < keepAliveInterval) return false;
        nextSendTime = Math.Max(nextSendTime + 1.0 / sendRate, now + 0.5 / sendRate);
        if (nextSendTime < now) nextSendTime = now + 1.0 / sendRate;
        forceSend = false;
        lastSentPos = p; lastSentRot = q; lastSentTime = now;
        s = new Snapshot { Time = now, Position = p, Rotation = q, Teleport = teleportCount };
        return true;
    }

    /// <summary>Server, owner-authoritative object: pass the owner's newest snapshot on at our send rate.</summary>
    internal bool TryRelay(double now, out Snapshot s)
    {
        s = relay;
        if (!relayPending || now < nextSendTime) return false;
        relayPending = false;
        nextSendTime = Math.Max(nextSendTime + 1.0 / sendRate, now + 0.5 / sendRate);
        if (nextSendTime < now) nextSendTime = now + 1.0 / sendRate;
        return true;
    }

    // ---- receiving side ----

    internal void Receive(in Snapshot s)
    {
        if (ownerPoseCheck != null && netIdentity?.isServer == true
            && !ownerPoseCheck.AcceptOwnerPose(s.Time, s.Teleport, s.Position, s.Rotation)) return;
        double now = LocalNow;
        double sample = s.Time - now;
        // Track the least-delayed arrival: jump up at once, drift down slowly (clock drift, route changes).
        if (!haveOffset || sample > clockOffset) { clockOffset = sample; haveOffset = true; }
        else clockOffset += (sample - clockOffset) * 0.01;

        if (buffer.Count > 0 && s.Time <= buffer[^1].Time) return;
        buffer.Add(s);
        if (buffer.Count > 64) buffer.RemoveAt(0);
        if (netIdentity?.isServer == true) { relay = s; relayPending = true; }
    }

    protected internal override void Update()
    {
        if (buffer.Count == 0 || hasAuthorityHere) return;
        double renderTime = LocalNow + clockOffset - Delay;
        Sample(renderTime, out var pos, out var rot);
        transform.SetPositionAndRotation(pos, rot);
    }

    internal void Sample(double t, out Vector3 pos, out Quaternion rot)
    {
        // Drop what lies wholly in the past, keeping the snapshot we interpolate from.
        while (buffer.Count >= 2 && buffer[1].Time <= t) buffer.RemoveAt(0);
        var a = buffer[0];
        if (buffer.Count == 1 || t <= a.Time) { pos = a.Position; rot = a.Rotation; return; }
        var b = buffer[1];
        if (a.Teleport != b.Teleport || Vector3.Distance(a.Position, b.Position) > teleportDistance)
        {
            pos = a.Position; rot = a.Rotation;
            return;
        }
        float u = (float)Math.Clamp((t - a.Time) / Math.Max(1e-6, b.Time - a.Time), 0, 1);
        pos = Vector3.Lerp(a.Position, b.Position, u);
        rot = Quaternion.Slerp(a.Rotation, b.Rotation, u);
    }
}

/// <summary>Registers its transform as a start position with the world's network manager.</summary>
public sealed class NetworkStartPosition : MonoBehaviour
{
    protected internal override void Awake() => NetworkManager.Get(world).RegisterStartPosition(transform);
    protected internal override void OnDestroy() => world.GetService<NetworkManager>()?.UnregisterStartPosition(transform);
}
