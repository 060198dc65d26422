using System.Numerics;
using KartEngine;
using KartGame.Content;

namespace KartGame.Presentation.Showcase;

/// <summary>
/// The race side of a showcase scene: hands karts the roster's models and tells the name labels which
/// camera to face.
/// </summary>
public sealed class ShowcaseRace : MonoBehaviour, IKartRaceController, IRaceCameraSource
{
    public Camera? activeCamera;
    public IReadOnlyList<string> carPluginTemplates => KartRoster.ModelPaths;
    public float speedScale => 1f;
    public int AIDifficulty => 0;
    public bool raceTimeUpdate => false;
    public bool currentIsItemRace => false;
    public bool IsRaceDuring => false;
    public bool hasLocalPlayer => true;

    protected override void Awake()
    {
        world.SetService<IKartRaceController>(this);
        world.SetService<IRaceCameraSource>(this);
    }

    protected override void OnDestroy()
    {
        if (world.GetService<IKartRaceController>() == this) world.RemoveService<IKartRaceController>();
        if (world.GetService<IRaceCameraSource>() == this) world.RemoveService<IRaceCameraSource>();
    }

    public Camera? GetActiveCamera() => activeCamera;
    public void GiveCircuits(IKartRouteTracker tracker) { }
    public void OnKartDestroyedOnClient(CarBase car) { }
}

/// <summary>Marks a showcase kart that is not the player's.</summary>
public sealed class ShowcaseExtra : MonoBehaviour, IAIDriver { }

/// <summary>
/// Moves a kart along a path as if it drove (kinematic, no driver), so the kart's own late update shows
/// its model, skid marks, boost and chase camera as in a race.
/// </summary>
public sealed class ShowcaseDriver : MonoBehaviour
{
    public CarBase? car;
    /// <summary>Position and travel direction at a distance along the path.</summary>
    public Func<float, (Vector3 position, Vector3 direction)>? path;
    public float distance;
    public float speed = 30f;
    /// <summary>Nose turned from the travel direction, degrees (a drift shows the nose into the turn).</summary>
    public float yawOffset;
    public float steerAngle;
    public bool drifting, boosting;
    public BoosterType boostType = BoosterType.Normal;
    /// <summary>Boosting starts after this many seconds.</summary>
    public float boostAfter;
    float elapsed;
    static readonly int GroundMask = LayerMask.GetMask("Ground");

    protected override void Update()
    {
        if (car == null || path == null) return;
        float dt = world.Clock.deltaTime;
        elapsed += dt;
        distance += speed * dt;
        var (p, dir) = path(distance);
        dir = new Vector3(dir.X, 0, dir.Z).NormalizedOrZero();
        if (dir == Vector3.Zero) dir = Vector3.UnitZ;
        var up = Vector3.UnitY;
        if (world.Physics.Raycast(p + new Vector3(0, 6f, 0), -Vector3.UnitY, out var hit, 20f, GroundMask))
        {
            p.Y = hit.point.Y + 0.1f;
            up = hit.normal;
        }
        var nose = Vector3.Transform(dir, MathEx.AngleAxis(yawOffset, up));
        car.transform.SetPositionAndRotation(p, MathEx.LookRotation(MathEx.ProjectOnPlane(nose, up), up));

        car.isLocalInput = false;
        var body = car.GetComponent<Rigidbody>();
        if (body != null)
        {
            body.isKinematic = true;
            body.velocity = dir * speed;
        }
        car.carVelocity = dir * speed;
        car.isDrifting = drifting;
        bool boostNow = boosting && elapsed >= boostAfter;
        if (boostNow && !car.isBoosting) car.selfBoosterType = boostType;
        car.isBoosting = boostNow;
        car.presentSteerAngle = steerAngle;
    }
}

/// <summary>A camera that keeps an offset from a target in the target's heading and looks at it.</summary>
public sealed class ShowcaseView : MonoBehaviour
{
    public Transform? target;
    public Vector3 offset = new(0, 4, -9);
    public Vector3 lookOffset = new(0, 1, 0);

    protected override void LateUpdate()
    {
        if (!target.IsAlive()) return;
        var f = target!.forward;
        f = new Vector3(f.X, 0, f.Z).NormalizedOrZero();
        if (f == Vector3.Zero) f = Vector3.UnitZ;
        var yaw = MathEx.LookRotation(f, Vector3.UnitY);
        var eye = target.position + Vector3.Transform(offset, yaw);
        transform.SetPositionAndRotation(eye, MathEx.LookRotation(target.position + lookOffset - eye, Vector3.UnitY));
    }
}

/// <summary>Starts a model's special start move after a delay (lobby form).</summary>
public sealed class ShowcaseCheer : MonoBehaviour
{
    public CarPluginController? plugin;
    public float delay = 1f;
    public bool repeat = true;
    float next = -1f;

    protected override void Update()
    {
        if (plugin == null) return;
        if (next < 0f) next = world.Clock.time + delay;
        if (world.Clock.time < next) return;
        plugin.PlaySpecialStartAnim(true);
        next = repeat ? world.Clock.time + 4f : float.MaxValue;
    }
}
