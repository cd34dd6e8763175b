/*
 * Checks how simulated time drives delayed calls by name and routines that wait. A test builds a
 * Sim, puts a small recording component on a new object, starts a call or routine, and moves time
 * with Step, which counts frames, or Advance, which counts seconds. The components write down
 * times, frame numbers or labels in the order things happen, and the assertions read those lists.
 * Time.timeScale is changed in some tests to separate scaled time from frames that merely pass.
 */
using System.Collections;
using Lanefire.Engine;
using Xunit;

namespace Lanefire.Tests.Engine;

/// <summary>
/// Covers Invoke, InvokeRepeating, CancelInvoke and IsInvoking: when a call runs, in which order,
/// and what stops it.
/// </summary>
public class ScheduledCallTests
{
    private sealed class Ticker : Component
    {
        public readonly List<float> calls = new();
        public void Fire() => calls.Add(Time.time);
        /// <summary>
        /// Private, so it can only be reached by its name as a string. It records -1, which cannot
        /// be mistaken for a time.
        /// </summary>
        private void Hidden() => calls.Add(-1);
    }

    private static Ticker NewTicker() => new GameObject("ticker").AddComponent<Ticker>();

    [Fact]
    public void Invoke_fires_once_after_its_delay()
    {
        var sim = new Sim();
        var t = NewTicker();
        t.Invoke(nameof(Ticker.Fire), 0.5f);
        Assert.True(t.IsInvoking(nameof(Ticker.Fire)));

        sim.Advance(0.45);
        Assert.Empty(t.calls);
        sim.Advance(1.0);
        Assert.Single(t.calls);
        // A call runs in the first frame that reaches its due time, so it may be up to one frame
        // of 1/60 second late; 1e-4 leaves room for float rounding.
        Assert.InRange(t.calls[0], 0.5f, 0.5f + 1f / 60f + 1e-4f);
        Assert.False(t.IsInvoking(nameof(Ticker.Fire)));
    }

    [Fact]
    public void InvokeRepeating_keeps_its_rate_until_cancelled()
    {
        var sim = new Sim();
        var t = NewTicker();
        t.InvokeRepeating(nameof(Ticker.Fire), 0.1f, 0.25f);
        sim.Advance(1.0);
        Assert.Equal(4, t.calls.Count); // 0.1, 0.35, 0.6, 0.85

        // The next call would have been due at 1.1 seconds, so the second that follows would show
        // a cancel that had not worked.
        t.CancelInvoke(nameof(Ticker.Fire));
        Assert.False(t.IsInvoking(nameof(Ticker.Fire)));
        sim.Advance(1.0);
        Assert.Equal(4, t.calls.Count);
    }

    [Theory]
    [InlineData(1f / 60f, 1.0, 100)] // faster than the frame: catches up to its own rate
    [InlineData(1f / 30f, 1.0, 100)]
    [InlineData(2f, 2.0, World.MaxCatchUpCalls)] // a two-second stall replays only a bounded backlog
    public void A_repeating_call_faster_than_the_frame_keeps_its_own_rate_within_a_bound(float frame, double seconds, int expected)
    {
        // With a 0.01 second period, one second holds about 100 calls although it has just 60 or
        // 30 frames. In the last case a single two-second frame has about 200 due and must stop at
        // World.MaxCatchUpCalls.
        var sim = new Sim(frameStep: frame);
        var t = NewTicker();
        t.InvokeRepeating(nameof(Ticker.Fire), 0.01f, 0.01f);
        sim.Advance(seconds);
        // One call of leeway either way covers the rounding of added-up float times at the edges.
        Assert.InRange(t.calls.Count, expected - 1, expected + 1);
        // Calls of a frame still run in order with the other calls due in it.
        Assert.Equal(t.calls.OrderBy(x => x), t.calls);
    }

    [Fact]
    public void CancelInvoke_without_a_name_cancels_every_call_of_that_component_only()
    {
        var sim = new Sim();
        var a = NewTicker();
        var b = new GameObject("other").AddComponent<Ticker>();
        a.Invoke(nameof(Ticker.Fire), 0.1f);
        a.InvokeRepeating(nameof(Ticker.Fire), 0.2f, 0.2f);
        b.Invoke(nameof(Ticker.Fire), 0.1f);

        // Must drop both the single and the repeating call of a. The call of b has the same method
        // name and delay and still has to run.
        a.CancelInvoke();
        sim.Advance(0.5);

        Assert.Empty(a.calls);
        Assert.Single(b.calls);
    }

    private sealed class Order : Component
    {
        public readonly List<string> calls = new();
        public void A() => calls.Add("A");
        public void B() => calls.Add("B");
        public void C() => calls.Add("C");
    }

    [Fact]
    public void Calls_that_fall_due_in_one_long_frame_run_in_due_order()
    {
        // A one-second frame makes the three calls due at 0.2, 0.4 and 0.6 fall into one step.
        // They were scheduled as A, B, C, so the result B, C, A can come only from sorting by due
        // time.
        var sim = new Sim(frameStep: 1f);
        var o = new GameObject("order").AddComponent<Order>();
        o.Invoke(nameof(Order.A), 0.6f);
        o.Invoke(nameof(Order.B), 0.2f);
        o.Invoke(nameof(Order.C), 0.4f);
        sim.Step();
        Assert.Equal(new[] { "B", "C", "A" }, o.calls);
    }

    [Fact]
    public void Private_methods_can_be_invoked_by_name()
    {
        var sim = new Sim();
        var t = NewTicker();
        t.Invoke("Hidden", 0f);
        sim.Step();
        Assert.Equal(new[] { -1f }, t.calls);
    }

    [Fact]
    public void Time_scale_zero_holds_scheduled_calls_until_time_runs_again()
    {
        var sim = new Sim();
        var t = NewTicker();
        t.Invoke(nameof(Ticker.Fire), 0.1f);
        // At scale zero frames still pass but scaled time stands still, so two seconds of them use
        // up nothing of the 0.1 second delay.
        Time.timeScale = 0f;
        sim.Advance(2.0);
        Assert.Empty(t.calls);

        Time.timeScale = 1f;
        sim.Advance(0.2);
        Assert.Single(t.calls);
    }

    /// <summary>
    /// Sets the two ways of going quiet against each other: an inactive object keeps its scheduled
    /// calls, while destroying the component ends them.
    /// </summary>
    [Fact]
    public void Calls_go_on_while_the_object_is_inactive_and_end_with_the_component()
    {
        var sim = new Sim();
        var t = NewTicker();
        t.InvokeRepeating(nameof(Ticker.Fire), 0.1f, 0.1f);
        t.gameObject.SetActive(false);
        sim.Advance(0.35);
        // Calls fall due at 0.1, 0.2 and 0.3 within the 0.35 seconds, all of them while the object
        // is inactive.
        Assert.Equal(3, t.calls.Count);

        EngineObject.Destroy(t);
        sim.Advance(1.0);
        Assert.Equal(3, t.calls.Count);
        // The entry has to be gone from the scheduler and not just skipped, or dead repeating
        // calls would pile up over a long game.
        Assert.Equal(0, World.Current.PendingScheduledCalls);
    }

    [Fact]
    public void Unknown_method_name_logs_an_error_instead_of_throwing()
    {
        var sim = new Sim();
        var t = NewTicker();
        // Both ways of scheduling are tried inside the expected-error scope. Neither may throw or
        // leave an entry that IsInvoking would report.
        using (TestLog.ExpectErrors("has no method named NoSuchMethod"))
        {
            t.Invoke("NoSuchMethod", 0.1f);
            t.InvokeRepeating("NoSuchMethod", 0.1f, 0.1f);
            sim.Advance(0.5);
        }

        Assert.False(t.IsInvoking("NoSuchMethod"));
        Assert.Empty(t.calls);
    }
}

/// <summary>
/// Covers routines: when they first run, what they wait for, how they end, and when a handle may be
/// used again.
/// </summary>
public class WaitingRoutineTests
{
    private sealed class Runner : Component
    {
        public readonly List<string> steps = new();
        public int ticks;

        public IEnumerator WaitThenNote(float seconds)
        {
            steps.Add($"start@{Time.frameCount}");
            yield return new WaitForSeconds(seconds);
            steps.Add("after");
        }

        public IEnumerator NextFrame()
        {
            steps.Add($"f{Time.frameCount}");
            yield return null;
            steps.Add($"f{Time.frameCount}");
            yield return null;
            steps.Add($"f{Time.frameCount}");
        }

        public IEnumerator Outer()
        {
            steps.Add("outer begins");
            // Yielding another enumerator makes the outer routine wait for that one's end,
            // including the waits inside it.
            yield return Inner();
            steps.Add("outer ends");
        }

        private IEnumerator Inner()
        {
            steps.Add("inner begins");
            yield return new WaitForSeconds(0.2f);
            steps.Add("inner ends");
        }

        public IEnumerator CountForever()
        {
            // Counts before it yields, so starting it already gives one tick and n further frames
            // give n + 1.
            while (true) { ticks++; yield return null; }
        }
    }

    private static Runner NewRunner() => new GameObject("runner").AddComponent<Runner>();

    [Fact]
    public void Routine_runs_at_once_up_to_its_first_wait_then_resumes_after_scaled_seconds()
    {
        var sim = new Sim();
        var r = NewRunner();
        var co = r.StartCoroutine(r.WaitThenNote(0.5f));
        // The first entry is there before any step, so StartCoroutine itself runs the body up to
        // its first yield.
        Assert.Equal(new[] { "start@0" }, r.steps);

        sim.Advance(0.4);
        Time.timeScale = 0f;
        // Three seconds at scale zero must not count. The wait has used 0.4 of its 0.5 seconds and
        // ends only with the 0.15 added below, at 0.55.
        sim.Advance(3.0);
        Assert.Single(r.steps);
        Assert.False(co.IsDone);

        Time.timeScale = 1f;
        sim.Advance(0.15);
        Assert.Equal(new[] { "start@0", "after" }, r.steps);
        Assert.True(co.IsDone);
    }

    [Fact]
    public void Yield_null_waits_exactly_one_frame()
    {
        var sim = new Sim();
        var r = NewRunner();
        sim.Step(2);
        r.StartCoroutine(r.NextFrame());
        sim.Step(3);
        // Started at frame 2, the routine writes at once and then once in each of the next two
        // frames. The third step adds nothing, as the routine has ended.
        Assert.Equal(new[] { "f2", "f3", "f4" }, r.steps);
    }

    [Fact]
    public void Nested_routine_runs_to_its_end_before_the_outer_one_goes_on()
    {
        var sim = new Sim();
        var r = NewRunner();
        var co = r.StartCoroutine(r.Outer());
        // The inner routine begins within the same StartCoroutine call, without a frame in
        // between.
        Assert.Equal(new[] { "outer begins", "inner begins" }, r.steps);

        sim.Advance(0.1);
        Assert.Equal(2, r.steps.Count);
        sim.Advance(0.2);
        Assert.Equal(new[] { "outer begins", "inner begins", "inner ends", "outer ends" }, r.steps);
        Assert.True(co.IsDone);
    }

    [Fact]
    public void Deactivating_the_object_stops_its_routines_for_good()
    {
        var sim = new Sim();
        var r = NewRunner();
        var co = r.StartCoroutine(r.CountForever());
        sim.Step(5);
        int before = r.ticks;
        // One tick from the start plus five from the steps.
        Assert.Equal(6, before);

        r.gameObject.SetActive(false);
        sim.Step(5);
        // Activating the object again must not bring the routine back; it has to be started anew
        // by whoever wants it.
        r.gameObject.SetActive(true);
        sim.Step(5);

        Assert.Equal(before, r.ticks);
        Assert.True(co.IsDone);
    }

    [Fact]
    public void StopCoroutine_ends_only_that_routine()
    {
        var sim = new Sim();
        var r = NewRunner();
        var counting = r.StartCoroutine(r.CountForever());
        var waiting = r.StartCoroutine(r.WaitThenNote(0.1f));
        r.StopCoroutine(counting);
        sim.Advance(0.3);

        // The single tick comes from the start, since the routine was stopped before a frame had
        // passed.
        Assert.Equal(1, r.ticks);
        Assert.True(waiting.IsDone);
        Assert.Contains("after", r.steps);
    }

    /// <summary>A gun whose waits are fields, as an armed enemy's are: clones of it share the template's instances.</summary>
    private sealed class Gun : Component
    {
        public readonly WaitForSeconds reload = new(1f);
        public readonly List<float> shots = new();
        /// <summary>
        /// The routine begins when the clone starts, not when it is made, so a gun's time runs from
        /// its activation.
        /// </summary>
        protected override void Start() => StartCoroutine(Fire());
        private IEnumerator Fire() { while (true) { yield return reload; shots.Add(Time.time); } }
    }

    /// <summary>
    /// The clones share one WaitForSeconds instance, so the time left has to be kept per routine.
    /// Progress stored in the shared wait would let one gun shift another's shots.
    /// </summary>
    [Fact]
    public void A_wait_yielded_by_many_routines_keeps_each_one_to_its_own_time()
    {
        var sim = new Sim();
        var template = new GameObject("gun");
        template.AddComponent<Gun>();
        // Clones of an inactive template come out inactive, which lets the test choose the moment
        // each gun begins.
        template.SetActive(false);
        // One gun's routine stopped in the middle of its wait, as a gun destroyed with its enemy is.
        var gone = EngineObject.Instantiate(template, System.Numerics.Vector3.Zero);
        gone.SetActive(true);
        sim.Advance(0.5);
        EngineObject.Destroy(gone);
        // Runs to 1.3 seconds, past the 1.0 at which the destroyed gun would have fired, so its
        // abandoned wait has had its chance to disturb the shared instance.
        sim.Advance(0.8);
        var a = EngineObject.Instantiate(template, System.Numerics.Vector3.Zero);
        a.SetActive(true);
        sim.Advance(0.4);
        var b = EngineObject.Instantiate(template, System.Numerics.Vector3.Zero);
        b.SetActive(true);
        // Gun a has now run for 0.4 + 2.7 = 3.1 seconds and b for 2.7, which gives three shots and
        // two at one per second.
        sim.Advance(2.7);

        var ga = a.GetComponent<Gun>();
        var gb = b.GetComponent<Gun>();
        Assert.Same(ga.reload, gb.reload);
        // Each fires once a second from its own start, whoever else waits on the same instance.
        Assert.Equal(3, ga.shots.Count);
        Assert.Equal(2, gb.shots.Count);
        for (int i = 1; i < ga.shots.Count; i++) Assert.InRange(ga.shots[i] - ga.shots[i - 1], 0.99f, 1.02f);
        // The guns were started 0.4 seconds apart, and their first shots must keep that distance
        // to within about a frame.
        Assert.InRange(gb.shots[0] - ga.shots[0], 0.39f, 0.42f);
    }

    [Fact]
    public void Resuming_a_routine_allocates_nothing()
    {
        var sim = new Sim();
        var r = NewRunner();
        r.StartCoroutine(r.CountForever());
        // Made once and yielded again and again, so the test's own routine adds no allocation to
        // what is measured.
        var wait = new WaitForSeconds(0.05f);
        IEnumerator Pulse() { while (true) yield return wait; }
        r.StartCoroutine(Pulse());
        // First-use paths, and past the host's warm-up second: at its end the host waits once for its
        // start-up preparation, which may allocate a wait handle and is no routine's doing.
        sim.Step(70);

        long before = GC.GetAllocatedBytesForCurrentThread();
        sim.Step(120);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // 1 tick from the start, 70 from the warm-up and 120 from the measured steps. This shows
        // the routine really was resumed while nothing was allocated.
        Assert.Equal(191, r.ticks);
    }

    [Fact]
    public void RestartCoroutine_reuses_a_finished_handle_and_makes_a_new_one_for_one_still_running()
    {
        var sim = new Sim();
        var r = NewRunner();
        var first = r.StartCoroutine(r.WaitThenNote(0.1f));
        // 0.3 seconds are 18 frames of 1/60, which is why the routines restarted below note
        // "start@18".
        sim.Advance(0.3);
        Assert.True(first.IsDone);

        var again = r.RestartCoroutine(first, r.WaitThenNote(0.1f));
        Assert.Same(first, again);
        Assert.False(again.IsDone);
        // Still running: the caller's handle stays its own, and the restart runs beside it.
        var beside = r.RestartCoroutine(again, r.WaitThenNote(0.1f));
        Assert.NotSame(again, beside);
        // Another component's finished handle is never taken over.
        var other = NewRunner();
        Assert.NotSame(beside, other.RestartCoroutine(null, other.WaitThenNote(0.1f)));

        sim.Advance(0.3);
        Assert.True(again.IsDone && beside.IsDone);
        // The entries of the other runner go to its own list, so these six come from the three
        // routines of r alone.
        Assert.Equal(new[] { "start@0", "after", "start@18", "start@18", "after", "after" }, r.steps);
        // Reused, it waits and ends exactly as a fresh routine would.
        var third = r.RestartCoroutine(beside, r.WaitThenNote(0.1f));
        // Stopped during its wait, the reused routine has noted its start and must not reach
        // "after": 6 + 1 = 7 entries.
        r.StopCoroutine(third);
        sim.Advance(0.3);
        Assert.Equal(7, r.steps.Count);
    }

    /// <summary>
    /// Two routines resume in the same step. The first one ends there, and the second then asks to
    /// restart it while that pass over the routines is still going on.
    /// </summary>
    [Fact]
    public void A_handle_that_finished_in_this_very_pass_is_not_reused()
    {
        var sim = new Sim();
        var r = NewRunner();
        Coroutine quick = null, restarted = null;
        IEnumerator Quick() { yield return null; }
        IEnumerator Restarter() { yield return null; restarted = r.RestartCoroutine(quick, r.NextFrame()); }
        // Started first so that it also resumes first and is already finished when Restarter
        // passes its handle on.
        quick = r.StartCoroutine(Quick());
        r.StartCoroutine(Restarter());
        sim.Step(1);

        Assert.True(quick.IsDone);
        Assert.NotSame(quick, restarted);
        sim.Step(3);
        Assert.Equal(3, r.steps.Count); // ran once, not twice from two places in the list
    }
}
