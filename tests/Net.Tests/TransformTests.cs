/*
 * Checks how NetworkTransform carries poses between peers in the harness's in-memory network:
 * server-moved items, teleports, owner-moved karts, and poses from a sender that is not the owner.
 * The tests share one pattern: spawn on the server, run until the object is found on the peers by
 * its netId, move it at the side that decides its pose, tick, then compare the copies. Ticking
 * drives both the worlds and the traffic, so a copy is only worth reading after enough ticks.
 */
using System.Numerics;
using KartEngine;
using KartEngine.Networking;

namespace KartEngine.Networking.Tests;

public sealed class TransformTests : IDisposable
{
    readonly Harness h = new();
    public void Dispose() => h.Dispose();

    [Fact]
    public void A_server_moved_object_is_followed_smoothly_by_interpolation()
    {
        var server = h.Server();
        var c = h.Client(server);
        GameObject item;
        using (server.world.Enter()) item = server.net.SpawnTemplate(Harness.ItemPath, Vector3.Zero, Quaternion.Identity)!;
        uint id = item.GetComponent<NetworkIdentity>()!.netId;
        h.RunUntil(() => c.net.FindSpawned(id) != null);
        var copy = c.net.FindSpawned(id)!.transform;

        // 10 m/s along x for two seconds; the client samples every frame.
        var xs = new List<float>();
        // The position is set before the tick, so frame f ends with the server at 10 * (f + 1) /
        // 60 m; the last frame puts it at 20 m.
        for (int f = 0; f < 120; f++)
        {
            item.transform.position = new Vector3(10f * (f + 1) / 60f, 0, 0);
            h.Tick();
            xs.Add(copy.position.X);
        }
        // Never backwards, never ahead of the server, and moving between snapshots (not stepping at 20 Hz).
        for (int i = 1; i < xs.Count; i++) Assert.True(xs[i] >= xs[i - 1] - 1e-4f, $"went back at {i}");
        Assert.All(xs, x => Assert.True(x <= 20f + 1e-3f));
        // Skipping 60 and 61 of 120 samples pairs up 59 neighbouring frames of the second half,
        // when the copy is well under way. A copy that only stepped with 20 snapshots a second
        // would move on about 20 of them, so more than 50 needs movement in between.
        int moves = xs.Skip(60).Zip(xs.Skip(61)).Count(p => p.Second > p.First + 1e-4f);
        Assert.True(moves > 50, $"moved on only {moves} of 59 frames");
        // The lower bound is 17.5 m, a quarter of a second behind at 10 m/s.
        Assert.InRange(xs[^1], 20f - 10f * 0.25f, 20f); // about the interpolation delay behind

        // With the item standing still, another 60 ticks let the copy use up its delay and come to
        // rest on the final position.
        h.Tick(60);
        Assert.Equal(20f, copy.position.X, 3);
    }

    [Fact]
    public void A_teleport_is_shown_as_a_jump_not_smeared()
    {
        var server = h.Server();
        var c = h.Client(server);
        GameObject item;
        using (server.world.Enter()) item = server.net.SpawnTemplate(Harness.ItemPath, Vector3.Zero, Quaternion.Identity)!;
        var nt = item.GetComponent<NetworkTransform>()!;
        nt.teleportDistance = 1000f; // only the explicit teleport may cause the jump here
        uint id = item.GetComponent<NetworkIdentity>()!.netId;
        h.RunUntil(() => c.net.FindSpawned(id) != null);
        var copy = c.net.FindSpawned(id)!.transform;
        // Lets the copy rest at the start first, so that the samples below hold only the teleport.
        h.Tick(30);

        nt.Teleport(new Vector3(0, 0, 100), Quaternion.Identity);
        var zs = new List<float>();
        for (int f = 0; f < 60; f++) { h.Tick(); zs.Add(copy.position.Z); }
        // Exact equality is meant: a single interpolated frame would give some value strictly
        // between 0 and 100.
        Assert.All(zs, z => Assert.True(z == 0f || z == 100f, $"in between: {z}"));
        Assert.Equal(100f, zs[^1]);
        // The counter belongs to the client's copy, and shows that the jump was taken as a
        // teleport once, not merely that no sample fell in between.
        Assert.Equal(1, copy.gameObject.GetComponent<NetworkTransform>()!.teleportsShown);
    }

    [Fact]
    public void An_owner_moved_kart_is_followed_by_the_server_and_the_other_clients_but_not_overridden_at_its_owner()
    {
        var server = h.Server();
        var a = h.Client(server, "A");
        var b = h.Client(server, "B");
        var kart = h.SpawnKart(server, a.onServer);
        h.RunUntil(() => b.net.FindSpawned(kart.netId) != null && a.net.FindSpawned(kart.netId) != null);
        var mine = a.net.FindSpawned(kart.netId)!.transform;
        var onB = b.net.FindSpawned(kart.netId)!.transform;
        var target = new Vector3(3, 1, -7);
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f);
        // Only the owner's copy is moved; the server's kart and B's copy must get there through
        // the network.
        mine.SetPositionAndRotation(target, turn);
        h.Tick(60);
        Assert.Equal(target, mine.position);
        // The server and B are compared with a tolerance, the owner exactly, since nothing coming
        // back may touch its pose.
        Assert.True(Vector3.Distance(kart.transform.position, target) < 1e-3f);
        Assert.True(Vector3.Distance(onB.position, target) < 1e-3f);
        // The dot product of two unit quaternions is 1 for the same rotation and falls as they
        // turn apart.
        Assert.True(Quaternion.Dot(onB.rotation, turn) > 0.9999f);

        // The server cannot move an owner-authoritative kart; B cannot either.
        kart.transform.position = Vector3.Zero;
        // B disturbs its own copy only. The count of NotOwner drops below shows whether that
        // change was sent to the server.
        using (b.world.Enter()) onB.position = new Vector3(50, 0, 0);
        h.Tick(30);
        Assert.Equal(target, mine.position);
        Assert.Equal(0, b.onServer!.drops[DropKind.NotOwner]); // B never sends poses for karts it does not own
    }

    [Fact]
    public void On_a_host_a_remote_players_kart_follows_its_owner()
    {
        var host = h.Server(host: true);
        var a = h.Client(host, "A");
        var kart = h.SpawnKart(host, a.onServer);
        // The host's own kart is owned by its local connection, so one world holds both a kart
        // that follows a remote owner and one that is decided here.
        var hostKart = h.SpawnKart(host, host.net.localConnection);
        h.RunUntil(() => a.net.FindSpawned(kart.netId) != null && a.net.FindSpawned(hostKart.netId) != null);
        using (a.world.Enter()) a.net.FindSpawned(kart.netId)!.transform.position = new Vector3(-4, 0, 9);
        hostKart.transform.position = new Vector3(7, 0, 7);
        h.Tick(60);
        // The first check covers owner to host, the second host to remote client; both karts move
        // in the same ticks, so neither direction may disturb the other.
        Assert.True(Vector3.Distance(kart.transform.position, new Vector3(-4, 0, 9)) < 1e-3f);
        Assert.True(Vector3.Distance(a.net.FindSpawned(hostKart.netId)!.transform.position, new Vector3(7, 0, 7)) < 1e-3f);
        Assert.Equal(new Vector3(7, 0, 7), hostKart.transform.position); // the host decides its own kart
    }

    [Fact]
    public void Poses_claimed_for_a_kart_the_sender_does_not_own_are_dropped()
    {
        var server = h.Server();
        var a = h.Client(server, "A");
        var b = h.Client(server, "B");
        var kart = h.SpawnKart(server, a.onServer);
        h.RunUntil(() => b.net.FindSpawned(kart.netId) != null);
        var frames = new List<byte[]>();
        // Keeps only packets that A's transport sent and whose first byte is 10, the same byte the
        // forged packet starts with below.
        h.network.Tap = p => { if (p.Data[0] == 10 && p.From == a.net.transport) frames.Add(p.Data); };
        using (a.world.Enter()) a.net.FindSpawned(kart.netId)!.transform.position = new Vector3(1, 0, 0);
        h.Tick(10);
        // The tap is taken off before the forgery, so frames holds nothing but A's own traffic.
        h.network.Tap = null;
        Assert.NotEmpty(frames);
        // B replays A's pose packet as its own, with the position changed.
        var r = new NetworkReader(frames[^1], 2, frames[^1].Length - 2);
        // The reader starts at offset 2, past the two leading bytes, which the forged packet
        // writes again itself. Reading the entry gives a genuine netId and component index, so
        // ownership is the only thing wrong with the copy.
        var pose = NetworkManager.ReadTransformEntry(r, out uint netId, out int comp);
        // Far from A's real x of 1, so the final check of less than 2 tells the two poses apart.
        pose.Position.X = 99f;
        var w = new NetworkWriter();
        w.WriteByte(10);
        w.WriteByte(1);
        NetworkManager.WriteTransformEntry(w, netId, comp, pose);
        var forged = w.ToArray();
        var bt = (MemoryTransport)b.net.transport!;
        // Sent straight through B's transport, because B's own NetworkTransform would not send a
        // pose for this kart.
        bt.Send(b.net.connectionToServer!.connectionId, forged, NetChannel.UnreliableSequenced);
        h.Tick(30);
        // Exactly one: the forged entry is counted against the connection that sent it, and B sent
        // no other.
        Assert.Equal(1, b.onServer!.drops[DropKind.NotOwner]);
        Assert.True(kart.transform.position.X < 2f);
    }
}
