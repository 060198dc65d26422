using KartEngine;
using KartGame.Content.Maps;
using KartGame.Presentation.Audio;

namespace KartGame.Presentation;

/// <summary>A map's race music: the sound bank's race tracks in a player's world, the map's simple tune elsewhere.</summary>
public static class MapRaceMusic
{
    /// <summary>Tunes faster than this take the faster race track.</summary>
    public const float FastTempo = 130f;

    /// <summary>The bank track a map's tune stands for: the faster track for fast tunes.</summary>
    public static string TrackFor(MapMusic tune) => SoundBank.RaceMusic[tune.beatsPerMinute > FastTempo ? 1 : 0];

    /// <summary>
    /// The clip for a map's tune. A world with a sound bank (a player's) gets the bank's track; a world
    /// without one (a server, a map test) keeps the cheap synthesized tune rather than render music
    /// nobody hears.
    /// </summary>
    public static AudioClip ClipFor(World world, MapMusic tune)
    {
        var bank = world.GetService<SoundBank>();
        return bank != null ? bank.Get(TrackFor(tune)) : MapMusicSynth.Render(tune);
    }
}
