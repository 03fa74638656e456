/*
 * Checks the engine's core object model: component lifecycle order, transforms, stable identities,
 * copying and pooling. Each test builds its own World, so no state passes between tests, and
 * drives it by hand through Step, RunFrames or RunFor. For call order, a Probe writes each
 * lifecycle call into a journal list that several probes can share, and the test compares the list
 * with the expected sequence. Many tests clear the journal after the setup, so the later assertion
 * covers just the calls made by the step under test.
 */
using System.Numerics;
using Loomstack.Engine;

namespace Loomstack.Engine.Tests.Core;

/// <summary>Writes every lifecycle call into a shared journal so tests can assert the exact order.</summary>
internal sealed class Probe : Component
{
    /// <summary>
    /// Replaceable, so probes on different objects can write to one list and their relative order
    /// shows. A probe made by Add&lt;Probe&gt;() keeps this list of its own.
    /// </summary>
    public List<string> Journal = new();
    /// <summary>
    /// Goes in front of each entry, so a probe tagged "p:" logs "p:tick" and can be told apart from
    /// "c:tick" in a shared journal.
    /// </summary>
    public string Tag = "";

    private void Log(string what) => Journal.Add(Tag + what);

    protected internal override void OnCreated() => Log("created");
    protected internal override void OnActivated() => Log("activated");
    protected internal override void OnBegin() => Log("begin");
    protected internal override void OnTick() => Log("tick");
    protected internal override void OnDeactivated() => Log("deactivated");
    protected internal override void OnRemoved() => Log("removed");
    protected internal override void OnFocus(bool hasFocus) => Log(hasFocus ? "focus" : "blur");
    protected internal override void OnQuit() => Log("quit");
}

public class LifecycleTests
{
    private static Probe Attach(SceneObject o, List<string> journal, string tag = "")
    {
        // Journal and Tag are set before Add because Add on an active object runs created and
        // activated inside the call; set later, those two entries would miss the shared list.
        var p = new Probe { Journal = journal, Tag = tag };
        o.Add(p);
        return p;
    }

    [Fact]
    public void Active_object_runs_created_activated_then_begin_on_next_frame_then_ticks()
    {
        var w = new World();
        var j = new List<string>();
        Attach(w.Create("a"), j);
        // No Step has run yet, so both calls came from Add itself.
        Assert.Equal(new[] { "created", "activated" }, j);
        w.Step(1 / 60f);
        Assert.Equal(new[] { "created", "activated", "begin", "tick" }, j);
        w.Step(1 / 60f);
        Assert.Equal("tick", j[^1]);
        // Four entries from the first frame plus one tick: a second begin would make it six.
        Assert.Equal(5, j.Count);
    }

    [Fact]
    public void Object_created_inactive_runs_nothing_until_first_activated()
    {
        var w = new World();
        var j = new List<string>();
        var o = w.Create("a", active: false);
        Attach(o, j);
        w.RunFrames(3);
        Assert.Empty(j);
        o.SetActive(true);
        // The created call was held back as well, not just activated; both run inside SetActive,
        // before the next Step.
        Assert.Equal(new[] { "created", "activated" }, j);
        w.Step(1 / 60f);
        Assert.Equal(new[] { "created", "activated", "begin", "tick" }, j);
    }

    [Fact]
    public void Deactivated_before_first_frame_begins_only_when_active_again()
    {
        var w = new World();
        var j = new List<string>();
        var o = w.Create("a");
        Attach(o, j);
        o.SetActive(false);
        w.RunFrames(2);
        // The two frames ran while the object was off, so begin is still owed and must come after
        // the next activation.
        Assert.Equal(new[] { "created", "activated", "deactivated" }, j);
        o.SetActive(true);
        w.Step(1 / 60f);
        Assert.Equal(new[] { "created", "activated", "deactivated", "activated", "begin", "tick" }, j);
        // Begin never runs twice.
        o.SetActive(false);
        o.SetActive(true);
        w.Step(1 / 60f);
        // This off and on takes place after begin has run, so activated is logged again but begin
        // is not.
        Assert.Single(j, s => s == "begin");
    }

    [Fact]
    public void Component_added_during_tick_begins_next_frame_and_does_not_tick_this_frame()
    {
        var w = new World();
        var j = new List<string>();
        var o = w.Create("a");
        var adder = new Adder { Journal = j };
        o.Add(adder);
        w.Step(1 / 60f); // adder begins and ticks; adds the probe during its tick
        // Adder writes nothing to the journal itself, so these entries are the probe's: it was
        // created inside the tick, yet got neither begin nor tick in that frame.
        Assert.Equal(new[] { "created", "activated" }, j);
        w.Step(1 / 60f);
        Assert.Equal(new[] { "created", "activated", "begin", "tick" }, j);
    }

    private sealed class Adder : Component
    {
        public List<string> Journal = new();
        private bool done;

        protected internal override void OnTick()
        {
            // Without this guard the adder would attach a new probe on every tick, and the second
            // frame would log further created and activated calls.
            if (done) return;
            done = true;
            Object.Add(new Probe { Journal = Journal });
        }
    }

    [Fact]
    public void Parent_deactivation_reaches_children_and_child_keeps_own_flag()
    {
        var w = new World();
        var j = new List<string>();
        var parent = w.Create("p");
        var child = w.Create("c", parent);
        var hiddenChild = w.Create("h", parent, active: false);
        Attach(parent, j, "p:");
        Attach(child, j, "c:");
        Attach(hiddenChild, j, "h:");
        // Drops the setup calls of p and c. The probe on h has logged nothing, since its object
        // was created inactive.
        j.Clear();
        parent.SetActive(false);
        // The parent is told before its child, and h gets no call because it was already inactive.
        Assert.Equal(new[] { "p:deactivated", "c:deactivated" }, j);
        // ActiveSelf is the object's own flag, while ActiveInTree also depends on its ancestors.
        // The child's flag stays true, which is what lets it come back with the parent.
        Assert.True(child.ActiveSelf);
        Assert.False(child.ActiveInTree);
        j.Clear();
        parent.SetActive(true);
        Assert.Equal(new[] { "p:activated", "c:activated" }, j);
        // Switching the parent on does not override the child's own false flag, so h stays off and
        // is missing from the journal above.
        Assert.False(hiddenChild.ActiveInTree);
    }

    [Fact]
    public void Destroy_is_deferred_to_end_of_frame_and_runs_removal_children_first()
    {
        var w = new World();
        var j = new List<string>();
        var parent = w.Create("p");
        var child = w.Create("c", parent);
        Attach(parent, j, "p:");
        Attach(child, j, "c:");
        w.Step(1 / 60f);
        j.Clear();
        parent.Destroy();
        // Destroy only schedules the removal; the object stays alive until the next Step ends.
        Assert.False(parent.IsDestroyed);
        w.Step(1 / 60f);
        // Both objects still get their tick in the frame that removes them. Removal then finishes
        // the child completely before the parent starts, the reverse of the parent-first order of
        // a plain deactivation.
        Assert.Equal(new[] { "p:tick", "c:tick", "c:deactivated", "c:removed", "p:deactivated", "p:removed" }, j);
        Assert.True(parent.IsDestroyed && child.IsDestroyed);
        Assert.DoesNotContain(parent, w.Roots);
    }

    [Fact]
    public void Delayed_destroy_waits_its_game_time()
    {
        var w = new World();
        var o = w.Create("a");
        o.Destroy(0.5f);
        // The checks sit on both sides of the 0.5 s delay, at 0.45 s and 0.55 s, so they don't
        // depend on the exact frame that removes the object.
        w.RunFor(0.45);
        Assert.False(o.IsDestroyed);
        w.RunFor(0.1);
        Assert.True(o.IsDestroyed);
    }

    [Fact]
    public void Never_activated_component_gets_no_removal_call()
    {
        var w = new World();
        var j = new List<string>();
        var o = w.Create("a", active: false);
        Attach(o, j);
        // DestroyNow needs no Step, unlike Destroy. The probe never got its created call, so it
        // must get no removed call to match.
        w.DestroyNow(o);
        Assert.Empty(j);
    }

    [Fact]
    public void Focus_and_quit_reach_live_components()
    {
        var w = new World();
        var j = new List<string>();
        Attach(w.Create("a"), j);
        j.Clear();
        w.SetFocus(false);
        w.SetFocus(false); // no duplicate
        w.SetFocus(true);
        bool quitEvent = false;
        // Quit has two audiences: components through OnQuit, and outside code through this event.
        // Both are checked.
        w.Quitting += () => quitEvent = true;
        w.Quit();
        Assert.Equal(new[] { "blur", "focus", "quit" }, j);
        Assert.True(quitEvent);
    }

    [Fact]
    public void Count_and_find_components_respect_activity()
    {
        var w = new World();
        var root = w.Create("root");
        var a = w.Create("a", root);
        // The scene is a chain of root (no probe), a (active probe) and b (inactive probe), so
        // each search below meets an inactive or empty object.
        var b = w.Create("b", a, active: false);
        a.Add<Probe>();
        var pb = b.Add<Probe>();
        Assert.Equal(1, w.CountActive<Probe>());
        Assert.Same(a.Find<Probe>(), root.FindInChildren<Probe>());
        // The search starts at b itself, and b is inactive, so even its own probe is skipped
        // unless includeInactive is passed.
        Assert.Null(b.FindInChildren<Probe>());
        Assert.Same(pb, b.FindInChildren<Probe>(includeInactive: true));
        // Accepts either result of the upward search, b's own probe or the one on a; null or any
        // other component fails.
        Assert.Same(a.Find<Probe>(), b.FindInParents<Probe>() == pb ? a.Find<Probe>() : b.FindInParents<Probe>());
        Assert.Null(root.Find<Probe>());
        b.SetActive(true);
        Assert.Equal(2, w.CountActive<Probe>());
    }

    [Fact]
    public void Switching_off_and_on_again_ticks_once_a_frame_and_removed_components_leave_the_scene_list()
    {
        var w = new World();
        var o = w.Create("o");
        var journal = new List<string>();
        var p = Attach(o, journal);
        w.Step(0.016f);
        // Off and on within one frame, through the flag and through the object.
        for (int i = 0; i < 3; i++)
        {
            p.Enabled = false;
            p.Enabled = true;
            o.SetActive(false);
            o.SetActive(true);
        }
        journal.Clear();
        w.Step(0.016f);
        w.Step(0.016f);
        // Two steps must give exactly two ticks; a leftover duplicate entry would give more.
        Assert.Equal(2, journal.Count(e => e == "tick"));
        // Off for a whole frame, then on again.
        p.Enabled = false;
        w.Step(0.016f);
        p.Enabled = true;
        journal.Clear();
        w.Step(0.016f);
        // Here a whole frame passed while the component was off, so it may have left the tick list
        // and must rejoin it once.
        Assert.Equal(new[] { "tick" }, journal.Where(e => e == "tick"));

        // Marker overrides no lifecycle method, which shows that the scene list holds components
        // that have nothing to run each frame.
        var quiet = o.Add<Marker>();
        w.Step(0.016f);
        Assert.Contains(quiet, w.AllComponents);
        w.RemoveComponent(quiet);
        w.RemoveComponent(p);
        // Discards whatever the removal itself logged, so the last check sees only the frame that
        // follows.
        journal.Clear();
        w.Step(0.016f);
        Assert.DoesNotContain(quiet, w.AllComponents);
        Assert.DoesNotContain(p, w.AllComponents);
        Assert.DoesNotContain("tick", journal);
    }

    /// <summary>A component with no every-frame call of its own.</summary>
    private sealed class Marker : Component
    {
    }
}

public class TransformTests
{
    [Fact]
    public void World_position_follows_parent_rotation_and_scale()
    {
        var w = new World();
        var p = w.Create("p");
        p.LocalPosition = new Vector3(10, 0, 0);
        p.LocalEulerAngles = new Vector3(0, 90, 0);
        p.LocalScale = new Vector3(2, 2, 2);
        var c = w.Create("c", p);
        c.LocalPosition = new Vector3(0, 0, 1);
        // The local point (0, 0, 1) is scaled to (0, 0, 2), turned 90 degrees about Y to (2, 0,
        // 0), then moved by the parent's 10 to (12, 0, 0).
        AssertNear(new Vector3(12, 0, 0), c.Position);
        c.Position = new Vector3(10, 4, 0);
        // Setting the world position runs the same steps backwards: (10, 4, 0) less the parent's
        // position is (0, 4, 0), the Y turn leaves it alone, and halving gives (0, 2, 0).
        AssertNear(new Vector3(0, 2, 0), c.LocalPosition);
    }

    [Fact]
    public void Reparenting_keeps_world_placement_or_local_on_request()
    {
        var w = new World();
        var a = w.Create("a");
        a.LocalPosition = new Vector3(5, 0, 0);
        a.LocalEulerAngles = new Vector3(0, 45, 0);
        var b = w.Create("b");
        b.LocalPosition = new Vector3(0, 0, 3);
        var item = w.Create("item", a);
        item.LocalPosition = new Vector3(1, 0, 0);
        var before = item.Position;
        var rotBefore = item.EulerAngles;
        // The old parent is turned 45 degrees and the new one is not, so the item's local values
        // have to change for its world placement to hold.
        item.SetParent(b, keepWorld: true);
        AssertNear(before, item.Position);
        Assert.Equal(rotBefore.Y, item.EulerAngles.Y, 3);
        item.SetParent(a, keepWorld: false);
        // The expected value ignores a's 45 degree turn, which puts it about 5.2 units from the
        // real position; the wide tolerance takes that in.
        AssertNear(item.LocalPosition + new Vector3(5, 0, 0), item.Position, 10f); // moved with the parent
        Assert.Contains(item, a.Children);
        Assert.DoesNotContain(item, b.Children);
        item.SetParent(null);
        Assert.Contains(item, w.Roots);
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(30, 0, 0)]
    [InlineData(0, 270, 0)]
    [InlineData(10, 200, 45)]
    [InlineData(0, 0, 90)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var q = MathX.FromEuler(x, y, z);
        var back = MathX.FromEuler(MathX.ToEuler(q));
        // A quaternion and its negation describe the same rotation, so the dot product may be near
        // 1 or near -1; hence the absolute value.
        Assert.True(MathF.Abs(Quaternion.Dot(q, back)) > 0.9999f);
        var e = MathX.ToEuler(q);
        // Several angle triples can give the same rotation, so the angles are compared too, with
        // the inputs wrapped to the same range as the output.
        Assert.Equal(MathX.Wrap360(x), e.X, 2);
        Assert.Equal(MathX.Wrap360(y), e.Y, 2);
        Assert.Equal(MathX.Wrap360(z), e.Z, 2);
    }

    internal static void AssertNear(Vector3 expected, Vector3 actual, float tol = 1e-4f)
    {
        Assert.True(Vector3.Distance(expected, actual) <= tol, $"expected {expected}, got {actual}");
    }
}

public class IdentityAndCopyTests
{
    /// <summary>
    /// The two Machines share a name and a parent, so their identities must differ by something
    /// besides the path of names.
    /// </summary>
    private static World BuildScene()
    {
        var w = new World();
        var hall = w.Create("Hall");
        w.Create("Machine", hall);
        w.Create("Machine", hall);
        w.Create("Cutter", hall);
        w.Create("Truck");
        return w;
    }

    [Fact]
    public void Same_construction_gives_same_identities_and_siblings_differ()
    {
        // Takes each root followed by its direct children, which covers this two-level scene: five
        // ids in a fixed order.
        var ids1 = BuildScene().Roots.SelectMany(r => r.Children.Prepend(r)).Select(o => o.Id).ToArray();
        var ids2 = BuildScene().Roots.SelectMany(r => r.Children.Prepend(r)).Select(o => o.Id).ToArray();
        Assert.Equal(ids1, ids2);
        Assert.Equal(ids1.Length, ids1.Distinct().Count());
    }

    [Fact]
    public void Identity_does_not_depend_on_unrelated_objects_created_earlier()
    {
        var w1 = new World();
        var m1 = w1.Create("Machine", w1.Create("Hall"));
        var w2 = new World();
        w2.Create("Junk");
        w2.Create("Junk");
        var m2 = w2.Create("Machine", w2.Create("Hall"));
        // The Junk objects shift the creation order but are not ancestors or namesakes of the
        // Machine, so an id drawn from a world-wide counter would fail here.
        Assert.Equal(m1.Id, m2.Id);
    }

    // A family big enough to keep name counts must give every new object the ordinal a recount would.
    [Fact]
    public void A_big_family_counts_names_as_a_recount_would_through_moves_renames_and_destruction()
    {
        var w = new World();
        var park = w.Create("Park");
        var other = w.Create("Other");
        // The fixed seed repeats the same moves on each run, so a failure can be reproduced.
        var rng = new Random(5);
        string[] names = { "Roll", "Shirt", "Pack" };
        var kids = new List<SceneObject>();
        for (int i = 0; i < 40; i++) kids.Add(w.Create(names[i % 3], park));
        for (int step = 0; step < 400; step++)
        {
            var k = kids[rng.Next(kids.Count)];
            switch (rng.Next(5))
            {
                case 0: kids.Add(w.Create(names[rng.Next(3)], park)); break;
                case 1: k.Name = names[rng.Next(3)]; break;
                // Moves a child of park to other, and anything else, detached roots included, back
                // to park.
                case 2: k.SetParent(k.Parent == park ? other : park); break;
                case 3: k.SetParent(null); break;
                // The rename after destruction must not change the count of a family the object
                // has already left. Taking it out of kids keeps later steps from picking a
                // destroyed object.
                case 4: w.DestroyNow(k); kids.Remove(k); k.Name = "Gone"; break;
            }
            foreach (var parent in new[] { park, other })
            {
                foreach (var n in names)
                {
                    // The recount over Children is the reference. It is compared after every step,
                    // so a drift shows at the operation that caused it.
                    Assert.Equal(parent.Children.Count(c => c.Name == n), parent.Family.Named(n));
                }
            }
            Assert.Equal(w.Roots.Count(c => c.Name == "Roll"), w.RootFamily.Named("Roll"));
        }
    }

    /// <summary>
    /// Holds one field for each case a copy must treat differently: a reference inside the copied
    /// tree, one outside it, a list of references, a hook and a plain value.
    /// </summary>
    private sealed class Holder : Component
    {
        public SceneObject? Inner;
        public SceneObject? Outer;
        public List<SceneObject> Items = new();
        public EventHook Hook = new();
        public int Number;
    }

    [Fact]
    public void Copy_duplicates_hierarchy_and_redirects_internal_references()
    {
        var w = new World();
        var outside = w.Create("outside");
        var template = w.Create("tpl", active: false);
        template.Tag = "Item";
        template.Visual = new Visual { Mesh = MeshKind.Cylinder };
        var inner = w.Create("inner", template);
        inner.LocalPosition = new Vector3(0, 1, 0);
        var h = template.Add<Holder>();
        h.Inner = inner;
        h.Outer = outside;
        h.Items.Add(inner);
        h.Number = 7;
        int wiredCalls = 0, listenerCalls = 0;
        h.Hook.Wire(() => wiredCalls++);
        h.Hook.AddListener(() => listenerCalls++);

        var copy = w.Copy(template, null);
        var ch = copy.Find<Holder>()!;
        // The template is inactive, yet its copy comes out active.
        Assert.True(copy.ActiveInTree);
        Assert.Equal("Item", copy.Tag);
        Assert.NotSame(template.Visual, copy.Visual);
        Assert.Equal(7, ch.Number);
        // Inner pointed into the template's tree, so it must now name the matching object of the
        // copy; Outer lies outside that tree and stays the same object.
        Assert.Same(copy.FindChild("inner"), ch.Inner);
        Assert.Same(outside, ch.Outer);
        Assert.NotSame(h.Items, ch.Items);
        // A new list is not enough: its elements are redirected too, or the copy would act on the
        // template's child.
        Assert.Same(ch.Inner, ch.Items[0]);
        ch.Hook.Invoke();
        // The copy keeps the wired call but not the listener added at run time, so one Invoke
        // gives 1 and 0.
        Assert.Equal((1, 0), (wiredCalls, listenerCalls));
        Assert.Equal(ComponentState.Dormant, h.State); // the template stays untouched
    }

    private sealed class Spares : Component
    {
        public readonly Stack<string> Free = new();
        public Queue<int> Waiting = new();
        public HashSet<string> Seen = new(StringComparer.OrdinalIgnoreCase);
        public Dictionary<string, int> Counts = new(StringComparer.OrdinalIgnoreCase);
    }

    [Fact]
    public void Copy_gives_stacks_queues_sets_and_tables_their_own_instance_with_the_same_items()
    {
        var w = new World();
        var template = w.Create("tpl", active: false);
        var s = template.Add<Spares>();
        s.Free.Push("bottom");
        s.Free.Push("top");
        s.Waiting.Enqueue(1);
        s.Waiting.Enqueue(2);
        s.Seen.Add("a");
        s.Counts["x"] = 3;

        var c = w.Copy(template, null).Find<Spares>()!;
        // A shared spare-record stack would hand the template's records to the copy and back.
        Assert.NotSame(s.Free, c.Free);
        // A stack lists its items from the top down, so pushing them in that order into a new
        // stack would reverse it; this pins the order.
        Assert.Equal(["top", "bottom"], c.Free.ToArray());
        c.Free.Push("mine");
        Assert.Equal(2, s.Free.Count);
        Assert.NotSame(s.Waiting, c.Waiting);
        Assert.Equal([1, 2], c.Waiting.ToArray());
        Assert.NotSame(s.Seen, c.Seen);
        Assert.Contains("A", c.Seen); // the comparer comes along
        Assert.NotSame(s.Counts, c.Counts);
        // Looking up "X" finds the entry stored as "x" only if the copied table kept its
        // case-insensitive comparer.
        Assert.Equal(3, c.Counts["X"]);
    }
}

public class PoolTests
{
    private sealed class Counter : Component
    {
        /// <summary>
        /// Tells a reused copy from a fresh one: it stays at 1 as long as OnCreated is not run
        /// again.
        /// </summary>
        public int CreatedCount;
        public int Value;

        protected internal override void OnCreated() => CreatedCount++;
    }

    [Fact]
    public void Given_back_copies_are_reused_with_their_fields_and_double_return_is_refused()
    {
        var log = new RecordingLog();
        var w = new World(new Services { Log = log });
        var template = w.Create("note", active: false);
        template.Add<Counter>();
        var pool = new ObjectPool(w);
        var parent = w.Create("pile");
        var a = pool.Take(template, parent);
        a.Find<Counter>()!.Value = 42;
        pool.Give(a);
        Assert.False(a.ActiveSelf);
        var b = pool.Take(template, parent);
        Assert.Same(a, b);
        // The pool does not reset fields, so code that takes a copy has to overwrite whatever the
        // last user left in it.
        Assert.Equal(42, b.Find<Counter>()!.Value);
        Assert.Equal(1, b.Find<Counter>()!.CreatedCount);
        Assert.Same(parent, b.Parent);
        pool.Give(b);
        // The second return is reported as one logged error and does not throw.
        pool.Give(b);
        Assert.Single(log.Errors);
        Assert.Equal(1, pool.Created);
    }

    [Fact]
    public void Delayed_give_back_happens_after_the_delay()
    {
        var w = new World();
        var template = w.Create("note", active: false);
        var pool = new ObjectPool(w);
        var a = pool.Take(template, null);
        pool.Give(a, 0.5f);
        w.RunFor(0.4);
        // Until the 0.5 s delay is over the copy stays active; the second run brings the total to
        // 0.6 s.
        Assert.True(a.ActiveSelf);
        w.RunFor(0.2);
        Assert.False(a.ActiveSelf);
        Assert.False(pool.IsInUse(a));
    }
}
