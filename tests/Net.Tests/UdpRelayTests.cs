/*
 * Checks when UdpRelay's cuts begin and end and which links they touch. A background thread
 * returns every datagram to its sender, and a Client sends a numbered byte to one of the relay's
 * front ports and waits for it to come back. A lost round trip therefore means that the relay let
 * the datagram fall on the way out or back. The tests run on real time, so their sleeps and waits
 * must fit the cut windows.
 */
using System.Net;
using System.Net.Sockets;
using KartEngine.Networking.Diagnostics;

namespace KartEngine.Networking.Tests;

/// <summary>The relay's scripted outages, through raw datagrams to an echo socket on 127.0.0.1.</summary>
public sealed class UdpRelayTests : IDisposable
{
    readonly Socket echo = new(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
    readonly Thread echoThread;
    /// <summary>
    /// Written by the test's thread and read by the echo thread; volatile makes the change visible
    /// there.
    /// </summary>
    volatile bool stopping;

    public UdpRelayTests()
    {
        echo.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        // Without a timeout the thread would block in ReceiveFrom and not look at the stopping
        // flag. The timeout surfaces as a SocketException, which the loop swallows to go round
        // again.
        echo.ReceiveTimeout = 50;
        echoThread = new Thread(() =>
        {
            var buf = new byte[2048];
            while (!stopping)
            {
                EndPoint from = new IPEndPoint(IPAddress.Any, 0);
                try { int n = echo.ReceiveFrom(buf, ref from); echo.SendTo(buf.AsSpan(0, n), SocketFlags.None, from); }
                catch (SocketException) { }
                catch (ObjectDisposedException) { return; }
            }
        }) { IsBackground = true };
        echoThread.Start();
    }

    /// <summary>
    /// The order matters: the flag first, then up to a second for the thread to leave, and only
    /// then the socket it uses is closed.
    /// </summary>
    public void Dispose() { stopping = true; echoThread.Join(1000); echo.Dispose(); }

    int EchoPort => ((IPEndPoint)echo.LocalEndPoint!).Port;

    sealed class Client : IDisposable
    {
        readonly Socket s = new(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        readonly IPEndPoint to;
        /// <summary>
        /// Numbers the datagrams, so the echo of an earlier one is not taken for the current one.
        /// </summary>
        byte next;
        public Client(int port) { s.Bind(new IPEndPoint(IPAddress.Loopback, 0)); to = new IPEndPoint(IPAddress.Loopback, port); }
        /// <summary>Sends one datagram and says whether its echo came back within the wait.</summary>
        public bool RoundTrip(int waitMs = 400)
        {
            byte id = ++next;
            s.SendTo([id], to);
            var buf = new byte[16];
            var until = DateTime.UtcNow.AddMilliseconds(waitMs);
            while (DateTime.UtcNow < until)
            {
                // Poll takes microseconds, so this waits at most 10 ms before the deadline is
                // looked at again.
                if (!s.Poll(10_000, SelectMode.SelectRead)) continue;
                int n = s.Receive(buf);
                // Any other number is a late echo of an earlier round trip; it is thrown away and
                // the wait goes on.
                if (n == 1 && buf[0] == id) return true;
            }
            return false;
        }
        public void Dispose() => s.Dispose();
    }

    [Fact]
    public void A_cut_link_passes_nothing_while_down_and_everything_after_and_leaves_the_others_up()
    {
        using var relay = new UdpRelay(EchoPort, 2, new RelaySettings());
        using var a = new Client(relay.FrontPort(0));
        using var b = new Client(relay.FrontPort(1));
        // Shows that both links work before the cut, so the failure after it can be put down to
        // the cut.
        Assert.True(a.RoundTrip() && b.RoundTrip());

        relay.Cut(0, TimeSpan.FromSeconds(1.5));
        Assert.True(relay.IsCut(0));
        Assert.False(relay.IsCut(1));
        Assert.False(a.RoundTrip());
        Assert.True(b.RoundTrip());
        Assert.True(relay.CutDropped > 0);
        // Losses from a cut are counted apart from the random ones, which stay at zero with
        // default settings.
        Assert.Equal(0, relay.Dropped);

        // Longer than the whole cut of 1.5 s, so the link is up again however quickly the checks
        // above ran.
        Thread.Sleep(1600);
        Assert.False(relay.IsCut(0));
        Assert.True(a.RoundTrip());
    }

    [Fact]
    public void Scheduled_and_all_link_cuts_start_and_end_on_time()
    {
        using var relay = new UdpRelay(EchoPort, 2, new RelaySettings());
        using var a = new Client(relay.FrontPort(0));
        using var b = new Client(relay.FrontPort(1));

        // The cut lasts from 1 s to 2 s after this call. The sleep of 1100 ms lands inside it, the
        // two failing trips of 200 ms end at about 1.5 s, and the next sleep of a second passes
        // its end.
        relay.CutAll(TimeSpan.FromSeconds(1), after: TimeSpan.FromSeconds(1));
        Assert.True(a.RoundTrip() && b.RoundTrip()); // not yet down
        Thread.Sleep(1100);
        Assert.True(relay.IsCut(0) && relay.IsCut(1));
        Assert.False(a.RoundTrip(200));
        Assert.False(b.RoundTrip(200));
        Thread.Sleep(1000);
        Assert.True(a.RoundTrip() && b.RoundTrip());
    }

    [Fact]
    public void Datagrams_delayed_on_the_link_when_it_goes_down_are_lost()
    {
        using var relay = new UdpRelay(EchoPort, 1, new RelaySettings { DelayMs = 300 });
        using var a = new Client(relay.FrontPort(0));
        // The delay applies in both directions, so an echo takes about 600 ms and the default wait
        // of 400 ms would be too short.
        Assert.True(a.RoundTrip(1500));
        // The datagram enters the link, then the link is cut while it is still in flight.
        relay.Cut(0, TimeSpan.FromSeconds(1), after: TimeSpan.FromMilliseconds(100));
        // Sent right after the cut was scheduled, the datagram is due at 300 ms, but the link goes
        // down at 100 ms.
        Assert.False(a.RoundTrip(1500));
        // Exactly one: it was lost on the way out, so there was no echo to lose as well.
        Assert.Equal(1, relay.CutDropped);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(2)]
    public void Cutting_a_link_the_relay_does_not_have_is_refused(int client)
    {
        using var relay = new UdpRelay(EchoPort, 2, new RelaySettings());
        // With two links the valid numbers are 0 and 1, so -1 and 2 are the nearest wrong ones on
        // either side.
        Assert.Throws<ArgumentOutOfRangeException>(() => relay.Cut(client, TimeSpan.FromSeconds(1)));
    }
}
