using System.Numerics;
using KartEngine;
using KartGame.Content.Scenes;

using KartFormats;

namespace KartGame.Net.Live;

/// <summary>One kart as the server sees it at one moment.</summary>
public readonly record struct SampledKart(
    uint netId, string name, int character, bool isAI, Vector3 position, Quaternion rotation,
    int lap, int place, bool finished, float finishTime);

/// <summary>
/// Reads the server's race controller into plain values: the room state, the race clock and every kart with
/// its lap and place. The live feed and the race recorder both take their figures from here, so the page
/// and a replay show the same standings.
/// </summary>
public static class RaceSampler
{
    public static LiveRaceState State(RacingGameController race)
    {
        // Idle while the room is still "in racing" is the race's map loading or the field leaving after the
        // results: no race to show either way.
        if (!race.roomIsInRacing || race.currentRaceState == RacingGameController.RaceState.Idle) return LiveRaceState.Room;
        if (race.currentRaceState == RacingGameController.RaceState.End) return LiveRaceState.Results;
        return race.raceTimeUpdate ? LiveRaceState.Racing : LiveRaceState.Countdown;
    }

    /// <summary>Seconds since the karts were released; 0 before.</summary>
    public static float Clock(RacingGameController race) =>
        race.raceTimeUpdate ? Math.Max(0f, race.world.Clock.time - race.raceStartTime) : 0f;

    /// <summary>The map's scene name and shown name.</summary>
    public static (string scene, string name) Map(RacingGameController race)
    {
        var list = race.carMapList;
        if (race.currentCarMapID < 0 || race.currentCarMapID >= list.Count) return ("", "");
        var info = list[race.currentCarMapID];
        return (info.mapInnerName ?? "", info.mapDescription ?? "");
    }

    /// <summary>
    /// Every kart of the field in ranking order (finishers first, by finish, then by progress). Fills
    /// <paramref name="into"/> and returns it.
    /// </summary>
    public static List<SampledKart> Karts(RacingGameController race, List<SampledKart> into)
    {
        into.Clear();
        int place = 1;
        foreach (var record in race.carRankingPlayerList)
        {
            var car = race.GetCarBaseByNetID(record.carId);
            if (car != null && car.IsAlive()) into.Add(Sample(car, place++, record.isFinished, record.finishTime));
        }
        foreach (var car in race.playerList)
        {
            if (!car.IsAlive() || race.finishedCarList.ContainsKey(car) || Listed(race, car.netId)) continue;
            into.Add(Sample(car, place++, false, 0f));
        }
        return into;
    }

    static bool Listed(RacingGameController race, uint netId)
    {
        foreach (var r in race.carRankingPlayerList)
            if (r.carId == netId) return true;
        return false;
    }

    static SampledKart Sample(CarBase car, int place, bool finished, float finishTime)
    {
        var t = car.transform;
        int laps = car.raceTracker?.GetCircuitLoopCount() ?? 0;
        string name = car.characterName.Length > 0 ? car.characterName : car.GetCarUserName();
        return new SampledKart(car.netId, name, Math.Max(0, car.currentPluginID), car.isAI,
            t.position, t.rotation, laps, place, finished, finishTime);
    }

    /// <summary>Colour of a character as 0xRRGGBB.</summary>
    public static uint ColorOf(int character)
    {
        var c = CarSelect.CharacterColor(character);
        static uint B(float v) => (uint)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
        return (B(c.r) << 16) | (B(c.g) << 8) | B(c.b);
    }

    /// <summary>Heading about y in 1/256 turns (0 = +z, growing toward +x).</summary>
    public static byte Heading(Quaternion rotation)
    {
        var f = Vector3.Transform(Vector3.UnitZ, rotation);
        float turns = MathF.Atan2(f.X, f.Z) / (2f * MathF.PI);
        return (byte)((int)MathF.Round(turns * 256f) & 0xFF);
    }

    /// <summary>The main route as (x, z) decimetre pairs, about every <paramref name="spacing"/> metres.</summary>
    public static short[] Outline(RacingGameController race, float spacing = 12f)
    {
        var circuit = race.mapCircuitList.Count > 0 ? race.mapCircuitList[0] : null;
        if (circuit == null || !circuit.IsAlive() || !circuit.HasRoute || circuit.Length <= 0f) return [];
        int n = Math.Clamp((int)(circuit.Length / spacing), 8, LiveRaceFormat.MaxOutlinePoints);
        var pts = new short[n * 2];
        for (int i = 0; i < n; i++)
        {
            var p = circuit.GetRoutePosition(circuit.Length * i / n);
            pts[2 * i] = LiveRaceFormat.Decimetres(p.X);
            pts[2 * i + 1] = LiveRaceFormat.Decimetres(p.Z);
        }
        return pts;
    }
}
