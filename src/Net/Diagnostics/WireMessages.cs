namespace KartEngine.Networking.Diagnostics;

/// <summary>One message of ours as it travelled: its type byte, the object it names, and where its body begins.</summary>
public readonly record struct WireMessage(byte[] Bytes, byte Type, uint NetId, int Component, int Call, int BodyOffset)
{
    public const byte Spawn = 3, Destroy = 4, Fields = 5, Command = 6, Broadcast = 7, Targeted = 8, Message = 9, Transforms = 10;
    /// <summary>The bytes after the header: a call's arguments, a field update's component list.</summary>
    public ReadOnlySpan<byte> Body => Bytes.AsSpan(BodyOffset);
}

/// <summary>Reads packets of the layer for tests and tools: bundles taken apart, call and field headers decoded.</summary>
public static class WireMessages
{
    /// <summary>
    /// The messages of one packet: the packet itself, or each message of a bundle, with each call of a run
    /// of calls given back as the plain call it stands for.
    /// </summary>
    public static List<WireMessage> Split(byte[] packet)
    {
        var list = new List<WireMessage>();
        if (packet.Length == 0) return list;
        if (packet[0] != (byte)MsgType.Bundle) { Add(list, packet); return list; }
        var r = new NetworkReader(packet, 1, packet.Length - 1);
        while (!r.AtEnd)
        {
            int n = (int)r.ReadVarUInt32();
            Add(list, r.ReadBytes(n).ToArray());
        }
        return list;
    }

    static void Add(List<WireMessage> list, byte[] m)
    {
        if (m[0] != (byte)MsgType.CallRun) { list.Add(Decode(m)); return; }
        var r = new NetworkReader(m, 1, m.Length - 1);
        byte type = r.ReadByte();
        int slotStart = r.Position + 1;
        NetworkManager.ReadCallSlot(r);
        var slot = m.AsSpan(slotStart, r.Position + 1 - slotStart).ToArray();
        while (!r.AtEnd)
        {
            uint id = r.ReadVarUInt32();
            var args = r.ReadBytes((int)r.ReadVarUInt32());
            var w = new NetworkWriter();
            w.WriteByte(type);
            w.WriteVarUInt(id);
            w.WriteBytes(slot);
            w.WriteBytes(args);
            list.Add(Decode(w.ToArray()));
        }
    }

    static WireMessage Decode(byte[] m)
    {
        var r = new NetworkReader(m);
        byte type = r.ReadByte();
        switch ((MsgType)type)
        {
            case MsgType.Command or MsgType.Rpc or MsgType.Target:
            {
                uint id = r.ReadVarUInt32();
                var (comp, call) = NetworkManager.ReadCallSlot(r);
                return new WireMessage(m, type, id, comp, call, r.Position);
            }
            case MsgType.Sync or MsgType.Spawn or MsgType.Destroy:
            {
                uint id = r.ReadVarUInt32();
                return new WireMessage(m, type, id, -1, -1, r.Position);
            }
            default:
                return new WireMessage(m, type, 0, -1, -1, 1);
        }
    }
}
