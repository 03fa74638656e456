/*
 * Checks how a carrier's piles fill, refuse and empty, which status they give, and how an item
 * flies to its slot. A pick that succeeds hangs the item under an anchor at once and starts a
 * flight; one that is refused leaves the item alone. The flight itself needs time, so tests of
 * arcs, landings, sounds and haptics step the rig's world before they look. Some tests fill the
 * lists directly to reach a state that picking would not leave behind.
 */
using System.Numerics;
using Loomstack.Engine;

namespace Loomstack.Game.Tests.Carrying;

public class CarrierTests
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each one gets its own rig
    /// and no pile carries over.
    /// </summary>
    private readonly Rig rig = new();

    [Fact]
    public void Hand_overs_are_last_in_first_out_and_the_status_follows_the_piles()
    {
        var pd = rig.Player();
        int drops = 0;
        pd.OnDrop.AddListener(() => drops++);
        var a = rig.Item("a");
        var b = rig.Item("b");
        var shirt = rig.Item("shirt");
        Assert.True(pd.PickRawCloth(a));
        Assert.True(pd.PickRawCloth(b));
        Assert.Equal(PickStatus.Cloths, pd.pickStatus);
        Assert.Same(pd.RollsPos!.list[1], b.Parent);

        // A garment picked on top: garments outrank rolls once the status is recomputed.
        Assert.True(pd.PickShirts(shirt));
        Assert.Equal(PickStatus.Shirts, pd.pickStatus);
        Assert.Same(b, pd.DropRawCloth());
        Assert.Equal(PickStatus.Shirts, pd.pickStatus);
        Assert.Same(a, pd.DropRawCloth());
        // The rolls are gone but the shirt is still held, so the hook must stay silent: it fires
        // when the carrier becomes empty, not when one pile does.
        Assert.Equal(0, drops);
        Assert.Same(shirt, pd.ShirtsPicked[^1]);

        // Emptying the last pile fires the drop hook once; an empty drop changes nothing.
        pd.ShirtsPicked.Clear();
        // Added straight to the list, so the status still says Shirts until the drop below
        // recomputes it.
        pd.RawCloths.Add(a);
        Assert.Same(a, pd.DropRawCloth());
        Assert.Equal(PickStatus.Empty, pd.pickStatus);
        Assert.Equal(1, drops);
        Assert.Null(pd.DropRawCloth());
        Assert.Equal(1, drops);
    }

    [Fact]
    public void Status_names_the_highest_kind_held()
    {
        var pd = rig.Player();
        pd.RawCloths.Add(rig.Item());
        pd.PackPicked.Add(rig.Item());
        pd.CheckStatus();
        Assert.Equal(PickStatus.Packs, pd.pickStatus);
        // Notes are wallet money riding beside the goods: they never name the status.
        pd.MoneyPicked.Add(rig.Item());
        pd.CheckStatus();
        Assert.Equal(PickStatus.Packs, pd.pickStatus);
        // Rolls and a pack: dropping the pack leaves the rolls.
        Assert.NotNull(pd.DropShirtPack());
        // No CheckStatus call is needed here, because the drop recomputes the status itself.
        Assert.Equal(PickStatus.Cloths, pd.pickStatus);
    }

    public static TheoryData<string, int, int> BackPiles => new()
    {
        // pile, capacity, anchors
        { "rolls", 2, 30 },
        { "garments", 2, 30 },
        { "packs", 2, 30 },
        { "rolls", 40, 30 },
        { "garments", 40, 30 },
        { "packs", 40, 30 },
    };

    /// <summary>Each back pile takes up to its capacity or its anchors, whichever is fewer, then refuses.</summary>
    [Theory]
    [MemberData(nameof(BackPiles))]
    public void Each_back_pile_refuses_past_its_capacity_and_past_its_anchors(string pile, int capacity, int anchors)
    {
        var pd = rig.Player(load: new CarrierLoad { Rolls = capacity, Shirts = capacity, Packs = capacity, MaxLoad = anchors });
        // Both limits get their turn: capacity 2 with 30 anchors leaves room for 2, and capacity
        // 40 with 30 anchors leaves room for 30.
        int room = Math.Min(capacity, anchors);
        Func<SceneObject, bool> pick = pile switch
        {
            "rolls" => pd.PickRawCloth,
            "garments" => pd.PickShirts,
            _ => pd.PickShirtPack,
        };
        // Total is set to the capacity even where that is 40 and there are only 30 anchors, so the
        // refusal at the thirty-first item has to come from the anchors.
        pd.RollsPos!.Total = pd.ShirtsPos!.Total = pd.PacksPos!.Total = capacity;
        for (int i = 0; i < room; i++) Assert.True(pick(rig.Item("g" + i)), $"pick {i} refused");
        var extra = rig.Item("extra");
        Assert.False(pick(extra));
        Assert.Null(extra.Parent);
    }

    [Fact]
    public void A_full_roll_pile_refuses_and_leaves_everything_untouched()
    {
        var pd = rig.Player(load: new CarrierLoad { Rolls = 2 });
        int picks = 0;
        pd.OnPick.AddListener(() => picks++);
        pd.PickRawCloth(rig.Item());
        pd.PickRawCloth(rig.Item());
        var third = rig.Item("third");
        Assert.False(pd.PickRawCloth(third));
        Assert.Equal(2, pd.RawCloths.Count);
        // Three tries but two picks: a refused item must not fire the hook.
        Assert.Equal(2, picks);
        Assert.Null(third.Parent);
    }

    [Fact]
    public void Touching_a_loose_roll_takes_it_whatever_is_carried()
    {
        var pd = rig.Player();
        pd.PickShirts(rig.Item());
        var loose = rig.Item("loose");
        loose.Tag = "Picks";
        TouchRule(pd, loose);
        Assert.Contains(loose, pd.RawCloths);
        // A pick sets the status to the kind just taken, so it reads Cloths although the shirt
        // would outrank the roll once CheckStatus runs.
        Assert.Equal(PickStatus.Cloths, pd.pickStatus);
        // This one lacks the Picks tag, so the same touch has to leave it alone.
        var other = rig.Item("other");
        TouchRule(pd, other);
        Assert.DoesNotContain(other, pd.RawCloths);
    }

    /// <summary>
    /// Calls the non-public zone handler by reflection, in place of a real collision. The name is a
    /// string, so renaming OnZoneEnter still compiles and only fails when the test runs.
    /// </summary>
    private static void TouchRule(PickDrop pd, SceneObject body) => ((Component)pd).GetType()
        .GetMethod("OnZoneEnter", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!
        .Invoke(pd, new object[] { body });

    [Fact]
    public void Cups_take_anchors_from_one_and_are_refused_beyond_the_anchors()
    {
        var pd = rig.Player(load: new CarrierLoad { CoffeeCups = 2 });
        var c1 = rig.Item("c1");
        var c2 = rig.Item("c2");
        Assert.True(pd.OnCoffeePick(c1));
        Assert.True(pd.OnCoffeePick(c2));
        // The first cup goes to index 1 and the second to index 2, so two cups need three anchors
        // and index 0 stays free of cups.
        Assert.Same(pd.CoffeePos!.list[1], c1.Parent);
        Assert.Same(pd.CoffeePos.list[2], c2.Parent);
        Assert.Equal(new Vector3(2, 2, 2), c1.LocalScale);
        Assert.False(pd.HasCoffeeSlot);
        var c3 = rig.Item("c3");
        Assert.False(pd.OnCoffeePick(c3));
        Assert.Equal(2, pd.CoffeePicked.Count);
        Assert.Null(c3.Parent);
        Assert.Equal(PickStatus.Coffee, pd.pickStatus);
    }

    [Fact]
    public void Notes_hang_under_their_layer_and_are_refused_beyond_the_anchors()
    {
        var pd = rig.Player(load: new CarrierLoad { Notes = 3 });
        for (int i = 0; i < 3; i++) Assert.True(pd.OnMoneyPick(rig.Item("n" + i), 50));
        Assert.Same(pd.MoneyPos!.list[2], pd.MoneyPicked[2].Parent);
        Assert.False(pd.HasMoneySlot);
        var extra = rig.Item("extra");
        Assert.False(pd.OnMoneyPick(extra, 50));
        Assert.Equal(3, pd.MoneyPicked.Count);
        Assert.Null(extra.Parent);
        // Notes never name the status, so a carrier with only notes counts as Empty. The refused
        // note adds nothing to the money either: 3 * 50 = 150.
        Assert.Equal(PickStatus.Empty, pd.pickStatus);
        Assert.Equal(150, pd.CarriedMoney);
    }

    /// <summary>
    /// The weights are (1 - t)², 2t(1 - t) and t² for start, control and end. At 0.5 they are 1/4,
    /// 1/2 and 1/4, and at 0.9 they are 0.01, 0.18 and 0.81.
    /// </summary>
    public static TheoryData<float, Vector3> CurvePoints => new()
    {
        { 0f, new Vector3(0, 0, 0) },
        { 1f, new Vector3(4, 0, 8) },
        { 0.5f, new Vector3(0, 0, 0) / 4 + new Vector3(2, 6, 2) / 2 + new Vector3(4, 0, 8) / 4 },
        { 0.9f, 0.01f * Vector3.Zero + 0.18f * new Vector3(2, 6, 2) + 0.81f * new Vector3(4, 0, 8) },
    };

    [Theory]
    [MemberData(nameof(CurvePoints))]
    public void Curve_point_is_the_quadratic_bezier(float t, Vector3 expected)
    {
        var p = PickDrop.getBQCPoint(t, Vector3.Zero, new Vector3(2, 6, 2), new Vector3(4, 0, 8));
        Assert.Equal(expected.X, p.X, 4);
        Assert.Equal(expected.Y, p.Y, 4);
        Assert.Equal(expected.Z, p.Z, 4);
    }

    /// <summary>Flies an item and records its highest local point and where it is at every frame.</summary>
    private (float peak, SceneObject item) Fly(Vector3 start, Vector3 end, SceneObject? parent, double seconds)
    {
        var pd = rig.Player(new Vector3(50, 0, 50));
        var item = rig.Item("flyer");
        // With a parent, start is given in the parent's space and has to be turned into a world
        // position; the end is passed on as it is, since DoPath takes it relative to the parent.
        item.Position = parent == null ? start : parent.TransformPoint(start);
        pd.DoPath(item, end, parent, Vector3.Zero, false);
        float peak = float.MinValue;
        // Rounds rather than truncates, so a quotient that falls just below a whole number does
        // not cost a frame.
        int frames = (int)Math.Round(seconds / Rig.Dt);
        for (int i = 0; i < frames; i++)
        {
            rig.World.Step(Rig.Dt);
            peak = MathF.Max(peak, item.LocalPosition.Y);
        }
        return (peak, item);
    }

    [Fact]
    public void A_flight_arcs_and_comes_to_rest_at_its_slot_after_half_a_second()
    {
        var anchor = rig.World.Create("Anchor");
        anchor.Position = new Vector3(3, 1, 0);
        // The anchor stands at (3, 1, 0), so the flight starts at (0, 1, 0) in the world. 0.52 s
        // leaves a little over the half second that the flight takes.
        var (peak, item) = Fly(new Vector3(-3, 0, 0), Vector3.Zero, anchor, 0.52);
        Assert.Same(anchor, item.Parent);
        Assert.True(Vector3.Distance(Vector3.Zero, item.LocalPosition) < 1e-3f, $"at {item.LocalPosition}");
        Assert.True(peak > 1.4f, $"peak {peak}");
    }

    [Fact]
    public void A_flight_whose_ends_coincide_still_rises_one_and_a_half_units()
    {
        var anchor = rig.World.Create("Anchor");
        var (peak, _) = Fly(Vector3.Zero, Vector3.Zero, anchor, 0.6);
        // The control point lies 3 above the higher end, and halfway it weighs one half, so the
        // top is 1.5. The lower bound allows for frames that fall on either side of the top.
        Assert.InRange(peak, 1.45f, 1.5001f);
    }

    [Fact]
    public void A_flight_from_above_puts_the_control_point_above_the_start()
    {
        var anchor = rig.World.Create("Anchor");
        // Start 4 up, end on the floor: control point at 7, so the arc climbs past 4 before falling.
        var (peak, _) = Fly(new Vector3(0, 4, 0), Vector3.Zero, anchor, 0.6);
        // The height is 4(1 - t)² + 14t(1 - t), which peaks at 4.9 for t = 0.3, so 4.5 leaves room
        // for the frame steps.
        Assert.True(peak > 4.5f, $"peak {peak}");
    }

    [Fact]
    public void A_flight_without_parent_ends_at_a_world_position()
    {
        var (_, item) = Fly(new Vector3(0, 0, 0), new Vector3(5, 0, 5), null, 0.55);
        Assert.Null(item.Parent);
        Assert.True(Vector3.Distance(new Vector3(5, 0, 5), item.Position) < 1e-3f);
    }

    [Fact]
    public void A_later_flight_of_the_same_item_wins()
    {
        var pd = rig.Player();
        var first = rig.World.Create("First");
        var second = rig.World.Create("Second");
        second.Position = new Vector3(10, 0, 0);
        var item = rig.Item();
        pd.DoPath(item, Vector3.Zero, first, Vector3.Zero, false);
        rig.Seconds(0.2);
        pd.DoPath(item, new Vector3(0, 1, 0), second, Vector3.Zero, false);
        // Long enough for the second flight to end and for the first to have ended too, so a first
        // flight still running would show up by moving the item.
        rig.Seconds(0.6);
        Assert.Same(second, item.Parent);
        Assert.True(Vector3.Distance(new Vector3(0, 1, 0), item.LocalPosition) < 1e-3f, $"at {item.LocalPosition}");
    }

    [Fact]
    public void A_flight_whooshes_at_take_off_pops_and_bounces_on_landing_and_a_superseded_one_stays_quiet()
    {
        var audio = new RecordingAudio();
        rig.World.Services.Audio = audio;
        var pd = rig.Player();
        var item = rig.Item();
        var scale = item.LocalScale;
        Assert.True(pd.PickRawCloth(item));
        rig.Frames(1);
        Assert.Equal(new[] { "oneshot whoosh" }, audio.Log);
        rig.Seconds(0.35);
        Assert.Single(audio.Log);
        // One frame, 0.35 s and this 0.05 s bring the clock just past 0.4 s, where the arc ends
        // and the pop is due; the check before it shows that the pop does not come early.
        rig.Seconds(0.05);
        Assert.Equal(new[] { "oneshot whoosh", "oneshot pop" }, audio.Log);
        rig.Seconds(0.05);
        Assert.NotEqual(scale, item.LocalScale); // the landing bounce is under way

        // Taken elsewhere mid-flight: only the later flight sounds and lands.
        audio.Log.Clear();
        var other = rig.Item("other");
        pd.PickRawCloth(other);
        rig.Seconds(0.2);
        var elsewhere = rig.World.Create("Elsewhere");
        pd.DoPath(other, Vector3.Zero, elsewhere, Vector3.Zero, false);
        rig.Seconds(0.6);
        // Both flights sound at take-off, but there is one pop: the flight that was replaced must
        // not land.
        Assert.Equal(new[] { "oneshot whoosh", "oneshot whoosh", "oneshot pop" }, audio.Log);
    }

    [Fact]
    public void Landings_pulse_for_the_player_only_while_haptics_are_allowed()
    {
        var player = rig.Player();
        var worker = rig.Worker(new Vector3(5, 0, 0));
        player.PickRawCloth(rig.Item());
        worker.PickRawCloth(rig.Item());
        rig.Seconds(0.6);
        // Both items have landed by now, yet only one pulse is counted, so the worker's landing
        // gave none.
        Assert.Equal(1, rig.Haptics.LightImpacts);

        HapticsManager.Instance!.ToggleHaptics(false);
        player.PickRawCloth(rig.Item());
        rig.Seconds(0.6);
        Assert.Equal(1, rig.Haptics.LightImpacts);
        // The fallback passed in is true, so a false can only come from the stored flag.
        Assert.False(SaveSystem.Load("HapticsAllowed", true));
    }

    [Fact]
    public void A_fresh_install_allows_haptics_and_stores_the_flag()
    {
        Assert.True(HapticsManager.Instance!.HapticsAllowed);
        Assert.True(SaveSystem.KeyExists("HapticsAllowed"));
        // The fallback is the opposite of what is expected, so a true has to come from storage.
        Assert.True(SaveSystem.Load("HapticsAllowed", false));
    }
}
