/*
 * Drives the celebration controller frame by frame and checks which figure appears when, how the
 * music starts and fades, and how the mode ends. Most tests use Rig, a bare world with made-up
 * figures, whose figureShown handler logs the figure number and world time that the assertions
 * read. The last two tests build a player's world through the real content registration instead,
 * where the party object starts inactive and, in the room, is started through the race overlay. In
 * Rig and content worlds alike nothing moves until the test ticks, and the mode is chosen before
 * it is started.
 */
using System.Numerics;
using KartEngine;
using KartGame.Content.Scenes;
using KartGame.Presentation;
using KartGame.Presentation.Audio;

namespace KartGame.Tests.Sound;

/// <summary>The celebration mode: figure order per mode, timing, start and end, and its place in the lobby.</summary>
public class CelebrationTests
{
    const float Frame = 1f / 60f;

    /// <summary>
    /// A world holding one celebration controller, its music source and a chosen number of
    /// registered figure templates. The controller's list names the templates in index order, so
    /// the numbers in shown can be compared directly with the template indices.
    /// </summary>
    sealed class Rig : IDisposable
    {
        public readonly World w = new("Party", 9);
        public readonly F1MemeController c;
        public readonly List<(int character, float at)> shown = new();

        public Rig(int templates)
        {
            w.Log.WriteToConsole = false;
            for (int i = 0; i < templates; i++)
            {
                // The factory runs later, when a figure is made. A for loop's variable is shared
                // by its closures, so without this copy each figure would be named after the final
                // value of i.
                int index = i;
                w.Templates.Register($"Test/Figure_{i}", ww =>
                {
                    var root = new GameObject(ww, $"Figure_{index}");
                    root.AddComponent<LumoCharacterInfo>().cardName = $"Card {index}";
                    var dancer = new GameObject(ww, "Dancer");
                    // The animator sits one level below the figure's root, which is why a test
                    // goes from an animator to its parent to see whether the figure is active.
                    dancer.transform.SetParent(root.transform, false);
                    var anim = dancer.AddComponent<Animator>();
                    anim.AddState("Hold", 1f, loop: true);
                    anim.AddState(F1MemeController.FigureStartState, 2f, loop: true);
                    return root;
                });
            }
            var go = new GameObject(w, "Party");
            var music = go.AddComponent<AudioSource>();
            // With automatic play off, a playing source proves that starting the mode started the
            // music.
            music.playOnAwake = false;
            music.clip = AudioClip.FromSamples("Tune", new float[22050 * 20], 1, 22050);
            c = go.AddComponent<F1MemeController>();
            c.f1BGMAudioSournce = music;
            for (int i = 0; i < templates; i++) c.f1CharacterTemplateList.Add($"Test/Figure_{i}");
            // Subscribed before a test can start the mode, because the first figure is shown
            // inside the start call itself.
            c.figureShown += k => shown.Add((k, w.Clock.time));
        }

        /// <summary>
        /// Rounds up to whole ticks: 0.7 s becomes about 42 ticks of 1/60 s.
        /// </summary>
        public void Seconds(float s) { for (int i = 0; i < s / Frame; i++) w.Tick(Frame); }
        public void Dispose() => w.Dispose();
    }

    [Fact]
    public void LoopModeShowsEveryFigureInTurnFourToFiveSecondsApart()
    {
        using var r = new Rig(5);
        r.c.SwitchToLoopMode();
        r.c.StartF1MemeMode();
        // Six figures need five waits of at most about 5 s, some 25 s in all, so 27 s is enough.
        // Shorter waits can bring a seventh, hence the Take(6) below.
        r.Seconds(27f);
        Assert.Equal([0, 1, 2, 3, 4, 0], r.shown.Take(6).Select(s => s.character));
        for (int i = 1; i < r.shown.Count; i++)
            Assert.InRange(r.shown[i].at - r.shown[i - 1].at, 4f, 5f + 2 * Frame);
        // One figure at a time, reused: five made, only the last shown.
        Assert.Equal(5, r.c.f1CharacterInstanceDict.Count);
        Assert.Single(r.c.f1CharacterInstanceDict.Values, a => a.transform.parent!.gameObject.activeSelf);
        Assert.Equal($"Card {r.shown[^1].character}", r.c.lastCharacter!.GetComponent<LumoCharacterInfo>()!.cardName);
    }

    [Fact]
    public void StartingTwiceShowsOneFirstFigureAndEndingTwiceFadesOnce()
    {
        using var r = new Rig(3);
        r.c.SwitchToLoopMode();
        r.c.StartF1MemeMode();
        r.c.StartF1MemeMode();
        Assert.Single(r.shown);
        Assert.True(r.c.f1BGMAudioSournce!.isPlaying);
        Assert.Equal(F1MemeController.MusicVolume, r.c.f1BGMAudioSournce.volume);

        r.c.EndF1MemeMode();
        // One tick puts the fade under way before the second end call, so a restarted fade would
        // show as a volume that went back up.
        r.w.Tick(Frame);
        float afterOneFrame = r.c.f1BGMAudioSournce.volume;
        r.c.EndF1MemeMode();
        r.w.Tick(Frame);
        // A second fade would have restarted at 0.8.
        Assert.True(r.c.f1BGMAudioSournce.volume < afterOneFrame);
        // Leaves the fade time to finish; the controller then switches its own object off and the
        // music is stopped.
        r.Seconds(0.7f);
        Assert.False(r.c.gameObject.activeSelf);
        Assert.False(r.c.f1BGMAudioSournce.isPlaying);
        Assert.Single(r.shown);
    }

    [Fact]
    public void AllPlayerModeWithoutPlayersShowsNobodyButKeepsItsTiming()
    {
        using var r = new Rig(3);
        r.c.SwitchMode(F1Mode.AllPlayer);
        r.c.StartF1MemeMode();
        Assert.InRange(r.c.nextCanTriggerDuration, 4f, 5f);
        float first = r.c.nextCanTriggerDuration;
        // Runs just past the drawn wait. With a draw of 4.5 s the world advances about 4.6 s, so
        // the restarted counter must read about 0.1 s.
        r.Seconds(first + 0.1f);
        Assert.Empty(r.shown);
        // The turn came and went: the wait started over with a new draw.
        Assert.InRange(r.c.duration, 0f, 0.1f + Frame);
        Assert.NotEqual(first, r.c.nextCanTriggerDuration);
        Assert.InRange(r.c.nextCanTriggerDuration, 4f, 5f);
        Assert.True(r.c.inF1Mode);
    }

    [Fact]
    public void RandomModeDrawsFiguresFromTheList()
    {
        using var r = new Rig(4);
        r.c.SwitchMode(F1Mode.Random);
        r.c.StartF1MemeMode();
        r.Seconds(60f);
        // With gaps of 5 s plus two frames, 60 s hold 11 full gaps; together with a figure at the
        // start that makes 12, the lowest count to expect.
        Assert.True(r.shown.Count >= 12);
        Assert.All(r.shown, s => Assert.InRange(s.character, 0, 3));
        Assert.True(r.shown.Select(s => s.character).Distinct().Count() > 1, "always the same figure");
    }

    [Fact]
    public void APlayersWorldHasACelebrationWithItsMusicForTheLobbyAndTheRoom()
    {
        var w = new World("Player", 3);
        using var _ = w;
        w.Log.WriteToConsole = false;
        using (w.Enter()) new GameObject(w, "LocalCarInfo").AddComponent<LocalCarInfo>();
        w.Scenes.Register(SoundContent.LobbyScene, _ => new GameObject(w, "LobbyStandIn"));
        SoundContent.Register(w);
        w.Scenes.LoadSceneAsync(SoundContent.LobbyScene);
        for (int i = 0; i < 5; i++) w.Tick(Frame);
        var party = SoundContent.CelebrationOf(w)!;
        Assert.False(party.gameObject.activeSelf);
        Assert.Equal(SoundBank.CelebrationMusic, party.f1BGMAudioSournce!.clip!.name);
        Assert.Equal(Content.KartRoster.Count, party.f1CharacterTemplateList.Count);

        // The party object waits inactive, so it is activated here before the mode is started on
        // it.
        party.gameObject.SetActive(true);
        party.SwitchToLoopMode();
        party.StartF1MemeMode();
        w.Tick(Frame);
        var figure = party.lastCharacter!;
        Assert.True(figure.activeInHierarchy);
        // Loop mode begins at index 0, so card name and logo must be those of the first roster
        // entry.
        Assert.Equal(Content.KartRoster.Characters[0].name, party.cardNameText!.text);
        Assert.Equal(party.cardLogoList[0], party.cardLogo!.sprite);
        Assert.True(party.f1BGMAudioSournce.isPlaying);
    }

    [Fact]
    public void WinnerModeShowsTheFirstRowsOfTheResultsThenEndsThroughTheOverlay()
    {
        var w = new World("Player", 3);
        using var _ = w;
        w.Log.WriteToConsole = false;
        using (w.Enter()) new GameObject(w, "LocalCarInfo").AddComponent<LocalCarInfo>();
        FrontendScenes.Register(w);
        RoomScene.Register(w, new RoomScene.Options { addConnectionStarter = null, roomMap = "", addHud = RoomHud.Build });
        SoundContent.Register(w);
        w.Scenes.LoadSceneAsync(RoomScene.Name);
        for (int i = 0; i < 5; i++) w.Tick(Frame);
        var hud = w.FindObjectOfType<CarUIManager>(includeInactive: true)!;
        var party = SoundContent.CelebrationOf(w)!;
        Assert.Same(party, hud.f1Controller);

        // Three finishers and one kart that did not finish.
        var records = new List<RacingGameController.CarRecord>
        {
            new(11, 4, 61f, true), new(12, 5, 62f, true), new(13, 6, 63f, true), new(14, 7, 0f, false),
        };
        using (w.Enter()) hud.UpdateFinalScore(records);
        var scores = hud.scoreListUI!;
        // Winner mode takes its figures from the result rows; the ids 4 to 7 repeat the second
        // value of the records above.
        for (int i = 0; i < 4; i++) scores.GetRankingByIndex(i)!.carPluginId = 4 + i;

        var shown = new List<int>();
        var times = new List<string>();
        // The time text is read while the event is raised, which pairs it with that figure: 61 s
        // reads 1:01, and the unfinished kart reads "--".
        party.figureShown += k => { shown.Add(k); times.Add(party.gameTime!.text); };
        party.SwitchMode(F1Mode.Winner);
        hud.StartF1MemeModeInGame();
        // Stops as soon as the mode ends by itself; 1500 ticks, or 25 s, is the limit if it does
        // not.
        for (int i = 0; i < 25 * 60 && party.inF1Mode; i++) w.Tick(Frame);
        Assert.Equal([4, 5, 6, 7], shown);
        Assert.Equal(["1:01", "1:02", "1:03", "--"], times);
        Assert.False(party.inF1Mode);
        // One more second covers the fade, after which the party object is off.
        for (int i = 0; i < 60; i++) w.Tick(Frame);
        Assert.False(party.gameObject.activeSelf);
    }
}
