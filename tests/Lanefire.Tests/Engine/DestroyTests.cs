/*
 * Tests when a destroyed object goes away and what goes with it. Destroy only queues its target;
 * the teardown comes at the end of the frame in which it is due and takes children and components
 * along. Killer and Hammer call Destroy from inside the frame callbacks, because the state between
 * the call and the teardown can be seen only from there. The C# references stay in the tests'
 * hands afterwards, and comparing them with null or reading them as a bool tells that the object
 * is gone.
 */
using Lanefire.Engine;
using Xunit;

namespace Lanefire.Tests.Engine;

public class DestroyTests
{
    private sealed class Killer : Component
    {
        public GameObject target;
        /// <summary>
        /// Null means not recorded yet, so each callback writes its result in the first frame only.
        /// </summary>
        public bool? nullInUpdate, nullInLateUpdate, boolInLateUpdate;
        protected override void Update()
        {
            if (nullInUpdate != null) return;
            EngineObject.Destroy(target);
            nullInUpdate = target == null;
        }
        protected override void LateUpdate()
        {
            if (nullInLateUpdate != null) return;
            // LateUpdate runs after Update in the same frame, so this looks at the target once
            // Destroy has been called but before the teardown.
            nullInLateUpdate = target == null;
            boolInLateUpdate = target;
        }
    }

    [Fact]
    public void A_destroyed_object_reads_as_null_only_after_the_frame_ends()
    {
        var sim = new Sim();
        var victim = new GameObject("victim");
        var part = victim.AddComponent<LifecycleProbe>();
        var killer = new GameObject("killer").AddComponent<Killer>();
        killer.target = victim;
        sim.Step();

        Assert.False(killer.nullInUpdate);
        Assert.False(killer.nullInLateUpdate);
        Assert.True(killer.boolInLateUpdate);

        Assert.True(victim == null);
        Assert.False(victim);
        // The component reads as null along with its object, although only the object was passed
        // to Destroy.
        Assert.True(part == null);
        Assert.False(victim.ActiveInHierarchy);
        Assert.Null(World.Current.FindByName("victim"));
    }

    /// <summary>Destroys its target over and over in every physics tick, as overlapping hits do.</summary>
    private sealed class Hammer : Component
    {
        public GameObject target;
        public int times = 1;
        protected override void FixedUpdate()
        {
            for (int i = 0; i < times; i++) EngineObject.Destroy(target);
        }
    }

    private sealed class Counted : Component
    {
        /// <summary>
        /// Static, so it adds up over all Counted parts and has to be reset between phases of a
        /// test.
        /// </summary>
        public static int destroyed;
        protected override void OnDestroy() => destroyed++;
    }

    [Fact]
    public void An_object_destroyed_again_and_again_in_a_slow_frame_is_queued_and_torn_down_once()
    {
        var sim = new Sim(frameStep: 0.1f); // five physics ticks in the frame
        GameObject Victim()
        {
            var v = new GameObject("victim");
            v.AddComponent<Counted>();
            EngineObject.Destroy(v, 0.05f); // comes due in the same frame
            return v;
        }
        var hammer = new GameObject("hammer").AddComponent<Hammer>();
        hammer.target = Victim();
        sim.Step(); // first-use paths, one blow a tick
        // The warm-up victim has already been counted, so the tally starts again for the measured
        // one.
        Counted.destroyed = 0;
        var victim = hammer.target = Victim();
        hammer.times = 1000;
        // The copy must not inherit the template's place in the queue. It has to outlive the frame
        // that removes the victim, and still accept a Destroy of its own afterwards.
        var copy = World.Current.Instantiate(victim, System.Numerics.Vector3.Zero); // made from a queued object

        // Victim and copy are made before this reading, so it covers only the frame: five ticks of
        // 1000 calls each. The counter is per thread, and the step runs its ticks on this one.
        long before = GC.GetAllocatedBytesForCurrentThread();
        sim.Step();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before); // the queue never held 5,000 copies
        Assert.Equal(1, Counted.destroyed);
        Assert.True(victim == null);

        Assert.False(copy == null);
        EngineObject.Destroy(copy);
        sim.Step();
        Assert.True(copy == null);
        // One for the victim and one for the copy.
        Assert.Equal(2, Counted.destroyed);
    }

    [Fact]
    public void Delayed_destroy_counts_scaled_game_time()
    {
        var sim = new Sim();
        var go = new GameObject("timed");
        EngineObject.Destroy(go, 0.5f);

        // With time stopped, two seconds of frames use up nothing of the 0.5 delay. At normal
        // speed 0.4 leaves the object alive, and 0.4 + 0.15 = 0.55 passes the mark.
        Time.timeScale = 0f;
        sim.Advance(2.0);
        Assert.True(go);

        Time.timeScale = 1f;
        sim.Advance(0.4);
        Assert.True(go);
        sim.Advance(0.15);
        Assert.False(go);
    }

    [Fact]
    public void Destroying_a_parent_destroys_its_children_and_drops_them_from_tag_lookup()
    {
        var sim = new Sim();
        var parent = new GameObject("parent") { tag = "Enemy" };
        var child = new GameObject("child", parent.transform) { tag = "Pickup" };
        var grandchild = new GameObject("grandchild", child.transform) { tag = "Pickup" };
        grandchild.AddComponent<LifecycleProbe>();
        var bystander = new GameObject("bystander") { tag = "Pickup" };
        sim.Step();
        // Child, grandchild and bystander; the parent carries another tag.
        Assert.Equal(3, World.Current.CountWithTag("Pickup"));

        EngineObject.Destroy(parent);
        // Still there until the frame ends.
        Assert.Equal(3, World.Current.CountWithTag("Pickup"));
        sim.Step();

        Assert.True(child == null);
        Assert.True(grandchild == null);
        // The grandchild was never passed to Destroy, yet it gets the full farewell, with
        // OnDisable before OnDestroy.
        Assert.Equal(new[] { "OnDisable", "OnDestroy" }, Journal.Of("grandchild").TakeLast(2));
        Assert.Null(GameObject.FindWithTag("Enemy"));
        Assert.Equal(new[] { bystander }, GameObject.FindGameObjectsWithTag("Pickup"));
        Assert.DoesNotContain(parent, World.Current.Roots);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_part_that_never_woke_gets_no_OnDisable_or_OnDestroy(bool destroyJustThePart)
    {
        var sim = new Sim();
        var go = new GameObject("sleeper");
        // Switched off before the probe is added, so its Awake never runs. Teardown callbacks
        // belong only to parts that woke, whether the object or just the part is destroyed.
        go.SetActive(false);
        var probe = go.AddComponent<LifecycleProbe>();
        EngineObject.Destroy(destroyJustThePart ? probe : go);
        sim.Step();

        Assert.True(probe == null);
        Assert.Empty(Journal.Entries);
    }

    [Fact]
    public void Destroying_one_component_leaves_the_object_and_its_other_parts()
    {
        var sim = new Sim();
        var go = new GameObject("a");
        var probe = go.AddComponent<LifecycleProbe>();
        var other = go.AddComponent<TriggerProbe>();
        sim.Step();

        EngineObject.Destroy(probe);
        sim.Step();

        Assert.True(probe == null);
        Assert.Null(go.GetComponent<LifecycleProbe>());
        Assert.True(go);
        Assert.Same(other, go.GetComponent<TriggerProbe>());
        // The removed part still gets its callbacks, although its object lives on.
        Assert.Equal(new[] { "OnDisable", "OnDestroy" }, Journal.Of("a").TakeLast(2));
    }
}
