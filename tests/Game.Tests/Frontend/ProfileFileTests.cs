/*
 * Checks that the lobby's choices survive in the KartSave and KartUID files, and that start-up
 * copes when those files are missing or unreadable. Tests write records through the fixture's file
 * store or through a role start, then load a lobby and compare its fields, options and profile.
 * Files have to be in place before LoadLobby, since that is when they are read. Damage spoils one
 * good file in a chosen way for the theory.
 */
using KartEngine;

namespace KartGame.Tests.Frontend;

public class ProfileFileTests
{
    [Fact]
    public void SaveRecordRoundTripsEveryField()
    {
        using var f = new LobbyFixture();
        var written = new KartSave
        {
            playerName = "Zoë", lastSelectID = 7, leftRightHandleType = 1, disableBGM = true,
            graphicQuality = 3, screenResolution = 1, preferFrameRate = 2,
        };
        Assert.True(f.files.SaveRecord(KartSave.FileName, written));
        Assert.True(f.files.SaveRecord(KartUID.FileName, new KartUID { vantorID = -42 }));

        var read = f.files.LoadRecord<KartSave>(KartSave.FileName)!;
        // The records are compared field by field as tuples, which compare by value; two
        // separately created records need not count as equal.
        Assert.Equal((written.playerName, written.lastSelectID, written.leftRightHandleType, written.disableBGM,
                written.graphicQuality, written.screenResolution, written.preferFrameRate),
            (read.playerName, read.lastSelectID, read.leftRightHandleType, read.disableBGM,
                read.graphicQuality, read.screenResolution, read.preferFrameRate));
        Assert.Equal(-42, f.files.LoadRecord<KartUID>(KartUID.FileName)!.vantorID);
    }

    [Fact]
    public void ASavedProfileComesBackInTheNextLobby()
    {
        using var f = new LobbyFixture();
        f.LoadLobby();
        f.lobby.nameInputText!.text = "Rin";
        f.lobby.characterSelect!.characterButtonList[5]!.Press();
        f.lobby.leftRightHandleOptions!.NextValue();    // Buttons
        f.lobby.resolutionScaleOptions!.JumpToIndex(0); // 0.5
        f.lobby.frameRateOptions!.JumpToIndex(2);       // 120
        f.lobby.StartGameHost();
        f.ReturnToLobby();

        // A new world with the same folder is a new run of the app.
        using var again = new LobbyFixture();
        // The folder must be redirected before LoadLobby, or the new world would look in its own
        // empty one and find no save.
        AppSettings.For(again.world).dataDirectory = f.data.Path;
        again.LoadLobby();
        var lobby = again.lobby;
        Assert.Equal("Rin", lobby.nameInputText!.text);
        Assert.Equal(5, lobby.currentSelect);
        Assert.Equal(5, lobby.characterSelect!.currentSelectID);
        Assert.Equal(("Buttons", "0.5", "120"),
            (lobby.leftRightHandleOptions!.GetCurrentStrValue(), lobby.resolutionScaleOptions!.GetCurrentStrValue(), lobby.frameRateOptions!.GetCurrentStrValue()));
        var profile = again.profile;
        // The options show text, while the profile holds the values in use: "Buttons" is handle
        // type 1 and "0.5" is the factor 0.5.
        Assert.Equal((1, 0.5f, 120), (profile.leftRightHandleType, profile.resolutionScale, profile.preferFrameRate));
    }

    [Fact]
    public void WithoutFilesTheLobbyKeepsItsDefaultsAndWritesNothing()
    {
        using var f = new LobbyFixture();
        f.LoadLobby();
        var lobby = f.lobby;
        Assert.Equal("", lobby.nameInputText!.text);
        // No character from a file; the profile's first frame presses button 0.
        Assert.Equal(0, lobby.currentSelect);
        Assert.Equal(2, lobby.graphicQualityOptions!.currentIndex);
        // The lobby runs at the profile's first rate and its option shows that rate.
        Assert.Equal(("30", 30), (lobby.frameRateOptions!.GetCurrentStrValue(), AppSettings.For(f.world).targetFrameRate));
        // With no stored id, the field for entering one stays visible.
        Assert.True(lobby.uidInputField!.gameObject.activeSelf);
        Assert.Equal(0, f.profile.vantorID);
        // Loading alone must not create files; a role start is what saves in the tests above.
        Assert.Empty(Directory.GetFiles(f.data.Path));
    }

    public static TheoryData<string, string> UnreadableFiles => new()
    {
        { KartSave.FileName, "empty" },
        { KartSave.FileName, "garbage" },
        { KartSave.FileName, "truncated" },
        { KartSave.FileName, "other record" },
        { KartSave.FileName, "folder" },
        { KartSave.FileName, "fifo" },       // opening it would wait for a writer forever
        { KartSave.FileName, "oversized" },
        { KartUID.FileName, "empty" },
        { KartUID.FileName, "garbage" },
        { KartUID.FileName, "truncated" },
        { KartUID.FileName, "other record" },
        { KartUID.FileName, "folder" },
        { KartUID.FileName, "fifo" },
        { KartUID.FileName, "oversized" },
    };

    [Theory]
    [MemberData(nameof(UnreadableFiles))]
    public async Task AFileThatCannotBeReadCountsAsAbsentAndStartUpGoesOn(string broken, string how)
    {
        using var f = new LobbyFixture();
        // The other file is good and must still be used.
        f.files.SaveRecord(KartSave.FileName, new KartSave { playerName = "Good", lastSelectID = 3, graphicQuality = 1 });
        // Both records are written in good form first, because Damage reads the existing file and
        // alters one of the two.
        f.files.SaveRecord(KartUID.FileName, new KartUID { vantorID = 77 });
        Damage(f, broken, how);

        // A start-up that hangs on the file fails here instead of hanging the run.
        var load = Task.Run(f.LoadLobby);
        Assert.True(await Task.WhenAny(load, Task.Delay(TimeSpan.FromSeconds(20))) == load, "start-up hung on the file");
        // WhenAny does not rethrow what the load threw, so the finished task is awaited to bring
        // out its exception.
        await load;
        var lobby = f.lobby;

        bool saveBroken = broken == KartSave.FileName;
        Assert.Equal(saveBroken ? "" : "Good", lobby.nameInputText!.text);
        Assert.Equal(saveBroken ? 0 : 3, lobby.currentSelect);
        // Index 2 is the default and 1 is the saved value, so the result tells whether the file
        // was used.
        Assert.Equal(saveBroken ? 2 : 1, lobby.graphicQualityOptions!.currentIndex);
        // The two files are independent. A broken save leaves the id at 77, and a broken id file
        // gives 0 while name, character and quality still come from the save.
        Assert.Equal(saveBroken ? 77 : 0, f.profile.vantorID);
        // The id field is shown exactly when no id could be read, so it is hidden when the save is
        // the broken one.
        Assert.Equal(!saveBroken, lobby.uidInputField!.gameObject.activeSelf);
        // The address was still read and handed on.
        Assert.Equal("http://127.0.0.1:1/RoomStatus", lobby.serverUI!.targetURL);
        Assert.DoesNotContain(f.log.Lines, l => l.Level == LogLevel.Error);
    }

    static void Damage(LobbyFixture f, string file, string how)
    {
        var path = f.data.File(file);
        // Read before anything is changed, since the truncated case needs the valid bytes. The
        // file must therefore already exist.
        byte[] good = File.ReadAllBytes(path);
        switch (how)
        {
            case "empty": File.WriteAllBytes(path, []); break;
            case "garbage": File.WriteAllBytes(path, "this is not a profile at all"u8.ToArray()); break;
            case "truncated": File.WriteAllBytes(path, good[..(good.Length / 2)]); break;
            case "other record":
                // Writes a well-formed record of the wrong kind, so the reader has to notice the
                // type and not merely bad bytes.
                if (file == KartSave.FileName) f.files.SaveRecord(file, new KartUID { vantorID = 5 });
                else f.files.SaveRecord(file, new KartSave { playerName = "x" });
                break;
            case "folder":
                // The file has to go first, because a folder cannot be created under a name that
                // is taken.
                File.Delete(path);
                Directory.CreateDirectory(path);
                break;
            case "fifo":
                File.Delete(path);
                SpecialFiles.MakeFifo(path);
                break;
            case "oversized":
                // The valid record stays at the front and the length grows to 64 MiB (64 ×
                // 1,048,576 bytes), so it is the size that makes this file unacceptable.
                using (var s = File.OpenWrite(path)) s.SetLength(64L << 20); // sparse: no time or disk spent
                break;
        }
    }

    [Fact]
    public void ARoleStartReplacesAnUnreadableSave()
    {
        using var f = new LobbyFixture();
        File.WriteAllText(f.data.File(KartSave.FileName), "junk");
        f.LoadLobby();
        f.lobby.nameInputText!.text = "Ada";
        f.lobby.StartGameClient();
        // Reading the name back proves that the junk was replaced by a readable record and did not
        // block the save.
        Assert.Equal("Ada", f.files.LoadRecord<KartSave>(KartSave.FileName)!.playerName);
    }
}
