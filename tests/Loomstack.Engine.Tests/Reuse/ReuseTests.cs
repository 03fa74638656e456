/*
 * Exercises objects that are used more than once: scene trees switched on and off, pooled copies,
 * number popups and path movements. Each test runs a first use, then a second one with different
 * parents, texts, points or times, so that anything left from the first would show in the numbers.
 * Time moves only when a test calls RunFor, which makes the checks between two calls exact about
 * what is due and what is not.
 */
using System.Numerics;
using Loomstack.Engine;

namespace Loomstack.Engine.Tests.Reuse;

/// <summary>
/// Records and nodes that the engine hands out again once they are done (so that busy frames allocate nothing)
/// must come back clean: nothing of their last use may show in the next.
/// </summary>
public class ReuseTests
{
    /// <summary>
    /// Logs its object's name on each callback and, on activation, may switch another object. The
    /// log entry comes before the SetActive call, so entries from callbacks nested in that call
    /// land after it.
    /// </summary>
    private sealed class Toggler : Component
    {
        public SceneObject? Other;
        public bool To;
        public List<string> Journal = new();

        protected internal override void OnActivated()
        {
            Journal.Add(Object.Name + " on");
            Other?.SetActive(To);
        }

        /// <summary>
        /// Deactivation only logs. Switching root off therefore leaves "other" as b1 last set it,
        /// which is on, and o1 stays active at the end of each round.
        /// </summary>
        protected internal override void OnDeactivated() => Journal.Add(Object.Name + " off");
    }

    [Fact]
    public void Activation_callbacks_that_toggle_other_subtrees_while_a_tree_is_walked_leave_every_object_right()
    {
        var w = new World();
        var journal = new List<string>();
        // Starts inactive, so the togglers of a and b1 do not fire until the first round switches
        // root on.
        var root = w.Create("root", active: false);
        var a = w.Create("a", root);
        var b = w.Create("b", root);
        var b1 = w.Create("b1", b);
        var other = w.Create("other");
        var o1 = w.Create("o1", other);
        o1.Add(new Toggler { Journal = journal });
        // a switches "other" off in the middle of root's walk; b1 switches it back on.
        a.Add(new Toggler { Other = other, To = false, Journal = journal });
        b1.Add(new Toggler { Other = other, To = true, Journal = journal });

        for (int round = 0; round < 3; round++)
        {
            // Drops the entries from setup and from the previous round's deactivation, leaving
            // just those of the walk.
            journal.Clear();
            root.SetActive(true);
            // The walk reaches a, which switches "other" off and so o1 off, then b1, which
            // switches it on again. Both nested changes finish before the walk goes on.
            Assert.Equal(new[] { "a on", "o1 off", "b1 on", "o1 on" }, journal);
            Assert.True(a.ActiveInTree && b1.ActiveInTree && o1.ActiveInTree);
            root.SetActive(false);
            Assert.False(a.ActiveInTree || b.ActiveInTree || b1.ActiveInTree);
            Assert.True(o1.ActiveInTree);
        }
    }

    [Fact]
    public void Delayed_gives_return_each_copy_at_its_own_time_round_after_round()
    {
        var w = new World();
        var template = w.Create("note", active: false);
        var pool = new ObjectPool(w);
        for (int round = 0; round < 3; round++)
        {
            var a = pool.Take(template, null);
            var b = pool.Take(template, null);
            // The copy given first has the longer delay. After 0.3 s only b (0.2) is back, and
            // after 0.6 s a (0.5) is too, so returns follow the due time and not the order of the
            // calls.
            pool.Give(a, 0.5f);
            pool.Give(b, 0.2f);
            w.RunFor(0.3);
            Assert.True(pool.IsInUse(a));
            Assert.False(pool.IsInUse(b));
            w.RunFor(0.3);
            Assert.False(pool.IsInUse(a));
            Assert.False(a.ActiveSelf || b.ActiveSelf);
        }
        // Six takes over three rounds were served by two copies.
        Assert.Equal(2, pool.Created);
    }

    private sealed class Tag : Component
    {
        public int Uses;
    }

    [Fact]
    public void Reserved_copies_are_prepared_once_parked_inactive_and_handed_out_before_any_new_copy()
    {
        var w = new World();
        var template = w.Create("roll", active: false);
        var pool = new ObjectPool(w);
        int prepared = 0;
        // The callback runs once for each new copy. The count is a total to reach, not a number to
        // add, so the later call for 2 finds 3 and does nothing.
        pool.Reserve(template, 3, o => { o.Add<Tag>(); prepared++; });
        pool.Reserve(template, 2); // already has more: nothing made
        Assert.Equal(3, prepared);
        Assert.Equal(3, pool.CopiesOf(template));
        Assert.Equal(0, pool.InUse);

        var parent = w.Create("stack");
        var taken = new List<SceneObject>();
        for (int i = 0; i < 3; i++)
        {
            var o = pool.Take(template, parent);
            Assert.True(o.ActiveInTree);
            Assert.Same(parent, o.Parent);
            // A copy without the Tag that the callback added would fail here, which shows that the
            // prepared copies are the ones handed out.
            o.Find<Tag>()!.Uses++;
            taken.Add(o);
        }
        Assert.Equal(3, pool.Created);
        Assert.Equal(3, taken.Distinct().Count());
        // Past the reserve the pool still copies on demand.
        pool.Take(template, parent);
        Assert.Equal(4, pool.CopiesOf(template));
    }

    [Fact]
    public void A_reused_number_popup_shows_its_new_text_in_full_and_rises_again()
    {
        var world = new World();
        var wallet = world.Ui.Add(new UiNode("Wallet"));
        var other = world.Ui.Add(new UiNode("Other"));
        var template = new NumberPopup { Rise = 80, Lifetime = 1f };
        var first = template.Spawn(wallet, "+10", new Vector2(0, -100));
        // Runs just past the Lifetime of 1 s, after which the popup has left its parent.
        world.RunFor(1.1);
        Assert.Null(first.Parent);

        var again = template.Spawn(other, "+20", new Vector2(5, 40));
        var beside = template.Spawn(other, "+30", new Vector2(0, 0));
        Assert.NotSame(again, beside);
        Assert.Same(other, again.Parent);
        Assert.Equal("+20", again.Text);
        Assert.Equal(1f, again.Opacity);
        Assert.Equal(new Vector2(5, 40), again.Offset);
        world.RunFor(0.25);
        // Up is towards smaller Y. A steady rise of 80 over 1 s would cover 20 in this quarter
        // second, so the check asks for a rise that starts faster than that.
        Assert.True(again.Offset.Y < 40f - 20f);
        Assert.Equal(5f, again.Offset.X);
        Assert.Equal(1f, again.Opacity, 2);
        // Brings the total to 1.1 s, again past the lifetime, so both popups must be gone.
        world.RunFor(0.85);
        Assert.Empty(other.Children);
        Assert.Empty(wallet.Children);
    }

    [Fact]
    public void A_recycled_path_walks_its_own_points_not_those_of_its_last_use()
    {
        var w = new World();
        var first = w.Create("first");
        // The first path differs from the later ones in number of points, duration and kind, so
        // leftovers of it would move a or b to other places.
        first.PathTo(new[] { new Vector3(0, 5, 0), new Vector3(10, 0, 0), new Vector3(10, 0, 10) }, 0.5f, PathKind.CatmullRom);
        w.RunFor(0.6);
        Assert.Equal(new Vector3(10, 0, 10), first.Position);

        // Two at once after the first is done: each ends on its own last point, halfway on its own segment.
        var a = w.Create("a");
        var b = w.Create("b");
        a.PathTo(new[] { new Vector3(2, 0, 0) }, 1f).SetEase(Ease.Linear);
        b.PathTo(new[] { new Vector3(0, 0, -4), new Vector3(0, 0, -8) }, 1f).SetEase(Ease.Linear);
        w.RunFor(0.5);
        // With linear easing, half the time is half the way: a is at 1 of 2, and b, with two
        // segments of 4, is just at its first point, -4.
        Assert.Equal(1f, a.Position.X, 3);
        Assert.Equal(-4f, b.Position.Z, 3);
        w.RunFor(0.6);
        Assert.Equal(new Vector3(2, 0, 0), a.Position);
        Assert.Equal(new Vector3(0, 0, -8), b.Position);
    }
}
