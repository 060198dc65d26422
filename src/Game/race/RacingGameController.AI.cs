using System.Numerics;
using KartEngine;
using KartGame.AI;

namespace KartGame;

// AI karts for a race, AI strength, and the simulated (AI-only) start.
public partial class RacingGameController
{
    /// <summary>Server: add <paramref name="count"/> AI karts to the field.</summary>
    public void InitAIPlayer(int count)
    {
        if (string.IsNullOrEmpty(aiKartTemplate)) return;
        if (!manager.isServer)
        {
            world.Log.Warning("InitAIPlayer: no active server.");
            return;
        }
        var rng = world.Random;
        for (int k = 0; k < count; k++)
        {
            var pos = Vector3.Zero;
            var rot = Quaternion.Identity;
            if (startPosTransList.Count > 0)
            {
                var slot = startPosTransList[rng.Next(0, startPosTransList.Count)];
                if (slot.IsAlive())
                {
                    pos = slot.position + new Vector3(0f, 0.1f, 0f);
                    rot = slot.rotation;
                }
            }
            if (!world.Templates.TryInstantiate(aiKartTemplate, pos, rot, null, out var go) || go == null) return;
            go.name = AIPlayers.DrawName(rng, playerList.Where(c => c.IsAlive()).Select(c => c.characterName));
            var car = go.GetComponent<CarBase>();
            if (car == null)
            {
                world.Log.Error($"AI kart template '{aiKartTemplate}' has no CarBase.");
                Destroy(go);
                return;
            }
            car.isAI = true;
            car.CalculateCurrentSpeedScale();
            car.characterName = go.name;
            // The last five models belong to players.
            car.currentPluginID = rng.Next(0, Math.Max(1, carPluginTemplates.Count - 5));
            if (!manager.isHost) car.GenerateCarPlugin(0, car.currentPluginID);
            aiList.Add(car);
            playerList.Add(car);
            if (!manager.Spawn(go))
            {
                aiList.Remove(car);
                playerList.Remove(car);
                Destroy(go);
                continue;
            }
            DropModelOnDedicatedServer(car);
            RefreshNetIDToCar();
        }
    }

    /// <summary>The HUD's difficulty choice: the room host's process takes it, while the room is open.</summary>
    public void SetAIDifficulty(int difficulty)
    {
        var host = roomHostCarOnServer;
        if (!host.IsAlive() || roomIsInRacing) return;
        // Levels off the list would break the AI catch-up force.
        int level = AIDifficultyLevels.Clamp(difficulty);
        ToOwner(host!, c => host!.TargetSyncAIDifficulty(c, level));
    }

    /// <summary>A race of AI karts only. Only a process running the server loads the map.</summary>
    public void GameStartTriggerBySimulate(int aiCount)
    {
        MaxAICount = Math.Clamp(aiCount, 0, MaxAICountLimit);
        roomIsInRacing = true;
        gameStartByBtnTime = Time.time;
        ClearAllGiftBoxAndItems();
        netItemInGame.Clear();
        DrawMapIfAny();
        if (!isOnServer) return;
        if (currentCarMapID <= 0 || currentCarMapID >= carMapList.Count)
        {
            world.Log.Warning($"Map {currentCarMapID} is not in the map list; no simulated race.");
            roomIsInRacing = false;
            return;
        }
        ChangeSceneByNameOnServer(carMapList[currentCarMapID].mapInnerName, true, holdClients: false);
    }
}
