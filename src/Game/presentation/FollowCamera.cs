using System.Numerics;
using KartEngine;

namespace KartGame;

/// <summary>
/// The chase camera behind the local kart: it keeps the kart's orientation smoothly, climbs and drops
/// back with speed and widens its view while the kart boosts.
/// </summary>
public class FollowCamera : MonoBehaviour, IKartFollowCamera
{
    public CarBase? targetCar;
    public Rigidbody? targetRigidBody;
    public Camera? followCamera;
    public Quaternion m_orientQua = Quaternion.Identity;
    public Vector3 m_pos;
    public float m_fov = 75f;
    public float minFovValue = 75f;
    public float maxFovValue = 110f;
    public float m_speed;
    public bool isInitialize;
    /// <summary>Distance factor behind the kart, from the kart model.</summary>
    public float backOffset { get; set; }
    /// <summary>Extra height, from the kart model.</summary>
    public float upOffset { get; set; }

    protected override void OnEnable()
    {
        if (world.GetService<IKartFollowCamera>() == null) world.SetService<IKartFollowCamera>(this);
    }

    protected override void OnDestroy()
    {
        if (world.GetService<IKartFollowCamera>() == this) world.RemoveService<IKartFollowCamera>();
    }

    /// <summary>Takes the followed kart's body and this object's camera, and switches the camera on.</summary>
    public void Init()
    {
        targetRigidBody = targetCar?.GetComponent<Rigidbody>();
        followCamera = GetComponent<Camera>();
        if (followCamera != null)
        {
            followCamera.enabled = true;
            // The minimap's arrows and map picture are for the minimap only.
            followCamera.cullingMask &= ~PresentationLayers.MinimapOnly;
        }
    }

    /// <summary>
    /// The kart's end-of-frame call. A kart that found this camera as the world's chase camera but never
    /// bound it is taken here, once.
    /// </summary>
    public void UpdateCamera()
    {
        if (targetCar == null) BindCallingKart();
        UpdateFollowCamera();
    }

    void BindCallingKart()
    {
        // Runs every frame until a kart calls this camera, so walk the objects without building an array.
        var objects = world.AllObjects;
        for (int i = 0; i < objects.Count; i++)
        {
            var go = objects[i];
            if (go.IsDestroyed || !go.activeInHierarchy) continue;
            var car = go.GetComponent<CarBase>();
            if (car == null || car.followCamera != this || !car.isLocalPlayerKart) continue;
            targetCar = car;
            if (car.relateCarPlugin.IsAlive())
            {
                backOffset = car.relateCarPlugin!.backOffset;
                upOffset = car.relateCarPlugin.upOffset;
            }
            Init();
            return;
        }
    }

    public void UpdateFollowCamera()
    {
        if (targetCar == null || followCamera == null) return;
        if (targetRigidBody == null)
        {
#if DEBUG
            world.Log.Info("No target Car Check RigidBody");
#endif
            return;
        }
        float dt = world.Clock.deltaTime;
        float ms = dt * 1000f;

        var look = targetCar.CameraLookPoint();
        var v = targetRigidBody.velocity;
        var kart = targetCar.transform;
        var up = kart.up;
        var forward = kart.forward;
        var right = kart.right;
        if (up.Y < 0.2f)
        {
            up = new Vector3(up.X, 0.2f, up.Z);
            float l = up.Length();
            up = l <= 0.00001f ? Vector3.Zero : up / l;
            right = Vector3.Cross(up, forward);
        }
        var q = MathUtil.ConvertTransformToQuaternion(forward, up, right);
        float s = v.Length();

        if (!isInitialize)
        {
            m_orientQua = q;
            m_speed = s;
            m_fov = 75f;
            m_pos = look;
        }
        else
        {
            if (Quaternion.Dot(q, m_orientQua) < 0f) MathUtil.NegativeQua(ref m_orientQua);
            m_orientQua = Quaternion.Slerp(m_orientQua, q, MathF.Min(ms / 400f, 1f));
            float rate = s >= m_speed ? Math.Clamp(ms / 10000f, 0f, 1f) : Math.Clamp(ms / 100f, 0f, 1f);
            m_speed += (s - m_speed) * rate;
            if (targetCar.isBoosting) m_fov += (maxFovValue - m_fov) * Math.Clamp(ms / 1000f, 0f, 1f);
            else m_fov += (minFovValue - m_fov) * Math.Clamp(ms / 1500f, 0f, 1f);
        }

        transform.localRotation = m_orientQua;
        var camUp = transform.up;
        var camForward = transform.forward;
        float pitch = (MathF.Max(m_speed, 0f) / 400f + 0.25f) * MathEx.Rad2Deg;
        transform.Rotate(new Vector3(pitch, 0f, 0f));

        float h = m_speed / 60f + 3f;
        float d = MathF.Max(5.5f + 0.015f * m_speed + 0.03f * m_speed, 5.5f);
        m_pos = look + camUp * h - (backOffset + 1f) * d * camForward;
        if (isInitialize) m_pos.Y += upOffset;

        var current = transform.position;
        var clearFrom = LookFromKartSide(targetCar.GetCenterTransform().position, look);
        var placed = KeepClearOfWalls(clearFrom, current + 0.8f * (m_pos - current), dt);
        // The kart's body must stay in sight as well as its look point: a kart rolled onto its side has its
        // look point off to one side, and the line from it can pass a wall's end that hides the kart itself.
        transform.position = InFrontOfWall(world, targetCar.transform.position + new Vector3(0f, 0.5f, 0f), placed);
        if (followCamera.fieldOfView != m_fov) followCamera.fieldOfView = m_fov;
        isInitialize = true;
    }

    /// <summary>Metres the camera keeps in front of a wall it was pulled in by.</summary>
    public const float WallMargin = 0.4f;
    /// <summary>How fast (1/s) the camera moves back out once the wall is passed.</summary>
    public const float WallReleaseRate = 4f;
    /// <summary>Walls, and the ground a kart rearing up would swing the camera under.</summary>
    static readonly int BlockingMask = LayerMask.GetMask("Border", "Ground");

    /// <summary>Distance from the look point the camera may use, after the last wall; infinite while clear.</summary>
    public float wallLimitedDistance { get; private set; } = float.PositiveInfinity;

    /// <summary>
    /// The look point, or where the line from the kart's body to it first comes within the margin of a wall
    /// or the ground: a kart on its side with its roof at a wall has its look point inside the wall, and a
    /// ray from there would not see the wall it starts in.
    /// </summary>
    public Vector3 LookFromKartSide(Vector3 body, Vector3 look) => LookFromKartSide(world, body, look);

    /// <inheritdoc cref="LookFromKartSide(Vector3, Vector3)"/>
    public static Vector3 LookFromKartSide(World world, Vector3 body, Vector3 look)
    {
        var toward = look - body;
        float d = toward.Length();
        if (d < 1e-4f || !world.Physics.Raycast(body, toward / d, out var hit, d + WallMargin, BlockingMask)) return look;
        return body + toward / d * MathF.Max(0f, hit.distance - WallMargin);
    }

    static readonly int WallMask = LayerMask.GetMask("Border");

    /// <summary><paramref name="eye"/>, or a point in front of the first wall on the line to it from <paramref name="from"/>.</summary>
    public static Vector3 InFrontOfWall(World world, Vector3 from, Vector3 eye)
    {
        var toward = eye - from;
        float d = toward.Length();
        if (d < 1e-4f || !world.Physics.Raycast(from, toward / d, out var hit, d + WallMargin, WallMask)) return eye;
        return from + toward / d * MathF.Max(0f, hit.distance - WallMargin);
    }

    /// <summary>
    /// The wanted pose when nothing is between the kart and it; else a point in front of the first wall (or
    /// the ground) on that line. Walls pull it in at once (the screen must never show the inside of one); it moves back
    /// out smoothly.
    /// </summary>
    public Vector3 KeepClearOfWalls(Vector3 look, Vector3 wanted, float dt)
    {
        var toward = wanted - look;
        float full = toward.Length();
        if (full < 1e-4f) return wanted;
        var dir = toward / full;
        float allowed = world.Physics.Raycast(look, dir, out var hit, full + WallMargin, BlockingMask)
            ? MathF.Max(0f, hit.distance - WallMargin)
            : float.PositiveInfinity;
        if (allowed <= wallLimitedDistance) wallLimitedDistance = allowed;
        else
        {
            float from = MathF.Min(wallLimitedDistance, full);
            wallLimitedDistance = from + (MathF.Min(allowed, full) - from) * Math.Clamp(WallReleaseRate * dt, 0f, 1f);
            if (wallLimitedDistance >= full - 0.01f) wallLimitedDistance = allowed;
        }
        return wallLimitedDistance >= full ? wanted : look + dir * wallLimitedDistance;
    }
}

/// <summary>The race controller's cameras as the name labels see them.</summary>
public interface IRaceCameraSource
{
    /// <summary>The process has a local player (a kart of its own).</summary>
    bool hasLocalPlayer { get; }
    /// <summary>The local player camera if active, else the start camera if active, else the end camera if active, else none.</summary>
    Camera? GetActiveCamera();
}

/// <summary>A floating label that keeps its text toward the race's active camera.</summary>
public class UIFaceCamera : MonoBehaviour
{
    public Camera? relateCamera;
    public WorldText? nameText;

    public void SetText(string name)
    {
        if (nameText != null) nameText.text = name;
    }

    protected override void Update()
    {
        var source = world.GetService<IRaceCameraSource>();
        if (source == null || !source.hasLocalPlayer) return;
        relateCamera = source.GetActiveCamera();
        if (relateCamera == null || !relateCamera.IsAlive()) return;
        Face(relateCamera.transform.position);
        KeepReadableSize(relateCamera);
    }

    /// <summary>Smallest and largest share of the screen's height a label's plate may take.</summary>
    public const float MinScreenShare = 0.018f, MaxScreenShare = 0.045f;

    Vector3? baseScale;

    /// <summary>The plate's share of the screen's height as <paramref name="camera"/> sees it now.</summary>
    public float ScreenShare(Camera camera)
    {
        float height = (nameText?.height ?? 0.42f) * transform.lossyScale.Y;
        // The picture's size goes with the depth along the view, not the distance: a label beside the
        // camera (a kart overtaking it) is nearer the screen than its distance says.
        float d = Vector3.Dot(transform.position - camera.transform.position, camera.transform.forward);
        float view = 2f * MathF.Max(d, 0.01f) * MathF.Tan(camera.fieldOfView * MathF.PI / 360f);
        return height / view;
    }

    /// <summary>
    /// Scales the label so it stays readable far away and never fills the screen close by (the start
    /// camera stands right over a kart of the grid).
    /// </summary>
    public void KeepReadableSize(Camera camera)
    {
        baseScale ??= transform.localScale;
        transform.localScale = baseScale.Value;
        float share = ScreenShare(camera);
        if (!(share > 0f)) return;
        float wanted = Math.Clamp(share, MinScreenShare, MaxScreenShare);
        if (wanted != share) transform.localScale = baseScale.Value * (wanted / share);
    }

    /// <summary>Turns the label so its front looks away from <paramref name="cameraPosition"/> in the horizontal plane.</summary>
    public void Face(Vector3 cameraPosition)
    {
        var away = transform.position - cameraPosition;
        away.Y = 0f;
        if (away.LengthSquared() < 1e-8f) return;
        transform.rotation = MathEx.LookRotation(Vector3.Normalize(away), Vector3.UnitY);
    }
}
