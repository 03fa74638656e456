using System.Numerics;
using Loomstack.Engine;

namespace Loomstack.Game;

/// <summary>
/// The wing: a room east of the hall with its own cutter and machines, kept inactive until bought. Its purchase zone
/// stands before the east gate and opens once the annex is bought; buying the wing pops the room in and opens the
/// gate (on every later start too). Stations of the wing a fresh wing lacks are bought on zones inside it.
/// </summary>
public static class WingArea
{
    public static void Build(World world, FactoryScene scene)
    {
        var c = Tuning.WingCentre;
        var size = Tuning.WingSize;
        var (wing, zone) = FactoryLevel.BoughtRoom(scene, "Area 3", c, size, new Vector2(0.4f, 0.8f), Tuning.WingZonePosition,
            Tuning.WingPrice, scene.WingGate);
        zone.Area = 3;
        float h = 0.9f, t = 0.4f;
        // The north wall has the gate into the workroom.
        float northZ = size.Y / 2 + t / 2, west = -size.X / 2, east = size.X / 2 + t;
        float gx = Tuning.WorkroomGateX - c.X, gw = Tuning.WorkroomGateWidth;
        float left = gx - gw / 2 - west, right = east - (gx + gw / 2);
        FactoryLevel.Wall(wing, "WallNorthW", c + new Vector3(west + left / 2, h / 2, northZ), new Vector3(left, h, t));
        FactoryLevel.Wall(wing, "WallNorthE", c + new Vector3(east - right / 2, h / 2, northZ), new Vector3(right, h, t));
        scene.WorkroomGate = FactoryLevel.Wall(wing, "Workroom Gate", c + new Vector3(gx, h / 2, northZ), new Vector3(gw, h, t * 0.6f), GameServices.Of(world).Palette.Gate);
        FactoryLevel.Wall(wing, "WallSouth", c + new Vector3(0, h / 2, -size.Y / 2 - t / 2), new Vector3(size.X + t, h, t));
        FactoryLevel.Wall(wing, "WallEast", c + new Vector3(size.X / 2 + t / 2, h / 2, 0), new Vector3(t, h, size.Y + 2 * t));

        scene.Cutters.Add(FactoryLevel.Cutter(world, wing, Tuning.WingCutter));
        foreach (var plan in Tuning.WingMachines)
        {
            var machine = FactoryLevel.Machine(world, wing, plan);
            scene.Machines.Add(machine);
            if (plan.StartsBought) continue;
            var station = FactoryLevel.AddPurchase(scene, plan.Name + " Zone", plan.Position, plan.Price, machine.Object, wing);
            station.Object.SetActive(true);
        }
        scene.Wing = wing;
        scene.WingZone = zone;
        // The wing opens out of sight of its gate: the camera shows it for a moment when it is bought.
        scene.WingReveal = AreaReveal.Build(world, "Area 3", c, zone);
        // The wing is the next step after the annex: its zone shows once the annex is bought.
        if (scene.AnnexZone is { } annex) annex.Purchased.Wire(() => zone.Object.SetActive(true));
        else zone.Object.SetActive(true);
    }
}
