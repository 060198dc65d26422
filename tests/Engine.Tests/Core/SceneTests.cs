/*
 * Checks how scenes are built, replaced and unloaded. MakeWorld registers one scene that is built
 * in a single call and one whose builder is a coroutine spread over frames. The tests load them,
 * tick the world until the returned operation reports isDone, and then look at which objects live
 * and whether they have woken.
 */
using System.Collections;

namespace KartEngine.Tests.Core;

public class SceneTests
{
    /// <summary>
    /// Awoken tells whether Awake has run, which separates an object that exists from one that has
    /// woken.
    /// </summary>
    sealed class Marker : MonoBehaviour { public bool Awoken; protected internal override void Awake() => Awoken = true; }

    static World MakeWorld()
    {
        var w = new World();
        w.Scenes.Register("Room", s => { new GameObject(w, "RoomController").AddComponent<Marker>(); });
        w.Scenes.Register("Map", BuildMap);
        return w;

        IEnumerator BuildMap(Scene s)
        {
            for (int i = 0; i < 3; i++)
            {
                // The world is passed explicitly, since the builder resumes in later frames,
                // outside any Enter scope of the tests.
                new GameObject(w, $"Chunk{i}").AddComponent<Marker>();
                yield return null; // spread over frames
            }
        }
    }

    [Fact]
    public void Additive_load_builds_over_frames_then_unload_removes_only_its_objects()
    {
        using var w = MakeWorld();
        w.Scenes.LoadScene("Room");
        var op = w.Scenes.LoadSceneAsync("Map", LoadSceneMode.Additive);
        Assert.False(op.isDone);
        w.Tick(0.016f);
        Assert.False(op.isDone);
        var chunk = w.Find("Chunk0");
        Assert.NotNull(chunk);
        Assert.False(chunk!.GetComponent<Marker>()!.Awoken, "objects wake once the build is done");
        // The bound makes a load that never finishes fail the next assertion instead of looping
        // forever.
        for (int i = 0; i < 5 && !op.isDone; i++) w.Tick(0.016f);
        Assert.True(op.isDone);
        Assert.True(chunk.GetComponent<Marker>()!.Awoken);
        Assert.True(w.Scenes.IsLoaded("Room"));
        // Three chunks plus the RoomController make 4, so the additive load kept the first scene.
        Assert.Equal(4, w.FindObjectsOfType<Marker>().Length);
        Assert.Equal("Map", chunk.scene!.name);

        var un = w.Scenes.UnloadSceneAsync("Map");
        w.Tick(0.016f);
        Assert.True(un.isDone);
        Assert.False(chunk.IsAlive());
        Assert.Single(w.FindObjectsOfType<Marker>());
        Assert.NotNull(w.Find("RoomController"));
    }

    [Fact]
    public void Single_load_replaces_scenes_but_keeps_survivors()
    {
        using var w = MakeWorld();
        w.Scenes.LoadScene("Room");
        var keep = new GameObject(w, "Profile");
        w.Scenes.DontDestroyOnLoad(keep);
        var room = w.Find("RoomController")!;
        // Without a mode argument the load replaces the loaded scenes, which is why room must be
        // dead below.
        var op = w.Scenes.LoadSceneAsync("Map");
        bool waited = false;
        IEnumerator Wait() { yield return op; waited = true; }
        // The waiting routine is hosted on the object that survives. On an object of the old scene
        // it would end with its host before the load could be seen to finish.
        keep.AddComponent<Marker>().StartCoroutine(Wait());
        w.Advance(0.2f);
        Assert.True(op.isDone);
        Assert.True(waited);
        Assert.False(room.IsAlive());
        Assert.True(keep.IsAlive());
        Assert.Equal("Map", w.Scenes.activeScene.name);
    }

    [Fact]
    public void Loading_an_unknown_scene_logs_and_completes()
    {
        using var w = MakeWorld();
        w.Log.WriteToConsole = false;
        using var log = w.Log.Capture();
        var op = w.Scenes.LoadSceneAsync("Nope");
        // Done without a single tick, so code waiting on a misspelt scene name does not hang.
        Assert.True(op.isDone);
        Assert.True(log.Contains("Nope"));
    }
}
