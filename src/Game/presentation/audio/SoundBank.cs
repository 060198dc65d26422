using KartEngine;

namespace KartGame.Presentation.Audio;

public enum SoundKind
{
    /// <summary>Plays once; starts and ends in silence.</summary>
    OneShot,
    /// <summary>Plays looped (engine, squeal, drone); its last sample flows into its first.</summary>
    Loop,
    /// <summary>A music track: looped, rendered on first use.</summary>
    Music,
}

/// <summary>A named sound the bank can make.</summary>
public sealed record SoundInfo(string name, SoundKind kind, float seconds, string use);

/// <summary>
/// Every sound of the game by name, synthesized on first request and kept. All clips are mono floats at
/// <see cref="SampleRate"/> (22050 Hz, 4 bytes a sample): the effects and voices together take about
/// 5 MB, a music track 3.3 to 4.5 MB, and music renders only when a track is asked for. The same
/// seed always makes the same samples.
/// One bank per world (<see cref="Of"/>), so peers in one test process do not share caches.
/// </summary>
public sealed class SoundBank : ISoundClips
{
    public const int SampleRate = 22050;
    public const int DefaultSeed = 1;

    delegate float[] Recipe(int rate, ref SynthRandom rng);

    sealed record Entry(SoundInfo info, Recipe render);

    static readonly Dictionary<string, Entry> entries = new(StringComparer.Ordinal);
    static readonly List<SoundInfo> catalog = new();

    readonly Dictionary<string, AudioClip> clips = new(StringComparer.Ordinal);

    public int seed { get; }
    public int sampleRate { get; }

    public SoundBank(int seed = DefaultSeed, int sampleRate = SampleRate)
    {
        if (sampleRate < 8000 || sampleRate > 96000) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        this.seed = seed;
        this.sampleRate = sampleRate;
    }

    /// <summary>The world's bank, made on first use; it also becomes the world's <see cref="ISoundClips"/>, where the kart models take their clips.</summary>
    public static SoundBank Of(World world)
    {
        var bank = world.GetService<SoundBank>();
        if (bank == null)
        {
            bank = new SoundBank();
            world.SetService(bank);
            if (world.GetService<ISoundClips>() == null) world.SetService<ISoundClips>(bank);
        }
        return bank;
    }

    /// <summary>
    /// The kart models' lookup: a catalogue name, or the model's short names "Drift" (the drift start)
    /// and "Voice_" + character name (that character's long-boost voice). Null for anything else.
    /// </summary>
    public AudioClip? GetClip(string name)
    {
        if (Has(name)) return Get(name);
        if (name == "Drift") return Get("Drift_Start");
        if (name.StartsWith("Voice_", StringComparison.Ordinal))
        {
            var looks = CharacterLooks.All;
            for (int i = 0; i < looks.Length; i++)
                if (looks[i].name == name["Voice_".Length..]) return Voice(i, VoiceCue.Boost);
        }
        return null;
    }

    /// <summary>Every sound the bank knows, in catalogue order.</summary>
    public static IReadOnlyList<SoundInfo> Catalog => catalog;

    public static bool Has(string name) => entries.ContainsKey(name);

    public static SoundInfo Info(string name) =>
        entries.TryGetValue(name, out var e) ? e.info : throw new KeyNotFoundException($"No sound named \"{name}\".");

    /// <summary>The clip of that name, synthesized the first time.</summary>
    public AudioClip Get(string name)
    {
        if (clips.TryGetValue(name, out var clip)) return clip;
        if (!entries.TryGetValue(name, out var entry)) throw new KeyNotFoundException($"No sound named \"{name}\".");
        var rng = SynthRandom.For(seed, name);
        var samples = entry.render(sampleRate, ref rng);
        clip = AudioClip.FromSamples(name, samples, 1, sampleRate);
        clips[name] = clip;
        return clip;
    }

    /// <summary>The clip, or null for an unknown name (scenes wire optional clips this way).</summary>
    public AudioClip? Find(string name) => Has(name) ? Get(name) : null;

    /// <summary>Whether the clip has been made already.</summary>
    public bool IsRendered(string name) => clips.ContainsKey(name);

    /// <summary>Samples held by the cache (4 bytes each).</summary>
    public long CachedSamples => clips.Values.Sum(c => (long)c.samples * c.channels);

    /// <summary>Makes every effect and voice now (not the music), e.g. behind a loading screen.</summary>
    public void RenderEffects()
    {
        foreach (var info in catalog)
            if (info.kind != SoundKind.Music) Get(info.name);
    }

    // ---- names the game wires -----------------------------------------------------------------

    public static readonly string[] EngineLoops = { "Engine_Idle", "Engine_Low", "Engine_Mid", "Engine_High" };

    /// <summary>Firing frequency of each engine loop, in the order of <see cref="EngineLoops"/>.</summary>
    public static readonly float[] EngineLoopHz = { 40f, 64f, 96f, 136f };

    /// <summary>
    /// Which engine loop to play and at what source pitch for revs in 0..1 (above 1 while boosting):
    /// the firing frequency runs from 40 Hz at rest to 180 Hz flat out, taken from the highest loop at
    /// or below it, so pitch stays between 1 and the step to the next loop (at most about 1.6).
    /// </summary>
    public static (string loop, float pitch) EngineFor(float revs)
    {
        float hz = 40f + 140f * Math.Clamp(float.IsFinite(revs) ? revs : 0f, 0f, 1.4f);
        int k = EngineLoopHz.Length - 1;
        while (k > 0 && EngineLoopHz[k] > hz) k--;
        return (EngineLoops[k], hz / EngineLoopHz[k]);
    }

    /// <summary>Music of the lobby ("CarSelect"), the room, the celebration mode and the results.</summary>
    public const string LobbyMusic = "Music_Lobby", RoomMusic = "Music_Room", CelebrationMusic = "Music_Celebration", ResultsMusic = "Music_Results";

    /// <summary>Race tracks a map's music list draws from.</summary>
    public static readonly string[] RaceMusic = { "Music_Race1", "Music_Race2" };

    /// <summary>Number of distinct character voices; character indexes wrap around it.</summary>
    public static int VoiceCount => Voices.Length;

    public static string VoiceName(int character, VoiceCue cue) =>
        $"Voice_{(character % VoiceCount + VoiceCount) % VoiceCount:00}_{cue}";

    public AudioClip Voice(int character, VoiceCue cue) => Get(VoiceName(character, cue));

    /// <summary>The countdown sounds by the countdown control's type: 0 beep, 1 go, 2 end-countdown tick; null otherwise.</summary>
    public static string? CountdownName(int type) => type switch
    {
        0 => "Countdown_1",
        1 => "Countdown_Go",
        2 => "Countdown_End",
        _ => null,
    };

    /// <summary>Sound of an item being used, by the item's number (Boost 1 … Flash 7); null for none.</summary>
    public static string? ItemUseName(int item) => item switch
    {
        1 => "Booster",
        2 => "Dron_Launch",
        3 => "Shield_Block",
        4 => "Item_Throw",
        5 => "Shield_Up",
        6 => "Missile_Launch",
        7 => "Flash_Bomb",
        _ => null,
    };

    /// <summary>Voice profiles, one per character index: pitch, formant scale, breath, buzz, vibrato, tempo.</summary>
    static readonly VoiceProfile[] Voices =
    {
        new(220f, 1.05f, 0.05f, 0.30f, 5.5f, 1.00f),
        new(330f, 1.16f, 0.08f, 0.15f, 6.0f, 1.08f),
        new(147f, 0.90f, 0.04f, 0.45f, 4.8f, 0.92f),
        new(466f, 1.32f, 0.06f, 0.10f, 7.0f, 1.18f),
        new(294f, 1.12f, 0.10f, 0.20f, 5.8f, 1.02f),
        new(349f, 1.20f, 0.12f, 0.12f, 6.4f, 1.05f),
        new(175f, 0.95f, 0.05f, 0.50f, 5.0f, 0.96f),
        new(392f, 1.24f, 0.07f, 0.18f, 6.6f, 1.10f),
        new(123f, 0.86f, 0.03f, 0.55f, 4.5f, 0.90f),
        new(554f, 1.38f, 0.09f, 0.08f, 7.4f, 1.22f),
        new(196f, 1.00f, 0.06f, 0.35f, 5.2f, 0.98f),
        new(415f, 1.27f, 0.11f, 0.14f, 6.8f, 1.12f),
    };

    public static VoiceProfile VoiceProfileOf(int character) => Voices[(character % VoiceCount + VoiceCount) % VoiceCount];

    // ---- the catalogue ------------------------------------------------------------------------

    static void Add(string name, SoundKind kind, float seconds, string use, Recipe render)
    {
        var info = new SoundInfo(name, kind, seconds, use);
        entries.Add(name, new Entry(info, render));
        catalog.Add(info);
    }

    static void AddSong(Func<Song> make, SoundKind kind, string use)
    {
        var song = make();
        bool loop = kind != SoundKind.OneShot;
        float seconds = (float)(loop ? song.Seconds : song.OneShotSeconds);
        Add(song.name, kind, seconds, use, (int rate, ref SynthRandom rng) =>
        {
            var samples = make().Render(rate, rng.NextUInt(), loop);
            // jingles sit at the level of the effects; music keeps its mix level
            if (!loop) Dsp.Normalize(samples, 0.85f);
            return samples;
        });
    }

    static SoundBank()
    {
        const SoundKind one = SoundKind.OneShot, loop = SoundKind.Loop;
        float engine = SoundEffects.EngineLoopSeconds;

        // kart
        Add("Engine_Idle", loop, engine, "engine at rest; pitch 0.8-1.5", (int r, ref SynthRandom g) => SoundEffects.Engine(r, ref g, 40f, 0.1f));
        Add("Engine_Low", loop, engine, "engine at low revs", (int r, ref SynthRandom g) => SoundEffects.Engine(r, ref g, 64f, 0.35f));
        Add("Engine_Mid", loop, engine, "engine cruising", (int r, ref SynthRandom g) => SoundEffects.Engine(r, ref g, 96f, 0.6f));
        Add("Engine_High", loop, engine, "engine flat out; pitch up further while boosting", (int r, ref SynthRandom g) => SoundEffects.Engine(r, ref g, 136f, 0.9f));
        Add("Booster", one, 1.3f, "boost start (boosterClip), boost item", SoundEffects.Booster);
        Add("Small_Boost", one, 0.4f, "small boost at the start and after drifts", SoundEffects.SmallBoost);
        Add("Drift_Start", one, 0.6f, "drift start (driftClip)", SoundEffects.DriftStart);
        Add("Drift_Loop", loop, 1f, "tyres squealing while a drift lasts", SoundEffects.DriftLoop);
        Add("Kart_Crash", one, 0.6f, "kart hits a wall or another kart", SoundEffects.KartCrash);

        // character voices
        for (int c = 0; c < Voices.Length; c++)
        {
            foreach (var cue in Enum.GetValues<VoiceCue>())
            {
                var profile = Voices[c];
                var use = cue switch
                {
                    VoiceCue.Boost => "long boost (characterVoice)",
                    VoiceCue.Hit => "hit by an item",
                    VoiceCue.Win => "wins the race, celebration",
                    _ => "chosen in the lobby",
                };
                Add(VoiceName(c, cue), one, Dsp.Samples(FormantVoice.Seconds(profile, cue), SampleRate) / (float)SampleRate, use,
                    (int r, ref SynthRandom g) => FormantVoice.Render(profile, cue, r, g));
            }
        }

        // items
        Add("Item_Pickup", one, 0.55f, "a gift box gives an item (gift sound)", SoundEffects.ItemPickup);
        Add("GiftBox_Open", one, 0.7f, "gift box bursts open", SoundEffects.GiftBoxOpen);
        Add("Item_Throw", one, 0.4f, "banana thrown", SoundEffects.ItemThrow);
        Add("Banana_Hit", one, 0.8f, "kart slips on a banana", SoundEffects.BananaHit);
        Add("Missile_Launch", one, 1f, "missile fired", SoundEffects.MissileLaunch);
        Add("Missile_Explosion", one, 1.6f, "missile explodes (Effect/Effect_10001)", SoundEffects.MissileExplosion);
        Add("Shield_Up", one, 0.9f, "shield raised", SoundEffects.ShieldUp);
        Add("Shield_Block", one, 0.7f, "shield or anti-drone stops a hit", SoundEffects.ShieldBlock);
        Add("Flash_Bomb", one, 1.1f, "flash goes off", SoundEffects.FlashBomb);
        Add("Dron_Launch", one, 1f, "drone takes off", SoundEffects.DronLaunch);
        Add("Dron_Loop", loop, 1f, "drone flying", SoundEffects.DronLoop);
        Add("Dron_Warning", one, 0.95f, "a drone closes in (named HUD sound)", SoundEffects.DronWarning);
        Add("Dron_Strike", one, 0.8f, "drone freezes its target", SoundEffects.DronStrike);

        // UI and countdown
        Add("UI_Click", one, 0.08f, "button press", SoundEffects.UiClick);
        Add("UI_Back", one, 0.2f, "back / close", SoundEffects.UiBack);
        Add("UI_Ready", one, 0.45f, "player ready", SoundEffects.UiReady);
        Add("UI_Error", one, 0.32f, "refused action, failed connection", SoundEffects.UiError);
        Add("Countdown_3", one, 0.3f, "countdown 3", (int r, ref SynthRandom g) => SoundEffects.CountdownBeep(r, ref g, 880f, 0.3f));
        Add("Countdown_2", one, 0.3f, "countdown 2", (int r, ref SynthRandom g) => SoundEffects.CountdownBeep(r, ref g, 880f, 0.3f));
        Add("Countdown_1", one, 0.3f, "countdown 1 (start1Sound)", (int r, ref SynthRandom g) => SoundEffects.CountdownBeep(r, ref g, 880f, 0.3f));
        Add("Countdown_Go", one, 0.8f, "go (start2Sound)", (int r, ref SynthRandom g) => SoundEffects.CountdownBeep(r, ref g, 1760f, 0.8f));
        Add("Countdown_End", one, 0.2f, "end-countdown tick (end1Sound)", (int r, ref SynthRandom g) => SoundEffects.CountdownBeep(r, ref g, 660f, 0.2f));

        // race jingles
        string[] jingleUse =
        {
            "new lap", "final lap", "local player wins (winnerClip)", "local player finishes (finishClip)",
            "race time is up (timeupClip)", "winner shown on the podium (showWinnerClip)",
        };
        for (int i = 0; i < MusicTracks.Jingles.Count; i++) AddSong(MusicTracks.Jingles[i], one, jingleUse[i]);

        // music
        string[] musicUse =
        {
            "lobby \"CarSelect\"", "room \"RoomScene\" between races", "race maps", "race maps",
            "results and podium", "celebration mode",
        };
        for (int i = 0; i < MusicTracks.Loops.Count; i++) AddSong(MusicTracks.Loops[i], SoundKind.Music, musicUse[i]);
    }
}
