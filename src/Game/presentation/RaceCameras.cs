using System.Numerics;
using KartEngine;
using KartEngine.UI;

namespace KartGame;

/// <summary>
/// The start camera's move along its rail during the countdown: it swings from in front of the grid
/// round to behind the local kart, rising a little, always looking at the rail's origin (the front slot).
/// The rail is placed by the race controller; this sits on the camera, a child of the rail.
/// </summary>
public class StartCameraSweep : MonoBehaviour
{
    /// <summary>Seconds for the whole swing.</summary>
    public float duration = 10f;
    public float radius = 9f;
    public float startHeight = 1.5f, endHeight = 3.5f;
    /// <summary>Angle round the rail, degrees: 0 is straight ahead of the kart, 180 behind it.</summary>
    public float startAngle = 0f, endAngle = 160f;
    public Vector3 lookOffset = new(0, 0.2f, -1f);
    public float elapsed;

    protected override void OnEnable()
    {
        elapsed = 0f;
        Apply(0f);
    }

    protected override void LateUpdate()
    {
        elapsed += world.Clock.deltaTime;
        Apply(duration > 0 ? Math.Clamp(elapsed / duration, 0f, 1f) : 1f);
    }

    /// <summary>Puts the camera at fraction <paramref name="t"/> of its swing (in the rail's space).</summary>
    public void Apply(float t)
    {
        float e = MathEx.SmoothStep(0f, 1f, t);
        float a = MathEx.Lerp(startAngle, endAngle, e) * MathEx.Deg2Rad;
        var local = new Vector3(MathF.Sin(a) * radius * 0.6f, MathEx.Lerp(startHeight, endHeight, e), MathF.Cos(a) * radius);
        transform.localPosition = local;
        var toward = lookOffset - local;
        if (toward.LengthSquared() > 1e-6f) transform.localRotation = MathEx.LookRotation(toward, Vector3.UnitY);
    }
}

/// <summary>The end camera slowly circling its target (the podium) while it is on.</summary>
public class EndCameraOrbit : MonoBehaviour
{
    public Vector3 center;
    public float radius = 16f, height = 5f;
    public float degreesPerSecond = 6f;
    public float angle;

    protected override void OnEnable()
    {
        var flat = transform.position - center;
        flat.Y = 0;
        if (flat.LengthSquared() > 1e-4f) angle = MathF.Atan2(flat.X, flat.Z) * MathEx.Rad2Deg;
        Apply();
    }

    protected override void LateUpdate()
    {
        angle += degreesPerSecond * world.Clock.deltaTime;
        Apply();
    }

    void Apply()
    {
        float a = angle * MathEx.Deg2Rad;
        var eye = center + new Vector3(MathF.Sin(a) * radius, height, MathF.Cos(a) * radius);
        transform.SetPositionAndRotation(eye, MathEx.LookRotation(center + new Vector3(0, 2f, 0) - eye, Vector3.UnitY));
    }
}

/// <summary>The minimap: a render target for the minimap camera and the round panel that shows it.</summary>
public static class MinimapPanel
{
    /// <summary>
    /// Gives <paramref name="camera"/> a square render target and shows it in the corner of
    /// <paramref name="canvasRoot"/>; returns the picture.
    /// </summary>
    public static Image Create(Transform canvasRoot, Camera camera, float size = 340f, int pixels = 384)
    {
        camera.targetTexture ??= new RenderTexture(pixels, pixels) { name = "Minimap" };
        camera.fieldOfView = 50f;
        camera.depth = -10f;
        camera.clearFlags = CameraClearFlags.SolidColor;
        camera.backgroundColor = new Color(0.2f, 0.32f, 0.2f);
        var frame = UIFactory.CreateImage(canvasRoot, "MinimapFrame", new Color(0.05f, 0.06f, 0.1f, 0.85f), new Vector2(size + 16, size + 16));
        frame.rectTransform.Place(Anchor.UpperRight, new Vector2(-24, -24), new Vector2(size + 16, size + 16));
        frame.cornerRadius = 26f;
        var picture = UIFactory.CreateImage(frame.transform, "Minimap", Color.white, new Vector2(size, size));
        picture.sprite = Sprite.Create(camera.targetTexture, "Minimap");
        picture.cornerRadius = 20f;
        picture.raycastTarget = false;
        return picture;
    }

    /// <summary>A bright marker over a kart that only the minimap camera draws.</summary>
    public static GameObject AddKartIcon(Transform kart, Color color, bool local)
    {
        var go = new GameObject(kart.gameObject.world, "MinimapIcon") { layer = PresentationLayers.MinimapIcon };
        go.transform.SetParent(kart, false);
        go.transform.localPosition = new Vector3(0, 6f, 0);
        float s = local ? 5.5f : 4f;
        var mesh = MeshFactory.Cone(s * 0.5f, 0f, 0.3f, 3);
        var r = MeshRenderer.Attach(go, mesh, new Material(color, Shader.Unlit, "MinimapIcon"));
        r.shadowCastingMode = ShadowCastingMode.Off;
        // The cone's first corner points along +z: the kart's nose.
        go.transform.localScale = new Vector3(0.8f, 1f, 1.3f);
        return go;
    }
}
