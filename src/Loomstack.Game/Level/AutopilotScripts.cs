using System.Numerics;
using Loomstack.Engine;

namespace Loomstack.Game;

/// <summary>Scripts for the autopilot that play the factory's chain the way a player would.</summary>
public static class AutopilotScripts
{
    /// <summary>The host's attract mode: the tutorial first when it runs, then the chain for good, spending as it earns.</summary>
    public static Autopilot Play(FactoryScene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        if (scene.Tutorial.Object.ActiveSelf) PlayTutorial(scene, scene.Tutorial);
        return PlayChain(scene, buy: true);
    }

    /// <summary>
    /// The first-run tutorial as a new player follows its pointer: the four purchases, then one pack's way from the
    /// cutter to the truck. Its end is logged as the tutorial-done milestone.
    /// </summary>
    public static Autopilot PlayTutorial(FactoryScene scene, Tutorial tutorial)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(tutorial);
        var pilot = scene.Player.Find<Autopilot>() ?? scene.Player.Add<Autopilot>();
        var carrier = scene.PlayerCarrier;
        foreach (var buy in new[] { tutorial.Buy1, tutorial.Buy2, tutorial.Buy3, tutorial.Buy4 })
        {
            var zone = buy?.Find<BuyMachine>();
            if (zone != null) pilot.Then(zone.Object, () => zone.IsPurchased, 30f);
        }
        // Two rolls make the ten garments the garment step waits for.
        pilot.Then(tutorial.PickRolls!, () => carrier.RawCloths.Count >= 2, 40f)
             .Then(tutorial.DropRolls!, () => carrier.RawCloths.Count == 0, 20f)
             .Then(tutorial.PickShirts!, () => carrier.ShirtsPicked.Count >= 10, 60f)
             .Then(tutorial.DropShirts!, () => carrier.ShirtsPicked.Count == 0, 20f)
             .Then(tutorial.PickPacks!, () => carrier.PackPicked.Count >= 1, 40f)
             .Then(tutorial.DropPacks!, () => carrier.PackPicked.Count == 0, 20f);
        TrackMilestones(scene);
        return pilot;
    }

    /// <summary>Logs the session's milestones (once per scene).</summary>
    public static Milestones TrackMilestones(FactoryScene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        return scene.Services.Find<Milestones>() ?? scene.Services.Add(new Milestones { Scene = scene });
    }

    /// <summary>One full round: rolls to the machine, garments to the packer, packs to the truck, notes to the wallet.</summary>
    public static Autopilot PlayChain(FactoryScene scene, bool loop = true, bool buy = false)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var pilot = scene.Player.Find<Autopilot>() ?? scene.Player.Add<Autopilot>();
        var carrier = scene.PlayerCarrier;
        var cutter = scene.Cutters[0];
        var machine = scene.Machines[0];
        var packer = scene.Packer;
        var truck = scene.Truck;
        var pile = scene.CashPile!;
        pilot.Loop = loop;
        pilot.LoopStart = pilot.LegCount;
        // Attract mode shows a factory at work: no hint asking the player to walk.
        scene.Director.IdleHintShown = false;
        // The machines in play: drop rolls where there is room, take garments where most hang.
        Machine? dropAt = null, pickAt = null;
        ClothCutter cutAt = cutter;
        // The round each cutter was last served in: of cutters the order wants equally, the longest unserved goes first.
        // Room for every cutter of the level, so one bought later grows nothing.
        var served = new Dictionary<ClothCutter, int>(16);
        int round = 0;
        int rollsWanted = 0;
        pilot.ThenChoose(() =>
                 {
                     // Only as many rolls as the machines can take: rolls nobody can take would block the garments.
                     // Two slots stay free for rolls picked up in passing on the way.
                     rollsWanted = Math.Min(carrier.RollsPos?.Total ?? 0, RollRoom(scene) - RollReserve);
                     // Garments or packs in hand (from a VIP order, say) go on down the chain first.
                     if (carrier.pickStatus is not (PickStatus.Empty or PickStatus.Cloths)) rollsWanted = 0;
                     if (rollsWanted <= carrier.RawCloths.Count) return scene.Player;
                     cutAt = WantedCutter(scene, served) ?? cutter;
                     served[cutAt] = ++round;
                     return cutAt.PickPos!;
                 },
                 // Garments or packs picked up in passing end the wait too: hands holding them take no rolls.
                 () => carrier.RawCloths.Count >= rollsWanted || carrier.pickStatus is not (PickStatus.Empty or PickStatus.Cloths), 30f)
             .ThenChoose(() =>
                 {
                     dropAt = MostRoom(scene) ?? machine;
                     return dropAt.DropPos!;
                 },
                 () => carrier.RawCloths.Count == 0 || dropAt == null || dropAt.RollRoom == 0, 15f)
             .ThenChoose(() =>
                 {
                     // Leftover rolls go to another machine first: a carrier holding rolls cannot take garments.
                     if (carrier.RawCloths.Count > 0) dropAt = MostRoom(scene) ?? machine;
                     return (carrier.RawCloths.Count > 0 ? dropAt! : machine).DropPos!;
                 },
                 () => carrier.RawCloths.Count == 0 || MostRoom(scene) == null, 30f)
             // What hangs at the fullest machines first, without waiting for them to sew more...
             .ThenChoose(() => (pickAt = TakeFrom(scene, carrier)) is { } m ? m.PickPos! : scene.Player,
                 () => pickAt == null || HandsFull(carrier) || pickAt.Shirts.Count == 0, 15f)
             .ThenChoose(() => (pickAt = TakeFrom(scene, carrier)) is { } m ? m.PickPos! : scene.Player,
                 () => pickAt == null || HandsFull(carrier) || pickAt.Shirts.Count == 0, 15f)
             // ...then, for hands not full yet, wait at the fullest (or the first) machine.
             .ThenChoose(() =>
                 {
                     // Hands still holding packs (or rolls no machine had room for) take no garments.
                     if (carrier.PackPicked.Count > 0 || carrier.RawCloths.Count > 0) return scene.Player;
                     pickAt = MostGarments(scene) ?? machine;
                     return pickAt.PickPos!;
                 },
                 () => carrier.PackPicked.Count > 0 || carrier.RawCloths.Count > 0 || HandsFull(carrier), 45f)
             .Then(packer.DropPos!, () => carrier.ShirtsPicked.Count == 0, 15f)
             .Then(packer.PickPos!, () => carrier.PackPicked.Count >= 1 && packer.Packed.Count == 0, 15f)
             // Long enough for a truck that has just left (loaded by the workers) to come back.
             .Then(truck.DropPos!, () => carrier.PackPicked.Count == 0, TruckWait)
             // Until the notes have landed in the wallet too: the spending leg reads the balance.
             .Then(pile.Object, () => pile.Uncredited == 0, 6f);
        if (buy)
        {
            // Spend like a player: the cheapest thing the wallet can pay off, if any, after every round, before the
            // coffee walk, so money in hand never waits for a round of cups.
            var shopper = scene.Player.Find<AutopilotShopper>() ?? scene.Player.Add(new AutopilotShopper { Scene = scene });
            PayZone? chosen = null;
            pilot.ThenChoose(() =>
                {
                    chosen = shopper.Choose();
                    return chosen != null ? chosen.Object : scene.Player;
                },
                () => chosen == null ? !shopper.Busy : chosen.IsPurchased || scene.Wallet.Money <= 0, 20f);
            // Once a round, when the bar is open, as a player would once the stations have tired.
            if (scene.CoffeeBar != null) FetchCoffee(pilot, scene, scene.CoffeeBar);
        }
        return pilot;
    }

    /// <summary>
    /// The cutter whose rolls the current order still wants most; on a tie (a fresh order wants every kind alike,
    /// an open order wants anything) the one served longest ago, so no bought cutter is left standing.
    /// </summary>
    private static ClothCutter? WantedCutter(FactoryScene scene, Dictionary<ClothCutter, int> served)
    {
        ClothCutter? best = null;
        int bestWant = -1, bestServed = 0;
        bool open = scene.Packer.orders.Length == 0;
        foreach (var c in scene.Cutters)
        {
            if (!c.IsActive) continue;
            int want = 0;
            foreach (var line in scene.Packer.orders)
            {
                if (line.rollType == c.rollType) want += Math.Max(0, line.Quantity);
            }
            if (want == 0 && !open) continue;
            int last = served.GetValueOrDefault(c);
            if (want > bestWant || (want == bestWant && last < bestServed))
            {
                best = c;
                bestWant = want;
                bestServed = last;
            }
        }
        return best;
    }

    private const int RollReserve = 2;

    /// <summary>Seconds to wait at the truck: its whole trip, away and back, with some to spare.</summary>
    private const float TruckWait = 30f;

    private static int RollRoom(FactoryScene scene)
    {
        int room = 0;
        foreach (var m in scene.Machines)
        {
            if (m.IsActive) room += m.RollRoom;
        }
        // Rolls the workers hold are on their way into that room.
        foreach (var w in scene.Workers)
        {
            if (w.Object.ActiveInTree && w.pickDrop != null) room -= w.pickDrop.RawCloths.Count;
        }
        return room;
    }

    private static Machine? MostRoom(FactoryScene scene)
    {
        Machine? best = null;
        foreach (var m in scene.Machines)
        {
            if (!m.IsActive || m.RollRoom == 0) continue;
            if (best == null || m.RollRoom > best.RollRoom) best = m;
        }
        return best;
    }

    private static bool HandsFull(PickDrop carrier) => carrier.ShirtsPos != null && carrier.ShirtsPicked.Count >= carrier.ShirtsPos.Total;

    /// <summary>The machine to take hanging garments from, or null when the hands cannot take any or none hang.</summary>
    private static Machine? TakeFrom(FactoryScene scene, PickDrop carrier) =>
        carrier.PackPicked.Count > 0 || carrier.RawCloths.Count > 0 || HandsFull(carrier) ? null : MostGarments(scene);

    private static Machine? MostGarments(FactoryScene scene)
    {
        Machine? best = null;
        foreach (var m in scene.Machines)
        {
            if (!m.IsActive || m.Shirts.Count == 0) continue;
            if (best == null || m.Shirts.Count > best.Shirts.Count) best = m;
        }
        return best;
    }

    /// <summary>
    /// Whenever the coffee bar is open: brew, then take a cup to every station that has none. With the bar closed the
    /// legs end where they start.
    /// </summary>
    private static void FetchCoffee(Autopilot pilot, FactoryScene scene, Cafe bar)
    {
        var carrier = scene.PlayerCarrier;
        pilot.ThenChoose(() => !bar.IsCoolingDown && bar.Pick != null && carrier.pickStatus == PickStatus.Empty ? bar.Pick : scene.Player,
            () => bar.IsCoolingDown || carrier.pickStatus != PickStatus.Empty, 6f);
        for (int i = 0; i < bar.ServedCutters.Count + bar.ServedMachines.Count; i++)
        {
            SceneObject? pad = null;
            pilot.ThenChoose(() =>
                {
                    pad = carrier.CoffeePicked.Count > 0 ? ThirstyStation(bar) : null;
                    return pad ?? scene.Player;
                },
                () => pad == null || carrier.CoffeePicked.Count == 0 || !pad.ActiveInTree || HasCup(pad), 20f);
        }
    }

    /// <summary>The coffee pad of the nearest-listed served station in play that has no cup yet.</summary>
    private static SceneObject? ThirstyStation(Cafe bar)
    {
        foreach (var c in bar.ServedCutters)
        {
            if (c.IsActive && !c.HasCoffee && c.Object.FindChild("CoffeeZone") is { ActiveInTree: true } pad) return pad;
        }
        foreach (var m in bar.ServedMachines)
        {
            if (m.IsActive && !m.HasCoffee && m.Object.FindChild("CoffeeZone") is { ActiveInTree: true } pad) return pad;
        }
        return null;
    }

    private static bool HasCup(SceneObject pad) =>
        pad.Parent?.Find<ClothCutter>()?.HasCoffee == true || pad.Parent?.Find<Machine>()?.HasCoffee == true;

    private static PayZone? CheapestAffordable(FactoryScene scene)
    {
        PayZone? best = null;
        int money = scene.Wallet.Money;
        foreach (var z in scene.PurchaseZones) Consider(z);
        foreach (var z in scene.UpgradeZones) Consider(z);
        return best;

        void Consider(PayZone z)
        {
            if (!z.Object.ActiveInTree || z.IsPurchased || z.Money > money) return;
            if (best == null || z.Money < best.Money) best = z;
        }
    }

    /// <summary>Lets the scripted player take VIP orders, pausing <paramref name="floor"/> (its floor round) meanwhile.</summary>
    public static VipAutopilot PlayVipOrders(FactoryScene scene, Autopilot? floor)
    {
        ArgumentNullException.ThrowIfNull(scene);
        return scene.Player.Find<VipAutopilot>() ?? scene.Player.Add(new VipAutopilot { Scene = scene, FloorPilot = floor });
    }
}
