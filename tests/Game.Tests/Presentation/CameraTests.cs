/*
 * Pins the behaviour of the chase camera, the minimap camera and the label that turns with the
 * active camera. Most chase tests build a settled kart with a camera, pose the kart by hand and
 * call UpdateFollowCamera directly; the world clock does not tick between those calls, so each one
 * advances the camera by the same deltaTime while the kart keeps its pose. Tests that change
 * colliders run a physics step before they look at the camera again. The minimap and label tests
 * mostly tick a whole world instead, so the components run as they do in play.
 */
using System.Numerics;
using KartEngine;
using KartGame.Tests.Kart;

namespace KartGame.Tests.Presentation;

/// <summary>
/// Tests that take a tuple from a helper own its world: they declare the world's using first and
/// the entered scope second, so the scope is left before the world is disposed.
/// </summary>
public class FollowCameraTests
{
    /// <summary>
    /// Both differ from zero so that a camera which ignored either offset would miss the expected
    /// positions.
    /// </summary>
    const float Back = 0.2f, Up = 0.5f;

    /// <summary>
    /// Returns a kart that has had 30 steps to settle on the ground and an initialised camera. The
    /// scope entered here ends on return, so callers must enter the world again and dispose it.
    /// </summary>
    static (KartWorld kw, CarBase car, FollowCamera cam) Chase()
    {
        var kw = new KartWorld();
        var car = kw.SpawnKart(new Vector3(0, 0.6f, 0));
        kw.Steps(30);
        using var _ = kw.world.Enter();
        var go = new GameObject(kw.world, "Chase");
        // Created disabled, so a test can see that the follow camera switches it on.
        go.AddComponent<Camera>().enabled = false;
        var cam = go.AddComponent<FollowCamera>();
        cam.targetCar = car;
        cam.backOffset = Back;
        cam.upOffset = Up;
        cam.Init();
        return (kw, car, cam);
    }

    [Fact]
    public void AtStandstillItSettlesBehindAndAboveThePitchedDown()
    {
        var (kw, car, cam) = Chase();
        using var _ = kw;
        using var __ = kw.world.Enter();
        car.GetComponent<Rigidbody>()!.velocity = Vector3.Zero;
        // The camera eases toward its pose, so it takes many updates before the position can be
        // compared within a centimetre.
        for (int i = 0; i < 60; i++) cam.UpdateFollowCamera();

        var look = car.GetCameraLookAtPos();
        var kart = car.transform;
        // With Back 0.2 the camera sits (0.2 + 1) * 5.5 = 6.6 m behind the look point and 3 m
        // above it along the kart's own axes; the extra 0.5 m of Up is added along the world's
        // vertical.
        var expected = look + kart.up * 3f - (Back + 1f) * 5.5f * kart.forward + new Vector3(0, Up, 0);
        Assert.True(Vector3.Distance(expected, cam.transform.position) < 0.01f, $"{cam.transform.position} vs {expected}");
        // The sine of the downward angle is the part of the view direction that points against the
        // kart's up; 0.25 rad is about 14 degrees.
        float pitch = MathF.Asin(-Vector3.Dot(cam.transform.forward, kart.up));
        Assert.Equal(0.25f, pitch, 3);
        Assert.True(cam.GetComponent<Camera>()!.enabled);
        Assert.Equal(75f, cam.GetComponent<Camera>()!.fieldOfView);
    }

    /// <summary>
    /// Tells the target pose m_pos apart from the smoothed transform: the target leaves out the up
    /// offset on the first update and gains it on the second.
    /// </summary>
    [Fact]
    public void TheFirstUpdatePlacesTheTargetWithoutTheExtraHeight()
    {
        var (kw, car, cam) = Chase();
        using var _ = kw;
        using var __ = kw.world.Enter();
        car.GetComponent<Rigidbody>()!.velocity = Vector3.Zero;
        var look = car.GetCameraLookAtPos();
        // Read before the update, because the smoothing below is measured from this position.
        var start = cam.transform.position;

        cam.UpdateFollowCamera();
        var upV = Vector3.Transform(Vector3.UnitY, cam.m_orientQua);
        var fwd = Vector3.Transform(Vector3.UnitZ, cam.m_orientQua);
        var first = look + upV * 3f - (Back + 1f) * 5.5f * fwd;
        Assert.True(Vector3.Distance(first, cam.m_pos) < 1e-3f);
        // One update covers 80% of the way to the target, leaving a fifth of the distance.
        Assert.True(Vector3.Distance(start + 0.8f * (first - start), cam.transform.position) < 1e-3f);

        cam.UpdateFollowCamera();
        Assert.Equal(first.Y + Up, cam.m_pos.Y, 2);
    }

    /// <summary>
    /// The Y of the rotated up vector is the cosine of the camera's tilt. A roll of 120 degrees
    /// gives 0.2249, a tilt of about 77 degrees, and a kart fully upside down gives 1, as if it
    /// stood upright.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(120f, 0.2249f)]
    [InlineData(180f, 1f)]
    public void AKartOnItsSideOrUpsideDownKeepsTheCameraUpright(float roll, float expectedUpY)
    {
        var (kw, car, cam) = Chase();
        using var _ = kw;
        using var __ = kw.world.Enter();
        car.transform.rotation = MathEx.Euler(0, 0, roll);
        cam.UpdateFollowCamera();
        var up = Vector3.Transform(Vector3.UnitY, cam.m_orientQua);
        Assert.Equal(expectedUpY, up.Y, 3);
        Assert.True(cam.transform.up.Y > 0f);
    }

    /// <summary>
    /// The view moves by a share of the remaining gap each frame: frame time over 1000 ms when
    /// widening from 75 toward 110, and over 1500 ms when narrowing. With a 20 ms frame the first
    /// widening step is 35 * 0.02 = 0.7 degrees, and the first narrowing step from 110 is about
    /// 0.47.
    /// </summary>
    [Fact]
    public void BoostingWidensTheViewTowardItsMaximumAndItNarrowsBackMoreSlowly()
    {
        var (kw, car, cam) = Chase();
        using var _ = kw;
        using var __ = kw.world.Enter();
        float ms = kw.world.Clock.deltaTime * 1000f;
        // One update without boost first, so that widening starts from 75.
        cam.UpdateFollowCamera();
        car.isBoosting = true;
        cam.UpdateFollowCamera();
        float widened = 75f + 35f * ms / 1000f;
        Assert.Equal(widened, cam.m_fov, 3);
        for (int i = 0; i < 400; i++) cam.UpdateFollowCamera();
        // The approach never quite arrives, since each step takes a share of what is left; hence
        // the comparison to whole degrees, and the next check starts from the measured value, not
        // from 110.
        Assert.Equal(110f, cam.m_fov, 0);
        Assert.Equal(cam.m_fov, cam.GetComponent<Camera>()!.fieldOfView);

        car.isBoosting = false;
        float before = cam.m_fov;
        cam.UpdateFollowCamera();
        Assert.Equal(before - (before - 75f) * ms / 1500f, cam.m_fov, 3);
    }

    /// <summary>
    /// The smoothed speed closes frame time over 10000 ms of the gap when rising but over 100 ms
    /// when falling, a hundred times faster. With a 20 ms frame, 0 to 40 m/s gives 0.08 after one
    /// update, and stopping then brings it to 0.08 - 0.2 * 0.08 = 0.064.
    /// </summary>
    [Fact]
    public void SpeedRisesSlowlyAndFallsFast()
    {
        var (kw, car, cam) = Chase();
        using var _ = kw;
        using var __ = kw.world.Enter();
        var body = car.GetComponent<Rigidbody>()!;
        float ms = kw.world.Clock.deltaTime * 1000f;
        // An update at rest first, because the expected rise counts from a smoothed speed of 0.
        body.velocity = Vector3.Zero;
        cam.UpdateFollowCamera();
        body.velocity = new Vector3(0, 0, 40);
        cam.UpdateFollowCamera();
        Assert.Equal(40f * ms / 10000f, cam.m_speed, 3);
        body.velocity = Vector3.Zero;
        float s = cam.m_speed;
        cam.UpdateFollowCamera();
        Assert.Equal(s - s * ms / 100f, cam.m_speed, 4);
    }

    [Fact]
    public void TheLocalKartThatTookItAsTheWorldsChaseCameraIsFollowed()
    {
        using var kw = new KartWorld();
        FollowCamera cam;
        // The camera is in the world before the kart spawns and gets no target here, so the link
        // checked below must be made by the running world.
        using (kw.Enter())
        {
            var go = new GameObject(kw.world, "Chase");
            go.AddComponent<Camera>();
            cam = go.AddComponent<FollowCamera>();
        }
        var car = kw.SpawnKart(new Vector3(0, 0.6f, 0), pluginId: 2);
        using (kw.Enter()) KartGame.Presentation.KartModelFactory.AddLooks(car.relateCarPlugin!, 2);
        kw.Steps(60);

        Assert.Same(car, cam.targetCar);
        Assert.Same(cam, car.followCamera);
        Assert.Equal(car.relateCarPlugin!.backOffset, cam.backOffset);
        // The distance behind the kart along its forward axis, leaving height out; it is negative
        // if the camera is in front.
        float behind = Vector3.Dot(car.transform.position - cam.transform.position, car.transform.forward);
        Assert.InRange(behind, 4f, 9f);
    }

    /// <summary>A kart standing on flat ground with a chase camera on it, ready to be turned and walled in.</summary>
    static (KartWorld kw, CarBase car, FollowCamera cam) StandingKartChase()
    {
        var kw = new KartWorld();
        var car = kw.SpawnKart(new Vector3(0, 0.6f, 0), pluginId: 0);
        kw.Steps(30);
        using var _ = kw.world.Enter();
        var go = new GameObject(kw.world, "Chase");
        go.AddComponent<Camera>().enabled = false;
        var cam = go.AddComponent<FollowCamera>();
        // Unlike Chase, this sets no back or up offset of its own.
        cam.targetCar = car;
        cam.Init();
        car.GetComponent<Rigidbody>()!.velocity = Vector3.Zero;
        return (kw, car, cam);
    }

    /// <summary>
    /// With no target, Init and an update must leave the camera exactly where it was and
    /// isInitialize false, so a camera may exist before its kart does.
    /// </summary>
    [Fact]
    public void WithoutAKartOrABodyNothingMoves()
    {
        using var pw = new PresentationWorld();
        var go = pw.Object("Chase", new Vector3(1, 2, 3));
        go.AddComponent<Camera>();
        var cam = go.AddComponent<FollowCamera>();
        cam.Init();
        cam.UpdateFollowCamera();
        Assert.Equal(new Vector3(1, 2, 3), go.transform.position);
        Assert.False(cam.isInitialize);
    }

    /// <summary>A wall of the "Border" layer across the line from the kart to its camera, 3 m behind the kart.</summary>
    static BoxCollider WallBehind(KartWorld kw, CarBase car, float behind = 3f)
    {
        var go = new GameObject(kw.world, "Wall") { layer = Layers.Border, isStatic = true };
        go.transform.position = car.transform.position - behind * car.transform.forward;
        // Sharing the kart's rotation turns the thin side of the box along the kart's forward
        // axis, so at 3 m its faces lie 2.75 m and 3.25 m behind the kart.
        go.transform.rotation = car.transform.rotation;
        var box = go.AddComponent<BoxCollider>();
        box.size = new Vector3(30f, 30f, 0.5f);
        // A step lets the physics world take in the new collider before a camera update casts
        // against it.
        kw.Steps(1);
        return box;
    }

    /// <summary>
    /// The camera's pose hangs on the kart's axes, so a raised nose swings it downward. At 80
    /// degrees, 6.6 m back along the kart drops it about 6.5 m, while 3 m along the kart's up
    /// regains only about 0.5 m.
    /// </summary>
    [Theory]
    [InlineData(60f)]
    [InlineData(80f)]
    public void AKartRearingUpDoesNotSwingTheCameraUnderTheGround(float noseUp)
    {
        var (kw, car, cam) = Chase();
        using var _ = kw;
        using var __ = kw.world.Enter();
        var body = car.GetComponent<Rigidbody>()!;
        body.velocity = Vector3.Zero;
        for (int i = 0; i < 60; i++) cam.UpdateFollowCamera();

        // Nose up against something: the pose behind the kart's tail is below the road.
        car.transform.rotation = MathEx.Euler(-noseUp, 0f, 0f);
        for (int i = 0; i < 200; i++) cam.UpdateFollowCamera();
        var eye = cam.transform.position;
        var from = car.transform.position + new Vector3(0f, 0.5f, 0f);
        Assert.True(eye.Y > 0.1f, $"nose {noseUp}° up: the camera at {eye} is under the ground");
        // The ray stops 0.1 m short of the camera, so a surface the camera sits right against does
        // not count as blocking.
        Assert.False(kw.world.Physics.Raycast(from, Vector3.Normalize(eye - from), Vector3.Distance(from, eye) - 0.1f, LayerMask.GetMask("Border", "Ground")),
            $"nose {noseUp}° up: ground or wall between the kart and the camera at {eye}");
    }

    [Fact]
    public void AKartOnItsSideWithItsRoofAtAWallKeepsTheCameraOnItsSideOfTheWall()
    {
        var (kw, car, cam) = StandingKartChase();
        using var __ = kw;
        using var _ = kw.world.Enter();
        for (int i = 0; i < 60; i++) cam.UpdateFollowCamera();

        // Rolled over to the left, roof toward a wall 1 m away whose face looks at the kart (+x): the
        // kart's look point, over its roof, lies inside the wall.
        var wall = new GameObject(kw.world, "Wall") { layer = Layers.Border, isStatic = true };
        // The box is 1.5 m thick, so it spans x from 2.5 m to 1 m left of the kart; the look point
        // is checked against that same span, which relies on the kart standing near x 0.
        wall.transform.position = car.transform.position + new Vector3(-1.75f, 0f, 0f);
        wall.AddComponent<BoxCollider>().size = new Vector3(1.5f, 14f, 40f);
        // The step comes before the roll, so the kart is not simulated while it lies on its side.
        kw.Steps(1);
        car.transform.rotation = MathEx.Euler(0f, 0f, 90f);
        var look = car.GetCameraLookAtPos();
        Assert.True(look.X < -1f && look.X > -2.5f, $"the fixture's look point {look} is not inside the wall");

        float face = wall.transform.position.X + 0.75f;
        var from = car.transform.position + new Vector3(0f, 0.5f, 0f);
        // Checked on every frame, since easing through the wall and out again would pass a check
        // of the last frame alone.
        for (int i = 0; i < 120; i++)
        {
            cam.UpdateFollowCamera();
            var eye = cam.transform.position;
            Assert.True(eye.X > face, $"frame {i}: the camera at {eye} is behind the wall's face at x {face}");
            Assert.False(kw.world.Physics.Raycast(from, Vector3.Normalize(eye - from), Vector3.Distance(from, eye) - 0.1f, LayerMask.GetMask("Border")),
                $"frame {i}: the wall stands between the kart and the camera at {eye}");
        }
    }

    /// <summary>
    /// Covers a wall that blocks the line from the kart's body to the camera but not the line from
    /// the look point, so looking for walls along the second line alone would leave the kart
    /// hidden.
    /// </summary>
    [Fact]
    public void AKartRolledOnItsSideBesideAWallsEndStaysInSightOfTheCamera()
    {
        var (kw, car, cam) = StandingKartChase();
        using var __ = kw;
        using var _ = kw.world.Enter();
        car.transform.rotation = MathEx.Euler(0f, 0f, 90f);
        for (int i = 0; i < 90; i++) cam.UpdateFollowCamera();

        // The kart lies on its side, its look point off to one side: a wall's end stands behind it between the
        // two lines to the camera, so the line from the look point passes the end and the one from the kart's
        // floor meets the wall.
        var eye = cam.transform.position;
        var from = car.transform.position + new Vector3(0f, 0.5f, 0f);
        var look = car.GetCameraLookAtPos();
        // Both lines end at the camera, so their gap shrinks along the way: at 0.35 it is 65% of
        // the gap at the start. The 0.6 m asked for below therefore needs a start gap of about
        // 0.92 m.
        const float t = 0.35f;
        var onFloorLine = from + t * (eye - from);
        var onLookLine = look + t * (eye - look);
        Assert.True(MathF.Abs(onFloorLine.X - onLookLine.X) > 0.6f, $"the fixture's lines lie {onFloorLine} and {onLookLine}");
        float side = MathF.Sign(onFloorLine.X - onLookLine.X);
        // The wall ends midway between the lines and reaches 20 m toward the floor line's side.
        // With the floor line at x 0 and the look line at -1, side is 1, end is -0.5 and the wall
        // runs from -0.5 to 19.5.
        float end = 0.5f * (onFloorLine.X + onLookLine.X);
        var wall = new GameObject(kw.world, "Wall") { layer = Layers.Border, isStatic = true };
        wall.transform.position = new Vector3(end + side * 10f, onFloorLine.Y, onFloorLine.Z);
        wall.AddComponent<BoxCollider>().size = new Vector3(20f, 30f, 0.6f);
        kw.Steps(1);
        // Guards the set-up: if the wall also cut this line, the test would no longer tell the two
        // lines apart.
        Assert.False(kw.world.Physics.Raycast(look, Vector3.Normalize(eye - look), Vector3.Distance(look, eye), LayerMask.GetMask("Border")),
            "the fixture's wall stands in the look point's line");

        for (int i = 0; i < 30; i++)
        {
            cam.UpdateFollowCamera();
            eye = cam.transform.position;
            Assert.False(kw.world.Physics.Raycast(from, Vector3.Normalize(eye - from), Vector3.Distance(from, eye) - 0.1f, LayerMask.GetMask("Border")),
                $"frame {i}: the wall stands between the kart and the camera at {eye}");
        }
    }

    /// <summary>
    /// Pulling in must happen within one frame, because a late camera would show the inside of the
    /// wall, while moving back out must be gradual.
    /// </summary>
    [Fact]
    public void AWallBetweenKartAndCameraPullsTheCameraInFrontOfItAndItEasesBackOutOnceClear()
    {
        var (kw, car, cam) = Chase();
        using var _ = kw;
        using var __ = kw.world.Enter();
        car.GetComponent<Rigidbody>()!.velocity = Vector3.Zero;
        for (int i = 0; i < 60; i++) cam.UpdateFollowCamera();
        var clear = cam.transform.position;
        var look = car.GetCameraLookAtPos();
        // Infinity stands for no wall limiting the camera; it must return at the end, not just
        // grow large.
        Assert.True(float.IsPositiveInfinity(cam.wallLimitedDistance));

        // The wall comes between: the very next frame the camera is on the kart's side of it, on the same line.
        var wall = WallBehind(kw, car);
        // Signed distance from the wall's middle plane, positive on the kart's side: about 3 at
        // the kart and negative at the unobstructed camera.
        float wallPlane(Vector3 p) => Vector3.Dot(p - wall.transform.position, car.transform.forward);
        Assert.True(wallPlane(clear) < 0f, "the fixture's wall is not between kart and camera");
        cam.UpdateFollowCamera();
        var pulled = cam.transform.position;
        Assert.True(wallPlane(pulled) > 0.2f, $"camera at {pulled} is not in front of the wall");
        // The camera may only slide along the line from the look point to its unobstructed pose;
        // the check rebuilds the point at the pulled distance on that line and compares.
        var along = Vector3.Normalize(clear - look);
        Assert.True(Vector3.Distance(look + along * Vector3.Distance(look, pulled), pulled) < 0.05f, "the camera left the line behind the kart");
        Assert.False(kw.world.Physics.Raycast(look, Vector3.Normalize(pulled - look), Vector3.Distance(look, pulled), LayerMask.GetMask("Border")),
            "a wall is still between kart and camera");
        for (int i = 0; i < 30; i++)
        {
            cam.UpdateFollowCamera();
            Assert.True(wallPlane(cam.transform.position) > 0.2f, $"frame {i}: the camera went back into the wall");
        }

        // The wall goes: the camera moves back out over several frames, never jumping, and ends where it was.
        wall.enabled = false;
        kw.Steps(1);
        float last = Vector3.Distance(look, cam.transform.position);
        // A negative value marks that no step has been recorded yet, so only the first frame's
        // movement is kept.
        float firstStep = -1f;
        for (int i = 0; i < 120; i++)
        {
            cam.UpdateFollowCamera();
            float d = Vector3.Distance(look, cam.transform.position);
            Assert.True(d >= last - 1e-3f, $"frame {i}: moved in again ({d} < {last})");
            if (firstStep < 0f) firstStep = d - last;
            last = d;
        }
        // The first frame must move outward, but by no more than half the distance the wall had
        // pulled the camera in.
        Assert.InRange(firstStep, 0.001f, 0.5f * Vector3.Distance(clear, pulled));
        Assert.True(Vector3.Distance(clear, cam.transform.position) < 0.01f, $"{cam.transform.position} vs {clear}");
        Assert.True(float.IsPositiveInfinity(cam.wallLimitedDistance));
    }

}

/// <summary>
/// The minimap tests cover placement, redraw rate and finding a target; the label test swaps in its
/// own camera source.
/// </summary>
public class MinimapAndLabelTests
{
    [Fact]
    public void MinimapLooksStraightDownWithTheKartDrivingUpThePictureAndEasesAfterIt()
    {
        using var pw = new PresentationWorld();
        var go = pw.Object("Minimap");
        var cam = go.AddComponent<Camera>();
        cam.enabled = false;
        var mini = go.AddComponent<MinimapCamera>();
        // Keeps the camera from looking for a local kart, so the test alone decides what it
        // follows.
        mini.followLocalKart = false;
        mini.Init();
        Assert.True(cam.enabled);
        // Distance on the ground plane; the camera's height over the kart is checked separately.
        static float Flat(Vector3 a, Vector3 b) => Vector2.Distance(new(a.X, a.Z), new(b.X, b.Z));
        // lookAhead is a share of half the view, so the product is how many metres the middle of
        // the picture lies ahead of the kart.
        float ahead = mini.lookAhead * mini.viewHalfSize;

        // The first frame puts the view in place: its middle ahead of the kart, high above, looking down, nose up.
        var t = new Vector3(10, 2, 5);
        mini.Follow(t, Vector3.UnitX, 0.1f);
        Assert.True(Flat(t + ahead * Vector3.UnitX, go.transform.position) < 1e-3f);
        Assert.True(go.transform.position.Y > t.Y + 20f);
        Assert.True(Vector3.Dot(go.transform.forward, -Vector3.UnitY) > 0.9999f);
        Assert.True(Vector3.Dot(go.transform.up, Vector3.UnitX) > 0.9999f);

        // The kart turned north and drove on: the view eases after it, neither jumping there nor staying behind.
        var kart = pw.Object("Kart");
        // The kart's nose points slightly uphill, yet the wanted position and the final up
        // direction use plain +Z: only the horizontal heading may steer the map.
        kart.transform.SetPositionAndRotation(t + new Vector3(0, 3, 40), MathEx.LookRotation(new Vector3(0, 0.2f, 1f), Vector3.UnitY));
        mini.targetObject = kart.transform;
        var wanted = kart.transform.position + ahead * Vector3.UnitZ;
        float start = Flat(go.transform.position, wanted);
        pw.world.Tick(1f / 60f);
        float first = Flat(go.transform.position, wanted);
        // After one frame the view must have closed at least 0.5 m of the gap but no more than
        // half of it.
        Assert.InRange(first, 0.5f * start, start - 0.5f);
        for (int i = 0; i < 300; i++) pw.world.Tick(1f / 60f);
        Assert.True(Flat(go.transform.position, wanted) < 0.05f);
        Assert.True(Vector3.Dot(go.transform.up, Vector3.UnitZ) > 0.999f);
        Assert.True(cam.orthographic);
        // Seen from above, the kart is in the middle across and below the middle, with the road ahead in view.
        var seen = cam.WorldToViewportPoint(kart.transform.position);
        Assert.InRange(seen.X, 0.49f, 0.51f);
        // The picture is two half sizes tall, so looking ahead shifts the kart down by half of
        // lookAhead: a value of 0.4 would put it at 0.5 - 0.2 = 0.3 of the height.
        Assert.InRange(seen.Y, 0.5f - 0.5f * mini.lookAhead - 0.01f, 0.5f - 0.5f * mini.lookAhead + 0.01f);
    }

    [Theory]
    [InlineData(0, 2)]
    [InlineData(RenderQuality.Default, 2)]
    [InlineData(3, 1)]
    public void TheMinimapIsRedrawnAsOftenAsTheQualityLevelSays(int quality, int interval)
    {
        using var pw = new PresentationWorld();
        AppSettings.For(pw.world).qualityLevel = quality;
        var go = pw.Object("Minimap");
        var camera = go.AddComponent<Camera>();
        go.AddComponent<MinimapCamera>().followLocalKart = false;
        // A single tick must be enough for the component to start and pass the interval to its
        // camera.
        pw.world.Tick(1f / 60f);
        Assert.Equal(interval, camera.renderInterval);
        // A level chosen during the race applies from the next frame.
        AppSettings.For(pw.world).qualityLevel = 3;
        pw.world.Tick(1f / 60f);
        Assert.Equal(1, camera.renderInterval);
    }

    /// <summary>
    /// Here followLocalKart keeps its default and no target is given, so the kart spawned earlier
    /// has to be found within three steps.
    /// </summary>
    [Fact]
    public void MinimapFindsTheLocalKartWhenItHasNoTarget()
    {
        using var kw = new KartWorld();
        var car = kw.SpawnKart(new Vector3(0, 0.6f, 0));
        kw.Steps(2);
        GameObject go;
        using (kw.world.Enter())
        {
            go = new GameObject(kw.world, "Minimap");
            go.AddComponent<Camera>();
            go.AddComponent<MinimapCamera>();
        }
        kw.Steps(3);
        Assert.Same(car.transform, go.GetComponent<MinimapCamera>()!.targetObject);
        Assert.True(go.transform.position.Y > 1f);
    }

    /// <summary>
    /// A camera source whose two answers the test sets directly, standing in for a running race.
    /// </summary>
    sealed class Cameras : IRaceCameraSource
    {
        public bool hasLocalPlayer { get; set; }
        public Camera? active;
        public Camera? GetActiveCamera() => active;
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void LabelTurnsAwayFromTheActiveCameraInTheHorizontalPlane(bool local, bool turns)
    {
        using var pw = new PresentationWorld();
        var camObject = pw.Object("Cam", new Vector3(0, 10, -10));
        var source = new Cameras { hasLocalPlayer = local, active = camObject.AddComponent<Camera>() };
        pw.world.SetService<IRaceCameraSource>(source);
        // The label shares the camera's z and lies 10 m along +x, so away from the camera is +X.
        // The camera is 8 m higher, which must not tilt the label. Without a local player it keeps
        // facing +Z.
        var label = pw.Object("Label", new Vector3(10, 2, -10));
        label.AddComponent<UIFaceCamera>();
        pw.Tick();

        var expected = turns ? Vector3.UnitX : Vector3.UnitZ;
        Assert.True(Vector3.Dot(expected, label.transform.forward) > 0.9999f, label.transform.forward.ToString());
        Assert.Equal(0f, label.transform.forward.Y, 4);
    }
}
