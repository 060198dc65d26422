/*
 * Checks when the overlay shows a start hint and when it shows the start button, as the number of
 * ready players changes. Each test builds a RaceRig, joins players through SceneHudRig, toggles
 * readiness with Do, and lets Until wait for the overlay to follow, up to a limit. The first test
 * covers a server that is not itself a player, the second a player who hosts.
 */
using KartGame.Tests.Race;
using KartGame.Tests.Spectator;

namespace KartGame.Tests.UI;

/// <summary>Why a ready room host has no start button, said on the real overlay.</summary>
public class StartHintSceneTests
{
    [Fact]
    public void ALoneReadyPlayerOnADedicatedServerIsToldASecondPlayerIsNeeded()
    {
        using var rig = new RaceRig();
        var server = Watchers.Server(rig);
        var ann = SceneHudRig.Player(rig, server, "Ann");
        var hud = SceneHudRig.Hud(ann);
        rig.Seconds(0.5f);
        // The half second before this check gives the overlay time to show a hint, so its absence
        // means something.
        Assert.False(SceneHudRig.Shown(hud.startHintText), "a hint before the player is ready");

        ann.Do(r => r.ToggleLocalPlayerReadyState());
        Assert.True(rig.Until(() => SceneHudRig.Shown(hud.startHintText), 2f), "no word on why there is no start button");
        Assert.Equal(CarUIManager.NeedSecondPlayerHint, hud.startHintText!.text);
        Assert.False(SceneHudRig.Shown(hud.gameStartBtn));

        // A second player comes: the hint goes; once both are ready, the start button comes.
        var bob = SceneHudRig.Player(rig, server, "Bob");
        Assert.True(rig.Until(() => !SceneHudRig.Shown(hud.startHintText), 2f));
        bob.Do(r => r.ToggleLocalPlayerReadyState());
        Assert.True(rig.Until(() => SceneHudRig.Shown(hud.gameStartBtn), 2f));
        Assert.False(SceneHudRig.Shown(hud.startHintText));
        Assert.False(SceneHudRig.Shown(SceneHudRig.Hud(bob).startHintText));
    }

    [Fact]
    public void AHostAloneStartsWithoutAHint()
    {
        using var rig = new RaceRig();
        var host = SceneHudRig.Host(rig, "Hana");
        host.Do(r => r.ToggleLocalPlayerReadyState());
        var hud = SceneHudRig.Hud(host);
        Assert.True(rig.Until(() => SceneHudRig.Shown(hud.gameStartBtn), 2f));
        Assert.False(SceneHudRig.Shown(hud.startHintText));
    }
}
