using System.Numerics;
using KartEngine;
using KartGame.Tests.Race;
using static KartGame.RacingGameController;

namespace KartGame.Tests.UI;

/// <summary>
/// The chase camera of the room scene over a whole race on a real map, host and guest on the autopilot,
/// ticked with the uneven frames of a game window.
/// </summary>
public class ChaseCameraSceneTests
{
    static readonly int BorderMask = LayerMask.GetMask("Border");

    /// <summary>A wall between the kart's body and the camera that follows it, as a line for the failure message; null while the view is clear.</summary>
    static string? WallInView(RacePeer p)
    {
        var race = p.race;
        if (!race.localPlayerCamera.IsAlive() || !race.localPlayerCamera!.activeInHierarchy) return null;
        if (race.localPlayerCamera.GetComponent<FollowCamera>() is not { targetCar: { } kart } follow || !kart.IsAlive()) return null;
        var from = kart.transform.position + new Vector3(0f, 0.5f, 0f);
        var toward = follow.transform.position - from;
        float d = toward.Length();
        if (d <= 0.2f || !p.world.Physics.Raycast(from, toward / d, out var hit, d - 0.1f, BorderMask)) return null;
        return FormattableString.Invariant(
            $"{p.world.Name} at {p.world.Clock.time:F2} s: kart {kart.transform.position:F2} up {kart.transform.up:F2}, camera {follow.transform.position:F2}, wall {hit.collider?.gameObject.name} {hit.distance:F2} m from the kart");
    }

    [Theory]
    [InlineData(0.02f, 5)]
    [InlineData(0.05f, 1)]
    public void TheChaseCameraAimsAtTheKartsLookPointAndNoWallComesBetween(float frame, int seed)
    {
        using var rig = new RaceRig(realMaps: true);
        var host = AutopilotSceneTests.WithPilot(rig, o => rig.Host("Ann", o), map: "Riverside", ai: 2);
        var guest = AutopilotSceneTests.WithPilot(rig, o => rig.Player(host, "Bob", configure: o));
        Assert.True(rig.Until(() => host.race.raceTimeUpdate, 40f), "the autopilot never got a race going");

        // The karts' models came before the chase camera took them: the camera still aims over the kart, not at its floor.
        foreach (var p in new[] { host, guest })
        {
            var kart = p.kart!;
            var centre = kart.relateCarPlugin!.cameraCenter!;
            Assert.True(Vector3.Distance(centre.position, kart.transform.position) > 1f, "the fixture's look point is at the kart's floor");
            rig.Tick();
            Assert.Equal(centre.position, kart.GetCameraLookAtPos());
        }

        // Frames of a window: mostly near the given length, now and then a long one.
        var random = new Random(seed);
        var blocked = new List<string>();
        float end = rig.clock + 250f;
        while (rig.clock < end && host.race.currentRaceState == RaceState.During)
        {
            rig.step = random.NextDouble() < 0.05 ? (float)(0.05 + random.NextDouble() * 0.2) : (float)(frame * (0.5 + random.NextDouble()));
            rig.Tick();
            foreach (var p in new[] { host, guest })
                if (WallInView(p) is { } line) blocked.Add(line);
        }
        Assert.NotEqual(RaceState.During, host.race.currentRaceState);
        Assert.True(blocked.Count == 0, $"{blocked.Count} frames with a wall between kart and camera:\n{string.Join("\n", blocked.Take(10))}");
    }
}
