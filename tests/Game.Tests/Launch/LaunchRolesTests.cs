/*
 * Checks how command-line words become a launch role and how that role reaches the game.
 * LaunchRoles.Parse sorts the words into a role, an address, a name, errors and the words left
 * over, and Apply then writes the result into the world's LocalCarInfo and returns a scene name.
 * The first tests look only at what Parse gives back, the later ones apply it to a fresh World and
 * read the profile. The last test adds a save file and the leftover options, where the order of
 * the calls decides which value wins.
 */
using KartEngine;
using KartGame.Content;

namespace KartGame.Tests.Launch;

public class LaunchRolesTests
{
    [Theory]
    [InlineData(new[] { "--host" }, LaunchRoles.Role.Host, null, 0)]
    [InlineData(new[] { "--join", "192.0.2.7:7000" }, LaunchRoles.Role.Join, "192.0.2.7", 7000)]
    [InlineData(new[] { "--watch", "[::1]:7001" }, LaunchRoles.Role.Watch, "::1", 7001)]
    [InlineData(new[] { "--width", "800" }, LaunchRoles.Role.None, null, 0)]
    public void Roles_and_addresses_are_read(string[] args, LaunchRoles.Role role, string? host, int port)
    {
        var r = LaunchRoles.Parse(args);
        Assert.Empty(r.errors);
        Assert.Equal(role, r.role);
        Assert.Equal(host, r.host);
        Assert.Equal(port, r.port);
        Assert.Equal(role != LaunchRoles.Role.None, r.HasRole);
    }

    /// <summary>
    /// Each row breaks one rule: a missing value, an address without a port, a port of 0 or above
    /// 65535, an empty host, two roles at once, or a character number out of range.
    /// </summary>
    [Theory]
    [InlineData("--join")]
    [InlineData("--join", "nohostport")]
    [InlineData("--join", "host:0")]
    [InlineData("--join", "host:70000")]
    [InlineData("--join", ":7000")]
    [InlineData("--host", "--join", "a:1")]
    [InlineData("--character", "99")]
    [InlineData("--character", "-1")]
    [InlineData("--name")]
    public void Bad_roles_are_errors_and_start_nothing(params string[] args)
    {
        var r = LaunchRoles.Parse(args);
        Assert.NotEmpty(r.errors);
        Assert.False(r.HasRole);
    }

    [Fact]
    public void Other_options_pass_through_in_order_and_names_are_cleaned()
    {
        // The raw name has 50 characters; the leading spaces and the control character go, and the
        // rest is cut to 32.
        var r = LaunchRoles.Parse(new[] { "--fps", "30", "--host", "--name", "  Ann\u0007ie  " + new string('x', 40), "--phone" });
        // "--name" takes its value with it, while "30" must stay behind "--fps" because the
        // leftovers are parsed again as ordered pairs.
        Assert.Equal(new[] { "--fps", "30", "--phone" }, r.rest);
        Assert.StartsWith("Annie", r.name);
        Assert.Equal(32, r.name!.Length);
    }

    [Fact]
    public void A_join_role_fills_the_profile_and_starts_in_the_room()
    {
        using var w = new World();
        var r = LaunchRoles.Parse(new[] { "--join", "192.0.2.7:7000", "--name", "Bob", "--character", "3" });
        Assert.Equal("RoomScene", r.Apply(w));
        var info = LocalCarInfo.For(w)!;
        Assert.Equal("Bob", info.localPlayerName);
        Assert.Equal(3, info.localPlayerPluginID);
        Assert.True(info.isClientMode);
        Assert.False(info.isInObserverMode);
        Assert.Equal("192.0.2.7", info.targetIp);
        Assert.Equal(7000, info.targetPort);
    }

    [Fact]
    public void A_host_role_hosts_on_this_machine()
    {
        using var w = new World();
        LaunchRoles.Parse(new[] { "--host" }).Apply(w);
        var info = LocalCarInfo.For(w)!;
        Assert.False(info.isClientMode);
        // A host gives no address, so the loopback address fills the target.
        Assert.Equal(LocalCarInfo.LoopbackAddress, info.targetIp);
    }

    /// <summary>
    /// A start from the command line takes the lobby's saved choices, as the lobby's own start would, and
    /// the options given win over them: command line, then "Save.bin", then the defaults.
    /// </summary>
    [Theory]
    [InlineData("--host", true, "Saved", 5, 120, 1, true, 3)]
    [InlineData("--host --fps 45 --quality 1 --name Cli --character 2", true, "Cli", 2, 45, 1, true, 1)]
    [InlineData("--watch 192.0.2.7:7000", true, "Saved", 5, 120, 1, true, 3)]
    [InlineData("--host --fps 200", false, "Player", 0, 200, 0, false, 0)]
    [InlineData("--host", false, "Player", 0, 30, 0, false, 0)]
    public void Options_win_over_the_saved_profile_and_the_profile_over_defaults(string line, bool saved,
        string name, int character, int fps, int steering, bool musicOff, int quality)
    {
        using var w = new World();
        w.Log.WriteToConsole = false;
        var dir = Directory.CreateTempSubdirectory("kartracer-launch-").FullName;
        try
        {
            var settings = AppSettings.For(w);
            // Set before the save is written, so the record lands in the temporary folder.
            settings.dataDirectory = dir;
            // Starting from 0 shows that an expected 3 came from the save and a 1 from "--quality
            // 1".
            settings.qualityLevel = 0;
            if (saved)
                DataFolders.For(w).SaveRecord(KartSave.FileName, new KartSave
                {
                    playerName = "Saved", lastSelectID = 5, leftRightHandleType = 1, disableBGM = true,
                    graphicQuality = 3, screenResolution = 0, preferFrameRate = 2,
                });
            var roles = LaunchRoles.Parse(line.Split(' '));
            // The options go in before the role is applied, so a saved rate or quality that
            // overwrote them would show: "--fps 45" must survive the saved 120.
            settings.Apply(AppCommandLine.Parse(roles.rest));
            roles.Apply(w);
            // The room's frame-rate keeper applies the profile's rate when it starts.
            using (w.Enter()) new GameObject(w, "Limit").AddComponent<LimitFrameRate>();
            // The added component needs a frame to start, so the rate is read only after this
            // tick.
            w.Tick(1f / 60f);

            var info = LocalCarInfo.For(w)!;
            Assert.Equal((name, character, steering, musicOff), (info.localPlayerName, info.localPlayerPluginID, info.leftRightHandleType, info.disableBGM));
            Assert.Equal((fps, quality), (settings.targetFrameRate, settings.qualityLevel));
            if (saved) Assert.Equal(0.5f, info.resolutionScale);
        }
        finally { Directory.Delete(dir, true); }
    }
}
