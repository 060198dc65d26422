namespace KartEngine;

public enum LightType { Directional, Point }

/// <summary>
/// A light. A directional light shines along its object's forward (+z); the renderer uses the brightest
/// enabled one as the sun. Point lights are data for now.
/// </summary>
public sealed class Light : Behaviour
{
    public LightType type { get; set; } = LightType.Directional;
    public Color color { get; set; } = new(1f, 0.96f, 0.88f);
    public float intensity { get; set; } = 1f;
    public float range { get; set; } = 10f;

    protected internal override void OnEnable() => RenderScene.Of(world).lights.Add(this);
    protected internal override void OnDisable() => RenderScene.Of(world).lights.Remove(this);
}
