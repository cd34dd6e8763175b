/*
 * Checks what spawning may share and what it must not, and what it costs in memory. Most tests
 * build an inactive template, clone it through World.Current and step a Sim, then check that
 * references inside the clone point to its own parts. Others repeat scheduled calls to show that a
 * finished or cancelled one does not come back for another component. The last two compare the
 * thread's allocation counter with the world's own count of spawn bytes, after a warm-up that
 * keeps first-use costs out of the figures.
 */
using System.Numerics;
using Lanefire.Engine;
using Xunit;

namespace Lanefire.Tests.Engine;

/// <summary>
/// Spawning reuses the engine's own scratch (clone maps, scheduled-call entries, clone names) but
/// never a scene object: what components see of a clone must not change.
/// </summary>
public class SpawnReuseTests
{
    /// <summary>
    /// tip points into the object's own hierarchy and must be redirected to the clone's child,
    /// while weights is an array that must be copied so that clones do not share it. The counters
    /// are static, so a test has to zero them before relying on them.
    /// </summary>
    private sealed class Shell : Component
    {
        public Transform tip;
        public float[] weights = { 1f, 2f };
        public static int woken, started;
        protected override void Awake() => woken++;
        protected override void Start() => started++;
        public void Expire() => Destroy(gameObject);
    }

    /// <summary>Clones another template while it wakes, as a spawner's fresh clone might.</summary>
    private sealed class Nest : Component
    {
        /// <summary>
        /// inner refers to an object outside the hierarchy and ownTip to one inside it, so cloning
        /// has to keep the first as it is and redirect the second.
        /// </summary>
        public GameObject inner;
        public Transform ownTip;
        public GameObject made;
        protected override void Awake() { if (inner != null) made = Instantiate(inner, new Vector3(5, 0, 0)); }
    }

    private static GameObject ShellTemplate(string name = "Shell")
    {
        // The template carries the tag too, but it is inactive, so the tag lookups below find
        // clones only.
        var t = new GameObject(name) { tag = "Enemy" };
        t.SetActive(false);
        var tip = new GameObject("Tip", t.transform);
        t.AddComponent<Shell>().tip = tip.transform;
        return t;
    }

    [Fact]
    public void Clones_made_one_after_another_are_new_objects_and_old_references_stay_gone()
    {
        var sim = new Sim();
        var template = ShellTemplate();
        // Zeroed after the template is built, so the final 5 and 5 stand for one Awake and one
        // Start per clone.
        Shell.woken = Shell.started = 0;
        GameObject previous = null;
        // Compares by reference, because the == of a GameObject also reports on whether the object
        // is destroyed.
        var seen = new HashSet<GameObject>(ReferenceEqualityComparer.Instance);
        for (int i = 0; i < 5; i++)
        {
            var clone = World.Current.Instantiate(template, new Vector3(i, 0, 0));
            clone.SetActive(true);
            sim.Step();
            Assert.True(seen.Add(clone));
            Assert.Equal("Shell(Clone)", clone.name);
            var shell = clone.GetComponent<Shell>();
            Assert.Same(clone.transform.GetChild(0), shell.tip);
            Assert.NotSame(template.GetComponent<Shell>().weights, shell.weights);
            Assert.Equal(new[] { 1f, 2f }, shell.weights);
            Assert.Same(clone, World.Current.FindWithTag("Enemy"));
            if (previous != null) Assert.True(previous == null, "a destroyed clone came back");
            shell.Expire();
            sim.Step();
            // The variable still holds the object; == null turns true because the object is
            // destroyed, which has taken effect by the end of the step.
            Assert.True(clone == null);
            previous = clone;
            Assert.Equal(0, World.Current.CountWithTag("Enemy"));
        }
        Assert.Equal(5, Shell.woken);
        Assert.Equal(5, Shell.started);
    }

    /// <summary>
    /// The same template is cloned before and after the rename, so a clone name kept from the first
    /// time would show up in the second check.
    /// </summary>
    [Fact]
    public void A_renamed_template_gives_its_clones_the_new_name()
    {
        _ = new Sim();
        var template = ShellTemplate("Tankers");
        Assert.Equal("Tankers(Clone)", World.Current.Instantiate(template, Vector3.Zero).name);
        template.name = "Missile";
        Assert.Equal("Missile(Clone)", World.Current.Instantiate(template, Vector3.Zero).name);
    }

    /// <summary>An inactive template whose Nest clones a Shell template while it wakes.</summary>
    private static (GameObject outer, Nest nest) NestTemplate()
    {
        var outer = new GameObject("Outer");
        outer.SetActive(false);
        var nest = outer.AddComponent<Nest>();
        nest.inner = ShellTemplate("Inner");
        nest.ownTip = new GameObject("OuterTip", outer.transform).transform;
        return (outer, nest);
    }

    /// <summary>
    /// The inner Instantiate runs from Nest.Awake, while the outer clone is still being brought to
    /// life. If the two shared one map from template parts to clone parts, a tip could end up
    /// pointing into the wrong object.
    /// </summary>
    [Fact]
    public void A_clone_that_clones_while_waking_wires_both_to_their_own_parts()
    {
        var sim = new Sim();
        var (outer, nest) = NestTemplate();
        // Taken before cloning, so that the last check can tell whether the template's own
        // reference was changed.
        var tip = nest.ownTip.gameObject;

        var clone = World.Current.Instantiate(outer, Vector3.Zero);
        clone.SetActive(true);
        sim.Step();

        var n = clone.GetComponent<Nest>();
        Assert.Same(clone.transform.GetChild(0), n.ownTip);
        Assert.NotNull(n.made);
        Assert.Same(n.made.transform.GetChild(0), n.made.GetComponent<Shell>().tip);
        Assert.Equal(new Vector3(5, 0, 0), n.made.transform.position);
        // The outer template itself was not rewired by the inner clone.
        Assert.Same(tip.transform, nest.ownTip);
    }

    private sealed class Caller : Component
    {
        public int fired;
        public void Fire() => fired++;
    }

    /// <summary>
    /// In each round one call runs and one is cancelled, so both kinds of used entry are there to
    /// be reused in the next. An entry that kept its old target would raise b.fired above 0 or
    /// a.fired above 20.
    /// </summary>
    [Fact]
    public void Scheduled_calls_that_ran_or_were_cancelled_never_fire_for_anyone_else()
    {
        var sim = new Sim();
        var a = new GameObject("a").AddComponent<Caller>();
        var b = new GameObject("b").AddComponent<Caller>();
        for (int round = 0; round < 20; round++)
        {
            a.Invoke(nameof(Caller.Fire), 0.05f);
            b.Invoke(nameof(Caller.Fire), 0.05f);
            b.CancelInvoke(nameof(Caller.Fire));
            Assert.False(b.IsInvoking(nameof(Caller.Fire)));
            sim.Advance(0.1);
            Assert.False(a.IsInvoking(nameof(Caller.Fire)));
        }
        Assert.Equal(20, a.fired);
        Assert.Equal(0, b.fired);
    }

    /// <summary>
    /// Gives a frame real work, with a repeating call, an Update and a moving transform, while
    /// allocating nothing itself, so any bytes counted come from the engine.
    /// </summary>
    private sealed class Busy : Component
    {
        private float t;
        protected override void Start() => InvokeRepeating(nameof(Beat), 0.1f, 0.1f);
        protected override void Update() { t += Time.deltaTime; transform.position = new Vector3(MathF.Sin(t), 0, 0); }
        private void Beat() => t *= 0.5f;
    }

    [Fact]
    public void Steady_frames_allocate_nothing_and_only_spawns_are_counted_as_spawns()
    {
        var sim = new Sim();
        for (int i = 0; i < 10; i++)
        {
            var go = new GameObject("busy" + i);
            go.AddComponent<Busy>();
            go.AddComponent<BoxCollider2D>().isTrigger = true;
        }
        // Built before the measured frames so that its own allocations stay out of them.
        var template = ShellTemplate();
        sim.Advance(1.0); // first-use paths

        long before = GC.GetAllocatedBytesForCurrentThread();
        sim.Step(120);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        long spawned = World.Current.SpawnAllocatedBytes;
        World.Current.Instantiate(template, Vector3.Zero).SetActive(true);
        Assert.True(World.Current.SpawnAllocatedBytes > spawned);
    }

    private sealed class Starter : Component
    {
        public List<int> made;
        /// <summary>
        /// 1000 ints of 4 bytes take 4000 bytes plus the array's header, hence the check for more
        /// than 4000.
        /// </summary>
        protected override void Start() => made = new List<int>(1000);
    }

    [Fact]
    public void A_spawn_is_counted_once_with_what_it_makes_when_it_first_starts()
    {
        var sim = new Sim();
        var (outer, _) = NestTemplate();
        var host = new GameObject("host");
        sim.Advance(1.0);

        // A clone that clones while waking: the outer spawn's bytes hold the inner one's, once.
        long spawned = World.Current.SpawnAllocatedBytes, before = GC.GetAllocatedBytesForCurrentThread();
        World.Current.Instantiate(outer, Vector3.Zero);
        // Both counters are compared over the same call. Were the inner spawn added once by itself
        // and again inside the outer one, the world's count would come out higher than the
        // thread's.
        Assert.Equal(GC.GetAllocatedBytesForCurrentThread() - before, World.Current.SpawnAllocatedBytes - spawned);

        // A component added in play is a spawn, and so is what its first Start makes.
        spawned = World.Current.SpawnAllocatedBytes;
        host.AddComponent<Starter>();
        // Start runs in this step and not in AddComponent, so its list is counted only if the
        // spawn tally also covers the first Start.
        sim.Step();
        Assert.True(World.Current.SpawnAllocatedBytes - spawned > 4000);
    }
}
