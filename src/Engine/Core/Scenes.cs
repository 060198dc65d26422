/*
 * Runs scene loads and unloads for one world through registered builder functions. Asynchronous
 * requests wait in a queue, and ProcessOperations works on one at a time: a load passes through
 * Begin and then StepBuild until its enumerator ends, while an unload finishes in one call.
 * LoadScene drives the same two steps directly, without the queue. While builder code runs,
 * buildTarget directs new roots into the scene being built and the world's deferCollector gathers
 * objects in the operation's Built list, which is activated when the build ends.
 */
using System.Collections;

namespace KartEngine;

public enum LoadSceneMode { Single, Additive }

/// <summary>A load or unload in progress; yield it from a routine to wait for it.</summary>
public class AsyncOperation
{
    public bool isDone { get; internal set; }
    public float progress { get; internal set; }
    public event Action<AsyncOperation>? completed;
    /// <summary>
    /// Progress and isDone are set before the event, so handlers see a finished operation.
    /// </summary>
    internal void Complete() { progress = 1; isDone = true; completed?.Invoke(this); }
}

/// <summary>A loaded scene: its name and root objects.</summary>
public sealed class Scene
{
    internal readonly List<GameObject> roots = new();
    public string name { get; }
    public bool isLoaded { get; internal set; }
    /// <summary>The scene of objects that survive loads.</summary>
    public bool isPersistent { get; }
    internal Scene(string name, bool persistent) { this.name = name; isPersistent = persistent; }
    /// <summary>
    /// Returns a copy, so a caller can destroy or move roots while going through it.
    /// </summary>
    public IReadOnlyList<GameObject> GetRootGameObjects() => roots.ToArray();
    public int rootCount => roots.Count;
    public override string ToString() => name;
}

/// <summary>
/// Builds a scene's objects. A builder that returns an enumerator is resumed once per frame, so a large
/// scene can spread its work; one that returns null is done at once.
/// </summary>
public delegate IEnumerator? SceneBuilder(Scene scene);

/// <summary>Scenes of one world: builders registered by name, loads and unloads run in the background.</summary>
public sealed class SceneManager
{
    readonly World world;
    readonly Dictionary<string, SceneBuilder> builders = new(StringComparer.Ordinal);
    /// <summary>
    /// The persistent scene is kept out of this list, so Single loads, unloads by name and
    /// SetActiveScene don't reach it.
    /// </summary>
    readonly List<Scene> loaded = new();
    readonly Queue<PendingOp> queue = new();
    PendingOp? currentOp;
    /// <summary>
    /// Set only while a builder is running and restored after each step, so objects made by other
    /// code between the steps of a long build go to the active scene.
    /// </summary>
    Scene? buildTarget;

    public Scene persistentScene { get; }
    /// <summary>Where new root objects go outside a build.</summary>
    public Scene activeScene { get; private set; }

    public event Action<Scene, LoadSceneMode>? sceneLoaded;
    public event Action<Scene>? sceneUnloaded;

    internal SceneManager(World world)
    {
        this.world = world;
        persistentScene = new Scene("DontDestroyOnLoad", true) { isLoaded = true };
        activeScene = new Scene("Untitled", false) { isLoaded = true };
        loaded.Add(activeScene);
    }

    public void Register(string name, SceneBuilder builder) => builders[name] = builder;
    /// <summary>
    /// Wraps a plain action as a builder that returns null, so the load has no further steps.
    /// Registering a name again replaces its builder.
    /// </summary>
    public void Register(string name, Action<Scene> build) => builders[name] = s => { build(s); return null; };
    public bool IsRegistered(string name) => builders.ContainsKey(name);
    public IEnumerable<string> RegisteredNames => builders.Keys;

    public IReadOnlyList<Scene> LoadedScenes => loaded;
    public int sceneCount => loaded.Count;
    public Scene? GetSceneByName(string name) => loaded.Find(s => s.name == name);
    public bool IsLoaded(string name) => GetSceneByName(name) != null;

    public void SetActiveScene(Scene scene) { if (loaded.Contains(scene)) activeScene = scene; }

    public void DontDestroyOnLoad(GameObject go)
    {
        // The whole tree moves even when a child is passed, because scene membership is held by
        // the root.
        var root = go.transform.root.gameObject;
        MoveRoot(root, persistentScene);
    }

    /// <summary>Start loading; the build begins on the next frame and may spread over several.</summary>
    public AsyncOperation LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        var op = new PendingOp(name, mode, unload: false);
        if (!builders.ContainsKey(name))
        {
            world.Log.Error($"Scene '{name}' couldn't be loaded because it has not been registered.");
            // The operation comes back already done, so a caller waiting on isDone doesn't hang.
            op.Op.Complete();
            return op.Op;
        }
        queue.Enqueue(op);
        return op.Op;
    }

    public AsyncOperation UnloadSceneAsync(string name)
    {
        // The name is looked up when the operation's turn comes, so an unload may be queued behind
        // the load of the same scene. The mode plays no part in an unload.
        var op = new PendingOp(name, LoadSceneMode.Additive, unload: true);
        queue.Enqueue(op);
        return op.Op;
    }

    /// <summary>Load and build at once, outside the background queue (tests and start-up).</summary>
    public Scene LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        // Runs the enumerator to its end in one go. Values it yields are ignored, so a builder
        // can't wait for a later frame here.
        var op = new PendingOp(name, mode, false);
        Begin(op);
        while (!op.Op.isDone) StepBuild(op);
        return op.Scene!;
    }

    internal void AdoptRoot(GameObject go, Scene? preferred = null)
    {
        // A child taken out of its parent stays in the parent's scene.
        var target = preferred != null && preferred.isLoaded ? preferred : buildTarget ?? activeScene;
        go.rootScene = target;
        target.roots.Add(go);
    }

    void MoveRoot(GameObject root, Scene to)
    {
        if (root.rootScene == to) return;
        root.rootScene?.roots.Remove(root);
        root.rootScene = to;
        to.roots.Add(root);
    }

    internal void ProcessOperations()
    {
        // Begin is called once, as a load leaves the queue. The first StepBuild follows in the
        // same call, so a builder that returned null completes on that frame.
        if (currentOp == null && queue.Count > 0) { currentOp = queue.Dequeue(); if (!currentOp.Unload && !Begin(currentOp)) currentOp = null; }
        if (currentOp == null) return;
        if (currentOp.Unload) { DoUnload(currentOp); currentOp = null; return; }
        StepBuild(currentOp);
        if (currentOp.Op.isDone) currentOp = null;
    }

    bool Begin(PendingOp op)
    {
        if (!builders.TryGetValue(op.Name, out var builder))
        {
            world.Log.Error($"Scene '{op.Name}' couldn't be loaded because it has not been registered.");
            op.Op.Complete();
            return false;
        }
        if (op.Mode == LoadSceneMode.Single)
            foreach (var s in loaded.ToArray()) UnloadNow(s);
        var scene = new Scene(op.Name, false);
        // The scene is listed before it is built, with isLoaded still false until StepBuild
        // finishes.
        loaded.Add(scene);
        op.Scene = scene;
        if (op.Mode == LoadSceneMode.Single || activeScene == null || !loaded.Contains(activeScene)) activeScene = scene;
        // The previous values are saved so that a builder which itself calls LoadScene gets its
        // own target and collector back afterwards.
        var prev = buildTarget; buildTarget = scene;
        var prevCollector = world.deferCollector; world.deferCollector = op.Built;
        try { op.Steps = builder(scene); }
        catch (Exception e) { world.Log.Error($"Scene '{op.Name}' build failed: {e}"); op.Steps = null; }
        finally { buildTarget = prev; world.deferCollector = prevCollector; }
        return true;
    }

    void StepBuild(PendingOp op)
    {
        var scene = op.Scene!;
        if (op.Steps != null)
        {
            var prev = buildTarget; buildTarget = scene;
            var prevCollector = world.deferCollector; world.deferCollector = op.Built;
            bool more;
            // One step per call. An exception ends the enumeration as if the builder had finished,
            // and finally restores the outer target and collector either way.
            try { more = op.Steps.MoveNext(); }
            catch (Exception e) { world.Log.Error($"Scene '{op.Name}' build failed: {e}"); more = false; }
            finally { buildTarget = prev; world.deferCollector = prevCollector; }
            // The number of steps isn't known, so progress rises by 0.1 a step and stops at 0.9;
            // Complete sets it to 1.
            op.Op.progress = Math.Min(0.9f, op.Op.progress + 0.1f);
            if (more) return;
        }
        // The scene counts as loaded before its objects are activated, so code that runs on
        // activation sees isLoaded as true. The operation's completed handlers then run ahead of
        // sceneLoaded.
        scene.isLoaded = true;
        world.ActivateDeferred(op.Built);
        op.Op.Complete();
        sceneLoaded?.Invoke(scene, op.Mode);
    }

    void DoUnload(PendingOp op)
    {
        var scene = GetSceneByName(op.Name);
        if (scene == null) world.Log.Warning($"Scene '{op.Name}' is not loaded; nothing to unload.");
        else UnloadNow(scene);
        // Completes even when the scene wasn't found, so waiting callers are released.
        op.Op.Complete();
    }

    void UnloadNow(Scene scene)
    {
        // Works on a copy because destroying objects can change the root list, and tests each root
        // again because destroying one may already have destroyed another.
        foreach (var root in scene.roots.ToArray()) if (!root.destroyed) world.DestroyObjectNow(root);
        scene.roots.Clear();
        scene.isLoaded = false;
        loaded.Remove(scene);
        // The most recently added remaining scene takes over. If none is left, an empty one is
        // made, so activeScene keeps pointing at a listed scene for new roots.
        if (activeScene == scene)
            activeScene = loaded.Count > 0 ? loaded[^1] : AddEmptyScene();
        sceneUnloaded?.Invoke(scene);
    }

    Scene AddEmptyScene()
    {
        var s = new Scene("Untitled", false) { isLoaded = true };
        loaded.Add(s);
        return s;
    }

    /// <summary>
    /// Carries one request from queue to completion. Callers receive only Op; Scene and Steps are
    /// filled in by Begin.
    /// </summary>
    sealed class PendingOp(string name, LoadSceneMode mode, bool unload)
    {
        public string Name { get; } = name;
        public LoadSceneMode Mode { get; } = mode;
        public bool Unload { get; } = unload;
        public AsyncOperation Op { get; } = new();
        public Scene? Scene;
        public IEnumerator? Steps;
        /// <summary>
        /// Shared by all steps of one build, so objects made on different frames are activated
        /// together at the end.
        /// </summary>
        public readonly List<GameObject> Built = new();
    }
}
