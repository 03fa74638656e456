using System.Numerics;
using Loomstack.Engine;

namespace Loomstack.Game;

/// <summary>
/// The workroom: the late game's room north of the wing, kept inactive until bought. Its purchase zone stands inside
/// the wing before the north gate and opens once the wing is bought; buying it pops the room in and opens the gate
/// (on every later start too). Its other stations are bought on zones inside it.
/// </summary>
public static class WorkroomArea
{
    public static void Build(World world, FactoryScene scene)
    {
        var c = Tuning.WorkroomCentre;
        var size = Tuning.WorkroomSize;
        var (room, zone) = FactoryLevel.BoughtRoom(scene, "Area 4", c, size, new Vector2(0.8f, 0.4f), Tuning.WorkroomZonePosition,
            Tuning.WorkroomPrice, scene.WorkroomGate);
        zone.Area = 4;
        float h = 0.9f, t = 0.4f;
        FactoryLevel.Wall(room, "WallNorth", c + new Vector3(0, h / 2, size.Y / 2 + t / 2), new Vector3(size.X + 2 * t, h, t));
        FactoryLevel.Wall(room, "WallWest", c + new Vector3(-size.X / 2 - t / 2, h / 2, 0), new Vector3(t, h, size.Y));
        FactoryLevel.Wall(room, "WallEast", c + new Vector3(size.X / 2 + t / 2, h / 2, 0), new Vector3(t, h, size.Y));

        foreach (var plan in Tuning.WorkroomCutters)
        {
            var cutter = FactoryLevel.Cutter(world, room, plan);
            scene.Cutters.Add(cutter);
            if (!plan.StartsBought) Sell(scene, plan.Name, plan.Position, plan.Price, cutter.Object, room);
        }
        foreach (var plan in Tuning.WorkroomMachines)
        {
            var machine = FactoryLevel.Machine(world, room, plan);
            scene.Machines.Add(machine);
            if (!plan.StartsBought) Sell(scene, plan.Name, plan.Position, plan.Price, machine.Object, room);
        }
        scene.Workroom = room;
        scene.WorkroomZone = zone;
        // Like the wing, the workroom opens behind a wall: the camera shows it for a moment when it is bought.
        AreaReveal.Build(world, "Area 4", c, zone);
        // The next step after the wing: its zone shows once the wing is bought.
        if (scene.WingZone is { } wing) wing.Purchased.Wire(() => zone.Object.SetActive(true));
        else zone.Object.SetActive(true);
    }

    private static void Sell(FactoryScene scene, string name, Vector3 position, int price, SceneObject station, SceneObject room) =>
        FactoryLevel.AddPurchase(scene, name + " Zone", position, price, station, room).Object.SetActive(true);
}
