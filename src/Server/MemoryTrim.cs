using System.Globalization;
using KartEngine;

namespace KartServer;

/// <summary>
/// Gives the memory a race took back to the system once its map has gone. Every map load allocates a few
/// megabytes of large arrays (meshes, the physics library's structures, the ray index) that die with the
/// map; left to itself the collector keeps the space they leave, fragmented, and a server's resident
/// memory grew race after race with a flat live heap. After a tick in which a scene unloaded, one full
/// compacting collection that also decommits what is free: a few tens of milliseconds once per race, at
/// the moment the room comes back and the server already does the unloading's work.
/// </summary>
public sealed class MemoryTrim : IDisposable
{
    readonly World world;
    bool due;
    string gone = "";

    /// <summary>Collections made so far.</summary>
    public int trims { get; private set; }
    /// <summary>Managed heap and memory the collector held right after the latest one, in bytes.</summary>
    public long heapBytes { get; private set; }
    public long committedBytes { get; private set; }

    public MemoryTrim(World world)
    {
        this.world = world;
        world.Scenes.sceneUnloaded += OnUnloaded;
    }

    void OnUnloaded(Scene scene)
    {
        due = true;
        gone = scene.name;
    }

    /// <summary>Call after each tick of the world; collects when a scene unloaded during it.</summary>
    public void AfterTick()
    {
        if (!due) return;
        due = false;
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        var info = GC.GetGCMemoryInfo(GCKind.FullBlocking);
        trims++;
        heapBytes = info.HeapSizeBytes;
        committedBytes = info.TotalCommittedBytes;
        double ms = System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds;
        world.Log.Info(string.Create(CultureInfo.InvariantCulture,
            $"Memory after {gone} unloaded: heap {heapBytes / 1048576.0:0.0} MiB, held {committedBytes / 1048576.0:0.0} MiB, resident {Environment.WorkingSet / 1048576.0:0} MiB ({ms:0} ms)."));
    }

    public void Dispose() => world.Scenes.sceneUnloaded -= OnUnloaded;
}
