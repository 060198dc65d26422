using System.Numerics;

namespace KartEngine;

public enum CameraClearFlags
{
    /// <summary>Clear to the world's sky (a gradient from sky colour to horizon colour).</summary>
    Skybox,
    /// <summary>Clear to <see cref="Camera.backgroundColor"/>.</summary>
    SolidColor,
    /// <summary>Keep the colour drawn by earlier cameras; clear depth only (overlays).</summary>
    Depth,
    Nothing,
}

/// <summary>
/// A view into the world from this object's transform, looking along its forward (+z) with its up. The
/// back end draws enabled cameras by <see cref="depth"/>, lowest first; a camera with a
/// <see cref="targetTexture"/> draws into it instead of the window.
/// </summary>
public sealed class Camera : Behaviour
{
    float? aspectOverride;

    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView { get; set; } = 60f;
    public float nearClipPlane { get; set; } = 0.3f;
    public float farClipPlane { get; set; } = 1000f;
    public float depth { get; set; }
    public bool orthographic { get; set; }
    /// <summary>Half the view's height in world units when orthographic.</summary>
    public float orthographicSize { get; set; } = 5f;
    public CameraClearFlags clearFlags { get; set; } = CameraClearFlags.Skybox;
    public Color backgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f);
    public RenderTexture? targetTexture { get; set; }
    /// <summary>
    /// With a target texture: draw into it on one frame in this many (1: every frame); the texture keeps its last
    /// picture in between. The first frame after the target appears is always drawn.
    /// </summary>
    public int renderInterval { get; set; } = 1;
    /// <summary>
    /// With a target texture: a picture of what stands still. Only the world's static objects are drawn (roads,
    /// ground, barriers, scenery, small scenery too), without fog, and only when they changed or this camera's
    /// view did; the texture keeps the picture in between. A minimap draws it once per map instead of the
    /// whole scene every frame.
    /// </summary>
    public bool staticPicture { get; set; }
    /// <summary>Part of the target drawn into, in 0..1 with (0, 0) at the bottom left.</summary>
    public Rect rect { get; set; } = new(0, 0, 1, 1);
    /// <summary>Layers drawn: bit n set draws objects on layer n.</summary>
    public int cullingMask { get; set; } = ~0;

    public int targetWidth => targetTexture?.width ?? RenderScene.Of(world).screenWidth;
    public int targetHeight => targetTexture?.height ?? RenderScene.Of(world).screenHeight;
    public int pixelWidth => Math.Max(1, (int)MathF.Round(targetWidth * Math.Clamp(rect.width, 0, 1)));
    public int pixelHeight => Math.Max(1, (int)MathF.Round(targetHeight * Math.Clamp(rect.height, 0, 1)));
    /// <summary>Pixel area on the target, (0, 0) at the bottom left.</summary>
    public Rect pixelRect => new(MathF.Round(targetWidth * rect.x), MathF.Round(targetHeight * rect.y), pixelWidth, pixelHeight);

    /// <summary>Width over height: the pixel area's unless set.</summary>
    public float aspect
    {
        get => aspectOverride ?? pixelWidth / (float)pixelHeight;
        set => aspectOverride = value;
    }
    public void ResetAspect() => aspectOverride = null;

    public bool DrawsLayer(int layer) => (cullingMask & (1 << (layer & 31))) != 0;

    protected internal override void OnEnable() => RenderScene.Of(world).cameras.Add(this);
    protected internal override void OnDisable() => RenderScene.Of(world).cameras.Remove(this);

    /// <summary>The first enabled camera tagged "MainCamera" in the current world, or null.</summary>
    public static Camera? main
    {
        get
        {
            var w = World.CurrentOrNull;
            if (w == null) return null;
            foreach (var c in RenderScene.Of(w).cameras)
                if (c.gameObject.tag == "MainCamera") return c;
            return null;
        }
    }

    /// <summary>Enabled cameras of the current world.</summary>
    public static Camera[] allCameras => World.CurrentOrNull is { } w ? RenderScene.Of(w).cameras.ToArray() : Array.Empty<Camera>();
    public static int allCamerasCount => World.CurrentOrNull is { } w ? RenderScene.Of(w).cameras.Count : 0;

    /// <summary>A point in the camera's own axes: x right, y up, z forward (distance in front).</summary>
    public Vector3 WorldToCameraPoint(Vector3 p) => Vector3.Transform(p - transform.position, Quaternion.Conjugate(transform.rotation));

    /// <summary>Viewport position of a world point: x, y in 0..1 from the bottom left, z the distance in front.</summary>
    public Vector3 WorldToViewportPoint(Vector3 p)
    {
        var c = WorldToCameraPoint(p);
        float halfH = orthographic ? orthographicSize : MathF.Tan(fieldOfView * 0.5f * MathEx.Deg2Rad) * c.Z;
        if (MathF.Abs(halfH) < 1e-12f) return new Vector3(0.5f, 0.5f, c.Z);
        float halfW = halfH * aspect;
        return new Vector3(0.5f + 0.5f * c.X / halfW, 0.5f + 0.5f * c.Y / halfH, c.Z);
    }

    /// <summary>Pixel position of a world point on the target (bottom-left origin), z the distance in front.</summary>
    public Vector3 WorldToScreenPoint(Vector3 p)
    {
        var v = WorldToViewportPoint(p);
        var r = pixelRect;
        return new Vector3(r.x + v.X * r.width, r.y + v.Y * r.height, v.Z);
    }

    /// <summary>Ray from the near plane through a viewport point: origin and unit direction in world space.</summary>
    public (Vector3 origin, Vector3 direction) ViewportPointToRay(Vector2 viewport)
    {
        var rot = transform.rotation;
        float sx = 2f * viewport.X - 1f, sy = 2f * viewport.Y - 1f;
        if (orthographic)
        {
            var local = new Vector3(sx * orthographicSize * aspect, sy * orthographicSize, nearClipPlane);
            return (transform.position + Vector3.Transform(local, rot), Vector3.Transform(Vector3.UnitZ, rot));
        }
        float t = MathF.Tan(fieldOfView * 0.5f * MathEx.Deg2Rad);
        var dir = new Vector3(sx * t * aspect, sy * t, 1f);
        var origin = transform.position + Vector3.Transform(dir * nearClipPlane, rot);
        return (origin, Vector3.Normalize(Vector3.Transform(dir, rot)));
    }

    public (Vector3 origin, Vector3 direction) ScreenPointToRay(Vector2 screen)
    {
        var r = pixelRect;
        return ViewportPointToRay(new Vector2((screen.X - r.x) / r.width, (screen.Y - r.y) / r.height));
    }

    /// <summary>World-to-view matrix (row vectors): view space has x right, y up, z forward.</summary>
    public Matrix4x4 worldToCameraMatrix
    {
        get
        {
            var rot = Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(transform.rotation));
            return Matrix4x4.CreateTranslation(-transform.position) * rot;
        }
    }
}
