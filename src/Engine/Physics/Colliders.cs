using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace KartEngine;

/// <summary>
/// Base of all colliders. A collider whose object or a parent carries an enabled <see cref="Rigidbody"/>
/// becomes a shape of that body (the nearest one up the hierarchy); any other collider is static.
/// A disabled collider neither collides, nor triggers, nor is hit by queries.
/// </summary>
public abstract partial class Collider : Behaviour
{
    private protected Collider() { }

    bool triggerFlag;
    PhysicsMaterial? materialRef;

    /// <summary>A trigger has no collision response; it reports overlaps through OnTriggerEnter/Stay/Exit.</summary>
    public bool isTrigger
    {
        get => triggerFlag;
        set { if (triggerFlag == value) return; triggerFlag = value; ShapeChanged(); }
    }

    /// <summary>Friction and bounciness; null means friction 0.2, bounciness 0.</summary>
    public PhysicsMaterial? material
    {
        get => materialRef;
        set { materialRef = value; ShapeChanged(); }
    }

    /// <summary>The body this collider is a shape of, or null for a static collider.</summary>
    public Rigidbody? attachedRigidbody
    {
        get
        {
            physics?.Flush();
            if (registered) return owner;
            if (IsStaticOnly) return null;
            for (var t = transform; t != null; t = t.parent)
            {
                var rb = t.gameObject.GetComponent<Rigidbody>();
                if (rb != null && rb.isActiveAndEnabled) return rb;
            }
            return null;
        }
    }

    // ---- state kept by PhysicsWorld ----
    internal PhysicsWorld? physics;
    internal int id;                    // unique within the physics world, > 0 once registered
    internal int listIndex = -1;        // position in PhysicsWorld.colliders
    internal bool registered;           // its shapes live in the simulation
    internal bool pendingSync;          // queued for (re)building
    internal Rigidbody? owner;          // null for static
    internal JBody? staticBody;         // own body of a static collider
    internal readonly List<RigidBodyShape> shapes = new(1);
    internal int cachedLayer;
    internal int staticTriggerSlot = -1;   // index in the physics world's static trigger list, for its cached box
    internal bool inRayIndex;           // its shapes are in the physics world's static ray index
    internal int syncedVersion;         // transform version the shapes were built or last checked at
    internal bool syncQueued;           // in the physics world's list of colliders to look at in the next sync
    internal Vector3 bakedPosition;     // pose relative to the owner's transform (or world pose when static)
    internal Quaternion bakedRotation = Quaternion.Identity;
    internal Vector3 bakedScale = Vector3.One;

    /// <summary>Mesh colliders cannot be moved by a body; they always stay static.</summary>
    internal virtual bool IsStaticOnly => false;

    /// <summary>Volume and centre (in the collider's own frame, scale applied) used for the body's mass.</summary>
    internal abstract (float volume, Vector3 center) MassProperties(Vector3 scale);

    /// <summary>
    /// Build this collider's shapes. <paramref name="translation"/> and <paramref name="rotation"/> place
    /// the collider's frame in the frame of the simulated body that will hold the shapes.
    /// </summary>
    internal abstract void BuildShapes(List<RigidBodyShape> into, Vector3 translation, Quaternion rotation, Vector3 scale);

    /// <summary>Called by setters of the shape's own data.</summary>
    protected void ShapeChanged() => physics?.ColliderChanged(this);

    protected internal sealed override void OnEnable()
    {
        physics = world.Physics;
        physics.ColliderChanged(this);
    }

    protected internal sealed override void OnDisable() => physics?.ColliderChanged(this);

    /// <summary>Wrap a shape so it sits at an offset and turn inside its body.</summary>
    internal static RigidBodyShape Place(RigidBodyShape inner, Collider c, Vector3 translation, Quaternion rotation)
        => new TransformedColliderShape(c, inner, translation, JMatrix.CreateFromQuaternion(rotation)) { localRotation = rotation };

    internal static Vector3 Abs(Vector3 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y), MathF.Abs(v.Z));
}

/// <summary>A box: <see cref="center"/> and full <see cref="size"/> in the object's local space (scaled by it).</summary>
public sealed class BoxCollider : Collider
{
    Vector3 centerValue;
    Vector3 sizeValue = Vector3.One;

    public Vector3 center { get => centerValue; set { if (centerValue == value) return; centerValue = value; ShapeChanged(); } }
    public Vector3 size { get => sizeValue; set { if (sizeValue == value) return; sizeValue = value; ShapeChanged(); } }

    internal override (float volume, Vector3 center) MassProperties(Vector3 scale)
    {
        var s = Abs(sizeValue * scale);
        return (s.X * s.Y * s.Z, centerValue * scale);
    }

    internal override void BuildShapes(List<RigidBodyShape> into, Vector3 translation, Quaternion rotation, Vector3 scale)
    {
        var s = Vector3.Max(Abs(sizeValue * scale), new Vector3(1e-4f));
        var offset = translation + Vector3.Transform(centerValue * scale, rotation);
        bool plain = offset.LengthSquared() <= 1e-12f && MathF.Abs(rotation.W) >= 1f - 1e-7f;
        if (plain) into.Add(new BoxColliderShape(this, s));
        else into.Add(Place(new BoxShape(s), this, offset, rotation));
    }
}

/// <summary>A sphere: <see cref="center"/> and <see cref="radius"/> in local space, scaled by the largest axis.</summary>
public sealed class SphereCollider : Collider
{
    Vector3 centerValue;
    float radiusValue = 0.5f;

    public Vector3 center { get => centerValue; set { if (centerValue == value) return; centerValue = value; ShapeChanged(); } }
    public float radius { get => radiusValue; set { if (radiusValue == value) return; radiusValue = value; ShapeChanged(); } }

    float ScaledRadius(Vector3 scale)
    {
        var a = Abs(scale);
        return MathF.Max(1e-4f, MathF.Abs(radiusValue) * MathF.Max(a.X, MathF.Max(a.Y, a.Z)));
    }

    internal override (float volume, Vector3 center) MassProperties(Vector3 scale)
    {
        float r = ScaledRadius(scale);
        return (4f / 3f * MathF.PI * r * r * r, centerValue * scale);
    }

    internal override void BuildShapes(List<RigidBodyShape> into, Vector3 translation, Quaternion rotation, Vector3 scale)
    {
        float r = ScaledRadius(scale);
        var offset = translation + Vector3.Transform(centerValue * scale, rotation);
        if (offset.LengthSquared() <= 1e-12f) into.Add(new SphereColliderShape(this, r));
        else into.Add(Place(new SphereShape(r), this, offset, Quaternion.Identity));
    }
}

/// <summary>
/// Static triangle mesh for roads and walls, in the object's local space (scaled by it). It is always
/// static, even under a <see cref="Rigidbody"/>. A triangle (a, b, c) collides and is hit by rays on the
/// side its normal (b − a) × (c − a) points to; from the back it is passed through.
/// </summary>
public sealed class MeshCollider : Collider
{
    Vector3[] vertexData = Array.Empty<Vector3>();
    int[] indexData = Array.Empty<int>();

    public ReadOnlySpan<Vector3> vertices => vertexData;
    public ReadOnlySpan<int> triangles => indexData;
    public int triangleCount => indexData.Length / 3;

    /// <summary>Copy a mesh in: vertices and three indices per triangle. Degenerate triangles are dropped.</summary>
    public void SetMesh(ReadOnlySpan<Vector3> meshVertices, ReadOnlySpan<int> meshIndices)
    {
        if (meshIndices.Length % 3 != 0) throw new ArgumentException("Indices come in threes, one triple per triangle.", nameof(meshIndices));
        foreach (int i in meshIndices)
            if ((uint)i >= (uint)meshVertices.Length) throw new ArgumentOutOfRangeException(nameof(meshIndices), $"Index {i} is outside the {meshVertices.Length} vertices.");
        vertexData = meshVertices.ToArray();
        indexData = meshIndices.ToArray();
        ShapeChanged();
    }

    internal override bool IsStaticOnly => true;

    internal override (float volume, Vector3 center) MassProperties(Vector3 scale) => (0f, Vector3.Zero);

    internal override void BuildShapes(List<RigidBodyShape> into, Vector3 translation, Quaternion rotation, Vector3 scale)
    {
        if (indexData.Length == 0) return;
        // The static body sits at the object's pose; scale (and a mirror, which flips winding) is baked in.
        var v = new Vector3[vertexData.Length];
        for (int i = 0; i < v.Length; i++) v[i] = translation + Vector3.Transform(vertexData[i] * scale, rotation);
        bool mirrored = scale.X * scale.Y * scale.Z < 0;
        int[] idx = indexData;
        if (mirrored)
        {
            idx = (int[])indexData.Clone();
            for (int i = 0; i < idx.Length; i += 3) (idx[i + 1], idx[i + 2]) = (idx[i + 2], idx[i + 1]);
        }
        TriangleMesh mesh;
        try { mesh = TriangleMesh.Create<Vector3>(v, idx, true); }
        catch (Exception e)
        {
            world.Log.Error($"MeshCollider on {name}: mesh rejected ({e.Message})");
            return;
        }
        int n = mesh.Indices.Length;
        for (int i = 0; i < n; i++) into.Add(new TriangleColliderShape(this, mesh, i));
    }
}

/// <summary>Shapes that know their collider: how filters and queries map a proxy back to game objects.</summary>
internal interface IColliderShape
{
    Collider Collider { get; }
}

internal static class ColliderShapes
{
    /// <summary>
    /// The collider of a proxy that is one of our shapes, else null: the same as a cast to
    /// <see cref="IColliderShape"/>, but by the sealed classes first, each a single type compare. The
    /// library's filters ask it for every pair of every step, where the interface cast showed.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public static Collider? Of(Jitter2.Collision.IDynamicTreeProxy proxy) => proxy switch
    {
        TriangleColliderShape t => t.Collider,
        BoxColliderShape b => b.Collider,
        SphereColliderShape s => s.Collider,
        TransformedColliderShape x => x.Collider,
        IColliderShape other => other.Collider,
        _ => null,
    };

    /// <summary>
    /// Which shapes may ever form a contact pair, fixed when the shapes are built: <see cref="Static"/>
    /// for a static solid, <see cref="Trigger"/> for any trigger, else a number of its body's own. Two
    /// shapes can touch when neither is a trigger and their groups differ. The library's pair filter asks
    /// for every potential pair of every step; this reads the proxies it has in hand already, not their
    /// colliders and bodies.
    /// </summary>
    public const int Static = 0, Trigger = -1;

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public static bool TryGroupOf(Jitter2.Collision.IDynamicTreeProxy proxy, out int group)
    {
        switch (proxy)
        {
            case TriangleColliderShape t: group = t.pairGroup; return true;
            case BoxColliderShape b: group = b.pairGroup; return true;
            case TransformedColliderShape x: group = x.pairGroup; return true;
            case SphereColliderShape s: group = s.pairGroup; return true;
            default: group = 0; return false;
        }
    }

    public static void SetGroup(List<RigidBodyShape> shapes, int group)
    {
        foreach (var shape in shapes)
        {
            switch (shape)
            {
                case TriangleColliderShape t: t.pairGroup = group; break;
                case BoxColliderShape b: b.pairGroup = group; break;
                case TransformedColliderShape x: x.pairGroup = group; break;
                case SphereColliderShape s: s.pairGroup = group; break;
            }
        }
    }
}

internal sealed class BoxColliderShape(Collider collider, JVector size) : BoxShape(size), IColliderShape
{
    public Collider Collider => collider;
    internal int pairGroup;
    // The pair filter's box of this shape at the body pose it was last asked for.
    internal PhysicsWorld.OrientedBox box;
    internal Vector3 boxPosition;
    internal Quaternion boxRotation;
    internal bool boxKnown;
}

internal sealed class SphereColliderShape(Collider collider, float radius) : SphereShape(radius), IColliderShape
{
    public Collider Collider => collider;
    internal int pairGroup;
}

internal sealed class TriangleColliderShape(Collider collider, TriangleMesh mesh, int index) : TriangleShape(mesh, index), IColliderShape
{
    public Collider Collider => collider;
    internal int pairGroup;
}

internal sealed class TransformedColliderShape(Collider collider, RigidBodyShape inner, JVector translation, JMatrix transform)
    : TransformedShape(inner, translation, transform), IColliderShape
{
    public Collider Collider => collider;
    internal int pairGroup;
    /// <summary>The turn of the inner shape inside its body, kept for the quick box test of triggers.</summary>
    public Quaternion localRotation { get; init; } = Quaternion.Identity;
}
