/*
 * Turns a recorded replay into a watchable scene by moving one model per recorded kart to the pose
 * ReplayPlayback gives for the current moment. Start builds the HUD, loads the file named by
 * ReplayLaunch and hands it to Show, which loads the map and creates the models. Each frame Update
 * reads the keys, advances the clock, poses the models and refreshes the HUD, then LateUpdate aims
 * the camera at the watched model. A kart is known by its index in replay.karts, which the models,
 * the frame states and the watched index share. Once an error is set, Update does nothing more.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using KartEngine;
using KartEngine.UI;
using KartFormats;
using KartGame.Content;
using KartGame.Spectator;

namespace KartGame.Replays;

/// <summary>The replay a "--replay FILE" start asked for.</summary>
public sealed record ReplayLaunch(string path, float startAt = 0f);

/// <summary>
/// Watches a recorded race: the map, a model per kart moved along its samples, the spectator's views
/// (J front, K behind, L roadside, O from above; 1-8 the kart in that place, E follows the leader), and the
/// player's controls of time: Space pauses, Up/Down (or +/-) change the speed from ×0.25 to ×4, Left/Right seek
/// 5 s (30 s with Shift), Home goes back to the start. The standings shown are the race's own at that moment.
/// </summary>
public sealed class ReplayViewer : MonoBehaviour
{
    public const string SceneName = "ReplayViewer";

    public enum View { Behind, Front, Roadside, Above }

    public ReplayPlayback? playback { get; private set; }
    public View view { get; private set; } = View.Behind;
    /// <summary>
    /// An index into the models, not a place. Update overwrites it with the leader while
    /// followLeader is on, and it keeps its last value while no kart is in the field.
    /// </summary>
    public int watched { get; private set; }
    public bool followLeader { get; private set; } = true;
    /// <summary>Why the replay could not be shown, or null.</summary>
    public string? error { get; private set; }

    readonly List<GameObject> models = new();
    Camera? cam;
    SpectatorInput? input;
    Text? title, clock, board, help;
    Image? bar, boardPanel;
    /// <summary>
    /// A fixed world position, kept between frames so that the kart drives past the camera;
    /// roadsidePlaced says whether it may still be used.
    /// </summary>
    Vector3 roadsideSpot;
    bool roadsidePlaced;
    AsyncOperation? mapLoad;

    public static void Register(World world) =>
        world.Scenes.Register(SceneName, (Scene _) => new GameObject(World.Current, "ReplayViewer").AddComponent<ReplayViewer>());

    protected override void Start()
    {
        // Must come first: Fail writes its reason into the title and board texts made here.
        BuildHud();
        var launch = world.GetService<ReplayLaunch>();
        if (launch == null) { Fail("No replay file was given."); return; }
        try
        {
            Show(ReplayFile.Load(launch.path));
            // Show creates a new playback at time 0, so the start time can only be applied after
            // it. Seek clamps it to the recording's length.
            playback?.Seek(launch.startAt);
        }
        catch (ReplayFormatException e) { Fail(e.Message); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Fail($"Cannot read {launch.path}: {e.Message}"); }
    }

    /// <summary>Starts showing <paramref name="replay"/> (also for tests, without a file).</summary>
    public void Show(Replay replay)
    {
        playback = new ReplayPlayback(replay);
        // The playback already exists at this point, so a missing map leaves both playback and
        // error set; that is why Update tests the two separately.
        if (!world.Scenes.IsRegistered(replay.map)) { Fail($"This replay's map \"{replay.map}\" is not in this version of the game."); return; }
        // Additive loading keeps the viewer's own objects, such as its camera and HUD, beside the
        // map.
        mapLoad = world.Scenes.LoadSceneAsync(replay.map, LoadSceneMode.Additive);
        for (int i = 0; i < replay.karts.Length; i++)
        {
            var k = replay.karts[i];
            // The character number comes from the file, so it is forced into the roster's range
            // before it picks a model.
            int character = Math.Clamp(k.character, 0, KartRoster.Count - 1);
            var model = world.Templates.Instantiate(KartRoster.ModelPath(character), Vector3.Zero, Quaternion.Identity, null);
            if (model.GetComponent<CarPluginController>() is { } plugin) plugin.SetName(k.name);
            model.name = "Replay_" + k.name;
            // Hidden until Update finds the kart in the field; a kart first seen partway through
            // the race has no pose before that.
            model.SetActive(false);
            // Added in the order of replay.karts and without skipping any, because TryPose and the
            // standings address models by that index.
            models.Add(model);
        }
        input = new SpectatorInput(InputSystem.For(world));
        input.Enable();
        world.Log.Info($"Replay of {replay.mapName} ({replay.map}), {replay.karts.Length} karts, {replay.duration:0.0} s.");
    }

    /// <summary>
    /// The texts may be null because Show can be called before the HUD is built; error and the log
    /// carry the reason even then.
    /// </summary>
    void Fail(string why)
    {
        error = why;
        world.Log.Error("Cannot play the replay: " + why);
        if (title != null) title.text = "Cannot play this replay";
        if (board != null) board.text = why;
    }

    protected override void Update()
    {
        if (playback == null || error != null) return;
        ReadKeys();
        // Unscaled time, so the replay's pace depends only on its own speed and pause, not on the
        // world's time scale.
        playback.Advance(world.Clock.unscaledDeltaTime);
        for (int i = 0; i < models.Count; i++)
        {
            // The pose is used only when the kart is present; otherwise the model is hidden where
            // it last stood.
            bool shown = playback.TryPose(i, out var p, out var r);
            if (models[i].activeSelf != shown) models[i].SetActive(shown);
            if (shown) { models[i].transform.position = p; models[i].transform.rotation = r; }
        }
        var standings = playback.Standings();
        if (followLeader && standings.Count > 0) watched = standings[0].kart;
        UpdateHud(standings);
    }

    /// <summary>
    /// Runs after Update has moved the models, so the camera aims at this frame's pose. While the
    /// watched kart is hidden the camera stays where it is.
    /// </summary>
    protected override void LateUpdate()
    {
        if (playback == null || cam == null || watched >= models.Count || !models[watched].activeSelf) return;
        var t = models[watched].transform;
        var pos = t.position;
        // Heading is flattened so that slopes and jumps do not tilt the camera offsets. A kart
        // pointing almost straight up or down has no usable heading and gets +Z, which avoids
        // normalizing a near-zero vector.
        var fwd = t.forward; fwd.Y = 0;
        fwd = fwd.LengthSquared() > 1e-4f ? Vector3.Normalize(fwd) : Vector3.UnitZ;
        Vector3 eye, look = pos + new Vector3(0, 1.2f, 0);
        switch (view)
        {
            case View.Front: eye = pos + fwd * 7f + new Vector3(0, 2.5f, 0); break;
            // The 20 m pull-back keeps the line of sight off the vertical, where a look-at has no
            // clear up direction.
            case View.Above: eye = pos + new Vector3(0, 60f, 0) - fwd * 20f; break;
            case View.Roadside:
                // Stand by the road ahead and watch the kart go by, then move on.
                if (!roadsidePlaced || Vector3.Dot(pos - roadsideSpot, fwd) > 15f || Vector3.Distance(pos, roadsideSpot) > 80f)
                {
                    // A new spot lies 35 m ahead and 9 m to the side, about 36 m away, so neither
                    // limit above is met at once. On a straight the kart covers 50 m before the
                    // next spot is chosen: 35 m to reach it and 15 m beyond. The 80 m limit
                    // catches seeks and teleports.
                    var side = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, fwd));
                    roadsideSpot = pos + fwd * 35f + side * 9f + new Vector3(0, 2.5f, 0);
                    roadsidePlaced = true;
                }
                eye = roadsideSpot;
                break;
            default: eye = pos - fwd * 7.5f + new Vector3(0, 3.2f, 0); break;
        }
        var ct = cam.transform;
        // Exponential easing closes the same share of the gap per second at any frame rate: at 60
        // fps about 12% per frame. Roadside uses 1, so the camera jumps to each new spot instead
        // of sliding along the road.
        float blend = view == View.Roadside ? 1f : 1f - MathF.Exp(-8f * world.Clock.unscaledDeltaTime);
        ct.position = Vector3.Lerp(ct.position, eye, blend);
        ct.LookAt(look);
    }

    void ReadKeys()
    {
        var p = playback!;
        var keys = Keyboard.current;
        if (keys != null)
        {
            if (keys[Key.Space].wasPressedThisFrame) p.TogglePause();
            if (keys[Key.UpArrow].wasPressedThisFrame || keys[Key.Equals].wasPressedThisFrame) p.Faster();
            if (keys[Key.DownArrow].wasPressedThisFrame || keys[Key.Minus].wasPressedThisFrame) p.Slower();
            float step = keys.shiftKey.isPressed ? 30f : 5f;
            // Seek clamps to the recording, so stepping back 5 s from 3 s lands on 0.
            if (keys[Key.LeftArrow].wasPressedThisFrame) p.Seek(p.time - step);
            if (keys[Key.RightArrow].wasPressedThisFrame) p.Seek(p.time + step);
            if (keys[Key.Home].wasPressedThisFrame) p.Seek(0f);
            if (keys[Key.O].wasPressedThisFrame) SetView(View.Above);
        }
        if (input == null) return;
        if (input.TraceForward.WasPressedThisFrame()) SetView(View.Front);
        if (input.TraceBackward.WasPressedThisFrame()) SetView(View.Behind);
        if (input.PointStick.WasPressedThisFrame()) SetView(View.Roadside);
        if (input.ToggleAutoSwitch.WasPressedThisFrame()) followLeader = !followLeader;
        // Taken after the seeks above, so a place key pressed in the same frame picks from the
        // field at the new moment.
        var standings = p.Standings();
        // Index i counts karts present, not place numbers: with places 1, 3 and 4 in the field,
        // the second key watches place 3. A key beyond the last kart does nothing.
        for (int i = 0; i < input.WatchPosition.Count; i++)
            if (input.WatchPosition[i].WasPressedThisFrame() && i < standings.Count)
            {
                watched = standings[i].kart;
                // Without this, Update would put the leader back in the same frame.
                followLeader = false;
            }
    }

    public void SetView(View v)
    {
        view = v;
        // Forces LateUpdate to choose a fresh spot, so asking for the roadside view again also
        // moves the camera near the kart.
        roadsidePlaced = false;
    }

    // ---- the HUD ----

    void BuildHud()
    {
        var camGo = new GameObject(world, "ReplayCamera");
        cam = camGo.AddComponent<Camera>();
        cam.fieldOfView = 60f;
        cam.farClipPlane = 2000f;
        // The camera's resting pose until a kart is shown, and the point from which it first eases
        // towards one.
        camGo.transform.position = new Vector3(0, 40, -40);
        camGo.transform.LookAt(Vector3.Zero);

        var canvas = UIFactory.CreateCanvas(world, "ReplayHUD", sortingOrder: 10);
        var root = canvas.transform;
        title = UIFactory.CreateText(root, "Title", "Replay", 40, alignment: TextAnchor.UpperLeft, size: new Vector2(1200, 60));
        title.rectTransform.Place(Anchor.UpperLeft, new Vector2(40, -30), new Vector2(1200, 60), Anchor.UpperLeft);
        clock = UIFactory.CreateText(root, "Clock", "", 34, alignment: TextAnchor.UpperLeft, size: new Vector2(800, 50));
        clock.rectTransform.Place(Anchor.UpperLeft, new Vector2(40, -90), new Vector2(800, 50), Anchor.UpperLeft);
        var panel = boardPanel = UIFactory.CreateImage(root, "StandingsPanel", UIFactory.PanelColor, new Vector2(520, 640));
        panel.rectTransform.Place(Anchor.UpperRight, new Vector2(-30, -30), new Vector2(520, 640), Anchor.UpperRight);
        panel.cornerRadius = 12;
        board = UIFactory.CreateText(panel.transform, "Standings", "", 28, alignment: TextAnchor.UpperLeft, size: new Vector2(480, 600));
        board.rectTransform.Place(Anchor.UpperLeft, new Vector2(20, -20), new Vector2(480, 600), Anchor.UpperLeft);
        var track = UIFactory.CreateImage(root, "Timeline", new Color(1, 1, 1, 0.25f), new Vector2(1840, 10));
        track.rectTransform.Place(Anchor.LowerCenter, new Vector2(0, 90), new Vector2(1840, 10), new Vector2(0.5f, 0f));
        // Starts at zero width and is pinned to the left end of the track, so widening it in
        // UpdateHud fills the line from left to right.
        bar = UIFactory.CreateImage(track.transform, "TimelineDone", new Color(1f, 0.7f, 0.2f), new Vector2(0, 10));
        bar.rectTransform.Place(Anchor.MiddleLeft, Vector2.Zero, new Vector2(0, 10), Anchor.MiddleLeft);
        var helpPanel = UIFactory.CreateImage(root, "HelpPanel", UIFactory.PanelColor, new Vector2(1880, 56));
        helpPanel.rectTransform.Place(Anchor.LowerCenter, new Vector2(0, 22), new Vector2(1880, 56), new Vector2(0.5f, 0f));
        helpPanel.cornerRadius = 10;
        help = UIFactory.CreateText(root, "Help",
            "Space pause  -  Up/Down speed  -  Left/Right seek 5 s (Shift 30 s)  -  Home start  -  J front  -  K behind  -  L roadside  -  O above  -  1-8 place  -  E follow leader",
            24, new Color(1, 1, 1, 0.85f), size: new Vector2(1840, 40));
        help.rectTransform.Place(Anchor.LowerCenter, new Vector2(0, 30), new Vector2(1840, 40), new Vector2(0.5f, 0f));
    }

    void UpdateHud(List<(int kart, ReplayKartState state)> standings)
    {
        var p = playback!;
        var r = p.replay;
        var frame = p.Current;
        if (title != null) title.text = $"Replay  -  {r.mapName}  -  {r.laps} laps";
        if (clock != null)
        {
            // The numbers are the race state byte stored with each sample; a replay with no
            // samples has no frame and falls through to the last case.
            string state = frame?.state switch { 1 => "Starting", 2 => "Racing", 3 => "Results", _ => "Room" };
            string speed = p.paused ? "Paused" : "x" + p.speed.ToString("0.##", CultureInfo.InvariantCulture);
            clock.text = $"{Time(frame?.raceClock ?? 0f)}   {state}   {speed}   view: {view}";
        }
        // A zero duration would divide by zero. The full width equals the track's 1840, so 30 s
        // into a 120 s replay gives 460.
        if (bar != null && r.duration > 0f)
        {
            var size = bar.rectTransform.sizeDelta;
            bar.rectTransform.sizeDelta = new Vector2(1840f * p.time / r.duration, size.Y);
        }
        if (board == null) return;
        var sb = new StringBuilder(frame?.state == 3 ? "Results\n" : "Standings\n");
        foreach (var (kart, s) in standings)
        {
            var k = r.karts[kart];
            // The lap is held between 1 and the race's lap count, so lap 0 reads as 1 and lap 4 of
            // 3 as 3. The inner Max keeps the upper bound from falling below 1, which would make
            // Clamp throw.
            string lap = s.finished ? Time(FinishTime(k.netId)) : $"lap {Math.Clamp(s.lap, 1, Math.Max(1, r.laps))}/{r.laps}";
            sb.Append(kart == watched ? "> " : "  ").Append(s.place).Append(". ").Append(k.name).Append("   ").Append(lap).Append('\n');
        }
        board.text = sb.ToString();
        // Grows with the rows: eight karts give 70 + 33 * 8 = 334.
        if (boardPanel != null) boardPanel.rectTransform.sizeDelta = new Vector2(520, 70 + 33 * standings.Count);
    }

    /// <summary>
    /// Finish times come from the replay's final results, matched by network id, since the samples
    /// only say whether a kart has finished. A kart without a result gives 0.
    /// </summary>
    float FinishTime(uint netId)
    {
        foreach (var res in playback!.replay.results)
            if (res.netId == netId) return res.finishTime;
        return 0f;
    }

    static string Time(float seconds)
    {
        // Written as a negated comparison so that NaN, as well as negative values, becomes 0. For
        // example, 83.25 s gives m = 1 and a remainder of 23.25, shown as 01:23.25.
        if (!(seconds >= 0f)) seconds = 0f;
        int m = (int)(seconds / 60f);
        return string.Create(CultureInfo.InvariantCulture, $"{m:00}:{seconds - m * 60f:00.00}");
    }

    /// <summary>
    /// The input exists only if Show got past the map check, hence the null test.
    /// </summary>
    protected override void OnDestroy() => input?.Dispose();
}
