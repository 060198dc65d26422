using System.Numerics;

namespace KartEngine;

/// <summary>How a force or torque handed to a <see cref="Rigidbody"/> is read.</summary>
public enum ForceMode
{
    /// <summary>Newtons, applied over the step: dv = F / m · dt.</summary>
    Force,
    /// <summary>m/s², mass ignored: dv = a · dt.</summary>
    Acceleration,
    /// <summary>N·s, at once: dv = J / m.</summary>
    Impulse,
    /// <summary>m/s, at once and mass ignored: dv = Δv.</summary>
    VelocityChange,
}

/// <summary>Whether a query reports trigger colliders.</summary>
public enum QueryTriggerInteraction
{
    /// <summary>Use the world's <see cref="PhysicsWorld.queriesHitTriggers"/> (off by default).</summary>
    UseGlobal,
    Ignore,
    Collide,
}

/// <summary>Axes a body may not move or turn along (world axes).</summary>
[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 1 << 1,
    FreezePositionY = 1 << 2,
    FreezePositionZ = 1 << 3,
    FreezeRotationX = 1 << 4,
    FreezeRotationY = 1 << 5,
    FreezeRotationZ = 1 << 6,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>What a ray or sweep hit.</summary>
public struct RaycastHit
{
    /// <summary>World point on the surface that was hit.</summary>
    public Vector3 point;
    /// <summary>Outward surface normal at the hit point.</summary>
    public Vector3 normal;
    /// <summary>Distance along the cast direction from its origin.</summary>
    public float distance;
    public Collider? collider;
    /// <summary>Index of the triangle for a <see cref="MeshCollider"/> hit, else -1.</summary>
    public int triangleIndex;

    public readonly Rigidbody? rigidbody => collider?.attachedRigidbody;
    /// <summary>The body's transform when the collider belongs to a body, else the collider's.</summary>
    public readonly Transform? transform => collider == null ? null : (collider.attachedRigidbody?.transform ?? collider.transform);

    public override readonly string ToString() => $"hit {collider?.name ?? "nothing"} at {point} n={normal} d={distance}";
}

/// <summary>
/// Surface response of a collider. The solver keeps one friction and one bounciness per body, so a body
/// takes them from its first enabled solid collider; a collider without a material uses friction 0.2 and
/// bounciness 0. Changes are picked up when the collider is next rebuilt (re-assign the material).
/// </summary>
public sealed class PhysicsMaterial
{
    public const float DefaultFriction = 0.2f;

    public string name = "PhysicsMaterial";
    /// <summary>Coulomb friction coefficient (0 = ice).</summary>
    public float friction = DefaultFriction;
    /// <summary>Restitution 0..1.</summary>
    public float bounciness;
}

/// <summary>Figures of the last physics step, for benchmarks and debug overlays.</summary>
public struct PhysicsStats
{
    /// <summary>Wall time of the last <c>Simulate</c>, sync and trigger pass included.</summary>
    public double lastStepMilliseconds;
    /// <summary>Wall time of the solver step alone (inside <see cref="lastStepMilliseconds"/>).</summary>
    public double lastSolverMilliseconds;
    /// <summary>Wall time of the trigger pass (inside <see cref="lastStepMilliseconds"/>).</summary>
    public double lastTriggerMilliseconds;
    public int bodies;
    public int colliders;
    public int triggerPairs;
    /// <summary>Pairs in the physics library's pair set after the last step (the pairs its next step goes through).</summary>
    public int libraryPairs;
    public long steps;
    /// <summary>Ray queries so far (each <c>Raycast</c> call that reached the tree).</summary>
    public long raycasts;
}
