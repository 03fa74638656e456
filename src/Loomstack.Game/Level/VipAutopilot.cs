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
    }

    public FactoryScene Scene = null!;

    /// <summary>The floor round, paused while a VIP order has the player (none: stand still between orders).</summary>
    public Autopilot? FloorPilot;

    /// <summary>Seconds spent looking at a card before pressing its button.</summary>
    public float ReadTime = 1.5f;

    private Autopilot pilot = null!;
    private Phase phase;
    private float waited;

    public Phase Current => phase;

    /// <summary>Orders this pilot has accepted and seen through.</summary>
    public int Completed { get; private set; }

    protected override void OnBegin()
    {
        // A pilot of its own, so the floor round keeps its place while the order runs.
        pilot = Object.Add<Autopilot>();
        pilot.Enabled = false;
    }

    protected override void OnTick()
    {
        var director = Scene.Director;
        var bonus = Scene.Bonus;
        switch (phase)
        {
            case Phase.Floor:
                if (!bonus.Client.ActiveInTree || director.VipState != VipOrderState.Idle) return;
                if (FloorPilot != null && FloorPilot.LegIndex != FloorPilot.LoopStart) return; // finish the round in hand first
                if (Scene.PlayerCarrier.pickStatus != PickStatus.Empty) return; // the client offers only to empty hands
                SetFloor(false);
                var pad = bonus.Client.FindChild("VIP Zone")!;
                pilot.Clear().Then(pad, () => bonus.Ui.OfferCard.IsOpen, 30f);
                pilot.Loop = false;
                phase = Phase.Visit;
                waited = 0;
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
                Resume();
                return;
        }
    }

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

    /// <summary>
    /// The hall's round, for the line the order wants most: rolls (no more than its machine takes), leftovers into any
    /// machine with room, garments from the machine that holds wanted ones or is blocked by unwanted ones (the packer
    /// trashes what the order does not take), packing, the truck.
    /// </summary>
    private void PlayHall()
    {
        var bonus = Scene.Bonus;
        var carrier = Scene.PlayerCarrier;
        var packer = bonus.Packer;
        var truck = bonus.Truck;
        Order line = default;
        ClothCutter cutter = bonus.Cutters[0];
        Machine machine = bonus.Machines[0];
        Machine dropAt = machine, pickAt = machine;
        int rollsWanted = 1;
        pilot.Clear();
        pilot.Loop = true;
        pilot.Enabled = true;
        pilot.ThenChoose(() =>
                {
                    line = MostWanted(packer.orders);
                    cutter = bonus.Cutters.Find(c => c.rollType == line.rollType) ?? bonus.Cutters[0];
                    machine = bonus.Machines.Find(m => m.clothType == line.clothType) ?? bonus.Machines[0];
                    // Only the rolls the line still needs (every roll sews into five garments), and only what fits.
                    int need = Math.Max(0, line.Quantity - Made(machine, line) - 5 * Queued(machine, line));
                    rollsWanted = Math.Min((need + 4) / 5, machine.RollRoom);
                    return cutter.PickPos!;
                },
                () => carrier.RollsPos == null || carrier.RawCloths.Count >= Math.Min(rollsWanted, carrier.RollsPos.Total), 30f)
            .ThenChoose(() => machine.DropPos!, () => carrier.RawCloths.Count == 0 || machine.RollRoom == 0, 15f);
        // Rolls left over go wherever there is room: a carrier holding rolls cannot take garments.
        for (int i = 0; i < 2; i++)
        {
            pilot.ThenChoose(() =>
                {
                    dropAt = carrier.RawCloths.Count > 0 ? MostRoom(bonus.Machines) ?? machine : machine;
                    return dropAt.DropPos!;
                },
                () => carrier.RawCloths.Count == 0 || dropAt.RollRoom == 0, 15f);
        }
        pilot.ThenChoose(() =>
                {
                    pickAt = GarmentsToTake(bonus.Machines, packer.orders) ?? machine;
                    return pickAt.PickPos!;
                },
                () => carrier.ShirtsPos == null || carrier.ShirtsPicked.Count >= carrier.ShirtsPos.Total ||
                      (pickAt.Shirts.Count == 0 && (Carried(carrier, line) >= line.Quantity || !Sewing(pickAt))), 45f)
            .Then(packer.DropPos!, () => carrier.ShirtsPicked.Count == 0, 15f)
            .Then(packer.PickPos!, () => packer.Packed.Count == 0 && packer.ShirtCount < packer.CountRequired, 6f)
            .Then(truck.DropPos!, () => carrier.PackPicked.Count == 0, 15f);
    }

    private static bool Wanted(SceneObject garment, Order[] list)
    {
        var tag = garment.Find<Value>();
        if (tag == null) return false;
        foreach (var l in list)
        {
            if (l.Quantity > 0 && l.rollType == tag.rollType && l.clothType == tag.clothType) return true;
        }
        return false;
    }

    private static bool Matches(SceneObject item, Order line)
    {
        var tag = item.Find<Value>();
        return tag != null && tag.rollType == line.rollType && tag.clothType == line.clothType;
    }

    private static int Made(Machine m, Order line) => m.Shirts.Count(s => Matches(s, line)) + (Sewing(m) && m.rollType == line.rollType ? 5 : 0);

    private static int Queued(Machine m, Order line) => m.Picked.Count(r => r.Find<Value>()?.rollType == line.rollType);

    private static int Carried(PickDrop carrier, Order line) => carrier.ShirtsPicked.Count(s => Matches(s, line));

    private static bool Sewing(Machine m) => m.idleStatus == Machine.IdleStatus.Working || m.Picked.Count > 0;

    private static Machine? MostRoom(List<Machine> machines)
    {
        Machine? best = null;
        foreach (var m in machines)
        {
            if (m.RollRoom > 0 && (best == null || m.RollRoom > best.RollRoom)) best = m;
        }
        return best;
    }

    /// <summary>The machine with the most wanted garments hanging; else one whose full hangers hold it up.</summary>
    private static Machine? GarmentsToTake(List<Machine> machines, Order[] list)
    {
        Machine? best = null;
        int most = 0;
        foreach (var m in machines)
        {
            int wanted = m.Shirts.Count(s => Wanted(s, list));
            if (wanted > most)
            {
                best = m;
                most = wanted;
            }
        }
        return best ?? machines.Find(m => m.HangerPos.Length > 0 && m.Shirts.Count >= m.HangerPos.Length);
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

public static partial class AutopilotScripts
{
    /// <summary>Lets the scripted player take VIP orders, pausing <paramref name="floor"/> (its floor round) meanwhile.</summary>
    public static VipAutopilot PlayVipOrders(FactoryScene scene, Autopilot? floor)
    {
        ArgumentNullException.ThrowIfNull(scene);
        return scene.Player.Find<VipAutopilot>() ?? scene.Player.Add(new VipAutopilot { Scene = scene, FloorPilot = floor });
    }
}
