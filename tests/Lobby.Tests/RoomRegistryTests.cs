/*
 * Drives RoomRegistry with a hand-moved clock to pin down when a reported room expires. Report
 * answers true for a port not currently listed and false for a refresh, while Current returns the
 * rooms still within the timeout, sorted by port. xUnit builds the class anew for each test, so
 * clock and registry start fresh together.
 */
namespace KartLobby.Tests;

public class RoomRegistryTests
{
    readonly ManualClock clock = new();
    readonly RoomRegistry rooms;

    public RoomRegistryTests() => rooms = new RoomRegistry(clock, TimeSpan.FromSeconds(15));

    [Fact]
    public void A_room_stays_through_15_seconds_of_silence_and_goes_just_after()
    {
        Assert.True(rooms.Report(new Room(7000, 2, false)));
        clock.Advance(TimeSpan.FromSeconds(15));
        Assert.Equal([new Room(7000, 2, false)], rooms.Current());
        // One tick is the smallest step a TimeSpan can express, so exactly 15 seconds still counts
        // as alive.
        clock.Advance(TimeSpan.FromTicks(1));
        Assert.Empty(rooms.Current());
    }

    [Fact]
    public void Each_heartbeat_restarts_the_silence_and_replaces_the_port_entry()
    {
        rooms.Report(new Room(7000, 1, false));
        // The steps add up to 50 seconds, far past the timeout, yet no gap exceeds 10. The last
        // report, with i = 4, carries 5 and false.
        for (int i = 0; i < 5; i++)
        {
            clock.Advance(TimeSpan.FromSeconds(10));
            Assert.False(rooms.Report(new Room(7000, 1 + i, i % 2 == 1)));
        }
        Assert.Equal([new Room(7000, 5, false)], rooms.Current());
    }

    [Fact]
    public void Ports_expire_on_their_own_and_are_listed_in_port_order()
    {
        rooms.Report(new Room(7002, 3, true));
        clock.Advance(TimeSpan.FromSeconds(10));
        rooms.Report(new Room(7001, 1, false));
        rooms.Report(new Room(55201, 0, false));
        Assert.Equal([7001, 7002, 55201], rooms.Current().Select(r => r.Port));

        clock.Advance(TimeSpan.FromSeconds(6)); // 7002 silent for 16 s, the others for 6 s
        Assert.Equal([7001, 55201], rooms.Current().Select(r => r.Port));

        // A server back after it was dropped counts as new.
        Assert.True(rooms.Report(new Room(7002, 0, false)));
    }

    [Fact]
    public void The_timeout_is_a_setting()
    {
        var quick = new RoomRegistry(clock, TimeSpan.FromSeconds(2));
        quick.Report(new Room(7000, 0, false));
        clock.Advance(TimeSpan.FromSeconds(3));
        Assert.Empty(quick.Current());
    }
}
