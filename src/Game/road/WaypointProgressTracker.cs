using System.Numerics;
using KartEngine;
using KartEngine.Networking;
using KartGame;

namespace RoadSystem;

/// <summary>
/// Follows one kart along the map's routes, on every peer. It keeps an AI driver's steering target ahead on
/// the traced circuit, projects the kart onto the main circuit (<see cref="circuitList"/>[0]) every frame,
/// counts laps at the goal gate and forms the progress key the race ranks karts by.
/// </summary>
/// <remarks>
/// It rides on the kart's networked object and carries the kart's lap broadcast
/// (<see cref="RpcSyncTrackerLoopCount"/>). Lap counts are the server's; a client predicts a crossing
/// (<see cref="ClientEnterGoal"/>) and is corrected by the broadcast.
/// </remarks>
public partial class WaypointProgressTracker : NetworkBehaviour, IKartRouteTracker
{
    public enum ProgressStyle
    {
        SmoothAlongRoute = 0,
        PointToPoint = 1,
    }

    /// <summary>Beyond this distance from the main circuit a moving kart counts as off the route.</summary>
    public const float OffRouteDistance = 30f;
    /// <summary>Movement per frame below which a kart counts as standing (no off-route time).</summary>
    public const float StandingMovement = 0.1f;
    /// <summary>Dot of a kart's facing with the route below which it faces the wrong way.</summary>
    public const float WrongWayDot = -0.45f;

    public WaypointCircuit? circuit;
    public int circuitId = -1;
    public WaypointCircuit[] circuitList = Array.Empty<WaypointCircuit>();

    public float lookAheadForTargetOffset = 5f;
    public float lookAheadForTargetFactor = 0.1f;
    public float lookAheadForSpeedOffset = 50f;
    public float lookAheadForSpeedFactor = 0.2f;
    public ProgressStyle progressStyle = ProgressStyle.SmoothAlongRoute;
    public float pointToPointThreshold = 4f;

    public WaypointCircuit.RoutePoint targetPoint;
    public WaypointCircuit.RoutePoint speedPoint;
    public WaypointCircuit.RoutePoint progressPoint;
    public Transform? target;

    public float progressDistance;
    public int progressNum;
    public Vector3 lastPosition;
    public float speed;
    public Vector3 currentPosOnCurve;
    public Vector3 rotationLookForwardPos = Vector3.Zero;

    public int wholePathProgressNum;
    public int lastWholePathProgressNum;
    public Vector3 wholePathProgressPos;
    public Vector3 lastWholePathProgressPos;
    public float wholePathProgressDistance;
    public float wholePathDistanceWithCircuit;
    public int circuitLoopCount;
    public float wholePathProgressTimer;
    public float wholePathProgressMaxDuration = 0.5f;

    public bool isAI;
    public bool hasReachGoal;
    public bool isInited;
    public List<HashSet<int>> getThroughPointList = new();
    /// <summary>Called with the new number of lap sets when a lap completes.</summary>
    public Action<int>? onNewCircuitLoop;
    public CarBase? relateCarBase;
    public bool progressProtectState;

    /// <summary>
    /// The local player's lap display; looked up as a world service when not set, skipped when absent.
    /// </summary>
    public ILapCountDisplay? lapCountDisplay;

    /// <summary>
    /// Server side: a backward crossing was counted while the projection still lay just past the line, so
    /// the key is held at the end of the loop until the projection is back in the loop's second half.
    /// </summary>
    bool holdAtLoopEnd;

    bool startedOnce;

    /// <summary>Started or set up once: until then its own start sets it up on the circuits it has.</summary>
    public bool hasStarted => startedOnce;

    /// <summary>The main circuit: entry 0 of the map's circuits, or none.</summary>
    public WaypointCircuit? mainCircuit => circuitList.Length > 0 ? circuitList[0] : null;

    // ---- life cycle ----

    protected override void Awake()
    {
        isAI = GetComponent<IAIDriver>() != null;
    }

    protected override void Start()
    {
        // A tracker nobody set up yet sets itself up on the circuits it can find.
        if (!isInited && !startedOnce) Init();
        startedOnce = true;
    }

    protected override void OnDestroy()
    {
        if (target.IsAlive()) Destroy(target!.gameObject);
    }

    // ---- set-up ----

    public void Init()
    {
        startedOnce = true;
        if (isAI && !target.IsAlive())
        {
            var go = new GameObject(world, gameObject.name + " Waypoint Target");
            target = go.transform;
        }

        if (circuitList.Length > 0)
        {
            circuitId = world.Random.Next(0, circuitList.Length);
            circuit = circuitList[circuitId];
        }
        else circuit = world.FindObjectOfType<WaypointCircuit>();

        relateCarBase = GetComponent<CarBase>();
        Reset();
    }

    public void Reset()
    {
        if (!circuit.IsAlive() || !circuit!.HasRoute) return;
        progressDistance = 0;
        progressNum = circuit.ClosestWaypointNum(transform);
        if (isAI && progressStyle == ProgressStyle.PointToPoint) PlaceTargetOnWaypoint(progressNum);

        ClearGetThroughPoint();
        circuitLoopCount = 0;
        announcedLoopCount = 0;
        hasReachGoal = false;
        isInited = true;
        wholePathProgressNum = progressNum;
        wholePathProgressDistance = 0;
        // A protection left from the last race would swallow the first crossing of the next one.
        progressProtectState = false;
        branchNum = Array.Empty<int>();
        holdAtLoopEnd = false;
    }

    void PlaceTargetOnWaypoint(int index)
    {
        if (!target.IsAlive() || circuit == null) return;
        var items = circuit.waypointList.items;
        if ((uint)index >= (uint)items.Length || !items[index].IsAlive()) return;
        target!.SetPositionAndRotation(items[index].position, items[index].rotation);
    }

    // ---- per frame ----

    protected override void Update()
    {
        if (!isInited || !circuit.IsAlive() || !circuit!.HasRoute) return;
        var kartPos = transform.position;
        Vector3 delta;
        float step;

        if (isAI && progressStyle == ProgressStyle.PointToPoint)
        {
            if (target.IsAlive() && Vector3.Distance(target!.position, kartPos) < pointToPointThreshold)
                progressNum = (progressNum + 1) % circuit.numPoints;
            PlaceTargetOnWaypoint(progressNum);
            progressPoint = circuit.GetRoutePoint(progressDistance);
            delta = progressPoint.position - kartPos;
            step = delta.Length();
        }
        else
        {
            if (isAI)
            {
                if (world.Clock.deltaTime > 0 && relateCarBase != null) speed = relateCarBase.forwardSpeed;
                float d = progressDistance;
                if (target.IsAlive())
                {
                    target!.position = circuit.GetRoutePosition(d + lookAheadForTargetOffset + lookAheadForTargetFactor * speed);
                    var look = circuit.GetRoutePoint(d + lookAheadForSpeedOffset + lookAheadForSpeedFactor * speed).direction;
                    if (look != Vector3.Zero) target.rotation = MathEx.LookRotation(look);
                }
                rotationLookForwardPos = circuit.GetRoutePosition(d + lookAheadForTargetOffset + 15f);
            }
            progressPoint = circuit.GetRoutePoint(progressDistance);
            progressNum = circuit.ClosestWaypointConnected(transform, progressNum);
            delta = progressPoint.position - kartPos;
            step = 0.5f * delta.Length();
        }

        // Progress only grows here: the kart is ahead of its progress point.
        if (Vector3.Dot(progressPoint.direction, delta) < 0) progressDistance += step;

        if (circuitList.Length > 0) UpdateWholePathPos();
        lastPosition = kartPos;
    }

    public void UpdateWholePathPos()
    {
        var main = mainCircuit;
        if (!main.IsAlive() || !main!.HasRoute) return;
        var kartPos = transform.position;
        if (sweepsLine && relateCarBase?.networkTransform is { } nt)
        {
            // A teleport (the grid, a recovery, a correction) is no driving: nothing on the way counts, neither
            // waypoints nor the line. The side that moves the kart counts its own jumps; a follower the jumps
            // it showed.
            int teleports = nt.hasAuthorityHere ? nt.teleportCounter : nt.teleportsShown;
            bool teleported = teleports != lastTeleports;
            lastTeleports = teleports;
            if (hasLastPosition && !teleported)
            {
                // Only the server's copy of a kart its owner moves has gaps to catch up on (its lap sets count);
                // a client's guess is put right by the server's broadcast.
                bool lineCounted = onServer && relateCarBase.canMove && Vector3.Distance(kartPos, lastPosition) > JumpDistance
                                   && CatchUpAfterJump(main, kartPos);
                SweepLine(lastPosition, kartPos, lineCounted);
            }
        }
        hasLastPosition = true;

        int n = main.ClosestWaypointConnected(transform, wholePathProgressNum);
        bool onBranch = !isAI && FollowBranch(main, kartPos, ref n);
        wholePathProgressNum = n;
        if (onBranch)
        {
            // The branch stands in for these waypoints of the main circuit.
            for (int i = lastWholePathProgressNum + 1; i <= n; i++) AddGetThroughPoint(i);
            lastWholePathProgressNum = Math.Max(lastWholePathProgressNum, n);
        }
        else if (lastWholePathProgressNum < n)
        {
            AddGetThroughPoint(n);
            lastWholePathProgressNum = n;
        }

        var (pos, dist) = main.ClosestPosOnCurve(transform, wholePathProgressNum);
        StoreProjection(main, pos, dist);

        bool offRoute = !onBranch && Vector3.Distance(kartPos, pos) > OffRouteDistance
                        && Vector3.Distance(kartPos, lastPosition) > StandingMovement;
        if (offRoute) wholePathProgressTimer += world.Clock.deltaTime;
        else wholePathProgressTimer = 0;

        if (wholePathProgressTimer > wholePathProgressMaxDuration)
        {
            bool advance = true;
            if (!isAI) wholePathProgressNum = (wholePathProgressNum + 1) % main.numPoints;
            else if (progressNum - wholePathProgressNum >= 1) wholePathProgressNum = progressNum;
            else advance = false;

            if (advance)
            {
                wholePathProgressNum = main.ClosestWaypointConnected(transform, wholePathProgressNum);
                (pos, dist) = main.ClosestPosOnCurve(transform, wholePathProgressNum);
                StoreProjection(main, pos, dist);
            }
            wholePathProgressTimer = 0;
        }

        lastWholePathProgressPos = wholePathProgressPos;
    }

    /// <summary>Per route of the map: the waypoint of it the kart is at (human karts; see <see cref="FollowBranch"/>).</summary>
    int[] branchNum = Array.Empty<int>();

    /// <summary>
    /// Human karts: the map's other routes (a short cut) number their waypoints as the main circuit does. A kart
    /// nearer to a waypoint of one of them, a little ahead of its place on the main circuit, is at that index
    /// of the main circuit. Without this a kart on Canyon's short cut kept the index where the routes part (the
    /// waypoint search moves to a neighbour only when it is nearer), the waypoints after it never entered the
    /// lap set, and the lap was not counted. AI karts follow their traced route's index already.
    /// </summary>
    bool FollowBranch(WaypointCircuit main, Vector3 kartPos, ref int n)
    {
        if (circuitList.Length < 2) return false;
        if (branchNum.Length != circuitList.Length) branchNum = Enumerable.Repeat(-1, circuitList.Length).ToArray();
        var pts = main.points!;
        int count = main.numPoints;
        float best = Vector3.Distance(pts[n], kartPos);
        bool found = false;
        for (int b = 1; b < circuitList.Length; b++)
        {
            var branch = circuitList[b];
            if (!branch.IsAlive() || !branch.HasRoute || branch.numPoints != count) continue;
            // Where the routes share a waypoint the branch's index is the main one.
            int from = branchNum[b] < 0 || Vector3.DistanceSquared(branch.points![n], pts[n]) < 1f ? n : branchNum[b];
            int k = branch.ClosestWaypointConnected(transform, from);
            branchNum[b] = k;
            float d = Vector3.Distance(branch.points![k], kartPos);
            int ahead = (k - n + count) % count;
            if (d < best && ahead > 0 && ahead < count / 4)
            {
                n = k;
                best = d;
                found = true;
            }
        }
        return found;
    }

    void StoreProjection(WaypointCircuit main, Vector3 pos, float dist)
    {
        wholePathProgressPos = pos;
        float half = 0.5f * main.Length;
        if (holdAtLoopEnd)
        {
            // Still just past the line after reversing over it: count the kart at the end of the loop.
            if (dist <= half) { wholePathProgressDistance = main.Length; return; }
            holdAtLoopEnd = false;
        }
        if (!progressProtectState) wholePathProgressDistance = dist;
        else if (dist > half) wholePathProgressDistance = 0;
        else
        {
            wholePathProgressDistance = dist;
            progressProtectState = false;
        }
    }

    /// <summary>A move longer than this between two frames is a jump, not driving.</summary>
    public const float JumpDistance = 10f;

    bool hasLastPosition;
    int lastTeleports;
    GoalGate? goalGate;
    float goalGateLookedUpAt = float.NegativeInfinity;

    /// <summary>
    /// Whether the line is found by sweeping the kart's move of each frame through the gate instead of by the
    /// gate's trigger. On the server, for a kart whose owner reports its poses: the copy moves in steps of the
    /// reports (long ones after loss) and can step over the thin gate or back out of it without a trigger
    /// event, while its owner drove over the line; a trigger also counts a kart that only touched the gate.
    /// On every client, so that its guess follows the server's rule: a kart that only touched the gate has no
    /// lap, and one that backs out over the line gives it back at once, not at the server's next broadcast.
    /// Karts the server simulates itself move step by step and meet the gate's trigger.
    /// </summary>
    public bool sweepsLine => isNetworked && (!isServer || relateCarBase?.networkTransform is { hasAuthorityHere: false });

    GoalGate? Gate()
    {
        if (goalGate.IsAlive()) return goalGate;
        // Looked up again at most once a second: a scene without a gate (the room) would search every frame.
        float now = world.Clock.time;
        if (now - goalGateLookedUpAt < 1f && now >= goalGateLookedUpAt) return null;
        goalGateLookedUpAt = now;
        return goalGate = world.FindObjectOfType<GoalGate>();
    }

    /// <summary>Counts a crossing of the line by the move from <paramref name="from"/> to <paramref name="to"/>, in either direction.</summary>
    void SweepLine(Vector3 from, Vector3 to, bool forwardCounted)
    {
        var gate = Gate();
        if (gate == null || relateCarBase == null) return;
        int crossing = gate.SweptCrossing(from, to);
        if (crossing < 0) gate.CountCrossing(relateCarBase, this, forward: false);
        else if (crossing > 0 && !forwardCounted) gate.CountCrossing(relateCarBase, this, forward: true);
    }

    /// <summary>
    /// Server: the kart jumped ahead along the route in one frame (its owner's reports stopped for a few
    /// seconds and resumed further on). The waypoint search moves one waypoint a frame, so without this the
    /// waypoints in between never count for the lap: the next crossing then counts the lap before, and the
    /// kart ends a lap short. Here the waypoints passed are taken in order, and the line if it lies among them
    /// (the straight move of a long jump can pass beside the gate where the road bends).
    /// </summary>
    /// <returns>True when the line lay among the waypoints passed (and was counted).</returns>
    bool CatchUpAfterJump(WaypointCircuit main, Vector3 kartPos)
    {
        var pts = main.points!;
        int n = main.numPoints;
        int from = ((wholePathProgressNum % n) + n) % n;
        // The first waypoint ahead that lies by the kart, then on while they come nearer.
        float near = MathF.Max(40f, 1.5f * main.Length / n);
        int best = from;
        float bestDist = Vector3.Distance(pts[from], kartPos);
        bool found = false;
        for (int s = 1; s <= n / 2; s++)
        {
            int i = (from + s) % n;
            float d = Vector3.Distance(pts[i], kartPos);
            if (found && d > bestDist) break;
            if (d < near && d < bestDist) { best = i; bestDist = d; found = true; }
        }
        if (!found) return false;
        // A waypoint near the kart counts as reached only when the kart is at or past it along the road: a kart
        // that drove back towards the line during a gap lies near waypoint 0 without having crossed it.
        while (best != from && Vector3.Dot(kartPos - pts[best], pts[(best + 1) % n] - pts[best]) < 0)
            best = (best - 1 + n) % n;
        int steps = (best - from + n) % n;
        bool line = false;
        for (int s = 1; s <= steps; s++)
        {
            int i = (from + s) % n;
            if (i == 0)
            {
                if (Gate() is { } gate && relateCarBase != null)
                {
                    gate.CountCrossing(relateCarBase, this, forward: true);
                    line = true;
                }
            }
            else if (lastWholePathProgressNum < i)
            {
                AddGetThroughPoint(i);
                lastWholePathProgressNum = i;
            }
        }
        wholePathProgressNum = best;
        return line;
    }

    // ---- progress key and queries ----

    public float GetRoadPercentage()
    {
        var main = mainCircuit;
        float laps = main != null ? main.Length * (circuitLoopCount - 1) : 0;
        wholePathDistanceWithCircuit = laps + wholePathProgressDistance;
        return wholePathDistanceWithCircuit;
    }

    public int GetCircuitLoopCount() => circuitLoopCount;

    public bool GetIsAI() => isAI;

    public Vector3 CalcPredictPos(WaypointCircuit wc, float maxDistance)
        => wc.PositionAlongPathByOffset(transform, wholePathProgressNum, maxDistance);

    public WaypointCircuit.RoutePoint CalcPredictPoint(WaypointCircuit wc, float maxDistance, bool enableBackwardTrace)
        => wc.PointAlongPathByOffset(transform, wholePathProgressNum, maxDistance, enableBackwardTrace);

    public WaypointCircuit.RoutePoint GetWholePathPosAndDir(WaypointCircuit curCircuit)
        => curCircuit.GetRoutePoint(wholePathProgressDistance);

    public void RefreshTarget()
    {
        if (circuitId < 0 || circuitId >= circuitList.Length || !circuitList[circuitId].IsAlive()) return;
        progressDistance = circuitList[circuitId].ClosestPosOnCurve(transform, progressNum).distance;
    }

    public bool TryGetRouteProgress(out float distance)
    {
        distance = progressDistance;
        return isInited && circuit.IsAlive() && circuit!.HasRoute;
    }

    public bool GetCarFacingCircuitForward(Vector3 forward)
    {
        if (!circuit.IsAlive()) return true;
        return Vector3.Dot(forward, circuit!.GetRoutePoint(wholePathProgressDistance).direction) > WrongWayDot;
    }

    // ---- route changes ----

    public void SwitchTracingCircuit(Transform target)
    {
        if (!isAI) return;
        if (circuitList.Length > 0)
        {
            circuitId = world.Random.Next(0, circuitList.Length);
            circuit = circuitList[circuitId];
        }
        if (!circuit.IsAlive() || !circuit!.HasRoute) return;
        progressNum = circuit.ClosestWaypointConnected(target, progressNum);
        (currentPosOnCurve, progressDistance) = circuit.ClosestPosOnCurve(target, progressNum);
    }

    public void CheckAndUpdateProgressDistance(Transform target)
    {
        if (!circuit.IsAlive() || !circuit!.HasRoute) return;
        progressNum = circuit.ClosestWaypointConnected(target, progressNum);
        (currentPosOnCurve, progressDistance) = circuit.ClosestPosOnCurve(target, progressNum);
    }

    // ---- laps ----

    /// <summary>Lap sets must exceed this many main-circuit indices for a lap to count (75 % of the waypoints).</summary>
    public int LapThreshold => (int)((circuit.IsAlive() ? circuit!.numPoints : 0) * 3 * 0.25f);

    public bool AddUpCircuitLoopCount()
    {
        // A synced count of 0 leaves no lap set at all; start one rather than index an empty list.
        if (getThroughPointList.Count == 0) ClearGetThroughPoint();
        bool newLap = false;
        if (getThroughPointList[^1].Count > LapThreshold)
        {
            getThroughPointList.Add(NewLapSet());
            onNewCircuitLoop?.Invoke(getThroughPointList.Count);
            newLap = true;
        }
        circuitLoopCount = getThroughPointList.Count;
        getThroughPointList[^1].Clear();
        lastWholePathProgressNum = 0;
        return newLap;
    }

    public void MinusDownCircuitLoopCount()
    {
        if (hasReachGoal) return;
        circuitLoopCount = getThroughPointList.Count - 1;
    }

    public void ClearGetThroughPoint()
    {
        getThroughPointList.Clear();
        getThroughPointList.Add(NewLapSet());
    }

    /// <summary>
    /// A lap set with room for every main-circuit index, so recording a lap's waypoints never grows it mid-race.
    /// </summary>
    HashSet<int> NewLapSet()
    {
        var main = mainCircuit;
        return main != null && main.numPoints > 0 ? new HashSet<int>(main.numPoints) : new HashSet<int>();
    }

    public void AddGetThroughPoint(int newIndex)
    {
        if (getThroughPointList.Count == 0) ClearGetThroughPoint();
        getThroughPointList[^1].Add(newIndex);
    }

    public void SyncLoopCount(int target)
    {
        if (target >= 0)
        {
            if (getThroughPointList.Count > target) getThroughPointList.Clear();
            while (getThroughPointList.Count < target) getThroughPointList.Add(NewLapSet());
            circuitLoopCount = getThroughPointList.Count;
        }
        else circuitLoopCount = target;
    }

    /// <summary>
    /// The server announced this kart's finish (a count past the race's laps): like the server's, the count is
    /// final, whichever way the kart rolls over the line after.
    /// </summary>
    bool finishAnnounced => world.GetService<IRaceLapController>() is { } race && announcedLoopCount > race.MaxLoopCount;

    public void ClientEnterGoal(int nextLoopCount)
    {
        if (progressProtectState || finishAnnounced) return;
        circuitLoopCount = nextLoopCount;
        holdAtLoopEnd = false;
        progressProtectState = true;
        wholePathProgressDistance = 0;
    }

    /// <summary>
    /// Client side of a backward crossing, as the server will count it: a lap guessed at this line and not yet
    /// announced is taken back; one the server announced already it takes back itself (its count goes one down),
    /// and the guess goes there first. The key is held at the loop's end, as on the server.
    /// </summary>
    public void ClientLeaveGoalBackward()
    {
        if (finishAnnounced) return;
        int before = circuitLoopCount;
        circuitLoopCount = circuitLoopCount > announcedLoopCount ? announcedLoopCount : Math.Max(0, announcedLoopCount - 1);
        HoldAfterBackwardCrossing(circuitLoopCount < before);
    }

    /// <summary>
    /// Server side of a forward crossing: the count has gone up while the projection may still lie at the end
    /// of the loop, so the distance is held at 0 until the projection reaches the loop's first half (the same
    /// protection a client takes on its own prediction). Without it the key would jump a lap ahead for the
    /// frames between the gate and the projection passing waypoint 0.
    /// </summary>
    public void ServerEnterGoalForward()
    {
        holdAtLoopEnd = false;
        progressProtectState = true;
        wholePathProgressDistance = 0;
    }

    /// <summary>
    /// Server side of a backward crossing: the count has gone down while the projection may still lie just past
    /// the line, so the distance is held at the loop's end until the projection is back in its second half.
    /// </summary>
    public void ServerEnterGoalBackward(bool countDropped) => HoldAfterBackwardCrossing(countDropped);

    void HoldAfterBackwardCrossing(bool countDropped)
    {
        progressProtectState = false;
        var main = mainCircuit;
        if (!countDropped || main == null) return;
        if (wholePathProgressDistance <= 0.5f * main.Length)
        {
            holdAtLoopEnd = true;
            wholePathProgressDistance = main.Length;
        }
    }

    // ---- the kart's lap broadcast ----

    /// <summary>Server: tell every client this kart's lap count (without a session, this world is all of them).</summary>
    [ClientRpc(0)] public partial void RpcSyncTrackerLoopCount(int count);

    /// <summary>The lap count the server last announced for this kart (0 before any); a client's own guess at the gate may run ahead of it.</summary>
    public int announcedLoopCount { get; set; }

    void OnRpcSyncTrackerLoopCount(int count)
    {
        announcedLoopCount = count;
        ShowLapCount(count);
        if (!onServer) SyncLoopCount(count);
    }

    void ShowLapCount(int count)
    {
        relateCarBase ??= GetComponent<CarBase>();
        if (relateCarBase == null || !relateCarBase.isLocalPlayerKart) return;
        // Looked up each time: the HUD of a room that was left and entered again is a new one.
        var display = lapCountDisplay ?? world.GetService<ILapCountDisplay>();
        var race = world.GetService<IRaceLapController>();
        if (display != null && race != null) display.UpdateCircleCountUI(count, race.MaxLoopCount);
    }
}
