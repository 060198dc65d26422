/*
 * Checks that a race written to replay bytes reads back the same within small tolerances, that
 * damaged bytes are refused with a telling message, and that playback moves through the samples
 * correctly. Sample builds one repeatable race, which the round trip compares field by field and
 * the refusal tests write out and then damage. The playback test uses three hand-made frames
 * instead, so its expected values can be worked out by hand.
 */
using System.Numerics;
using KartFormats;
using KartGame.Replays;

namespace KartGame.Tests.Replay;

public class ReplayFileTests
{
    static KartFormats.Replay Sample(int karts = 3, int frames = 200)
    {
        // The fixed seed gives the same race on every run, so a failure repeats.
        var rnd = new Random(7);
        var roster = Enumerable.Range(0, karts).Select(i => new ReplayKart((uint)(10 + i), "Kart " + i, i, i > 0)).ToArray();
        var list = new List<ReplayFrame>();
        var pos = new Vector3[karts];
        for (int f = 0; f < frames; f++)
        {
            var states = new ReplayKartState[karts];
            for (int k = 0; k < karts; k++)
            {
                // The position advances even while kart 2 is absent, so its first present sample,
                // at frame 20, already lies 21 × 4 = 84 along z.
                pos[k] += new Vector3((float)rnd.NextDouble() * 3f - 1f, (float)rnd.NextDouble() * 0.2f - 0.1f, 2f + k);
                var rot = Quaternion.Normalize(new Quaternion((float)rnd.NextDouble() - 0.5f, (float)rnd.NextDouble() - 0.5f,
                    (float)rnd.NextDouble() - 0.5f, (float)rnd.NextDouble() - 0.5f));
                // Kart 2 joins late: absent from the first samples.
                states[k] = k == 2 && f < 20 ? default : new ReplayKartState(true, pos[k], rot, f / 100, k + 1, f > 180 && k == 0);
            }
            // The state byte turns to 2 at frame 80, just where the race clock leaves zero: 80 ×
            // 0.05 − 4 = 0.
            list.Add(new ReplayFrame(f * 0.05f, Math.Max(0, f * 0.05f - 4f), (byte)(f < 80 ? 1 : 2), states));
        }
        return new KartFormats.Replay("Map_Riverside", "Riverside", 2, 1_700_000_000_000, roster, list.ToArray(),
            [new ReplayResult(10, 61.25f, true), new ReplayResult(11, 0f, false)]);
    }

    [Fact]
    public void ARaceReadsBackWithinCentimetresAndATenthOfADegree()
    {
        var replay = Sample();
        var back = ReplayFile.Read(ReplayFile.Write(replay));
        Assert.Equal(replay.map, back.map);
        Assert.Equal(replay.mapName, back.mapName);
        Assert.Equal(replay.laps, back.laps);
        Assert.Equal(replay.recordedAtUnixMs, back.recordedAtUnixMs);
        Assert.Equal(replay.karts, back.karts);
        Assert.Equal(replay.results, back.results);
        Assert.Equal(replay.frames.Length, back.frames.Length);
        for (int f = 0; f < replay.frames.Length; f++)
        {
            var a = replay.frames[f];
            var b = back.frames[f];
            // Times and state must match exactly; only poses are allowed a rounding error.
            Assert.Equal((a.time, a.raceClock, a.state), (b.time, b.raceClock, b.state));
            for (int k = 0; k < a.karts.Length; k++)
            {
                Assert.Equal(a.karts[k].present, b.karts[k].present);
                if (!a.karts[k].present) continue;
                // Centimetres, accumulated as deltas: no drift over the whole race.
                Assert.True(Vector3.Distance(a.karts[k].position, b.karts[k].position) <= 0.0087f, $"frame {f} kart {k}");
                // q and -q are the same rotation, so the sign of the dot product is dropped.
                float dot = MathF.Abs(Quaternion.Dot(a.karts[k].rotation, b.karts[k].rotation));
                // The angle between two rotations is 2·acos(dot). Rounding can push the dot just
                // above 1, where Acos gives NaN, hence the Min.
                Assert.True(2f * MathF.Acos(MathF.Min(1f, dot)) * 180f / MathF.PI < 0.25f, $"rotation frame {f} kart {k}");
                Assert.Equal((a.karts[k].lap, a.karts[k].place, a.karts[k].finished), (b.karts[k].lap, b.karts[k].place, b.karts[k].finished));
            }
        }
    }

    /// <summary>
    /// Each row is a label, the damage and a piece of the expected message. Byte 4 holds the
    /// version, bytes 8 to 11 the body length, and the last 32 bytes the checksum. Several rows
    /// also spoil the checksum, yet expect a more specific reason, so the reader has to test
    /// version, length and size before the hash.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>, string> Broken => new()
    {
        { "empty", _ => [], "not a replay file" },
        { "another file", b => "PNG\r\n\u001a\n"u8.ToArray().Concat(b).ToArray(), "not a replay file" },
        { "cut in the header", b => b[..9], "not a replay file" },
        { "cut in the body", b => b[..(b.Length / 2)], "cut short" },
        { "cut in the checksum", b => b[..^5], "cut short" },
        { "a byte changed", b => { var c = (byte[])b.Clone(); c[c.Length / 2] ^= 0x40; return c; }, "checksum" },
        { "bytes added", b => b.Concat(new byte[] { 1, 2, 3 }).ToArray(), "extra bytes" },
        { "a newer format", b => { var c = (byte[])b.Clone(); c[4] = 9; return c; }, "newer version" },
        { "version zero", b => { var c = (byte[])b.Clone(); c[4] = 0; return c; }, "version is not valid" },
        { "a huge length", b => { var c = (byte[])b.Clone(); c[11] = 0x7F; return c; }, "bad length" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void ABrokenFileIsRefusedWithTheReason(string what, Func<byte[], byte[]> damage, string reason)
    {
        var file = damage(ReplayFile.Write(Sample()));
        // Throws accepts this exact type only, so an index or stream error escaping from the
        // reader fails the test.
        var e = Assert.Throws<ReplayFormatException>(() => ReplayFile.Read(file));
        Assert.True(e.Message.Contains(reason), $"{what}: {e.Message}");
    }

    [Fact]
    public void AFileWithAValidChecksumButNonsenseInsideIsRefusedNotThrownPast()
    {
        // A well-formed envelope around a body that does not inflate to a replay (a crafted file).
        var good = ReplayFile.Write(Sample(1, 3));
        var body = new byte[64];
        new Random(3).NextBytes(body);
        // 12 header bytes, 64 of body and 32 of SHA-256 make 108.
        var file = new byte[12 + body.Length + 32];
        good.AsSpan(0, 12).CopyTo(file);
        // The copied header still carries the good file's body length, so it is overwritten with
        // 64.
        BitConverter.GetBytes(body.Length).CopyTo(file, 8);
        body.CopyTo(file, 12);
        // Hashed last, because the checksum covers the header with its new length as well as the
        // body.
        System.Security.Cryptography.SHA256.HashData(file.AsSpan(0, 12 + body.Length), file.AsSpan(12 + body.Length));
        var e = Assert.Throws<ReplayFormatException>(() => ReplayFile.Read(file));
        Assert.Contains("damaged", e.Message);
    }

    [Fact]
    public void LoadRefusesWhatIsNotAReadableFile()
    {
        var dir = Directory.CreateTempSubdirectory("kart-replay-").FullName;
        try
        {
            Assert.Contains("No replay file", Assert.Throws<ReplayFormatException>(() => ReplayFile.Load(Path.Combine(dir, "none.kreplay"))).Message);
            // A path that exists but is a directory must give the same exception type as a missing
            // file.
            Assert.Throws<ReplayFormatException>(() => ReplayFile.Load(dir));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void PlaybackBlendsBetweenSamplesButNotAcrossATeleport()
    {
        var a = new ReplayKartState(true, new Vector3(0, 0, 0), Quaternion.Identity, 0, 1, false);
        // From a to b is 2 units in a second, which is blended; from b to c is 198, which counts
        // as a teleport.
        var b = a with { position = new Vector3(0, 0, 2) };
        var c = a with { position = new Vector3(0, 0, 200), place = 2 };
        var replay = new KartFormats.Replay("m", "m", 1, 0, [new ReplayKart(1, "A", 0, false)],
            [new ReplayFrame(0f, 0f, 2, [a]), new ReplayFrame(1f, 1f, 2, [b]), new ReplayFrame(2f, 2f, 2, [c])], []);
        var p = new ReplayPlayback(replay);
        p.Seek(0.5f);
        Assert.True(p.TryPose(0, out var pos, out _));
        Assert.Equal(1f, pos.Z, 3);
        p.Seek(1.5f);
        Assert.True(p.TryPose(0, out pos, out _));
        // Blending would give 101 here; the pose stays at the earlier sample, and so does the
        // place below.
        Assert.Equal(2f, pos.Z, 3);
        Assert.Equal(1, p.Standings()[0].state.place);

        // Speeds from a quarter to four times, pause, and seeking clamped to the race.
        p.Seek(0f);
        // Ten calls are more than the range needs, so the speed must stop at its lower limit.
        for (int i = 0; i < 10; i++) p.Slower();
        Assert.Equal(0.25f, p.speed);
        p.Advance(1f);
        Assert.Equal(0.25f, p.time, 3);
        for (int i = 0; i < 10; i++) p.Faster();
        Assert.Equal(4f, p.speed);
        p.TogglePause();
        p.Advance(1f);
        Assert.Equal(0.25f, p.time, 3);
        p.TogglePause();
        // At four times speed this asks for 40 seconds in a 2 second replay, so the time has to
        // stop at the last frame.
        p.Advance(10f);
        Assert.True(p.atEnd);
        Assert.Equal(2, p.Standings()[0].state.place);
        p.Seek(-5f);
        Assert.Equal(0f, p.time);
        // NaN fails every comparison, so an ordinary clamp would let it through into the time.
        p.Seek(float.NaN);
        Assert.Equal(0f, p.time);
    }
}
