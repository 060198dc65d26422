/*
 * Keeps an object's pose relative to its parent and derives the world pose from it on demand. Pose
 * setters store local values, converting world input through the parent, then call MarkDirty,
 * which flags the whole subtree and queues its colliders for physics. World getters and the point
 * and vector conversions call UpdateWorld first, which refreshes the ancestors before this
 * transform and caches the result until the next change. SetParent updates both ends of the
 * hierarchy link, so reparent through it.
 */
using System.Numerics;

namespace KartEngine;

/// <summary>
/// Position, rotation and scale in a hierarchy. Axes: x right, y up, z forward; a positive rotation
/// about y turns +z toward +x (System.Numerics quaternions have this convention already).
/// </summary>
public sealed class Transform : Component
{
    Vector3 localPos;
    Quaternion localRot = Quaternion.Identity;
    Vector3 localScl = Vector3.One;
    Transform? parentTransform;
    internal readonly List<Transform> children = new();

    // World pose cache, rebuilt lazily after any change up the hierarchy.
    bool worldDirty = true;
    Vector3 worldPos;
    Quaternion worldRot = Quaternion.Identity;
    Vector3 worldScl = Vector3.One;

    // Colliders on this object that the physics holds: a change of pose (own or inherited) or layer queues them for
    // the next sync, so a step looks at what moved instead of at every collider.
    internal List<Collider>? physicsColliders;

    /// <summary>Bumped on every change of this transform's world pose (own or inherited).</summary>
    public int version { get; private set; }

    /// <summary>Set on any pose change; cleared by whoever reads it.</summary>
    public bool hasChanged { get; set; }

    public Transform? parent
    {
        get => parentTransform;
        set => SetParent(value, true);
    }

    public Transform root { get { var t = this; while (t.parentTransform != null) t = t.parentTransform; return t; } }
    public int childCount => children.Count;
    public Transform GetChild(int index) => children[index];
    public IReadOnlyList<Transform> Children => children;

    public Vector3 localPosition { get => localPos; set { localPos = value; MarkDirty(); } }
    /// <summary>
    /// Normalised because the inverse conversions use the conjugate as the inverse, which holds
    /// only for unit quaternions.
    /// </summary>
    public Quaternion localRotation { get => localRot; set { localRot = Quaternion.Normalize(value); MarkDirty(); } }
    public Vector3 localScale { get => localScl; set { localScl = value; MarkDirty(); } }
    public Vector3 localEulerAngles { get => MathEx.ToEuler(localRot); set => localRotation = MathEx.Euler(value); }

    public Vector3 position
    {
        get { UpdateWorld(); return worldPos; }
        set
        {
            // With a parent at (10, 0, 0), unrotated and scaled by 2, world (14, 0, 0) is stored
            // as local (2, 0, 0).
            localPos = parentTransform == null ? value : parentTransform.InverseTransformPoint(value);
            MarkDirty();
        }
    }

    public Quaternion rotation
    {
        get { UpdateWorld(); return worldRot; }
        set
        {
            var q = Quaternion.Normalize(value);
            localRot = parentTransform == null ? q : Quaternion.Normalize(Quaternion.Inverse(parentTransform.rotation) * q);
            MarkDirty();
        }
    }

    public Vector3 eulerAngles { get => MathEx.ToEuler(rotation); set => rotation = MathEx.Euler(value); }

    /// <summary>World scale as the product of the local scales (exact without skew).</summary>
    public Vector3 lossyScale { get { UpdateWorld(); return worldScl; } }

    /// <summary>
    /// These three setters replace the whole rotation; the turn the object had about the given
    /// direction is lost.
    /// </summary>
    public Vector3 forward { get => Vector3.Transform(Vector3.UnitZ, rotation); set => rotation = MathEx.LookRotation(value, Vector3.UnitY); }
    public Vector3 right { get => Vector3.Transform(Vector3.UnitX, rotation); set => rotation = MathEx.FromToRotation(Vector3.UnitX, value) ; }
    public Vector3 up { get => Vector3.Transform(Vector3.UnitY, rotation); set => rotation = MathEx.FromToRotation(Vector3.UnitY, value); }

    /// <summary>
    /// Raises version by two, since both property setters mark the subtree; the local variant below
    /// marks it once.
    /// </summary>
    public void SetPositionAndRotation(Vector3 pos, Quaternion rot) { rotation = rot; position = pos; }
    public void SetLocalPositionAndRotation(Vector3 pos, Quaternion rot) { localPos = pos; localRot = Quaternion.Normalize(rot); MarkDirty(); }

    public Vector3 TransformPoint(Vector3 p)
    {
        UpdateWorld();
        return worldPos + Vector3.Transform(p * worldScl, worldRot);
    }

    /// <summary>
    /// Undoes TransformPoint in reverse order: translation, rotation, then scale. An axis with zero
    /// world scale comes back as 0.
    /// </summary>
    public Vector3 InverseTransformPoint(Vector3 p)
    {
        UpdateWorld();
        var local = Vector3.Transform(p - worldPos, Quaternion.Conjugate(worldRot));
        return SafeDivide(local, worldScl);
    }

    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, rotation);
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Conjugate(rotation));
    public Vector3 TransformVector(Vector3 v) { UpdateWorld(); return Vector3.Transform(v * worldScl, worldRot); }
    public Vector3 InverseTransformVector(Vector3 v) { UpdateWorld(); return SafeDivide(Vector3.Transform(v, Quaternion.Conjugate(worldRot)), worldScl); }

    public void Translate(Vector3 delta, bool worldSpace = false) => position += worldSpace ? delta : TransformDirection(delta);
    public void Rotate(Vector3 eulerDegrees, bool worldSpace = false)
    {
        var q = MathEx.Euler(eulerDegrees);
        // The right factor of a quaternion product acts first, so q on the left turns about world
        // axes and q on the right about the object's own.
        if (worldSpace) rotation = q * rotation; else localRotation = localRot * q;
    }
    /// <summary>
    /// Moves the object on a circle round the point and turns it by the same angle. From (0, 0, 1)
    /// round the origin, 90 degrees about y ends at (1, 0, 0). The axis must have a non-zero
    /// length.
    /// </summary>
    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * MathEx.Deg2Rad);
        position = point + Vector3.Transform(position - point, q);
        rotation = q * rotation;
    }

    /// <summary>Turn so that forward points at the target, keeping up as close to worldUp as it can.</summary>
    public void LookAt(Vector3 target) => LookAt(target, Vector3.UnitY);
    public void LookAt(Vector3 target, Vector3 worldUp)
    {
        var dir = target - position;
        // Closer than about a millionth of a unit there is no usable direction, so the rotation
        // stays unchanged.
        if (dir.LengthSquared() < 1e-12f) return;
        rotation = MathEx.LookRotation(dir, worldUp);
    }
    public void LookAt(Transform target) => LookAt(target.position);

    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == parentTransform) return;
        // Starts at newParent itself, so parenting to self is refused too. A cycle would keep
        // upward walks such as root from ending.
        for (var t = newParent; t != null; t = t.parentTransform)
            if (t == this) throw new InvalidOperationException("A transform cannot be parented to its own child.");
        if (newParent != null && newParent.world != world)
            throw new InvalidOperationException("A transform cannot be parented across worlds.");

        Vector3 wp = default; Quaternion wr = default; Vector3 ws = default;
        // Read before the link changes, because these getters resolve through the old parent.
        if (worldPositionStays) { wp = position; wr = rotation; ws = lossyScale; }

        bool wasActive = gameObject.activeInHierarchy;
        var oldScene = gameObject.scene;
        parentTransform?.children.Remove(this);
        parentTransform = newParent;
        newParent?.children.Add(this);
        gameObject.OnParentChanged(oldScene);

        if (worldPositionStays)
        {
            if (newParent == null) { localPos = wp; localRot = wr; localScl = ws; }
            else
            {
                // Picks local values from which UpdateWorld gives the saved pose again. Scale
                // divides per axis: world 6 under a parent of 2 becomes 3, while a zero parent
                // axis gives 0.
                localRot = Quaternion.Normalize(Quaternion.Inverse(newParent.rotation) * wr);
                localScl = SafeDivide(ws, newParent.lossyScale);
                worldDirty = true;
                localPos = newParent.InverseTransformPoint(wp);
            }
        }
        // Needed even when the local values were kept, since the new parent gives them a different
        // world pose.
        MarkDirty();
        gameObject.ActiveInHierarchyMayHaveChanged(wasActive);
    }

    public int GetSiblingIndex() => parentTransform == null ? gameObject.RootIndex() : parentTransform.children.IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        if (parentTransform == null) { gameObject.SetRootIndex(index); return; }
        var list = parentTransform.children;
        list.Remove(this);
        // The index applies after removal: moving A to 1 in A, B, C gives B, A, C. Clamping makes
        // int.MaxValue mean last.
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }
    public void SetAsFirstSibling() => SetSiblingIndex(0);
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>
    /// Descends one direct child per path segment, inactive ones included. It follows the first
    /// name match without backtracking, so a later sibling of the same name is not searched.
    /// </summary>
    public Transform? Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            foreach (var c in t.children) if (c.gameObject.name == part) { next = c; break; }
            if (next == null) return null;
            t = next;
        }
        return t;
    }

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t.parentTransform) if (t == other) return true;
        return false;
    }

    /// <summary>
    /// Has no early exit when already dirty, because version, hasChanged and the collider queue
    /// must still register the new change.
    /// </summary>
    void MarkDirty()
    {
        worldDirty = true;
        hasChanged = true;
        version++;
        if (physicsColliders != null) PhysicsWorld.CollidersMoved(physicsColliders);
        for (int i = 0; i < children.Count; i++) children[i].MarkDirty();
    }

    /// <summary>The object's layer changed: its colliders pick it up at the next sync.</summary>
    internal void LayerChanged()
    {
        if (physicsColliders != null) PhysicsWorld.CollidersMoved(physicsColliders);
    }

    void UpdateWorld()
    {
        if (!worldDirty) return;
        if (parentTransform == null) { worldPos = localPos; worldRot = localRot; worldScl = localScl; }
        else
        {
            var p = parentTransform;
            p.UpdateWorld();
            worldRot = Quaternion.Normalize(p.worldRot * localRot);
            worldScl = p.worldScl * localScl;
            // With a parent at (10, 0, 0), scaled by 2 and turned 90 degrees about y, local (0, 0,
            // 3) scales to (0, 0, 6), turns to (6, 0, 0) and lands at (16, 0, 0).
            worldPos = p.worldPos + Vector3.Transform(localPos * p.worldScl, p.worldRot);
        }
        worldDirty = false;
    }

    /// <summary>Local-to-world matrix (row-vector convention of System.Numerics).</summary>
    public Matrix4x4 localToWorldMatrix
    {
        get
        {
            UpdateWorld();
            // Row vectors apply the left factor first, so this order matches TransformPoint:
            // scale, rotate, then move.
            return Matrix4x4.CreateScale(worldScl) * Matrix4x4.CreateFromQuaternion(worldRot) * Matrix4x4.CreateTranslation(worldPos);
        }
    }

    /// <summary>
    /// A zero divisor gives 0 instead of infinity or NaN: (4, 6, 8) by (2, 0, 4) is (2, 0, 2).
    /// </summary>
    static Vector3 SafeDivide(Vector3 a, Vector3 b) => new(
        b.X == 0 ? 0 : a.X / b.X, b.Y == 0 ? 0 : a.Y / b.Y, b.Z == 0 ? 0 : a.Z / b.Z);
}
