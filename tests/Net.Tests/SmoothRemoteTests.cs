/*
 * Drives one kart along a curving path through two sessions at once, one at 5 percent loss and one
 * at 10, and measures how far the watcher's copy moves per frame. A Session starts the server
 * first, then a relay aimed at its port, then joins owner and watcher through separate lanes and
 * waits for the kart on both. The test loop runs on wall time: it poses the owner's kart, ticks
 * the peers, then compares the watcher's movement with what the recent speed allows. Limits are
 * asserted after the loop, so the summary line is written even when a jump is too large.
 */
using System.Diagnostics;
using System.Net;
using System.Numerics;
using KartEngine;
using KartEngine.Networking.Diagnostics;
using Xunit.Abstractions;

namespace KartEngine.Networking.Tests;

/// <summary>
/// A kart driven by its owner as a player drives, watched by another client, both through the lossy relay
/// on real UDP and in real time: what the watcher shows must not jump.
/// </summary>
public sealed class SmoothRemoteTests(ITestOutputHelper output) : IDisposable
{
    /// <summary>
    /// The highest speed Path gives, 45 + 13 m/s. The last check uses it as a distance: one second
    /// of driving at that speed, 58 m.
    /// </summary>
    const float TopSpeed = 58f;
    readonly List<Session> sessions = new();

    public void Dispose()
    {
        foreach (var s in sessions) s.Dispose();
    }

    /// <summary>A server, the owner and a watcher, each link through its own lane of one relay.</summary>
    sealed class Session : IDisposable
    {
        public readonly Harness h = new(() => new LiteNetLibTransport(new LiteNetLibSettings { BindAddress = IPAddress.Loopback }));
        public readonly Peer server, owner, watcher;
        public readonly UdpRelay relay;
        public readonly Transform drive, watched;
        public readonly string name;
        public Vector3 pos;
        /// <summary>
        /// NaN marks that no frame has been shown yet, so the first frame is never measured against
        /// a lastShown that was not set.
        /// </summary>
        public float heading, lastShownAt = float.NaN;
        public Vector3 lastShown;
        /// <summary>
        /// The excess is negative on frames where the copy moved less than the speed allows; only
        /// large positive values are jumps.
        /// </summary>
        public readonly List<(double t, float excess)> jumps = new();
        public double maxDelay;

        public Session(string name, RelaySettings link)
        {
            this.name = name;
            server = h.Server();
            peers.Add(server);
            // The relay needs the server's real port, so the server must be listening before this
            // line, and both joins must come after it.
            relay = new UdpRelay(server.net.transport!.LocalPort, 2, link);
            (owner, var ownerConn) = Join("Owner", 0);
            (watcher, _) = Join("Watcher", 1);
            var kart = h.SpawnKart(server, ownerConn);
            Wait(() => owner.net.FindSpawned(kart.netId) != null && watcher.net.FindSpawned(kart.netId) != null);
            drive = owner.net.FindSpawned(kart.netId)!.transform;
            watched = watcher.net.FindSpawned(kart.netId)!.transform;
        }

        (Peer, NetworkConnection) Join(string who, int lane)
        {
            var p = h.NewPeer(who);
            peers.Add(p);
            p.net.port = relay.FrontPort(lane);
            // The ids of the new connection are not known in advance, so the connections present
            // before the start are remembered, and the one not among them is the new peer's.
            // Joining one peer at a time keeps that answer unique.
            var known = server.net.connections.Values.ToHashSet();
            p.net.StartClient();
            Wait(() => p.net.isClientConnected && server.net.connections.Values.Any(c => !known.Contains(c) && c.isReady));
            return (p, server.net.connections.Values.Single(c => !known.Contains(c)));
        }

        void Wait(Func<bool> done)
        {
            // The limit is 20 s of real time, not a number of frames: the loop ticks without
            // sleeping, while the relay delays packets in real time.
            var watch = Stopwatch.StartNew();
            while (!done() && watch.Elapsed.TotalSeconds < 20) Tick(1f / 60f);
            Assert.True(done(), $"{name}: the session did not come up");
        }

        /// <summary>
        /// Filled by the constructor as peers come up, so the waits inside Join already tick the
        /// server and the peers made so far.
        /// </summary>
        readonly List<Peer> peers = new();

        public void Tick(float dt)
        {
            foreach (var p in peers) p.world.Tick(dt);
        }

        public void Dispose()
        {
            h.Dispose();
            relay.Dispose();
        }
    }

    /// <summary>Speed and turn of the driven path at time t: 32 to 58 m/s, bends left and right.</summary>
    static (float speed, float turn) Path(double t) => (45f + 13f * MathF.Sin((float)t * 0.5f), 0.35f * MathF.Sin((float)t * 0.3f));

    [Fact]
    public void A_remote_kart_does_not_jump_at_200_ms_round_trip_under_5_and_10_percent_loss()
    {
        // 100 ms (+ up to 20 ms) each way: 200 ms and more round trip between each client and the server.
        var fivePercent = new Session("5% loss", new RelaySettings { DelayMs = 100, JitterMs = 20, LossPercent = 5, Seed = 5 });
        // Registered before the next session is built, so Dispose still closes this one if the
        // second fails to come up.
        sessions.Add(fivePercent);
        var tenPercent = new Session("10% loss", new RelaySettings { DelayMs = 100, JitterMs = 20, LossPercent = 10, Seed = 10 });
        sessions.Add(tenPercent);

        const double Seconds = 14, Settle = 2;
        var wall = Stopwatch.StartNew();
        double last = 0;
        var speeds = new List<(double t, float v)>();
        int frame = 0;
        while (wall.Elapsed.TotalSeconds < Seconds)
        {
            double now = wall.Elapsed.TotalSeconds;
            // Clamped so that the first frame, where now is close to last, still has a positive
            // step, and a stall does not become one huge one: after a pause of 0.3 s the kart is
            // driven only 0.1 s further.
            float dt = (float)Math.Clamp(now - last, 1e-4, 0.1);
            last = now;
            var (speed, turn) = Path(now);
            speeds.Add((now, speed));
            foreach (var s in sessions)
            {
                s.heading += turn * dt;
                var forward = new Vector3(MathF.Sin(s.heading), 0, MathF.Cos(s.heading));
                s.pos += forward * speed * dt;
                s.drive.SetPositionAndRotation(s.pos, Quaternion.CreateFromAxisAngle(Vector3.UnitY, s.heading));
                s.Tick(dt);
                var shown = s.watched.position;
                // The first two seconds are left out, while the copy settles into following a kart
                // that starts at full speed.
                if (now > Settle && !float.IsNaN(s.lastShownAt))
                {
                    // What the kart's speed explains: the fastest it went in the last second, over this frame.
                    float fastest = speeds.Where(x => x.t > now - 1.0).Max(x => x.v);
                    // For example, at 58 m/s and a frame of 1/60 s the kart explains 0.97 m; a
                    // copy that moved 1.5 m has an excess of 0.53 m. Taking the fastest speed of
                    // the last second allows for the copy showing an older, faster part of the
                    // path.
                    float excess = Vector3.Distance(shown, s.lastShown) - fastest * dt;
                    s.jumps.Add((now, excess));
                    s.maxDelay = Math.Max(s.maxDelay, s.watched.gameObject.GetComponent<NetworkTransform>()!.currentDelay);
                }
                s.lastShown = shown;
                s.lastShownAt = (float)now;
            }
            frame++;
            // Frame 120 is due at 2.0 s. An early loop sleeps off the difference; a late one skips
            // the sleep and so catches up to 60 frames a second on average.
            double ahead = frame / 60.0 - wall.Elapsed.TotalSeconds;
            if (ahead > 0.001) Thread.Sleep(TimeSpan.FromSeconds(ahead));
        }

        foreach (var s in sessions)
        {
            var worst = s.jumps.MaxBy(j => j.excess);
            output.WriteLine($"{s.name}: {s.jumps.Count} frames, worst jump beyond the speed {worst.excess:F2} m at {worst.t:F1} s, " +
                $"{s.jumps.Count(j => j.excess > 2)} over 2 m, delay up to {s.maxDelay * 1000:F0} ms, relay dropped {s.relay.Dropped} of {s.relay.Dropped + s.relay.Forwarded}");
            // Without a real loss the smoothness checks below would prove nothing about a lossy
            // link.
            Assert.True(s.relay.Dropped > 0, $"{s.name}: the relay lost nothing");
            // At least 576 measured frames, 80 percent of 60 a second over 12 s. On a machine too
            // slow for that, long frames would widen the allowance and hide jumps.
            Assert.True(s.jumps.Count > 60 * (Seconds - Settle) * 0.8, $"{s.name}: only {s.jumps.Count} frames");
        }
        Assert.All(fivePercent.jumps, j => Assert.True(j.excess <= 2f, $"5% loss: a jump of {j.excess:F2} m beyond the speed at {j.t:F1} s"));
        Assert.All(tenPercent.jumps, j => Assert.True(j.excess <= 10f, $"10% loss: a jump of {j.excess:F2} m beyond the speed at {j.t:F1} s"));
        // Following, not lagging far behind: within a second of driving of where the owner is.
        foreach (var s in sessions) Assert.True(Vector3.Distance(s.watched.position, s.pos) < TopSpeed, $"{s.name}: {Vector3.Distance(s.watched.position, s.pos):F1} m behind");
    }
}
