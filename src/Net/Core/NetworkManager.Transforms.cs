/*
 * Moves object transforms between the two sides at the end of a tick. The send methods gather the
 * due snapshots once into a shared list, then WriteTransforms packs them into as many unreliable
 * packets as each link needs. On arrival, ReadTransforms parses and checks a whole packet before
 * handing any snapshot to its NetworkTransform. The server also passes on what owners sent it.
 * Lists and writer are reused between calls, so each pass must clear or reset them before filling
 * them.
 */
namespace KartEngine.Networking;

public sealed partial class NetworkManager
{
    // Entry: net id and component (variable length), teleport counter, the sender's clock in milliseconds
    // (24 bits, see NetworkTransform.Unwrap), position in steps of 1/256 m, rotation in four bytes.
    // Both precisions lie far under what shows: 2 mm and under 0.1° (4 mm at the end of a kart).
    internal const float PositionStepsPerMetre = 256f;
    /// <summary>
    /// Worst case for one entry, 33 bytes in all; WriteTransforms keeps this much free before it
    /// adds another.
    /// </summary>
    const int MaxTransformEntryBytes = 5 + 5 + 1 + 3 + 3 * 5 + 4;

    readonly List<(NetworkTransform nt, NetworkTransform.Snapshot s, NetworkConnection? skip)> dueTransforms = new();
    readonly NetworkWriter transformWriter = new(1100);

    /// <summary>
    /// TrySample and TryRelay run once per transform, not once per connection, so all observers get
    /// the same snapshot.
    /// </summary>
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
                if (nt.hasAuthorityHere)
                {
                    if (nt.TrySample(now, out var s)) dueTransforms.Add((nt, s, null));
                }
                else if (nt.TryRelay(now, out var s))
                {
                    // The owner's connection is stored as the one to skip, so an owner is not sent
                    // its own movement back.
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
    /// A null observer, as on the client's path to the server, turns the visibility filter off.
    /// </summary>
    void WriteTransforms(NetworkConnection c, List<(NetworkTransform nt, NetworkTransform.Snapshot s, NetworkConnection? skip)> due, NetworkConnection? observer)
    {
        var t = TransportFor(c);
        if (t == null) return;
        int room = t.GetMaxPayload(NetChannel.UnreliableSequenced);
        var w = transformWriter;
        int n = 0;
        foreach (var (nt, s, skip) in due)
        {
            if (skip == c) continue;
            var id = nt.netIdentity!;
            if (observer != null && !observer.observing.Contains(id)) continue;
            // The header waits for the first entry that passes the filters, so a link with nothing
            // to receive gets no packet; the reader rejects a count of zero.
            if (n == 0)
            {
                w.Reset();
                w.WriteByte((byte)MsgType.Transform);
                w.WriteByte(0);
            }
            WriteTransformEntry(w, id.netId, nt.componentIndex, s);
            // The count is one byte, so 255 entries close a packet. So does lack of space: with
            // room for 1000 bytes, a packet is sent once it passes 967.
            if (++n == 255 || w.Length + MaxTransformEntryBytes > room) { FinishTransformPacket(c, w, n); n = 0; }
        }
        if (n > 0) FinishTransformPacket(c, w, n);
    }

    internal static void WriteTransformEntry(NetworkWriter w, uint netId, int component, in NetworkTransform.Snapshot s)
    {
        w.WriteVarUInt(netId);
        w.WriteVarUInt((ulong)component);
        w.WriteByte(s.Teleport);
        // Low byte first, then the next 16 bits: 0x123456 goes out as 0x56 and 0x1234. Higher bits
        // are lost.
        w.WriteByte((byte)s.StampMs);
        w.WriteUInt16((ushort)(s.StampMs >> 8));
        w.WriteQuantizedVector3(s.Position, PositionStepsPerMetre);
        w.WriteSmallestThree(s.Rotation);
    }

    internal static NetworkTransform.Snapshot ReadTransformEntry(NetworkReader r, out uint netId, out int component)
    {
        netId = r.ReadVarUInt32();
        ulong comp = r.ReadVarUInt();
        // Checked before the cast to int, so a huge value cannot wrap into a valid index.
        if (comp > 255) throw new NetworkFormatException($"component {comp}");
        component = (int)comp;
        // Initializers run in the order written, which must match WriteTransformEntry.
        return new NetworkTransform.Snapshot
        {
            Teleport = r.ReadByte(),
            StampMs = r.ReadByte() | ((uint)r.ReadUInt16() << 8),
            Position = r.ReadQuantizedVector3(PositionStepsPerMetre),
            Rotation = r.ReadSmallestThree(),
        };
    }

    void FinishTransformPacket(NetworkConnection c, NetworkWriter w, int n)
    {
        int end = w.Position;
        // Overwrites the placeholder count after the type byte, then returns to the end before the
        // packet is taken.
        w.Position = 1;
        w.WriteByte((byte)n);
        w.Position = end;
        SendRaw(c, w.Span, NetChannel.UnreliableSequenced);
    }

    readonly List<(NetworkTransform nt, NetworkTransform.Snapshot s)> incomingTransforms = new();

    /// <summary>Read every entry first: one bad value drops the whole packet, none is half applied.</summary>
    void ReadTransforms(NetworkConnection c, NetworkReader r, bool fromOwner)
    {
        // A packet that threw midway leaves its entries behind, so clearing only at the end would
        // not do.
        incomingTransforms.Clear();
        int n = r.ReadByte();
        if (n == 0) throw new NetworkFormatException("no transform entries");
        int unknown = 0, notOwned = 0;
        for (int i = 0; i < n; i++)
        {
            var s = ReadTransformEntry(r, out uint netId, out int comp);
            // The entry is already read in full, so skipping it leaves the reader at the next one.
            if (!spawnedById.TryGetValue(netId, out var id) || !id.IsAlive()) { unknown++; continue; }
            var bs = id.Behaviours;
            if (comp >= bs.Length || bs[comp] is not NetworkTransform nt) throw new NetworkFormatException($"component {comp} is not a transform");
            if (fromOwner && (nt.authority != TransformAuthority.Owner || id.connectionToClient != c)) { notOwned++; continue; }
            if (nt.hasAuthorityHere) continue;
            incomingTransforms.Add((nt, s));
        }
        // Leftover bytes throw here, before any snapshot is applied.
        r.ExpectEnd();
        foreach (var (nt, s) in incomingTransforms) nt.Receive(s);
        incomingTransforms.Clear();
        // One drop per packet and kind, however many entries were at fault: ten unknown ids count
        // once.
        if (unknown > 0) Drop(c, DropKind.UnknownNetId, $"{unknown} transform entries");
        if (notOwned > 0) Drop(c, DropKind.NotOwner, $"{notOwned} transform entries for objects it does not own");
    }

    void ServerTransforms(NetworkConnection c, NetworkReader r) => ReadTransforms(c, r, fromOwner: true);
    /// <summary>
    /// A host's client shares the server's objects, so there is nothing to apply.
    /// </summary>
    void ClientTransforms(NetworkConnection c, NetworkReader r) { if (!isHost) ReadTransforms(c, r, fromOwner: false); }
}
