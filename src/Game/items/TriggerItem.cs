using System.Numerics;
using KartEngine;
using KartEngine.Networking;

namespace KartGame;

/// <summary>
/// A networked object whose contacts come from a collider on a child: the child's
/// <see cref="TriggerItemNotifier"/> hands them to these hooks: trigger overlaps and, for a solid
/// collider, the solid contacts (begin, stay, end) the engine reports.
/// </summary>
public abstract class TriggerItem : NetworkBehaviour
{
    public virtual void TriggerEnter(Collider other) { }
    public virtual void TriggerStay(Collider other) { }
    public virtual void TriggerExit(Collider other) { }
    public virtual void CollisionEnter(Collision collision) { }
    public virtual void CollisionStay(Collision collision) { }
    public virtual void CollisionExit(Collision collision) { }
}

/// <summary>Relays the trigger and solid contacts of its object's collider to a <see cref="TriggerItem"/> above it.</summary>
public sealed class TriggerItemNotifier : MonoBehaviour
{
    public TriggerItem? owner;

    protected override void Awake() => owner ??= GetComponentInParent<TriggerItem>();

    protected override void OnTriggerEnter(Collider other) { if (owner.IsAlive()) owner!.TriggerEnter(other); }
    protected override void OnTriggerStay(Collider other) { if (owner.IsAlive()) owner!.TriggerStay(other); }
    protected override void OnTriggerExit(Collider other) { if (owner.IsAlive()) owner!.TriggerExit(other); }
    protected override void OnCollisionEnter(Collision collision) { if (owner.IsAlive()) owner!.CollisionEnter(collision); }
    protected override void OnCollisionStay(Collision collision) { if (owner.IsAlive()) owner!.CollisionStay(collision); }
    protected override void OnCollisionExit(Collision collision) { if (owner.IsAlive()) owner!.CollisionExit(collision); }
}

/// <summary>Turns its object about its local z axis while it is active (the dizzy marker's stars).</summary>
public sealed class DizzyRotate : MonoBehaviour
{
    public float speed = 300f;

    protected override void Update() =>
        transform.localRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitZ, speed * world.Clock.deltaTime * MathF.PI / 180f);
}
