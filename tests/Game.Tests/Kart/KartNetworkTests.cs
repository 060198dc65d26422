/*
 * Checks what karts send each other between machines: who simulates a kart, how velocity,
 * steering, drifting and boosts travel, and what a model id or a teleport does on the other side.
 * KartSession holds the worlds of one session, joins them through an in-memory network and moves
 * them on together, so the runs need no real time. A test makes a host or server first, then its
 * clients, spawns a kart on the server and waits until the client has its copy. It then acts on
 * one side and ticks until the other side shows the result.
 */
using KartEngine.Networking.Diagnostics;
using System.Numerics;
using KartEngine;
using KartEngine.Networking;
using KartGame.Content;
using KartGame.Content.TestMaps;

namespace KartGame.Tests.Kart;

/// <summary>A host and clients, each a world with the flat map, over the in-process transport on one clock.</summary>
sealed class KartSession : IDisposable
{
    /// <summary>
    /// One tick in seconds. Waits given in seconds are turned into ticks with it, so 1 s means 50
    /// ticks.
    /// </summary>
    public const float Frame = 0.02f;
    /// <summary>
    /// The network's clock. Only Tick moves it, so messages in flight do not come due while a
    /// single world is ticked directly.
    /// </summary>
    double now;
    public readonly MemoryNetwork network;
    public readonly List<(World world, NetworkManager net)> peers = new();

    /// <summary>
    /// The delay of 0.01 s is shorter than one frame of 0.02 s. A message sent during one tick is
    /// therefore not due until the clock moves, and is due by the next tick.
    /// </summary>
    public KartSession() => network = new MemoryNetwork(() => now) { Latency = 0.01 };

    /// <summary>
    /// Adds one machine to the session. True for host starts a server that also plays, false a
    /// server alone, and null starts nothing, which Client uses because it must set the port first.
    /// </summary>
    public (World world, NetworkManager net) Peer(string name, bool? host)
    {
        var w = new World(name, 3);
        w.Log.WriteToConsole = false;
        KartTemplates.Register(w);
        KartTestMaps.Register(w);
        var net = NetworkManager.Get(w);
        net.transportFactory = () => new MemoryTransport(network);
        net.networkAddress = "127.0.0.1";
        KartTemplates.RegisterSpawnable(net);
        // Listed before anything below can fail, so Dispose cleans up this world even when loading
        // or starting does not succeed.
        peers.Add((w, net));
        var op = w.Scenes.LoadSceneAsync(KartTestMaps.FlatMap);
        // The map has to be loaded before networking starts. The world is ticked alone here and
        // gives up after ten ticks, so a scene that never finishes cannot hang the test.
        for (int i = 0; i < 10 && !op.isDone; i++) w.Tick(Frame);
        if (host == true) { net.port = 0; Assert.True(net.StartHost()); }
        else if (host == false) { net.port = 0; Assert.True(net.StartServer()); }
        return (w, net);
    }

    /// <summary>
    /// Joins a new client and returns it with the connection the server made for it, which Spawn
    /// needs as the owner of a kart.
    /// </summary>
    public (World world, NetworkManager net, NetworkConnection onServer) Client(NetworkManager server, string name)
    {
        var (w, net) = Peer(name, null);
        net.port = server.transport!.LocalPort;
        // Taken before the client starts, so that its connection is the one not in this set. This
        // works with earlier clients or a host's own connection already present; the Single below
        // fails if two new ones appear.
        var known = server.connections.Values.ToHashSet();
        Assert.True(net.StartClient());
        Assert.True(Until(() => net.isClientConnected && server.connections.Values.Any(c => !known.Contains(c) && c.isReady), 5f));
        return (w, net, server.connections.Values.Single(c => !known.Contains(c)));
    }

    public void Tick(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            // The clock moves before the worlds tick, so the peers see the same time within a
            // tick. They run in the order they were added, the server first in these tests.
            now += Frame;
            foreach (var p in peers) p.world.Tick(Frame);
        }
    }

    public bool Until(Func<bool> done, float seconds)
    {
        // The condition is tested before each tick and once more at the end, so a condition that
        // already holds costs no tick, and one met by the last tick still counts.
        for (int i = 0; i < seconds / Frame && !done(); i++) Tick();
        return done();
    }

    /// <summary>
    /// Must be called with the server's world and manager. With an owner, the kart becomes that
    /// connection's player; without one, it is an AI kart.
    /// </summary>
    public static CarBase Spawn(World server, NetworkManager net, Vector3 at, NetworkConnection? owner)
    {
        using var _ = server.Enter();
        var go = server.Templates.Instantiate(KartTemplates.KartPath, at, Quaternion.Identity);
        if (owner != null) Assert.True(net.AddPlayerForConnection(owner, go));
        else
        {
            // The driver, the marker and the flag are put on before the kart is spawned, so the
            // kart already counts as AI when networking starts it up.
            go.AddComponent<ScriptedDriver>();
            go.AddComponent<AIMarker>();
            go.GetComponent<CarBase>()!.isAI = true;
            Assert.True(net.Spawn(go));
        }
        return go.GetComponent<CarBase>()!;
    }

    /// <summary>
    /// Finds the same kart on another peer by its net id. The spawn must have arrived there first,
    /// which is why the tests wait for FindSpawned before calling this; earlier, the lookup gives
    /// null and this throws.
    /// </summary>
    public static CarBase CopyOf(NetworkManager net, CarBase car) => net.FindSpawned(car.netId)!.GetComponent<CarBase>()!;

    public void Dispose()
    {
        // Networking is shut down first, while the world it works on still exists.
        foreach (var p in peers) { p.net.Shutdown(); p.world.Dispose(); }
    }
}

public class KartNetworkTests
{
    [Fact]
    public void ClientSimulatesItsKartAndTheServerCopyFollowsAsAKinematicReplica()
    {
        using var s = new KartSession();
        var (hostWorld, host) = s.Peer("Host", host: true);
        var (clientWorld, client, conn) = s.Client(host, "Client");
        var keyboard = InputSystem.For(clientWorld).AddDevice<Keyboard>();

        var serverCopy = KartSession.Spawn(hostWorld, host, new Vector3(0, 0.2f, -450), conn);
        Assert.True(s.Until(() => client.FindSpawned(serverCopy.netId) != null, 2f));
        var own = KartSession.CopyOf(client, serverCopy);
        s.Tick(30);

        // A human's kart is simulated on the owner's machine: input, a moving body and a solid box
        // there, and a kinematic body with its springs off on the server. If both simulated it,
        // the two poses would drift apart.
        Assert.True(own.isLocalPlayer);
        Assert.True(own.isLocalInput);
        Assert.IsType<CarKeyboardInput>(own.carInput);
        Assert.False(own.carRigidBody!.isKinematic);
        Assert.True(own.carCollider!.enabled);
        Assert.True(own.canMove);
        Assert.False(serverCopy.isLocalInput);
        Assert.True(serverCopy.carRigidBody!.isKinematic);
        Assert.True(serverCopy.carCollider!.enabled, "the server keeps a human kart's solid box");
        Assert.All(serverCopy.carHoverList, h => Assert.False(h.enabled));

        keyboard.Press(Key.W);
        // 150 ticks are 3 s of full throttle, long enough to pass 30 m/s, so a server copy that
        // had stopped following would be far behind.
        s.Tick(150);
        Assert.True(own.forwardSpeed > 30f, $"client speed {own.forwardSpeed}");
        // The server learns the velocity from the owner's commands; its speeds follow one exchange late.
        Assert.InRange(serverCopy.forwardSpeed, own.forwardSpeed - 2f, own.forwardSpeed + 0.5f);
        // The copy may trail by the delay of the exchange; at 30 m/s a tenth of a second is 3 m.
        Assert.True(Vector3.Distance(serverCopy.transform.position, own.transform.position) < 10f);

        // Steering: the client asks, the server sets the field, the client gets it back.
        keyboard.Press(Key.D);
        // After two ticks the key has reached the local controls, but the answer from the server
        // is not back yet. The zero shows that the client does not set the shared field itself.
        s.Tick(2);
        Assert.True(own.m_ctrl.steerAngle > 0f);
        Assert.Equal(0f, own.presentSteerAngle);
        Assert.True(s.Until(() => own.presentSteerAngle > 0f, 1f), "presentSteerAngle never came back");
        // The server's field moves on with the speed; the client holds a value at most one sync interval old.
        Assert.InRange(own.presentSteerAngle, serverCopy.presentSteerAngle * 0.95f, serverCopy.presentSteerAngle * 1.05f);
    }

    [Fact]
    public void SmallVelocityChangesStayHomeAndTheOwnerIgnoresTheEcho()
    {
        using var s = new KartSession();
        var (hostWorld, host) = s.Peer("Host", host: true);
        var (clientWorld, client, conn) = s.Client(host, "Owner");
        var (otherWorld, other, _) = s.Client(host, "Other");
        var serverCopy = KartSession.Spawn(hostWorld, host, new Vector3(0, 0.2f, -450), conn);
        Assert.True(s.Until(() => client.FindSpawned(serverCopy.netId) != null && other.FindSpawned(serverCopy.netId) != null, 2f));
        var own = KartSession.CopyOf(client, serverCopy);
        var seen = KartSession.CopyOf(other, serverCopy);
        s.Tick(10);

        // Take the owner's kart off the simulation, let what is in flight land, then send by hand.
        own.isLocalInput = false;
        // Ten ticks deliver the velocities already on their way. Without them a late one could
        // overwrite the marker and look like the small change being sent.
        s.Tick(10);
        var marker = new Vector3(7, 7, 7);
        // The server's copy is not simulated, so its velocity changes only when a message arrives.
        // The marker stays as long as nothing is sent.
        serverCopy.carVelocity = marker;
        using (clientWorld.Enter())
        {
            own.isLocalInput = true;
            // The change is measured against this stored value. Zeroing it makes the change
            // exactly 0.0001, which is still too small to send; the 0.00011 further down is just
            // over the limit and goes out.
            own.lastFrameStatus.velocity = Vector3.Zero;
            own.carVelocity = new Vector3(0.0001f, 0, 0);
            own.UpdateLastFrameStatus();
            own.isLocalInput = false;
        }
        s.Tick(10);
        Assert.Equal(marker, serverCopy.carVelocity);

        var sent = new Vector3(0.00011f, 0, 0);
        using (clientWorld.Enter())
        {
            own.isLocalInput = true;
            own.lastFrameStatus.velocity = Vector3.Zero;
            own.carVelocity = sent;
            own.UpdateLastFrameStatus();
            own.isLocalInput = false;
            // Overwritten after sending, so that the server's echo of the sent value would show
            // here. The marker must still be in place at the end.
            own.carVelocity = marker;
        }
        // The velocity travels in steps (CarBase.VelocityPrecision): it arrives within half a step of what was sent.
        static bool Near(Vector3 a, Vector3 b) => MathF.Abs(a.X - b.X) <= CarBase.VelocityPrecision
            && MathF.Abs(a.Y - b.Y) <= CarBase.VelocityPrecision && MathF.Abs(a.Z - b.Z) <= CarBase.VelocityPrecision;
        // The marker is about 7 away on each axis, so a value close to the sent one can only have
        // come over the network.
        Assert.True(s.Until(() => Near(serverCopy.carVelocity, sent), 1f));
        Assert.True(s.Until(() => Near(seen.carVelocity, sent), 1f), "other clients take the broadcast");
        s.Tick(5);
        Assert.Equal(marker, own.carVelocity);
    }

    [Fact]
    public void AiKartIsSimulatedOnTheServerAndBroadcastsItsVelocity()
    {
        using var s = new KartSession();
        var (serverWorld, server) = s.Peer("Server", host: false);
        var (clientWorld, client, _) = s.Client(server, "Client");
        var ai = KartSession.Spawn(serverWorld, server, new Vector3(10, 0.2f, -450), owner: null);
        Assert.True(s.Until(() => client.FindSpawned(ai.netId) != null, 2f));
        var copy = KartSession.CopyOf(client, ai);
        s.Tick(20);
        // An AI kart has no owning client, so the server simulates it and the client's copy is the
        // replica: the reverse of a human's kart. The copy gets no input component at all.
        Assert.True(ai.isLocalInput);
        Assert.False(ai.carRigidBody!.isKinematic);
        Assert.False(copy.isLocalInput);
        Assert.True(copy.carRigidBody!.isKinematic);
        Assert.IsType<ScriptedDriver>(ai.carInput);
        Assert.Null(copy.carInput);

        ai.Driver().holdForward = true;
        s.Tick(100);
        Assert.True(ai.forwardSpeed > 20f);
        Assert.InRange(copy.forwardSpeed, ai.forwardSpeed - 2f, ai.forwardSpeed + 0.5f);
        // An AI kart publishes its steering and drifting itself.
        ai.Driver().holdRight = true;
        // Three ticks are enough because the server sets the field on its own kart, with no
        // request from a client to wait for.
        s.Tick(3);
        Assert.True(ai.presentSteerAngle > 0f);
    }

    [Fact]
    public void WhenPosesStopArrivingARemoteKartCarriesOnWithItsReplicatedVelocityThenBlendsBack()
    {
        using var s = new KartSession();
        var (serverWorld, server) = s.Peer("Server", host: false);
        var (clientWorld, client, _) = s.Client(server, "Client");
        var ai = KartSession.Spawn(serverWorld, server, new Vector3(10, 0.2f, -450), owner: null);
        Assert.True(s.Until(() => client.FindSpawned(ai.netId) != null, 2f));
        var copy = KartSession.CopyOf(client, ai);
        ai.Driver().holdForward = true;
        s.Tick(150);
        Assert.True(ai.forwardSpeed > 20f);
        // The copy's replicated velocity is what its transform carries it on with.
        Assert.Equal(copy.carVelocity, copy.GetComponent<NetworkTransform>()!.velocitySource!());
        Assert.True(copy.carVelocity.Length() > 20f);

        // Every pose is lost for a while; the velocity still arrives on the reliable channel.
        s.network.UnreliableLoss = 1;
        var shown = new List<Vector3>();
        // Twenty positions have 19 steps between them, hence the 19 in the expected distance. At
        // 20 m/s that is 20 × 19 × 0.02 = 7.6 m, and the copy must cover more than 60 % of it, or
        // about 4.6 m.
        for (int i = 0; i < 20; i++) { s.Tick(); shown.Add(copy.transform.position); }
        float moved = Vector3.Distance(shown[^1], shown[0]);
        float expected = copy.carVelocity.Length() * 19 * KartSession.Frame;
        Assert.True(moved > 0.6f * expected, $"held still: moved {moved:F2} m of about {expected:F2}");
        Assert.True(Vector3.Distance(copy.transform.position, ai.transform.position) < 5f);

        // Poses again: the copy is corrected without a jump.
        s.network.UnreliableLoss = 0;
        var before = copy.transform.position;
        float worst = 0;
        for (int i = 0; i < 60; i++)
        {
            s.Tick();
            // Measures how far the copy moved in one tick beyond what the kart's speed explains.
            // At 20 m/s a tick covers 0.4 m, so a step of 0.7 m counts as 0.3. The worst excess is
            // kept, because a single jump would vanish in an average.
            worst = MathF.Max(worst, Vector3.Distance(copy.transform.position, before) - ai.forwardSpeed * KartSession.Frame);
            before = copy.transform.position;
        }
        Assert.True(worst < 0.5f, $"jumped {worst:F2} m beyond its speed");
        Assert.True(Vector3.Distance(copy.transform.position, ai.transform.position) < 5f);
    }

    [Fact]
    public void HostSimulatingAnAiKartIgnoresItsOwnVelocityBroadcast()
    {
        using var s = new KartSession();
        var (hostWorld, host) = s.Peer("Host", host: true);
        var ai = KartSession.Spawn(hostWorld, host, new Vector3(10, 0.2f, -450), owner: null);
        s.Tick(10);
        Assert.True(ai.isLocalInput);
        // A host is server and client in one world, so the broadcast comes back to the very kart
        // that sent it.
        Assert.True(ai.isClient && ai.isServer);
        var kept = new Vector3(1, 2, 3);
        using (hostWorld.Enter())
        {
            ai.carVelocity = kept;
            // Sends a value that differs from the kept one on each axis. A kart that obeyed its
            // own broadcast would end with 9, 9, 9; in play it would keep being set back to an
            // older velocity.
            ai.RpcSyncCarVelocity(new Vector3(9, 9, 9));
        }
        // Frames without physics steps: the network is polled, nothing else touches the velocity.
        for (int i = 0; i < 3; i++) hostWorld.Tick(0f);
        Assert.Equal(kept, ai.carVelocity);
    }

    [Fact]
    public void OwnerSideDriftAndBoostReachTheServer()
    {
        using var s = new KartSession();
        var (hostWorld, host) = s.Peer("Host", host: true);
        var (clientWorld, client, conn) = s.Client(host, "Client");
        var serverCopy = KartSession.Spawn(hostWorld, host, new Vector3(0, 0.2f, -450), conn);
        Assert.True(s.Until(() => client.FindSpawned(serverCopy.netId) != null, 2f));
        var own = KartSession.CopyOf(client, serverCopy);
        s.Tick(5);

        using (clientWorld.Enter())
        {
            own.SetIsDrifting(true);
            own.EnterLongBoostMode();
        }
        // The owner records the drift start on its own clock and shows its boost at once.
        Assert.True(own.isDrifting);
        Assert.True(own.lastFrameStatus.currentDriftStartTime > 0f);
        Assert.True(own.isBoosting);
        Assert.True(s.Until(() => serverCopy.isDrifting && serverCopy.isBoosting, 1f));
        Assert.Equal(BoosterType.Normal, serverCopy.selfBoosterType);
        Assert.True(serverCopy.lastFrameStatus.currentDriftStartTime > 0f, "the server records its own drift start");
    }

    [Fact]
    public void TargetedCallsReachTheOwner()
    {
        using var s = new KartSession();
        var (hostWorld, host) = s.Peer("Host", host: true);
        var (clientWorld, client, conn) = s.Client(host, "Client");
        var serverCopy = KartSession.Spawn(hostWorld, host, new Vector3(0, 0.2f, -450), conn);
        Assert.True(s.Until(() => client.FindSpawned(serverCopy.netId) != null, 2f));
        var own = KartSession.CopyOf(client, serverCopy);
        var hud = new RecordingHud();
        own.uiManager = hud;
        // Lets the start-up calls reach the new HUD; the list is then cleared, so that it holds
        // only what the two targeted calls cause.
        s.Tick(30);
        hud.manualButton.Clear();

        using (hostWorld.Enter())
        {
            serverCopy.TargetSetIsKinematic(conn, true);
            serverCopy.TargetToggleEnableSmallBoost(conn, true);
        }
        // Both effects are awaited on the owner's copy, although the calls were made on the
        // server's. The connection given to each call picks the receiver.
        Assert.True(s.Until(() => own.carRigidBody!.isKinematic && own.enableSmallBoostTrigger, 1f));
        Assert.Equal(new[] { true, true }, hud.manualButton);   // the window's button and the owner's own show

        // A kart on a long boost refuses the start window.
        using (clientWorld.Enter()) own.EnterLongBoostMode();
        // Closes the window opened above; otherwise the flag would already be true and the refusal
        // could not be seen.
        using (clientWorld.Enter()) own.SetEnableSmallBoostTrigger(false);
        // The server must know about the long boost before it asks again, so that both sides agree
        // on the kart's state when the request is made.
        Assert.True(s.Until(() => serverCopy.selfBoosterType == BoosterType.Normal, 1f));
        using (hostWorld.Enter()) serverCopy.TargetToggleEnableSmallBoost(conn, true);
        s.Tick(5);
        Assert.False(own.enableSmallBoostTrigger);
    }

    [Fact]
    public void ChangeOfIsHumanReadyAloneTravelsAsMask0x400AndOneBool()
    {
        using var s = new KartSession();
        var (hostWorld, host) = s.Peer("Host", host: true);
        var (clientWorld, client, conn) = s.Client(host, "Client");
        var serverCopy = KartSession.Spawn(hostWorld, host, new Vector3(0, 0.2f, -450), conn);
        Assert.True(s.Until(() => client.FindSpawned(serverCopy.netId) != null, 2f));
        // Lets the changes from the spawn go out first, so that the bytes recorded below belong to
        // the one field set by the test.
        s.Tick(30);
        var updates = new List<byte[]>();
        // Records only field updates on the reliable ordered channel. One packet may hold several
        // messages, so it is split before they are sorted out.
        s.network.Tap = p => { if (p.Channel == NetChannel.ReliableOrdered) updates.AddRange(WireMessages.Split(p.Data).Where(m => m.Type == WireMessage.Fields).Select(m => m.Bytes)); };
        using (hostWorld.Enter()) serverCopy.isHumanReady = true;
        var own = KartSession.CopyOf(client, serverCopy);
        Assert.True(s.Until(() => own.isHumanReady, 1f));

        Assert.InRange(serverCopy.netId, 1u, 127u);             // a net id below 128 takes one byte
        var expected = new List<byte> { 5, (byte)serverCopy.netId };
        expected.Add(1);                                    // one component changed
        expected.Add(0);                                    // the kart's own component
        // 0x400 is 1024 = 8 × 128. The low seven bits are 0 and go first, with the top bit set to
        // say that more follows (0x80); then comes the 8 (0x08).
        expected.AddRange(new byte[] { 0x80, 0x08 });       // the mask 0x400 (isHumanReady), seven bits a byte
        expected.Add(1);
        // Exactly one update may have been sent, seven bytes long. A second changed field would
        // alter the mask or add a message, so this also guards the order of the synchronised
        // fields.
        Assert.Equal(expected.ToArray(), Assert.Single(updates));
    }

    [Fact]
    public void DedicatedServerKeepsTheModelsSizeButNotTheModel()
    {
        using var s = new KartSession();
        var (serverWorld, server) = s.Peer("Server", host: false);
        var ai = KartSession.Spawn(serverWorld, server, new Vector3(0, 0.2f, 0), owner: null);
        s.Tick(2);
        using (serverWorld.Enter()) ai.GenerateCarPlugin(-1, 8);
        s.Tick(1);
        Assert.Null(ai.relateCarPlugin);
        // Searches the whole world and not just the kart, so a model that was built but not
        // attached would be found too.
        Assert.Empty(serverWorld.FindObjectsOfType<CarPluginController>());
        // The server still needs the size and the ground check distance of character 8 for its
        // physics, so they are applied even though no model is built.
        Assert.Equal(KartRoster.Characters[8].carSize, ai.carCollider!.size);
        Assert.Equal(KartRoster.Characters[8].groundCheckDistance, ai.groundedCheckDistance);
    }

    [Fact]
    public void ClientBuildsTheModelFromThePluginIdItReceives()
    {
        using var s = new KartSession();
        var (hostWorld, host) = s.Peer("Host", host: true);
        var (clientWorld, client, conn) = s.Client(host, "Client");
        CarBase serverCopy;
        using (hostWorld.Enter())
        {
            // Spawned by hand and not through KartSession.Spawn, because the name and the model id
            // must be set before the kart is given to the connection. They then travel with the
            // spawn itself.
            var go = hostWorld.Templates.Instantiate(KartTemplates.KartPath, new Vector3(0, 0.2f, 0), Quaternion.Identity);
            serverCopy = go.GetComponent<CarBase>()!;
            serverCopy.characterName = "Nova";
            serverCopy.currentPluginID = 5;
            Assert.True(host.AddPlayerForConnection(conn, go));
        }
        Assert.True(s.Until(() => client.FindSpawned(serverCopy.netId) != null, 2f));
        var own = KartSession.CopyOf(client, serverCopy);
        // Checked with no further tick after the kart appears, so the model must be built while
        // the spawn is handled, not by a later change of the id.
        Assert.NotNull(own.relateCarPlugin);
        Assert.Equal("Nova", own.GetCarUserName());
        Assert.Equal(KartRoster.Characters[5].carSize, own.carCollider!.size);
        // A change after the spawn takes the other route, as a field update, and has to reach a
        // model that already exists.
        using (hostWorld.Enter()) serverCopy.characterName = "Nova2";
        Assert.True(s.Until(() => own.GetCarUserName() == "Nova2", 1f));
    }
}

public class KartTeleportNetworkTests
{
    /// <summary>
    /// The owner zeroes its kart's velocity on a teleport; the change must still reach the server, whose copy
    /// otherwise keeps the speed the kart had before (others see a parked kart animated as driving, and
    /// crashes into it use the old speed).
    /// </summary>
    [Theory]
    [InlineData(true)]   // the grid: held kinematic until the start
    [InlineData(false)]  // put back on the road, free to drive
    public void TheServersCopyLearnsThatATeleportedKartStopped(bool kinematic)
    {
        using var s = new KartSession();
        var (hostWorld, host) = s.Peer("Host", host: true);
        var (clientWorld, client, conn) = s.Client(host, "Client");
        var keyboard = InputSystem.For(clientWorld).AddDevice<Keyboard>();
        var serverCopy = KartSession.Spawn(hostWorld, host, new Vector3(0, 0.2f, -450), conn);
        Assert.True(s.Until(() => client.FindSpawned(serverCopy.netId) != null, 2f));
        var own = KartSession.CopyOf(client, serverCopy);
        s.Tick(30);

        keyboard.Press(Key.W);
        s.Tick(150);
        // The server's copy must be moving before the teleport; with a copy already at rest, the
        // check at the end would prove nothing.
        Assert.True(serverCopy.carVelocity.Length() > 30f, $"server copy {serverCopy.carVelocity}");

        // Called on the server, while the kart is simulated by its owner. The order has to reach
        // the owner, who moves and stops the kart and then reports the new velocity back.
        using (hostWorld.Enter()) serverCopy.SetCarPosTo(new Vector3(20, 0.2f, -450), Quaternion.Identity, false, kinematic);
        // Released before the next tick. In the case where the kart stays free to drive, a held
        // key would speed it up again and hide whether the teleport stopped it.
        keyboard.Release(Key.W);
        s.Tick(50);

        // The owner's field and body are checked before the server's copy, so a failure shows
        // whether the kart never stopped or only the news of it was lost.
        Assert.True(own.carVelocity.Length() < 1f, $"owner {own.carVelocity}");
        Assert.True(own.carRigidBody!.velocity.Length() < 1f, $"owner's body {own.carRigidBody.velocity}");
        Assert.True(serverCopy.carVelocity.Length() < 1f, $"server copy kept {serverCopy.carVelocity}");
        Assert.InRange(own.transform.position.X, 19f, 21f);
    }
}
