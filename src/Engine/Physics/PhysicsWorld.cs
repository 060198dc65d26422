using System.Diagnostics;
using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;
using JWorld = Jitter2.World;

namespace KartEngine;

/// <summary>
/// The physics of one world, a thin layer over a Jitter2 world. The world's tick calls
/// <see cref="Simulate"/> once per fixed step, after every component's FixedUpdate. One step:
/// push transforms that game code moved into the bodies, apply the forces and velocity changes summed
/// since the last step (and gravity), step the solver single-threaded, write dynamic poses back to
/// the transforms, then work out trigger overlaps and send enter / stay / exit.
/// </summary>
public sealed partial class PhysicsWorld
{
    readonly World world;
    readonly JWorld jw;
    bool disposed;

    internal readonly List<Rigidbody> bodies = new();
    internal readonly List<Collider> colliders = new();
    readonly List<Collider> staticTriggers = new();
    readonly List<Rigidbody> dirtyBodies = new();
    readonly List<Collider> dirtyColliders = new();
    readonly List<Rigidbody> massDirtyBodies = new();
    readonly List<Collider> movedColliders = new(64);   // pose or layer changed since the last sync
    Rigidbody? writingBack;                              // the body whose pose WriteBackPoses is setting
    bool structureDirty;
    int nextColliderId;
    int nextBodyGroup;
    int staticSolidLayerMask;   // layers that carry at least one static solid collider
    bool staticSolidMaskStale;
    int matrixRevisionSeen;
    PhysicsStats statsValue;

    /// <summary>Which layers collide (and which trigger one another).</summary>
    public LayerCollisionMatrix collisionMatrix { get; } = new();

    /// <summary>Gravity for bodies with <see cref="Rigidbody.useGravity"/>.</summary>
    public Vector3 gravity { get; set; } = new(0f, -9.81f, 0f);

    /// <summary>Whether queries report triggers when they pass <see cref="QueryTriggerInteraction.UseGlobal"/>. Off by default.</summary>
    public bool queriesHitTriggers
    {
        get => hitTriggers;
        set { if (value != hitTriggers) queryEpoch++; hitTriggers = value; }
    }
    bool hitTriggers;

    /// <summary>Solver and relaxation iterations per step (6, 4 by default).</summary>
    public (int solver, int relaxation) solverIterations
    {
        get => jw.SolverIterations;
        set => jw.SolverIterations = value;
    }

    /// <summary>Sub-steps of the solver per step (1 by default). Collision detection still runs once per step.</summary>
    public int substepCount
    {
        get => jw.SubstepCount;
        set => jw.SubstepCount = value;
    }

    public PhysicsStats stats => statsValue;

    internal PhysicsWorld(World world)
    {
        this.world = world;
        jw = new JWorld();
        // Gravity is ours (per body, in the same step as the game's forces), so the solver's is off.
        jw.Gravity = JVector.Zero;
        // Deactivation stays allowed so the static proxies can rest; bodies get a zero threshold instead.
        jw.AllowDeactivation = true;
        jw.BroadPhaseFilter = new LayerFilter(this);
        jw.DynamicTree.Filter = KeepPotentialPair;
        // The regular solver's contact order varies from run to run even on one thread; this one repeats a
        // race bit for bit for the same seed, at no cost measurable on one core.
        jw.SolveMode = Jitter2.SolveMode.Deterministic;
        rayPre = AcceptQueryProxy;
        rayPost = AcceptRayResult;
        sweepPre = AcceptQueryProxy;
        sweepPost = AcceptSweepResult;
    }

    public void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true) => collisionMatrix.IgnoreLayerCollision(layerA, layerB, ignore);
    public bool GetIgnoreLayerCollision(int layerA, int layerB) => collisionMatrix.GetIgnoreLayerCollision(layerA, layerB);

    // ---- the step ----

    internal void Simulate(float dt)
    {
        if (disposed || !(dt > 0)) return;
        long t0 = Stopwatch.GetTimestamp();

        SyncTransforms();
        PrepareBodies(dt);

        long t1 = Stopwatch.GetTimestamp();
        jw.Step(dt, false);
        queryEpoch++;   // every body moved
        PrunePairs(dt);
        long t2 = Stopwatch.GetTimestamp();

        WriteBackPoses();
        long t3 = Stopwatch.GetTimestamp();
        UpdateTriggers();
        UpdateContacts();
        long t4 = Stopwatch.GetTimestamp();

        statsValue.steps++;
        statsValue.bodies = bodies.Count;
        statsValue.colliders = colliders.Count;
        statsValue.triggerPairs = previousPairs.Count;
        statsValue.libraryPairs = jw.DynamicTree.HashSetInfo.Count;
        statsValue.lastSolverMilliseconds = (t2 - t1) * 1000.0 / Stopwatch.Frequency;
        statsValue.lastTriggerMilliseconds = (t4 - t3) * 1000.0 / Stopwatch.Frequency;
        statsValue.lastStepMilliseconds = (Stopwatch.GetTimestamp() - t0) * 1000.0 / Stopwatch.Frequency;

        DispatchTriggerEvents();
        DispatchContactEvents();
    }

    /// <summary>Extra passes of the library's pair pruning after each step (see <see cref="PrunePairs"/>).</summary>
    public const int ExtraPrunePasses = 2;

    // The library keeps a pair of proxies whose boxes once met until its tree update happens upon it: each
    // step looks at 1/128 of the pair set, so a kart leaves a trail of pairs with the road triangles it drove
    // over in the last two or three seconds, and every step's pair pass visits each of them (hundreds, where
    // a dozen or two are near). More updates of the tree between steps prune them sooner. Nothing has moved
    // since the step's own update, so they only prune (and refit nothing); the tree's own upkeep is left to
    // the step.
    void PrunePairs(float dt)
    {
        var tree = jw.DynamicTree;
        tree.EnableAutomaticOptimization = false;
        for (int i = 0; i < ExtraPrunePasses; i++) tree.Update(false, dt);
        tree.EnableAutomaticOptimization = true;
    }

    /// <summary>
    /// Bring the simulation in line with the scene: colliders and bodies added, removed or rebuilt, layers
    /// changed, transforms moved by game code. Runs at the start of every step; call it before a query
    /// that must see a teleport made in the same frame.
    /// </summary>
    public void SyncTransforms()
    {
        if (disposed) return;
        queryEpoch++;
        Flush();

        if (collisionMatrix.revision != matrixRevisionSeen)
        {
            matrixRevisionSeen = collisionMatrix.revision;
            // A pair that may no longer collide keeps its contact otherwise.
            for (int i = 0; i < bodies.Count; i++) bodies[i].body?.ClearContactCache();
            staticSolidMaskStale = true;
        }

        if (movedColliders.Count > 0) SyncMovedColliders();
        if (structureDirty) Flush();
        if (staticSolidMaskStale) RecomputeStaticSolidMask();

        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            if (rb.transform.version != rb.syncedVersion) Teleport(rb);
        }
    }

    // Only colliders whose transform or layer changed can differ from what the simulation holds.
    void SyncMovedColliders()
    {
        var list = movedColliders;
        // In registration order, as a pass over every collider would go: rebuilds queue in the same order.
        for (int i = 1; i < list.Count; i++)
        {
            var c = list[i];
            int j = i - 1;
            while (j >= 0 && list[j].listIndex > c.listIndex) { list[j + 1] = list[j]; j--; }
            list[j + 1] = c;
        }
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            c.syncQueued = false;
            if (!c.registered) continue;
            int layer = c.gameObject.layer;
            if (layer != c.cachedLayer)
            {
                c.cachedLayer = layer;
                (c.owner?.body ?? c.staticBody)?.ClearContactCache();
                if (c.owner == null) staticSolidMaskStale = true;
            }
            int version = c.transform.version;
            if (version != c.syncedVersion)
            {
                c.syncedVersion = version;
                CheckColliderPose(c);
            }
        }
        list.Clear();
    }

    /// <summary>Called by <see cref="Transform"/> when the pose or layer of colliders it holds changed.</summary>
    internal static void CollidersMoved(List<Collider> list)
    {
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            var physics = c.physics;
            if (physics == null) continue;
            // The body being written back sets its own colliders' versions right after.
            if (c.owner != null && c.owner == physics.writingBack) continue;
            if (c.syncQueued) continue;
            c.syncQueued = true;
            physics.movedColliders.Add(c);
        }
    }

    void PrepareBodies(float dt)
    {
        var g = gravity;
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var b = rb.body!;
            if (rb.isKinematic) PrepareKinematic(rb, b, dt);
            else PrepareDynamic(rb, b, dt, g);
            rb.ClearPendingForces();
            rb.hasMovePosition = rb.hasMoveRotation = false;
        }
    }

    static void PrepareDynamic(Rigidbody rb, JBody b, float dt, Vector3 g)
    {
        if (rb.hasMovePosition || rb.hasMoveRotation)
        {
            var rot = rb.hasMoveRotation ? rb.moveRotation : (Quaternion)b.Orientation;
            var pos = rb.hasMovePosition ? rb.movePosition : (Vector3)b.Position - Vector3.Transform(rb.com, b.Orientation);
            b.Orientation = rot;
            b.Position = pos + Vector3.Transform(rb.com, rot);
        }
        Vector3 v = b.Velocity;
        Vector3 w = b.AngularVelocity;
        if (rb.useGravity) v += g * dt;
        v += rb.accAcceleration * dt + rb.accVelocityChange;
        var torque = rb.accTorque * dt + rb.accAngularImpulse;
        if (torque != Vector3.Zero) w += rb.ApplyInverseInertia(torque, b.Orientation);
        w += rb.accAngularAcceleration * dt + rb.accAngularVelocityChange;
        if (rb.drag > 0) v *= MathF.Max(0f, 1f - rb.drag * dt);
        if (rb.angularDrag > 0) w *= MathF.Max(0f, 1f - rb.angularDrag * dt);
        float wl = w.Length();
        if (wl > rb.maxAngularVelocity && wl > 0) w *= rb.maxAngularVelocity / wl;
        b.Velocity = v;
        b.AngularVelocity = w;
    }

    static void PrepareKinematic(Rigidbody rb, JBody b, float dt)
    {
        Vector3 v = Vector3.Zero, w = Vector3.Zero;
        Quaternion current = b.Orientation;
        if (rb.hasMoveRotation)
        {
            var delta = Quaternion.Normalize(rb.moveRotation * Quaternion.Conjugate(current));
            if (delta.W < 0) delta = new Quaternion(-delta.X, -delta.Y, -delta.Z, -delta.W);
            float sinHalf = MathF.Sqrt(delta.X * delta.X + delta.Y * delta.Y + delta.Z * delta.Z);
            if (sinHalf > 1e-7f)
            {
                float angle = 2f * MathF.Atan2(sinHalf, delta.W);
                w = new Vector3(delta.X, delta.Y, delta.Z) / sinHalf * (angle / dt);
            }
            rb.storedAngularVelocity = w;
        }
        if (rb.hasMovePosition)
        {
            var targetRot = rb.hasMoveRotation ? rb.moveRotation : current;
            var target = rb.movePosition + Vector3.Transform(rb.com, targetRot);
            v = (target - (Vector3)b.Position) / dt;
            rb.storedVelocity = rb.movePosition == rb.transform.position ? Vector3.Zero : (rb.movePosition - rb.transform.position) / dt;
        }
        b.Velocity = v;
        b.AngularVelocity = w;
    }

    void WriteBackPoses()
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var b = rb.body!;
            var t = rb.transform;
            if (rb.isKinematic && b.Velocity == JVector.Zero && b.AngularVelocity == JVector.Zero)
            {
                rb.syncedVersion = t.version;
                continue;
            }
            Quaternion rot = b.Orientation;
            Vector3 pos = (Vector3)b.Position - Vector3.Transform(rb.com, rot);
            if (!IsFinite(pos) || !IsFinite(rot))
            {
                // Blown up: put it back where the transform still is, at rest.
                world.Log.Warning($"Rigidbody on {rb.name} left the valid range; reset to its last pose.");
                b.Velocity = JVector.Zero;
                b.AngularVelocity = JVector.Zero;
                Teleport(rb);
                continue;
            }
            writingBack = rb;
            t.SetPositionAndRotation(pos, rot);
            writingBack = null;
            rb.syncedVersion = t.version;
            var list = rb.colliders;
            for (int k = 0; k < list.Count; k++) list[k].syncedVersion = list[k].transform.version;
        }
    }

    void Teleport(Rigidbody rb)
    {
        var b = rb.body;
        if (b == null) return;
        queryEpoch++;
        var t = rb.transform;
        Quaternion rot = t.rotation;
        b.Orientation = rot;
        b.Position = t.position + Vector3.Transform(rb.com, rot);
        rb.syncedVersion = t.version;
    }

    /// <summary>Push the transform pose of a body at once (Rigidbody.position / rotation setters).</summary>
    internal void PushPose(Rigidbody rb)
    {
        if (disposed) return;
        Flush();
        Teleport(rb);
    }

    void CheckColliderPose(Collider c)
    {
        var t = c.transform;
        if (c.owner == null)
        {
            var pos = t.position;
            var rot = t.rotation;
            var scale = t.lossyScale;
            if (scale != c.bakedScale) { ColliderChanged(c); return; }
            if (pos == c.bakedPosition && rot == c.bakedRotation) return;
            bool moved = pos != c.bakedPosition, turned = rot != c.bakedRotation;
            c.bakedPosition = pos;
            c.bakedRotation = rot;
            if (c.staticBody != null)
            {
                // Each of the two re-files the body in the library's tree: a box that only turns (a
                // spinning pick-up, every frame) needs just the one.
                if (moved) c.staticBody.Position = pos;
                if (turned) c.staticBody.Orientation = rot;
                if (c.isTrigger) StaticTriggerMoved(c);
                else staticRaysStale = true;
            }
            return;
        }
        var rbt = c.owner.transform;
        var (lp, lr) = LocalPose(rbt, t);
        if (t.lossyScale != c.bakedScale || !Near(lp, c.bakedPosition) || !Near(lr, c.bakedRotation)) MassChanged(c.owner);
    }

    static (Vector3 pos, Quaternion rot) LocalPose(Transform bodyTransform, Transform t)
    {
        if (t == bodyTransform) return (Vector3.Zero, Quaternion.Identity);
        var inv = Quaternion.Conjugate(bodyTransform.rotation);
        return (Vector3.Transform(t.position - bodyTransform.position, inv), Quaternion.Normalize(inv * t.rotation));
    }

    static bool Near(Vector3 a, Vector3 b) => Vector3.DistanceSquared(a, b) < 1e-10f;
    static bool Near(Quaternion a, Quaternion b) => MathF.Abs(Quaternion.Dot(a, b)) > 1f - 1e-9f;
    static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
    static bool IsFinite(Quaternion q) => float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);

    // ---- registration ----

    internal void RigidbodyChanged(Rigidbody rb)
    {
        if (disposed) return;
        if (!rb.pendingSync) { rb.pendingSync = true; dirtyBodies.Add(rb); }
        structureDirty = true;
    }

    internal void ColliderChanged(Collider c)
    {
        if (disposed) return;
        if (!c.pendingSync) { c.pendingSync = true; dirtyColliders.Add(c); }
        structureDirty = true;
    }

    internal void MassChanged(Rigidbody rb)
    {
        if (disposed || rb.body == null) return;
        if (!rb.massDirty) { rb.massDirty = true; massDirtyBodies.Add(rb); }
        structureDirty = true;
    }

    internal void KinematicChanged(Rigidbody rb)
    {
        queryEpoch++;
        var b = rb.body;
        if (b == null || disposed) return;
        if (rb.isKinematic)
        {
            rb.storedVelocity = b.Velocity;
            rb.storedAngularVelocity = b.AngularVelocity;
            b.MotionType = MotionType.Kinematic;
            b.Velocity = JVector.Zero;
            b.AngularVelocity = JVector.Zero;
        }
        else
        {
            b.MotionType = MotionType.Dynamic;
            b.Velocity = rb.storedVelocity;
            b.AngularVelocity = rb.storedAngularVelocity;
            MassChanged(rb);
        }
    }

    /// <summary>Apply pending additions, removals and rebuilds. Cheap when nothing changed.</summary>
    internal void Flush()
    {
        if (!structureDirty || disposed) return;
        structureVersion++;
        queryEpoch++;
        for (int i = 0; i < dirtyBodies.Count; i++)
        {
            var rb = dirtyBodies[i];
            rb.pendingSync = false;
            bool want = rb.isActiveAndEnabled && !rb.IsDestroyed;
            if (want && rb.body == null) CreateBody(rb);
            else if (!want && rb.body != null) RemoveBody(rb);
        }
        dirtyBodies.Clear();

        for (int i = 0; i < dirtyColliders.Count; i++)
        {
            var c = dirtyColliders[i];
            c.pendingSync = false;
            Detach(c, bodyGone: false);
            if (c.isActiveAndEnabled && !c.IsDestroyed) Attach(c);
        }
        dirtyColliders.Clear();
        // What the ray lists held may be gone: they are made again at the next query, and until then hold
        // nothing (a race's karts and items, a map's colliders, between races).
        Array.Clear(rayShapes, 0, rayShapeCount);
        rayShapeCount = 0;
        rayShapesVersion = -1;
        if (staticRaysStale) staticRays.Release();

        for (int i = 0; i < massDirtyBodies.Count; i++)
        {
            var rb = massDirtyBodies[i];
            rb.massDirty = false;
            if (rb.body != null) RebuildBody(rb);
        }
        massDirtyBodies.Clear();
        structureDirty = false;
        if (staticSolidMaskStale) RecomputeStaticSolidMask();
    }

    void CreateBody(Rigidbody rb)
    {
        var t = rb.transform;
        var b = jw.CreateRigidBody();
        b.Tag = rb;
        b.Damping = (0f, 0f);
        b.DeactivationThreshold = (0f, 0f);   // never sleeps
        b.AffectedByGravity = false;
        b.MotionType = rb.isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        b.AllowedMotion = Rigidbody.ToMotionAxes(rb.constraints);
        b.EnableCcd = rb.continuousCollision;
        b.Orientation = t.rotation;
        b.Position = t.position;
        if (!rb.isKinematic)
        {
            b.Velocity = rb.storedVelocity;
            b.AngularVelocity = rb.storedAngularVelocity;
        }
        rb.body = b;
        rb.pairGroup = ++nextBodyGroup;
        rb.com = Vector3.Zero;
        rb.syncedVersion = t.version;
        rb.listIndex = bodies.Count;
        bodies.Add(rb);

        // Colliders below that are static or on a body further up now belong here.
        foreach (var c in rb.gameObject.GetComponentsInChildren<Collider>(true))
            if (c.registered || c.isActiveAndEnabled) ColliderChanged(c);
        MassChanged(rb);
    }

    void RemoveBody(Rigidbody rb)
    {
        var b = rb.body!;
        if (!rb.isKinematic)
        {
            rb.storedVelocity = b.Velocity;
            rb.storedAngularVelocity = b.AngularVelocity;
        }
        var list = rb.colliders;
        for (int i = list.Count - 1; i >= 0; i--)
        {
            var c = list[i];
            Detach(c, bodyGone: true);
            ColliderChanged(c);      // may become static or join a body further up
        }
        list.Clear();
        jw.Remove(b);
        rb.body = null;
        rb.massDirty = false;
        massDirtyBodies.Remove(rb);
        int idx = rb.listIndex;
        var last = bodies[^1];
        bodies[idx] = last;
        last.listIndex = idx;
        bodies.RemoveAt(bodies.Count - 1);
        rb.listIndex = -1;
    }

    static Rigidbody? FindOwner(Collider c)
    {
        for (var t = c.transform; t != null; t = t.parent)
        {
            var comps = t.gameObject.components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Rigidbody rb && rb.body != null && !rb.IsDestroyed) return rb;
        }
        return null;
    }

    void Attach(Collider c)
    {
        if (c.id == 0) c.id = ++nextColliderId;
        var t = c.transform;
        c.cachedLayer = c.gameObject.layer;
        c.syncedVersion = t.version;
        c.registered = true;
        c.listIndex = colliders.Count;
        colliders.Add(c);
        (t.physicsColliders ??= new List<Collider>(1)).Add(c);

        var rb = c.IsStaticOnly ? null : FindOwner(c);
        if (rb != null)
        {
            c.owner = rb;
            rb.colliders.Add(c);
            MassChanged(rb);    // shapes are built with the body's mass
            return;
        }

        c.bakedPosition = t.position;
        c.bakedRotation = t.rotation;
        c.bakedScale = t.lossyScale;
        c.BuildShapes(c.shapes, Vector3.Zero, Quaternion.Identity, c.bakedScale);
        ColliderShapes.SetGroup(c.shapes, c.isTrigger ? ColliderShapes.Trigger : ColliderShapes.Static);
        var b = jw.CreateRigidBody();
        b.Tag = c;
        b.MotionType = MotionType.Static;
        b.Orientation = c.bakedRotation;
        b.Position = c.bakedPosition;
        b.Friction = c.material?.friction ?? PhysicsMaterial.DefaultFriction;
        b.Restitution = c.material?.bounciness ?? 0f;
        for (int i = 0; i < c.shapes.Count; i++) b.AddShape(c.shapes[i], MassInertiaUpdateMode.Preserve);
        // Static geometry never moves by itself: keep its proxies out of the per-step box updates.
        for (int i = 0; i < c.shapes.Count; i++) jw.DynamicTree.DeactivateProxy(c.shapes[i]);
        c.staticBody = b;
        TriggerHandlersOn(c.gameObject);   // learn its scripts' handlers now rather than in a step
        if (!c.isTrigger) staticRaysStale = true;
        if (c.isTrigger) { staticTriggers.Add(c); staticTriggerBoxesStale = 2; }
        else staticSolidLayerMask |= 1 << c.cachedLayer;
    }

    void Detach(Collider c, bool bodyGone)
    {
        if (!c.registered) return;
        var rb = c.owner;
        if (rb != null)
        {
            if (!bodyGone && rb.body != null)
            {
                for (int i = 0; i < c.shapes.Count; i++)
                    if (c.shapes[i].RigidBody != null) rb.body.RemoveShape(c.shapes[i], MassInertiaUpdateMode.Preserve);
                rb.body.ClearContactCache();
                MassChanged(rb);
            }
            if (!bodyGone) rb.colliders.Remove(c);
        }
        else if (c.staticBody != null)
        {
            jw.Remove(c.staticBody);
            c.staticBody = null;
            if (c.inRayIndex) staticRaysStale = true;
            if (staticTriggers.Remove(c)) staticTriggerBoxesStale = 2;
            staticSolidMaskStale = true;
        }
        c.shapes.Clear();
        c.owner = null;
        c.registered = false;
        c.transform.physicsColliders?.Remove(c);
        int idx = c.listIndex;
        var last = colliders[^1];
        colliders[idx] = last;
        last.listIndex = idx;
        colliders.RemoveAt(colliders.Count - 1);
        c.listIndex = -1;
    }

    void RecomputeStaticSolidMask()
    {
        staticSolidMaskStale = false;
        int mask = 0;
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (c.owner == null && !c.isTrigger) mask |= 1 << c.cachedLayer;
        }
        staticSolidLayerMask = mask;
    }

    /// <summary>Rebuild a body's shapes, centre of mass and inertia from its colliders.</summary>
    void RebuildBody(Rigidbody rb)
    {
        var b = rb.body!;
        var t = rb.transform;
        Quaternion bodyRot = t.rotation;
        Vector3 bodyPos = t.position;
        b.ClearShapes(MassInertiaUpdateMode.Preserve);

        float volume = 0f;
        Vector3 weighted = Vector3.Zero;
        var list = rb.colliders;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            var ct = c.transform;
            var (lp, lr) = LocalPose(t, ct);
            c.bakedPosition = lp;
            c.bakedRotation = lr;
            c.bakedScale = ct.lossyScale;
            c.syncedVersion = ct.version;
            if (c.isTrigger) continue;
            var (v, center) = c.MassProperties(c.bakedScale);
            volume += v;
            weighted += v * (lp + Vector3.Transform(center, lr));
        }
        var com = rb.CustomCenterOfMass ?? (volume > 0 ? weighted / volume : Vector3.Zero);
        rb.com = com;

        var inertia = JSymmetricMatrix.Zero;
        float shapeMass = 0f;
        PhysicsMaterial? firstMaterial = null;
        bool haveMaterial = false;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            c.shapes.Clear();
            c.BuildShapes(c.shapes, c.bakedPosition - com, c.bakedRotation, c.bakedScale);
            ColliderShapes.SetGroup(c.shapes, c.isTrigger ? ColliderShapes.Trigger : rb.pairGroup);
            for (int k = 0; k < c.shapes.Count; k++)
            {
                var s = c.shapes[k];
                b.AddShape(s, MassInertiaUpdateMode.Preserve);
                if (c.isTrigger) continue;
                s.CalculateMassInertia(out var si, out _, out var sm);
                inertia = JSymmetricMatrix.Add(inertia, si);
                shapeMass += sm;
            }
            if (!c.isTrigger && !haveMaterial) { firstMaterial = c.material; haveMaterial = true; }
        }

        if (rb.CustomInertia is Vector3 custom)
            inertia = JSymmetricMatrix.CreateScale(custom.X, custom.Y, custom.Z);
        else if (shapeMass > 0)
            inertia = JSymmetricMatrix.Multiply(inertia, rb.mass / shapeMass);
        else
            inertia = JSymmetricMatrix.CreateScale(0.1f * rb.mass, 0.1f * rb.mass, 0.1f * rb.mass);   // solid ball of radius 0.5
        rb.inertiaDiagonal = new Vector3(inertia.M11, inertia.M22, inertia.M33);
        if (!JSymmetricMatrix.Inverse(inertia, out var inverse)) inverse = JSymmetricMatrix.Identity;
        rb.inverseInertiaLocal = inverse;
        b.SetMassInertia(inertia, rb.mass, false);

        b.Friction = firstMaterial?.friction ?? PhysicsMaterial.DefaultFriction;
        b.Restitution = firstMaterial?.bounciness ?? 0f;
        b.Orientation = bodyRot;
        b.Position = bodyPos + Vector3.Transform(com, bodyRot);
        b.ClearContactCache();
        rb.syncedVersion = t.version;
    }

    internal void Dispose()
    {
        if (disposed) return;
        disposed = true;
        jw.Dispose();
    }

    // Pairs that can never collide stay out of the library's pair set, so its narrow phase does not visit
    // them every step: two static colliders (walls against road triangles), shapes of one body, and anything
    // with a trigger (triggers are our own pass). A collider that changes kind gets new shapes, so the
    // answer for a pair never goes stale.
    static bool KeepPotentialPair(IDynamicTreeProxy a, IDynamicTreeProxy b)
    {
        if (ColliderShapes.TryGroupOf(a, out int ga) && ColliderShapes.TryGroupOf(b, out int gb))
            return ga != ColliderShapes.Trigger && gb != ColliderShapes.Trigger && ga != gb;
        var ca = ColliderShapes.Of(a);
        var cb = ColliderShapes.Of(b);
        var sa = a as RigidBodyShape;
        var sb = b as RigidBodyShape;
        if (sa == null || sb == null) return true;
        var ba = sa.RigidBody;
        var bb = sb.RigidBody;
        if (ba == bb) return false;
        if (ba != null && bb != null && ba.MotionType == MotionType.Static && bb.MotionType == MotionType.Static) return false;
        if (ca != null && ca.isTrigger) return false;
        if (cb != null && cb.isTrigger) return false;
        return true;
    }

    /// <summary>Keeps pairs apart that must not collide: triggers, disabled or static pairs, and the layer matrix.</summary>
    sealed class LayerFilter(PhysicsWorld physics) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            var ca = ColliderShapes.Of(proxyA);
            var cb = ColliderShapes.Of(proxyB);
            if (ca == null || cb == null) return false;
            if (ca.isTrigger || cb.isTrigger) return false;
            var ra = ca.owner;
            var rb = cb.owner;
            if (ra == rb) return false;                                   // static-static or same body
            if ((ra == null || ra.isKinematic) && (rb == null || rb.isKinematic)) return false;
            if (!physics.collisionMatrix.Collides(ca.cachedLayer, cb.cachedLayer)) return false;
            // Most pairs whose boxes meet (a kart's box over the road's triangles, hovering on its springs)
            // do not touch: found apart here, they skip the library's far dearer contact search.
            return proxyA is not RigidBodyShape sa || proxyB is not RigidBodyShape sb || !ClearlyApart(sa, sb);
        }
    }
}
