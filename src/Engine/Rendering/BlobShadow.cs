using System.Numerics;

namespace KartEngine;

/// <summary>
/// A soft dark disc on the ground under its object, for quality levels without a shadow map
/// (<see cref="RenderQuality.UsesBlobShadows(int)"/>). Each frame it finds the ground straight below (the layers
/// of <see cref="groundMask"/>) and fades out with height above it; the back end draws the visible ones.
/// </summary>
public sealed class BlobShadow : Behaviour
{
    public float radius { get; set; } = 1.4f;
    /// <summary>Darkness right on the ground, 0..1.</summary>
    public float strength { get; set; } = 0.55f;
    /// <summary>Height above the ground at which the disc has faded away.</summary>
    public float fadeHeight { get; set; } = 6f;
    public int groundMask { get; set; } = LayerMask.GetMask("Ground");

    /// <summary>Where and how dark the disc is this frame; <see cref="visible"/> false when no ground is below or blob shadows are off.</summary>
    public Vector3 point { get; private set; }
    public Vector3 normal { get; private set; } = Vector3.UnitY;
    public float alpha { get; private set; }
    public bool visible => alpha > 0.01f;

    /// <summary>Stand in for the shadow-map shadow beyond <see cref="RenderQuality.KartShadowReach"/> of the shadowed camera too.</summary>
    public bool farFromCamera { get; set; }
    /// <summary>
    /// Whether the disc replaces the object's shadow-map shadow this frame: at levels without a shadow map, and with
    /// <see cref="farFromCamera"/> beyond the reach of the camera that gets the sun's shadows. Renderers whose
    /// <see cref="Renderer.shadowStandIn"/> is this disc then cast nothing into the map.
    /// </summary>
    public bool standsIn { get; private set; }

    protected internal override void OnEnable() => RenderScene.Of(world).blobShadows.Add(this);
    protected internal override void OnDisable() { RenderScene.Of(world).blobShadows.Remove(this); alpha = 0; }

    protected internal override void LateUpdate()
    {
        standsIn = StandsIn();
        if (!standsIn) { alpha = 0; return; }
        var from = transform.position + new Vector3(0, 1f, 0);
        if (world.Physics.Raycast(from, -Vector3.UnitY, out var hit, fadeHeight + 1f, groundMask))
        {
            point = hit.point;
            normal = hit.normal;
            float above = MathF.Max(0f, hit.distance - 1f);
            alpha = strength * Math.Clamp(1f - above / fadeHeight, 0f, 1f);
        }
        else alpha = 0;
    }

    bool StandsIn()
    {
        int level = RenderQuality.Level(world);
        if (RenderQuality.UsesBlobShadows(level)) return true;
        if (!farFromCamera || RenderScene.Of(world).ShadowCamera() is not { } cam) return false;
        float reach = RenderQuality.KartShadowReach(level);
        return Vector3.DistanceSquared(cam.transform.position, transform.position) > reach * reach;
    }
}
