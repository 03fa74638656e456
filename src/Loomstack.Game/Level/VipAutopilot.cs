using Loomstack.Engine;

namespace Loomstack.Game;

/// <summary>
/// The scripted player's VIP orders: when the client is on the floor and the floor round is back at its start, it
/// walks to the client, reads the offer a moment and accepts; in the hall it makes, packs and ships what the order
/// still wants until the truck ends the order; back on the floor it reads the result, closes it and carries on.
/// </summary>
public sealed class VipAutopilot : Component
{
    public enum Phase
    {
        Floor,
        Visit,
        Starting,
        Hall,
        Result,
        Spend,
    }

    public FactoryScene Scene = null!;

    /// <summary>The floor round, paused while a VIP order has the player (none: stand still between orders).</summary>
    public Autopilot? FloorPilot;

    /// <summary>The floor round's spending, if it spends: money in hand is spent before an order takes the player away.</summary>
    private AutopilotShopper? Shopper => shopper ??= Scene.Player.Find<AutopilotShopper>();
    private AutopilotShopper? shopper;

    /// <summary>Seconds spent looking at a card before pressing its button.</summary>
    public float ReadTime = 1.5f;

    /// <summary>Where to stand before walking onto the client's pad, from the pad: on the camera's side, off it.</summary>
    private static readonly System.Numerics.Vector3 StepOff = new(0, 0, -2.2f);

    private Autopilot pilot = null!;
    private int roundsSince = RoundsBetweenOrders;
    private int lastLeg;

    /// <summary>Floor rounds played between two orders: a player keeps the floor going rather than live in the hall.</summary>
    public const int RoundsBetweenOrders = 4;
    /// <summary>Seconds since the last purchase within which an order is taken, and the extra rounds a client waits for one.</summary>
    public const float SpentWithin = 40f;
    public const int PatientRounds = 8;

    private int lastMoney;
    private double lastSpent = double.NegativeInfinity;
    private Phase phase;
    private float waited;

    public Phase Current => phase;

    // Made once: a lambda over a local would allocate its closure on every tick, not only when it is used.
    private Func<bool>? offerOpen;

    /// <summary>Orders this pilot has accepted and seen through.</summary>
    public int Completed { get; private set; }

    // The visit and the hall's round are scripts made once: an order every few minutes then makes no closures.
    // One pilot plays them all, so its place among the frame's components stays what it was.
    private Autopilot.Script visitScript = null!, hallScript = null!;

    protected override void OnBegin()
    {
        // A pilot of its own, so the floor round keeps its place while the order runs.
        pilot = Object.Add<Autopilot>();
        pilot.Enabled = false;
        BuildVisit(Scene.Bonus);
        visitScript = pilot.Record();
        BuildHall();
        hallScript = pilot.Record();
        pilot.Clear();
        pilot.Loop = false;
        spendWhere = () => bought!.Object.Position;
        spent = () => bought!.IsPurchased || Scene.Wallet.Money <= 0;
    }

    protected override void OnTick()
    {
        var director = Scene.Director;
        var bonus = Scene.Bonus;
        switch (phase)
        {
            case Phase.Floor:
                int money = Scene.Wallet.Money;
                if (money < lastMoney) lastSpent = World.Time.GameTime;
                lastMoney = money;
                // A round is over when the floor round starts again from its first leg (which may end at once).
                int leg = FloorPilot?.LegIndex ?? 0;
                bool wrapped = leg < lastLeg;
                lastLeg = leg;
                if (!bonus.Client.ActiveInTree || director.VipState != VipOrderState.Idle) return;
                if (FloorPilot != null)
                {
                    // Play some rounds on the floor between two orders, and finish the round in hand first.
                    if (wrapped) roundsSince++;
                    if (roundsSince < RoundsBetweenOrders) return;
                    // A round that began with goods left in hand is broken off at its first empty-handed moment,
                    // unless the cash just taken buys something: the round's last leg spends it first.
                    if (leg != FloorPilot.LoopStart && Shopper?.CanBuyNow == true) return;
                    // Right after a purchase, so the order's minutes do not stretch the wait for the next one; a
                    // client kept waiting through a few more rounds is visited all the same.
                    if (World.Time.GameTime - lastSpent > SpentWithin && roundsSince < RoundsBetweenOrders + PatientRounds) return;
                }
                if (Scene.PlayerCarrier.pickStatus != PickStatus.Empty) return; // the client offers only to empty hands
                SetFloor(false);
                Visit(bonus);
                return;
            case Phase.Visit:
                if (bonus.Ui.OfferCard.IsOpen)
                {
                    waited += Time.Delta;
                    if (waited < ReadTime) return;
                    bonus.Ui.AcceptButton.Click();
                    phase = Phase.Starting;
                    return;
                }
                if (pilot.Done || !bonus.Client.ActiveInTree) Resume();
                return;
            case Phase.Starting:
                if (director.VipState == VipOrderState.Running)
                {
                    // Counted from the order taken, not the visit: a visit that found no offer (hands that picked
                    // something up on the way) is tried again at the next chance.
                    roundsSince = 0;
                    PlayHall();
                    phase = Phase.Hall;
                }
                else if (director.VipState == VipOrderState.Idle) Resume();
                return;
            case Phase.Hall:
                if (director.VipState != VipOrderState.Idle) return;
                pilot.Enabled = false;
                World.Input.Move = System.Numerics.Vector2.Zero;
                Completed++;
                phase = Phase.Result;
                waited = 0;
                return;
            case Phase.Result:
                waited += Time.Delta;
                if (waited < ReadTime + 1f) return;
                if (bonus.Ui.ResultCard.IsOpen) bonus.Ui.ResultOkButton.Click();
                Spend();
                return;
            case Phase.Spend:
                if (pilot.Done && Shopper?.Busy != true) Resume();
                return;
        }
    }

    private void BuildVisit(BonusHall bonus)
    {
        var pad = bonus.Client.FindChild("VIP Zone")!;
        // Step off the pad first when standing on it: the client offers once per visit.
        pilot.Clear().Then(() => pad.Position + StepOff, null, 0.5f).Then(pad, offerOpen ??= () => Scene.Bonus.Ui.OfferCard.IsOpen, 30f);
    }

    private void Visit(BonusHall bonus)
    {
        pilot.Play(visitScript);
        pilot.Loop = false;
        phase = Phase.Visit;
        waited = 0;
    }

    /// <summary>Back on the floor with the order's pay: what it buys is bought before the round goes on.</summary>
    private void Spend()
    {
        var zone = Shopper?.Choose();
        pilot.Clear();
        pilot.Loop = false;
        bought = zone;
        if (zone != null) pilot.Then(spendWhere!, spent, 20f);
        pilot.Enabled = true;
        phase = Phase.Spend;
    }

    private PayZone? bought;
    private Func<bool>? spent;
    private Func<System.Numerics.Vector3>? spendWhere;

    private void Resume()
    {
        var ui = Scene.Bonus.Ui;
        ui.OfferCard.Close();
        SetFloor(true);
        phase = Phase.Floor;
    }

    private void SetFloor(bool floor)
    {
        pilot.Enabled = !floor;
        if (FloorPilot != null) FloorPilot.Enabled = floor;
        World.Input.Move = System.Numerics.Vector2.Zero;
    }

    // What the hall's round has chosen; each order starts from the first cutter and machine.
    private Order hallLine;
    private ClothCutter hallCutter = null!;
    private Machine hallMachine = null!;
    private int rollsWanted;
    private bool backToPacker;

    /// <summary>The hall's round, for the line the order wants most: rolls, sewing, garments, packing, the truck.</summary>
    private void PlayHall()
    {
        var bonus = Scene.Bonus;
        hallLine = default;
        hallCutter = bonus.Cutters[0];
        hallMachine = bonus.Machines[0];
        rollsWanted = 1;
        backToPacker = false;
        pilot.Play(hallScript);
        pilot.Loop = true;
        pilot.Enabled = true;
    }

    private void BuildHall()
    {
        var bonus = Scene.Bonus;
        var carrier = Scene.PlayerCarrier;
        var packer = bonus.Packer;
        var truck = bonus.Truck;
        pilot.Clear();
        pilot.ThenChoose(() =>
                {
                    hallLine = MostWanted(packer.orders);
                    hallCutter = CutterFor(bonus, hallLine.rollType) ?? bonus.Cutters[0];
                    hallMachine = MachineFor(bonus, hallLine.clothType) ?? bonus.Machines[0];
                    // Garments already hanging (of any roll) come off first: full hangers stop the machine.
                    return hallMachine.Shirts.Count > 0 ? hallMachine.PickPos! : Object;
                },
                () => carrier.ShirtsPos == null || carrier.ShirtsPicked.Count >= carrier.ShirtsPos.Total || hallMachine.Shirts.Count == 0, 30f)
            .ThenChoose(() => carrier.ShirtsPicked.Count > 0 ? packer.DropPos! : Object, () => carrier.ShirtsPicked.Count == 0, 15f)
            .ThenChoose(() =>
                {
                    // Garments the packer had no room for stay in hand, and hands with garments take no rolls:
                    // back to the packer until its shelf takes them.
                    backToPacker = carrier.ShirtsPicked.Count > 0;
                    if (backToPacker) return packer.DropPos!;
                    int need = Math.Max(0, hallLine.Quantity - hallMachine.Shirts.Count);
                    // No more rolls than the machine has room for: a roll nobody takes blocks every garment.
                    rollsWanted = Math.Min(Math.Max(1, (need + 4) / 5), hallMachine.RollRoom);
                    return rollsWanted <= carrier.RawCloths.Count ? Object : hallCutter.PickPos!;
                },
                // A garment picked up in passing on the way to the cutter ends the wait there too: no roll would come.
                () => backToPacker ? carrier.ShirtsPicked.Count == 0 :
                      carrier.RollsPos == null || carrier.RawCloths.Count >= Math.Min(rollsWanted, carrier.RollsPos.Total) ||
                      hallLine.Quantity <= hallMachine.Shirts.Count || carrier.ShirtsPicked.Count > 0, 30f)
            .ThenChoose(() => hallMachine.DropPos!, () => carrier.RawCloths.Count == 0 || hallMachine.RollRoom == 0, 15f)
            .ThenChoose(() => hallMachine.PickPos!,
                () => carrier.ShirtsPos == null || carrier.ShirtsPicked.Count >= Math.Min(carrier.ShirtsPos.Total, Math.Max(1, hallLine.Quantity)) ||
                      (hallMachine.Picked.Count == 0 && hallMachine.Shirts.Count == 0), 45f)
            .Then(packer.DropPos!, () => carrier.ShirtsPicked.Count == 0, 15f)
            .Then(packer.PickPos!, () => packer.Packed.Count == 0 && packer.ShirtCount < packer.CountRequired, 6f)
            .Then(truck.DropPos!, () => carrier.PackPicked.Count == 0, 15f);
    }

    // Loops rather than Find with a lambda over the line: that would make a delegate on every round.
    private static Machine? MachineFor(BonusHall bonus, ClothType cloth)
    {
        foreach (var m in bonus.Machines)
        {
            if (m.clothType == cloth) return m;
        }
        return null;
    }

    private static ClothCutter? CutterFor(BonusHall bonus, RollType roll)
    {
        foreach (var c in bonus.Cutters)
        {
            if (c.rollType == roll) return c;
        }
        return null;
    }

    private static Order MostWanted(Order[] list)
    {
        Order best = list.Length > 0 ? list[0] : default;
        for (int i = 1; i < list.Length; i++)
        {
            if (list[i].Quantity > best.Quantity) best = list[i];
        }
        return best;
    }
}
