/*
 * Checks how the race overlay reaches objects elsewhere in the world: the room music and profile,
 * a celebration started by key N, and whatever handles leaving the room. The music, profile and
 * celebration are created in the fixture's `before` callback, so that they exist when the overlay
 * is set up. The exit handler is looked up later, at the press, so that test adds it after the
 * fixture is built.
 */
using KartEngine;
using KartGame.Tests.Frontend;

namespace KartGame.Tests.UI;

sealed class FakeExit : MonoBehaviour, IRoomExit
{
    public int calls;
    public void BackToCarSelect() => calls++;
}

public class HudSoundAndExitTests
{
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void Room_music_and_steering_layout_follow_the_profile(bool disableBGM, bool playing)
    {
        FakeMusic? music = null;
        using var f = new HudFixture(before: w =>
        {
            music = new GameObject(w, "Music").AddComponent<FakeMusic>();
            var profile = new GameObject(w, "Profile").AddComponent<LocalCarInfo>();
            profile.disableBGM = disableBGM;
            profile.leftRightHandleType = 1;
        });
        Assert.Same(music, f.hud.raceBGMControl);
        Assert.Equal((playing, 1), (music!.canPlay, f.hud.leftRightHandleType));
    }

    [Fact]
    public void Without_a_profile_the_music_is_left_alone()
    {
        FakeMusic? music = null;
        using var f = new HudFixture(before: w => music = new GameObject(w, "Music").AddComponent<FakeMusic>());
        // Zero toggles shows that the music plays because nobody touched it, not because it was
        // switched off and on again.
        Assert.Equal((true, 0), (music!.canPlay, music.toggles));
    }

    [Fact]
    public void Key_N_starts_the_celebration_found_in_the_world()
    {
        FakeCelebration? party = null;
        using var f = new HudFixture(before: w =>
        {
            var go = new GameObject(w, "Celebration");
            party = go.AddComponent<FakeCelebration>();
            // The object starts inactive, so the key has to find it among inactive objects and
            // activate it before starting it.
            go.SetActive(false);
        });
        var keyboard = InputSystem.For(f.world).AddDevice<Keyboard>();
        f.Tick();
        Assert.Empty(party!.calls);
        keyboard.Press(Key.N);
        f.Tick();
        Assert.True(party.gameObject.activeSelf);
        Assert.Equal(["start"], party.calls);
    }

    [Fact]
    public void Exit_goes_through_the_connection_starter()
    {
        using var f = new HudFixture();
        var exit = new GameObject(f.world, "Starter").AddComponent<FakeExit>();
        f.hud.exitBtn!.Press();
        Assert.Equal(1, exit.calls);
    }

    [Fact]
    public void Exit_without_a_connection_starter_still_reaches_the_lobby()
    {
        using var f = new HudFixture();
        bool lobbyLoaded = false;
        f.world.Scenes.Register("CarSelect", (Scene s) => lobbyLoaded = true);
        f.hud.exitBtn!.Press();
        // The lobby is not expected at once: the press only asks for the scene, and two frames
        // give the load time to run.
        f.Tick();
        f.Tick();
        Assert.True(lobbyLoaded);
    }
}
