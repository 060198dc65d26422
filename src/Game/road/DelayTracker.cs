using System.Globalization;
using System.Numerics;
using KartEngine;

namespace RoadSystem;

/// <summary>
/// Makes this object trail <see cref="tracker"/> by about <see cref="delayTime"/> seconds: the tracked pose is
/// recorded every frame in a ring buffer and this object eases towards the oldest recorded pose, never more
/// than <see cref="availableDistance"/> behind the tracked object. <see cref="fastMode"/> copies the pose.
/// </summary>
public class DelayTracker : MonoBehaviour
{
    /// <summary>One recorded pose of the tracked object.</summary>
    public struct trackerPos
    {
        public Vector3 position;
        public Quaternion rotation;

        public trackerPos(Vector3 _pos, Quaternion _rot)
        {
            position = _pos;
            rotation = _rot;
        }
    }

    const float PositionFollow = 0.2f;
    const float RotationFollow = 0.1f;

    public Transform? tracker;
    public float delayTime = 0.5f;
    public float availableDistance = 0.3f;
    public List<trackerPos> trackerPoses = new();
    public int bufferSize = 100;
    public bool fastMode;
    public float fps;
    public int counter;
    public Quaternion initialRotationOffset = Quaternion.Identity;

    // A reset asked for before the frame time or the tracked object is known waits for the first frame
    // that has both; measuring a frame of zero seconds would make the buffer endless.
    bool resetPending;
    float pendingDelay;

    protected override void Awake() => resetPosesBuffer(delayTime);

    /// <summary>Restarts the buffer for a delay of <paramref name="_delayTime"/> seconds at the current frame rate.</summary>
    public void resetPosesBuffer(float _delayTime)
    {
        counter = 0;
        trackerPoses.Clear();
        float frame = world.Clock.deltaTime;
        if (!(frame > 0) || !tracker.IsAlive())
        {
            resetPending = true;
            pendingDelay = _delayTime;
            return;
        }
        resetPending = false;
        fps = 1f / frame;
        bufferSize = BufferSizeFor(fps, _delayTime);
        trackerPoses.Add(new trackerPos(tracker!.position, tracker.rotation));
    }

    /// <summary>
    /// Tuning aid bound to a text field: takes its text as the delay in seconds and restarts the buffer.
    /// Text that is not a non-negative number is logged and changes nothing.
    /// </summary>
    public void resetPositionBufferSize(string trackerDelayInputText)
    {
        if (!float.TryParse(trackerDelayInputText, NumberStyles.Float, CultureInfo.InvariantCulture, out float value)
            || !float.IsFinite(value) || value < 0)
        {
            world.Log.Warning($"Delay \"{trackerDelayInputText}\" is not a number of seconds");
            return;
        }
        delayTime = value;
        resetPosesBuffer(delayTime);
    }

    static int BufferSizeFor(float framesPerSecond, float delay)
    {
        // The small tolerance keeps float noise (60.000004 fps) from adding a frame; a buffer always holds
        // at least the pose of this frame, so a delay of 0 (or a bad one) just follows without delay.
        double frames = Math.Ceiling((double)framesPerSecond * delay - 1e-4);
        if (!(frames >= 1)) return 1;
        return frames >= int.MaxValue ? int.MaxValue : (int)frames;
    }

    protected override void Update()
    {
        if (!tracker.IsAlive()) return;
        var target = tracker!;

        if (fastMode)
        {
            transform.SetPositionAndRotation(target.position, target.rotation);
            return;
        }

        if (resetPending)
        {
            resetPosesBuffer(pendingDelay);
            if (resetPending) return;
        }

        var current = new trackerPos(target.position, target.rotation);
        if (trackerPoses.Count < bufferSize)
        {
            // Still filling: stand still until a full delay has been recorded.
            trackerPoses.Add(current);
            return;
        }

        int write = ((counter % bufferSize) + bufferSize) % bufferSize;
        trackerPoses[write] = current;
        int oldestIndex = write + 1 >= bufferSize ? 0 : write + 1;
        var oldest = trackerPoses[oldestIndex];

        var toOldest = oldest.position - current.position;
        var goal = toOldest.Length() < availableDistance
            ? oldest.position
            : current.position + toOldest.NormalizedOrZero() * availableDistance;

        transform.position = Vector3.Lerp(transform.position, goal, PositionFollow);
        transform.rotation = Quaternion.Slerp(transform.rotation, initialRotationOffset * oldest.rotation, RotationFollow);
        counter++;
    }
}
