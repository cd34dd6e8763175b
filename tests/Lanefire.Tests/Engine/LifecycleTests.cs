/*
 * Checks the order in which a component's lifecycle callbacks run as objects are created, switched
 * off and on, and destroyed. The tests put a LifecycleProbe on GameObjects, advance the world with
 * Sim.Step and compare what the probe wrote to Journal with an expected list. Journal is reached
 * statically and shared by the objects of a test, so it is cleared between phases to show just
 * what the latest action caused. The Sim is built before the GameObjects.
 */
using Lanefire.Engine;
using Xunit;

namespace Lanefire.Tests.Engine;

public class LifecycleTests
{
    // One fixed tick per frame keeps the expected journals short and exact.
    private const float OneTickPerFrame = World.FixedStep;

    [Fact]
    public void Callbacks_follow_the_documented_order_over_a_whole_life()
    {
        var sim = new Sim(frameStep: OneTickPerFrame);
        var go = new GameObject("a");
        go.AddComponent<LifecycleProbe>();
        // No step has run yet: adding a component to an active object wakes and enables it inside
        // AddComponent, while Start waits for the first frame.
        Assert.Equal(new[] { "Awake", "OnEnable" }, Journal.Of("a"));

        Journal.Clear();
        sim.Step();
        Assert.Equal(new[] { "Start", "FixedUpdate", "Update", "LateUpdate" }, Journal.Of("a"));

        Journal.Clear();
        sim.Step();
        Assert.Equal(new[] { "FixedUpdate", "Update", "LateUpdate" }, Journal.Of("a"));

        Journal.Clear();
        go.SetActive(false);
        sim.Step();
        // No tick entries follow OnDisable, so the frame run after deactivation passed the object
        // by.
        Assert.Equal(new[] { "OnDisable" }, Journal.Of("a"));

        Journal.Clear();
        go.SetActive(true);
        sim.Step();
        // Coming back wakes it up again without a second Awake or Start.
        Assert.Equal(new[] { "OnEnable", "FixedUpdate", "Update", "LateUpdate" }, Journal.Of("a"));

        Journal.Clear();
        // Destroy is deferred: the object still gets its ticks in the next frame, and OnDisable
        // and OnDestroy come after them.
        EngineObject.Destroy(go);
        sim.Step();
        Assert.Equal(new[] { "FixedUpdate", "Update", "LateUpdate", "OnDisable", "OnDestroy" }, Journal.Of("a"));

        Journal.Clear();
        sim.Step(3);
        Assert.Empty(Journal.Entries);
    }

    [Fact]
    public void Awake_waits_until_the_object_is_first_active_in_the_hierarchy()
    {
        var sim = new Sim();
        var parent = new GameObject("parent");
        // The parent goes off before the child exists, so the probe is added to a child whose own
        // flag is on but which is inactive in the hierarchy.
        parent.SetActive(false);
        var child = new GameObject("child", parent.transform);
        child.AddComponent<LifecycleProbe>();
        sim.Step(2);
        Assert.Empty(Journal.Entries);

        parent.SetActive(true);
        Assert.Equal(new[] { "Awake", "OnEnable" }, Journal.Of("child"));
        sim.Step();
        // Awake and OnEnable hold indexes 0 and 1, so Start must be the next entry; the ticks
        // after it are not checked.
        Assert.Equal("Start", Journal.Of("child")[2]);
    }

    [Fact]
    public void Deactivating_a_parent_disables_the_whole_subtree_and_reactivating_restores_it()
    {
        var sim = new Sim();
        var root = new GameObject("root");
        var mid = new GameObject("mid", root.transform);
        var leaf = new GameObject("leaf", mid.transform);
        var hidden = new GameObject("hidden", mid.transform);
        // Switched off before its probe is added, so that probe has had no chance to wake.
        hidden.SetActive(false);
        foreach (var go in new[] { mid, leaf, hidden }) go.AddComponent<LifecycleProbe>();
        sim.Step();

        Journal.Clear();
        root.SetActive(false);
        Assert.Equal(new[] { "OnDisable" }, Journal.Of("mid"));
        Assert.Equal(new[] { "OnDisable" }, Journal.Of("leaf"));
        Assert.False(leaf.ActiveInHierarchy);
        // ActiveSelf is the object's own flag and survives an ancestor going off, which is how
        // reactivation can tell leaf from hidden.
        Assert.True(leaf.ActiveSelf);
        sim.Step(3);
        // The two entries are the OnDisable of mid and of leaf; three more frames add none, and
        // hidden wrote nothing.
        Assert.Equal(2, Journal.Entries.Count);

        Journal.Clear();
        root.SetActive(true);
        Assert.Equal(new[] { "OnEnable" }, Journal.Of("mid"));
        Assert.Equal(new[] { "OnEnable" }, Journal.Of("leaf"));
        // A child that was switched off itself stays off, and never woke up.
        Assert.Empty(Journal.Of("hidden"));
        Assert.False(hidden.ActiveInHierarchy);
    }

    [Fact]
    public void A_disabled_component_is_awake_but_gets_no_OnEnable_Start_or_ticks_until_enabled()
    {
        var sim = new Sim(frameStep: OneTickPerFrame);
        var go = new GameObject("a");
        // The object is off while the probe is added so that enabled can be cleared before it
        // wakes; on an active object OnEnable would already have run.
        go.SetActive(false);
        var probe = go.AddComponent<LifecycleProbe>();
        probe.enabled = false;
        go.SetActive(true);
        sim.Step(2);
        Assert.Equal(new[] { "Awake" }, Journal.Of("a"));

        probe.enabled = true;
        sim.Step();
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "FixedUpdate", "Update", "LateUpdate" }, Journal.Of("a"));
    }

    /// <summary>
    /// Adds a probe to another object from inside the tick callback named by when, so a test can
    /// pick the phase in which the component list grows.
    /// </summary>
    private sealed class Adder : Component
    {
        public string when;
        public GameObject into;
        private bool done;
        private void AddOnce(string now)
        {
            // Without done, each later frame would add another probe and Start would be counted
            // more than once.
            if (done || now != when) return;
            done = true;
            into.AddComponent<LifecycleProbe>();
            Journal.Add($"added:{now}");
        }
        protected override void FixedUpdate() => AddOnce(nameof(FixedUpdate));
        protected override void Update() => AddOnce(nameof(Update));
        protected override void LateUpdate() => AddOnce(nameof(LateUpdate));
    }

    [Theory]
    [InlineData("FixedUpdate")]
    [InlineData("Update")]
    [InlineData("LateUpdate")]
    public void A_component_added_during_a_tick_starts_before_its_first_tick(string when)
    {
        var sim = new Sim(frameStep: OneTickPerFrame);
        var target = new GameObject("late");
        var adder = new GameObject("adder").AddComponent<Adder>();
        adder.into = target;
        adder.when = when;
        sim.Step(4);

        var life = Journal.Of("late");
        // Which tick follows Start depends on the phase the probe was added in, so just the first
        // three entries are fixed.
        Assert.Equal(new[] { "Awake", "OnEnable", "Start" }, life.Take(3));
        Assert.Equal(1, life.Count(e => e == "Start"));
        Assert.Contains("Update", life);
        Assert.Contains("added:" + when, Journal.Entries);
    }
}
