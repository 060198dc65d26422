using KartEngine;

namespace KartGame;

/// <summary>One suspension point: a spring along the ground normal pushing the kart's body at this point.</summary>
public sealed class CarHover : MonoBehaviour
{
    public CarBase? carBase;
    public bool rayDidHit;
    public float springStrength = 0.1f;
    public float springDamper = 0.1f;

    internal static readonly int GroundMask = LayerMask.GetMask("Ground");

    // The spring's ray as its kart cast it with the wheels' rays, and the answer; the stamp is -1 when unused.
    PhysicsWorld.RayRequest preparedRay;
    long preparedStamp = -1;
    bool preparedHit;
    RaycastHit preparedResult;

    protected override void Awake() => carBase = GetComponentInParent<CarBase>(true);

    protected override void FixedUpdate() => ApplySpring();

    /// <summary>The spring's ray as <see cref="ApplySpring"/> casts it now.</summary>
    internal PhysicsWorld.RayRequest SpringRay()
        => new(transform.position, -transform.up, carBase?.groundedCheckDistance ?? 0f);

    /// <summary>The answer to <paramref name="ray"/>, cast under the world's ray stamp <paramref name="stamp"/>.</summary>
    internal void Prepared(in PhysicsWorld.RayRequest ray, long stamp, bool hit, in RaycastHit result)
    {
        preparedRay = ray;
        preparedStamp = stamp;
        preparedHit = hit;
        preparedResult = result;
    }

    /// <summary>Casts the spring's ray (or takes the answer its kart already got for it) and pushes the body at this point.</summary>
    public void ApplySpring()
    {
        var car = carBase;
        if (car == null) return;
        var body = car.carRigidBody;
        var origin = transform.position;
        var down = -transform.up;
        float length = car.groundedCheckDistance;
        var physics = car.world.Physics;
        RaycastHit hit;
        // Taken only for the very same ray while the stamp says no answer on the mask has changed.
        if (preparedStamp >= 0 && MathEx.SameBits(origin, preparedRay.origin) && MathEx.SameBits(down, preparedRay.direction)
            && BitConverter.SingleToInt32Bits(length) == BitConverter.SingleToInt32Bits(preparedRay.maxDistance)
            && physics.RayStamp(GroundMask) == preparedStamp)
        {
            rayDidHit = preparedHit;
            hit = preparedResult;
        }
        else rayDidHit = physics.Raycast(origin, down, out hit, length, GroundMask);
        preparedStamp = -1;
        preparedResult = default;
        if (!rayDidHit || body == null) return;
        var v = body.GetPointVelocity(origin);
        var up = car.carUpDirection;
        float magnitude = (length - hit.distance) * springStrength - System.Numerics.Vector3.Dot(v, up) * springDamper;
        body.AddForceAtPosition(up * magnitude, origin);
    }
}
