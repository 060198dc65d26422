/*
 * Checks the race sounds on a player's side, and their absence on a dedicated server. Room sets up
 * the shared scene: a server, Ann, whose world is the one listened to, and Bob. The countdown
 * tests subscribe to a CountDownSoundControl and log each clip with the rig's clock, then start or
 * finish a race and compare the times. The engine tests turn pitch and loop into one firing
 * frequency, first through the pure functions of SoundBank and KartEngineSound, then on karts in a
 * running race.
 */
using KartEngine;
using KartGame.Presentation;
using KartGame.Presentation.Audio;
using KartGame.Tests.Kart;
using KartGame.Tests.Race;

namespace KartGame.Tests.Sound;

/// <summary>Countdown beeps, kart engines and a silent dedicated server, in rooms of the race rig.</summary>
public class RaceSoundTests
{
    /// <summary>
    /// The sound control sits on the same object as the countdown's Animator, which is how the race
    /// controller leads to it.
    /// </summary>
    static CountDownSoundControl Control(Animator a) => a.GetComponent<CountDownSoundControl>()!;

    /// <summary>A dedicated server, a player with the game's sound and a second player to make the start allowed.</summary>
    static (RaceRig rig, RacePeer server, RacePeer a, RacePeer b) Room()
    {
        // The rig passes to the caller, and each test disposes it with its own using. Sound is
        // registered in the server's world too, so the silent server test shows that registering
        // alone creates nothing there.
        var rig = new RaceRig();
        var server = rig.DedicatedServer();
        var a = rig.Player(server, "Ann");
        var b = rig.Player(server, "Bob");
        SoundContent.Register(server.world);
        SoundContent.Register(a.world);
        rig.Tick(5);
        return (rig, server, a, b);
    }

    [Fact]
    public void Start_beeps_come_a_second_apart_and_go_sounds_at_the_release()
    {
        var (rig, server, a, b) = Room();
        using var _ = rig;
        var played = new List<(string name, float at)>();
        var shown = new List<string>();
        var control = Control(a.race.gameStartCountDownAnimator!);
        // The handler must be attached before the start. It reads the number text while the clip
        // is being played, so the text has to change before the beep, not after it.
        control.played += clip =>
        {
            played.Add((clip.name, rig.clock));
            shown.Add(control.numberText!.text);
        };
        // A negative value means not released yet; it ends the wait below on the first frame that
        // shows the release.
        float released = -1f;
        a.Do(r => r.ToggleLocalPlayerReadyState());
        b.Do(r => r.ToggleLocalPlayerReadyState());
        Assert.True(rig.Until(() => a.hud.startButton == true, 2f), "start button never shown");
        a.hud.aiCountText = "3";
        a.Do(r => r.GameStartTriggerByHostPlayer());
        for (int i = 0; i < 800 && released < 0f; i++)
        {
            rig.Tick();
            if (a.race.raceTimeUpdate) released = rig.clock;
        }
        // One more second catches a "Go" that lands a frame after the release, and any extra beep
        // would break the list of four.
        rig.Seconds(1f);
        Assert.True(released > 0f, "the karts were never released");

        Assert.Equal(["Countdown_3", "Countdown_2", "Countdown_1", "Countdown_Go"], played.Select(p => p.name));
        Assert.Equal(["3", "2", "1", "GO!"], shown);
        for (int i = 1; i < played.Count; i++)
            Assert.InRange(played[i].at - played[i - 1].at, 1f - RaceRig.Frame - 0.001f, 1f + RaceRig.Frame + 0.001f);
        // "Go" and the release reach the client with the same delay, so they land in the same frame or the next.
        Assert.InRange(played[^1].at - released, -RaceRig.Frame - 0.001f, RaceRig.Frame + 0.001f);
    }

    [Fact]
    public void The_end_countdown_ticks_ten_times_for_a_player_still_racing()
    {
        var (rig, server, a, b) = Room();
        using var _ = rig;
        // A field of three means Ann, Bob and one AI kart.
        rig.StartRace(server, a, [a, b], fieldSize: 3);
        var ticks = new List<float>();
        var shown = new List<string>();
        var control = Control(a.race.gameEndCountDownAnimator!);
        control.played += clip =>
        {
            // The end countdown uses the same clip for all its ticks, so only the number text
            // tells them apart.
            Assert.Equal(SoundBank.CountdownName(2), clip.name);
            ticks.Add(rig.clock);
            shown.Add(control.numberText!.text);
        };
        // Bob and the AI kart finish: two of three starts the end countdown while Ann still drives.
        var sr = server.race;
        var ann = sr.humanPlayerList.First(k => k.netId == a.kart!.netId);
        foreach (var k in sr.playerList.ToList())
            if (k != ann) server.Do(r => r.OnCarEnterGoal(k, r.MaxLoopCount + 1));
        Assert.True(sr.inGameEndStage);
        // Ten ticks a second apart span about nine seconds, so twelve leave room for an eleventh
        // tick to show up as an error.
        rig.Seconds(12f);
        Assert.Equal(CountDownSoundControl.EndTicks, ticks.Count);
        // The expected texts run from "10" down to "1".
        Assert.Equal(Enumerable.Range(1, 10).Reverse().Select(n => n.ToString()), shown);
        for (int i = 1; i < ticks.Count; i++) Assert.InRange(ticks[i] - ticks[i - 1], 0.94f, 1.06f);
    }

    [Theory]
    [InlineData(0, 7, false)]
    [InlineData(7, 14, false)]
    [InlineData(14, 21, false)]
    [InlineData(21, 28, false)]
    [InlineData(20, 20, true)]
    public void Engine_frequency_rises_with_speed_and_with_boost(float slower, float faster, bool boostOnlyOnFaster)
    {
        static float Hz(float speed, bool boost)
        {
            var (loop, pitch) = SoundBank.EngineFor(KartEngineSound.RevsFor(speed, boost));
            // Pitch times the loop's own frequency gives the rate that is heard. That makes two
            // speeds comparable even when they use different loops, where pitch alone could drop
            // while the sound rises.
            return pitch * SoundBank.EngineLoopHz[Array.IndexOf(SoundBank.EngineLoops, loop)];
        }
        Assert.True(Hz(faster, boostOnlyOnFaster) > Hz(slower, false) * 1.05f);
    }

    /// <summary>Revs at which <see cref="SoundBank.EngineFor"/> moves from loop k to loop k + 1.</summary>
    static float Boundary(int k) => (SoundBank.EngineLoopHz[k + 1] - 40f) / 140f;

    [Theory]
    [InlineData(0, 0.01f, 0)]   // just over the boundary: the playing loop stays
    [InlineData(1, -0.01f, 1)]
    [InlineData(1, 0.01f, 1)]
    [InlineData(2, -0.01f, 2)]
    [InlineData(0, 0.2f, 1)]    // far past it: the next loop
    [InlineData(2, -0.12f, 1)]  // well below: the loop under it
    public void A_loop_near_its_boundary_is_kept_and_swapped_only_well_past_it(int playing, float offset, int expected)
    {
        // A positive offset is measured from the upper boundary of the playing loop, a negative
        // one from its lower boundary. For playing 2 and offset -0.12 that is Boundary(1) - 0.12,
        // where loop 1 is expected.
        int boundary = offset > 0 ? playing : playing - 1;
        float revs = Boundary(boundary) + offset;
        var (loop, pitch) = KartEngineSound.Choose(SoundBank.EngineLoops[playing], revs);
        Assert.Equal(SoundBank.EngineLoops[expected], loop);
        // Whatever loop plays, the engine fires at the rate the revs ask for.
        var (wanted, wantedPitch) = SoundBank.EngineFor(revs);
        float hz = wantedPitch * SoundBank.EngineLoopHz[Array.IndexOf(SoundBank.EngineLoops, wanted)];
        Assert.Equal(hz, pitch * SoundBank.EngineLoopHz[expected], 2);
    }

    [Fact]
    public void Every_kart_gets_an_engine_whose_pitch_rises_as_it_drives_and_the_local_one_is_louder()
    {
        var (rig, server, a, b) = Room();
        using var _ = rig;
        rig.StartRace(server, a, [a, b], fieldSize: 4);
        rig.Tick(2);
        // The engines are looked up in Ann's world, which has its own object for each kart in the
        // race.
        var engines = a.race.playerList.Select(k => k.relateCarPlugin!.GetComponentInChildren<KartEngineSound>()!).ToList();
        Assert.Equal(4, engines.Count);
        Assert.All(engines, e => Assert.NotNull(e));
        Assert.All(engines, e => Assert.True(e.engineSource!.isPlaying));
        // Frequencies at rest are kept per engine as a baseline, taken before anyone drives.
        var standing = engines.ToDictionary(e => e, e => Hz(e));

        var driver = a.kart!.gameObject.AddComponent<ScriptedDriver>();
        driver.holdForward = true;
        // Replacing the kart's input with a driver that holds forward makes Ann's kart move
        // without a device.
        a.kart.carInput = driver;
        rig.Seconds(3f);

        // Ann (local) and the AI karts (moved by the server) drive; Bob's kart stays on the grid.
        var bob = a.race.playerList.First(k => k.netId == b.kart!.netId);
        foreach (var e in engines)
        {
            if (e.car == bob) continue;
            Assert.True(e.measuredSpeed > 5f, $"{e.car!.characterName} does not seem to move");
            // A rise of 30 percent is asked of the frequency and not of the pitch, because the
            // loop may have been swapped on the way.
            Assert.True(Hz(e) > standing[e] * 1.3f, $"{e.car.characterName}: {standing[e]} Hz at rest, {Hz(e)} Hz driving");
        }
        var local = engines.Single(e => e.car == a.kart);
        Assert.Equal(0f, local.engineSource!.spatialBlend);
        Assert.All(engines.Where(e => e != local), e => Assert.Equal(1f, e.engineSource!.spatialBlend));
        // This compares the volume set on the sources, and even the loudest of the others must
        // stay below the local one.
        Assert.True(local.engineSource.volume > engines.Where(e => e != local).Max(e => e.engineSource!.volume));
        // The models have their boost and drift clips.
        Assert.All(a.race.playerList, k => Assert.NotNull(k.relateCarPlugin!.boosterClip));
        Assert.All(a.race.playerList, k => Assert.NotNull(k.relateCarPlugin!.driftClip));
    }

    static float Hz(KartEngineSound e) =>
        e.engineSource!.pitch * SoundBank.EngineLoopHz[Array.IndexOf(SoundBank.EngineLoops, e.currentLoop)];

    [Fact]
    public void A_dedicated_server_makes_no_sound_objects()
    {
        var (rig, server, a, b) = Room();
        using var _ = rig;
        rig.StartRace(server, a, [a, b], fieldSize: 3);
        rig.Seconds(1f);
        var w = server.world;
        // Inactive objects are searched as well, so a source that exists but is switched off would
        // also fail the test.
        Assert.Empty(w.FindObjectsOfType<AudioSource>(includeInactive: true));
        Assert.Null(w.FindObjectOfType<BGMControl>(includeInactive: true));
        Assert.Null(w.GetService<SoundBank>());
        Assert.Null(server.race.raceMusic);
        // The player's world has them all.
        Assert.NotNull(a.world.FindObjectOfType<BGMControl>(includeInactive: true));
        Assert.NotEmpty(a.world.FindObjectsOfType<KartEngineSound>());
    }
}
