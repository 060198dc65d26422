/*
 * Ranks the karts, detects finishes, ends the race and shows its results. On the server,
 * OnCarEnterGoal appends to carRankingPlayerList in finishing order; enough finishes, or the time
 * limit, call StartGameEndCountDown, which leads through TriggerGameEnd and GameEndPostProcess to
 * ShowWinner and then back to the room. finishedCarList guards against double finishes and
 * inGameEndStage against a second countdown. On clients, the finish banner gives way to watching
 * other karts, tracked by lookAtCar and currentCarIndex, until the end screen returns the camera
 * to the player's own kart.
 */
using System.Collections;
using System.Globalization;
using KartEngine;

namespace KartGame;

// Ranking, finish detection, the end countdown, results and podium (server), and the finish banner, the
// end countdown, watching other karts and the results (client).
public partial class RacingGameController
{
    /// <summary>The last result list this process received (or built, on a server).</summary>
    public readonly List<CarRecord> finalScoreList = new();

    /// <summary>The kart the follow camera watches after the local player finished.</summary>
    public CarBase? lookAtCar;

    // ---- ranking (every process, every frame) ----

    static float ProgressKey(CarBase car)
    {
        // A kart that is gone or has no tracker counts as zero progress and sinks below karts that
        // have some.
        if (!car.IsAlive()) return 0f;
        var tracker = car.raceTracker;
        return tracker != null ? tracker.GetRoadPercentage() : 0f;
    }

    /// <summary>Sort <see cref="playerList"/> by progress, leader first (equal keys keep their order), and tell each kart its rank.</summary>
    public void UpdateRanking()
    {
        int n = playerList.Count;
        // Bubble sort with a strict comparison, so ties keep their order: 0.2, 0.5, 0.5 becomes
        // 0.5, 0.5, 0.2 with the two equal karts unswapped. An unstable sort could make tied karts
        // trade ranks from frame to frame. Since the list is reordered in place, an index into it
        // names a rank, not a fixed kart.
        for (int i = 0; i < n; i++)
            for (int j = 0; j < n - 1 - i; j++)
                if (ProgressKey(playerList[j]) < ProgressKey(playerList[j + 1]))
                    (playerList[j], playerList[j + 1]) = (playerList[j + 1], playerList[j]);
        for (int i = 0; i < n; i++)
            if (playerList[i].IsAlive()) playerList[i].SetCarRanking(i, n);
    }

    /// <summary>
    /// Relies on the order UpdateRanking left. Out-of-range indexes are clamped: with 5 karts, -1
    /// gives the leader and 7 the last kart. Null comes back for an empty list.
    /// </summary>
    public CarBase? GetCarBaseByProgress(int index)
    {
        if (playerList.Count == 0)
        {
            world.Log.Info("Wow Empty");
            return null;
        }
        return playerList[Math.Clamp(index, 0, playerList.Count - 1)];
    }

    /// <summary>The karts still racing, in ranking order.</summary>
    public List<CarBase> GetStillPlayingList()
    {
        var list = new List<CarBase>(playerList.Count);
        foreach (var car in playerList)
            if (car.IsAlive() && !car.currentCarFinishRace) list.Add(car);
        return list;
    }

    // ---- finish detection (server) ----

    /// <summary>Finishes that start the end countdown, for a field of <paramref name="karts"/> karts.</summary>
    public static int FinishThreshold(int karts) => (int)Math.Max(MathUtil.Round(0.75f * karts, 1), 1f);

    /// <summary>Human finishes that must be exceeded to start the end countdown.</summary>
    public static int HumanFinishThreshold(int humans) => (int)MathUtil.Round(0.75f * humans, 1);

    /// <summary>Goal gate, server: a kart completed a lap with this lap counter.</summary>
    public void OnCarEnterGoal(CarBase car, int loopCount)
    {
        // With MaxLoopCount 3, the finish is the call that carries 4; other counts, and calls
        // outside During, are ignored.
        if (currentRaceState != RaceState.During || loopCount != MaxLoopCount + 1) return;
        // Set before the duplicate check, so a kart that passes the gate again is still held but
        // gets no second record.
        car.canMove = false;
        if (finishedCarList.ContainsKey(car)) return;

        float finishTime = Time.time - raceStartTime;
        finishedCarList[car] = finishTime;
        car.currentCarFinishRace = true;
        var tracker = car.raceTracker;
        if (tracker != null) tracker.hasReachGoal = true;
        // Appending keeps finishing order, so index 0 is the winner.
        carRankingPlayerList.Add(new CarRecord(car.netId, car.currentPluginID, finishTime, true));

        int humanFinishes = 0;
        foreach (var record in carRankingPlayerList)
        {
            // A finisher whose kart is no longer found does not count as a human here, though its
            // record still counts towards the total.
            var kart = GetCarBaseByNetID(record.carId);
            if (kart != null && !kart.isAI) humanFinishes++;
        }
        // For 8 karts the sixth finish is enough. The human limit must be exceeded: with 4 humans
        // it is 3, so it takes the fourth human finish.
        if (carRankingPlayerList.Count >= FinishThreshold(playerList.Count)
            || humanFinishes > HumanFinishThreshold(humanPlayerList.Count))
            StartGameEndCountDown();

        if (!car.isAI)
        {
            // If an AI kart came first, no human is told they won.
            bool isWinner = carRankingPlayerList[0].carId == car.netId;
            ToOwner(car, c => car.TargetClientShowGameFinish(c, isWinner));
        }
    }

    /// <summary>Server: the race ends 9 s from now; players still driving see the countdown.</summary>
    public void StartGameEndCountDown()
    {
        // Both the finish count and the time limit lead here; the first call wins and later ones
        // do nothing until GameStart clears the flag.
        if (inGameEndStage) return;
        inGameEndStage = true;
        foreach (var car in playerList)
            if (car.IsAlive() && !car.currentCarFinishRace && !car.isAI)
                ToOwner(car, c => car.TargetTriggerClientEndCount(c));
        ToObservers((o, c) => o.TargetGameEndCountDownOnObserver(c));
        StopCoroutine(triggerGameEndRoutine);
        triggerGameEndRoutine = StartCoroutine(TriggerGameEnd(9f));
    }

    public IEnumerator TriggerGameEnd(float time)
    {
        yield return new WaitForSeconds(time);
        triggerGameEndRoutine = null;
        GameEndPostProcess();
    }

    public void GameEndPostProcess()
    {
        // Left running, the time limit could fire in a later race, after GameStart has cleared
        // inGameEndStage.
        StopCoroutine(avoidGameTooLong);
        avoidGameTooLong = null;
        uiManager?.ToggleTimeUI(false);
        // From here OnCarEnterGoal rejects late finishes.
        currentRaceState = RaceState.End;
        foreach (var car in playerList)
            if (car.IsAlive()) car.canMove = false;
        ClearAllGiftBoxAndItems();
        StopCoroutine(showWinnerRoutine);
        showWinnerRoutine = StartCoroutine(ShowWinner());
    }

    /// <summary>
    /// Waits 5 s, publishes the results, then leaves them up for 11 s before the return to the
    /// room.
    /// </summary>
    public IEnumerator ShowWinner()
    {
        yield return new WaitForSeconds(5f);
        foreach (var car in humanPlayerList)
            ToOwner(car, c => car.TargetShowGameEndUIOnClient(c, currentRaceState));

        // Karts without a finish go behind the finishers in ranking order, with time 0 and the
        // finished flag false.
        foreach (var car in playerList)
            if (car.IsAlive() && !finishedCarList.ContainsKey(car))
                carRankingPlayerList.Add(new CarRecord(car.netId, car.currentPluginID, 0f, false));

        var results = new List<CarRecord>(carRankingPlayerList.Count);
        var finishers = new List<CarRecord>();
        foreach (var record in carRankingPlayerList)
        {
            var kart = GetCarBaseByNetID(record.carId);
            // Players who left after finishing are dropped from the results, and those below them
            // move up.
            if (kart == null) continue;
            results.Add(record);
            if (kart.currentCarFinishRace) finishers.Add(record);
        }

        PlaceWinnersOnPodium(finishers);

        finalScoreList.Clear();
        finalScoreList.AddRange(results);
        uiManager?.UpdateFinalScore(results);
        foreach (var car in humanPlayerList)
            ToOwner(car, c => car.TargetUpdateFinalScore(c, results));
        ToObservers((o, c) =>
        {
            o.TargetUpdateFinalScore(c, results);
            o.TargetShowWinnerOnObserver(c);
        });

        yield return new WaitForSeconds(11f);
        showWinnerRoutine = null;
        ResumeServerStateAfterGameEnd();
    }

    /// <summary>The first finishers take the podium places in order; the rest stay where they are.</summary>
    void PlaceWinnersOnPodium(List<CarRecord> finishers)
    {
        if (!relateWinnerPlatform.IsAlive()) return;
        var positions = relateWinnerPlatform!.winnerPos;
        int next = 0;
        for (int k = 0; k < positions.Count; k++)
        {
            // Skips finishers whose kart is gone: if the first of three has left, the second takes
            // place 0 and the third place 1.
            CarBase? kart = null;
            while (next < finishers.Count && kart == null) kart = GetCarBaseByNetID(finishers[next++].carId);
            if (kart == null) break;
            var place = positions[k];
            // The kart has already been taken from the list, so a missing place is not passed on
            // to the next finisher.
            if (!place.IsAlive()) continue;
            kart.SetCarPosTo(place.position, place.rotation, false, true);
        }
    }

    /// <summary>"{0:00}:{1:00}" of whole minutes and whole seconds.</summary>
    public static string GetGameTime(float time)
    {
        // Fractions are cut, not rounded, and minutes run past 59: 125.7 gives 02:05 and 3725
        // gives 62:05.
        double minutes = Math.Floor(time / 60.0);
        double seconds = Math.Floor(time - minutes * 60.0);
        return string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}", minutes, seconds);
    }

    // ---- client ----

    public void TriggerClientEndCount()
    {
        if (!gameEndCountDownAnimator.IsAlive()) return;
        gameEndCountDownAnimator!.gameObject.SetActive(true);
        gameEndCountDownAnimator.Play("TriggerEndCount");
        // One pending sound at most: a repeated trigger restarts the wait instead of playing it
        // twice.
        StopCoroutine(timeUpSoundRoutine);
        timeUpSoundRoutine = StartCoroutine(PlayTimeUpSound(10f));
    }

    public IEnumerator PlayTimeUpSound(float time)
    {
        yield return new WaitForSeconds(time);
        timeUpSoundRoutine = null;
        uiManager?.PlayTimeUpSpoundClip();
        StopRaceMusic();
    }

    void StopRaceMusic()
    {
        if (raceMusic is { isActive: true }) raceMusic.Stop();
    }

    void HideEndCountDown()
    {
        if (!gameEndCountDownAnimator.IsAlive()) return;
        gameEndCountDownAnimator!.gameObject.SetActive(false);
        // Stopping the routine cancels the time-up sound too, so a player who finishes during the
        // countdown does not hear it.
        StopCoroutine(timeUpSoundRoutine);
        timeUpSoundRoutine = null;
    }

    public void ClientShowGameFinish(bool isWinner)
    {
        if (gameEndCountDownAnimator.IsAlive() && gameEndCountDownAnimator!.gameObject.activeSelf) HideEndCountDown();
        uiManager?.SetReachEndActive(true);
        uiManager?.PlayEndAnim(isWinner);
        uiManager?.ToggleRankingList(false);
        uiManager?.ToggleTimeUI(false);
        StopRaceMusic();
        StopCoroutine(lookAtOtherRoutine);
        lookAtOtherRoutine = StartCoroutine(StopReachEndUIAndLookAtOther());
    }

    public IEnumerator StopReachEndUIAndLookAtOther()
    {
        yield return new WaitForSeconds(5f);
        uiManager?.SetReachEndActive(false);
        uiManager?.ToggleLookAtOtherClientBtn(true);
        // The loop runs to the end of the list, so the view settles on the last kart still racing;
        // if none is, the camera stays as it was.
        for (int i = 0; i < playerList.Count; i++)
        {
            var car = playerList[i];
            if (!car.IsAlive() || car.currentCarFinishRace) continue;
            LookAt(car);
            currentCarIndex = i;
        }
        lookAtOtherRoutine = null;
    }

    void LookAt(CarBase car)
    {
        lookAtCar = car;
        cameraRig?.FollowKart(car);
        uiManager?.SetLookAtOtherClientInfo(car.characterName);
    }

    void LookAtLocalKart()
    {
        // Null means that the camera is on the player's own kart.
        lookAtCar = null;
        if (localPlayer.IsAlive()) cameraRig?.FollowKart(localPlayer!);
    }

    public void LookAtNextClientCar() => LookAtOtherStep(+1);
    public void LookAtLastClientCar() => LookAtOtherStep(-1);

    /// <summary>
    /// Walks the ranking in the given direction, wrapping at the ends and skipping finished or
    /// vanished karts. With 4 karts, index 3 and step +1 it tries 0, 1, 2 and then 3 itself. With
    /// nobody left to watch, or an empty list, the view returns to the local kart.
    /// </summary>
    void LookAtOtherStep(int step)
    {
        int n = playerList.Count;
        for (int k = 1; k <= n; k++)
        {
            int index = Mod(currentCarIndex + step * k, n);
            var car = playerList[index];
            if (!car.IsAlive() || car.currentCarFinishRace) continue;
            LookAt(car);
            currentCarIndex = index;
            return;
        }
        LookAtLocalKart();
    }

    public void ResumeFromLookAtOtherPlayer()
    {
        // Otherwise a routine still in its 5 s wait would bring the button back and move the
        // camera away again.
        StopCoroutine(lookAtOtherRoutine);
        lookAtOtherRoutine = null;
        uiManager?.ToggleLookAtOtherClientBtn(false);
        LookAtLocalKart();
    }

    public void ShowGameEndUIOnClient(RaceState newState)
    {
        uiManager?.SetReachEndActive(false);
        // Must come before the camera switch's state is final for the player: it ends watching and
        // cancels the pending switch to another kart.
        ResumeFromLookAtOtherPlayer();
        ToggleCameraAndUI(newState);
        StopRaceMusic();
        HideEndCountDown();
    }

    public void UpdateFinalScore(List<CarRecord> pList)
    {
        // pList must not be finalScoreList itself, or Clear would empty it before the copy;
        // ShowWinner passes a separate list.
        finalScoreList.Clear();
        finalScoreList.AddRange(pList);
        uiManager?.UpdateFinalScore(pList);
    }

    public void HideClientEndCountDownOnObserver()
    {
        StopRaceMusic();
        HideEndCountDown();
    }
}
