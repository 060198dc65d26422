using KartEngine;
using KartGame.Content.Scenes;
using KartGame.Presentation;
using KartGame.Spectator;
using KartGame.Tests.Race;

namespace KartGame.Tests.UI;

/// <summary>Peers of the race rig that carry the game's own room overlay and sound wiring instead of a recording HUD.</summary>
static class SceneHudRig
{
    /// <summary>The room overlay as the game builds it, with the countdowns and music the sound content adds.</summary>
    public static void RealHud(RoomScene.Options o, string? spectatorTemplate = null)
    {
        if (spectatorTemplate != null) o.spectatorTemplate = spectatorTemplate;
        o.addHud = root =>
        {
            RoomHud.RegisterTemplates(root.world);
            SoundContent.Register(root.world);
            return RoomHud.Build(root);
        };
    }

    public static RacePeer Player(RaceRig rig, RacePeer server, string name) =>
        rig.Player(server, name, configure: o => RealHud(o, CarObserverTemplate.Path));

    public static RacePeer Host(RaceRig rig, string name) => rig.Host(name, o => RealHud(o, CarObserverTemplate.Path));

    public static RacePeer Spectator(RaceRig rig, RacePeer server, string name = "Watcher")
    {
        var p = rig.Peer(name, new TestProfile { localPlayerName = name, isInObserverMode = true }, o => RealHud(o, CarObserverTemplate.Path));
        p.net.port = server.net.transport!.LocalPort;
        Assert.True(p.In(r => r.StartClient()));
        Assert.True(rig.Until(() => KartGame.Tests.Spectator.Watchers.Of(p) is { isObserving: true }, 3f), $"{name} never got its spectator object");
        return p;
    }

    public static CarUIManager Hud(RacePeer p) => Assert.IsType<CarUIManager>(p.race.uiManager);
    public static bool Shown(Component? c) => c.IsAlive() && c!.gameObject.activeInHierarchy;
    public static string LapText(RacePeer p) => Shown(Hud(p).circleCountUI) ? Hud(p).circleCountUI!.text : "(hidden)";

    /// <summary>Whether the start countdown's number is on screen.</summary>
    public static bool CountdownShown(RacePeer p) => p.race.gameStartCountDownAnimator is { } a && a.IsAlive() && a.gameObject.activeInHierarchy;
}
