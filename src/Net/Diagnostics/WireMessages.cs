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
    /// <summary>The messages of one packet: the packet itself, or each message of a bundle.</summary>
    public static List<WireMessage> Split(byte[] packet)
    {
        var list = new List<WireMessage>();
        if (packet.Length == 0) return list;
        if (packet[0] != (byte)MsgType.Bundle) { list.Add(Decode(packet)); return list; }
        var r = new NetworkReader(packet, 1, packet.Length - 1);
        while (!r.AtEnd)
        {
            int n = (int)r.ReadVarUInt32();
            list.Add(Decode(r.ReadBytes(n).ToArray()));
        }
        return list;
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
