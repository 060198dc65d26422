using System.Numerics;
using KartEngine;
using KartGame.Spectator;
using KartGame.Tests.Race;
using KartGame.Tests.Spectator;
using KartGame.Tests.UI;
using static KartGame.RacingGameController;

namespace KartGame.Tests.Presentation;

/// <summary>The room's minimap in a real race on a real map, as two players and a spectator see it.</summary>
public class MinimapSceneTests
{
    [Fact]
    public void EveryKartOfTheRaceHasAnArrowAtItsPlaceOnThePlayersAndTheSpectatorsMinimap()
    {
        using var rig = new RaceRig(realMaps: true);
        var server = Watchers.Server(rig);
        var ann = SceneHudRig.Player(rig, server, "Ann");
        var bob = SceneHudRig.Player(rig, server, "Bob");
        var watcher = SceneHudRig.Spectator(rig, server);
        const int Field = 5;
        Watchers.StartRace(server, fieldSize: Field, mapId: 1);
        Assert.True(rig.Until(() => server.race.raceTimeUpdate, 30f), "the karts were never released");
        var o = Watchers.Of(watcher)!;
        Assert.True(rig.Until(() => o.observeMode == ObserveMode.TraceBackward && o.observeTarget != null, 8f), "the spectator never began to chase");
        // Far enough that the field has spread out along the road and the views have caught up.
        rig.Seconds(4f);

        Check("Ann", ann, ann.kart!.transform);
        Check("Bob", bob, bob.kart!.transform);
        Check("the spectator", watcher, o.observeTarget!);

        // The spectator switches karts: the minimap follows, and the bright arrow moves to the new one.
        o.enableObserveAutoSwitch = false;
        var other = watcher.race.playerList.First(k => k.transform != o.observeTarget);
        watcher.Do(r => o.SwitchCarToTrace(r.playerList.IndexOf(other)));
        rig.Seconds(2f);
        Assert.Same(other.transform, o.observeTarget);
        Check("the spectator", watcher, other.transform);

        void Check(string who, RacePeer peer, Transform followed)
        {
            var w = peer.world;
            Assert.True(SceneHudRig.Shown(SceneHudRig.Hud(peer).minimapUI?.transform), $"{who}: no minimap on screen");
            var mini = peer.race.minimapCamera!.GetComponent<MinimapCamera>()!;
            var cam = mini.GetComponent<Camera>()!;
            Assert.True(cam.isActiveAndEnabled, $"{who}: the minimap camera is off");

            var karts = w.FindObjectsOfType<CarBase>().ToList();
            Assert.Equal(Field, karts.Count);
            int bright = 0;
            float followedSize = 0f, otherSize = float.MaxValue;
            foreach (var kart in karts)
            {
                var icon = mini.IconOf(kart);
                Assert.True(icon != null, $"{who}: {kart.name} has no arrow");
                Assert.True(cam.DrawsLayer(icon!.layer), $"{who}: the minimap does not draw {kart.name}'s arrow");
                var at = icon.transform.position;
                var flat = new Vector2(at.X - kart.transform.position.X, at.Z - kart.transform.position.Z);
                Assert.True(flat.Length() < 0.2f, $"{who}: {kart.name}'s arrow is {flat.Length():F2} m off the kart");
                // Nose first: the arrow points where the kart does.
                Assert.True(Vector3.Dot(icon.transform.forward, kart.transform.forward) > 0.99f);
                var color = icon.GetComponent<MeshRenderer>()!.sharedMaterial!.color;
                float size = icon.transform.lossyScale.Z;
                if (kart.transform == followed)
                {
                    bright++;
                    Assert.Equal(MinimapPanel.FollowedColor, color);
                    followedSize = size;
                }
                else
                {
                    Assert.NotEqual(MinimapPanel.FollowedColor, color);
                    otherSize = MathF.Min(otherSize, size);
                }
            }
            Assert.Equal(1, bright);
            Assert.True(followedSize > otherSize, $"{who}: the followed kart's arrow is no larger than the others");

            // The view looks down on the followed kart, with it in the middle across and below the middle.
            var seen = cam.WorldToViewportPoint(followed.position);
            Assert.InRange(seen.X, 0.3f, 0.7f);
            Assert.InRange(seen.Y, 0.05f, 0.5f);
            Assert.True(Vector3.Dot(cam.transform.forward, -Vector3.UnitY) > 0.999f);

            // The map's picture: taken from above by a camera that sees only what stands still, laid on a plane
            // that puts every kart's place on the picture where that camera saw it.
            var overview = mini.overviewCamera;
            Assert.NotNull(overview);
            Assert.True(overview!.staticPicture && overview.orthographic);
            Assert.False(overview.DrawsLayer(Layers.Car) || overview.DrawsLayer(PresentationLayers.MinimapIcon) || overview.DrawsLayer(PresentationLayers.MinimapGround));
            var plane = mini.groundPlane!;
            Assert.Equal(PresentationLayers.MinimapGround, plane.layer);
            Assert.Same(overview.targetTexture, plane.GetComponent<MeshRenderer>()!.sharedMaterial!.mainTexture);
            var bounds = plane.GetComponent<MeshRenderer>()!.bounds;
            foreach (var kart in karts)
            {
                var p = kart.transform.position;
                var uv = new Vector2((p.X - bounds.min.X) / bounds.size.X, (p.Z - bounds.min.Z) / bounds.size.Z);
                var v = overview.WorldToViewportPoint(p);
                Assert.True(uv.X is > 0f and < 1f && uv.Y is > 0f and < 1f, $"{who}: {kart.name} is off the map's picture");
                Assert.True(Vector2.Distance(uv, new Vector2(v.X, v.Y)) < 0.002f, $"{who}: {kart.name} at {uv} on the plane, {v} in the picture");
                // Below the minimap's eye, above the plane: nothing hides an arrow.
                Assert.InRange(mini.IconOf(kart)!.transform.position.Y, plane.transform.position.Y, cam.transform.position.Y - cam.nearClipPlane);
                Assert.True(cam.transform.position.Y - cam.farClipPlane < plane.transform.position.Y);
            }

            // No other camera of this window (on or off) shows the arrows or the plane.
            foreach (var c in w.FindObjectsOfType<Camera>(includeInactive: true))
            {
                if (c == cam) continue;
                Assert.False(c.DrawsLayer(PresentationLayers.MinimapIcon) || c.DrawsLayer(PresentationLayers.MinimapGround),
                    $"{who}: camera {c.gameObject.name} draws the minimap's own layers");
            }
        }
    }
}
