/*
 * Runs iterator routines as cooperative tasks on the world's tick, advancing them from yield to
 * yield. Starting one runs it at once to its first real wait; Step then records on the handle
 * which point of the tick to resume at and what to wait for. Resume, called with one such point,
 * steps the routines parked there whose wait Ready finds over. Stopping merely clears IsRunning
 * and unlists the routine from its owner, and the next Resume that finds routines drops it from
 * the running list.
 */
using System.Collections;

namespace KartEngine;

/// <summary>Handle of a running timed routine; keep it to stop the routine later.</summary>
public sealed class Coroutine
{
    internal readonly Component owner;
    /// <summary>
    /// Nested iterators, innermost on top: Step advances the top one and pops it when it ends, and
    /// the routine is over when the stack is empty.
    /// </summary>
    internal readonly Stack<IEnumerator> stack = new();
    internal object? waitingOn;
    internal ResumePoint resumeAt;
    internal int yieldedFrame;
    /// <summary>
    /// Deadline on the scaled or the realtime clock, depending on which wait type waitingOn holds;
    /// meaningless for other waits.
    /// </summary>
    internal float resumeTime;
    public bool IsRunning { get; internal set; } = true;

    internal Coroutine(Component owner, IEnumerator root) { this.owner = owner; stack.Push(root); }
}

/// <summary>Resume after the given seconds of game time.</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float seconds { get; } = seconds;
}

/// <summary>Resume after the given seconds of unscaled time.</summary>
public sealed class WaitForSecondsRealtime(float seconds)
{
    public float seconds { get; } = seconds;
}

/// <summary>Resume right after the next physics step's simulation.</summary>
public sealed class WaitForFixedUpdate
{
    public static readonly WaitForFixedUpdate Instance = new();
}

/// <summary>Resume at the end of this frame, after the late frame update.</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>A yield whose routine waits while <see cref="keepWaiting"/> is true (checked once per frame).</summary>
public abstract class CustomYieldInstruction
{
    public abstract bool keepWaiting { get; }
}

public sealed class WaitUntil(Func<bool> predicate) : CustomYieldInstruction
{
    public override bool keepWaiting => !predicate();
}

public sealed class WaitWhile(Func<bool> predicate) : CustomYieldInstruction
{
    public override bool keepWaiting => predicate();
}

internal enum ResumePoint { Frame, FixedUpdate, EndOfFrame }

/// <summary>Runs the world's routines at the points of the tick their yields ask for.</summary>
internal sealed class RoutineScheduler(World world)
{
    readonly List<Coroutine> running = new();
    readonly List<Coroutine> snapshot = new();

    public Coroutine Start(Component owner, IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var co = new Coroutine(owner, routine);
        // An inactive owner gets a warning and an already stopped handle, so callers still receive
        // a non-null result.
        if (owner.destroyed || !owner.gameObject.activeInHierarchy)
        {
            world.Log.Warning($"Coroutine couldn't be started because {owner.name} is inactive.");
            co.IsRunning = false;
            return co;
        }
        (owner.routines ??= new()).Add(co);
        running.Add(co);
        // Registered with owner and scheduler before this first step, so the routine's own body
        // can already stop it. It may also finish here, returning a handle that no longer runs.
        Step(co);
        return co;
    }

    public void Stop(Coroutine co)
    {
        if (!co.IsRunning) return;
        co.IsRunning = false;
        // The running list is left alone because Resume may be in the middle of a pass; its final
        // sweep removes the entry.
        co.owner.routines?.Remove(co);
    }

    public void StopAll(Component owner)
    {
        if (owner.routines == null) return;
        // Flags are cleared directly, since calling Stop here would remove from the list being
        // enumerated and throw.
        foreach (var co in owner.routines) co.IsRunning = false;
        owner.routines.Clear();
    }

    public void Resume(ResumePoint point)
    {
        if (running.Count == 0) return;
        snapshot.Clear();
        // Stepping a routine can start others, which changes the running list, so the pass walks a
        // copy. Routines started meanwhile wait for a later pass.
        snapshot.AddRange(running);
        var clock = world.Clock;
        foreach (var co in snapshot)
        {
            // Checked per routine at its turn, because one stepped earlier in this pass may have
            // stopped it.
            if (!co.IsRunning || co.resumeAt != point) continue;
            if (!Ready(co, clock)) continue;
            Step(co);
        }
        running.RemoveAll(c => !c.IsRunning);
    }

    static bool Ready(Coroutine co, WorldClock clock)
    {
        switch (co.waitingOn)
        {
            // A plain yield made in frame 10 is held while frameCount is 10 and goes on in frame
            // 11, even if a Frame pass still follows in frame 10.
            case null: return co.resumeAt != ResumePoint.Frame || clock.frameCount > co.yieldedFrame;
            // The small tolerance absorbs float rounding: a 0.5 s wait begun at time 2 is over
            // once frameTime reaches about 2.49999.
            case WaitForSeconds: return clock.frameTime >= co.resumeTime - 1e-5f;
            case WaitForSecondsRealtime: return clock.realtimeSinceStartup >= co.resumeTime - 1e-5f;
            case CustomYieldInstruction y: return !y.keepWaiting;
            case Coroutine other: return !other.IsRunning;
            case AsyncOperation op: return op.isDone;
            // Reached by the fixed-update and end-of-frame waits, for which the matching resume
            // point is the whole condition.
            default: return true;
        }
    }

    void Step(Coroutine co)
    {
        var clock = world.Clock;
        while (co.IsRunning)
        {
            var top = co.stack.Peek();
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception e)
            {
                // An exception in a nested iterator ends the whole routine, parents included, but
                // is logged here so the other routines still run.
                world.Log.Error($"{e.GetType().Name} in routine of {co.owner.GetType().Name}: {e.Message}\n{e.StackTrace}");
                Stop(co);
                return;
            }
            // The body may have stopped its own routine during MoveNext; its latest yield is then
            // ignored.
            if (!co.IsRunning) return;
            if (!more)
            {
                co.stack.Pop();
                if (co.stack.Count == 0) { Stop(co); return; }
                continue; // the parent resumes at once, like a call returning
            }

            var y = top.Current;
            co.waitingOn = null;
            co.yieldedFrame = clock.frameCount;
            switch (y)
            {
                case null:
                    co.resumeAt = ResumePoint.Frame;
                    return;
                case IEnumerator nested:
                    co.stack.Push(nested);
                    // Loops straight into the nested iterator, so entering it costs no frame.
                    continue;
                case WaitForFixedUpdate:
                    co.resumeAt = ResumePoint.FixedUpdate;
                    co.waitingOn = y;
                    return;
                case WaitForEndOfFrame:
                    co.resumeAt = ResumePoint.EndOfFrame;
                    co.waitingOn = y;
                    return;
                case WaitForSeconds s:
                    co.resumeAt = ResumePoint.Frame;
                    co.resumeTime = clock.time + s.seconds;
                    co.waitingOn = y;
                    return;
                case WaitForSecondsRealtime r:
                    co.resumeAt = ResumePoint.Frame;
                    co.resumeTime = clock.realtimeSinceStartup + r.seconds;
                    co.waitingOn = y;
                    return;
                case CustomYieldInstruction c:
                    // A condition already met continues within this same call, as do finished
                    // routines and operations below. A routine that endlessly yields such waits
                    // would never leave this loop.
                    if (!c.keepWaiting) continue;
                    co.resumeAt = ResumePoint.Frame;
                    co.waitingOn = y;
                    return;
                case Coroutine other:
                    if (!other.IsRunning) continue;
                    co.resumeAt = ResumePoint.Frame;
                    co.waitingOn = y;
                    return;
                case AsyncOperation op:
                    if (op.isDone) continue;
                    co.resumeAt = ResumePoint.Frame;
                    co.waitingOn = y;
                    return;
                default:
                    co.resumeAt = ResumePoint.Frame; // unknown yields wait one frame
                    return;
            }
        }
    }
}
