/*
 * Checks that BinaryRecordFile writes a record and reads it back unchanged, and that a file it
 * can't read is treated as absent instead of stopping the program. Profile holds one field of each
 * kind under test, and Sample fills it with telling values. CorruptFile encodes such a sample and
 * damages it in a named way, using byte offsets that follow the order of Profile.Fields. The file
 * tests work in a TempFolder of their own and check the result of Save and Load, the captured log
 * lines and what is left on disk.
 */
using System.Numerics;

namespace KartEngine.Tests.Platform;

public class BinaryRecordTests
{
    /// <summary>
    /// The order of the calls in Fields is the order of the bytes in the payload. Moving, adding or
    /// resizing a field before the arrays also shifts the offsets that CorruptFile computes.
    /// </summary>
    sealed class Profile : IBinaryRecord
    {
        /// <summary>
        /// Goes into the file header through RecordVersion and is not part of Fields. Being
        /// settable, it lets a test write a file of version 3 while a new Profile expects 2.
        /// </summary>
        public int version = 2;
        public string playerName = "";
        public int lastSelectID;
        public bool disableBGM;
        public float resolutionScale;
        public long stamp;
        public double ratio;
        public byte flags;
        public Vector3 position;
        public int[] indexes = [];
        public float[] layout = [];

        public string RecordName => "Profile";
        public int RecordVersion => version;
        /// <summary>
        /// Takes each field by reference, so this one list serves both writing and reading and the
        /// two can't get out of step.
        /// </summary>
        public void Fields(RecordFields f)
        {
            f.Field(ref playerName);
            f.Field(ref lastSelectID);
            f.Field(ref disableBGM);
            f.Field(ref resolutionScale);
            f.Field(ref stamp);
            f.Field(ref ratio);
            f.Field(ref flags);
            f.Field(ref position);
            f.Field(ref indexes);
            f.Field(ref layout);
        }
    }

    /// <summary>
    /// Shares version 2 with Profile, so the version check alone can't tell the two kinds apart.
    /// </summary>
    sealed class Other : IBinaryRecord
    {
        public int value = 5;
        public string RecordName => "Other";
        public int RecordVersion => 2;
        public void Fields(RecordFields f) => f.Field(ref value);
    }

    /// <summary>
    /// Returns a new object on each call, so a test can compare against a second Sample. The values
    /// show up losses: the name has multi-byte characters, stamp needs more than 32 bits, and
    /// Math.PI would change if it passed through a float.
    /// </summary>
    static Profile Sample() => new()
    {
        playerName = "Rennfahrer 赛车",
        lastSelectID = 7,
        disableBGM = true,
        resolutionScale = 0.75f,
        stamp = -1234567890123L,
        ratio = Math.PI,
        flags = 0xA5,
        position = new Vector3(1.5f, -2f, 1e6f),
        indexes = [3, 0, -1],
        layout = [0.5f, float.MaxValue],
    };

    static Log QuietLog() => new() { WriteToConsole = false };

    [Fact]
    public void Every_field_kind_reads_back_as_written()
    {
        using var dir = new TempFolder();
        var log = QuietLog();
        var path = dir.File("Save.bin");
        Assert.True(BinaryRecordFile.Save(path, Sample(), log));

        var back = BinaryRecordFile.Load<Profile>(path, log);
        Assert.NotNull(back);
        var s = Sample();
        Assert.Equal(s.playerName, back.playerName);
        Assert.Equal(s.lastSelectID, back.lastSelectID);
        Assert.Equal(s.disableBGM, back.disableBGM);
        Assert.Equal(s.resolutionScale, back.resolutionScale);
        Assert.Equal(s.stamp, back.stamp);
        Assert.Equal(s.ratio, back.ratio);
        Assert.Equal(s.flags, back.flags);
        Assert.Equal(s.position, back.position);
        Assert.Equal(s.indexes, back.indexes);
        Assert.Equal(s.layout, back.layout);
    }

    [Fact]
    public void A_fresh_record_round_trips_its_empty_values()
    {
        // A null string is written as an empty one, so it comes back as "" and not as null.
        var bytes = BinaryRecordFile.Encode(new Profile { playerName = null! });
        // Filled with other values first, so the checks below prove that decoding overwrites
        // fields even with zero or empty data.
        var back = new Profile { playerName = "x", lastSelectID = 9, indexes = [1] };
        Assert.True(BinaryRecordFile.TryDecode(bytes, back, out var problem), problem);
        Assert.Equal("", back.playerName);
        Assert.Equal(0, back.lastSelectID);
        Assert.Empty(back.indexes);
    }

    // Offset of the payload in a Profile file: magic 4, format 2, name length 1, "Profile" 7, version 4, length 4.
    const int PayloadStart = 22;

    /// <summary>
    /// Recomputes the checksum over everything but the last four bytes, where it is stored. It
    /// changes the given array and returns that same one. With a valid checksum the damage gets
    /// past that check and has to be caught while the fields are read.
    /// </summary>
    static byte[] WithFixedCrc(byte[] file)
    {
        var crc = Crc32.Compute(file.AsSpan(0, file.Length - 4));
        BitConverter.GetBytes(crc).CopyTo(file, file.Length - 4);
        return file;
    }

    /// <summary>
    /// Counted in bytes, not characters: 11 for "Rennfahrer " and 3 for each of the two Chinese
    /// characters make 17.
    /// </summary>
    static readonly int NameBytes = System.Text.Encoding.UTF8.GetByteCount(Sample().playerName);

    /// <summary>
    /// Returns the damaged bytes for a named case, or null when no file should exist. An unknown
    /// name throws, so a misspelt InlineData can't pass unnoticed.
    /// </summary>
    static byte[]? CorruptFile(string kind)
    {
        var good = BinaryRecordFile.Encode(Sample());
        byte[] copy = (byte[])good.Clone();
        switch (kind)
        {
            case "missing": return null;
            case "empty": return [];
            case "header only": return good[..PayloadStart];
            // Cuts off the 4 checksum bytes and the last 5 bytes of the payload.
            case "truncated payload": return good[..(good.Length - 9)];
            case "last byte missing": return good[..^1];
            case "extra byte": return [.. good, 0];
            case "wrong magic": copy[0] ^= 0x20; return copy;
            case "newer format": copy[4] = 2; return copy;
            // Hits the third letter of the name and turns "Ren" into "Reo". The text stays valid,
            // so it takes the checksum to reveal the change.
            case "flipped payload bit": copy[PayloadStart + 6] ^= 0x01; return copy;
            case "other record version": return BinaryRecordFile.Encode(new Profile { version = 3 });
            case "other record kind": return BinaryRecordFile.Encode(new Other());
            case "random garbage":
                // The fixed seed keeps the garbage the same from run to run.
                var rnd = new Random(42);
                var junk = new byte[good.Length];
                rnd.NextBytes(junk);
                return junk;
            case "huge string length, valid checksum":
                BitConverter.GetBytes(int.MaxValue).CopyTo(copy, PayloadStart);
                return WithFixedCrc(copy);
            case "bool byte out of range, valid checksum":
                // name length and its UTF-8 bytes, then lastSelectID: the bool follows.
                copy[PayloadStart + 4 + NameBytes + 4] = 7;
                return WithFixedCrc(copy);
            case "negative array length, valid checksum":
                // Skips the name (4 + 17), lastSelectID 4, disableBGM 1, resolutionScale 4, stamp
                // 8, ratio 8, flags 1 and position 12, which leads to the length of indexes at
                // byte 81.
                int arrayAt = PayloadStart + 4 + NameBytes + 4 + 1 + 4 + 8 + 8 + 1 + 12;
                BitConverter.GetBytes(-1).CopyTo(copy, arrayAt);
                return WithFixedCrc(copy);
            case "payload length lies, valid checksum":
                // The payload length is the last header field, in the four bytes just before the
                // payload.
                BitConverter.GetBytes(3).CopyTo(copy, PayloadStart - 4);
                return WithFixedCrc(copy);
            default: throw new ArgumentException(kind);
        }
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("empty")]
    [InlineData("header only")]
    [InlineData("truncated payload")]
    [InlineData("last byte missing")]
    [InlineData("extra byte")]
    [InlineData("wrong magic")]
    [InlineData("newer format")]
    [InlineData("flipped payload bit")]
    [InlineData("other record version")]
    [InlineData("other record kind")]
    [InlineData("random garbage")]
    [InlineData("huge string length, valid checksum")]
    [InlineData("bool byte out of range, valid checksum")]
    [InlineData("negative array length, valid checksum")]
    [InlineData("payload length lies, valid checksum")]
    public void An_unreadable_file_counts_as_absent_and_can_be_overwritten(string kind)
    {
        using var dir = new TempFolder();
        var path = dir.File("Save.bin");
        var bytes = CorruptFile(kind);
        if (bytes != null) File.WriteAllBytes(path, bytes);
        var log = QuietLog();
        using var lines = log.Capture();

        Assert.Null(BinaryRecordFile.Load<Profile>(path, log));
        // Loading reports exactly one line. A missing file is normal on a first start and so only
        // Info; a damaged one is a Warning.
        var line = Assert.Single(lines.Lines);
        Assert.Contains(path, line.Message);
        Assert.Equal(kind == "missing" ? LogLevel.Info : LogLevel.Warning, line.Level);

        // Start-up goes on: the next save replaces the bad file.
        Assert.True(BinaryRecordFile.Save(path, Sample(), log));
        Assert.Equal(7, BinaryRecordFile.Load<Profile>(path, log)!.lastSelectID);
    }

    [Fact]
    public void A_directory_in_place_of_the_file_is_absent_and_a_write_to_it_fails_without_throwing()
    {
        using var dir = new TempFolder();
        var path = dir.File("Save.bin");
        Directory.CreateDirectory(path);
        var log = QuietLog();
        using var lines = log.Capture();

        Assert.Null(BinaryRecordFile.Load<Profile>(path, log));
        Assert.False(BinaryRecordFile.Save(path, Sample(), log));
        // One line for the failed load and one for the failed save.
        Assert.Equal(2, lines.Lines.Count);
        Assert.Equal([path], Directory.GetFileSystemEntries(dir.Path)); // no temporary file left behind
    }

    [Fact]
    public void Saving_replaces_the_old_file_whole_and_leaves_no_temporary_files()
    {
        using var dir = new TempFolder();
        var path = Path.Combine(dir.Path, "profiles", "one", "Save.bin"); // folders are made on demand
        var log = QuietLog();
        Assert.True(BinaryRecordFile.Save(path, new Profile { playerName = "a much longer first name", lastSelectID = 1 }, log));
        // The second record is shorter on purpose: if the old bytes were overwritten in place, a
        // tail would remain, and a file with extra bytes does not load.
        Assert.True(BinaryRecordFile.Save(path, new Profile { playerName = "b", lastSelectID = 2 }, log));

        var back = BinaryRecordFile.Load<Profile>(path, log)!;
        Assert.Equal(("b", 2), (back.playerName, back.lastSelectID));
        Assert.Equal([path], Directory.GetFileSystemEntries(Path.GetDirectoryName(path)!));
    }

    [Fact]
    public void A_record_that_cannot_be_encoded_keeps_the_previous_file()
    {
        using var dir = new TempFolder();
        var path = dir.File("Save.bin");
        var log = QuietLog();
        Assert.True(BinaryRecordFile.Save(path, Sample(), log));

        // One character over the limit makes the encoding fail, and Save must report that before
        // it touches the existing file.
        var tooLong = new Profile { playerName = new string('x', RecordFields.DefaultMaxStringLength + 1) };
        Assert.False(BinaryRecordFile.Save(path, tooLong, log));
        Assert.Equal(Sample().playerName, BinaryRecordFile.Load<Profile>(path, log)!.playerName);
    }
}
