namespace KartEngine;

/// <summary>The ears of the world, usually on the active camera; 3-D sources fade with distance from it.</summary>
public sealed class AudioListener : Behaviour
{
    protected internal override void OnEnable() => AudioScene.Of(world).listeners.Add(this);
    protected internal override void OnDisable() => AudioScene.Of(world).listeners.Remove(this);

    /// <summary>Master volume of the current world.</summary>
    public static float volume { get => AudioScene.Of(World.Current).volume; set => AudioScene.Of(World.Current).volume = value; }
    public static bool pause { get => AudioScene.Of(World.Current).paused; set => AudioScene.Of(World.Current).paused = value; }
}
