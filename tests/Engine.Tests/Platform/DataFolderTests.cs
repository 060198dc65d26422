/*
 * Checks where DataFolders looks for packaged and persistent files and that worlds keep their
 * saved records apart. The path tests build DataFolders directly from AppSettings, one of them
 * with a lookup function in place of the real environment. The last test goes through the For
 * methods, which find the settings and folders that belong to a world.
 */
namespace KartEngine.Tests.Platform;

public class DataFolderTests
{
    sealed class Uid : IBinaryRecord
    {
        public int vantorID;
        public string RecordName => "KartUID";
        public int RecordVersion => 1;
        public void Fields(RecordFields f) => f.Field(ref vantorID);
    }

    /// <summary>
    /// An override is used exactly as given, without the KartRacer subfolder, and an empty one
    /// counts as none. XDG_DATA_HOME is used only when it is an absolute path; null, empty and
    /// relative values fall back to .local/share under the home folder.
    /// </summary>
    [Theory]
    [InlineData(null, "/srv/xdg", "/home/racer", "/srv/xdg/KartRacer")]
    [InlineData(null, null, "/home/racer", "/home/racer/.local/share/KartRacer")]
    [InlineData(null, "", "/home/racer", "/home/racer/.local/share/KartRacer")]
    [InlineData(null, "relative/xdg", "/home/racer", "/home/racer/.local/share/KartRacer")]
    [InlineData("/srv/profile-two", "/srv/xdg", "/home/racer", "/srv/profile-two")]
    [InlineData("", "/srv/xdg", "/home/racer", "/srv/xdg/KartRacer")]
    public void Persistent_folder_follows_override_then_xdg_then_home(string? overrideDir, string? xdg, string home, string expected)
    {
        var env = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = xdg, ["HOME"] = home };
        // The lookup reads from the dictionary, so the result does not depend on the machine's own
        // variables and the test changes none of them.
        var folders = new DataFolders(new AppSettings { dataDirectory = overrideDir }, null, n => env.GetValueOrDefault(n));
        Assert.Equal(expected, folders.persistentDataPath);
    }

    [Fact]
    public void Packaged_folder_is_data_beside_the_program_unless_overridden()
    {
        var settings = new AppSettings();
        var folders = new DataFolders(settings);
        Assert.Equal(Path.Combine(AppContext.BaseDirectory, "data"), folders.packagedDataPath);

        using var dir = new TempFolder();
        // Set after the folders object was created: the path must follow the current settings and
        // not a copy made at construction.
        settings.packagedDataDirectory = dir.Path;
        Assert.Equal(dir.File("hostIP.txt"), folders.PackagedFile("hostIP.txt"));
    }

    [Fact]
    public void Packaged_text_is_read_verbatim_and_a_missing_file_is_null()
    {
        using var dir = new TempFolder();
        File.WriteAllText(dir.File("hostIP.txt"), "lobby.example:55200\n");
        var log = new Log { WriteToConsole = false };
        using var lines = log.Capture();
        var folders = new DataFolders(new AppSettings { packagedDataDirectory = dir.Path }, log);

        // The line break at the end is kept, so callers that need a bare value have to trim it
        // themselves.
        Assert.Equal("lobby.example:55200\n", folders.ReadPackagedText("hostIP.txt"));
        Assert.Null(folders.ReadPackagedText("absent.txt"));
        Assert.True(lines.Contains("absent.txt"));
    }

    [Fact]
    public void Each_world_keeps_its_records_in_its_own_folder()
    {
        // Declared before the worlds, so the folders are disposed after them and outlast both.
        using var a = new TempFolder();
        using var b = new TempFolder();
        using var host = new World("host");
        using var client = new World("client");
        host.Log.WriteToConsole = client.Log.WriteToConsole = false;
        AppSettings.For(host).dataDirectory = a.Path;
        AppSettings.For(client).dataDirectory = b.Path;

        // Both worlds use the same file name with different numbers, so a shared folder would make
        // the second save replace the first and the host would read 20.
        Assert.True(DataFolders.For(host).SaveRecord("UID.bin", new Uid { vantorID = 10 }));
        Assert.True(DataFolders.For(client).SaveRecord("UID.bin", new Uid { vantorID = 20 }));

        Assert.Equal(10, DataFolders.For(host).LoadRecord<Uid>("UID.bin")!.vantorID);
        Assert.Equal(20, DataFolders.For(client).LoadRecord<Uid>("UID.bin")!.vantorID);
        Assert.True(File.Exists(a.File("UID.bin")) && File.Exists(b.File("UID.bin")));

        // Deleting in one world must leave the file of the same name in the other.
        Assert.True(DataFolders.For(host).DeletePersistentFile("UID.bin"));
        Assert.False(DataFolders.For(host).PersistentFileExists("UID.bin"));
        Assert.True(DataFolders.For(client).PersistentFileExists("UID.bin"));
    }
}
