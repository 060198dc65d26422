/*
 * Checks when a room appears, changes and drops out of the registry, and who may report it. Time
 * comes from a ManualClock that the tests advance themselves, so the timeouts are exact and
 * nothing sleeps. The registry keeps its rooms in a store, so the tests can put two registries on
 * one store and compare their lists. xUnit builds a new instance of the class for each test, which
 * gives each its own clock, folder and store.
 */
namespace KartLobby.Tests;

public sealed class RoomRegistryTests : IDisposable
{
    readonly ManualClock clock = new();
    readonly TempFolder folder = new();
    readonly SqlLobbyStore store;
    readonly RoomRegistry rooms;

    public RoomRegistryTests()
    {
        // The folder has to exist first; field initialisers run before the constructor body, so it
        // does.
        store = TestStores.Store(folder);
        rooms = new RoomRegistry(clock, TimeSpan.FromSeconds(15), store);
    }

    public void Dispose() => folder.Dispose();

    [Fact]
    public void ARoomStaysThrough15SecondsOfSilenceAndGoesJustAfter()
    {
        Assert.True(rooms.Report(new Room(7000, 2, false)));
        // The limit is inclusive: at exactly 15 seconds the room is still listed, and one tick,
        // 100 nanoseconds, later it is gone.
        clock.Advance(TimeSpan.FromSeconds(15));
        Assert.Equal([new Room(7000, 2, false)], rooms.Current());
        clock.Advance(TimeSpan.FromTicks(1));
        Assert.Empty(rooms.Current());
    }

    [Fact]
    public void EachHeartbeatRestartsTheSilenceAndReplacesThePortEntry()
    {
        rooms.Report(new Room(7000, 1, false));
        for (int i = 0; i < 5; i++)
        {
            // Five steps of 10 seconds add up to 50, well past the timeout, but no single gap
            // reaches 15. Each report is therefore an update and returns false. The last pass has
            // i = 4, which leaves 5 players and not racing.
            clock.Advance(TimeSpan.FromSeconds(10));
            Assert.False(rooms.Report(new Room(7000, 1 + i, i % 2 == 1)));
        }
        Assert.Equal([new Room(7000, 5, false)], rooms.Current());
    }

    [Fact]
    public void PortsExpireOnTheirOwnAndAreListedInPortOrder()
    {
        // The ports are reported out of order, so the sorted list below cannot come from the order
        // of arrival.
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
    public void TheTimeoutIsASetting()
    {
        var quick = new RoomRegistry(clock, TimeSpan.FromSeconds(2), store);
        quick.Report(new Room(7000, 0, false));
        // Three seconds would be well inside the 15 used by the other registry, so only the value
        // passed here can drop the room.
        clock.Advance(TimeSpan.FromSeconds(3));
        Assert.Empty(quick.Current());
    }
}

/// <summary>Rooms keyed by address and port, bound to the address that reports them, shared through the store.</summary>
public sealed class RoomKeyTests : IDisposable
{
    readonly ManualClock clock = new();
    readonly TempFolder folder = new();
    readonly SqlLobbyStore store;

    public RoomKeyTests() => store = TestStores.Store(folder);
    public void Dispose() => folder.Dispose();

    [Fact]
    public void OnePortOnTwoAddressesIsTwoRoomsAndALiveRoomStaysWithItsReporter()
    {
        var rooms = new RoomRegistry(clock, TimeSpan.FromSeconds(15), store);
        // The address inside the Room is part of its key, while the last argument says who is
        // reporting. They are equal here and differ in the refused call below.
        Assert.Equal(RoomReport.New, rooms.Report(new Room(7000, 1, false, "10.0.0.2"), "10.0.0.2"));
        Assert.Equal(RoomReport.New, rooms.Report(new Room(7000, 2, true, "10.0.0.3"), "10.0.0.3"));
        Assert.Equal(RoomReport.Updated, rooms.Report(new Room(7000, 3, false, "10.0.0.2"), "10.0.0.2"));
        // Another machine reporting a room that is live is refused and changes nothing.
        Assert.Equal(RoomReport.Refused, rooms.Report(new Room(7000, 8, true, "10.0.0.2"), "10.0.0.9"));
        // Rooms on the same port are listed by address, and the first still has the 3 players from
        // its own reporter.
        Assert.Equal([new Room(7000, 3, false, "10.0.0.2"), new Room(7000, 2, true, "10.0.0.3")], rooms.Current());

        // Once the room has gone silent, it is anybody's to report again.
        clock.Advance(TimeSpan.FromSeconds(16));
        Assert.Equal(RoomReport.New, rooms.Report(new Room(7000, 0, false, "10.0.0.2"), "10.0.0.9"));
        Assert.Equal([new Room(7000, 0, false, "10.0.0.2")], rooms.Current());
    }

    [Fact]
    public void TwoRegistriesOnOneStoreListTheSameRooms()
    {
        var first = new RoomRegistry(clock, TimeSpan.FromSeconds(15), store);
        // The second registry gets a store object of its own, opened on the same database or file
        // as the first. The rooms can then meet only in the stored data. The clock is shared, so
        // both judge silence by the same time.
        var second = new RoomRegistry(clock, TimeSpan.FromSeconds(15), LobbyStore.For(TestStores.OnPostgres ? SettingsOf(store) : new LobbySettings { DatabasePath = folder.Db }));
        first.Report(new Room(7001, 1, false, "10.0.0.2"), "10.0.0.2");
        second.Report(new Room(7002, 2, true, "10.0.0.3"), "10.0.0.3");
        Assert.Equal(first.Current(), second.Current());
        // Two empty lists would be equal as well, so the count shows that both rooms really
        // arrived.
        Assert.Equal(2, second.Current().Count);
    }

    /// <summary>
    /// The cast holds only when the tests run on Postgres, so the caller checks
    /// TestStores.OnPostgres first.
    /// </summary>
    static LobbySettings SettingsOf(SqlLobbyStore s) => new() { PostgresConnectionString = ((PostgresLobbyStore)s).ConnectionString };
}
