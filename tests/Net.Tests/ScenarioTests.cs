/*
 * Runs whole network scenarios between a server and its clients through the Harness: field
 * updates, spawns, commands, targeted and broadcast calls, host mode, disconnects, scenes and
 * typed messages. A test changes something on one peer, pumps the harness with RunUntil or Tick,
 * then reads the other peer's copy of the object, found by its net id. KartProbe logs its hooks
 * and handlers as text, so the logs show what ran, where and how often. Client-side calls are made
 * inside that client's world.Enter(). RunUntil waits for an expected event, while a fixed number
 * of ticks leaves time for something that must not happen.
 */
using KartEngine.Networking.Diagnostics;
using System.Buffers.Binary;
using System.Numerics;
using KartEngine;
using KartEngine.Networking;

namespace KartEngine.Networking.Tests;

public sealed class ScenarioTests : IDisposable
{
    /// <summary>
    /// One harness per test, as xUnit creates the class anew for each; tests share no peers, net
    /// ids or counters.
    /// </summary>
    readonly Harness h = new();
    public void Dispose() => h.Dispose();

    static uint U32(byte[] b, int at) => BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(at));

    [Fact]
    public void A_change_of_one_bool_carries_exactly_its_mask_and_one_bool()
    {
        var server = h.Server();
        var client = h.Client(server);
        var kart = h.SpawnKart(server, client.onServer);
        h.RunUntil(() => client.net.FindSpawned(kart.netId) != null);
        // These ticks let the traffic that follows the spawn drain before the tap is set, so the
        // capture below holds just the change under test.
        h.Tick(10);

        var packets = new List<byte[]>();
        // One packet can carry several messages, so it is split first and then filtered down to
        // field updates on the reliable channel.
        h.network.Tap = p => { if (p.Channel == NetChannel.ReliableOrdered) packets.AddRange(WireMessages.Split(p.Data).Where(m => m.Type == WireMessage.Fields).Select(m => m.Bytes)); };
        kart.isHumanReady = true;
        kart.isHumanReady = true; // equal value: nothing more to send
        h.Tick(12);

        var update = Assert.Single(packets);
        Assert.InRange(kart.netId, 1u, 127u); // a net id below 128 takes one byte
        var expected = new List<byte> { 5, (byte)kart.netId };
        expected.Add(1);                                   // one component in this update
        expected.Add(0);                                   // the kart component
        // 0x400 is 1024, bit 10 counted from zero. Its low seven bits are 0 and more follow, which
        // gives 0x80; 1024 >> 7 is 8, which gives 0x08.
        expected.AddRange(new byte[] { 0x80, 0x08 });      // the mask 0x400, seven bits a byte
        expected.Add(1);                                   // the bool
        // The whole message is compared, so any extra field, component or byte fails the test: 7
        // bytes in total, of which the last is the value.
        Assert.Equal(expected, update);

        var copy = client.Find<KartProbe>(kart.netId);
        Assert.True(copy.isHumanReady);
        // The bool was assigned twice on the server but the hook ran once here, with the old and
        // the new value. local=True because this client owns the kart.
        Assert.Single(copy.log, l => l.StartsWith("SetHumanIsReady False->True"));
        Assert.Contains("SetHumanIsReady False->True local=True", copy.log);
    }

    [Fact]
    public void A_late_joiner_gets_the_full_state_and_each_hook_runs_once()
    {
        var server = h.Server();
        var first = h.Client(server);
        // These two values differ from the defaults, which are -1 and an empty name as the hook
        // lines below show, so the late joiner has something to run hooks for.
        var kart = h.SpawnKart(server, first.onServer, k => { k.currentPluginID = 3; k.characterName = "Racer_17"; });
        h.Tick(30);

        var spawns = new List<byte[]>();
        // The tap is set after the first client has its kart and before the late one connects, so
        // the single spawn captured belongs to the late joiner.
        h.network.Tap = p => spawns.AddRange(WireMessages.Split(p.Data).Where(m => m.Type == WireMessage.Spawn).Select(m => m.Bytes));
        var late = h.Client(server, "Late");
        h.RunUntil(() => late.net.FindSpawned(kart.netId) != null);

        var copy = late.Find<KartProbe>(kart.netId);
        Assert.Equal(3, copy.currentPluginID);
        Assert.Equal("Racer_17", copy.characterName);
        Assert.Equal(1, copy.log.Count(l => l == "GenerateCarPlugin -1->3"));
        Assert.Equal(1, copy.log.Count(l => l == "SetCharacterName ->Racer_17"));
        // Fields that arrive equal to the value the copy already has run no hook: both of these
        // were left untouched on the server.
        Assert.DoesNotContain(copy.log, l => l.StartsWith("SetCarCanMove") || l.StartsWith("SetHumanIsReady"));
        Assert.False(copy.isLocalPlayer);
        Assert.Equal(1, copy.log.Count(l => l == "OnStartClient"));

        // Full state: every field in table order, no mask. Header: type, net id, flags, scene id, path, pose, count.
        var spawn = Assert.Single(spawns);
        Assert.InRange(kart.netId, 1u, 127u);
        // This makes 7, the offset of the path's two-byte length. The next step skips that length
        // and the path itself, whatever its size, and the one after skips three position floats
        // and four rotation floats.
        int at = 1 + 1 + 1 + 4; // the net id takes one byte
        at += 2 + BinaryPrimitives.ReadUInt16LittleEndian(spawn.AsSpan(at));
        at += 12 + 16;
        Assert.Equal(2, spawn[at++]); // KartProbe and NetworkTransform
        int fieldsStart = at;
        // canMove, scale, booster, power, drifting, boosting, steer, finished
        at += 1 + 4 + 4 + 4 + 1 + 1 + 4 + 1;
        Assert.Equal(3, BinaryPrimitives.ReadInt32LittleEndian(spawn.AsSpan(at))); // field 9
        at += 4;
        Assert.Equal(8, BinaryPrimitives.ReadUInt16LittleEndian(spawn.AsSpan(at)));  // field 10
        Assert.Equal("Racer_17", System.Text.Encoding.UTF8.GetString(spawn, at + 2, 8));
        // Skips the two-byte length, the 8 bytes of "Racer_17" and the 3 bytes that end the kart's
        // fields.
        at += 2 + 8 + 3;
        Assert.Equal(spawn.Length, at); // the transform component has no fields
        // Reads the second field, scale, which sits one byte in because the canMove bool comes
        // first; it was left at its default of 1.
        Assert.Equal(1f, BitConverter.ToSingle(spawn, fieldsStart + 1));
    }

    [Fact]
    public void A_command_from_a_connection_that_does_not_own_the_object_is_dropped()
    {
        var server = h.Server();
        var a = h.Client(server, "A");
        var b = h.Client(server, "B");
        var kartA = h.SpawnKart(server, a.onServer);
        // Both clients need their copy first: B to attempt the command, A to send the accepted one
        // later.
        h.RunUntil(() => b.net.FindSpawned(kartA.netId) != null && a.net.FindSpawned(kartA.netId) != null);

        // The sending client does not stop this call. The server refuses it on arrival and counts
        // it on its own connection object for B, which is why the checks read b.onServer.
        using (b.world.Enter()) b.Find<KartProbe>(kartA.netId).CmdSyncIsHumanReady(true);
        h.Tick(10);
        Assert.False(kartA.isHumanReady);
        Assert.Equal(1, b.onServer!.drops[DropKind.NotOwner]);
        Assert.True(server.logs.Contains("NotOwner"));
        Assert.True(b.onServer.isConnected); // not garbage: the connection stays

        // The same command from the owner passes, which shows that ownership decided the first
        // case and not the command or its argument. A's connection ends with no drops at all.
        using (a.world.Enter()) a.Find<KartProbe>(kartA.netId).CmdSyncIsHumanReady(true);
        h.RunUntil(() => kartA.isHumanReady);
        Assert.Contains($"CmdSyncIsHumanReady True from {a.onServer!.connectionId}", kartA.log);
        Assert.Equal(0, a.onServer.drops.Total);
    }

    [Fact]
    public void A_targeted_call_reaches_only_its_connection_and_a_broadcast_reaches_everyone()
    {
        var server = h.Server();
        var a = h.Client(server, "A");
        var b = h.Client(server, "B");
        var kartA = h.SpawnKart(server, a.onServer);
        h.RunUntil(() => b.net.FindSpawned(kartA.netId) != null && a.net.FindSpawned(kartA.netId) != null);

        kartA.TargetToggleGameStartBtn(a.onServer!, true);
        kartA.TargetUpdateFinalScore(a.onServer!, new List<Result> { new(kartA.netId, 2, 71.5f, true) });
        kartA.TargetSetCarPosTo(a.onServer!, new Vector3(1, 2, 3), Quaternion.Identity, true, false);
        kartA.RpcSyncTrackerLoopCount(2);
        // A fixed wait instead of RunUntil, since the test must also show that nothing reached B
        // or ran on the server.
        h.Tick(10);

        var onA = a.Find<KartProbe>(kartA.netId).log;
        var onB = b.Find<KartProbe>(kartA.netId).log;
        Assert.Contains("TargetToggleGameStartBtn True", onA);
        Assert.Contains("TargetUpdateFinalScore 1", onA);
        Assert.Contains("TargetSetCarPosTo 1,2,3 True False", onA);
        Assert.DoesNotContain(onB, l => l.StartsWith("Target"));
        Assert.Contains("RpcSyncTrackerLoopCount 2", onA); // the owner too
        Assert.Contains("RpcSyncTrackerLoopCount 2", onB);
        Assert.DoesNotContain(kartA.log, l => l.StartsWith("Rpc") || l.StartsWith("Target")); // a dedicated server runs no client handlers
    }

    [Fact]
    public void Host_mode_runs_hooks_locally_and_its_own_calls_without_a_socket()
    {
        var host = h.Server(host: true);
        var remote = h.Client(host, "Remote");
        // Passing the host's local connection makes the host the owner of this kart, so one object
        // plays server copy and owner's client copy.
        var hostKart = h.SpawnKart(host, host.net.localConnection);
        h.RunUntil(() => remote.net.FindSpawned(hostKart.netId) != null);
        Assert.True(hostKart.isLocalPlayer);
        Assert.True(hostKart.isServer && hostKart.isClient);
        Assert.Contains("OnStartLocalPlayer", hostKart.log);

        hostKart.currentPluginID = 5; // the server's write runs the hook here at once
        Assert.Equal(new[] { "GenerateCarPlugin -1->5" }, hostKart.log.Where(l => l.StartsWith("GenerateCarPlugin")));

        // None of these three calls is wrapped in a wait of its own; the ticks below cover local
        // delivery as well as the trip to the remote client.
        hostKart.CmdSyncIsHumanReady(true);   // the host's own client commands its own kart
        hostKart.RpcSyncTrackerLoopCount(1);
        hostKart.TargetToggleGameStartBtn(host.net.localConnection!, true);
        h.Tick(10);
        Assert.True(hostKart.isHumanReady);
        // Single guards against double runs: the host is server and client at once, so a broadcast
        // or a hook could otherwise fire once for each role.
        Assert.Single(hostKart.log, l => l == "RpcSyncTrackerLoopCount 1");
        Assert.Single(hostKart.log, l => l == "TargetToggleGameStartBtn True");
        Assert.Single(hostKart.log, l => l.StartsWith("SetHumanIsReady False->True"));

        var copy = remote.Find<KartProbe>(hostKart.netId);
        Assert.Equal(5, copy.currentPluginID);
        Assert.True(copy.isHumanReady);
        // The remote copy goes from its default straight to 5 and runs the hook once, while the
        // targeted call stays with the host.
        Assert.Single(copy.log, l => l == "GenerateCarPlugin -1->5");
        Assert.Contains("RpcSyncTrackerLoopCount 1", copy.log);
        Assert.DoesNotContain("TargetToggleGameStartBtn True", copy.log);
        // The index is a connection id, as connections is a dictionary, and 0 is the host's own
        // entry; the remote client has a separate one.
        Assert.Null(host.net.connections[0].statistics); // local: no transport under it
    }

    [Fact]
    public void Destroy_on_the_server_removes_the_object_everywhere()
    {
        var server = h.Server();
        var a = h.Client(server, "A");
        var b = h.Client(server, "B");
        var kart = h.SpawnKart(server, a.onServer);
        // The id is kept in a local and the copies are fetched before the destroy, because
        // afterwards Find has nothing to return for them.
        uint id = kart.netId;
        h.RunUntil(() => a.net.FindSpawned(id) != null && b.net.FindSpawned(id) != null);
        var copies = new[] { a.Find<KartProbe>(id), b.Find<KartProbe>(id) };

        server.net.Destroy(kart.gameObject);
        h.Tick(10);
        Assert.False(kart.IsAlive());
        Assert.All(copies, c => Assert.False(c.IsAlive()));
        Assert.Null(a.net.FindSpawned(id));
        Assert.Null(b.net.FindSpawned(id));
        Assert.Empty(server.net.spawned);
        // The owner's connection lets go of its player object too, so it does not keep pointing at
        // a destroyed kart.
        Assert.Null(a.onServer!.identity);
    }

    [Fact]
    public void An_object_destroyed_by_the_engine_on_the_server_is_destroyed_on_clients_too()
    {
        var server = h.Server();
        var a = h.Client(server);
        GameObject item;
        using (server.world.Enter()) item = server.net.SpawnTemplate(Harness.ItemPath, Vector3.One, Quaternion.Identity)!;
        uint id = item.GetComponent<NetworkIdentity>()!.netId;
        h.RunUntil(() => a.net.FindSpawned(id) != null);
        // This goes through the engine's own Destroy and not through server.net.Destroy, so the
        // network layer has to notice by itself and tell the client.
        EngineObject.Destroy(item);
        h.RunUntil(() => a.net.FindSpawned(id) == null);
    }

    /// <summary>
    /// Runs once per way a link can end: a clean stop by the client, a disconnect by the server,
    /// and a transport cut where neither side asked for it. The outcome must be the same in all
    /// three.
    /// </summary>
    [Theory]
    [InlineData("client leaves")]
    [InlineData("server kicks")]
    [InlineData("link dies")]
    public void Disconnect_events_fire_on_both_sides(string how)
    {
        var server = h.Server();
        var a = h.Client(server);
        var kart = h.SpawnKart(server, a.onServer);
        h.RunUntil(() => a.net.FindSpawned(kart.netId) != null);
        var copy = a.Find<KartProbe>(kart.netId);
        var serverSaw = new List<NetworkConnection>();
        var clientSaw = new List<string>();
        // The handlers are attached before the link ends, or an event raised during the call in
        // the switch would be missed.
        server.net.ServerDisconnected += c => serverSaw.Add(c);
        a.net.ClientDisconnected += r => clientSaw.Add(r);

        switch (how)
        {
            case "client leaves": a.net.StopClient(); break;
            case "server kicks": a.onServer!.Disconnect(); break;
            // Cuts the link below the connection layer, on the client's transport. The cast means
            // the harness must run on MemoryTransport for this case.
            default: ((MemoryTransport)a.net.transport!).Sever(a.net.connectionToServer!.connectionId); break;
        }
        h.RunUntil(() => serverSaw.Count == 1 && clientSaw.Count == 1);
        Assert.Same(a.onServer, serverSaw[0]);
        Assert.Empty(server.net.connections);
        // The objects are checked two ticks after the events, so the test does not demand that
        // they are gone at the very moment the events fire.
        h.Tick(2);
        Assert.False(kart.IsAlive());   // the player's objects leave with it
        Assert.False(copy.IsAlive());   // and the client dropped its copies
        Assert.Equal(NetworkMode.Offline, a.net.mode);
    }

    [Fact]
    public void Spawns_are_held_back_from_a_client_until_it_is_ready()
    {
        var server = h.Server();
        // This peer is set up by hand because autoReady must be off, and the port known, before
        // StartClient; the port is read from the server's transport.
        var c = h.NewPeer("Slow");
        c.net.autoReady = false;
        c.net.port = server.net.transport!.LocalPort;
        c.net.StartClient();
        h.RunUntil(() => c.net.isClientConnected);
        var kart = h.SpawnKart(server, null);
        h.Tick(20);
        // Connected is not enough: 20 ticks have passed and the client still has no copy, as it
        // has not called Ready.
        Assert.Null(c.net.FindSpawned(kart.netId));
        kart.canMove = true; // changes while it waits reach it in the full state
        h.Tick(20);

        c.net.Ready();
        h.RunUntil(() => c.net.FindSpawned(kart.netId) != null);
        // canMove was set before the copy existed, so it can only have come with the spawn's full
        // state.
        Assert.True(c.Find<KartProbe>(kart.netId).canMove);

        // Not ready again (a scene change): new spawns wait, objects it has keep updating.
        server.net.SetClientNotReady(server.net.connections.Values.Single());
        h.Tick(5);
        Assert.False(c.net.connectionToServer!.isReady);
        var later = h.SpawnKart(server, null);
        // This kart is already known to the client, while later is new to it. After the same 20
        // ticks the first has its new angle and the second is still missing.
        kart.presentSteerAngle = 0.25f;
        h.Tick(20);
        Assert.Null(c.net.FindSpawned(later.netId));
        Assert.Equal(0.25f, c.Find<KartProbe>(kart.netId).presentSteerAngle);
        c.net.Ready();
        h.RunUntil(() => c.net.FindSpawned(later.netId) != null);
    }

    [Fact]
    public void Scene_objects_are_spawned_when_the_server_loads_their_scene()
    {
        // Both peers register the same builder and each makes its own three boxes. A spawn is
        // matched to a local box by scene id, so both sides must derive equal ids from the same
        // scene name and index.
        void Register(Peer p) => p.world.Scenes.Register("Map", scene =>
        {
            for (int i = 0; i < 3; i++)
            {
                var go = new GameObject(p.world, $"GiftBox{i}");
                go.AddComponent<NetworkIdentity>().sceneId = NetworkIdentity.MakeSceneId("Map", i);
                go.AddComponent<ItemProbe>();
            }
        });
        var server = h.Server();
        Register(server);
        var c = h.Client(server);
        Register(c);

        server.world.Scenes.LoadScene("Map", LoadSceneMode.Additive);
        var boxes = server.world.FindObjectsOfType<ItemProbe>();
        Assert.Equal(3, boxes.Length);
        // A nonzero net id shows that the load itself spawned the boxes; the test makes no spawn
        // call.
        Assert.All(boxes, b => Assert.True(b.netId != 0));
        // Set while the client still lacks the scene, so the value has to survive the wait and be
        // applied once the box exists there.
        boxes[1].ID = 42;
        h.Tick(5); // the spawns arrive before the client has the scene: they wait for it

        c.world.Scenes.LoadScene("Map", LoadSceneMode.Additive);
        h.Tick(5);
        foreach (var box in boxes)
        {
            var copy = c.Find<ItemProbe>(box.netId);
            Assert.True(copy.gameObject.activeInHierarchy);
            // Equal names show that net ids were paired with the right boxes, GiftBox1 with
            // GiftBox1, and not just with any three.
            Assert.Equal(box.gameObject.name, copy.gameObject.name);
        }
        Assert.Equal(42, c.Find<ItemProbe>(boxes[1].netId).ID);
        Assert.Equal(3, c.world.FindObjectsOfType<ItemProbe>().Length); // nothing was built twice
    }

    [Fact]
    public void Start_positions_are_handed_out_in_turn_and_the_counter_resets()
    {
        var server = h.Server();
        var spots = new List<Transform>();
        using (server.world.Enter())
            for (int i = 0; i < 3; i++)
            {
                var go = new GameObject(server.world, $"Start{i}");
                go.AddComponent<NetworkStartPosition>();
                spots.Add(go.transform);
            }
        // Positions register themselves as they are created and the list keeps that order, which
        // the turn-taking below relies on.
        Assert.Equal(spots, server.net.startPositions);
        // Four calls over three spots wrap round: 0, 1, 2, 0. The next would give spot 1, so
        // getting spot 0 after the reset proves that the counter went back.
        Assert.Equal(new[] { spots[0], spots[1], spots[2], spots[0] }, Enumerable.Range(0, 4).Select(_ => server.net.GetStartPosition()));
        server.net.ResetStartPositionIndex();
        Assert.Same(spots[0], server.net.GetStartPosition());
        // DestroyImmediate takes effect without a tick, so the list must already be down to two on
        // the next line.
        EngineObject.DestroyImmediate(spots[1].gameObject);
        Assert.Equal(2, server.net.startPositions.Count);
    }

    [Fact]
    public void Only_the_owner_sees_its_player_object_as_the_local_player()
    {
        var server = h.Server();
        var a = h.Client(server, "A");
        var b = h.Client(server, "B");
        var kartA = h.SpawnKart(server, a.onServer);
        var ai = h.SpawnKart(server, null);
        // Waits for the AI kart, which was spawned second; the lookups of kartA below rely on that
        // one having arrived as well.
        h.RunUntil(() => b.net.FindSpawned(ai.netId) != null && a.net.FindSpawned(ai.netId) != null);
        Assert.True(a.Find<KartProbe>(kartA.netId).isLocalPlayer);
        Assert.True(a.Find<KartProbe>(kartA.netId).isOwned);
        // The client's localPlayer is the very identity found under the net id, not a second
        // object.
        Assert.Same(a.net.localPlayer, a.net.FindSpawned(kartA.netId));
        Assert.False(b.Find<KartProbe>(kartA.netId).isLocalPlayer);
        Assert.False(a.Find<KartProbe>(ai.netId).isOwned);
        Assert.Same(kartA.netIdentity, a.onServer!.identity);
        Assert.False(kartA.isLocalPlayer); // a dedicated server has no local player
        // The owner-side rule: the owner's client sends commands, the server acts directly for the AI kart.
        Assert.True(a.Find<KartProbe>(kartA.netId).sendsCommands);
        Assert.False(ai.sendsCommands);
    }

    [Fact]
    public void Owner_side_setters_send_from_the_owner_and_act_directly_for_ai_karts()
    {
        var server = h.Server();
        var a = h.Client(server);
        var human = h.SpawnKart(server, a.onServer);
        var ai = h.SpawnKart(server, null);
        h.RunUntil(() => a.net.FindSpawned(ai.netId) != null && a.net.FindSpawned(human.netId) != null);
        var mine = a.Find<KartProbe>(human.netId);

        // On the owner's client the setter sends a command. The server applies it to its kart, and
        // the changed field then comes back to this copy, which is why the wait covers both.
        using (a.world.Enter()) mine.SetIsDrifting(true);
        Assert.DoesNotContain("ApplyDrifting True", mine.log); // not applied on the client
        h.RunUntil(() => human.isDrifting && mine.isDrifting);
        Assert.Contains("ApplyDrifting True", human.log);

        // Without an owner there is no client to ask, so the server's copy changes within the call
        // and the client just receives the field.
        ai.SetIsDrifting(true); // on the server, at once, no command
        Assert.True(ai.isDrifting);
        h.RunUntil(() => a.Find<KartProbe>(ai.netId).isDrifting);

        // A separate world with no manager started, to show that the setter also works where
        // nothing can be sent.
        var offline = new World("Offline");
        offline.Log.WriteToConsole = false;
        using (offline.Enter())
        {
            var kart = new GameObject(offline, "Solo").AddComponent<KartProbe>();
            kart.SetIsDrifting(true); // no network at all: acts directly
            Assert.True(kart.isDrifting);
        }
    }

    [Fact]
    public void Typed_messages_reach_their_handlers_and_unknown_ones_are_counted()
    {
        var server = h.Server();
        var got = new List<(int conn, string name, int plugin, int vantor)>();
        // The server handler is told which connection sent the message, while the client handler
        // below gets the message alone, as its one sender is the server.
        server.net.RegisterHandler<JoinMessage>((c, m) => got.Add((c.connectionId, m.name, m.pluginID, m.vantorID)));
        var a = h.Client(server);
        var echo = new List<string>();
        a.net.RegisterClientHandler<JoinMessage>(m => echo.Add(m.name));

        a.net.Send(new JoinMessage { name = "Ann", pluginID = 2, vantorID = 1001 });
        h.RunUntil(() => got.Count == 1);
        Assert.Equal((a.onServer!.connectionId, "Ann", 2, 1001), got[0]);

        // Same message type in the other direction; fields left unset keep their defaults and the
        // handler looks at the name alone.
        a.onServer.Send(new JoinMessage { name = "back" });
        h.RunUntil(() => echo.Count == 1);

        // With its handler gone, the type the server accepted a moment ago is counted as
        // UnknownMessage, and got keeps its single entry.
        server.net.UnregisterHandler<JoinMessage>();
        a.net.Send(new JoinMessage { name = "again" });
        h.RunUntil(() => a.onServer.drops[DropKind.UnknownMessage] == 1);
        Assert.Single(got);
    }

    [Fact]
    public void Bad_arguments_are_dropped_and_counted_and_the_handler_never_runs()
    {
        var server = h.Server();
        var a = h.Client(server);
        var kart = h.SpawnKart(server, a.onServer);
        h.RunUntil(() => a.net.FindSpawned(kart.netId) != null);
        var mine = a.Find<KartProbe>(kart.netId);

        using (a.world.Enter())
        {
            // Three bad calls and then a good one, all sent from the client without complaint: the
            // server checks the arguments when it reads them. The good one goes last, so once it
            // has run the bad ones have been dealt with.
            mine.CmdSyncCarVelocity(new Vector3(1, float.NaN, 0));
            mine.CmdSyncCarVelocity(new Vector3(float.PositiveInfinity, 0, 0));
            mine.CmdSay(new string('w', 33)); // over its 32-byte cap
            mine.CmdSyncCarVelocity(new Vector3(3, 0, 4));
        }
        h.RunUntil(() => kart.log.Contains("CmdSyncCarVelocity"));
        // The handler ran once and with the last vector, so neither the NaN nor the infinity ever
        // reached the kart.
        Assert.Equal(new Vector3(3, 0, 4), kart.lastVelocity);
        Assert.Single(kart.log, l => l == "CmdSyncCarVelocity");
        Assert.DoesNotContain(kart.log, l => l.StartsWith("CmdSay"));
        // NaN and infinity share one counter, hence 2; the 33-character text is one byte over and
        // counts as Oversize. Dropped calls do not show up among the server's errors.
        Assert.Equal(2, a.onServer!.drops[DropKind.NonFinite]);
        Assert.Equal(1, a.onServer.drops[DropKind.Oversize]);
        Assert.Empty(server.Errors);
    }

    [Fact]
    public void A_reference_to_an_object_the_receiver_does_not_have_arrives_as_none()
    {
        var server = h.Server();
        var a = h.Client(server);
        var kart = h.SpawnKart(server, a.onServer);
        var other = h.SpawnKart(server, null);
        h.RunUntil(() => a.net.FindSpawned(other.netId) != null);
        var mine = a.Find<KartProbe>(kart.netId);
        var otherCopy = a.Find<KartProbe>(other.netId);

        using (a.world.Enter()) mine.CmdRequestKickPlayer(otherCopy);
        h.RunUntil(() => kart.kicked.Count == 1);
        // The client passed its own copy, yet the server's handler gets the server's object: the
        // reference is resolved on the receiving side.
        Assert.Same(other, kart.kicked[0]);

        // The server destroys the other kart while the client's command naming it is in flight.
        server.net.Destroy(other.gameObject);
        // No tick runs after the destroy, so the client still holds its copy and can name it. The
        // command is not dropped: its handler runs with null, and such handlers must cope with
        // that.
        using (a.world.Enter()) mine.CmdRequestKickPlayer(otherCopy);
        h.RunUntil(() => kart.kicked.Count == 2);
        Assert.Null(kart.kicked[1]);
        Assert.Contains("CmdRequestKickPlayer none", kart.log);

        // And a server reference to an object this client never saw.
        GameObject hidden;
        using (server.world.Enter()) hidden = server.world.Templates.Instantiate(Harness.ItemPath);
        hidden.GetComponent<NetworkIdentity>()!.netId = 0;
        kart.TargetRefreshPlayerList(a.onServer!, null);
        h.Tick(5);
        Assert.Contains("TargetRefreshPlayerList none", mine.log);
    }

    [Fact]
    public void Reset_of_the_static_state_returns_the_manager_to_a_fresh_start()
    {
        var server = h.Server();
        var a = h.Client(server);
        server.net.RegisterHandler<JoinMessage>((_, _) => { });
        using (server.world.Enter())
        {
            new GameObject(server.world, "Start").AddComponent<NetworkStartPosition>();
            // ResetStatics takes no peer, so the entered world decides which manager it resets;
            // here that is server.net, which the checks below read.
            NetworkManager.ResetStatics();
        }
        Assert.Equal(NetworkMode.Offline, server.net.mode);
        Assert.Empty(server.net.startPositions);
        Assert.Empty(server.net.spawnableTemplates);
        // The client is not reset by hand: it goes offline because its server is gone.
        h.RunUntil(() => a.net.mode == NetworkMode.Offline);
        Assert.True(server.net.StartServer()); // and it can start again
    }
}
