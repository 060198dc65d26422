/*
 * Pins down the bytes of the result list and of the join messages by writing them, comparing the
 * raw array and reading it back. These checks need only a writer and a reader. The last test
 * instead runs a dedicated server and two players in a RaceRig, and compares the later player's
 * copy of the first kart with the server's own.
 */
using KartEngine;
using KartEngine.Networking;
using KartGame.Content;
using static KartGame.RacingGameController;

namespace KartGame.Tests.Race;

/// <summary>The result list and the join messages on the wire, and a late joiner's view of a kart.</summary>
public class RaceWireTests
{
    [Fact]
    public void ResultListIsACountThenEachRecordInFieldOrder()
    {
        var w = new NetworkWriter();
        CarRecord.ListType.Write(w, new List<CarRecord>());
        Assert.Equal(new byte[] { 0, 0 }, w.ToArray());

        w.Reset();
        var list = new List<CarRecord> { new(7, 3, 61.5f, true), new(9, 0, 0f, false) };
        CarRecord.ListType.Write(w, list);
        var bytes = w.ToArray();
        // Two bytes of count, then 13 a record: id, integer and float at four bytes each and one
        // for the flag, so two records take 28.
        Assert.Equal(2 + 2 * 13, bytes.Length);
        Assert.Equal(new byte[] { 2, 0, 7, 0, 0, 0, 3, 0, 0, 0 }, bytes[..10]);
        Assert.Equal(61.5f, BitConverter.ToSingle(bytes, 10));
        Assert.Equal(1, bytes[14]);
        Assert.Equal(list, CarRecord.ListType.Read(new NetworkReader(bytes)));
    }

    [Fact]
    public void AResultListLongerThanItsCapIsRefused()
    {
        var w = new NetworkWriter();
        // The loop below runs up to and including the cap, so the bytes for the one record too
        // many are really there and the refusal can't come from a short buffer.
        w.WriteUInt16(CarRecord.MaxListCount + 1);
        for (int i = 0; i <= CarRecord.MaxListCount; i++) CarRecord.Type.Write(w, new CarRecord((uint)i, 0, 0, false));
        Assert.ThrowsAny<NetworkFormatException>(() => CarRecord.ListType.Read(new NetworkReader(w.ToArray())));
    }

    [Fact]
    public void JoinMessagesCarryNamePluginAndAccountInOrder()
    {
        var w = new NetworkWriter();
        new CreateCarCharacterMessage { name = "Ann", pluginID = 4, vantorID = 1234 }.Write(w);
        var bytes = w.ToArray();
        // A two-byte length leads the name, and the numbers are little-endian: 1234 is 0x04D2,
        // hence D2 04 00 00.
        Assert.Equal(new byte[] { 3, 0, (byte)'A', (byte)'n', (byte)'n', 4, 0, 0, 0, 0xD2, 0x04, 0, 0 }, bytes);
        // Reading the other message type from the same bytes holds both to one layout.
        var back = new CreateCarObserverMessage();
        back.Read(new NetworkReader(bytes));
        Assert.Equal(("Ann", 4, 1234), (back.name, back.pluginID, back.vantorID));
    }

    [Fact]
    public void APlayerWhoJoinsLaterSeesAnEarlierKartsCharacterAndName()
    {
        using var rig = new RaceRig();
        var server = rig.DedicatedServer();
        var first = rig.Player(server, "First", pluginID: 3);
        var serverCopy = server.race.humanPlayerList.Single();
        Assert.Equal(3, serverCopy.currentPluginID);

        var late = rig.Player(server, "Late");
        rig.Tick(10);
        var seen = late.race.GetCarBaseByNetID(serverCopy.netId)!;
        Assert.NotNull(seen);
        Assert.Equal(3, seen.currentPluginID);
        Assert.Equal(serverCopy.characterName, seen.characterName);
        Assert.Equal("Model_" + KartRoster.Characters[3].name, seen.relateCarPlugin!.gameObject.name);
        Assert.Single(seen.GetComponentsInChildren<CarPluginController>());
        Assert.False(seen.isLocalPlayer);
        Assert.Equal(2, late.race.humanPlayerList.Count);
    }
}
