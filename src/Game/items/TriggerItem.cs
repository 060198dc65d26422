using System.Numerics;
using KartEngine;
using KartEngine.Networking;

namespace KartGame;

/// <summary>
/// A networked object whose contacts come from a collider on a child: the child's
/// <see cref="TriggerItemNotifier"/> hands them to these hooks. The engine reports trigger contacts only,
/// so there are no collision hooks.
/// </summary>
public abstract class TriggerItem : NetworkBehaviour
{
    public virtual void TriggerEnter(Collider other) { }
    public virtual void TriggerStay(Collider other) { }
    public virtual void TriggerExit(Collider other) { }
}

/// <summary>Relays the trigger contacts of its object's collider to a <see cref="TriggerItem"/> above it.</summary>
public sealed class TriggerItemNotifier : MonoBehaviour
{
    public TriggerItem? owner;

    protected override void Awake() => owner ??= GetComponentInParent<TriggerItem>();

    protected override void OnTriggerEnter(Collider other) { if (owner.IsAlive()) owner!.TriggerEnter(other); }
    protected override void OnTriggerStay(Collider other) { if (owner.IsAlive()) owner!.TriggerStay(other); }
    protected override void OnTriggerExit(Collider other) { if (owner.IsAlive()) owner!.TriggerExit(other); }
}

/// <summary>Turns its object about its local z axis while it is active (the dizzy marker's stars).</summary>
public sealed class DizzyRotate : MonoBehaviour
{
    public float speed = 300f;

    protected override void Update() =>
        transform.localRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitZ, speed * world.Clock.deltaTime * MathF.PI / 180f);
}
