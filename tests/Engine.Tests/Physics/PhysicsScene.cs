using System.Numerics;

namespace KartEngine.Tests.PhysicsTests;

/// <summary>A world with helpers to build grounds, boxes and recorders for the physics tests.</summary>
sealed class PhysicsScene : IDisposable
{
    public readonly World World = new("physics-test", seed: 1);

    public void Dispose() => World.Dispose();

    public PhysicsWorld Physics => World.Physics;

    /// <summary>Steps so far (the one running inside a tick).</summary>
    public long Step => World.Clock.fixedStepCount;

    /// <summary>One tick = one physics step of 0.02 s.</summary>
    public void Tick(int steps = 1)
    {
        for (int i = 0; i < steps; i++) World.Tick(0.02f);
    }

    /// <summary>A flat grid of up-facing triangles at y = 0, cells of 1 m, from -half to +half on x and z.</summary>
    public MeshCollider Ground(int half = 10, int layer = Layers.Ground, string name = "ground")
    {
        var go = new GameObject(World, name) { layer = layer };
        var mc = go.AddComponent<MeshCollider>();
        var (v, i) = GridMesh(half);
        mc.SetMesh(v, i);
        return mc;
    }

    public static (Vector3[] vertices, int[] indices) GridMesh(int half, float cell = 1f)
    {
        int n = 2 * half;
        var v = new List<Vector3>();
        for (int x = 0; x <= n; x++)
            for (int z = 0; z <= n; z++)
                v.Add(new Vector3((x - half) * cell, 0, (z - half) * cell));
        var idx = new List<int>();
        int Id(int x, int z) => x * (n + 1) + z;
        for (int x = 0; x < n; x++)
            for (int z = 0; z < n; z++)
            {
                // (b - a) x (c - a) points up for both triangles.
                idx.AddRange(new[] { Id(x, z), Id(x, z + 1), Id(x + 1, z) });
                idx.AddRange(new[] { Id(x + 1, z), Id(x, z + 1), Id(x + 1, z + 1) });
            }
        return (v.ToArray(), idx.ToArray());
    }

    public BoxCollider StaticBox(string name, Vector3 position, Vector3 size, int layer = Layers.Default, bool trigger = false)
    {
        var go = new GameObject(World, name) { layer = layer };
        go.transform.position = position;
        var box = go.AddComponent<BoxCollider>();
        box.size = size;
        box.isTrigger = trigger;
        return box;
    }

    public Rigidbody Body(string name, Vector3 position, Vector3 size, float mass = 100f, bool kinematic = false,
        bool gravity = true, int layer = Layers.Car, bool trigger = false)
    {
        var go = new GameObject(World, name) { layer = layer };
        go.transform.position = position;
        var box = go.AddComponent<BoxCollider>();
        box.size = size;
        box.isTrigger = trigger;
        var rb = go.AddComponent<Rigidbody>();
        rb.mass = mass;
        rb.isKinematic = kinematic;
        rb.useGravity = gravity;
        return rb;
    }
}

/// <summary>Writes every trigger call it receives as "Enter other@step".</summary>
sealed class TriggerLog : MonoBehaviour
{
    public readonly List<string> Lines = new();
    long Step => world.Clock.fixedStepCount;
    protected internal override void OnTriggerEnter(Collider other) => Lines.Add($"Enter {other.name}@{Step}");
    protected internal override void OnTriggerStay(Collider other) => Lines.Add($"Stay {other.name}@{Step}");
    protected internal override void OnTriggerExit(Collider other) => Lines.Add($"Exit {other.name}@{Step}");

    public IEnumerable<string> Of(string kind) => Lines.Where(l => l.StartsWith(kind + " ", StringComparison.Ordinal));
}

/// <summary>Runs a callback in every FixedUpdate, with the step number.</summary>
sealed class StepHook : MonoBehaviour
{
    public Action<long>? OnStep;
    protected internal override void FixedUpdate() => OnStep?.Invoke(world.Clock.fixedStepCount);
}
