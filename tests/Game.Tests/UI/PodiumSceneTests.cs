using System.Numerics;
using KartEngine;
using KartEngine.UI;
using KartGame.Tests.Race;
using static KartGame.RacingGameController;

namespace KartGame.Tests.UI;

/// <summary>
/// The end of a race played on a real map through the room scene and its overlay: what the end camera
/// shows of the podium, its numbered steps and the winner's kart, against the results table and the banner.
/// </summary>
public class PodiumSceneTests
{
    const int Width = 1280, Height = 720;

    static bool Overlap(Rect a, Rect b) => a.xMin < b.xMax && b.xMin < a.xMax && a.yMin < b.yMax && b.yMin < a.yMax;
    static bool Inside(Rect inner, Rect outer) =>
        inner.xMin >= outer.xMin && inner.yMin >= outer.yMin && inner.xMax <= outer.xMax && inner.yMax <= outer.yMax;

    static IEnumerable<Vector3> Corners(Vector3 min, Vector3 max) => Enumerable.Range(0, 8)
        .Select(i => new Vector3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z));
    static IEnumerable<Vector3> Corners(Bounds b) => Corners(b.min, b.max);
    static IEnumerable<Vector3> Corners(BoxCollider box) =>
        Corners(box.center - 0.5f * box.size, box.center + 0.5f * box.size).Select(box.transform.TransformPoint);
    static Vector3 Centre(BoxCollider box) => box.transform.TransformPoint(box.center);

    /// <summary>The screen rectangle (bottom-left origin, as the overlay's) around points seen by the camera; null if one is behind it.</summary>
    static Rect? OnScreen(Camera cam, IEnumerable<Vector3> corners)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var corner in corners)
        {
            var p = cam.WorldToScreenPoint(corner);
            if (p.Z <= cam.nearClipPlane) return null;
            x0 = MathF.Min(x0, p.X); y0 = MathF.Min(y0, p.Y); x1 = MathF.Max(x1, p.X); y1 = MathF.Max(y1, p.Y);
        }
        return new Rect(x0, y0, x1 - x0, y1 - y0);
    }

    static Bounds Union(IEnumerable<Bounds> all)
    {
        var list = all.ToList();
        Assert.NotEmpty(list);
        var min = list.Aggregate(list[0].min, (m, b) => Vector3.Min(m, b.min));
        var max = list.Aggregate(list[0].max, (m, b) => Vector3.Max(m, b.max));
        return new Bounds((min + max) * 0.5f, max - min);
    }

    static float Luminance(Color c) => 0.3f * c.r + 0.59f * c.g + 0.11f * c.b;

    static Transform Part(Transform root, string name) =>
        root.GetComponentsInChildren<Transform>(true).FirstOrDefault(t => t.gameObject.name == name)
        ?? throw new Xunit.Sdk.XunitException($"the podium has no {name}");

    /// <summary>
    /// The seven-segment digit a number's bars show on screen: each bar (a box of the mesh, six faces of four
    /// corners) by where it lies in the number's screen rectangle, left or right of the middle of the step's
    /// front, and which way it runs.
    /// </summary>
    static int? ReadDigit(Camera cam, MeshRenderer number, BoxCollider step)
    {
        float middle = cam.WorldToScreenPoint(step.transform.TransformPoint(step.center + new Vector3(0, 0, 0.5f * step.size.Z))).X;
        var mesh = number.mesh!;
        var world = mesh.vertices.Select(v => number.transform.TransformPoint(v)).ToArray();
        var all = OnScreen(cam, world)!.Value;
        var lit = new HashSet<char>();
        for (int box = 0; box + 24 <= world.Length; box += 24)
        {
            var r = OnScreen(cam, world[box..(box + 24)])!.Value;
            float v = (r.center.Y - all.yMin) / all.height;
            if (r.width > r.height) lit.Add(v > 0.67f ? 'a' : v > 0.33f ? 'g' : 'd');
            else lit.Add(v > 0.5f ? (r.center.X > middle ? 'b' : 'f') : (r.center.X > middle ? 'c' : 'e'));
        }
        string shown = new(lit.Order().ToArray());
        return shown switch { "bc" => 1, "abdeg" => 2, "abcdg" => 3, _ => null };
    }

    [Fact]
    public void TheEndViewsShowTheWinnerOnTheNumberedPodiumBesideTheResultsAndBelowTheBanner()
    {
        using var rig = new RaceRig(realMaps: true);
        var host = AutopilotSceneTests.WithPilot(rig, pilot => rig.Host("Ann", o =>
        {
            pilot(o);
            o.spectatorTemplate = KartGame.Spectator.CarObserverTemplate.Path;
        }), map: "Riverside", ai: 11);
        var watcher = SceneHudRig.Spectator(rig, host);
        foreach (var p in new[] { host, watcher })
        {
            RenderScene.Of(p.world).screenWidth = Width;
            RenderScene.Of(p.world).screenHeight = Height;
            EventSystem.For(p.world).SetScreenSize(new Vector2(Width, Height));
        }
        var observer = KartGame.Tests.Spectator.Watchers.Of(watcher)!;
        static bool TableUp(RacePeer p) => HudFixture.Shown(SceneHudRig.Hud(p).scoreListUI) && SceneHudRig.Hud(p).scoreListUI!.rankCellParent!.childCount == 13;

        Assert.True(rig.Until(() => host.race.raceTimeUpdate, 40f), "the autopilot never got a race going");
        Assert.True(rig.Until(() => host.race.currentRaceState == RaceState.End && TableUp(host), 300f), "the results never came up");
        rig.Tick(2);

        // The player's end camera: the podium beside the results table and under the banner.
        var cam = host.In(r => r.GetActiveCamera());
        Assert.Same(host.race.gameEndCamera, cam);
        CheckPodiumView(host, cam!, "end camera", keepClear: true);

        // The spectator's winner view from in front of the podium: the same numbered steps and the winner.
        Assert.True(rig.Until(() => observer.observeMode == KartGame.Spectator.ObserveMode.GameShowWinner && TableUp(watcher), 5f),
            "the spectator never got the winner view");
        CheckPodiumView(watcher, observer.relateCarObserveCamera!, "spectator's view", keepClear: false);
    }

    /// <summary>
    /// What <paramref name="cam"/> shows of the podium: the three steps, second, first and third from left
    /// to right with first the highest, each with its number readable and in sight on its front; the
    /// backdrop behind them; the winner's kart on the first step. With <paramref name="keepClear"/>, none of
    /// it lies under the results table or the finish banner.
    /// </summary>
    static void CheckPodiumView(RacePeer peer, Camera cam, string view, bool keepClear)
    {
        var hud = SceneHudRig.Hud(peer);
        var screen = new Rect(0, 0, Width, Height);
        var covers = new List<(string what, Rect rect)>();
        if (keepClear)
        {
            covers.Add(("results", hud.scoreListUI!.GetComponent<RectTransform>()!.screenRect));
            if (HudFixture.Shown(hud.reachEndUI)) covers.Add(("banner", hud.reachEndUI!.GetComponent<RectTransform>()!.screenRect));
        }
        void InFreeView(string what, Rect? r)
        {
            Assert.True(r.HasValue, $"{view}: {what} is behind the camera");
            Assert.True(Inside(r!.Value, screen), $"{view}: {what} {r} is not wholly on the screen");
            foreach (var (name, cover) in covers)
                Assert.False(Overlap(r.Value, cover), $"{view}: the {name} {cover} cover {what} {r}");
        }

        var podium = peer.race.relateWinnerPlatform!;
        var steps = new[] { "First", "Second", "Third" }.Select(n => Part(podium.transform, $"Step_{n}").GetComponent<BoxCollider>()!).ToArray();
        var stepRects = new Rect[3];
        for (int i = 0; i < 3; i++)
        {
            var stepRect = OnScreen(cam, Corners(steps[i]));
            InFreeView($"step {i + 1}", stepRect);
            stepRects[i] = stepRect!.Value;

            var number = Part(podium.transform, $"PlaceNumber_{i + 1}").GetComponent<MeshRenderer>();
            Assert.True(number != null && number.enabled && number.gameObject.activeInHierarchy, $"step {i + 1} shows no place number");
            var numberRect = OnScreen(cam, Corners(number!.bounds));
            Assert.True(numberRect.HasValue && Inside(numberRect.Value, stepRects[i]), $"{view}: number {i + 1} at {numberRect} is not on its step {stepRects[i]}");
            Assert.True(numberRect!.Value.height > 0.25f * stepRects[i].height, $"{view}: number {i + 1} is too small to read");
            Assert.True(ReadDigit(cam, number, steps[i]) == i + 1, $"{view}: step {i + 1} reads {ReadDigit(cam, number, steps[i])?.ToString() ?? "as no digit"}");
            // Nothing stands between the camera and the number: the first thing the line meets is its step's front.
            var centre = number.bounds.center;
            var toward = centre - cam.transform.position;
            Assert.True(peer.world.Physics.Raycast(cam.transform.position, Vector3.Normalize(toward), out var hit, toward.Length() + 1f),
                $"{view}: the line of sight to number {i + 1} meets no step");
            Assert.Same(steps[i], hit.collider);
            Assert.True(hit.distance > toward.Length() - 0.2f, $"{view}: number {i + 1} is hidden behind {hit.collider?.gameObject.name}");
            // Dark on the step's bright paint.
            var colours = number.mesh!.colors!;
            float numberLight = Luminance(colours[0]);
            Assert.True(colours.All(c => Luminance(c) == numberLight), $"number {i + 1} is not of one colour");
            Assert.True(numberLight < 0.25f, $"number {i + 1} is too light ({numberLight:0.00}) to stand out on its step");
        }
        Assert.True(stepRects[0].yMax > stepRects[1].yMax && stepRects[0].yMax > stepRects[2].yMax, $"{view}: the first step is not the highest");
        Assert.True(stepRects[1].center.X < stepRects[0].center.X && stepRects[0].center.X < stepRects[2].center.X,
            $"{view}: second, first and third do not stand left to right");

        // The backdrop stands behind the steps, wider and higher than the three.
        var backdrop = Part(podium.transform, "Backdrop").GetComponent<MeshRenderer>()!;
        var backRect = OnScreen(cam, Corners(backdrop.bounds));
        Assert.True(backRect.HasValue && backRect.Value.xMin < stepRects[1].center.X && backRect.Value.xMax > stepRects[2].center.X
            && backRect.Value.yMax > stepRects[0].yMax, $"{view}: the backdrop {backRect} does not frame the steps {string.Join(", ", stepRects)}");
        float Distance(Vector3 p) => Vector3.Dot(p - cam.transform.position, cam.transform.forward);
        Assert.True(Distance(backdrop.bounds.center) > steps.Max(s => Distance(Centre(s))), $"{view}: the backdrop is not behind the steps");

        // The winner's kart stands on the first step, whole and uncovered.
        var first = peer.race.finalScoreList[0];
        Assert.True(first.isFinished, "nobody finished");
        var winner = peer.race.GetCarBaseByNetID(first.carId)!;
        var local = steps[0].transform.InverseTransformPoint(winner.transform.position) - steps[0].center;
        var half = 0.5f * steps[0].size;
        Assert.True(MathF.Abs(local.X) < half.X && MathF.Abs(local.Z) < half.Z && MathF.Abs(local.Y - half.Y) < 1f,
            $"the winner stands at {local} from the first step's centre, not on its top (half size {half})");
        var kartRect = OnScreen(cam, Corners(Union(winner.GetComponentsInChildren<Renderer>().Where(r => r.enabled && r.gameObject.activeInHierarchy).Select(r => r.bounds))));
        InFreeView("the winner's kart", kartRect);
    }
}
