using KartEngine;
using KartGame.Tests.Race;
using KartGame.Tests.Spectator;
using KartGame.Tests.UI;
using static KartGame.RacingGameController;

namespace KartGame.Tests.Presentation;

/// <summary>The karts' name labels as the race's cameras show them, on a real map from the grid into the race.</summary>
public class NameLabelSceneTests
{
    [Fact]
    public void LabelsKeepAReadableSizeUnderTheStartCameraAndTheChaseCamera()
    {
        using var rig = new RaceRig(realMaps: true);
        var host = SceneHudRig.Host(rig, "Hana");
        SceneHudRig.Player(rig, host, "Cato");
        Watchers.StartRace(host, fieldSize: 8, mapId: 1);
        Assert.True(rig.Until(() => host.race.currentRaceState == RaceState.Prepare && host.race.currentMapName == "Map_Riverside", 30f), "the grid never showed");

        int looks = 0;
        void Look(string when)
        {
            var camera = host.race.GetActiveCamera();
            Assert.NotNull(camera);
            var labels = host.world.FindObjectsOfType<UIFaceCamera>().Where(l => l.gameObject.activeInHierarchy).ToList();
            Assert.True(labels.Count >= 8, $"{when}: only {labels.Count} labels");
            foreach (var label in labels)
            {
                // Labels behind the camera are not drawn; every other one must stay readable and small.
                var toLabel = label.transform.position - camera!.transform.position;
                if (System.Numerics.Vector3.Dot(toLabel, camera.transform.forward) <= 0f) continue;
                // Measured on the picture: the plate's top and bottom edge through the camera's projection.
                float half = 0.5f * (label.nameText?.height ?? 0.42f) * label.transform.lossyScale.Y;
                var up = label.transform.up;
                float share = camera.WorldToViewportPoint(label.transform.position + half * up).Y
                            - camera.WorldToViewportPoint(label.transform.position - half * up).Y;
                Assert.True(share >= UIFaceCamera.MinScreenShare - 1e-3f && share <= UIFaceCamera.MaxScreenShare + 1e-3f,
                    $"{when}: {label.gameObject.name} takes {share:P1} of the picture's height");
                looks++;
            }
        }

        // Before the start: the start camera rides over the grid. On a grid of more rows it stands right
        // over a kart of the row ahead; put one there.
        Assert.True(rig.Until(() => host.race.GetActiveCamera() == host.race.gameStartCamera, 3f), "the start camera never showed");
        var eye = host.race.gameStartCamera!.transform;
        var under = host.race.aiList[0];
        host.Do(_ => under.transform.position = eye.position - new System.Numerics.Vector3(0, 3f, 0) + 1.5f * eye.forward);
        int before = 0;
        for (int i = 0; i < 40 && host.race.currentRaceState != RaceState.During; i++)
        {
            rig.Seconds(0.25f);
            if (host.race.GetActiveCamera() != host.race.gameStartCamera) continue;
            Look($"grid {i}");
            before++;
        }
        Assert.True(before >= 10, $"the start camera showed the grid {before} times");
        // The race: the chase camera behind the host's kart.
        Assert.True(rig.Until(() => host.race.raceTimeUpdate, 5f));
        rig.Seconds(3f);
        Look("race");
        // A kart right beside the chase camera: its label is near the picture, though farther from the
        // eye than its depth in the view. The host's kart is held still so the camera stands.
        var own = host.world.FindObjectsOfType<CarBase>().First(c => c.isLocalPlayerKart);
        host.Do(_ => own.carRigidBody!.isKinematic = true);
        rig.Seconds(1f);
        var chase = host.race.GetActiveCamera()!.transform;
        var beside = host.race.aiList[1];
        host.Do(_ =>
        {
            beside.carRigidBody!.isKinematic = true;
            beside.transform.position = chase.position + 2.2f * chase.right - 1.9f * chase.up + 3f * chase.forward;
        });
        rig.Seconds(2 * RaceRig.Frame);
        Look("beside the camera");
        Assert.True(looks > 8);
    }
}
