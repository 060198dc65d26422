using System.Numerics;
using KartEngine;

namespace KartGame.Content.TestMaps;

/// <summary>
/// Two small scenes to drive karts on: a flat square with walls ("KartTestFlat") and a walled oval
/// ("KartTestTrack"). Roads carry the "Ground" layer, walls the "Border" layer; both have a
/// <see cref="TestRaceController"/> and a row of start points.
/// </summary>
public static class KartTestMaps
{
    public const string FlatMap = "KartTestFlat";
    public const string TestTrack = "KartTestTrack";

    /// <summary>Half the side of the flat square.</summary>
    public const float FlatHalfSize = 500f;
    public const float WallHeight = 4f;
    /// <summary>How far the oval's walls reach below the road.</summary>
    public const float WallFooting = 2f;

    // Oval: two straights joined by half circles around (0, ±StraightHalf).
    public const float TrackRadius = 60f;
    public const float StraightHalf = 100f;
    public const float RoadWidth = 24f;

    public static void Register(World world)
    {
        world.Scenes.Register(FlatMap, BuildFlat);
        world.Scenes.Register(TestTrack, BuildTrack);
    }

    static void BuildFlat(Scene scene)
    {
        var w = World.Current;
        Ground(w, "Ground", GridSquare(FlatHalfSize, 20));
        float s = FlatHalfSize;
        Wall(w, "Wall_N", new Vector3(0, WallHeight / 2, s), new Vector3(2 * s, WallHeight, 1), Quaternion.Identity);
        Wall(w, "Wall_S", new Vector3(0, WallHeight / 2, -s), new Vector3(2 * s, WallHeight, 1), Quaternion.Identity);
        Wall(w, "Wall_E", new Vector3(s, WallHeight / 2, 0), new Vector3(1, WallHeight, 2 * s), Quaternion.Identity);
        Wall(w, "Wall_W", new Vector3(-s, WallHeight / 2, 0), new Vector3(1, WallHeight, 2 * s), Quaternion.Identity);
        new GameObject(w, "RaceController").AddComponent<TestRaceController>();
        StartPoints(w, new Vector3(0, 0, -FlatHalfSize + 50), Vector3.UnitZ);
    }

    static void BuildTrack(Scene scene) => BuildTrackInto(scene);

    /// <summary>The oval's road, walls, race controller and start points, into the scene being built.</summary>
    public static void BuildTrackInto(Scene scene)
    {
        var w = World.Current;
        var (vertices, indices) = OvalRoad(64);
        Ground(w, "Road", (vertices, indices));

        // Walls along both edges of the road, one box per segment. They reach below the road as the maps'
        // walls do: a kart driven deep into a wall at boost speed is pushed out sideways, not down through
        // the road (which has nothing under it).
        var centre = OvalCentreLine(64);
        var wallSize = WallHeight + WallFooting;
        var wallLift = new Vector3(0, WallHeight / 2 - WallFooting / 2, 0);
        for (int i = 0; i < centre.Length; i++)
        {
            var a = centre[i];
            var b = centre[(i + 1) % centre.Length];
            var dir = Vector3.Normalize(b - a);
            var side = Vector3.Cross(Vector3.UnitY, dir); // right of travel
            float len = Vector3.Distance(a, b) + 1f;
            var rot = MathEx.LookRotation(dir, Vector3.UnitY);
            var mid = (a + b) / 2;
            Wall(w, $"Wall_Right_{i}", mid + side * (RoadWidth / 2 + 0.5f) + wallLift, new Vector3(1, wallSize, len), rot);
            Wall(w, $"Wall_Left_{i}", mid - side * (RoadWidth / 2 + 0.5f) + wallLift, new Vector3(1, wallSize, len), rot);
        }
        new GameObject(w, "RaceController").AddComponent<TestRaceController>();
        StartPoints(w, new Vector3(TrackRadius, 0, -StraightHalf + 20), Vector3.UnitZ);
    }

    /// <summary>Points along the centre of the oval, counter-clockwise seen from above, starting on the east straight.</summary>
    public static Vector3[] OvalCentreLine(int segmentsPerBend)
    {
        var points = new List<Vector3>();
        // East straight going north, north bend, west straight going south, south bend.
        points.Add(new Vector3(TrackRadius, 0, -StraightHalf));
        for (int i = 0; i <= segmentsPerBend; i++)
        {
            float a = MathF.PI * i / segmentsPerBend;
            points.Add(new Vector3(TrackRadius * MathF.Cos(a), 0, StraightHalf + TrackRadius * MathF.Sin(a)));
        }
        for (int i = 0; i < segmentsPerBend; i++)
        {
            float a = MathF.PI + MathF.PI * i / segmentsPerBend;
            points.Add(new Vector3(TrackRadius * MathF.Cos(a), 0, -StraightHalf + TrackRadius * MathF.Sin(a)));
        }
        return points.ToArray();
    }

    static (Vector3[] vertices, int[] indices) OvalRoad(int segmentsPerBend)
    {
        var centre = OvalCentreLine(segmentsPerBend);
        int n = centre.Length;
        var vertices = new Vector3[n * 2];
        for (int i = 0; i < n; i++)
        {
            var prev = centre[(i + n - 1) % n];
            var next = centre[(i + 1) % n];
            var dir = Vector3.Normalize(next - prev);
            var side = Vector3.Cross(Vector3.UnitY, dir);
            // A little wider than the road so the wheels never run off the mesh before the wall.
            vertices[2 * i] = centre[i] + side * (RoadWidth / 2 + 1f);
            vertices[2 * i + 1] = centre[i] - side * (RoadWidth / 2 + 1f);
        }
        var indices = new List<int>();
        for (int i = 0; i < n; i++)
        {
            int l0 = 2 * i, r0 = 2 * i + 1, l1 = 2 * ((i + 1) % n), r1 = 2 * ((i + 1) % n) + 1;
            AddUpTriangle(indices, vertices, l0, r0, l1);
            AddUpTriangle(indices, vertices, r0, r1, l1);
        }
        return (vertices, indices.ToArray());
    }

    /// <summary>A square grid of upward-facing triangles.</summary>
    public static (Vector3[] vertices, int[] indices) GridSquare(float halfSize, int cells)
    {
        var vertices = new Vector3[(cells + 1) * (cells + 1)];
        float step = 2 * halfSize / cells;
        for (int z = 0; z <= cells; z++)
            for (int x = 0; x <= cells; x++)
                vertices[z * (cells + 1) + x] = new Vector3(-halfSize + x * step, 0, -halfSize + z * step);
        var indices = new List<int>();
        for (int z = 0; z < cells; z++)
            for (int x = 0; x < cells; x++)
            {
                int a = z * (cells + 1) + x, b = a + 1, c = a + cells + 1, d = c + 1;
                AddUpTriangle(indices, vertices, a, b, c);
                AddUpTriangle(indices, vertices, b, d, c);
            }
        return (vertices, indices.ToArray());
    }

    // Winding chosen so the face normal points up: rays from above hit, karts rest on it.
    static void AddUpTriangle(List<int> indices, Vector3[] v, int a, int b, int c)
    {
        var n = Vector3.Cross(v[b] - v[a], v[c] - v[a]);
        if (n.Y >= 0) { indices.Add(a); indices.Add(b); indices.Add(c); }
        else { indices.Add(a); indices.Add(c); indices.Add(b); }
    }

    static void Ground(World w, string name, (Vector3[] vertices, int[] indices) mesh)
    {
        var go = new GameObject(w, name) { layer = Layers.Ground };
        go.AddComponent<MeshCollider>().SetMesh(mesh.vertices, mesh.indices);
    }

    static void Wall(World w, string name, Vector3 position, Vector3 size, Quaternion rotation)
    {
        var go = new GameObject(w, name) { layer = Layers.Border };
        go.transform.SetPositionAndRotation(position, rotation);
        go.AddComponent<BoxCollider>().size = size;
    }

    static void StartPoints(World w, Vector3 first, Vector3 forward)
    {
        var rot = MathEx.LookRotation(forward, Vector3.UnitY);
        var right = Vector3.Cross(Vector3.UnitY, forward);
        for (int i = 0; i < 8; i++)
        {
            var p = new GameObject(w, $"StartPoint_{i}");
            p.transform.SetPositionAndRotation(first + right * ((i % 2 == 0 ? -1 : 1) * 4f) - forward * (i / 2 * 8f), rot);
            p.AddComponent<KartStartPoint>();
        }
    }
}

/// <summary>A place a kart may start from.</summary>
public sealed class KartStartPoint : MonoBehaviour { }
