using System.Numerics;
using KartEngine;

namespace KartGame;

/// <summary>One point of a skid-mark strip.</summary>
public struct CarMarkSection
{
    public Vector3 Pos;
    public Vector3 Normal;
    public Vector4 Tangent;
    public Vector3 Posl;
    public Vector3 Posr;
    public Color32 Colour;
    /// <summary>Slot of the previous point of the same strip, -1 for a strip start.</summary>
    public int LastIndex;
}

/// <summary>
/// Every skid mark of the scene in one mesh: a fixed ring of sections, each written in place as a quad
/// from the previous point of its strip. One per scene, at the origin.
/// </summary>
public class CarSkidmarks : MonoBehaviour
{
    public const int MAX_MARKS = 2048;
    public const float MARK_WIDTH = 0.35f;
    public const float GROUND_OFFSET = 0.02f;
    public const float MIN_DISTANCE = 0.25f;
    public const float MIN_SQR_DISTANCE = MIN_DISTANCE * MIN_DISTANCE;
    /// <summary>A gap whose square is above this starts a new strip.</summary>
    public const float MAX_SQR_DISTANCE = 1.25f;

    /// <summary>The skid-mark mesh of the current world.</summary>
    public static CarSkidmarks? instance => World.CurrentOrNull?.GetService<CarSkidmarks>();

    public Material? skidmarksMaterial;
    public CarMarkSection[] skidmarks = Array.Empty<CarMarkSection>();
    public int markIndex;
    public Mesh? marksMesh;
    public Vector3[] vertices = Array.Empty<Vector3>();
    public Vector3[] normals = Array.Empty<Vector3>();
    public Vector4[] tangents = Array.Empty<Vector4>();
    public Color32[] colors = Array.Empty<Color32>();
    public Vector2[] uvs = Array.Empty<Vector2>();
    public int[] triangles = Array.Empty<int>();
    public bool meshUpdated;
    public bool haveSetBounds;
    public Color32 black = new(0, 0, 0, 255);

    MeshRenderer? meshRenderer;

    protected override void Awake()
    {
        if (transform.position.LengthSquared() >= 1e-10f)
        {
            world.Log.Warning("CarSkidmarks transform must be at 0,0,0. Setting it to zero now.");
            transform.position = Vector3.Zero;
            transform.rotation = Quaternion.Identity;
        }
        if (world.GetService<CarSkidmarks>() is not { } current || !current.IsAlive()) world.SetService(this);

        skidmarks = new CarMarkSection[MAX_MARKS];
        vertices = new Vector3[MAX_MARKS * 4];
        normals = new Vector3[MAX_MARKS * 4];
        tangents = new Vector4[MAX_MARKS * 4];
        colors = new Color32[MAX_MARKS * 4];
        uvs = new Vector2[MAX_MARKS * 4];
        triangles = new int[MAX_MARKS * 6];

        var filter = GetComponent<MeshFilter>() ?? gameObject.AddComponent<MeshFilter>();
        meshRenderer = GetComponent<MeshRenderer>() ?? gameObject.AddComponent<MeshRenderer>();
        marksMesh = new Mesh("Skidmarks");
        marksMesh.MarkDynamic();
        filter.mesh = marksMesh;
        meshRenderer.shadowCastingMode = ShadowCastingMode.Off;
        meshRenderer.receiveShadows = false;
        skidmarksMaterial ??= CreateDefaultMaterial();
        meshRenderer.sharedMaterial = skidmarksMaterial;
    }

    protected override void OnDestroy()
    {
        if (world.GetService<CarSkidmarks>() == this) world.RemoveService<CarSkidmarks>();
    }

    /// <summary>Dark, soft-edged marks: vertex alpha over an unlit material.</summary>
    public static Material CreateDefaultMaterial() => new(new Color(0.07f, 0.07f, 0.08f, 0.62f), Shader.Unlit, "Skidmarks")
    {
        transparent = true,
        doubleSided = true,
        renderQueue = 10,
    };

    /// <summary>
    /// Adds a mark point; returns the slot to pass as <paramref name="lastIndex"/> next time, or -1 when
    /// nothing was added.
    /// </summary>
    public int AddSkidMark(Vector3 pos, Vector3 normal, float opacity, int lastIndex)
    {
        if (skidmarks.Length == 0) return -1;
        if (opacity > 1f) opacity = 1f;
        else if (opacity < 0f) return -1;
        var colour = black;
        colour.a = (byte)(opacity * 255f);
        if (colour.a == 0) return -1;

        var p = pos + normal * GROUND_OFFSET;
        var d = Vector3.Zero;
        if (lastIndex >= MAX_MARKS) lastIndex = -1;
        if (lastIndex >= 0)
        {
            d = p - skidmarks[lastIndex].Pos;
            float sq = d.LengthSquared();
            if (sq < MIN_SQR_DISTANCE) return lastIndex;
            if (sq > MAX_SQR_DISTANCE) lastIndex = -1;
        }

        int slot = markIndex;
        ref var cur = ref skidmarks[slot];
        cur.Pos = p;
        cur.Normal = normal;
        cur.Colour = colour;
        cur.LastIndex = lastIndex;
        if (lastIndex >= 0)
        {
            var x = Vector3.Cross(d, normal);
            float xl = x.Length();
            x = xl <= 0.00001f ? Vector3.Zero : x / xl;
            var half = x * (MARK_WIDTH * 0.5f);
            cur.Posl = p + half;
            cur.Posr = p - half;
            cur.Tangent = new Vector4(x, 1f);
            ref var last = ref skidmarks[lastIndex];
            if (last.LastIndex == -1)
            {
                // A strip start has no direction of its own: it takes this segment's, at its own point.
                last.Tangent = cur.Tangent;
                last.Posl = last.Pos + half;
                last.Posr = last.Pos - half;
            }
        }
        else
        {
            cur.Posl = cur.Posr = p;
            cur.Tangent = Vector4.Zero;
        }

        UpdateSkidmarksMesh(slot);
        // Every point takes a slot of its own, strip starts included: the wheels of every kart write into
        // the one ring in turn, so a slot handed back would be taken by another wheel's point.
        markIndex = (markIndex + 1) % MAX_MARKS;
        return slot;
    }

    /// <summary>Writes the quad from slot i's previous point to slot i.</summary>
    void UpdateSkidmarksMesh(int i)
    {
        ref var c = ref skidmarks[i];
        if (c.LastIndex == -1)
        {
            // An old quad of this slot belongs to a point that is gone.
            int tri = i * 6;
            for (int k = 0; k < 6; k++) triangles[tri + k] = 0;
            meshUpdated = true;
            return;
        }
        ref var l = ref skidmarks[c.LastIndex];
        int v = i * 4;
        vertices[v] = l.Posl; vertices[v + 1] = l.Posr; vertices[v + 2] = c.Posl; vertices[v + 3] = c.Posr;
        normals[v] = l.Normal; normals[v + 1] = l.Normal; normals[v + 2] = c.Normal; normals[v + 3] = c.Normal;
        tangents[v] = l.Tangent; tangents[v + 1] = l.Tangent; tangents[v + 2] = c.Tangent; tangents[v + 3] = c.Tangent;
        colors[v] = l.Colour; colors[v + 1] = l.Colour; colors[v + 2] = c.Colour; colors[v + 3] = c.Colour;
        uvs[v] = new Vector2(0, 0); uvs[v + 1] = new Vector2(1, 0); uvs[v + 2] = new Vector2(0, 1); uvs[v + 3] = new Vector2(1, 1);
        int t = i * 6;
        triangles[t] = v; triangles[t + 1] = v + 2; triangles[t + 2] = v + 1;
        triangles[t + 3] = v + 2; triangles[t + 4] = v + 3; triangles[t + 5] = v + 1;
        meshUpdated = true;
    }

    protected override void LateUpdate() => RefreshMesh();

    /// <summary>Copies the arrays into the mesh when marks changed (at most once per frame).</summary>
    public void RefreshMesh()
    {
        if (!meshUpdated || marksMesh == null) return;
        meshUpdated = false;
        marksMesh.SetVertices(vertices);
        marksMesh.SetNormals(normals);
        marksMesh.SetTangents(tangents);
        marksMesh.SetTriangles(triangles.AsSpan(), 0);
        marksMesh.SetColors(colors);
        marksMesh.SetUVs(uvs);
        if (!haveSetBounds)
        {
            marksMesh.bounds = new Bounds(Vector3.Zero, new Vector3(10000f));
            haveSetBounds = true;
        }
        if (GetComponent<MeshFilter>() is { } filter) filter.mesh = marksMesh;
    }
}

/// <summary>The skid-mark emitter of one wheel; it keeps the slot of its last point.</summary>
public class CarSkidNotifier : MonoBehaviour
{
    public int currentSkidIndex = -1;

    public void NotifierWheelSkid(Vector3 hitPoint, Vector3 hitNormal)
    {
        var marks = world.GetService<CarSkidmarks>();
        if (marks == null || !marks.IsAlive()) return;
        currentSkidIndex = marks.AddSkidMark(hitPoint, hitNormal, 1f, currentSkidIndex);
    }
}
