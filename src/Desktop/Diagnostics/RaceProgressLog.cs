using KartEngine;
using KartGame;

namespace KartRacer.Diagnostics;

/// <summary>
/// Log lines that follow a player through the game, for people reading the console and for scripts that
/// drive the window: "Scene loaded: NAME", "Players: Ann ready, Bob not ready" when the room's humans or
/// their ready flags change, "Race state: During" and "Race clock started." when the karts are let go.
/// </summary>
sealed class RaceProgressLog
{
    readonly World world;
    string players = "";
    RacingGameController.RaceState? state;
    bool clockRunning;

    public RaceProgressLog(World world)
    {
        this.world = world;
        world.Scenes.sceneLoaded += (scene, _) => world.Log.Info($"Scene loaded: {scene.name}");
    }

    /// <summary>Call once a frame after the world's tick.</summary>
    public void Update()
    {
        var race = world.GetService<RacingGameController>();
        if (!race.IsAlive())
        {
            players = "";
            state = null;
            clockRunning = false;
            return;
        }
        var humans = string.Join(", ", race!.playerList
            .Where(c => c.IsAlive() && !c.isAI)
            .Select(c => $"{c.characterName} {(c.isHumanReady ? "ready" : "not ready")}"));
        if (humans != players)
        {
            players = humans;
            if (humans.Length > 0) world.Log.Info($"Players: {humans}");
        }
        if (race.currentRaceState != state)
        {
            state = race.currentRaceState;
            world.Log.Info($"Race state: {state}");
        }
        if (race.raceTimeUpdate != clockRunning)
        {
            clockRunning = race.raceTimeUpdate;
            if (clockRunning) world.Log.Info("Race clock started.");
        }
    }
}
