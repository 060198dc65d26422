using System.Buffers.Binary;
using System.Text;

namespace KartFormats;

// What a dedicated server tells its lobby about the race it runs, for the lobby's live page. Two messages:
// the roster (map, its outline, the karts) when a race begins and every few seconds after, and a frame
// (state, clock, where each kart is, its lap and place) five times a second. Both are small binary bodies;
// this file is compiled into the game and into the lobby so both sides read one definition.

/// <summary>Where the room is, as the live page shows it.</summary>
public enum LiveRaceState : byte { Room = 0, Countdown = 1, Racing = 2, Results = 3 }

/// <summary>One kart of the roster: its slot (what frames refer to), name, character and colour.</summary>
public sealed record LiveKart(byte slot, string name, byte character, bool isAI, uint color);

/// <summary>
/// A race's fixed facts. <paramref name="outline"/> is the main route as (x, z) pairs in decimetres.
/// </summary>
public sealed record LiveRoster(uint raceId, string map, string mapName, byte laps, short[] outline, LiveKart[] karts);

/// <summary>One kart in a frame: ground position in metres, heading in 1/256 turns, lap, place (1 = leader).</summary>
public readonly record struct LiveKartState(byte slot, float x, float z, byte heading, byte lap, byte place, bool finished, float finishTime);

public sealed record LiveFrame(uint raceId, LiveRaceState state, float clock, LiveKartState[] karts);

public static class LiveRaceFormat
{
    public const byte Version = 1;
    const byte RosterKind = 1, FrameKind = 2;
    public const int MaxBodyBytes = 16 * 1024;
    public const int MaxKarts = 32;
    public const int MaxOutlinePoints = 1024;
    public const int MaxNameBytes = 96;

    public static byte[] Encode(LiveRoster roster)
    {
        var w = new Writer();
        w.U8(Version); w.U8(RosterKind); w.U32(roster.raceId);
        w.Str(roster.map); w.Str(roster.mapName); w.U8(roster.laps);
        int points = Math.Min(roster.outline.Length / 2, MaxOutlinePoints);
        w.U16((ushort)points);
        for (int i = 0; i < points * 2; i++) w.I16(roster.outline[i]);
        int n = Math.Min(roster.karts.Length, MaxKarts);
        w.U8((byte)n);
        for (int i = 0; i < n; i++)
        {
            var k = roster.karts[i];
            w.U8(k.slot); w.Str(k.name); w.U8(k.character); w.U8(k.isAI ? (byte)1 : (byte)0); w.U32(k.color);
        }
        return w.ToArray();
    }

    public static byte[] Encode(LiveFrame frame)
    {
        var w = new Writer();
        w.U8(Version); w.U8(FrameKind); w.U32(frame.raceId);
        w.U8((byte)frame.state); w.F32(Finite(frame.clock));
        int n = Math.Min(frame.karts.Length, MaxKarts);
        w.U8((byte)n);
        for (int i = 0; i < n; i++)
        {
            var k = frame.karts[i];
            w.U8(k.slot); w.I16(Decimetres(k.x)); w.I16(Decimetres(k.z)); w.U8(k.heading);
            w.U8(k.lap); w.U8(k.place); w.U8(k.finished ? (byte)1 : (byte)0);
            if (k.finished) w.F32(Finite(k.finishTime));
        }
        return w.ToArray();
    }

    /// <summary>Metres to decimetres, clamped to the 16-bit range (±3.2 km covers every map).</summary>
    public static short Decimetres(float metres) =>
        float.IsFinite(metres) ? (short)Math.Clamp(MathF.Round(metres * 10f), short.MinValue, short.MaxValue) : (short)0;

    static float Finite(float v) => float.IsFinite(v) ? v : 0f;

    /// <summary>
    /// Reads a body; exactly one of <paramref name="roster"/> and <paramref name="frame"/> is set on success.
    /// Anything malformed (short, too long, unknown version or kind, bad text, trailing bytes) is refused
    /// with the reason.
    /// </summary>
    public static bool TryDecode(ReadOnlySpan<byte> body, out LiveRoster? roster, out LiveFrame? frame, out string error)
    {
        roster = null; frame = null;
        if (body.Length > MaxBodyBytes) { error = "body too large"; return false; }
        var r = new Reader(body);
        try
        {
            byte version = r.U8();
            if (version != Version) { error = $"unknown version {version}"; return false; }
            byte kind = r.U8();
            uint raceId = r.U32();
            if (kind == RosterKind)
            {
                string map = r.Str(), mapName = r.Str();
                byte laps = r.U8();
                int points = r.U16();
                if (points > MaxOutlinePoints) { error = "outline too long"; return false; }
                var outline = new short[points * 2];
                for (int i = 0; i < outline.Length; i++) outline[i] = r.I16();
                int n = r.U8();
                if (n > MaxKarts) { error = "too many karts"; return false; }
                var karts = new LiveKart[n];
                for (int i = 0; i < n; i++)
                    karts[i] = new LiveKart(r.U8(), r.Str(), r.U8(), r.U8() != 0, r.U32());
                roster = new LiveRoster(raceId, map, mapName, laps, outline, karts);
            }
            else if (kind == FrameKind)
            {
                byte state = r.U8();
                if (state > (byte)LiveRaceState.Results) { error = $"unknown state {state}"; return false; }
                float clock = r.F32();
                int n = r.U8();
                if (n > MaxKarts) { error = "too many karts"; return false; }
                var karts = new LiveKartState[n];
                for (int i = 0; i < n; i++)
                {
                    byte slot = r.U8();
                    float x = r.I16() / 10f, z = r.I16() / 10f;
                    byte heading = r.U8(), lap = r.U8(), place = r.U8();
                    bool finished = r.U8() != 0;
                    float time = finished ? r.F32() : 0f;
                    if (!float.IsFinite(time) || !float.IsFinite(clock)) { error = "non-finite time"; return false; }
                    karts[i] = new LiveKartState(slot, x, z, heading, lap, place, finished, time);
                }
                frame = new LiveFrame(raceId, (LiveRaceState)state, clock, karts);
            }
            else { error = $"unknown kind {kind}"; return false; }
            if (!r.AtEnd) { error = "trailing bytes"; roster = null; frame = null; return false; }
            error = "";
            return true;
        }
        catch (FormatException e)
        {
            roster = null; frame = null;
            error = e.Message;
            return false;
        }
    }

    sealed class Writer
    {
        byte[] buffer = new byte[256];
        int length;

        Span<byte> Take(int n)
        {
            if (length + n > buffer.Length) Array.Resize(ref buffer, Math.Max(buffer.Length * 2, length + n));
            var s = buffer.AsSpan(length, n);
            length += n;
            return s;
        }

        public void U8(byte v) => Take(1)[0] = v;
        public void U16(ushort v) => BinaryPrimitives.WriteUInt16LittleEndian(Take(2), v);
        public void I16(short v) => BinaryPrimitives.WriteInt16LittleEndian(Take(2), v);
        public void U32(uint v) => BinaryPrimitives.WriteUInt32LittleEndian(Take(4), v);
        public void F32(float v) => BinaryPrimitives.WriteSingleLittleEndian(Take(4), v);

        public void Str(string s)
        {
            var bytes = Encoding.UTF8.GetBytes(s);
            int n = Math.Min(bytes.Length, MaxNameBytes);
            // Never cut inside a character: back off to a lead byte.
            while (n > 0 && n < bytes.Length && (bytes[n] & 0xC0) == 0x80) n--;
            U8((byte)n);
            bytes.AsSpan(0, n).CopyTo(Take(n));
        }

        public byte[] ToArray() => buffer.AsSpan(0, length).ToArray();
    }

    ref struct Reader(ReadOnlySpan<byte> data)
    {
        readonly ReadOnlySpan<byte> data = data;
        int at;

        public readonly bool AtEnd => at == data.Length;

        ReadOnlySpan<byte> Take(int n)
        {
            if (at + n > data.Length) throw new FormatException("body ends early");
            var s = data.Slice(at, n);
            at += n;
            return s;
        }

        public byte U8() => Take(1)[0];
        public ushort U16() => BinaryPrimitives.ReadUInt16LittleEndian(Take(2));
        public short I16() => BinaryPrimitives.ReadInt16LittleEndian(Take(2));
        public uint U32() => BinaryPrimitives.ReadUInt32LittleEndian(Take(4));
        public float F32() => BinaryPrimitives.ReadSingleLittleEndian(Take(4));

        public string Str()
        {
            int n = U8();
            if (n > MaxNameBytes) throw new FormatException("text too long");
            var bytes = Take(n);
            try { return new UTF8Encoding(false, true).GetString(bytes); }
            catch (ArgumentException) { throw new FormatException("text is not UTF-8"); }
        }
    }
}
