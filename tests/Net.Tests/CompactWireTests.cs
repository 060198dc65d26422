/*
 * Checks the compact encodings by writing values, comparing size or bytes and reading them back,
 * and then checks how messages are packed together. For the packing tests CountsSentInOneTick
 * records what a client sends when it issues numbered commands inside one tick. The tests take
 * those packets as a pattern, send hand-built bundles and runs with some bad entries, and compare
 * the numbers that reach the kart and the drop counters of the client's connection.
 */
using System.Numerics;
using KartEngine.Networking.Diagnostics;

namespace KartEngine.Networking.Tests;

/// <summary>The compact encodings: variable-length integers, quantised vectors and rotations, bundles.</summary>
public sealed class CompactWireTests : IDisposable
{
    readonly Harness h = new();
    public void Dispose() => h.Dispose();

    /// <summary>
    /// Low seven bits go first and the top bit means that more follow. 0x400 is 8 × 128, so it
    /// becomes 0x80 (seven zero bits, more to come) and 0x08. The largest uint fills four bytes
    /// with 28 bits and leaves 4 bits for a fifth, 0x0F; the largest ulong leaves one bit for a
    /// tenth.
    /// </summary>
    public static TheoryData<ulong, byte[]> VarInts => new()
    {
        { 0UL, new byte[] { 0 } },
        { 127UL, new byte[] { 0x7F } },
        { 128UL, new byte[] { 0x80, 0x01 } },
        { 0x400UL, new byte[] { 0x80, 0x08 } },
        { uint.MaxValue, new byte[] { 0xFF, 0xFF, 0xFF, 0xFF, 0x0F } },
        { ulong.MaxValue, new byte[] { 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0x01 } },
    };

    [Theory, MemberData(nameof(VarInts))]
    public void Variable_length_integers_have_seven_bits_a_byte_and_round_trip(ulong value, byte[] expected)
    {
        var w = new NetworkWriter();
        w.WriteVarUInt(value);
        Assert.Equal(expected, w.ToArray());
        var r = new NetworkReader(expected);
        Assert.Equal(value, r.ReadVarUInt());
        Assert.True(r.AtEnd);
    }

    /// <summary>
    /// Nine bytes hold 63 bits, so the tenth may add only its lowest bit: 0x02 there would be bit
    /// 64. The last case ends on a byte that promises another.
    /// </summary>
    public static TheoryData<string, byte[]> BadVarInts => new()
    {
        { "eleven bytes", Enumerable.Repeat((byte)0x80, 10).Append((byte)0).ToArray() },
        { "bits past 64", new byte[] { 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0x02 } },
        { "cut short", new byte[] { 0x80, 0x80 } },
    };

    [Theory, MemberData(nameof(BadVarInts))]
    public void Broken_variable_length_integers_are_format_errors(string what, byte[] bytes)
    {
        Assert.Throws<NetworkFormatException>(() => new NetworkReader(bytes).ReadVarUInt());
        // Only labels the case in the test output.
        _ = what;
    }

    [Fact]
    public void A_net_id_past_32_bits_is_a_format_error()
    {
        var w = new NetworkWriter();
        // One more than the largest 32-bit value. It is a valid 64-bit encoding, so the error has
        // to come from the narrower range of ReadVarUInt32.
        w.WriteVarUInt(1UL << 32);
        Assert.Throws<NetworkFormatException>(() => new NetworkReader(w.ToArray()).ReadVarUInt32());
    }

    public static TheoryData<Vector3> Vectors => new()
    {
        Vector3.Zero,
        new Vector3(0.001f, -0.004f, 0.0078f),       // under a step
        new Vector3(57.9f, -3.2f, -41.37f),          // a kart at full speed
        new Vector3(-1234.5678f, 88.8f, 4321.01f),   // far from the origin
        new Vector3(1e6f, -1e9f, 3e10f),             // still in range of the steps
        new Vector3(1e30f, -3.4e38f, float.MaxValue), // past them: exact
    };

    [Theory, MemberData(nameof(Vectors))]
    public void Quantised_vectors_come_back_within_half_a_step_and_huge_values_exactly(Vector3 v)
    {
        // 64 and 256 steps per unit allow errors of about 0.0078 and 0.002.
        foreach (float steps in new[] { 64f, 256f })
        {
            var w = new NetworkWriter();
            w.WriteQuantizedVector3(v, steps);
            var r = new NetworkReader(w.ToArray());
            var back = r.ReadQuantizedVector3(steps);
            Assert.True(r.AtEnd);
            for (int i = 0; i < 3; i++)
            {
                float a = v[i], b = back[i];
                // From 2^40 steps on (about 1.1e12) the value must come back exactly: 3e10 at 64
                // steps is 1.92e12 and falls here, while 1e9 at 256 steps is 2.56e11 and does not.
                // Below that, the second term of the tolerance allows for the float's own
                // rounding, which outweighs half a step for large values.
                if (MathF.Abs(a) * steps >= 1L << 40) Assert.Equal(a, b); // escaped: the float itself
                else Assert.True(MathF.Abs(a - b) <= 0.5f / steps + MathF.Abs(a) * 1e-7f, $"{a} came back as {b} at {steps} steps");
            }
        }
    }

    [Fact]
    public void A_kart_speed_velocity_takes_about_half_the_bytes_of_three_floats()
    {
        var w = new NetworkWriter();
        w.WriteQuantizedVector3(new Vector3(41.2f, -0.3f, -38.9f), 64f);
        // Three plain floats take 12 bytes; the lower bound is one byte per component.
        Assert.InRange(w.Length, 3, 6);
    }

    public static TheoryData<float> NonFinite => new() { float.NaN, float.PositiveInfinity, float.NegativeInfinity };

    [Theory, MemberData(nameof(NonFinite))]
    public void Non_finite_components_still_travel_and_are_refused_on_receipt(float bad)
    {
        var w = new NetworkWriter();
        // Writing stays outside the Assert.Throws, so the test also fails if the writer is the one
        // to refuse the value.
        w.WriteQuantizedVector3(new Vector3(1, bad, 2), 64f);
        Assert.Throws<NonFiniteValueException>(() => new NetworkReader(w.ToArray()).ReadQuantizedVector3(64f));
    }

    /// <summary>
    /// Includes the identity with its sign flipped, which is the same rotation, and four equal
    /// components, where no single one is the largest.
    /// </summary>
    public static TheoryData<Quaternion> Rotations => new()
    {
        Quaternion.Identity,
        new Quaternion(0, 0, 0, -1),
        Quaternion.CreateFromYawPitchRoll(1.3f, 0.2f, -0.1f),
        Quaternion.CreateFromYawPitchRoll(MathF.PI, 0, 0),
        Quaternion.CreateFromYawPitchRoll(-2.9f, -1.2f, 3.0f),
        Quaternion.Normalize(new Quaternion(0.5f, 0.5f, 0.5f, 0.5f)),
        Quaternion.Normalize(new Quaternion(-0.7f, 0.01f, 0.7f, 0.1f)),
    };

    [Theory, MemberData(nameof(Rotations))]
    public void Rotations_in_four_bytes_come_back_within_a_fifth_of_a_degree(Quaternion q)
    {
        var w = new NetworkWriter();
        w.WriteSmallestThree(q);
        Assert.Equal(4, w.Length);
        var back = new NetworkReader(w.ToArray()).ReadSmallestThree();
        Assert.True(MathF.Abs(back.Length() - 1) < 1e-5f);
        // q and -q are the same rotation, hence the absolute value. The cap at 1 matters because
        // rounding can push the dot product slightly above it, and Acos would then give NaN.
        float dot = MathF.Min(1, MathF.Abs(Quaternion.Dot(q, back)));
        // The dot product is the cosine of half the angle between the two rotations. At the 0.2°
        // limit a point 3 m away moves 3 × 0.0035, about 0.0105 m, which is just within the 0.011
        // checked below.
        float degrees = 2 * MathF.Acos(dot) * 180 / MathF.PI;
        Assert.True(degrees < 0.2f, $"{q} came back as {back}: {degrees}°");
        // A point 3 m from the kart's centre moves about a centimetre at most.
        Assert.True(Vector3.Distance(Vector3.Transform(new Vector3(0, 0, 3), q), Vector3.Transform(new Vector3(0, 0, 3), back)) < 0.011f);
    }

    [Fact]
    public void A_transform_entry_round_trips_within_its_precision()
    {
        var s = new NetworkTransform.Snapshot
        {
            Position = new Vector3(-812.337f, 12.004f, 1530.9f),
            Rotation = Quaternion.CreateFromYawPitchRoll(0.7f, 0.05f, 0),
            Teleport = 3,
            StampMs = 0xFFFFF0,
        };
        var w = new NetworkWriter();
        NetworkManager.WriteTransformEntry(w, 300, 1, s);
        Assert.True(w.Length <= 20, $"{w.Length} bytes");
        var r = new NetworkReader(w.ToArray());
        var back = NetworkManager.ReadTransformEntry(r, out uint id, out int comp);
        // Shows that the reader consumed exactly what the writer produced; a leftover byte would
        // shift whatever follows the entry in a packet.
        Assert.True(r.AtEnd);
        Assert.Equal((300u, 1), (id, comp));
        Assert.Equal((s.Teleport, s.StampMs), (back.Teleport, back.StampMs));
        // Half a step of error on each of three axes adds up to √3, about 1.73, half steps of
        // distance; 1.8 leaves a little for rounding.
        Assert.True(Vector3.Distance(s.Position, back.Position) <= 0.5f / NetworkManager.PositionStepsPerMetre * 1.8f);
        Assert.True(MathF.Abs(Quaternion.Dot(s.Rotation, back.Rotation)) > 0.99999f);
    }

    [Fact]
    public void Reliable_messages_of_one_tick_leave_in_one_packet_and_all_arrive_in_order()
    {
        var (_, _, kart, packets) = CountsSentInOneTick(30);
        var bundle = Assert.Single(packets);
        Assert.Equal(30, WireMessages.Split(bundle).Count);
        // Compares the whole sequence, so a lost, repeated or reordered command fails.
        Assert.Equal(Enumerable.Range(0, 30), kart.counted);
    }

    [Fact]
    public void A_bad_message_in_a_bundle_is_dropped_and_counted_and_the_others_still_run()
    {
        // The helper already delivers commands 1 and 2, so the later check skips what was counted
        // before the hand-built packets go out.
        var (server, client, kart, packets) = CountsSentInOneTick(2, first: 1);
        var mine = client.Find<KartProbe>(kart.netId);
        var good = WireMessages.Split(Assert.Single(packets)).Select(m => m.Bytes).ToArray();
        Assert.Equal(2, good.Length);

        // A well-formed command that carries a NaN: its length is right and only its value is
        // refused.
        byte[] nan = NaNVelocity(kart.netId, mine);
        var bundle = new NetworkWriter();
        // Type byte of a bundle; each message after it is preceded by its length.
        bundle.WriteByte(11);
        // In order: a good 1, a 2 with an extra byte, the NaN, a bundle within the bundle, and a
        // good 2. Only the first and last may run.
        foreach (var m in new[] { good[0], good[1].Append((byte)0).ToArray(), nan, new byte[] { 11, 1, 1 }, good[1] })
        {
            bundle.WriteVarUInt((ulong)m.Length);
            bundle.WriteBytes(m);
        }
        var before = kart.counted.Count;
        var t = (MemoryTransport)client.net.transport!;
        t.Send(client.net.connectionToServer!.connectionId, bundle.ToArray(), NetChannel.ReliableOrdered);
        // A bundle whose last byte count runs past its end: what comes before it still counts.
        var cut = new NetworkWriter();
        cut.WriteByte(11);
        cut.WriteVarUInt((ulong)good[0].Length);
        cut.WriteBytes(good[0]);
        cut.WriteVarUInt(200);
        cut.WriteBytes(good[1]);
        t.Send(client.net.connectionToServer!.connectionId, cut.ToArray(), NetChannel.ReliableOrdered);
        h.Tick(5);

        // 1 and 2 come from the first packet, and the final 1 from the one that is cut short.
        Assert.Equal(new[] { 1, 2, 1 }, kart.counted.Skip(before));
        var d = client.onServer!.drops;
        Assert.Equal(1, d[DropKind.NonFinite]);
        Assert.Equal(3, d[DropKind.Malformed]); // trailing byte, a bundle inside a bundle, the cut byte count
        Assert.Empty(server.Errors);
        Assert.True(client.net.isClientConnected);
        // NotEqual compares as float.Equals does, where NaN equals NaN, so this does fail if the
        // NaN was stored.
        Assert.NotEqual(float.NaN, kart.lastVelocity.Y);
    }

    [Fact]
    public void A_run_of_calls_runs_each_call_on_its_own_and_a_bad_one_spares_its_neighbours()
    {
        var (server, client, kart, packets) = CountsSentInOneTick(3, first: 1);
        // Calls of one kind in a row travel as one run: the header once.
        var sent = Assert.Single(packets);
        // Type byte of a run, which names the call once and then lists only the target and
        // arguments of each element.
        Assert.Equal(12, sent[0]);
        Assert.Equal(new[] { 1, 2, 3 }, kart.counted);

        var probe = client.Find<KartProbe>(kart.netId);
        var run = new NetworkWriter();
        run.WriteByte(12);
        run.WriteByte(WireMessage.Command);
        // Looks the call up by name, so the test does not depend on its position in the list.
        NetworkManager.WriteCallSlot(run, probe.componentIndex, probe.calls.FindIndex(c => c.Name == "CmdCount"));
        // Writes one element: net id, argument length, argument bytes. With argBytes at 3 the
        // length agrees with the data, but the int is one byte short.
        void Element(uint id, int value, int argBytes = 4)
        {
            run.WriteVarUInt(id);
            run.WriteVarUInt((ulong)argBytes);
            run.WriteBytes(BitConverter.GetBytes(value).AsSpan(0, argBytes));
        }
        Element(kart.netId, 10);
        Element(999, 11);               // an object the server does not have
        Element(kart.netId, 12);
        Element(kart.netId, 13, 3);     // a cut argument
        Element(kart.netId, 14);
        var t = (MemoryTransport)client.net.transport!;
        t.Send(client.net.connectionToServer!.connectionId, run.ToArray(), NetChannel.ReliableOrdered);
        // A run whose last element claims more bytes than there are: the ones before it still ran.
        var cut = new NetworkWriter();
        // Reuses the run's header: run type, call kind and a call slot of one byte.
        cut.WriteBytes(run.Span[..(1 + 1 + 1)]);
        cut.WriteVarUInt(kart.netId); cut.WriteVarUInt(4); cut.WriteInt32(15);
        // Claims 40 argument bytes where only 4 follow, so 16 must not be counted.
        cut.WriteVarUInt(kart.netId); cut.WriteVarUInt(40); cut.WriteInt32(16);
        t.Send(client.net.connectionToServer!.connectionId, cut.ToArray(), NetChannel.ReliableOrdered);
        h.Tick(5);

        Assert.Equal(new[] { 1, 2, 3, 10, 12, 14, 15 }, kart.counted);
        var d = client.onServer!.drops;
        Assert.Equal(1, d[DropKind.UnknownNetId]);
        // The cut argument of 13 and the overlong claim of 16.
        Assert.Equal(2, d[DropKind.Malformed]);
        Assert.Empty(server.Errors);
    }

    /// <summary>A client sends numbered commands from inside one of its ticks, as game code does; its reliable packets are kept.</summary>
    (Peer server, Peer client, KartProbe kart, List<byte[]> packets) CountsSentInOneTick(int count, int first = 0)
    {
        var server = h.Server();
        var client = h.Client(server);
        var kart = h.SpawnKart(server, client.onServer);
        h.RunUntil(() => client.net.FindSpawned(kart.netId) != null);
        // Lets traffic from joining and spawning drain before the tap is set, so that only the
        // counted commands are recorded.
        h.Tick(5);
        var packets = new List<byte[]>();
        // Looks at one direction and one channel; otherwise server packets or other channels would
        // upset the tests that expect a single packet.
        h.network.Tap = p => { if (p.From == client.net.transport && p.Channel == NetChannel.ReliableOrdered) packets.Add(p.Data); };
        var mine = client.Find<KartProbe>(kart.netId);
        InTick(client, () => { for (int i = 0; i < count; i++) mine.CmdCount(first + i); });
        // The action only runs in the first of these ticks. The rest carry the packets over, so
        // kart.counted is already filled when the method returns.
        h.Tick(5);
        h.network.Tap = null;
        return (server, client, kart, packets);
    }

    /// <summary>
    /// Builds the command by hand in wire order: type, net id, call slot, argument. The vector goes
    /// out through WriteVector3.
    /// </summary>
    static byte[] NaNVelocity(uint netId, KartProbe probe)
    {
        var w = new NetworkWriter();
        w.WriteByte(WireMessage.Command);
        w.WriteVarUInt(netId);
        int call = probe.calls.FindIndex(c => c.Name == "CmdSyncCarVelocity");
        NetworkManager.WriteCallSlot(w, probe.componentIndex, call);
        w.WriteVector3(new Vector3(1, float.NaN, 0));
        return w.ToArray();
    }

    /// <summary>Runs an action once, in a frame update inside the world's tick, the way game code sends.</summary>
    public sealed class OnceInTick : KartEngine.MonoBehaviour
    {
        public Action? action;
        /// <summary>
        /// Clears the field before the call, so the action is not repeated on later frames even if
        /// it throws.
        /// </summary>
        protected override void Update() { var a = action; action = null; a?.Invoke(); }
    }

    static void InTick(Peer p, Action a)
    {
        // Only schedules the action: it runs at the next tick of that peer's world. The object
        // stays there afterwards and does nothing.
        using (p.world.Enter()) new KartEngine.GameObject(p.world, "Once").AddComponent<OnceInTick>().action = a;
    }
}
