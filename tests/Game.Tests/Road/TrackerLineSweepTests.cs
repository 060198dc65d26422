using System.Numerics;
using KartEngine;
using KartEngine.Networking;
using KartGame.Content;
using KartGame.Tests.Kart;
using RoadSystem;

namespace KartGame.Tests.Road;

/// <summary>
/// The line for a kart its owner moves: a dedicated server's copy follows the owner's reports over the
/// in-process network, and the lap count must follow the owner's crossings of the line, not the copy's
/// meetings with the gate's trigger. The owner's own guess, before the server's broadcast, follows the same rule.
/// </summary>
public class TrackerLineSweepTests
{
    const string TrackedKart = "Test/SweptKart";
    /// <summary>The line: waypoint 0 of a circle of radius 100, where the route runs along +z.</summary>
    static readonly Vector3 Line = new(100, 0, 0);

    static void Register(NetworkManager net) => net.RegisterSpawnable(TrackedKart, w =>
    {
        var go = w.Templates.Instantiate(KartTemplates.KartPath);
        go.AddComponent<WaypointProgressTracker>();
        return go;
    });

    /// <summary>The gate as the map builder makes it: up against the racing direction, a box across a 12 m road.</summary>
    static GoalGate Gate(World w)
    {
        // Woken once in place, as in a scene build.
        using var _ = w.DeferActivation();
        var g = new GameObject(w, "Gate");
        g.transform.SetPositionAndRotation(Line, MathEx.LookRotation(Vector3.UnitY, -Vector3.UnitZ));
        var box = g.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.size = new Vector3(16f, 3f, 14f);
        box.center = new Vector3(0, 0, 6f);
        return g.AddComponent<GoalGate>();
    }

    sealed class Rig : IDisposable
    {
        public readonly KartSession session = new();
        public readonly CarBase copy, own;
        public readonly WaypointProgressTracker tracker, ownTracker;
        /// <summary>The owner's count on each frame of its last move while it was on the side of the line it moved to.</summary>
        public readonly List<int> ownCountsPast = new();
        bool checkOff;

        public Rig()
        {
            var (server, serverNet) = session.Peer("Server", host: false);
            Register(serverNet);
            var (owner, ownerNet, ownerConn) = session.Client(serverNet, "Owner");
            Register(ownerNet);
            server.SetService<IRaceLapController>(new LapRecorder { MaxLoopCount = 3 });
            using (server.Enter())
            {
                var circuit = CircuitFixtures.Make(server, CircuitFixtures.Circle(40, 100));
                Gate(server);

                var go = server.Templates.Instantiate(TrackedKart, At(-30), Quaternion.Identity);
                Assert.True(serverNet.AddPlayerForConnection(ownerConn, go));
                copy = go.GetComponent<CarBase>()!;
                tracker = go.GetComponent<WaypointProgressTracker>()!;
                tracker.circuitList = [circuit];
                tracker.Init();
                copy.canMove = true;
            }
            Assert.True(session.Until(() => ownerNet.FindSpawned(copy.netId) != null, 3f));
            own = KartSession.CopyOf(ownerNet, copy);
            using (owner.Enter())
            {
                // The owner has the same map: its route and its line.
                var circuit = CircuitFixtures.Make(owner, CircuitFixtures.Circle(40, 100));
                Gate(owner);
                own.SetIsKinematic(true);
                ownTracker = own.GetComponent<WaypointProgressTracker>()!;
                ownTracker.circuitList = [circuit];
                ownTracker.Init();
            }
            Place(At(-30));
            Settle(At(-30));
            // Both trackers see the kart stand there before it moves.
            session.Tick(5);
            Assert.True(tracker.sweepsLine);
            Assert.Equal(0, tracker.circuitLoopCount);
            Assert.Equal(0, ownTracker.circuitLoopCount);
        }

        public static Vector3 At(float z) => Line + new Vector3(0, 0.5f, z);

        void Place(Vector3 p, float speed = 0f)
        {
            using var _ = own.world.Enter();
            own.transform.position = p;
            if (own.carRigidBody != null) { own.carRigidBody.position = p; own.carRigidBody.velocity = Vector3.Zero; }
            own.carVelocity = new Vector3(0, 0, speed);
            // As the owner's velocity report would leave it on the server (a kart moved by hand sends none).
            using (copy.world.Enter()) copy.carVelocity = own.carVelocity;
        }

        void Settle(Vector3 p) => Assert.True(session.Until(() => Vector3.Distance(copy.transform.position, p) < 0.2f, 3f),
            $"the server's copy is at {copy.transform.position}, not {p}");

        /// <summary>The owner drives to z at 15 m/s, one frame at a time.</summary>
        public void Slide(float z)
        {
            float from = own.transform.position.Z - Line.Z;
            int frames = (int)MathF.Ceiling(MathF.Abs(z - from) / (15f * KartSession.Frame));
            ownCountsPast.Clear();
            for (int i = 1; i <= frames; i++)
            {
                float at = from + (z - from) * i / frames;
                Place(At(at), i < frames ? MathF.Sign(z - from) * 15f : 0f);
                session.Tick();
                NoteOwnCount(at, z);
            }
            Settle(At(z));
        }

        void NoteOwnCount(float at, float to)
        {
            // On the line counts as past it.
            if ((at >= 0) == (to >= 0)) ownCountsPast.Add(ownTracker.circuitLoopCount);
        }

        /// <summary>The owner's next report lies this far on: the copy shows it as one step.</summary>
        public void Jump(float z)
        {
            // No honest kart moves 60 m between two reports; the copy of one whose reports were lost does
            // (in a few steps the gate can fall between); here it is one step, with the motion check out of the way.
            if (!checkOff) { copy.networkTransform!.ownerPoseCheck = null; checkOff = true; }
            ownCountsPast.Clear();
            Place(At(z));
            session.Tick();
            NoteOwnCount(z, z);
            Settle(At(z));
        }

        /// <summary>The server puts the kart somewhere (the grid, a recovery): its owner jumps there.</summary>
        public void Teleport(float z)
        {
            ownCountsPast.Clear();
            using (copy.world.Enter()) copy.SetCarPosTo(At(z), Quaternion.Identity, canMoveOrNot: true, isKinematic: true);
            Settle(At(z));
        }

        public void Dispose() => session.Dispose();
    }

    [Theory]
    // Each step: S (the owner drives there), J (its next report lies there), T (the server moves it there),
    // with the lap count the server must hold after it. The kart starts 30 m before the line.
    [InlineData("S30", "1")]                  // through the line at driving speed
    [InlineData("J30 J-30 J30", "1 0 1")]     // over the gate and back in single steps
    [InlineData("S-1 S-30", "0 0")]           // into the gate's box, but not over the line
    [InlineData("S1 S-30 S30", "1 0 1")]      // over the line inside the gate's box and back out the way it came
    [InlineData("T30 T-30", "0 0")]           // moved over the line by the server: no crossing
    public void TheServerCountsTheOwnersCrossingsOfTheLine(string steps, string counts)
    {
        using var rig = new Rig();
        var expected = counts.Split(' ').Select(int.Parse).ToArray();
        var moves = steps.Split(' ');
        for (int i = 0; i < moves.Length; i++)
        {
            float z = float.Parse(moves[i][1..], System.Globalization.CultureInfo.InvariantCulture);
            switch (moves[i][0])
            {
                case 'S': rig.Slide(z); break;
                case 'J': rig.Jump(z); break;
                case 'T': rig.Teleport(z); break;
            }
            string after = string.Join(' ', moves[..(i + 1)]);
            Assert.True(expected[i] == rig.tracker.circuitLoopCount, $"after {after}: lap count {rig.tracker.circuitLoopCount}, not {expected[i]}");
            // The owner guesses the same at once: from the frame it is on the far side, not at the server's next word.
            Assert.True(rig.ownCountsPast.All(c => c == expected[i]), $"after {after}: the owner showed {string.Join(",", rig.ownCountsPast)}, not {expected[i]}");
            Assert.Equal(expected[i], rig.ownTracker.circuitLoopCount);
        }
    }

    [Theory]
    [InlineData(-30f, 30f, 0f, 1)]
    [InlineData(30f, -30f, 0f, -1)]
    [InlineData(-30f, -0.5f, 0f, 0)]
    [InlineData(-1f, 0f, 0f, 1)]      // on the line counts as over it
    [InlineData(-30f, 30f, 9.5f, 1)]  // beside the road, within the kart's reach of the box
    [InlineData(-30f, 30f, 11f, 0)]   // beside the gate: another stretch of road may pass there
    public void ASweptMoveCrossesTheLineOnlyWithinTheGate(float fromZ, float toZ, float across, int expected)
    {
        using var w = new TrackerWorld();
        using var _ = w.Enter();
        var gate = Gate(w.world);
        var side = gate.transform.right * across;
        Assert.Equal(expected, gate.SweptCrossing(Line + side + new Vector3(0, 0.5f, fromZ), Line + side + new Vector3(0, 0.5f, toZ)));
    }
}
