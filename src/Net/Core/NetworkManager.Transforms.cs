/*
 * Moves NetworkTransform snapshots between peers on the unreliable sequenced channel. The server
 * samples the transforms it controls, relays those controlled by owners, and packs them separately
 * for each observing client; a client sends only the owner-controlled ones it owns. Both
 * directions share WriteTransforms and ReadTransforms, which must agree on the 42-byte entry
 * layout.
 */
namespace KartEngine.Networking;

public sealed partial class NetworkManager
{
    // Entry: net id, component, sender time, teleport counter, position, rotation.
    const int TransformEntryBytes = 4 + 1 + 8 + 1 + 12 + 16;

    /// <summary>
    /// Filled afresh by each send pass. The skip connection is the one that supplied the snapshot,
    /// or null when it was sampled here.
    /// </summary>
    readonly List<(NetworkTransform nt, NetworkTransform.Snapshot s, NetworkConnection? skip)> dueTransforms = new();
    readonly NetworkWriter transformWriter = new(1100);

    void SendServerTransforms(double now)
    {
        dueTransforms.Clear();
        for (int i = 0; i < spawnedList.Count; i++)
        {
            var id = spawnedList[i];
            if (!id.IsAlive()) continue;
            foreach (var b in id.Behaviours)
            {
                if (b is not NetworkTransform nt || !nt.isActiveAndEnabled) continue;
                // Sampling and relaying are exclusive: a transform under local authority is read
                // from the object, otherwise the owner's received motion is passed on.
                if (nt.hasAuthorityHere)
                {
                    if (nt.TrySample(now, out var s)) dueTransforms.Add((nt, s, null));
                }
                else if (nt.TryRelay(now, out var s))
                {
                    // The owner is skipped so that its own movement is not echoed back to it with
                    // a delay.
                    dueTransforms.Add((nt, s, id.connectionToClient));
                }
            }
        }
        if (dueTransforms.Count == 0) return;
        foreach (var c in conns.Values)
        {
            if (c.isLocal || c.closing || c.observing.Count == 0) continue;
            WriteTransforms(c, dueTransforms, c);
        }
    }

    void SendClientTransforms(double now)
    {
        dueTransforms.Clear();
        for (int i = 0; i < spawnedList.Count; i++)
        {
            var id = spawnedList[i];
            if (!id.isOwned || !id.IsAlive()) continue;
            foreach (var b in id.Behaviours)
                if (b is NetworkTransform nt && nt.authority == TransformAuthority.Owner && nt.isActiveAndEnabled && nt.TrySample(now, out var s))
                    dueTransforms.Add((nt, s, null));
        }
        if (dueTransforms.Count > 0 && toServer != null) WriteTransforms(toServer, dueTransforms, null);
    }

    /// <summary>
    /// The observer filters entries by what that client has been sent; it is null toward the
    /// server, where no such filter applies.
    /// </summary>
    void WriteTransforms(NetworkConnection c, List<(NetworkTransform nt, NetworkTransform.Snapshot s, NetworkConnection? skip)> due, NetworkConnection? observer)
    {
        var t = TransportFor(c);
        if (t == null) return;
        // Two bytes go to type and count, and the count must fit a byte. A payload of 1100 gives
        // 1098 / 42 = 26 entries, or 1094 bytes in all.
        int perPacket = Math.Min(255, (t.GetMaxPayload(NetChannel.UnreliableSequenced) - 2) / TransformEntryBytes);
        var w = transformWriter;
        int n = 0;
        foreach (var (nt, s, skip) in due)
        {
            if (skip == c) continue;
            var id = nt.netIdentity!;
            if (observer != null && !observer.observing.Contains(id)) continue;
            if (n == 0)
            {
                w.Reset();
                w.WriteByte((byte)MsgType.Transform);
                w.WriteByte(0);
            }
            w.WriteUInt32(id.netId);
            w.WriteByte((byte)nt.componentIndex);
            w.WriteDouble(s.Time);
            w.WriteByte(s.Teleport);
            w.WriteVector3(s.Position);
            w.WriteQuaternion(s.Rotation);
            // A full packet is sent at once, and resetting n makes the next entry start a new
            // header.
            if (++n == perPacket) { FinishTransformPacket(c, w, n); n = 0; }
        }
        if (n > 0) FinishTransformPacket(c, w, n);
    }

    void FinishTransformPacket(NetworkConnection c, NetworkWriter w, int n)
    {
        int end = w.Position;
        // Position 1 is the count byte after the message type; the end is restored so the whole
        // packet is sent.
        w.Position = 1;
        w.WriteByte((byte)n);
        w.Position = end;
        SendRaw(c, w.Span, NetChannel.UnreliableSequenced);
    }

    readonly List<(NetworkTransform nt, NetworkTransform.Snapshot s)> incomingTransforms = new();

    /// <summary>Read every entry first: one bad value drops the whole packet, none is half applied.</summary>
    void ReadTransforms(NetworkConnection c, NetworkReader r, bool fromOwner)
    {
        // Also clears entries left behind when an earlier packet threw partway through.
        incomingTransforms.Clear();
        int n = r.ReadByte();
        // The length must match the count exactly: 3 entries need 126 bytes. An empty packet is
        // refused.
        if (n == 0 || (long)n * TransformEntryBytes != r.Remaining) throw new NetworkFormatException($"{n} transform entries in {r.Remaining} bytes");
        int unknown = 0, notOwned = 0;
        for (int i = 0; i < n; i++)
        {
            uint netId = r.ReadUInt32();
            int comp = r.ReadByte();
            // Initializers run in written order, so this order is the wire order.
            var s = new NetworkTransform.Snapshot { Time = r.ReadDouble(), Teleport = r.ReadByte(), Position = r.ReadVector3(), Rotation = r.ReadQuaternion() };
            // Skipped only after the entry is fully read, which keeps the reader aligned. Unknown
            // ids can occur normally, as this channel is not ordered with spawns and destroys.
            if (!spawnedById.TryGetValue(netId, out var id) || !id.IsAlive()) { unknown++; continue; }
            var bs = id.Behaviours;
            if (comp >= bs.Length || bs[comp] is not NetworkTransform nt) throw new NetworkFormatException($"component {comp} is not a transform");
            // A client may move only objects it owns and whose authority is given to the owner;
            // other entries are counted, and the rest of the packet still applies.
            if (fromOwner && (nt.authority != TransformAuthority.Owner || id.connectionToClient != c)) { notOwned++; continue; }
            // Whoever controls the transform here keeps its own motion over a received one.
            if (nt.hasAuthorityHere) continue;
            incomingTransforms.Add((nt, s));
        }
        foreach (var (nt, s) in incomingTransforms) nt.Receive(s);
        incomingTransforms.Clear();
        if (unknown > 0) Drop(c, DropKind.UnknownNetId, $"{unknown} transform entries");
        if (notOwned > 0) Drop(c, DropKind.NotOwner, $"{notOwned} transform entries for objects it does not own");
    }

    void ServerTransforms(NetworkConnection c, NetworkReader r) => ReadTransforms(c, r, fromOwner: true);
    /// <summary>
    /// A host's client shares the server's objects, so there is nothing to apply.
    /// </summary>
    void ClientTransforms(NetworkConnection c, NetworkReader r) { if (!isHost) ReadTransforms(c, r, fromOwner: false); }
}
