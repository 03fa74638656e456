using Loomstack.Engine;
using Loomstack.Game;

namespace Loomstack.Game.Tests.Level;

/// <summary>Buying and upgrading in the real level, played headless, and what a restart on the same save folder keeps.</summary>
public sealed class PurchaseLevelTests : IDisposable
{
    private const string FirstBuy = "Sewing Machine 2";

    private readonly LevelSession session = new();

    public void Dispose() => session.Dispose();

    [Fact]
    public void The_lane_between_the_packing_bin_and_the_third_machine_lets_the_player_through()
    {
        var scene = session.Open();
        var w = scene.World;
        var machine = LevelSession.ZoneFor(scene, "Sewing Machine 3").MachineToBuy!;
        machine.SetActive(true);
        w.RunFrames(2);
        var bin = scene.World.FindObject("TrashHeap")!.Position;
        Assert.True(bin.X > -20f, "found the bonus hall's bin");
        // From in front of the machine's pick pad, straight up the lane west of the machine and back down.
        float x = bin.X + 0.85f;
        foreach (var (fromZ, toZ) in new[] { (bin.Z - 1.5f, bin.Z + 2.5f), (bin.Z + 2.5f, bin.Z - 1.5f) })
        {
            scene.Player.Position = new System.Numerics.Vector3(x, scene.Player.Position.Y, fromZ);
            w.RunFrames(2);
            w.Input.Move = new System.Numerics.Vector2(0, MathF.Sign(toZ - fromZ));
            bool through = LevelSession.RunUntil(w, () => MathF.Abs(scene.Player.Position.Z - toZ) < 0.3f || (toZ > fromZ ? scene.Player.Position.Z > toZ : scene.Player.Position.Z < toZ), 4f);
            w.Input.Move = default;
            Assert.True(through, $"stuck at {scene.Player.Position} on the way from z {fromZ} to {toZ}");
        }
    }

    [Fact]
    public void A_station_bought_under_the_player_leaves_them_on_free_floor_able_to_walk_away()
    {
        var scene = session.Open();
        var w = scene.World;
        var body = scene.Player.Find<Body>()!;
        w.RunFrames(2);
        foreach (var zone in scene.PurchaseZones.Where(z => z.Object.ActiveInTree && z.MachineToBuy != null).ToList())
        {
            var station = zone.MachineToBuy!;
            scene.Wallet.AddMoney(zone.Money + 10);
            w.RunFrames(120);
            scene.Player.Position = zone.Object.Position with { Y = scene.Player.Position.Y };
            Assert.True(LevelSession.RunUntil(w, () => zone.IsPurchased, 20), $"{station.Name} was not bought");
            // At once, not only once the push-out has had its way with a growing station.
            Assert.False(w.Physics.MoveClearOf(station, body), $"the player stands inside {station.Name}");
            var from = scene.Player.Position;
            w.RunFrames(30);
            Assert.False(w.Physics.MoveClearOf(station, body), $"the player ended inside {station.Name}");
            Assert.True(System.Numerics.Vector3.Distance(from, scene.Player.Position) < 0.5f, $"{station.Name} shoved the player");
        }
    }

    [Fact]
    public void A_fresh_game_earns_its_first_machine_and_cutter_upgrade_and_a_restart_keeps_both()
    {
        var scene = session.Open();
        var w = scene.World;
        var wallet = scene.Wallet;
        var zone = LevelSession.ZoneFor(scene, FirstBuy);
        var upgrade = scene.UpgradeZones.First(u => u.MachineToUpgrade == scene.Cutters[0].Object);
        int machinePrice = Tuning.PriceOf(FirstBuy);
        int upgradePrice = upgrade.ConfiguredPrice;

        // Play the chain until the wallet holds both prices, then finish the round and go shopping.
        var pilot = AutopilotScripts.PlayChain(scene);
        Assert.True(LevelSession.RunUntil(w, () => wallet.Money >= machinePrice + upgradePrice, 30 * 60),
            $"the chain earned only {wallet.Money} in half an hour of play");
        pilot.Loop = false;
        Assert.True(LevelSession.RunUntil(w, () => pilot.Done, 5 * 60), $"the round did not finish (leg {pilot.LegIndex})");
        pilot.Then(zone.Object, () => zone.IsPurchased, 60f)
             .Then(upgrade.Object, () => upgrade.IsPurchased, 60f)
             .Then(() => Tuning.PlayerStart, null, 1f);
        Assert.True(LevelSession.RunUntil(w, () => pilot.Done, 5 * 60), $"shopping stalled on leg {pilot.LegIndex}");

        Assert.True(zone.IsPurchased, $"{FirstBuy} was not bought: {zone.Money} left");
        Assert.True(upgrade.IsPurchased, $"the upgrade was not bought: {upgrade.Money} left");
        var machine = scene.Machines.Single(m => m.Object.Name == FirstBuy);
        Assert.True(machine.Object.ActiveSelf);
        var cutter = scene.Cutters[0];
        Assert.Equal(1, cutter.CurrentUpgrade);
        Assert.True(LevelSession.RunUntil(w, () => scene.CashPile!.Uncredited == 0 && !wallet.SavePending, 10), "money still on its way");
        int balance = wallet.Money;
        w.Quit();

        var again = session.Open();
        again.World.RunFrames(3);
        var machine2 = again.Machines.Single(m => m.Object.Name == FirstBuy);
        Assert.True(machine2.Object.ActiveSelf, "the bought machine is gone after the restart");
        Assert.Contains(machine2, again.Director.machines);
        var zone2 = LevelSession.ZoneFor(again, FirstBuy);
        Assert.True(zone2.IsPurchased);
        Assert.False(zone2.Object.ActiveSelf, "the paid zone is offered again");

        var cutter2 = again.Cutters[0];
        Assert.Equal(1, cutter2.CurrentUpgrade);
        Assert.True(cutter2.CuttingTime < cutter2.BaseCuttingTime, $"cycle {cutter2.CuttingTime} s, base {cutter2.BaseCuttingTime} s");
        var up2 = again.UpgradeZones.Where(u => u.MachineToUpgrade == cutter2.Object).ToList();
        Assert.False(up2[0].Object.ActiveSelf);
        Assert.True(up2[1].Object.ActiveSelf, "the next upgrade is not offered");
        Assert.Equal(balance, again.Wallet.Money);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)] // the process dies right after the player walks away: no quit, no final save
    public void A_zone_left_half_paid_keeps_the_paid_part_and_the_balance_together_across_a_restart(bool quit)
    {
        var scene = session.Open();
        var w = scene.World;
        var wallet = scene.Wallet;
        var zone = LevelSession.ZoneFor(scene, FirstBuy);
        int price = zone.Money;
        w.RunFrames(1); // the saved balance loads on the first frame
        int balance0 = wallet.Money;
        Assert.True(balance0 < price, "the first purchase should not be affordable at the start");

        // Stand in the zone until part of the price is paid, then walk off; the run ends the frame the player is out.
        bool left = false;
        zone.Object.Find<OnTrigger>()!.onTriggerExit.AddListener(_ => left = true);
        var pilot = scene.Player.Add<Autopilot>();
        pilot.Then(zone.Object, () => zone.Money <= price - 20, 20f)
             .Then(() => Tuning.PlayerStart, null, 0.5f);
        Assert.True(LevelSession.RunUntil(w, () => left, 60), $"stuck on leg {pilot.LegIndex}");
        int remaining = zone.Money;
        int balance = wallet.Money;
        Assert.InRange(remaining, 1, price - 20);
        Assert.Equal(balance0, balance + (price - remaining)); // nothing paid twice, nothing lost yet
        if (quit) w.Quit();

        var again = session.Open();
        again.World.RunFrames(3);
        var zone2 = LevelSession.ZoneFor(again, FirstBuy);
        Assert.False(zone2.IsPurchased);
        Assert.Equal(remaining, zone2.Money);
        Assert.Equal(balance, again.Wallet.Money);
        Assert.Equal(MoneyManager.Yen + remaining, zone2.MoneyText!.Text);
        // The bar resumes where it stopped, and the step is still the configured price's.
        Assert.Equal(1f - remaining / (float)price, zone2.Fill!.FillAmount, 3);
        Assert.Equal(EconomyBuilders.NormalStep(price), zone2.Dec);
    }

    [Theory]
    [InlineData(0.2f)] // mid-payment
    [InlineData(0.9f)]
    [InlineData(1.6f)] // the wallet's delayed save has fired
    [InlineData(4f)] // long after the wallet ran dry, still standing in the zone
    public void A_kill_while_standing_in_a_zone_restores_a_balance_and_remainder_from_the_last_second(float afterPaying)
    {
        var scene = session.Open();
        var w = scene.World;
        var wallet = scene.Wallet;
        var zone = LevelSession.ZoneFor(scene, FirstBuy);
        int price = zone.Money;
        w.RunFrames(1); // the saved balance loads on the first frame
        int balance0 = wallet.Money;

        // Every frame's pair of (remainder, balance), with its time: what a player could have seen.
        var seen = new List<(double Time, int Remaining, int Balance)>();
        bool Record()
        {
            seen.Add((w.Time.RealTime, zone.Money, wallet.Money));
            return zone.Money < price;
        }
        var pilot = scene.Player.Add<Autopilot>();
        pilot.Then(zone.Object, () => false, 600f);
        Assert.True(LevelSession.RunUntil(w, Record, 30), "the zone never took money");
        for (int i = 0; i < afterPaying * 60; i++)
        {
            w.Step(LevelSession.Frame);
            Record();
        }
        double killedAt = w.Time.RealTime;
        // The process dies here: no leave, no quit. Only what already reached the disk counts.

        var again = session.Open();
        again.World.RunFrames(2);
        int remaining = LevelSession.ZoneFor(again, FirstBuy).Money;
        int balance = again.Wallet.Money;
        Assert.True(balance0 == balance + (price - remaining),
            $"killed {afterPaying} s into paying: restart shows {remaining} left to pay and {balance} in the wallet, from {balance0}");
        Assert.Contains(seen, s => s.Time >= killedAt - 1.1 && s.Remaining == remaining && s.Balance == balance);
    }
}
