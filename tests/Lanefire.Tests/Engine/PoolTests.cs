/*
 * Checks that a reused pooled clone cannot be told from a newly made one and that nothing held
 * from its earlier life reaches it. The tests share one cycle: build a Sim, make a template, spawn
 * from it, step, destroy the clone, step again so it can return to the pool, then spawn once more
 * and compare references. Template supplies an object with one child and five components, Spawn
 * places a clone through World.Current, and Probe counts what reaches it. Describe turns a clone
 * into text so that a reused one and a fresh one can be compared in one assertion.
 */
using System.Collections;
using System.Numerics;
using Lanefire.Engine;
using Xunit;

namespace Lanefire.Tests.Engine;

/// <summary>
/// Clones of a pooled template come back from its pool as the same C# object in a new life. Nothing
/// kept from the old life (a scheduled call, a routine, a delayed destroy, a contact, a handle) may
/// take the new one for it, and the new life must start exactly as a fresh clone would.
/// </summary>
public class PoolTests
{
    /// <summary>
    /// Holds one field of each kind a reset has to treat differently: plain values, a reference
    /// into the clone, a reference out of it, a list and arrays. The counters show which callbacks
    /// arrived in the current life.
    /// </summary>
    private sealed class Probe : Component
    {
        public int calls, steps, enters, exits, woken, started;
        public float speed = 1f;
        public Transform tip;
        public GameObject outside;
        /// <summary>
        /// Starts with one entry, so a reset that merely cleared the list would differ from a fresh
        /// clone as much as one that left it alone.
        /// </summary>
        public List<int> seen = new() { 7 };
        public int[] slots = { 1, 2 };
        public Transform[] parts;
        public void Mark() => calls++;
        /// <summary>
        /// Counts only after its wait, so a routine that outlived its clone would show as steps ==
        /// 1 in the next life.
        /// </summary>
        public IEnumerator Later()
        {
            yield return new WaitForSeconds(0.3f);
            steps++;
        }
        protected override void Awake() => woken++;
        protected override void Start() => started++;
        protected override void OnTriggerEnter2D(Collider2D other) => enters++;
        protected override void OnTriggerExit2D(Collider2D other) => exits++;
    }

    /// <summary>
    /// A pooled template under an inactive holder, as the game keeps them, so clones come out active:
    /// a probe with a box, a quad, a label and a sound, and a child "Tip" with its own part.
    /// </summary>
    private static GameObject Template(GameObject outside = null)
    {
        var holder = new GameObject("Templates");
        holder.SetActive(false);
        var t = new GameObject("Shot", holder.transform) { tag = "EnemyWeapon", layer = 3, poolClones = true };
        var tip = new GameObject("Tip", t.transform);
        tip.transform.localPosition = new Vector3(0, 0.5f, 0);
        tip.AddComponent<SpriteRenderer>().sortingOrder = 4;
        t.AddComponent<BoxCollider2D>().size = new Vector2(0.5f, 0.5f);
        var quad = t.AddComponent<QuadRenderer>();
        quad.material.color = new Color(1, 0, 0, 1);
        t.AddComponent<TextMesh>().text = "+50";
        t.AddComponent<AudioSource>().volume = 0.5f;
        var p = t.AddComponent<Probe>();
        // The tip and parts fields point inside the template and must lead to the clone's own
        // objects after a spawn, while outside must go on pointing at the same external object.
        p.tip = tip.transform;
        p.outside = outside;
        p.parts = new[] { t.transform, tip.transform };
        return t;
    }

    /// <summary>
    /// Goes through World.Current, so a test has to create its Sim before calling this. Clones get
    /// no parent, which takes them out from under the inactive holder.
    /// </summary>
    private static GameObject Spawn(GameObject template, float x = 0f) => World.Current.Instantiate(template, new Vector3(x, 0, 0));

    /// <summary>
    /// The names select a case in the test's switch. "destroy through a handle" has no case there,
    /// because it acts later, after the second spawn.
    /// </summary>
    public static TheoryData<string> Holders => new()
    {
        "Invoke", "InvokeRepeating", "coroutine", "delayed destroy", "delayed destroy of a part", "destroy through a handle",
    };

    /// <summary>
    /// Leaves something pending on the first life, ends that life early, and then runs the second
    /// one past the time at which the leftover would have fired.
    /// </summary>
    [Theory, MemberData(nameof(Holders))]
    public void What_the_old_life_left_behind_never_reaches_the_reused_clone(string holder)
    {
        var sim = new Sim();
        var template = Template();
        var first = Spawn(template);
        sim.Step();
        var old = first.GetComponent<Probe>();
        // Taken during the first life by implicit conversion. Both lives share one C# reference,
        // so these handles are what can still tell them apart.
        Handle<GameObject> kept = first, keptChild = first.transform.GetChild(0).gameObject;
        Handle<Probe> keptPart = old;
        switch (holder)
        {
            case "Invoke": old.Invoke(nameof(Probe.Mark), 0.3f); break;
            case "InvokeRepeating": old.InvokeRepeating(nameof(Probe.Mark), 0.1f, 0.1f); break;
            case "coroutine": old.StartCoroutine(old.Later()); break;
            case "delayed destroy": EngineObject.Destroy(first, 0.3f); break;
            case "delayed destroy of a part": EngineObject.Destroy(old, 0.3f); break;
        }
        // Ends the life now, ahead of the 0.1 or 0.3 second delays set above. The step that
        // follows carries the destroy out, so the clone is back in the pool before the next spawn.
        EngineObject.Destroy(first);
        sim.Step();

        var second = Spawn(template);
        Assert.Same(first, second); // the pool gave it back
        // A plain reference would still match here, as the line above shows. The handle has to
        // read as null because the life it was taken in is over.
        Assert.True(kept == null);
        Assert.False(kept.Is(second));
        // Its children and parts are in their new life too.
        Assert.True(keptChild == null && keptPart == null);
        Assert.Same(old, second.GetComponent<Probe>()); // the same part, in its new life
        // A holder that only has the handle asks it before acting: the new life is not its target.
        if (holder == "destroy through a handle" && kept.Target is GameObject stale) EngineObject.Destroy(stale);
        // One second is well past the 0.3 second delays and spans about ten periods of the
        // repeating call, so a surviving leftover would show in the checks below.
        sim.Advance(1.0);

        var now = second.GetComponent<Probe>();
        Assert.True(second != null, "the reused clone was destroyed by its old life");
        Assert.True(now != null, "the reused clone lost a part to its old life");
        Assert.Equal((0, 0), (now.calls, now.steps));
        Assert.False(now.IsInvoking(nameof(Probe.Mark)));
        // A handle taken from the same object now counts as live, so the old handles were refused
        // for their life and not for the object.
        Assert.True(new Handle<GameObject>(second));
    }

    /// <summary>
    /// The wall lives through both lives of the clone and keeps its own record, so the contact is
    /// checked from both sides. The flag decides whether the clone comes back touching the wall or
    /// far away from it.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_contact_of_the_old_life_neither_ends_for_the_new_one_nor_hides_a_new_contact(bool backOnTheWall)
    {
        var sim = new Sim();
        var wall = new GameObject("Wall");
        // A box 2 wide at the origin reaches from -1 to 1. The clone's 0.5 wide box overlaps it at
        // x = 0 and x = 0.2, but not at x = 10.
        wall.AddComponent<BoxCollider2D>().size = new Vector2(2, 2);
        var wallProbe = wall.AddComponent<TriggerProbe>();
        var template = Template();
        var first = Spawn(template);
        sim.Advance(0.1);
        Assert.Single(wallProbe.Enters);

        EngineObject.Destroy(first);
        sim.Step();
        // Back before the physics has seen the old contact end.
        var second = Spawn(template, backOnTheWall ? 0.2f : 10f);
        Assert.Same(first, second);
        sim.Advance(0.1);

        var probe = second.GetComponent<Probe>();
        Assert.Equal(0, probe.exits);
        Assert.Empty(wallProbe.Exits);
        // The probe's count was reset with its new life, so it sees at most the new contact. The
        // wall adds up both lives: 1 + 1 = 2 when the clone is back on it, otherwise just the
        // first 1.
        Assert.Equal(backOnTheWall ? 1 : 0, probe.enters);
        Assert.Equal(backOnTheWall ? 2 : 1, wallProbe.Enters.Count);
    }

    public static TheoryData<string> ShapeChanges => new()
    {
        "an object put under it", "a child taken out", "a child destroyed", "a part added", "a part destroyed",
    };

    /// <summary>
    /// A clone whose children or components no longer match its template cannot be reset to it, so
    /// the next spawn has to be another object with the template's full shape.
    /// </summary>
    [Theory, MemberData(nameof(ShapeChanges))]
    public void A_clone_whose_shape_changed_while_it_lived_is_let_go_and_what_it_held_is_left_alone(string change)
    {
        var sim = new Sim();
        var template = Template();
        var first = Spawn(template);
        sim.Step();
        var elsewhere = new GameObject("Elsewhere");
        var tip = first.transform.GetChild(0);
        switch (change)
        {
            case "an object put under it": new GameObject("Rider").transform.SetParent(first.transform); break;
            case "a child taken out": tip.SetParent(elsewhere.transform); break;
            case "a child destroyed": EngineObject.Destroy(tip.gameObject); break;
            case "a part added": first.AddComponent<Rigidbody2D>(); break;
            case "a part destroyed": EngineObject.Destroy(first.GetComponent<TextMesh>()); break;
        }
        // Lets a destroy of the child or of the component take effect while the clone is still
        // alive, so the shape has really changed by the time the clone itself goes.
        sim.Step();
        EngineObject.Destroy(first);
        sim.Step();

        var second = Spawn(template);
        Assert.NotSame(first, second);
        Assert.Single(second.transform.Children);
        // Five is the box, quad, label, sound and probe that Template adds; the transform is not
        // counted among them.
        Assert.Equal(5, second.Components.Count);
        if (change == "a child taken out")
        {
            Assert.True(tip.gameObject != null);
            Assert.Same(elsewhere.transform, tip.parent);
            // The child that was moved away must survive its former parent, stay where it was put
            // and not have been given a new life by the pool.
            Assert.Equal(0, tip.gameObject.Generation);
        }
    }

    /// <summary>
    /// Changes many parts of a clone's state, sends it through the pool and compares it with a
    /// clone made without pooling from the same template at the same position.
    /// </summary>
    [Fact]
    public void A_reused_clone_starts_as_a_fresh_clone_would_whatever_its_last_life_did()
    {
        var sim = new Sim();
        var outside = new GameObject("Outside");
        var template = Template(outside);
        var first = Spawn(template);
        sim.Step();
        // Everything a life can change.
        var p = first.GetComponent<Probe>();
        // Touches values, list contents, an array element and references, because a reset that
        // copied only the fields would keep the changed contents of the list and arrays.
        p.speed = 9f; p.calls = 3; p.seen.Add(8); p.slots[0] = 99; p.tip = outside.transform; p.parts[1] = null;
        first.name = "Renamed"; first.tag = "Untagged"; first.layer = 0;
        first.transform.localScale = new Vector3(3, 3, 1);
        first.transform.GetChild(0).localPosition = new Vector3(2, 2, 0);
        first.transform.GetChild(0).gameObject.SetActive(false);
        first.GetComponent<BoxCollider2D>().enabled = false;
        first.GetComponent<QuadRenderer>().material.color = new Color(0, 0, 1, 0.2f);
        first.GetComponent<TextMesh>().text = "+900";
        first.GetComponent<AudioSource>().Play();
        // Kept to show further down that the reset refills the clone's own material and list in
        // place instead of replacing them.
        var ownMaterial = first.GetComponent<QuadRenderer>().material;
        var ownList = p.seen;
        EngineObject.Destroy(first);
        sim.Step();

        var reused = Spawn(template, 2f);
        Assert.Same(first, reused);
        // With pooling off the next spawn has to be built anew, which gives the reference to
        // compare with. It goes back on before the checks.
        World.Current.PoolingEnabled = false;
        var fresh = Spawn(template, 2f);
        World.Current.PoolingEnabled = true;
        sim.Step();

        Assert.Equal(Describe(fresh), Describe(reused));
        var r = reused.GetComponent<Probe>();
        // Its own collections and material, not the template's, and no new ones made for it.
        Assert.Same(ownList, r.seen);
        Assert.Same(ownMaterial, reused.GetComponent<QuadRenderer>().material);
        Assert.NotSame(template.GetComponent<Probe>().slots, r.slots);
        Assert.NotSame(template.GetComponent<QuadRenderer>().material, ownMaterial);
        // New ids in the order a clone takes them: drawn after everything made before it.
        Assert.True(reused.InstanceId > outside.InstanceId);
        // The order within one clone is the object, then its component, then its child, so a reuse
        // has to hand out ids in that same sequence.
        Assert.True(reused.GetComponent<Probe>().InstanceId > reused.InstanceId);
        Assert.True(reused.transform.GetChild(0).gameObject.InstanceId > reused.GetComponent<Probe>().InstanceId);
        // The old life had changed its tag to "Untagged", so finding it here also shows that the
        // lookup by tag follows the reset. Both spawns carry the tag, and the reused one was
        // spawned first.
        Assert.Same(reused, World.Current.FindWithTag("EnemyWeapon"));
    }

    /// <summary>What a spawn looks like to the game, object by object, its own parts named by path.</summary>
    private static string Describe(GameObject go)
    {
        var p = go.GetComponent<Probe>();
        var tip = go.transform.GetChild(0);
        // Names references by their role in the clone, since two equal clones hold different
        // objects. An untouched clone gives "tip" for its tip field and "self,tip" for parts, and
        // a transform from elsewhere shows under its own name.
        string Where(Transform t) => t == null ? "null" : ReferenceEquals(t, go.transform) ? "self" : ReferenceEquals(t, tip) ? "tip" : t.name;
        return string.Join(" | ",
            $"{go.name} {go.tag} {go.layer} {go.ActiveInHierarchy} {go.transform.position} {go.transform.localScale}",
            $"tip {tip.gameObject.ActiveSelf} {tip.localPosition} {tip.gameObject.GetComponent<SpriteRenderer>().sortingOrder}",
            $"probe {p.speed} {p.calls} {p.woken} {p.started} [{string.Join(",", p.seen)}] [{string.Join(",", p.slots)}] {Where(p.tip)} {p.outside?.name} [{string.Join(",", p.parts.Select(Where))}]",
            $"box {go.GetComponent<BoxCollider2D>().enabled} quad {go.GetComponent<QuadRenderer>().material.color} text {go.GetComponent<TextMesh>().text}",
            $"sound {go.GetComponent<AudioSource>().isPlaying} {go.GetComponent<AudioSource>().volume}");
    }

    /// <summary>
    /// Spawns from one car's bullet, ends that shot and spawns from the other car's bullet. The
    /// same object must come back, because both bullets were copied from one template.
    /// </summary>
    [Fact]
    public void Templates_inside_clones_share_the_pool_of_the_one_they_were_copied_from()
    {
        // A car carries its bullet as an inactive child template; every car of the design fires into one pool.
        var sim = new Sim();
        var holder = new GameObject("Templates");
        holder.SetActive(false);
        var car = new GameObject("Car", holder.transform) { poolClones = true };
        var bullet = Template();
        bullet.transform.SetParent(car.transform);
        // The bullet is switched off itself, so it stays inactive under an active car. Its clones
        // copy that state, which is why the shot below has to be activated by hand.
        bullet.SetActive(false);

        var a = Spawn(car);
        var b = Spawn(car, 5f);
        var gunA = a.transform.GetChild(0).gameObject;
        var gunB = b.transform.GetChild(0).gameObject;
        Assert.NotSame(gunA, gunB);
        var shot = World.Current.Instantiate(gunA, Vector3.Zero);
        shot.SetActive(true);
        sim.Step();
        EngineObject.Destroy(shot);
        sim.Step();

        var next = World.Current.Instantiate(gunB, new Vector3(5, 0, 0));
        Assert.Same(shot, next);
        Assert.Equal("Shot(Clone)", next.name);
        // Reset to the template it was cloned from this time, not the one it first came from.
        Assert.NotSame(gunB.GetComponent<Probe>().tip, next.GetComponent<Probe>().tip);
        // References inside the reused shot must lead to its own child, although this time the
        // values were copied from gunB and not from gunA.
        Assert.Same(next.transform.GetChild(0), next.GetComponent<Probe>().tip);
    }

    /// <summary>
    /// Runs a few lives to warm the pool, then measures what ten more spawns allocate by the
    /// world's own counter.
    /// </summary>
    [Fact]
    public void A_warm_pool_spawns_without_allocating()
    {
        var sim = new Sim();
        var template = Template();
        for (int round = 0; round < 3; round++)
        {
            var shot = Spawn(template);
            // Changing the text makes the reset restore a label that differs from the template's
            // during the warm-up as well.
            shot.GetComponent<TextMesh>().text = "+" + round;
            sim.Step();
            EngineObject.Destroy(shot);
            sim.Step();
        }
        long before = World.Current.SpawnAllocatedBytes;
        for (int round = 0; round < 10; round++)
        {
            var shot = Spawn(template);
            sim.Step();
            EngineObject.Destroy(shot);
            sim.Step();
        }
        Assert.Equal(0, World.Current.SpawnAllocatedBytes - before);
        // The first warm-up round makes the object and the other two reuse it. With the ten
        // measured rounds that is 2 + 10 = 12.
        Assert.Equal(12, World.Current.ReusedClones);
    }

    private sealed class Roomy : Component
    {
        // Room made up front so that a busy frame never grows it in play.
        public List<int> room = new(16);
        public List<string> names = new(8) { "a" };
    }

    /// <summary>
    /// Capacity is checked in two lives, with and without pooling, because a clone made by copying
    /// just the entries would have to grow its lists again in play.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_clone_keeps_the_room_its_template_made_in_its_lists(bool pooled)
    {
        var sim = new Sim();
        var template = Template();
        template.AddComponent<Roomy>();
        World.Current.PoolingEnabled = pooled;
        for (int life = 0; life < 2; life++)
        {
            var clone = Spawn(template);
            var r = clone.GetComponent<Roomy>();
            Assert.Equal((16, 8), (r.room.Capacity, r.names.Capacity));
            Assert.Equal(new[] { "a" }, r.names);
            // Dirties the list after the check, so the second pooled life passes only if "b" was
            // removed while the capacity stayed at 8.
            r.names.Add("b");
            EngineObject.Destroy(clone);
            sim.Step();
        }
        // Of the two lives just the second can be a reuse, and then only when pooling is on.
        Assert.Equal(pooled ? 1 : 0, World.Current.ReusedClones);
    }

    /// <summary>Makes a private object at a clone and cannot say how a reuse would reset it.</summary>
    private sealed class OwnsSomething : Component
    {
        public object mine = new();
        protected override void OnCloned() => mine = new object();
    }

    public static TheoryData<string> Unpooled => new() { "pooling turned off", "not marked", "an interface object", "a part that cannot be reset" };

    /// <summary>
    /// Each reason alone must be enough to keep clones out of the pool, so three lives in a row
    /// have to give three different objects.
    /// </summary>
    [Theory, MemberData(nameof(Unpooled))]
    public void Where_a_template_cannot_or_may_not_pool_every_spawn_is_a_new_object(string why)
    {
        var sim = new Sim();
        var template = Template();
        switch (why)
        {
            case "pooling turned off": World.Current.PoolingEnabled = false; break;
            case "not marked": template.poolClones = false; break;
            // Swaps the whole template for an interface object that is marked for pooling, so the
            // mark by itself does not decide.
            case "an interface object": template = new GameObject("Panel", ui: true) { poolClones = true }; break;
            case "a part that cannot be reset": template.AddComponent<OwnsSomething>(); break;
        }
        // Compares by reference, so the set tells objects apart by identity and not by any
        // equality they define. Add returns false if an earlier clone comes back.
        var seen = new HashSet<GameObject>(ReferenceEqualityComparer.Instance);
        for (int i = 0; i < 3; i++)
        {
            var clone = Spawn(template);
            Assert.True(seen.Add(clone));
            sim.Step();
            EngineObject.Destroy(clone);
            sim.Step();
        }
        Assert.Equal(0, World.Current.ReusedClones);
    }
}
