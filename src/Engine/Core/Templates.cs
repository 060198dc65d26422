using System.Numerics;

namespace KartEngine;

/// <summary>
/// Object templates by path ("Item/Spawner_Base"): builder functions that make an object tree in code.
/// Every object a builder makes wakes only after the builder returns and the pose is set.
/// </summary>
public sealed class Templates
{
    readonly World world;
    readonly Dictionary<string, Func<World, GameObject>> builders = new(StringComparer.Ordinal);

    internal Templates(World world) => this.world = world;

    public void Register(string path, Func<World, GameObject> build) => builders[path] = build;
    public bool Contains(string path) => builders.ContainsKey(path);
    public IEnumerable<string> Paths => builders.Keys;

    public GameObject Instantiate(string path) => Instantiate(path, Vector3.Zero, Quaternion.Identity, null);

    public GameObject Instantiate(string path, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        if (!TryInstantiate(path, position, rotation, parent, out var go))
            throw new KeyNotFoundException($"No object template at path '{path}'.");
        return go!;
    }

    /// <summary>Like <see cref="Instantiate(string, Vector3, Quaternion, Transform?)"/>, but logs and returns false for an unknown path.</summary>
    public bool TryInstantiate(string path, Vector3 position, Quaternion rotation, Transform? parent, out GameObject? result)
    {
        result = null;
        if (!builders.TryGetValue(path, out var build))
        {
            world.Log.Error($"No object template at path '{path}'.");
            return false;
        }
        using (world.Enter())
        using (world.DeferActivation())
        {
            var go = build(world);
            go.templatePath = path;
            if (parent != null) go.transform.SetParent(parent, false);
            go.transform.SetPositionAndRotation(position, rotation);
            result = go;
        }
        return true;
    }
}
