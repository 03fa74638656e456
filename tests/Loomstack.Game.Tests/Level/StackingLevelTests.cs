using Loomstack.Engine;
using Loomstack.Game;

namespace Loomstack.Game.Tests.Level;

/// <summary>The level's stacking money mode: notes ride on the player's back and pay a zone one by one.</summary>
public sealed class StackingLevelTests : IDisposable
{
    private const string FirstBuy = "Sewing Machine 2";

    private readonly LevelSession session = new();

    public void Dispose() => session.Dispose();

    /// <summary>One run of the stacking level, watched every frame: a zone's remainder only ever drops by one note.</summary>
    private sealed class Run
    {
        public readonly FactoryScene Scene;
        public readonly BuyMachine Zone;
        public int Steps;
        private int lastRemaining = -1;

        public Run(FactoryScene scene)
        {
            Scene = scene;
            Zone = LevelSession.ZoneFor(scene, FirstBuy);
        }

        public PickDrop Carrier => Scene.PlayerCarrier;

        public bool Step(Func<bool> done, float seconds)
        {
            for (int i = 0; i < seconds * 60 && !done(); i++)
            {
                Scene.World.Step(LevelSession.Frame);
                int now = Zone.Money;
                if (lastRemaining >= 0)
                {
                    int d = lastRemaining - now;
                    Assert.True(d == 0 || d == Tuning.NoteValue, $"the zone's remainder jumped by {d}");
                    if (d != 0) Steps++;
                }
                lastRemaining = now;
            }
            return done();
        }

        /// <summary>The chain once, then stand on the pile until the truck's notes are all on the back.</summary>
        public int PlayRound()
        {
            var pilot = AutopilotScripts.PlayChain(Scene, loop: false);
            Assert.True(Step(() => pilot.Done, 5 * 60), $"the round stalled on leg {pilot.LegIndex}");
            var pile = Scene.CashPile!;
            Assert.True(Step(() => Scene.Truck.NotesDue == 0 && pile.Uncredited == 0 && Carrier.MoneyPicked.Count > 0, 20),
                "the truck's notes did not all reach the back");
            Assert.Equal(PickStatus.Empty, Carrier.pickStatus);
            return Carrier.MoneyPicked.Count;
        }

        public void StandInZoneUntil(Func<bool> done)
        {
            var pilot = Scene.Player.Find<Autopilot>()!;
            pilot.Then(Zone.Object, done, 30f).Then(() => Tuning.PlayerStart, null, 2f);
            Assert.True(Step(() => pilot.Done, 60), $"paying stalled on leg {pilot.LegIndex}");
        }
    }

    [Fact]
    public void Notes_on_the_back_pay_a_purchase_note_by_note_and_a_zone_resumed_after_a_restart_takes_only_what_it_needs()
    {
        int price = Tuning.PriceOf(FirstBuy);
        int start = Tuning.StartingBalance;

        // Run one: a round of the chain brings fewer notes than the price; all of them go into the zone.
        var one = new Run(session.Open(stacking: true));
        int carried = one.PlayRound();
        Assert.True(carried * Tuning.NoteValue < price, "one round already pays the whole price; the test needs two");
        // A note on the back is already in the balance; it leaves the balance when it lands in the zone.
        Assert.True(one.Step(() => one.Scene.Wallet.Money == start + carried * Tuning.NoteValue, 3),
            $"wallet {one.Scene.Wallet.Money} with {carried} notes carried");
        one.StandInZoneUntil(() => one.Carrier.MoneyPicked.Count == 0 && one.Zone.Money == price - carried * Tuning.NoteValue);
        Assert.Equal(carried, one.Steps);
        Assert.Equal(price - carried * Tuning.NoteValue, one.Zone.Money);
        Assert.False(one.Zone.IsPurchased);
        Assert.Equal(start, one.Scene.Wallet.Money);
        Assert.Equal(PickStatus.Empty, one.Carrier.pickStatus);
        one.Scene.World.Quit();

        // Run two resumes the zone from its saved remainder and pays it off; the spare notes stay on the back.
        var two = new Run(session.Open(stacking: true));
        two.Step(() => false, 0.1f);
        int remaining = price - carried * Tuning.NoteValue;
        Assert.Equal(remaining, two.Zone.Money);
        Assert.Equal(Tuning.StartingBalance, two.Scene.Wallet.Money); // stacking mode keeps no balance
        int second = two.PlayRound();
        int needed = remaining / Tuning.NoteValue;
        Assert.True(second > needed, $"round two brought {second} notes, the zone needs {needed}: the leftover case is not shown");
        two.StandInZoneUntil(() => two.Zone.IsPurchased);
        two.Step(() => false, 2f); // the last notes land

        Assert.True(two.Zone.IsPurchased);
        Assert.Equal(needed, two.Steps);
        Assert.Equal(second - needed, two.Carrier.MoneyPicked.Count);
        Assert.Equal(start + two.Carrier.MoneyPicked.Count * Tuning.NoteValue, two.Scene.Wallet.Money);
        var machine = two.Scene.Machines.Single(m => m.Object.Name == FirstBuy);
        Assert.True(machine.Object.ActiveSelf);
        Assert.Contains(machine, two.Scene.Director.machines);
        two.Scene.World.Quit();

        // The purchase itself is kept.
        var three = session.Open(stacking: true);
        three.World.RunFrames(3);
        Assert.True(LevelSession.ZoneFor(three, FirstBuy).IsPurchased);
        Assert.True(three.Machines.Single(m => m.Object.Name == FirstBuy).Object.ActiveSelf);
    }
}
