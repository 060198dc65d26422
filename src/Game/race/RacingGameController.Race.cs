/*
 * Runs a race as a chain of server coroutines and switches each client's cameras and HUD to match.
 * PrepareGameStart fills the field and starts GameReadyDelay, which places the karts frozen on the
 * grid, waits and calls GameStart; that starts GameStartDelay, which frees the karts and arms
 * CheckGameTooLong. The server moves AI karts itself but reaches human karts through targeted
 * calls to their owners. Each routine handle is kept in a field, so a new start can stop the
 * earlier run. ResumeServerStateAfterGameEnd closes the cycle by loading the room's map again.
 */
using System.Collections;
using System.Numerics;
using KartEngine;
using KartEngine.Networking;

namespace KartGame;

// The race states: grid and countdown, release, time limits and the return to the room (server), and the
// cameras, HUD and countdown displays that follow the server's targeted calls (client).
public partial class RacingGameController
{
    /// <summary>Seconds of racing before the end countdown starts on its own.</summary>
    public const float RaceTimeLimit = 300f;

    // ---- server ----

    /// <summary>Server: every player has the race map; fill the field and run the start sequence.</summary>
    public void PrepareGameStart()
    {
        RefreshPlayerList();
        // MaxAICount acts as the field size to fill up to, not as the number of AI karts: with 3
        // humans and a value of 8, 5 AI karts are added; with 8 or more humans, none.
        if (humanPlayerList.Count < MaxAICount) InitAIPlayer(MaxAICount - humanPlayerList.Count);
        foreach (var car in humanPlayerList)
            ToOwner(car, c => car.TargetToggleCameraAndUI(c, currentRaceState));
        // A second call must replace the running sequence, or two routines would both shuffle the
        // grid and both call GameStart.
        StopCoroutine(gameReadyRoutine);
        gameReadyRoutine = StartCoroutine(GameReadyDelay(3f));
    }

    /// <summary>
    /// With a time of 3, karts go to the grid at 0.1 s, the ready calls go out at 3 s and GameStart
    /// runs at 10 s. The time must not be below 0.1, which is subtracted for the first wait.
    /// </summary>
    public IEnumerator GameReadyDelay(float time)
    {
        yield return new WaitForSeconds(0.1f);
        RefreshPlayerList();
        PlaceKartsOnGrid();
        yield return new WaitForSeconds(time - 0.1f);
        foreach (var car in playerList)
        {
            // Karts can vanish during the wait above, and the list may still hold them.
            if (!car.IsAlive()) continue;
            car.ResetCarStatus();
            car.raceTracker?.Reset();
            if (!car.isAI) ToOwner(car, c => car.TargetGameReadyOnClient(c));
        }
        ToObservers((o, c) => o.TargetAllPlayerStandByOnObserver(c));
        yield return new WaitForSeconds(7f);
        gameReadyRoutine = null;
        GameStart();
    }

    /// <summary>Shuffle the field and put kart i on slot i (slots wrap when karts outnumber them).</summary>
    void PlaceKartsOnGrid()
    {
        var rng = world.Random;
        int n = playerList.Count;
        for (int i = 0; i < n; i++)
        {
            // The draw runs from i to n - 1, so places already filled are not touched again. The
            // swap reorders playerList itself, and the loop below relies on that order.
            int j = rng.Next(i, n);
            (playerList[i], playerList[j]) = (playerList[j], playerList[i]);
        }
        if (startPosTransList.Count == 0)
        {
            world.Log.Warning("The map has no grid slots; karts stay where they are.");
            return;
        }
        for (int i = 0; i < n; i++)
        {
            var car = playerList[i];
            var slot = startPosTransList[i % startPosTransList.Count];
            // A missing kart or slot is skipped without closing the gap, because the slot follows
            // the index i. With 8 slots, kart 8 gets slot 0 again and shares its pose with kart 0.
            if (!car.IsAlive() || !slot.IsAlive()) continue;
            car.currentCarFinishRace = false;
            car.raceTracker?.ClearGetThroughPoint();
            // Karts are held in two ways, canMove off and a kinematic body; GameStartDelay has to
            // undo both.
            car.SetCarPosTo(slot.position, slot.rotation, false, true);
            if (!car.isAI)
            {
                var (p, f, u) = (slot.position, slot.forward, slot.up);
                ToOwner(car, c => car.TargetPlaceGameStartCameraRail(c, p, f, u));
            }
        }
    }

    /// <summary>Server: the race begins; karts are released four seconds later.</summary>
    public void GameStart()
    {
        currentRaceState = RaceState.During;
        carRankingPlayerList.Clear();
        finishedCarList.Clear();
        inGameEndStage = false;
        foreach (var car in humanPlayerList)
            ToOwner(car, c => car.TargetGameStartOnClient(c));
        foreach (var car in playerList)
            if (car.IsAlive()) car.UpdateCircuitSelect();
        ToObservers((o, c) => o.TargetGameStartOnObserver(c));
        StopCoroutine(gameStartRoutine);
        gameStartRoutine = StartCoroutine(GameStartDelay(4f));
    }

    /// <summary>
    /// With a time of 4, the small boost is enabled at 3.8 s, karts are released at 4.0 s, the
    /// boost is disabled at 4.3 s and the countdown is hidden at 6.3 s. The time must be at least
    /// 0.2.
    /// </summary>
    public IEnumerator GameStartDelay(float time)
    {
        yield return new WaitForSeconds(time - 0.2f);
        SetSmallBoostForAll(true);
        yield return new WaitForSeconds(0.2f);
        foreach (var car in playerList)
        {
            if (!car.IsAlive()) continue;
            car.canMove = true;
            // canMove is set here for every kart, but a human kart's body is driven by its owner,
            // so only the owner can be told to release it.
            if (car.isAI) car.SetIsKinematic(false);
            else ToOwner(car, c => car.TellOwnerKinematic(c, false));
        }
        raceStartTime = Time.time;
        raceTimeUpdate = true;
        // A time limit left from an earlier race would otherwise end this one early.
        StopCoroutine(avoidGameTooLong);
        avoidGameTooLong = StartCoroutine(CheckGameTooLong());
        foreach (var car in humanPlayerList)
            ToOwner(car, c => car.TargetGameStartAfterCountDown(c));
        yield return new WaitForSeconds(0.3f);
        SetSmallBoostForAll(false);
        yield return new WaitForSeconds(2f);
        foreach (var car in humanPlayerList)
            ToOwner(car, c => car.TargetHideGameStartCountDownAnim(c, false));
        gameStartRoutine = null;
    }

    void SetSmallBoostForAll(bool enable)
    {
        foreach (var car in playerList)
        {
            if (!car.IsAlive()) continue;
            if (car.isAI) car.ToggleEnableSmallBoost(enable);
            else ToOwner(car, c => car.TargetToggleEnableSmallBoost(c, enable));
        }
    }

    /// <summary>Server: the regular time limit of a race.</summary>
    public IEnumerator CheckGameTooLong()
    {
        yield return new WaitForSeconds(RaceTimeLimit);
        // Cleared first, so that code reached from the next call finds no handle to the routine it
        // is running in.
        avoidGameTooLong = null;
        StartGameEndCountDown();
    }

    /// <summary>Server: back to the room: AI karts go, ready flags clear, the room's map loads again.</summary>
    public void ResumeServerStateAfterGameEnd()
    {
        if (!manager.isServer) return;
        if (aiList.Count > 0)
        {
            foreach (var ai in aiList)
                if (ai.IsAlive()) manager.Destroy(ai.gameObject);
            // Destruction happens at the end of the tick; the lists must not hold them until then.
            playerList.RemoveAll(aiList.Contains);
            // Both this and the removal above test against aiList, so the list may be cleared only
            // afterwards.
            ForgetItemStateOf(aiList.Contains);
            aiList.Clear();
            RefreshPlayerList();
        }
        ForgetItemStateOf(_ => false);
        currentRaceState = RaceState.Idle;
        raceTimeUpdate = false;
        int relativeOrder = 0;
        foreach (var car in humanPlayerList)
        {
            if (!car.IsAlive()) continue;
            // Only living karts use up a number, so orders run 0, 1, 2 without gaps. The local
            // copy gives each call its own value.
            int order = relativeOrder++;
            car.isHumanReady = false;
            car.relativeServerOrder = order;
            ToOwner(car, c => car.TargetToggleCameraAndUI(c, RaceState.Idle));
            ToOwner(car, c => car.TargetResumeHumanReadyStatus(c, currentCarMapID, order));
        }
        ToObservers((o, c) => o.TargetResumeObserverStatus(c, currentCarMapID));
        if (world.GetService<Net.MotionCheckTotals>() is { } refused) world.Log.Info($"Motion check so far: {refused}.");
        // False means no race follows the load. UpdateSceneChange then clears roomIsInRacing once
        // the players have reported the map, and joins are refused until that flag falls.
        ChangeSceneByNameOnServer(RoomMapScene, false);
    }

    // ---- client ----

    public void GameReadyOnClient()
    {
        // On a pure client this also picks up spawned karts not yet listed, so new AI karts are
        // reset below too.
        RefreshPlayerList();
        currentRaceState = RaceState.Prepare;
        foreach (var car in playerList)
        {
            if (!car.IsAlive()) continue;
            car.ResetCarStatus();
            car.raceTracker?.Reset();
        }
        ToggleCameraAndUI(RaceState.Prepare);
        uiManager?.UpdateCircleCountUI(1, MaxLoopCount);
        uiManager?.ToggleReadyPlayerList(false);
        if (raceMusic is { isActive: true })
        {
            raceMusic.Stop();
            raceMusic.Restart();
        }
    }

    public void GameStartOnClient()
    {
        currentRaceState = RaceState.During;
        PlayStartCountDown();
        ToggleCameraAndUI(RaceState.During);
        foreach (var car in playerList)
            if (car.IsAlive()) car.PlaySpecialStartAnim();
    }

    /// <summary>
    /// Unlike GameStartOnClient, this leaves the cameras alone and shows the ranking list instead.
    /// </summary>
    public void GameStartOnObserver()
    {
        currentRaceState = RaceState.During;
        PlayStartCountDown();
        uiManager?.ToggleRankingList(true);
        world.Log.Info("Ranking Active");
        uiManager?.ToggleMapSelector(false);
        uiManager?.ToggleReadyPlayerList(false);
    }

    void PlayStartCountDown()
    {
        if (!gameStartCountDownAnimator.IsAlive()) return;
        // HideGameStartCountDownAnim deactivates this object after each start, so it is switched
        // on again before playing.
        gameStartCountDownAnimator!.gameObject.SetActive(true);
        gameStartCountDownAnimator.Play("Counter_Enter");
    }

    public void RecordRaceStartTime()
    {
        // Taken from this process's own clock, so it is not comparable with the server's value.
        raceStartTime = Time.time;
        raceTimeUpdate = true;
    }

    public void GameStartAfterCountDown()
    {
        uiManager?.DisplayTimeText(0f);
        uiManager?.ToggleTimeUI(true);
    }

    /// <summary>
    /// The flag is the new active state, despite the method's name: false hides the countdown, true
    /// shows it.
    /// </summary>
    public void HideGameStartCountDownAnim(bool enable)
    {
        if (gameStartCountDownAnimator.IsAlive()) gameStartCountDownAnimator!.gameObject.SetActive(enable);
    }

    public void PlaceGameStartCameraRail(Vector3 position, Vector3 forward, Vector3 up)
    {
        // One unit ahead of the slot and two above it: a slot at the origin facing +Z with +Y up
        // gives (0, 2, 1). Only the position changes, not the rotation.
        if (gameStartCameraRail.IsAlive()) gameStartCameraRail!.position = position + forward + 2f * up;
    }

    public void ToggleCameraAndUI(RaceState newState)
    {
        ToggleCamera(newState);
        uiManager?.ToggleUIState(newState);
    }

    /// <summary>
    /// Leaves one view on per state: the start camera for Prepare, the end camera for End, the
    /// player's own camera for During and Idle.
    /// </summary>
    public void ToggleCamera(RaceState raceState)
    {
        switch (raceState)
        {
            case RaceState.Prepare:
                uiManager?.ToggleTimeUI(false);
                SetCameraActive(gameStartCamera, true);
                SetCameraActive(gameEndCamera, false);
                SetObjectActive(localPlayerCamera, false);
                break;
            case RaceState.End:
                uiManager?.ToggleTimeUI(false);
                SetCameraActive(gameStartCamera, false);
                SetCameraActive(gameEndCamera, true);
                // Plays on every call with End, not just on the change into it, so a repeated call
                // repeats the sound.
                uiManager?.PlayShowWinnerSpoundClip();
                SetObjectActive(localPlayerCamera, false);
                break;
            case RaceState.During:
            case RaceState.Idle:
                SetCameraActive(gameStartCamera, false);
                SetCameraActive(gameEndCamera, false);
                SetObjectActive(localPlayerCamera, true);
                break;
        }
    }

    static void SetCameraActive(Camera? camera, bool active)
    {
        // A map may lack this camera, or it may have gone with an unloaded map; then nothing
        // happens.
        if (camera.IsAlive()) camera!.gameObject.SetActive(active);
    }

    static void SetObjectActive(GameObject? go, bool active)
    {
        if (go.IsAlive()) go!.SetActive(active);
    }
}
