using System.Numerics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace KartEngine;

/// <summary>
/// A simulated body. Its colliders are the enabled colliders on its object and on children that have no
/// nearer body. Forces, torques and velocity changes added between two physics steps are summed and
/// applied when the next step is simulated; <see cref="velocity"/> reads the value the last simulated
/// step left (plus any direct assignment), never the pending changes.
/// </summary>
public sealed class Rigidbody : Component
{
    float massValue = 1f;
    bool kinematic;
    RigidbodyConstraints constraintsValue;
    bool ccd;
    Vector3? customCenterOfMass;
    Vector3? customInertia;

    /// <summary>Whether the world's gravity acts on this body.</summary>
    public bool useGravity = true;
    /// <summary>Linear damping in 1/s (v *= 1 − drag·dt per step). Off by default.</summary>
    public float drag;
    /// <summary>Angular damping in 1/s. Off by default.</summary>
    public float angularDrag;
    /// <summary>Angular speed limit in rad/s, applied when a step is simulated.</summary>
    public float maxAngularVelocity = 50f;

    // ---- state kept by PhysicsWorld ----
    internal PhysicsWorld? physics;
    internal JBody? body;
    internal int listIndex = -1;
    internal int pairGroup;             // its shapes' contact-pair group (see ColliderShapes.TryGroupOf), new per body
    internal bool pendingSync, massDirty;
    internal readonly List<Collider> colliders = new(2);
    internal Vector3 com;                                     // centre of mass in the transform's axes, metres
    internal JSymmetricMatrix inverseInertiaLocal = JSymmetricMatrix.Identity;
    internal Vector3 inertiaDiagonal = Vector3.One;
    internal int syncedVersion;
    internal Vector3 storedVelocity, storedAngularVelocity;    // before the body exists, and for kinematic bodies
    internal Vector3 accAcceleration, accVelocityChange;        // linear: m/s² and m/s
    internal Vector3 accTorque, accAngularImpulse;              // world N·m and N·m·s
    internal Vector3 accAngularAcceleration, accAngularVelocityChange;
    internal bool hasMovePosition, hasMoveRotation;
    internal Vector3 movePosition;
    internal Quaternion moveRotation = Quaternion.Identity;

    public float mass
    {
        get => massValue;
        set
        {
            float m = float.IsFinite(value) ? MathF.Max(value, 1e-6f) : 1f;
            if (m == massValue) return;
            massValue = m;
            MarkMassDirty();
        }
    }

    /// <summary>A kinematic body is moved by its transform or <see cref="MovePosition"/>; it pushes dynamic bodies and ignores forces and gravity.</summary>
    public bool isKinematic
    {
        get => kinematic;
        set
        {
            if (kinematic == value) return;
            kinematic = value;
            physics?.KinematicChanged(this);
        }
    }

    public RigidbodyConstraints constraints
    {
        get => constraintsValue;
        set { constraintsValue = value; if (body != null) body.AllowedMotion = ToMotionAxes(value); }
    }

    /// <summary>Shorthand for freezing all three rotation axes.</summary>
    public bool freezeRotation
    {
        get => (constraintsValue & RigidbodyConstraints.FreezeRotation) == RigidbodyConstraints.FreezeRotation;
        set => constraints = value ? constraintsValue | RigidbodyConstraints.FreezeRotation : constraintsValue & ~RigidbodyConstraints.FreezeRotation;
    }

    /// <summary>Continuous collision detection for fast bodies (costs more per step).</summary>
    public bool continuousCollision
    {
        get => ccd;
        set { ccd = value; if (body != null) body.EnableCcd = value; }
    }

    /// <summary>World velocity in m/s. Assigning takes effect at once; pending forces are not included.</summary>
    public Vector3 velocity
    {
        get => body != null && !kinematic ? (Vector3)body.Velocity : storedVelocity;
        set
        {
            if (!IsFinite(value)) return;
            if (body != null && !kinematic) body.Velocity = value;
            else storedVelocity = value;
        }
    }

    /// <summary>World angular velocity in rad/s.</summary>
    public Vector3 angularVelocity
    {
        get => body != null && !kinematic ? (Vector3)body.AngularVelocity : storedAngularVelocity;
        set
        {
            if (!IsFinite(value)) return;
            if (body != null && !kinematic) body.AngularVelocity = value;
            else storedAngularVelocity = value;
        }
    }

    /// <summary>World position of the body's transform; setting it teleports the body.</summary>
    public Vector3 position
    {
        get => transform.position;
        set { transform.position = value; physics?.PushPose(this); }
    }

    /// <summary>World rotation of the body's transform; setting it teleports the body.</summary>
    public Quaternion rotation
    {
        get => transform.rotation;
        set { transform.rotation = value; physics?.PushPose(this); }
    }

    /// <summary>Centre of mass in the transform's local axes (metres, scale ignored). Computed from the solid colliders unless set.</summary>
    public Vector3 centerOfMass
    {
        get { physics?.Flush(); return com; }
        set { customCenterOfMass = value; MarkMassDirty(); }
    }

    public Vector3 worldCenterOfMass => transform.position + Vector3.Transform(centerOfMass, transform.rotation);

    /// <summary>Diagonal of the inertia tensor about the centre of mass in local axes (kg·m²). Computed from the solid colliders unless set.</summary>
    public Vector3 inertiaTensor
    {
        get { physics?.Flush(); return inertiaDiagonal; }
        set { customInertia = Vector3.Max(value, new Vector3(1e-6f)); MarkMassDirty(); }
    }

    public void ResetCenterOfMass() { customCenterOfMass = null; MarkMassDirty(); }
    public void ResetInertiaTensor() { customInertia = null; MarkMassDirty(); }

    internal Vector3? CustomCenterOfMass => customCenterOfMass;
    internal Vector3? CustomInertia => customInertia;

    // ---- forces ----

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (kinematic || !IsFinite(force)) return;
        switch (mode)
        {
            case ForceMode.Force: accAcceleration += force / massValue; break;
            case ForceMode.Acceleration: accAcceleration += force; break;
            case ForceMode.Impulse: accVelocityChange += force / massValue; break;
            default: accVelocityChange += force; break;
        }
    }

    public void AddForce(float x, float y, float z, ForceMode mode = ForceMode.Force) => AddForce(new Vector3(x, y, z), mode);

    /// <summary>Force given in the body's local axes.</summary>
    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) => AddForce(Vector3.Transform(force, transform.rotation), mode);

    /// <summary>World torque; Force and Impulse go through the inertia, Acceleration and VelocityChange do not.</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (kinematic || !IsFinite(torque)) return;
        switch (mode)
        {
            case ForceMode.Force: accTorque += torque; break;
            case ForceMode.Acceleration: accAngularAcceleration += torque; break;
            case ForceMode.Impulse: accAngularImpulse += torque; break;
            default: accAngularVelocityChange += torque; break;
        }
    }

    public void AddRelativeTorque(Vector3 torque, ForceMode mode = ForceMode.Force) => AddTorque(Vector3.Transform(torque, transform.rotation), mode);

    /// <summary>A force at a world point: the force itself plus its torque about the centre of mass.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        if (kinematic || !IsFinite(force) || !IsFinite(position)) return;
        AddForce(force, mode);
        var torque = Vector3.Cross(position - worldCenterOfMass, force);
        switch (mode)
        {
            case ForceMode.Force: accTorque += torque; break;
            case ForceMode.Acceleration: accTorque += torque * massValue; break;
            case ForceMode.Impulse: accAngularImpulse += torque; break;
            default: accAngularImpulse += torque * massValue; break;
        }
    }

    /// <summary>Velocity of a world point carried by the body: v + ω × (p − centre of mass).</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint) => velocity + Vector3.Cross(angularVelocity, worldPoint - worldCenterOfMass);

    public Vector3 GetRelativePointVelocity(Vector3 localPoint) => GetPointVelocity(transform.TransformPoint(localPoint));

    /// <summary>
    /// Move to this pose during the next step. A kinematic body travels there with the matching velocity,
    /// so it pushes what it meets; a dynamic body is placed there.
    /// </summary>
    public void MovePosition(Vector3 target)
    {
        if (!IsFinite(target)) return;
        movePosition = target;
        hasMovePosition = true;
    }

    public void MoveRotation(Quaternion target)
    {
        moveRotation = Quaternion.Normalize(target);
        hasMoveRotation = true;
    }

    /// <summary>Drop forces and moves that have not been simulated yet.</summary>
    public void ClearPendingForces()
    {
        accAcceleration = accVelocityChange = accTorque = accAngularImpulse = Vector3.Zero;
        accAngularAcceleration = accAngularVelocityChange = Vector3.Zero;
    }

    /// <summary>Bodies never sleep here; kept so callers written against sleeping bodies still read well.</summary>
    public bool IsSleeping() => false;
    public void WakeUp() { }

    internal Vector3 ApplyInverseInertia(Vector3 worldTorque, Quaternion bodyRotation)
    {
        var l = Vector3.Transform(worldTorque, Quaternion.Conjugate(bodyRotation));
        ref readonly var m = ref inverseInertiaLocal;
        var r = new Vector3(
            m.M11 * l.X + m.M12 * l.Y + m.M13 * l.Z,
            m.M12 * l.X + m.M22 * l.Y + m.M23 * l.Z,
            m.M13 * l.X + m.M23 * l.Y + m.M33 * l.Z);
        return Vector3.Transform(r, bodyRotation);
    }

    internal static Jitter2.Dynamics.MotionAxes ToMotionAxes(RigidbodyConstraints c)
    {
        var m = Jitter2.Dynamics.MotionAxes.All;
        if ((c & RigidbodyConstraints.FreezePositionX) != 0) m &= ~Jitter2.Dynamics.MotionAxes.LinearX;
        if ((c & RigidbodyConstraints.FreezePositionY) != 0) m &= ~Jitter2.Dynamics.MotionAxes.LinearY;
        if ((c & RigidbodyConstraints.FreezePositionZ) != 0) m &= ~Jitter2.Dynamics.MotionAxes.LinearZ;
        if ((c & RigidbodyConstraints.FreezeRotationX) != 0) m &= ~Jitter2.Dynamics.MotionAxes.AngularX;
        if ((c & RigidbodyConstraints.FreezeRotationY) != 0) m &= ~Jitter2.Dynamics.MotionAxes.AngularY;
        if ((c & RigidbodyConstraints.FreezeRotationZ) != 0) m &= ~Jitter2.Dynamics.MotionAxes.AngularZ;
        return m;
    }

    void MarkMassDirty() => physics?.MassChanged(this);

    static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    protected internal override void OnEnable()
    {
        physics = world.Physics;
        physics.RigidbodyChanged(this);
    }

    protected internal override void OnDisable() => physics?.RigidbodyChanged(this);
}
