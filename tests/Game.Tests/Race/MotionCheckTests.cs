using System.Numerics;
using KartEngine;
using KartEngine.Networking;
using KartGame.Net;

namespace KartGame.Tests.Race;

/// <summary>
/// A modified client moves its own kart as no kart can: the server keeps its copy, sends its pose back, counts
/// and logs the refusals and closes a client that keeps at it.
/// </summary>
public class MotionCheckTests
{
    sealed class Room : IDisposable
    {
        public readonly RaceRig rig = new();
        public readonly RacePeer server, cheat, watcher;
        public readonly CarBase onServer;
        public readonly Vector3 start;
        public readonly uint cheatId;
        public readonly LogCapture log;
        public readonly List<string> cheatReasons = new();

        public Room()
        {
            server = rig.DedicatedServer();
            cheat = rig.Player(server, "Cheat");
            watcher = rig.Player(server, "Watcher");
            rig.Seconds(1f);
            cheatId = cheat.kart!.netId;
            onServer = server.race.GetCarBaseByNetID(cheatId)!;
            start = onServer.transform.position;
            log = server.world.Log.Capture();
            cheat.net.ClientDisconnected += cheatReasons.Add;
        }

        public CarBase? watched => watcher.race.GetCarBaseByNetID(cheatId);
        public KartMotionCheck check => onServer.motionCheck!;

        /// <summary>The cheating client puts its kart somewhere, as a modified client would.</summary>
        public void Put(Vector3 p)
        {
            cheat.Do(_ =>
            {
                var k = cheat.kart!;
                k.transform.position = p;
                if (k.carRigidBody != null) k.carRigidBody.position = p;
            });
        }

        public void Dispose() { log.Dispose(); rig.Dispose(); }
    }

    public static TheoryData<string, Vector3> Jumps => new()
    {
        { "500 m along", new Vector3(0, 0, 500) },
        { "far away", new Vector3(1e6f, 0, 1e6f) },
        { "to the end of floats", new Vector3(1e30f, 1e30f, 1e30f) },
        { "up into the sky", new Vector3(0, 200, 0) },
    };

    [Theory]
    [MemberData(nameof(Jumps))]
    public void AJumpIsRefusedTheServersPoseGoesBackAndTheOwnerTakesIt(string what, Vector3 offset)
    {
        using var room = new Room();
        var to = room.start + offset;
        room.Put(to);
        room.rig.Seconds(2f);

        Assert.True(room.check.refusedPoses > 0, what);
        Assert.Equal(1, room.check.episodeCount);
        Assert.True(Vector3.Distance(room.onServer.transform.position, room.start) < 3f, $"server copy at {room.onServer.transform.position}");
        Assert.True(Vector3.Distance(room.watched!.transform.position, room.start) < 3f, $"others see it at {room.watched!.transform.position}");
        // The correction came back: the client's own kart is where the server has it.
        Assert.True(Vector3.Distance(room.cheat.kart!.transform.position, room.start) < 3f, $"owner at {room.cheat.kart!.transform.position}");
        Assert.True(room.cheat.net.isClientConnected);
        Assert.Single(room.log.Lines, l => l.Message.Contains("motion refused"));

        // Driving on from there is honest again.
        room.Put(room.start + new Vector3(2, 0, 2));
        room.rig.Seconds(1f);
        Assert.Equal(1, room.check.episodeCount);
        Assert.True(Vector3.Distance(room.onServer.transform.position, room.start + new Vector3(2, 0, 2)) < 1f);
    }

    [Fact]
    public void AJumpMarkedAsATeleportTheServerDidNotSendIsRefused()
    {
        using var room = new Room();
        room.cheat.Do(_ => room.cheat.kart!.networkTransform!.Teleport(room.start + new Vector3(300, 0, 0), Quaternion.Identity));
        room.rig.Seconds(2f);
        Assert.Equal(1, room.check.episodeCount);
        Assert.Contains("the server did not send", room.check.lastReason);
        Assert.True(Vector3.Distance(room.watched!.transform.position, room.start) < 3f);
        Assert.True(Vector3.Distance(room.cheat.kart!.transform.position, room.start) < 3f);
    }

    [Fact]
    public void AClientDrivingTheRouteAt150MetresPerSecondIsRefusedAndThenClosed()
    {
        using var room = new Room();
        float topSpeed = room.check.TopSpeed();
        Assert.InRange(topSpeed, 60f, 140f);
        float farthest = 0f;
        int frames = 0;
        for (; frames < 600 && room.cheatReasons.Count == 0; frames++)
        {
            // The modified client goes on from wherever its kart is, 150 m/s along +z.
            if (room.cheat.kart.IsAlive()) room.Put(room.cheat.kart!.transform.position + new Vector3(0, 0, 150f * RaceRig.Frame));
            room.rig.Tick();
            if (room.watched.IsAlive()) farthest = MathF.Max(farthest, Vector3.Distance(room.watched!.transform.position, room.start));
        }
        Assert.Equal([CarBase.MotionRefusedReason], room.cheatReasons);
        Assert.True(room.check.episodeCount >= KartMotionCheck.EpisodesToDrop);
        // What others saw never went faster than a kart can.
        float seconds = frames * RaceRig.Frame;
        Assert.True(farthest <= topSpeed * seconds + KartMotionCheck.PositionSlack, $"others saw the kart {farthest:0} m away after {seconds:0.0} s");
        Assert.True(farthest < 150f * seconds * 0.9f, $"others saw the kart {farthest:0} m away after {seconds:0.0} s");
        Assert.True(room.watcher.net.isClientConnected);
        Assert.True(room.log.Lines.Count(l => l.Message.Contains("motion refused")) <= 3, string.Join("\n", room.log.Lines.Select(l => l.Message)));
        Assert.True(room.log.Contains("closing"));
    }

    [Fact]
    public void PosesHandedOverTogetherWithALateAnchorAreNotTakenForAClockRunningAhead()
    {
        using var room = new Room();
        double now = 100;
        var check = new KartMotionCheck(room.onServer, () => now);
        var p = room.onServer.transform.position;
        // A busy tick of 1.5 s: the anchoring pose and the 1.5 s of poses queued behind it are read at once.
        now += 1.5;
        for (int i = 0; i <= 30; i++)
            Assert.True(check.AcceptOwnerPose(10.0 + 0.05 * i, 0, p, Quaternion.Identity), $"pose {i}: {check.lastReason}");
        // Then on time again, for a while.
        for (int i = 31; i <= 200; i++)
        {
            now += 0.05;
            Assert.True(check.AcceptOwnerPose(10.0 + 0.05 * i, 0, p, Quaternion.Identity), $"pose {i}: {check.lastReason}");
        }
        // A clock that then runs ahead is still refused.
        now += 0.05;
        Assert.False(check.AcceptOwnerPose(10.0 + 0.05 * 201 + 1.5, 0, p, Quaternion.Identity));
        Assert.Contains("clock runs", check.lastReason);
    }

    /// <summary>
    /// A starved server (other work on its cores) reads the owner's poses late and unevenly: the anchoring pose
    /// after a stall, then nothing more for 2.6 s, then the queued poses with the newest on time. The owner's
    /// clock kept time; the anchor was late, and that showed only after the anchor's first seconds. A short
    /// stall is the anchor's slack; a long one the server knows of (its own gap between two reads).
    /// </summary>
    [Theory]
    [InlineData(1.4, false)]
    [InlineData(1.4, true)]
    [InlineData(3.5, true)]
    public void AnAnchorReadLateByAStarvedServerIsNotTakenForAClockRunningAheadLater(double stall, bool serverKnowsItsGap)
    {
        using var room = new Room();
        double now = 100, gap = stall;
        var check = new KartMotionCheck(room.onServer, () => now) { readGap = serverKnowsItsGap ? () => gap : null };
        var p = room.onServer.transform.position;
        // The owner's clock is the server's 90 s behind; a pose every 0.05 s from the start of the stall on.
        double Sent(int i) => 10 - stall + 0.05 * i;
        Assert.True(check.AcceptOwnerPose(Sent(0), 0, p, Quaternion.Identity), check.lastReason);
        now = 102.6;
        gap = 2.6;
        int n = (int)Math.Round((2.6 + stall) / 0.05);
        for (int i = 1; i <= n; i++)
            Assert.True(check.AcceptOwnerPose(Sent(i), 0, p, Quaternion.Identity), $"pose {i}: {check.lastReason}");
        gap = 0.05;
        for (int i = n + 1; i <= n + 200; i++)
        {
            now += 0.05;
            Assert.True(check.AcceptOwnerPose(Sent(i), 0, p, Quaternion.Identity), $"pose {i}: {check.lastReason}");
        }
        Assert.Equal(0, check.refusals);
        // A clock that then runs ahead by more than the slack and the lead is still refused.
        now += 0.05;
        Assert.False(check.AcceptOwnerPose(Sent(n + 201) + KartMotionCheck.AnchorSlack + KartMotionCheck.ClockLead + 0.5, 0, p, Quaternion.Identity));
        Assert.Contains("clock runs", check.lastReason);
    }

    [Theory]
    [InlineData(20f)]
    [InlineData(100f)]
    public void AClockRunAheadCannotBuyDistance(float lead)
    {
        using var room = new Room();
        // The client's clock jumps ahead and the kart on, as if it had driven there at 30 m/s.
        room.cheat.world.Tick(lead);
        room.Put(room.start + new Vector3(0, 0, 30f * lead));
        room.rig.Seconds(2f);
        Assert.Contains("clock runs", room.check.lastReason);
        // Along the ground, that is: the cheating client's own long tick may drop its kart off the test
        // ground, and a fall is motion a kart can make.
        static float Along(Vector3 a, Vector3 b) => new Vector2(a.X - b.X, a.Z - b.Z).Length();
        string state = $"reason {room.check.lastReason}, server at {room.onServer.transform.position}, watcher at {room.watched!.transform.position}, start {room.start}";
        Assert.True(Along(room.onServer.transform.position, room.start) < 3f, state);
        Assert.True(Along(room.watched!.transform.position, room.start) < 3f, state);
    }

    [Theory]
    [InlineData(float.MaxValue, 0f)]
    [InlineData(-3.4e38f, 0f)]
    [InlineData(150f, 0f)]
    [InlineData(0f, 500f)]
    public void AnImpossibleVelocityIsNeitherTakenNorPassedOn(float forward, float up)
    {
        using var room = new Room();
        var v = new Vector3(0, up, forward);
        room.cheat.Do(_ => room.cheat.kart!.CmdSyncCarVelocity(v));
        room.rig.Seconds(1f);
        Assert.Equal(1, room.check.episodeCount);
        Assert.True(room.check.refusedVelocities >= 1);
        Assert.True(room.onServer.carVelocity.Length() < 60f);
        Assert.True(room.watched!.carVelocity.Length() < 60f);
        Assert.True(room.cheat.net.isClientConnected);
    }

    [Fact]
    public void TheServersOwnMovesOfAPlayersKartAreNotRefused()
    {
        using var room = new Room();
        // A grid slot far from the kart, as a scene change or the podium puts it.
        var slot = room.start + new Vector3(100, 0, -80);
        room.server.Do(_ => room.onServer.SetCarPosTo(slot, Quaternion.Identity, true, false));
        room.rig.Seconds(2f);
        Assert.True(room.check.refusals == 0, room.check.lastReason);
        Assert.True(Vector3.Distance(room.watched!.transform.position, slot) < 1f);
        // The stuck recovery's move goes the same way.
        room.server.Do(_ => room.onServer.SetCarPosTo(room.start, Quaternion.Identity, true, false));
        room.rig.Seconds(2f);
        Assert.Equal(0, room.check.refusals);
        Assert.True(Vector3.Distance(room.watched!.transform.position, room.start) < 1f);
    }
}
