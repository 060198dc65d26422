using System.Numerics;
using KartEngine;

namespace KartGame.Tests.Presentation;

/// <summary>A sound device that records what was played, by clip name.</summary>
public sealed class RecordingAudioDevice : IAudioDevice
{
    public readonly List<string> played = new();
    public bool isReady => true;
    public int Play(AudioClip clip, float volume, float pitch, bool loop) { played.Add(clip.name); return played.Count; }
    public void Stop(int voice) { }
    public void Pause(int voice) { }
    public void Resume(int voice) { }
    public void SetVolume(int voice, float volume) { }
    public void SetPitch(int voice, float pitch) { }
    public int Count(string name) => played.Count(n => n == name);
}

/// <summary>A headless world for presentation tests, entered for the fixture's life.</summary>
public sealed class PresentationWorld : IDisposable
{
    public readonly World world;
    public readonly RecordingAudioDevice audio = new();
    readonly IDisposable entered;

    public PresentationWorld(int seed = 3)
    {
        world = new World("PresentationTest", seed);
        world.Log.WriteToConsole = false;
        world.SetService<IAudioDevice>(audio);
        entered = world.Enter();
    }

    public GameObject Object(string name, Vector3? position = null, Transform? parent = null)
    {
        var go = new GameObject(world, name);
        if (parent != null) go.transform.SetParent(parent, false);
        if (position.HasValue) go.transform.position = position.Value;
        return go;
    }

    public static AudioClip Clip(string name, float seconds = 0.05f) => AudioClip.Create(name, Math.Max(1, (int)(seconds * 8000)), 1, 8000);

    /// <summary>
    /// A model with one wheel: a marker whose forward points up (the probe looks down) and a visible wheel,
    /// both at <paramref name="markerPosition"/>.
    /// </summary>
    public CarPluginController OneWheelModel(Vector3 markerPosition, float radius = 0.42f)
    {
        var root = Object("Model");
        var plugin = root.AddComponent<CarPluginController>();
        var marker = Object("Marker", markerPosition);
        marker.transform.rotation = MathEx.Euler(-90, 0, 0);
        var wheel = Object("Wheel", markerPosition);
        plugin.wheelCount = 1;
        plugin.wheelRadius = radius;
        plugin.wheelTransformList.Add(marker.transform);
        plugin.presentationWheelList.Add(wheel.transform);
        plugin.Init();
        return plugin;
    }

    /// <summary>A static ground box on the "Ground" layer whose top is at <paramref name="topY"/>.</summary>
    public void Ground(float topY)
    {
        var g = Object("Ground", new Vector3(0, topY - 0.5f, 0));
        g.layer = Layers.Ground;
        g.AddComponent<BoxCollider>().size = new Vector3(40, 1, 40);
    }

    /// <summary>A stopped set of one looping emitter on a child object.</summary>
    public ParticleSet Set(string name, Transform? parent = null)
    {
        var go = Object(name, parent: parent);
        var child = Object(name + "_Emitter", parent: go.transform);
        child.AddComponent<ParticleSystem>().loop = true;
        var set = go.AddComponent<ParticleSet>();
        return set;
    }

    public void Tick(float seconds = 1f / 60f) => world.Tick(seconds);

    public void Dispose()
    {
        entered.Dispose();
        world.Dispose();
    }
}
