/*
 * Tests what World.Instantiate copies, what it redirects and what it shares. Template builds a
 * truck whose Wiring part holds references inward, outward and to itself, and the tests compare
 * the clone's wiring with it. The later tests cover click handlers, the position at wake-up,
 * activity and collisions. Each test makes its Sim before any game object, because that sets up
 * the world the objects live in and clears the shared Journal.
 */
using System.Numerics;
using Lanefire.Engine;
using Xunit;

namespace Lanefire.Tests.Engine;

public class CloneTests
{
    /// <summary>
    /// Each field is a different case for the cloner: a child's transform, object and component,
    /// the part itself, an object outside the hierarchy, and collections in a list, an array and a
    /// readonly field.
    /// </summary>
    private sealed class Wiring : Component
    {
        public Transform barrel;
        public GameObject barrelObject;
        public Wiring self;
        public LifecycleProbe childPart;
        public GameObject outside;
        public List<Transform> points = new();
        public Transform[] slots;
        public readonly List<int> hits = new();
        /// <summary>
        /// Written inside the callbacks, because only there can a test see where the clone stood at
        /// that moment.
        /// </summary>
        public Vector3 positionAtAwake, positionAtEnable;
        protected override void Awake() => positionAtAwake = transform.position;
        protected override void OnEnable() => positionAtEnable = transform.position;
    }

    private static (GameObject template, Wiring wiring, GameObject barrel, GameObject outside) Template()
    {
        var outside = new GameObject("outside");
        var template = new GameObject("Truck") { tag = "Enemy", layer = 7 };
        var barrel = new GameObject("Barrel", template.transform);
        barrel.transform.localPosition = new Vector3(0, 2, 0);
        var w = template.AddComponent<Wiring>();
        w.barrel = barrel.transform;
        w.barrelObject = barrel;
        w.self = w;
        w.childPart = barrel.AddComponent<LifecycleProbe>();
        w.outside = outside;
        w.points.Add(barrel.transform);
        // The list mixes an inside and an outside reference, so copying has to decide entry by
        // entry.
        w.points.Add(outside.transform);
        w.slots = new[] { barrel.transform, template.transform };
        w.hits.Add(1);
        return (template, w, barrel, outside);
    }

    [Fact]
    public void Clone_points_inside_references_at_itself_and_keeps_outside_ones()
    {
        var sim = new Sim();
        var (template, w, barrel, outside) = Template();

        var clone = World.Current.Instantiate(template, new Vector3(5, 6, 0));
        var cw = clone.GetComponent<Wiring>();
        var cloneBarrel = clone.transform.Find("Barrel");

        Assert.Equal("Truck(Clone)", clone.name);
        Assert.Equal("Barrel", cloneBarrel.name);
        Assert.Equal("Enemy", clone.tag);
        Assert.Equal(7, clone.layer);
        Assert.NotSame(w, cw);
        // The expected barrel is looked up under the clone, so a reference still pointing into the
        // template fails here.
        Assert.Same(cloneBarrel, cw.barrel);
        Assert.Same(cloneBarrel.gameObject, cw.barrelObject);
        Assert.Same(cw, cw.self);
        Assert.Same(cloneBarrel.gameObject.GetComponent<LifecycleProbe>(), cw.childPart);
        Assert.Same(outside, cw.outside);
        // The barrel keeps its local offset of 2 upwards, so a truck placed at (5, 6) has it at
        // (5, 8).
        Assert.Equal(new Vector3(5, 8, 0), cloneBarrel.position);
        // The template is untouched.
        Assert.Same(barrel.transform, w.barrel);
        Assert.Same(w, w.self);
    }

    [Fact]
    public void Clone_gets_its_own_lists_and_arrays()
    {
        var sim = new Sim();
        var (template, w, barrel, outside) = Template();
        var cw = World.Current.Instantiate(template, Vector3.Zero).GetComponent<Wiring>();
        var cloneBarrel = cw.transform.Find("Barrel");

        Assert.NotSame(w.points, cw.points);
        // Same order and length as in the template: the barrel entry now points into the clone,
        // and the outside one is kept.
        Assert.Equal(new[] { cloneBarrel, outside.transform }, cw.points);
        Assert.NotSame(w.slots, cw.slots);
        Assert.Equal(new[] { cloneBarrel, cw.transform }, cw.slots);

        // A collection held in a readonly field must not be shared either.
        Assert.NotSame(w.hits, cw.hits);
        // The clone's list starts with the template's 1; adding 2 to it must not show up in the
        // template.
        cw.hits.Add(2);
        Assert.Equal(new[] { 1 }, w.hits);
        Assert.Equal(new[] { 1, 2 }, cw.hits);
    }

    [Fact]
    public void A_cloned_button_does_not_share_click_handlers_with_its_template()
    {
        var sim = new Sim();
        var canvas = sim.Canvas();
        int templateClicks = 0, cloneClicks = 0;
        var template = UiBuild.Button(canvas, "Buy", new Vector2(100, 100), new Vector2(80, 40), () => templateClicks++);

        var clone = World.Current.Instantiate(template.gameObject, canvas).GetComponent<UIButton>();
        clone.AddListener(() => cloneClicks++);
        // Only the template is clicked. If both buttons used one handler list, the clone's
        // listener would run here too and cloneClicks would be 1.
        template.Click();

        Assert.Equal(1, templateClicks);
        Assert.Equal(0, cloneClicks);
    }

    [Fact]
    public void Clone_wakes_up_already_at_its_spawn_position()
    {
        var sim = new Sim();
        var (template, _, _, _) = Template();
        // The template stands far off, so a clone that woke before being moved would record (-50,
        // -50) instead of its spawn position.
        template.transform.position = new Vector3(-50, -50, 0);

        var cw = World.Current.Instantiate(template, new Vector3(3, 4, 0)).GetComponent<Wiring>();

        Assert.Equal(new Vector3(3, 4, 0), cw.positionAtAwake);
        Assert.Equal(new Vector3(3, 4, 0), cw.positionAtEnable);
    }

    [Fact]
    public void Clone_of_a_child_of_an_inactive_container_comes_out_active()
    {
        var sim = new Sim();
        var templates = new GameObject("Templates");
        // The enemy is active in itself and sleeps only because its container is off. The step
        // below shows that no callback reaches it in that state.
        templates.SetActive(false);
        var enemy = new GameObject("Enemy", templates.transform);
        enemy.AddComponent<LifecycleProbe>();
        sim.Step();
        Assert.Empty(Journal.Entries);

        // No parent is passed, so the clone lands at the root, outside the inactive container, and
        // can wake.
        var clone = World.Current.Instantiate(enemy, Vector3.Zero);
        sim.Step();

        Assert.True(clone.ActiveInHierarchy);
        Assert.Null(clone.transform.parent);
        var life = Journal.Of("Enemy(Clone)");
        // Only the first three entries are fixed; the frame then adds its update callbacks after
        // them.
        Assert.Equal(new[] { "Awake", "OnEnable", "Start" }, life.Take(3));
        Assert.Contains("Update", life);
        // The journal looks for the exact name before the colon, so the clone's entries do not
        // count for the template.
        Assert.Empty(Journal.Of("Enemy"));
    }

    [Fact]
    public void Clone_of_a_collider_template_collides()
    {
        var sim = new Sim();
        var template = new GameObject("Bullet");
        template.AddComponent<CircleCollider2D>().radius = 0.25f;
        template.AddComponent<TriggerProbe>();
        // Parked away from the origin, so that only the clone can overlap the target.
        template.transform.position = new Vector3(100, 100, 0);

        var target = new GameObject("Target");
        target.AddComponent<BoxCollider2D>();
        var hitLog = target.AddComponent<TriggerProbe>();

        var clone = World.Current.Instantiate(template, Vector3.Zero);
        sim.Advance(0.1);

        // The overlap lasts for several physics ticks but is reported once, to both sides.
        Assert.Equal(new[] { "Bullet(Clone)" }, hitLog.Enters);
        Assert.Equal(new[] { "Target" }, clone.GetComponent<TriggerProbe>().Enters);
        Assert.Empty(template.GetComponent<TriggerProbe>().Enters);
    }
}
