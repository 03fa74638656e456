using System.Globalization;
using Loomstack.Engine;

namespace Loomstack.Game.Tests.Level;

/// <summary>
/// The whole factory's economy: the first purchases are paid for, every grid holds its top level, every order can be
/// made, and the scripted player gets from a fresh save to a complete factory on time without ever stalling.
/// </summary>
public sealed partial class EconomyLevelTests
{
    [Fact]
    public void The_starting_balance_pays_exactly_the_tutorials_four_purchases_in_whole_steps()
    {
        int[] tutorial = { Tuning.FirstCutterPrice, Tuning.FirstMachinePrice, Tuning.PackerPrice, Tuning.TruckPrice };
        Assert.Equal(Tuning.StartingBalance, tutorial.Sum());
        // Every step of a tutorial zone is a whole fiftieth of its price: nothing of the balance is left stranded.
        Assert.All(tutorial, p => Assert.Equal(0, p % Tuning.PayStepsPerPrice));
    }

    [Fact]
    public void Every_stations_grid_has_room_for_its_top_level()
    {
        var scene = OpenEverythingBought();
        // The workroom opens two purchases deep (the wing, then its own): its stations restore a few frames in.
        scene.World.RunFrames(30);
        foreach (var c in scene.Cutters.Concat(scene.Bonus.Cutters))
        {
            var grid = c.RollsPos!;
            int top = Math.Max(grid.Total, Tuning.CutterRollsPerUpgrade * Tuning.CutterUpgradePrices.Count);
            Assert.True(grid.Room >= top, $"{c.Object.Name} holds {grid.Room} rolls, its top upgrade {top}");
        }
        foreach (var m in scene.Machines.Concat(scene.Bonus.Machines))
        {
            Assert.True(m.RollsPos!.Room >= m.RollsPos.Total, $"{m.Object.Name}: {m.RollsPos.Room} roll slots for {m.RollsPos.Total}");
            Assert.NotEmpty(m.HangerPos);
        }
        var pile = scene.CashPile!.MoneyStack!;
        Assert.True(pile.Room >= pile.Total, $"the cash pile lays {pile.Room} notes of {pile.Total}");
        // Every cutter upgrade of the finished floor is applied: the cutters run at their top level.
        Assert.All(scene.Cutters, c => Assert.Equal(Tuning.CutterUpgradePrices.Count, c.CurrentUpgrade));
        Assert.All(scene.Cutters, c => Assert.Equal(Tuning.CutterRollsPerUpgrade * Tuning.CutterUpgradePrices.Count, c.RollsPos!.Total));
    }

    [Fact]
    public void Every_order_the_factory_can_take_is_made_by_stations_that_exist()
    {
        var scene = OpenEverythingBought();
        scene.World.RunFrames(2);
        // VIP orders are made in the bonus hall, from its own cutters and machines.
        var vipLists = Tuning.BonusOrders.Prepend(Tuning.BonusSceneOrder());
        foreach (var line in vipLists.SelectMany(l => l))
        {
            Assert.Contains(scene.Bonus.Cutters, c => c.rollType == line.rollType);
            Assert.Contains(scene.Bonus.Machines, m => m.clothType == line.clothType);
            Assert.True(line.Quantity > 0);
        }
        // The floor's board asks only for what the floor's bought stations make, at every stage of the game.
        foreach (var stage in new[] { OpenFreshlyPastTutorial(), scene })
        {
            stage.World.RunFrames(2);
            foreach (var line in stage.Packer.orders)
            {
                Assert.Contains(stage.Cutters, c => c.IsActive && c.rollType == line.rollType);
                Assert.Contains(stage.Machines, m => m.IsActive && m.clothType == line.clothType);
            }
        }
    }

    [Fact]
    public void The_bot_completes_a_fresh_save_in_two_to_three_hours_with_something_to_buy_every_few_minutes()
    {
        var world = new World();
        var log = new RecordingLog();
        world.Services.Log = log;
        StoreDriver.Attach(world, new FileStore(session.Folder, log));
        var scene = FactoryLevel.Build(world, new LevelOptions { Autoplay = true });
        var milestones = scene.Services.Find<Milestones>()!;
        double Reached(string name) => milestones.Reached.FirstOrDefault(m => m.Name == name).Time;

        Assert.True(LevelSession.RunUntil(world, () => Reached("factory-complete") > 0, 3 * 3600),
            "the factory was not complete in three hours: " + string.Join(", ", scene.PurchaseZones.Cast<PayZone>().Concat(scene.UpgradeZones)
                .Where(z => !z.IsPurchased).Select(z => z.Object.Name)));
        Assert.InRange(Reached("tutorial-done"), 1, 5 * 60);
        Assert.InRange(Reached("factory-complete"), 2 * 3600, 3 * 3600);
        foreach (var name in new[] { "first-purchase", "first-worker", "first-upgrade", "annex", "wing", "workroom", "first-vip", "all-areas", "all-workers", "all-stations" })
            Assert.True(Reached(name) > 0, name + " was never reached");
        Assert.True(milestones.LongestQuiet < 5 * 60, $"{milestones.LongestQuiet:0} s passed without income or a purchase");
        // A purchase at least every three minutes in the first hour, every five after, up to the end.
        var gaps = milestones.LongestGapByHour;
        Assert.True(gaps[0] <= 3 * 60, $"{gaps[0]:0} s passed between purchases in the first hour");
        for (int h = 1; h < milestones.HoursLogged; h++) Assert.True(gaps[h] <= 5 * 60, $"{gaps[h]:0} s passed between purchases in hour {h + 1}");
        // The bot spends as it earns: the balance never grows to many times the cheapest thing left.
        Assert.InRange(milestones.LargestBalanceRatio, 0.01f, 10f);
        // One line per milestone and one per hour played, as the host prints them.
        string line = "milestone name=factory-complete t=" + Reached("factory-complete").ToString("0.0", CultureInfo.InvariantCulture);
        Assert.Single(log.Infos, l => l == line);
        Assert.Equal(milestones.HoursLogged, log.Infos.Count(l => l.StartsWith("economy hour=", StringComparison.Ordinal)));
        Assert.Contains(log.Infos, l => l.StartsWith("economy hour=1 longest-gap=", StringComparison.Ordinal));

        // A later session on the same save does not announce what the save has passed already.
        world.Quit();
        var again = new World();
        var log2 = new RecordingLog();
        again.Services.Log = log2;
        StoreDriver.Attach(again, new FileStore(session.Folder, log2));
        FactoryLevel.Build(again, new LevelOptions { Autoplay = true });
        again.RunFor(5);
        Assert.DoesNotContain(log2.Infos, l => l.StartsWith("milestone name=factory-complete", StringComparison.Ordinal) ||
                                               l.StartsWith("milestone name=tutorial-done", StringComparison.Ordinal));
    }

    [Fact]
    public void VIP_orders_grow_with_the_factory_and_after_its_completion_within_the_hall_trucks_load()
    {
        // (what is bought, orders made after completion) -> tier
        var stages = new (Func<FactoryScene> Open, int After, int Tier)[]
        {
            (OpenFreshlyPastTutorial, 0, 0),
            (() => OpenEverythingBought(), 0, 3),
            (() => OpenEverythingBought(), 1, 4),
            (() => OpenEverythingBought(), 7, Tuning.VipTopTier),
        };
        foreach (var (open, after, tier) in stages)
        {
            if (after > 0)
            {
                var seed = session.ReadDisk();
                seed.SetInt(SaveKeys.VipOrdersAfterComplete, after);
                seed.Flush();
            }
            var scene = open();
            scene.World.RunFrames(30);
            Assert.Equal(tier, VipGrowth.Tier(scene));
            var director = scene.Director;
            var next = director.NextOrder();
            var prepared = director.PreparedList(director.CurrentOrder);
            Assert.Equal(prepared.Select(l => l.Quantity + Tuning.VipExtraPerLine(tier)), next.Select(l => l.Quantity));
            Assert.Equal(prepared.Select(l => (l.rollType, l.clothType)), next.Select(l => (l.rollType, l.clothType)));
            scene.World.Quit();
        }
        // Every list at the top tier still fits the hall's truck in whole packs, and each tier pays more than the last.
        var truck = OpenFreshlyPastTutorial().Bonus.Truck.PacksPos!;
        foreach (var list in Tuning.BonusOrders.Prepend(Tuning.BonusSceneOrder()))
        {
            int total = list.Sum(l => l.Quantity + Tuning.VipExtraPerLine(Tuning.VipTopTier));
            Assert.Equal(0, total % Tuning.GarmentsPerVipPack);
            Assert.InRange(total / Tuning.GarmentsPerVipPack, 1, truck.XCount * truck.ZCount * truck.YCount);
        }
        for (int t = 1; t <= Tuning.VipTopTier; t++)
        {
            Assert.True(Tuning.VipExtraPerLine(t) >= Tuning.VipExtraPerLine(t - 1));
            Assert.True(Tuning.VipNoteValue(t) >= Tuning.VipNoteValue(t - 1));
        }
        Assert.True(Tuning.VipNoteValue(Tuning.VipTopTier) > Tuning.VipNoteValue(0));
    }

    [Fact]
    public void A_VIP_order_played_well_pays_more_than_the_floor_earns_meanwhile_and_keeps_its_best_time()
    {
        // The finished factory, the client unlocked: it comes ten minutes in, while the bot plays the floor.
        OpenEverythingBought().World.Quit();
        var seed = session.ReadDisk();
        seed.SetInt(SaveKeys.VipClientUnlocked, 1);
        seed.Flush();
        var world = new World();
        world.Services.Log = new RecordingLog();
        StoreDriver.Attach(world, new FileStore(session.Folder, world.Services.Log));
        var scene = FactoryLevel.Build(world, new LevelOptions { Autoplay = true });
        var director = scene.Director;
        var income = new List<(double Time, int Amount)>();
        int last = scene.Wallet.Money;
        double start = 0, end = 0;
        int before = 0, after = 0, expected = 0;
        director.VipOrderStarted.AddListener(() =>
        {
            start = world.Time.GameTime;
            before = scene.Wallet.Money;
            expected = director.RewardOf!(scene.Bonus.Packer.orders, director.OrderTier);
        });
        director.VipOrderCompleted.AddListener(() => (end, after) = (world.Time.GameTime, scene.Wallet.Money));
        string offerLine = "";
        Assert.True(LevelSession.RunUntil(world, () =>
        {
            int money = scene.Wallet.Money;
            if (money > last && director.VipState == VipOrderState.Idle && start == 0) income.Add((world.Time.GameTime, money - last));
            last = money;
            if (offerLine.Length == 0 && scene.Bonus.Ui.OfferCard.Visible) offerLine = scene.Bonus.Ui.OfferRewardText.Text;
            return end > 0;
        }, 1200), "no VIP order was made in twenty minutes");
        world.RunFor(2);

        // The floor's income over the five minutes before the order, against what the order paid in its own time.
        double perSecond = income.Where(i => i.Time >= start - 300).Sum(i => i.Amount) / 300.0;
        int paid = after - before;
        double seconds = end - start;
        Assert.True(perSecond > 0, "the floor earned nothing");
        Assert.True(paid >= perSecond * seconds, $"the order paid {paid} in {seconds:0} s; the floor earns {perSecond * seconds:0} in that time");
        // Played at half the bot's pace it still pays what the floor does.
        Assert.True(paid >= perSecond * seconds * 2, $"the order paid {paid}, the floor earns {perSecond * seconds * 2:0} in twice its time");
        // The offer said what it pays, near enough (packs round down to whole notes).
        Assert.StartsWith(GameManager.RewardPrefix, offerLine);
        Assert.EndsWith(GameManager.NoBestYet, offerLine);
        Assert.InRange(paid, expected * 0.9, expected * 1.02);

        // The best time is kept in the store and shown on the result card; the next offer of that order shows it.
        int best = director.LastOrderSeconds;
        Assert.True(director.LastOrderWasBest);
        Assert.Equal(best, SaveSystem.Load(SaveKeys.VipBest(GameManager.ListSlot(0), director.OrderTier), 0));
        Assert.StartsWith(GameManager.NewBestPrefix, director.BestTimeText!.Text);
        // It survives the restart.
        world.Quit();
        Assert.Equal(best, session.ReadDisk().GetInt(SaveKeys.VipBest(GameManager.ListSlot(0), director.OrderTier), 0));
    }

    // The cheapest price left is kept between frames; a pad that opens, or one bought, must be in the very next ratio.
    [Fact]
    public void The_balance_over_the_cheapest_price_left_sees_a_pad_that_opens_and_one_bought_at_once()
    {
        var scene = OpenFreshlyPastTutorial();
        var watch = scene.Services.Add(new Milestones { Scene = scene, Print = false });
        scene.World.RunFrames(3);
        scene.Wallet.Money = 1000;
        scene.World.RunFrames(2);
        float before = watch.LargestBalanceRatio;
        Assert.True(before > 0f, "no ratio measured past the tutorial");

        var shut = scene.PurchaseZones.First(z => !z.Object.ActiveSelf && !z.IsPurchased && (z.Object.Parent?.ActiveInTree ?? true));
        shut.Money = 50;
        shut.Object.SetActive(true);
        scene.World.RunFrames(1);
        Assert.Equal(1000f / 50f, watch.LargestBalanceRatio, 2);

        // Bought, it no longer counts: a balance raised past the old ratio is measured against the next cheapest.
        for (int i = 0; i < 1000 && !shut.IsPurchased; i++) shut.Purchasing();
        Assert.True(shut.IsPurchased);
        var panel = scene.Panel.Manager;
        int next = Math.Min(scene.PurchaseZones.Concat<PayZone>(scene.UpgradeZones).Where(z => z.Object.ActiveInTree && !z.IsPurchased).Min(z => z.ConfiguredPrice),
            Math.Min(panel.CapacityLevel, panel.SpeedLevel) * UpgradeManager.CostPerLevel);
        Assert.True(next > 50);
        scene.Wallet.Money = 1000 * next;
        scene.World.RunFrames(1);
        Assert.Equal(1000f, watch.LargestBalanceRatio, 2);
    }

    private FactoryScene OpenFreshlyPastTutorial()
    {
        using var other = new LevelSession();
        return other.Open();
    }

    /// <summary>The level on a save that has bought every purchase and upgrade zone and the panel's top levels.</summary>
    private FactoryScene OpenEverythingBought()
    {
        var probe = new World();
        probe.Services.Log = new RecordingLog();
        var shape = FactoryLevel.Build(probe);
        var seed = session.ReadDisk();
        TutorialSaves.PastTutorial(seed);
        foreach (var zone in shape.PurchaseZones.Where(z => z.MachineToBuy != null))
            seed.SetInt(SaveKeys.Purchase(zone.Object.Root.Name, zone.MachineToBuy!.Name), 1);
        foreach (var zone in shape.UpgradeZones) seed.SetInt(SaveKeys.Upgrade(zone.MachineToUpgrade!.Id, zone.SaveKey), 1);
        seed.SetInt(SaveKeys.CapacityUpgrade, Tuning.CapacityLevels);
        seed.SetInt(SaveKeys.SpeedUpgrade, Tuning.SpeedLevels);
        seed.Flush();
        return session.Open();
    }
}
