using KartEngine;

namespace KartGame;

// What the lobby needs from the presentation: the music switch, the celebration mode and the turntable
// values of a character model. The lobby skips whatever is missing.

/// <summary>The background music's on/off switch.</summary>
public interface IMusicSwitch
{
    bool canPlay { get; }
    void ToggleCanPlay();
}

/// <summary>The celebration mode: dancing figures with their own music.</summary>
public interface ICelebrationMode
{
    GameObject gameObject { get; }
    /// <summary>Show the figures one after another, from the first.</summary>
    void SwitchToLoopMode();
    void StartF1MemeMode();
    void EndF1MemeMode();
}

