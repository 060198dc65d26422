using System.Numerics;
using KartEngine;
using KartEngine.Networking;

namespace KartGame;

// What the race controller needs from the parts of the game around it: the player's profile, the HUD, the
// spectators, the items, the race music and the podium. Each of those implements its interface; the
// controller skips whatever is missing.

/// <summary>
/// The process-wide player profile (name, character, account id, spectator flag). A process that came
/// through the lobby has one, registered as a world service; a dedicated server has none.
/// </summary>
public interface IRaceProfile
{
    string localPlayerName { get; }
    int localPlayerPluginID { get; set; }
    int vantorID { get; }
    bool isInObserverMode { get; }
}

/// <summary>The race HUD as the controller drives it. Every call is optional for a HUD to act on.</summary>
public interface IRaceHud
{
    /// <summary>The HUD's layout edit mode: ready and start buttons are ignored while it is on.</summary>
    bool isInEditMode { get; }
    /// <summary>The AI-count control's text, read when the host presses start.</summary>
    string aiCountText { get; }

    void ToggleUIState(RacingGameController.RaceState state);
    void ToggleTimeUI(bool visible);
    void DisplayTimeText(float seconds);
    void UpdateRanking(IReadOnlyList<CarBase> playerList);
    void UpdateCircleCountUI(int lap, int laps);
    void ToggleGameCircleCountUI(bool visible);
    void PlayShowWinnerSpoundClip();
    void PlayTimeUpSpoundClip();

    // room
    void ToggleReadyBtn(bool isReady);
    void ToggleReadyBtnVisible(bool visible);
    void ToggleReadyBtnWord(bool isReady);
    void ToggleCarSwitchBtn(bool visible);
    void ToggleReadyPlayerList(bool visible);
    void ToggleGameStartBtn(bool isActive);
    void ToggleMapSelectPanel(bool isActive);
    void ToggleMapSelector(bool visible);
    void UpdateCurrentMapInfo(object? sprite, string mapName);
    void ToggleDisconnectMessage(bool isActive);
    void CloseCarSwitchUI();
    void ToggleMobileUI(bool visible);
    void ToggleRankingList(bool visible);

    // finish and results
    void SetReachEndActive(bool active);
    void PlayEndAnim(bool isWinner);
    void ToggleLookAtOtherClientBtn(bool visible);
    void SetLookAtOtherClientInfo(string characterName);
    void UpdateFinalScore(IReadOnlyList<RacingGameController.CarRecord> pList);
}

/// <summary>
/// A spectator (its networked object) as the server talks to it. The calls are the spectator's targeted
/// calls; the controller sends them to <see cref="connectionToClient"/>.
/// </summary>
public interface IRaceObserver
{
    NetworkConnection? connectionToClient { get; }
    void TargetChangeObserverSceneOnClient(NetworkConnection target, string newSceneName, bool shouldStartRace);
    void TargetResumeObserverStatus(NetworkConnection target, int mapID);
    void TargetAllPlayerStandByOnObserver(NetworkConnection target);
    void TargetGameStartOnObserver(NetworkConnection target);
    void TargetGameEndCountDownOnObserver(NetworkConnection target);
    void TargetShowWinnerOnObserver(NetworkConnection target);
    void TargetUpdateFinalScore(NetworkConnection target, List<RacingGameController.CarRecord> pList);
}

/// <summary>The server's gift boxes and spawned items, cleared between races.</summary>
public interface IRaceItems
{
    void ClearAllGiftBoxInGame();
    void ClearAllItemInGame();
    /// <summary>A map registered on the server: (re)start spawning gift boxes on its generators.</summary>
    void RestartGiftSpawn(IReadOnlyList<GiftBoxGenerator> giftBoxGeneratorList);
}

/// <summary>The race music player.</summary>
public interface IRaceMusic
{
    bool isActive { get; }
    void Stop();
    void Restart();
    void SetTracks(IReadOnlyList<AudioClip> clips);
}

/// <summary>The local player's follow camera as the race points it at karts.</summary>
public interface IRaceCameraRig
{
    /// <summary>Follow this kart (the local kart again when it is the local player's).</summary>
    void FollowKart(CarBase car);
}
