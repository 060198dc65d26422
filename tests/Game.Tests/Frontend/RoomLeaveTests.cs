/*
 * Checks what happens when a stay in a networked room ends, and how a typed server address is
 * split and used. The room tests build a host and a joiner in one rig; the joiner's world has the
 * return component and a marker object in place of the lobby scene, so finding the marker proves
 * that the lobby was loaded. Each room test brings about an ending, steps the rig and reads the
 * message held by the joiner's notice service. The lobby tests start from the other end: they
 * store a notice or type an address, tick the lobby, and check its text, the profile and whether
 * the room loaded.
 */
using KartEngine;
using KartEngine.Networking;
using KartGame.Tests.Race;
using KartGame.Tests.UI;
using static KartGame.RacingGameController;

namespace KartGame.Tests.Frontend;

/// <summary>
/// A room left against the player's will: refused, kicked, the server gone or never reached. The player goes
/// back to the lobby, which says what happened; an address with a port is taken as typed.
/// </summary>
public class RoomLeaveTests
{
    const string LobbyMarker = "LobbyMarker";

    /// <summary>A player's or spectator's room with the return to the lobby, and a stand-in lobby that marks its load.</summary>
    static RacePeer Joiner(RaceRig rig, RacePeer server, string name, bool spectator = false, bool connect = true)
    {
        var p = rig.Peer(name, new TestProfile { localPlayerName = name, isInObserverMode = spectator }, o =>
        {
            SceneHudRig.RealHud(o, KartGame.Spectator.CarObserverTemplate.Path);
            // The delegate in place so far is captured before it is replaced; calling o.addHud
            // from inside the new lambda would make it call itself without end.
            var build = o.addHud!;
            o.addHud = root =>
            {
                root.AddComponent<ReturnToLobbyOnLoss>();
                // Registered under the real lobby scene's name, so whatever loads that scene
                // leaves only the marker object, which InLobby looks for.
                root.world.Scenes.Register(KartGame.Net.RacingNetworkManagerAutoConnect.LobbyScene, _ => new GameObject(World.Current, LobbyMarker));
                return build(root);
            };
        });
        // Copied from the port the server's transport really uses, so the server must be up before
        // a joiner is made.
        p.net.port = server.net.transport!.LocalPort;
        if (connect) Assert.True(p.In(r => r.StartClient()));
        return p;
    }

    static bool InLobby(RacePeer p) => p.world.Find(LobbyMarker) != null;
    /// <summary>
    /// Null both when no notice service was registered and when its message is empty of a reason,
    /// so a null check covers both.
    /// </summary>
    static string? Notice(RacePeer p) => p.world.GetService<RoomLeaveNotice>()?.message;

    public enum Case { RoomFullOnAHost, RacingNow, Kicked, ServerGone, NobodyThere }

    [Theory]
    [InlineData(Case.RoomFullOnAHost, "is full")]
    [InlineData(Case.RacingNow, "is racing; join again when the race is over")]
    [InlineData(Case.Kicked, "removed you from the room")]
    [InlineData(Case.ServerGone, "closed the connection")]
    [InlineData(Case.NobodyThere, "No server answered at")]
    public void ARoomLeftAgainstThePlayersWillEndsInTheLobbyWithTheReason(Case what, string said)
    {
        using var rig = new RaceRig();
        var host = rig.Host("Hana");
        // With a limit of 1 the host's own player fills the room, so Bob is turned away.
        if (what == Case.RoomFullOnAHost) host.world.SetService(new KartGame.Net.RoomLimits { maxHumanPlayers = 1 });
        if (what == Case.RacingNow)
        {
            rig.Player(host, "Cato");
            host.Do(r => { r.currentCarMapID = 1; r.GameStartTriggerByButton(2); });
            // The race has to be running before Bob connects, or he would meet a room that is
            // still open.
            Assert.True(rig.Until(() => host.race.roomIsInRacing, 5f));
        }

        RacePeer joiner;
        if (what == Case.NobodyThere)
        {
            joiner = Joiner(rig, host, "Bob", connect: false);
            // The port is swapped between building the peer and starting its client, which is why
            // Joiner is told not to connect.
            joiner.net.port = FreePort();
            joiner.Do(r => r.StartClient());
        }
        else joiner = Joiner(rig, host, "Bob");

        if (what is Case.Kicked or Case.ServerGone)
        {
            // Kicking needs Bob's kart and its netId, and a closed connection needs one that was
            // open, so both cases wait until he is in.
            Assert.True(rig.Until(() => joiner.kart.IsAlive(), 3f), "Bob never got in");
            if (what == Case.Kicked)
            {
                // Bob's kart object lives in his own world; the host's copy of it is found through
                // the shared net id.
                var bobOnHost = host.race.GetCarBaseByNetID(joiner.kart!.netId)!;
                host.Do(r => r.KickRelatePlayerInRoom(bobOnHost));
            }
            else host.net.Shutdown();
        }

        Assert.True(rig.Until(() => InLobby(joiner), 15f), $"Bob stayed in the room ({what})");
        Assert.Contains(said, Notice(joiner));
        Assert.False(joiner.net.isClient);
        // Only ServerGone shuts the host down. In the other cases, losing or refusing one joiner
        // must leave the host serving.
        if (what != Case.ServerGone) Assert.True(host.net.isServer);
    }

    [Fact]
    public void LeavingOfOnesOwnAccordAndAHostsOwnClientShowNothing()
    {
        using var rig = new RaceRig();
        var host = rig.Host("Hana");
        // The host carries the same component as a joiner, so its null notice shows that the
        // component stays quiet there, not that it is absent.
        host.race.gameObject.AddComponent<ReturnToLobbyOnLoss>();
        var bob = Joiner(rig, host, "Bob");
        Assert.True(rig.Until(() => bob.kart.IsAlive(), 3f));
        bob.Do(r => r.manager.StopClient());
        // Time passes after the stop so that a late notice or scene load would still be caught.
        rig.Seconds(1f);
        Assert.Null(Notice(bob));
        Assert.False(InLobby(bob));
        Assert.Null(Notice(host));
    }

    /// <summary>
    /// Binding to port 0 makes the system choose an unused port; the socket is closed on return, so
    /// nothing of this test listens there.
    /// </summary>
    static int FreePort()
    {
        using var probe = new System.Net.Sockets.UdpClient(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0));
        return ((System.Net.IPEndPoint)probe.Client.LocalEndPoint!).Port;
    }

    /// <summary>
    /// A null port means that none was typed. Brackets separate an IPv6 host from its port, while a
    /// bare "::1" is all host. 65535 is the highest port accepted; 0 and 70000 fall outside the
    /// range.
    /// </summary>
    [Theory]
    [InlineData("127.0.0.1:7001", "127.0.0.1", 7001, true)]
    [InlineData(" 10.0.0.5 : 7001 ", "10.0.0.5", 7001, true)]
    [InlineData("kart.example:65535", "kart.example", 65535, true)]
    [InlineData("[::1]:7001", "::1", 7001, true)]
    [InlineData("::1", "::1", null, true)]
    [InlineData("10.0.0.5", "10.0.0.5", null, true)]
    [InlineData("10.0.0.5:0", "", null, false)]
    [InlineData("10.0.0.5:70000", "", null, false)]
    [InlineData("10.0.0.5:port", "", null, false)]
    public void AnAddressKeepsItsPort(string typed, string host, int? port, bool ok)
    {
        Assert.Equal(ok, LeaveReasons.TrySplitAddress(typed, out var h, out var p, out var problem));
        if (!ok) { Assert.Contains("port from 1 to 65535", problem); return; }
        Assert.Equal(host, h.Trim());
        Assert.Equal(port, p);
    }
}

/// <summary>The lobby side: the notice of the last room left, and typed addresses with ports.</summary>
public class LobbyLeaveNoticeTests
{
    static KartEngine.UI.Text NoticeText(LobbyFixture f) => f.lobby.leaveNotice!.text!;

    [Fact]
    public void TheLobbySaysWhyTheLastRoomWasLeftOnceAndThenForgetsIt()
    {
        using var f = new LobbyFixture(hostIp: "10.9.8.7:55200");
        f.world.SetService(new RoomLeaveNotice { message = LeaveReasons.Describe(LeaveReasons.Kicked, "10.9.8.7:55201") });
        f.LoadLobby();
        f.Ticks(2);
        Assert.True(NoticeText(f).gameObject.activeInHierarchy);
        Assert.Equal("The room's host removed you from the room.", NoticeText(f).text);
        // Showing the message clears it but leaves the service registered, which is why the second
        // load below finds nothing to show.
        Assert.Null(f.world.GetService<RoomLeaveNotice>()!.message);

        // The lobby loaded again later has nothing to say.
        using (f.world.Enter()) f.world.Scenes.LoadScene(Content.Scenes.CarSelect.Name);
        f.Ticks(2);
        Assert.False(NoticeText(f).gameObject.activeInHierarchy);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AnAddressWithAPortIsJoinedOrWatchedThere(bool watch)
    {
        using var f = new LobbyFixture(hostIp: "10.9.8.7:55200");
        f.LoadLobby();
        f.lobby.ipInputText!.text = "192.168.1.50:7001";
        if (watch) f.lobby.StartGameObserve(); else f.lobby.StartGameClient();
        var p = f.profile;
        // The typed text is split into address and port. Client mode is on for watching too; only
        // the observer flag follows the chosen button.
        Assert.Equal(("192.168.1.50", 7001, true, watch), (p.targetIp, p.targetPort, p.isClientMode, p.isInObserverMode));
        f.Ticks(2);
        Assert.True(f.RoomLoaded);
    }

    [Fact]
    public void AnAddressWithAnUnusablePortIsRefusedWithAMessage()
    {
        using var f = new LobbyFixture(hostIp: "10.9.8.7:55200");
        f.LoadLobby();
        f.lobby.ipInputText!.text = "192.168.1.50:99999";
        f.lobby.StartGameClient();
        f.Ticks(2);
        Assert.False(f.RoomLoaded);
        Assert.True(NoticeText(f).gameObject.activeInHierarchy);
        Assert.Contains("port from 1 to 65535", NoticeText(f).text);
        // Mended, it goes.
        f.lobby.ipInputText.text = "192.168.1.50:7002";
        // The same lobby is used again without a reload, so a refused start must leave it able to
        // start.
        f.lobby.StartGameClient();
        f.Ticks(2);
        Assert.True(f.RoomLoaded);
        Assert.Equal(7002, f.profile.targetPort);
    }
}
