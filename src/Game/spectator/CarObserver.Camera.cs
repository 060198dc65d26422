using System.Numerics;
using KartEngine;
using KartGame.Presentation;
using RoadSystem;

namespace KartGame.Spectator;

// The camera: fixed views, the two chase modes, the roadside mode, the keys and the automatic switching.
public sealed partial class CarObserver
{
    /// <summary>The chase modes' ray against walls and ground.</summary>
    static readonly int WallMask = LayerMask.GetMask("Ground", "Border");

    /// <summary>Metres along the route from the grid to the start view, and to the end view.</summary>
    public const float StartViewOffset = 50f, EndViewOffset = 15f;

    Transform? CameraTransform => relateCarObserveCamera.IsAlive() ? relateCarObserveCamera!.transform : null;

    static bool IsFixedView(ObserveMode mode) => mode is ObserveMode.GameStart or ObserveMode.GameEnd or ObserveMode.GameShowWinner;

    // ---- every late frame of the local spectator ----

    protected override void LateUpdate()
    {
        if (!isObserving) return;
        var race = Race;
        if (race == null) return;

        if (!targetCar.IsAlive())
        {
            // The kart watched so far left (or none was chosen yet): the leader takes its place.
            targetCar = null;
            observeTarget = null;
            foreach (var car in race.playerList)
                if (car.IsAlive()) { Watch(car); break; }
        }

        if (IsFixedView(observeMode))
        {
            if (input != null && input.ShowAllPlayers.WasPressedThisFrame()) ShowAllPlayers();
            return;
        }

        ReadSwitchCarInput();
        if (!targetCar.IsAlive()) return;
        ShowWatchedLap(race);
        switch (observeMode)
        {
            case ObserveMode.TraceBackward: TraceBackward(); break;
            case ObserveMode.TraceForward: TraceForward(); break;
            case ObserveMode.PointStick: StayAndLookUntilThrough(); break;
        }
    }

    /// <summary>The lap readout and the minimap follow the kart under the camera while the race runs.</summary>
    void ShowWatchedLap(RacingGameController race)
    {
        var hud = uiManager;
        var tracker = targetCar!.raceTracker;
        if (hud == null || tracker == null || race.currentRaceState != RacingGameController.RaceState.During) return;
        hud.ToggleGameCircleCountUI(true);
        if (hud.minimapUI.IsAlive() && !hud.minimapUI!.activeSelf) hud.minimapUI.SetActive(true);
        hud.UpdateCircleCountUI(Math.Max(1, tracker.announcedLoopCount), race.MaxLoopCount);
    }

    void Watch(CarBase car)
    {
        targetCar = car;
        observeTarget = car.transform;
    }

    /// <summary>Keys of the race views: automatic switching, race positions, and the three modes.</summary>
    public void ReadSwitchCarInput()
    {
        var keys = input;
        if (keys == null) return;
        if (keys.ToggleAutoSwitch.WasPressedThisFrame()) enableObserveAutoSwitch = !enableObserveAutoSwitch;
        for (int i = 0; i < keys.WatchPosition.Count; i++)
            if (keys.WatchPosition[i].WasPressedThisFrame()) SwitchCarToTrace(i);
        if (keys.TraceForward.WasPressedThisFrame()) SetMode(ObserveMode.TraceForward);
        if (keys.TraceBackward.WasPressedThisFrame()) SetMode(ObserveMode.TraceBackward);
        if (keys.PointStick.WasPressedThisFrame())
        {
            DecideStickPos();
            SetMode(ObserveMode.PointStick);
        }
    }

    void SetMode(ObserveMode mode)
    {
        observeMode = mode;
        currentModeStart = Now;
    }

    /// <summary>Watch the kart at race position <paramref name="carIndex"/> (0 = leader); no kart there keeps the current one.</summary>
    public void SwitchCarToTrace(int carIndex)
    {
        var race = Race;
        if (race == null || carIndex < 0 || carIndex >= race.playerList.Count) return;
        var car = race.playerList[carIndex];
        if (car.IsAlive()) Watch(car);
    }

    /// <summary>Another race view, never the current one, drawn at random.</summary>
    public void SwitchTraceMode()
    {
        var rng = world.Random;
        int next;
        do next = rng.Next(0, 3);
        while (next == (int)observeMode);
        if (next == (int)ObserveMode.PointStick) DecideStickPos();
        SetMode((ObserveMode)next);
    }

    /// <summary>The celebration of the room's players, in the fixed views.</summary>
    void ShowAllPlayers()
    {
        var hud = uiManager;
        if (hud == null) return;
        if (hud.f1Controller is F1MemeController f1)
        {
            f1.SwitchMode(F1Mode.AllPlayer);
            f1.relateCamera = relateCarObserveCamera;
        }
        hud.StartF1MemeModeInGame();
    }

    // ---- fixed views ----

    /// <summary>Put the camera at <paramref name="position"/>, looking at <paramref name="target"/> with the world's up.</summary>
    public void ObservePoint(Vector3 position, Vector3 target)
    {
        var cam = CameraTransform;
        if (cam == null) return;
        cam.position = position;
        var toward = target - position;
        if (toward.LengthSquared() > 1e-8f) cam.rotation = MathEx.LookRotation(toward, Vector3.UnitY);
        // The usual view width (the start view narrows it for itself afterwards).
        if (relateCarObserveCamera.IsAlive() && relateCarObserveCamera!.fieldOfView != m_fov) relateCarObserveCamera.fieldOfView = m_fov;
    }

    /// <summary>The grid object: the parent of the first grid slot.</summary>
    static Transform? GridOf(RacingGameController race)
    {
        if (race.startPosTransList.Count == 0 || !race.startPosTransList[0].IsAlive()) return null;
        var first = race.startPosTransList[0];
        return first.parent ?? first;
    }

    /// <summary>A point <paramref name="offset"/> metres along the route from the grid (straight ahead of it without a route).</summary>
    static Vector3 AlongRouteFromGrid(RacingGameController race, Transform grid, float offset)
    {
        var route = race.reviveCircuit;
        if (route.IsAlive() && route!.HasRoute) return route.PointAlongPathByOffset(grid, 0, offset, false).position;
        return grid.position + grid.forward * offset;
    }

    /// <summary>Looking back at the grid from down the road.</summary>
    public void ObserveGameStartArea()
    {
        var race = Race;
        if (race != null && GridOf(race) is { } grid)
        {
            var point = AlongRouteFromGrid(race, grid, StartViewOffset);
            FrameGrid(race, point + 3f * Vector3.UnitY);
            uiManager?.EndF1MemeModeInGame();
        }
        observeMode = ObserveMode.GameStart;
    }

    /// <summary>Narrowest and widest view of the start view.</summary>
    public const float GridViewMinFov = 12f, GridViewMaxFov = 60f;

    /// <summary>
    /// Looks at the middle of the grid's slots and narrows the view until the grid fills most of the
    /// picture: from down the road the whole grid is otherwise a few pixels high. The chase modes set
    /// their own view width again.
    /// </summary>
    void FrameGrid(RacingGameController race, Vector3 eye)
    {
        var centre = Vector3.Zero;
        int n = 0;
        foreach (var slot in race.startPosTransList)
            if (slot.IsAlive()) { centre += slot.position; n++; }
        if (n == 0) return;
        centre = centre / n + new Vector3(0f, 0.8f, 0f);
        ObservePoint(eye, centre);
        var camera = relateCarObserveCamera;
        if (!camera.IsAlive()) return;
        float distance = Vector3.Distance(eye, centre);
        float spread = 0f;
        foreach (var slot in race.startPosTransList)
            if (slot.IsAlive()) spread = MathF.Max(spread, Vector3.Distance(slot.position, centre - new Vector3(0f, 0.8f, 0f)));
        // Vertical view angle whose picture (16:9) is about twice the grid's spread across, karts included.
        float halfWidth = spread + 3f;
        float halfVertical = MathF.Atan(halfWidth * 1.3f / MathF.Max(distance, 1f) / (16f / 9f));
        camera!.fieldOfView = Math.Clamp(2f * halfVertical * 180f / MathF.PI, GridViewMinFov, GridViewMaxFov);
    }

    /// <summary>The finish seen from close by: the end countdown's view.</summary>
    public void ObserveGameEndArea()
    {
        var race = Race;
        if (race != null && GridOf(race) is { } grid)
        {
            var point = AlongRouteFromGrid(race, grid, EndViewOffset);
            ObservePoint(point + 3f * Vector3.UnitY, grid.position + 3f * Vector3.UnitY);
            uiManager?.EndF1MemeModeInGame();
        }
    }

    /// <summary>The podium, from ten metres off its front axis.</summary>
    public void ObserveWinner()
    {
        var race = Race;
        var podium = race?.relateWinnerPlatform;
        if (!podium.IsAlive()) return;
        var w = podium!.transform;
        var center = w.position + 3f * Vector3.UnitY;
        ObservePoint(center - 10f * w.forward, center);
    }

    // ---- chase modes ----

    /// <summary>
    /// The orientation both chase modes share: the kart's axes, smoothed, with its up never flatter than
    /// 0.2 so a kart on its side still gives an upright view; the speed estimate that rises slowly and drops
    /// fast; the camera turned toward the result and pitched down. Returns the distance and the camera's up
    /// and forward axes as they were before the pitch.
    /// </summary>
    (float dist, Vector3 up, Vector3 forward) ChaseOrientation(bool fromBehind, float ms)
    {
        var kart = observeTarget!;
        var cam = CameraTransform!;
        var f = fromBehind ? kart.forward : -kart.forward;
        var u = kart.up;
        if (u.Y < 0.2f)
        {
            u.Y = 0.2f;
            u = Vector3.Normalize(u);
        }
        var q = MathEx.LookRotation(f, u);
        if (Quaternion.Dot(q, m_orientQua) < 0f) m_orientQua = -m_orientQua;
        m_orientQua = Quaternion.Slerp(m_orientQua, q, MathF.Min(ms / 400f, 1f));

        float speed = targetCar!.carSpeed;
        float rate = speed >= m_speed ? Math.Clamp(ms / 10000f, 0f, 1f) : Math.Clamp(ms / 100f, 0f, 1f);
        m_speed += (speed - m_speed) * rate;

        cam.rotation = Quaternion.Normalize(Quaternion.Lerp(cam.rotation, m_orientQua, 0.8f));
        var camUp = cam.up;
        var camForward = cam.forward;
        cam.Rotate(new Vector3((MathF.Max(m_speed, 0f) / 400f + 0.25f) * MathEx.Rad2Deg, 0f, 0f));
        float dist = MathF.Max(5.5f, 5.5f + 0.015f * m_speed + 0.03f * m_speed);
        return (dist, camUp, camForward);
    }

    static float Toward(float value, float goal, float rate) => value + (goal - value) * rate;

    /// <summary>Chase from behind; boosting widens the view and drops the camera back.</summary>
    public void TraceBackward()
    {
        if (!targetCar.IsAlive() || CameraTransform == null) return;
        float ms = world.Clock.deltaTime * 1000f;
        var (dist, u, f) = ChaseOrientation(fromBehind: true, ms);
        if (targetCar!.isBoosting)
        {
            float r = Math.Clamp(ms / 1000f, 0f, 1f);
            m_fov = Toward(m_fov, maxFovValue, r);
            backOffset = Toward(backOffset, modifyMaxBack, r);
        }
        else
        {
            float r = Math.Clamp(ms / 1500f, 0f, 1f);
            m_fov = Toward(m_fov, minFovValue, r);
            backOffset = Toward(backOffset, modifyMinBack, r);
        }
        var kartPos = observeTarget!.position;
        m_pos = kartPos - (backOffset + 1f) * dist * f + (m_speed / 60f + 3f) * u + new Vector3(0f, upOffset, 0f);
        FinishChaseFrame(kartPos);
    }

    /// <summary>Ahead of the kart looking back at it; boosting brings the view in instead.</summary>
    public void TraceForward()
    {
        if (!targetCar.IsAlive() || CameraTransform == null) return;
        float ms = world.Clock.deltaTime * 1000f;
        var (dist, u, f) = ChaseOrientation(fromBehind: false, ms);
        if (targetCar!.isBoosting)
        {
            float r = Math.Clamp(ms / 1500f, 0f, 1f);
            m_fov = Toward(m_fov, minFovValue, r);
            backOffset = Toward(backOffset, modifyMinBack, r);
        }
        else
        {
            float r = Math.Clamp(ms / 1000f, 0f, 1f);
            m_fov = Toward(m_fov, maxFovValue, r);
            backOffset = Toward(backOffset, 0.5f * modifyMaxBack, r);
        }
        float length = targetCar.GetCarColliderSize().Z;
        float k = (backOffset + 0.125f * length) * 0.5f + 1f;
        float h = 0.0625f * length - MathF.Max(m_speed / 60f, 0f);
        var kart = observeTarget!;
        var kartPos = kart.position;
        m_pos = kartPos + 0.5f * upOffset * kart.up - dist * k * f + 1.2f * h * u;
        FinishChaseFrame(kartPos);
    }

    /// <summary>Half way to the wanted place, kept in front of walls; the view's width; the automatic switch.</summary>
    void FinishChaseFrame(Vector3 kartPos)
    {
        var cam = CameraTransform!;
        var half = 0.5f * (cam.position + m_pos);
        // Walls are looked for from the kart's look point over its roof, as the chase camera does: a ray from
        // its floor can pass under a wall's lower edge (a kart beside a raised road) that hides the kart.
        var car = targetCar!;
        var placed = AvoidPassThroughWall(half, FollowCamera.LookFromKartSide(world, car.GetCenterTransform().position, car.CameraLookPoint()));
        // The kart's body must stay in sight as well as its look point (a kart on its back or in the air has its
        // look point under it): the line from just above its floor is kept clear too.
        cam.position = AvoidPassThroughWall(placed, kartPos + new Vector3(0f, 0.5f, 0f));
        var camera = relateCarObserveCamera!;
        if (camera.fieldOfView != m_fov) camera.fieldOfView = m_fov;
        if (enableObserveAutoSwitch && Now - currentModeStart > ModeDuration) SwitchTraceMode();
    }

    /// <summary>
    /// The camera's place pulled in front of whatever ground or wall stands between it and the kart: a ray
    /// from the kart toward the camera, no longer than their distance.
    /// </summary>
    public Vector3 AvoidPassThroughWall(Vector3 originPos, Vector3 targetPos)
    {
        var toward = originPos - targetPos;
        float distance = toward.Length();
        if (!(distance > 1e-4f)) return originPos;
        if (!world.Physics.Raycast(targetPos, toward / distance, out var hit, distance + FollowCamera.WallMargin, WallMask)) return originPos;
        // On the wall's surface the camera's near plane would cut into it: stay a little in front.
        return targetPos + toward / distance * MathF.Max(0f, hit.distance - FollowCamera.WallMargin);
    }

    // ---- roadside mode ----

    /// <summary>A point on the route <paramref name="metres"/> ahead of the watched kart (straight ahead without a route).</summary>
    WaypointCircuit.RoutePoint AheadOfKart(float metres)
    {
        var route = Race?.reviveCircuit;
        var tracker = targetCar!.raceTracker;
        if (route.IsAlive() && route!.HasRoute && tracker != null) return tracker.CalcPredictPoint(route, metres, false);
        var kart = observeTarget!;
        return new WaypointCircuit.RoutePoint(kart.position + kart.forward * metres, kart.forward);
    }

    Vector3 BesideTheRoad(WaypointCircuit.RoutePoint point)
    {
        var rng = world.Random;
        float turn = rng.Next(2) == 0 ? MathF.PI / 2f : -MathF.PI / 2f;
        var side = Vector3.Transform(point.direction, Quaternion.CreateFromAxisAngle(Vector3.UnitY, turn));
        return point.position + side * (1f + 5f * (float)rng.NextDouble());
    }

    /// <summary>Two roadside points ahead of the watched kart: the camera slides from the first to the second while it passes.</summary>
    public void DecideStickPos()
    {
        if (!targetCar.IsAlive() || observeTarget == null) return;
        var rng = world.Random;
        var main = AheadOfKart(rng.Next(50, 70));
        var sub = AheadOfKart(rng.Next(90, 130));
        pointStickPosMain = BesideTheRoad(main);
        pointStickPosSub = BesideTheRoad(sub);
        currentModeStart = Now;
        var kartPos = observeTarget.position;
        ObservePoint(pointStickPosMain + 3f * Vector3.UnitY, kartPos);
        lastFrameCarDistance = CameraTransform != null ? Vector3.Distance(CameraTransform.position, kartPos) : 0f;
        furtherAccumulateTime = 0f;
    }

    /// <summary>The roadside view: slide along the road, keep the kart in view, and move on once it has gone by.</summary>
    public void StayAndLookUntilThrough()
    {
        var cam = CameraTransform;
        if (!targetCar.IsAlive() || cam == null) return;
        float now = Now;
        float s = Math.Clamp((now - currentModeStart) * 0.25f, 0f, 1f);
        var kartPos = observeTarget!.position;
        // The roadside spot may stand behind a barrier or wall: the camera comes in front of it, as the chase does.
        cam.position = AvoidPassThroughWall(
            Vector3.Lerp(pointStickPosMain + 3f * Vector3.UnitY, pointStickPosSub + 3f * Vector3.UnitY, s), kartPos);
        var toward = kartPos - cam.position;
        if (toward.LengthSquared() > 1e-8f)
            cam.rotation = Quaternion.Slerp(cam.rotation, MathEx.LookRotation(toward, Vector3.UnitY), 0.2f);

        float d = toward.Length();
        bool movingAway = d > lastFrameCarDistance;
        if (movingAway) furtherAccumulateTime += world.Clock.deltaTime;
        else furtherAccumulateTime = 0f;
        if (enableObserveAutoSwitch
            && (now - currentModeStart > ModeDuration || (movingAway && furtherAccumulateTime > 1f && d > 30f)))
            SwitchTraceMode();
        lastFrameCarDistance = d;
    }
}
