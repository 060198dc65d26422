using System.Numerics;

namespace KartEngine;

public enum ShadowCastingMode { Off, On }

/// <summary>
/// Base of everything the renderer draws with materials. <see cref="sharedMaterials"/> are the materials
/// as given; <see cref="materials"/> and <see cref="material"/> hand out copies owned by this renderer
/// (made on first use), so changing them does not change other objects that share the originals.
/// </summary>
public abstract class Renderer : Behaviour
{
    Material?[] shared = Array.Empty<Material?>();
    bool ownsCopies;

    public ShadowCastingMode shadowCastingMode { get; set; } = ShadowCastingMode.On;
    public bool receiveShadows { get; set; } = true;
    /// <summary>While this disc stands in for the object's shadow (<see cref="BlobShadow.standsIn"/>), nothing is cast into the sun's shadow map.</summary>
    public BlobShadow? shadowStandIn { get; set; }
    /// <summary>Whether the renderer draws into the sun's shadow map this frame.</summary>
    public bool castsIntoShadowMap => shadowCastingMode == ShadowCastingMode.On && shadowStandIn is not { standsIn: true };

    public Material?[] sharedMaterials
    {
        get => shared;
        set { shared = value ?? Array.Empty<Material?>(); ownsCopies = false; }
    }

    public Material? sharedMaterial
    {
        get => shared.Length > 0 ? shared[0] : null;
        set
        {
            if (shared.Length == 0) shared = new Material?[1];
            shared[0] = value;
        }
    }

    /// <summary>This renderer's own copies of its materials.</summary>
    public Material?[] materials
    {
        get
        {
            if (!ownsCopies)
            {
                var copies = new Material?[shared.Length];
                for (int i = 0; i < shared.Length; i++) copies[i] = shared[i] is { } m ? new Material(m) : null;
                shared = copies;
                ownsCopies = true;
            }
            return shared;
        }
        set { shared = value ?? Array.Empty<Material?>(); ownsCopies = true; }
    }

    public Material? material
    {
        get { var m = materials; return m.Length > 0 ? m[0] : null; }
        set
        {
            var m = materials;
            if (m.Length == 0) shared = new Material?[1];
            shared[0] = value;
        }
    }

    /// <summary>Box around what this renderer draws, in world space.</summary>
    public abstract Bounds bounds { get; }

    /// <summary>Drawn as part of a merged static batch rather than on its own (set by the back end's batcher).</summary>
    public bool isBatched { get; internal set; }

    protected internal override void OnEnable()
    {
        var scene = RenderScene.Of(world);
        scene.renderers.Add(this);
        if (gameObject.isStaticInHierarchy) scene.MarkStaticChanged();
    }

    protected internal override void OnDisable()
    {
        var scene = RenderScene.Of(world);
        scene.renderers.Remove(this);
        if (isBatched || gameObject.isStaticInHierarchy) scene.MarkStaticChanged();
    }
}

/// <summary>Holds the mesh a <see cref="MeshRenderer"/> on the same object draws.</summary>
public sealed class MeshFilter : Component
{
    /// <summary>The mesh itself (shared; no copy is made).</summary>
    public Mesh? mesh { get; set; }
    public Mesh? sharedMesh { get => mesh; set => mesh = value; }
}

/// <summary>
/// Draws the mesh of the <see cref="MeshFilter"/> on its object with the object's transform; sub-mesh i
/// uses material i (the last one when there are fewer materials).
/// </summary>
public sealed class MeshRenderer : Renderer
{
    MeshFilter? filter;

    public MeshFilter? meshFilter
    {
        get
        {
            if (filter == null || filter.IsDestroyed) filter = GetComponent<MeshFilter>();
            return filter;
        }
    }

    public Mesh? mesh => meshFilter?.mesh;

    public override Bounds bounds
    {
        get
        {
            var m = mesh;
            if (m == null) return new Bounds(transform.position, Vector3.Zero);
            return m.bounds.Transformed(transform.localToWorldMatrix);
        }
    }

    /// <summary>Add a mesh filter and a mesh renderer to an object (or reuse those it has).</summary>
    public static MeshRenderer Attach(GameObject go, Mesh mesh, params Material[] materials)
    {
        var f = go.GetComponent<MeshFilter>() ?? go.AddComponent<MeshFilter>();
        f.mesh = mesh;
        var r = go.GetComponent<MeshRenderer>() ?? go.AddComponent<MeshRenderer>();
        r.sharedMaterials = materials;
        return r;
    }
}
