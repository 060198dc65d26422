/*
 * Checks how a DelayTracker follows a leader through a buffer of past poses, frame by frame in a
 * bare World. Make builds the leader and the follower, and each tick then gives the follower one
 * update. At 60 frames a second and the default delay of 0.5 s the buffer holds 30 poses, so most
 * loops below are built around the 30th update, the first that moves the follower. From then on
 * each update eases it towards an old pose, or towards a nearer point if the leader is too far
 * away.
 */
using System.Numerics;
using KartEngine;
using RoadSystem;

namespace KartGame.Tests.Road;

public class DelayTrackerTests
{
    const float Frame60 = 1f / 60f;

    /// <summary>A tracked object at the origin and a follower, made after one tick of the given frame length.</summary>
    static (Transform target, DelayTracker follower) Make(World w, float frame = Frame60, Action<DelayTracker>? configure = null)
    {
        // The tick comes first so that a frame length is known when the follower is made and sizes
        // its buffer.
        w.Tick(frame);
        using (w.Enter())
        {
            var target = new GameObject(w, "Leader").transform;
            DelayTracker follower;
            // Activation waits until the leader and the test's own settings are in place, because
            // the buffer is sized and its first pose recorded on waking.
            using (w.DeferActivation())
            {
                follower = new GameObject(w, "Drone").AddComponent<DelayTracker>();
                follower.tracker = target;
                configure?.Invoke(follower);
            }
            return (target, follower);
        }
    }

    [Theory]
    [InlineData(Frame60, 0.5f, 30)]
    [InlineData(0.02f, 0.5f, 25)]
    [InlineData(1f / 30f, 1f, 30)]
    [InlineData(0.1f, 0.25f, 3)]        // 2.5 frames round up
    [InlineData(Frame60, 0f, 1)]        // no delay: the buffer holds this frame only
    [InlineData(Frame60, -1f, 1)]
    [InlineData(Frame60, float.NaN, 1)]
    public void Reset_sizes_the_buffer_from_the_frame_rate(float frame, float delay, int expected)
    {
        using var w = new World();
        var (_, f) = Make(w, frame, d => d.delayTime = delay);
        // The size is the delay divided by the frame length, rounded up and never below 1: 0.5 s
        // at 0.02 s a frame gives 25.
        Assert.Equal(expected, f.bufferSize);
        Assert.Equal(1f / frame, f.fps, 3);
        // One pose is there before any update, the one recorded on waking.
        Assert.Single(f.trackerPoses);
        Assert.Equal(0, f.counter);
    }

    [Fact]
    public void Follower_stands_still_until_the_buffer_is_full()
    {
        using var w = new World();
        var (target, f) = Make(w);
        var start = new Vector3(0, 0, -5);
        f.transform.position = start;

        for (int frame = 1; frame <= 30; frame++)
        {
            target.position += new Vector3(0.01f, 0, 0);
            w.Tick(Frame60);
            if (frame < 30) Assert.Equal(start, f.transform.position);
        }
        // The pose from waking and 29 updates fill the 30 slots, so the 30th update is the first
        // to move, and it takes the counter to 1.
        Assert.NotEqual(start, f.transform.position);
        Assert.Equal(1, f.counter);
        Assert.Equal(30, f.trackerPoses.Count);
    }

    // Steady lag behind a leader moving along x at a constant speed: the pose 29 frames old (or a point
    // availableDistance behind, whichever is nearer) plus the easing lag speed·(1 − 0.2)/0.2.
    [Theory]
    [InlineData(0.1f, 1000f, 3.3f)]     // 29·0.1 + 0.4
    [InlineData(1f, 0.3f, 4.3f)]        // clamped to 0.3 behind, + 4
    [InlineData(0.005f, 0.3f, 0.165f)]  // 29·0.005 = 0.145 is within reach, + 0.02
    public void Follower_trails_by_the_delay_but_never_beyond_the_available_distance(float speed, float available, float lag)
    {
        using var w = new World();
        var (target, f) = Make(w, configure: d => d.availableDistance = available);
        // The first 29 frames only fill the buffer. The other 271 let the easing, which leaves 0.8
        // of the gap each frame, settle into a steady lag.
        for (int frame = 0; frame < 300; frame++)
        {
            target.position += new Vector3(speed, 0, 0);
            w.Tick(Frame60);
        }
        Assert.Equal(target.position.X - lag, f.transform.position.X, 0.01f);
        Assert.Equal(0f, f.transform.position.Z, 5);
    }

    [Theory]
    [InlineData(0.3f, 19.94f)]   // goal 0.3 short of the leader: 0.2 · 99.7
    [InlineData(1000f, 0f)]      // goal is the old pose, where the follower already is
    public void A_jump_of_the_leader_pulls_the_follower_to_within_the_available_distance(float available, float expectedX)
    {
        using var w = new World();
        var (target, f) = Make(w, configure: d => d.availableDistance = available);
        // Fills the buffer while the leader stands still, so that the single tick after the jump
        // shows exactly one easing step.
        for (int frame = 0; frame < 30; frame++) w.Tick(Frame60);

        target.position = new Vector3(100, 0, 0);
        w.Tick(Frame60);
        Assert.Equal(expectedX, f.transform.position.X, 3);
    }

    [Theory]
    [InlineData(90f, 0f, 9f)]
    [InlineData(60f, 30f, 9f)]    // the offset turns on top of the recorded rotation
    [InlineData(0f, 40f, 4f)]
    public void Rotation_eases_towards_the_offset_recorded_rotation(float leaderYaw, float offsetYaw, float expectedYaw)
    {
        using var w = new World();
        var (target, f) = Make(w, configure: d =>
        {
            // The leader is turned before the follower wakes, so even the first recorded pose has
            // this yaw.
            d.tracker!.rotation = MathEx.Euler(0, leaderYaw, 0);
            d.initialRotationOffset = MathEx.Euler(0, offsetYaw, 0);
        });
        for (int frame = 0; frame < 30; frame++) w.Tick(Frame60);   // the 30th update is the first to turn

        // One update turns a tenth of the way, less than the 0.2 used for position: 60 and 30 add
        // up to 90, which gives 9.
        Assert.Equal(expectedYaw, f.transform.eulerAngles.Y, 2);
        // The offset applies to the follower's goal only; the leader's own rotation must stay
        // untouched.
        Assert.Equal(leaderYaw, target.eulerAngles.Y, 2);
    }

    [Fact]
    public void Fast_mode_copies_the_pose_at_once_and_ignores_the_buffer()
    {
        using var w = new World();
        var (target, f) = Make(w, configure: d => d.fastMode = true);
        // Five frames are far fewer than the 30 a full buffer needs, so a follower that waited for
        // it would fail at once.
        for (int frame = 1; frame <= 5; frame++)
        {
            target.position = new Vector3(frame * 3, 1, -frame);
            target.rotation = MathEx.Euler(0, frame * 20, 0);
            w.Tick(Frame60);
            Assert.Equal(target.position, f.transform.position);
            Assert.True(MathEx.Angle(target.rotation, f.transform.rotation) < 0.01f);
        }
        Assert.Single(f.trackerPoses);
    }

    [Theory]
    [InlineData("1", true, 1f, 60)]
    [InlineData("0.25", true, 0.25f, 15)]
    [InlineData("abc", false, 0.5f, 30)]
    [InlineData("", false, 0.5f, 30)]
    [InlineData("-2", false, 0.5f, 30)]
    [InlineData("NaN", false, 0.5f, 30)]
    public void Text_field_sets_the_delay_or_changes_nothing(string text, bool accepted, float delay, int size)
    {
        using var w = new World();
        w.Log.WriteToConsole = false;
        using var log = w.Log.Capture();
        var (_, f) = Make(w);
        // Forty updates fill the buffer and take the counter past 0, so a refused text that still
        // reset something would be noticed.
        for (int frame = 0; frame < 40; frame++) w.Tick(Frame60);
        int counterBefore = f.counter;

        using (w.Enter()) f.resetPositionBufferSize(text);

        // Refused text leaves delay, size, counter and poses alone and logs a warning. "-2" is
        // refused here, although a negative delay set directly on the field just gives a buffer of
        // one.
        Assert.Equal(delay, f.delayTime);
        Assert.Equal(size, f.bufferSize);
        Assert.Equal(accepted ? 0 : counterBefore, f.counter);
        Assert.Equal(accepted ? 1 : 30, f.trackerPoses.Count);
        Assert.Equal(!accepted, log.Lines.Any(l => l.Level == LogLevel.Warning));
    }

    [Fact]
    public void Made_before_the_first_frame_it_measures_the_frame_rate_on_its_first_update()
    {
        // No tick comes before the follower is made, unlike in Make, so there is no frame length
        // to work with when it wakes.
        using var w = new World();
        DelayTracker f;
        Transform target;
        using (w.Enter())
        {
            target = new GameObject(w, "Leader").transform;
            using (w.DeferActivation())
            {
                f = new GameObject(w, "Drone").AddComponent<DelayTracker>();
                f.tracker = target;
            }
        }

        for (int frame = 1; frame <= 30; frame++)
        {
            target.position = new Vector3(frame, 0, 0);
            w.Tick(Frame60);
            // The first move still falls on frame 30, so measuring the frame rate during the first
            // update costs no extra frame.
            Assert.Equal(frame < 30, f.transform.position == Vector3.Zero);
        }
        Assert.Equal(30, f.bufferSize);
        Assert.Equal(60f, f.fps, 2);
    }

    [Fact]
    public void Without_a_leader_it_waits_and_starts_once_one_is_set()
    {
        using var w = new World();
        w.Log.WriteToConsole = false;
        using var log = w.Log.Capture();
        var (target, f) = Make(w, configure: d => d.tracker = null);
        // Ten updates without a leader must neither record a pose nor log anything.
        for (int frame = 0; frame < 10; frame++) w.Tick(Frame60);
        Assert.Empty(f.trackerPoses);
        Assert.Empty(log.Lines);

        f.tracker = target;
        // The leader is moved before the next tick, so the first pose recorded is already the one
        // at 0.1.
        target.position = new Vector3(0.1f, 0, 0);
        for (int frame = 0; frame < 30; frame++) w.Tick(Frame60);
        Assert.Equal(30, f.bufferSize);
        Assert.Equal(0.02f, f.transform.position.X, 4);   // first move: 0.2 of the 0.1 recorded at the start
    }
}
