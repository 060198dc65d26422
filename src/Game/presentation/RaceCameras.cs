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
