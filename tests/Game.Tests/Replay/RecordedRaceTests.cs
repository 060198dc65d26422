/*
 * Runs one simulated race of four karts on a dedicated server, writes down where each kart stands
 * after every racing tick, and holds the recorded replay file against that and against the
 * server's final scores. The data folder, the lobby address and the scenes are set up before the
 * server is created on the same world. The comparison then goes from the file on disk to its
 * results, its samples and its playback, and last to the requests the fake lobby received.
 */
using System.Numerics;
using KartEngine;
using KartFormats;
using KartGame.AI;
using KartGame.Content.Scenes;
using KartGame.Net;
using KartGame.Replays;
using KartGame.Tests.Server;

namespace KartGame.Tests.Replay;

public class RecordedRaceTests
{
    [Fact]
    public void ASimulatedRaceIsRecordedAndItsReplayHasTheRaceOwnPosesPlacesAndTimes()
    {
        using var lobby = new FakeLobby();
        var folder = Directory.CreateTempSubdirectory("kart-record-").FullName;
        try
        {
            // Points the server at the fake lobby, whose port is known only at run time, so that
            // its requests can be read back from lobby.Requests.
            File.WriteAllText(Path.Combine(folder, HostIpConfig.FileName), $"127.0.0.1:{lobby.Port}");
            var world = new World("Server", 5);
            world.Log.WriteToConsole = false;
            AppSettings.For(world).packagedDataDirectory = folder;
            AppSettings.For(world).dataDirectory = Path.Combine(folder, "data");
            RoomScene.Register(world, new RoomScene.Options
            {
                maps = [RoomScene.AnyMap, new RacingGameController.CarMapInfo(SimulationMaps.Oval, "Oval")],
                addConnectionStarter = root => root.AddComponent<RacingNetworkManagerAutoConnect>(),
            });
            // Three replays of earlier days: with room for two, only the newest of them stays beside this race's.
            var replays = Directory.CreateDirectory(Path.Combine(folder, "data", ReplaySettings.FolderName)).FullName;
            // One byte is enough, as these files are counted and deleted but not loaded. Three old
            // ones plus the new race make four, so two must go.
            foreach (var day in new[] { "20260101", "20260102", "20260103" })
                File.WriteAllBytes(Path.Combine(replays, $"race-{day}-120000-7000-1{ReplayFile.Extension}"), [1]);
            using var server = new DedicatedServer(new DedicatedServerOptions
            {
                positional = [Ports.FreeUdp().ToString()], simulate = true, races = 1, simulateKarts = 4, keepReplays = 2,
            }, world);
            server.Start();

            // What the server's world held after every tick, by world time.
            var live = new Dictionary<float, Dictionary<uint, Vector3>>();
            int ticks = 0;
            // Tick returns false once the server is finished. The count bounds a race that hangs:
            // 12000 ticks of 0.02 s are 240 s of world time, after which the check on done fails.
            while (server.Tick(0.02f) && ticks++ < 12000)
            {
                // The positions are copied out after the tick, since the karts move on and are
                // gone after the race.
                if (server.controller is { roomIsInRacing: true } race)
                    live[world.Clock.time] = race.playerList.Where(c => c.IsAlive()).ToDictionary(c => c.netId, c => c.transform.position);
            }
            Assert.True(server.simulation!.done);

            var recorder = world.FindObjectOfType<RaceRecorder>()!;
            Assert.Equal(1, recorder.racesRecorded);
            Assert.StartsWith(Path.Combine(folder, "data", ReplaySettings.FolderName), recorder.lastFile);
            var replay = ReplayFile.Load(recorder.lastFile!);
            Assert.Equal([Path.GetFileName(recorder.lastFile!), "race-20260103-120000-7000-1.kreplay"],
                Directory.GetFiles(replays).Select(Path.GetFileName).OrderByDescending(n => n, StringComparer.Ordinal));
            var results = server.controller!.finalScoreList;

            // The results are the race's own, times bit for bit.
            Assert.Equal(SimulationMaps.Oval, replay.map);
            Assert.Equal(4, replay.karts.Length);
            // Compares order and exact floats, with no tolerance.
            Assert.Equal(results.Select(r => (r.carId, r.finishTime, r.isFinished)), replay.results.Select(r => (r.netId, r.finishTime, r.finished)));
            // Without a finisher the comparison of standings below would hold for two empty lists.
            Assert.Contains(replay.results, r => r.finished);

            // Every sample is where the kart was on the server at that tick, to the centimetre.
            Assert.True(replay.frames.Length > 500, $"{replay.frames.Length} samples");
            int compared = 0, gone = 0;
            foreach (var frame in replay.frames)
            {
                // The key is a float looked up exactly, so the start time plus the sample's time
                // must give back the very clock value of that tick.
                Assert.True(live.TryGetValue(recorder.recordingStartedAt + frame.time, out var at), $"no tick at {frame.time}");
                for (int k = 0; k < replay.karts.Length; k++)
                {
                    if (!frame.karts[k].present) continue;
                    // The AI karts leave at the end of the tick the room comes back in.
                    if (!at.TryGetValue(replay.karts[k].netId, out var was)) { gone++; continue; }
                    Assert.True(Vector3.Distance(was, frame.karts[k].position) < 0.01f);
                    compared++;
                }
            }
            // Keeps the loop from passing on skipped karts: 500 samples of four karts make 2000
            // poses.
            Assert.True(compared > 2000, $"{compared} poses compared");
            // At most one missing pose per kart, which is what a single last sample after their
            // removal can give.
            Assert.InRange(gone, 0, replay.karts.Length);

            // Played to its end, the replay's standings put the finishers in the order of the results.
            var playback = new ReplayPlayback(replay);
            playback.Seek(replay.duration);
            var finishers = results.Where(r => r.isFinished).Select(r => r.carId).ToList();
            // Standings name a kart by its index in the replay, the results by net id, so the
            // index is translated first.
            var standings = playback.Standings().Where(s => s.state.finished).Select(s => replay.karts[s.kart].netId).ToList();
            Assert.Equal(finishers, standings);

            // The lobby was offered the file and told about the race.
            string offer = "&name=" + Path.GetFileName(recorder.lastFile!);
            // The world keeps ticking during the wait, as the offer may come after the server's
            // last tick. On failure the requests seen are listed, without the race reports.
            Assert.True(Wait.Until(() => lobby.Requests.Any(r => r.StartsWith("/replays?port=", StringComparison.Ordinal) && r.EndsWith(offer, StringComparison.Ordinal)),
                () => world.Tick(0.02f)), string.Join("\n", lobby.Requests.Where(r => !r.StartsWith("/race", StringComparison.Ordinal))));
            Assert.Contains(lobby.Requests, r => r.StartsWith("/race?port=", StringComparison.Ordinal));
        }
        finally
        {
            // The server is disposed at the end of the try block, ahead of this. A folder that
            // still can't be deleted must not hide the test's own result.
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }
}
