using KartEngine;

namespace KartGame;

/// <summary>One suspension point: a spring along the ground normal pushing the kart's body at this point.</summary>
public sealed class CarHover : MonoBehaviour
{
    public CarBase? carBase;
    public bool rayDidHit;
    public float springStrength = 0.1f;
    public float springDamper = 0.1f;

    static readonly int GroundMask = LayerMask.GetMask("Ground");

    protected override void Awake() => carBase = GetComponentInParent<CarBase>(true);

    protected override void FixedUpdate() => ApplySpring();

    /// <summary>Casts the spring's ray and pushes the body at this point.</summary>
    public void ApplySpring()
    {
        var car = carBase;
        if (car == null) return;
        var body = car.carRigidBody;
        var origin = transform.position;
        float length = car.groundedCheckDistance;
        rayDidHit = car.world.Physics.Raycast(origin, -transform.up, out var hit, length, GroundMask);
        if (!rayDidHit || body == null) return;
        var v = body.GetPointVelocity(origin);
        var up = car.carUpDirection;
        float magnitude = (length - hit.distance) * springStrength - System.Numerics.Vector3.Dot(v, up) * springDamper;
        body.AddForceAtPosition(up * magnitude, origin);
    }
}
