/*
 * Checks where in a tick coroutines start, resume and end. Make builds a world with one Host,
 * whose callbacks write to the same log as several of the routines, so one list shows how both
 * interleave. The other tests count loop passes or note the frame time at which a wait finished.
 * Handles from StartCoroutine tell through IsRunning whether a routine is still alive.
 */
using System.Collections;

namespace KartEngine.Tests.Core;

public class RoutineTests
{
    sealed class Host : MonoBehaviour
    {
        public readonly List<string> Log = new();
        public bool Flag;
        protected internal override void FixedUpdate() => Log.Add("fixed");
        protected internal override void Update() => Log.Add("update");
        protected internal override void LateUpdate() => Log.Add("late");
    }

    /// <summary>
    /// The caller owns the returned world and must dispose of it. The Enter scope ends on return,
    /// so the tests start routines and tick without a current world.
    /// </summary>
    static (World, Host) Make()
    {
        var w = new World();
        using var _ = w.Enter();
        var h = new GameObject("h").AddComponent<Host>();
        return (w, h);
    }

    [Fact]
    public void Runs_to_first_yield_at_once_and_resumes_next_frame_after_update()
    {
        var (w, h) = Make();
        using var _ = w;
        IEnumerator R() { h.Log.Add("a"); yield return null; h.Log.Add("b"); }
        h.StartCoroutine(R());
        // The part up to the first yield runs inside StartCoroutine, before any tick.
        Assert.Equal(new[] { "a" }, h.Log);
        w.Tick(0.02f);
        Assert.Equal(new[] { "a", "fixed", "update", "b", "late" }, h.Log);
    }

    [Fact]
    public void Each_yield_resumes_at_its_point_of_the_tick()
    {
        var (w, h) = Make();
        using var _ = w;
        IEnumerator Fixed() { yield return new WaitForFixedUpdate(); h.Log.Add("after-step"); }
        IEnumerator End() { yield return new WaitForEndOfFrame(); h.Log.Add("end-of-frame"); }
        h.StartCoroutine(Fixed());
        h.StartCoroutine(End());
        w.Tick(0.02f);
        Assert.Equal(new[] { "fixed", "after-step", "update", "late", "end-of-frame" }, h.Log);
    }

    [Fact]
    public void Seconds_conditions_and_nested_routines()
    {
        var (w, h) = Make();
        using var _ = w;
        var marks = new List<(string, float)>();
        IEnumerator Inner() { yield return new WaitForSeconds(0.5f); marks.Add(("inner", w.Clock.frameTime)); }
        IEnumerator Outer()
        {
            // Yielding an enumerator runs it as a nested routine; Outer goes on once Inner has
            // finished.
            yield return Inner();
            marks.Add(("outer", w.Clock.frameTime));
            yield return new WaitUntil(() => h.Flag);
            marks.Add(("flag", w.Clock.frameTime));
        }
        var handle = h.StartCoroutine(Outer());
        // Frames of 0.05 s add up to 0.45 s, short of the 0.5 s wait. The next two frames reach
        // 0.55 s, and rounding decides which of them ends the wait, hence the range checked below.
        w.Advance(0.45f, 0.05f);
        Assert.Empty(marks);
        w.Advance(0.1f, 0.05f);
        Assert.Equal(new[] { "inner", "outer" }, marks.Select(m => m.Item1));
        Assert.InRange(marks[0].Item2, 0.5f - 1e-4f, 0.55f + 1e-4f);
        w.Advance(1f, 0.05f);
        Assert.True(handle.IsRunning);
        h.Flag = true;
        w.Tick(0.05f);
        Assert.Equal("flag", marks[^1].Item1);
        Assert.False(handle.IsRunning);
    }

    [Fact]
    public void Stop_by_handle_and_end_with_component()
    {
        var (w, h) = Make();
        using var _ = w;
        int a = 0, b = 0;
        IEnumerator Count(Action inc) { while (true) { inc(); yield return null; } }
        var ha = h.StartCoroutine(Count(() => a++));
        var hb = h.StartCoroutine(Count(() => b++));
        w.Tick(0.02f);
        h.StopCoroutine(ha);
        w.Tick(0.02f); w.Tick(0.02f);
        // One pass at the start plus one in the first tick makes 2. The other routine also runs in
        // the two later ticks and reaches 4.
        Assert.Equal(2, a);
        Assert.Equal(4, b);
        Assert.False(ha.IsRunning);

        // Destroys the component and not its object. The count is read after the tick that carries
        // this out, since the routine may still advance within it.
        EngineObject.Destroy(h);
        w.Tick(0.02f);
        int bAtDestroy = b;
        w.Tick(0.02f); w.Tick(0.02f);
        Assert.Equal(bAtDestroy, b);
        Assert.False(hb.IsRunning);
    }

    [Fact]
    public void Deactivating_the_object_ends_its_routines_and_an_exception_ends_only_that_routine()
    {
        var (w, h) = Make();
        using var _ = w;
        w.Log.WriteToConsole = false;
        int n = 0;
        IEnumerator Count() { while (true) { n++; yield return null; } }
        // The yield comes first so that the exception is thrown during a tick and not inside
        // StartCoroutine.
        IEnumerator Bad() { yield return null; throw new InvalidOperationException("bad routine"); }
        var c = h.StartCoroutine(Count());
        var bad = h.StartCoroutine(Bad());
        using var log = w.Log.Capture();
        w.Tick(0.02f);
        Assert.False(bad.IsRunning);
        Assert.True(log.Contains("bad routine"));
        Assert.True(c.IsRunning);
        h.gameObject.SetActive(false);
        int at = n;
        w.Tick(0.02f);
        Assert.Equal(at, n);
        // Deactivation ends the routine for good, as the handle shows; it is not merely paused.
        Assert.False(c.IsRunning);
    }
}
