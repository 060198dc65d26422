/*
 * Pins down the byte layout of the network value types and the errors that malformed input must
 * raise. The Write and Read helpers send a value through a NetType into a new writer and back out
 * of a new reader, and the round-trip tests go through them. Tests of bad input mostly hand the
 * reader bytes built by hand, so that it is judged without help from the writer. No test keeps a
 * reader or writer for another, so they can run in any order.
 */
using System.Numerics;
using KartEngine.Networking;

namespace KartEngine.Networking.Tests;

public enum Skill { None = 0, Boost = 1, Banana = 4 }

public readonly record struct Result(uint carId, int pluginId, float finishTime, bool isFinished)
{
    /// <summary>
    /// The two lambdas must list the fields in the same order, because the bytes carry neither
    /// names nor tags. The final 13 matches what they write: three four-byte values and a one-byte
    /// bool.
    /// </summary>
    public static readonly NetType<Result> Type = NetType.Record<Result>(
        (w, r) => { w.WriteUInt32(r.carId); w.WriteInt32(r.pluginId); w.WriteFloat(r.finishTime); w.WriteBool(r.isFinished); },
        r => new Result(r.ReadUInt32(), r.ReadInt32(), r.ReadFloat(), r.ReadBool()), 13);
}

public class WireFormatTests
{
    static byte[] Write<T>(NetType<T> t, T v) { var w = new NetworkWriter(); t.Write(w, v); return w.ToArray(); }
    /// <summary>
    /// ExpectEnd makes a read fail when it leaves bytes behind, even if the value itself came out
    /// right.
    /// </summary>
    static T Read<T>(NetType<T> t, byte[] b) { var r = new NetworkReader(b); var v = t.Read(r); r.ExpectEnd(); return v; }

    /// <summary>
    /// The expected bytes are written out so that a matching mistake in writer and reader cannot
    /// hide. The string's two-byte prefix counts UTF-8 bytes, not characters: "hé" is two
    /// characters but three bytes, since é takes 0xC3 0xA9.
    /// </summary>
    public static TheoryData<object, byte[]> Encodings => new()
    {
        { true, new byte[] { 1 } },
        { -2, new byte[] { 0xFE, 0xFF, 0xFF, 0xFF } },
        { 0x01020304u, new byte[] { 4, 3, 2, 1 } },
        { 1.0f, new byte[] { 0, 0, 0x80, 0x3F } },
        { "hé", new byte[] { 3, 0, (byte)'h', 0xC3, 0xA9 } },
        { Skill.Banana, new byte[] { 4, 0, 0, 0 } },
    };

    [Theory, MemberData(nameof(Encodings))]
    public void Primitives_have_fixed_little_endian_encodings_and_round_trip(object value, byte[] expected)
    {
        // The value arrives boxed, so its runtime type picks the codec; a new kind of row needs an
        // arm here and in the switch below.
        byte[] bytes = value switch
        {
            bool b => Write(NetType.Bool, b),
            int i => Write(NetType.Int32, i),
            uint u => Write(NetType.UInt32, u),
            float f => Write(NetType.Float, f),
            string s => Write(NetType.String, s),
            Skill k => Write(NetType.Enum<Skill>(), k),
            _ => throw new ArgumentException($"no writer for {value.GetType()}", nameof(value)),
        };
        Assert.Equal(expected, bytes);
        // The type is taken from the original value again, as the bytes do not say what they hold.
        // The last arm can only be Skill, because other types have already thrown above.
        object back = value switch
        {
            bool => Read(NetType.Bool, bytes),
            int => Read(NetType.Int32, bytes),
            uint => Read(NetType.UInt32, bytes),
            float => Read(NetType.Float, bytes),
            string => Read(NetType.String, bytes),
            _ => Read(NetType.Enum<Skill>(), bytes),
        };
        Assert.Equal(value, back);
    }

    [Fact]
    public void Vectors_rotations_lists_and_records_round_trip()
    {
        var v = new Vector3(1.5f, -2, 1e6f);
        Assert.Equal(v, Read(NetType.Vector3, Write(NetType.Vector3, v)));
        var q = Quaternion.Normalize(new Quaternion(0.1f, 0.7f, -0.2f, 0.5f));
        var q2 = Read(NetType.Rotation, Write(NetType.Rotation, q));
        // Rounding rules out exact equality, so closeness is tested. The dot product of unit
        // quaternions is the cosine of half the angle between them, so 0.99999 allows about half a
        // degree. A result with its sign flipped would give about -1 and fail.
        Assert.True(Quaternion.Dot(q, q2) > 0.99999f);

        var list = new List<Result> { new(7, 3, 61.25f, true), new(9, -1, 0, false) };
        var type = NetType.List(Result.Type);
        Assert.Equal(list, Read(type, Write(type, list)));

        var empty = Write(type, new List<Result>());
        Assert.Equal(new byte[] { 0, 0 }, empty); // an empty list is a count of 0 and nothing else
        Assert.Empty(Read(type, empty));

        var skills = NetType.List(NetType.Enum<Skill>());
        var withUnknown = new List<Skill> { Skill.Boost, (Skill)99 };
        Assert.Equal(withUnknown, Read(skills, Write(skills, withUnknown))); // values outside the enum pass unchanged
    }

    /// <summary>
    /// The first word of each label chooses the read method in the test below. The zero rotation
    /// holds only finite numbers, yet it has no direction to normalise to and must raise the same
    /// exception.
    /// </summary>
    public static TheoryData<string, byte[]> BadPayloads => new()
    {
        { "float NaN", BitConverter.GetBytes(float.NaN) },
        { "float +inf", BitConverter.GetBytes(float.PositiveInfinity) },
        { "vector with -inf", Concat(BitConverter.GetBytes(1f), BitConverter.GetBytes(float.NegativeInfinity), BitConverter.GetBytes(0f)) },
        { "rotation with NaN", Concat(BitConverter.GetBytes(0f), BitConverter.GetBytes(0f), BitConverter.GetBytes(float.NaN), BitConverter.GetBytes(1f)) },
        { "zero rotation", new byte[16] },
    };

    static byte[] Concat(params byte[][] parts) => parts.SelectMany(p => p).ToArray();

    [Theory, MemberData(nameof(BadPayloads))]
    public void Non_finite_values_are_refused(string what, byte[] bytes)
    {
        var r = new NetworkReader(bytes);
        Assert.Throws<NonFiniteValueException>(() =>
        {
            if (what.StartsWith("float")) r.ReadFloat();
            else if (what.StartsWith("vector")) r.ReadVector3();
            else r.ReadQuaternion();
        });
    }

    [Theory]
    [InlineData(0)] [InlineData(1)] [InlineData(3)]
    public void Truncated_values_throw_format_errors_without_reading_past_the_end(int length)
    {
        // The array is longer than the window given to the reader, so an overrun would not hit the
        // array's own bounds. Only the reader's check against its window can raise the expected
        // error.
        var buf = new byte[8];
        Assert.Throws<NetworkFormatException>(() => new NetworkReader(buf, 0, length).ReadInt32());
        Assert.Throws<NetworkFormatException>(() => new NetworkReader(buf, 0, length).ReadVector3());
        // A string whose length prefix claims more than there is.
        var s = new byte[] { 10, 0, (byte)'a', (byte)'b' };
        // Adding 2 keeps the length prefix whole, so it is the text that runs short: lengths 0, 1
        // and 3 leave 0, 1 and 2 bytes where the prefix claims 10.
        Assert.Throws<NetworkFormatException>(() => new NetworkReader(s, 0, Math.Min(length + 2, s.Length)).ReadString());
    }

    [Fact]
    public void Caps_on_strings_and_lists_are_enforced_on_receipt()
    {
        var w = new NetworkWriter();
        NetType.String.Write(w, new string('x', 40));
        Assert.Throws<OversizeValueException>(() => NetType.StringOf(32).Read(new NetworkReader(w.ToArray())));

        var ints = NetType.List(NetType.Int32, maxCount: 4);
        var big = NetType.List(NetType.Int32, maxCount: 100);
        // The looser type writes five items without complaint, so the refusal has to come from the
        // reading type with its cap of 4.
        var bytes = Write(big, Enumerable.Range(0, 5).ToList());
        Assert.Throws<OversizeValueException>(() => ints.Read(new NetworkReader(bytes)));

        // A count within the cap but beyond the bytes that follow is refused before allocating.
        var lying = new byte[] { 100, 0, 1, 2, 3, 4 };
        // The count of 100 just meets the cap, so the cap does not refuse it. A hundred ints need
        // 400 bytes and 4 follow, which makes this a format error, not an oversize one.
        Assert.Throws<NetworkFormatException>(() => big.Read(new NetworkReader(lying)));
    }

    /// <summary>
    /// A reader that took each non-zero byte as true would accept both of these.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 2 })]
    [InlineData(new byte[] { 0xFF })]
    public void Only_zero_and_one_are_booleans(byte[] bytes)
        => Assert.Throws<NetworkFormatException>(() => new NetworkReader(bytes).ReadBool());

    [Fact]
    public void Invalid_utf8_and_trailing_bytes_are_format_errors()
    {
        // 0xC3 opens a two-byte sequence, but 0x28 is not a continuation byte.
        Assert.Throws<NetworkFormatException>(() => new NetworkReader(new byte[] { 2, 0, 0xC3, 0x28 }).ReadString());
        var r = new NetworkReader(new byte[] { 1, 0 });
        r.ReadBool();
        Assert.Throws<NetworkFormatException>(() => r.ExpectEnd());
    }

    [Fact]
    public void References_travel_as_net_ids_and_unknown_ones_arrive_as_none()
    {
        var refType = NetType.Reference<NetworkIdentity>();
        var w = new NetworkWriter();
        refType.Write(w, null);
        w.WriteUInt32(42);
        // A resolver that knows no object makes the 42 written above an unknown id; null was
        // written as id 0.
        var r = new NetworkReader(w.ToArray()) { Resolver = id => null };
        Assert.Equal(new byte[] { 0, 0, 0, 0, 42, 0, 0, 0 }, w.ToArray());
        Assert.Null(refType.Read(r));
        Assert.Null(refType.Read(r)); // 42 is unknown here
    }

    [Fact]
    public void Writer_refuses_to_grow_past_its_limit()
    {
        var w = new NetworkWriter(16, maxLength: 8);
        // Eight bytes fill the limit exactly and are accepted, so the single byte after them is
        // the first one refused.
        w.WriteUInt64(1);
        Assert.Throws<InvalidOperationException>(() => w.WriteByte(1));
    }
}
