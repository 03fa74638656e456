using System.Numerics;
using Loomstack.Engine;

namespace Loomstack.Game;

/// <summary>
/// The annex: a room north of the hall with its own stations, kept inactive until bought. Its purchase zone
/// stands before the gate; buying it pops the room in and opens the gate (on every later start too).
/// </summary>
public static class AnnexArea
{
    public static void Build(World world, FactoryScene scene)
    {
        // Until it is bought the annex shows as a darker, empty lot behind the wall rather than open sky.
        var (annex, zone) = FactoryLevel.BoughtRoom(scene, "Area 2", Tuning.AnnexCentre, Tuning.AnnexSize, new Vector2(0.8f, 0.4f),
            Tuning.AnnexZonePosition, Tuning.AnnexPrice, scene.Gate);
        zone.Area = 2;
        var size = Tuning.AnnexSize;
        float h = 0.9f, t = 0.4f;
        FactoryLevel.Wall(annex, "WallNorth", Tuning.AnnexCentre + new Vector3(0, h / 2, size.Y / 2 + t / 2), new Vector3(size.X + 2 * t, h, t));
        FactoryLevel.Wall(annex, "WallWest", Tuning.AnnexCentre + new Vector3(-size.X / 2 - t / 2, h / 2, 0), new Vector3(t, h, size.Y));
        FactoryLevel.Wall(annex, "WallEast", Tuning.AnnexCentre + new Vector3(size.X / 2 + t / 2, h / 2, 0), new Vector3(t, h, size.Y));

        scene.Cutters.Add(FactoryLevel.Cutter(world, annex, Tuning.AnnexCutter));
        foreach (var plan in Tuning.AnnexMachines)
        {
            var machine = FactoryLevel.Machine(world, annex, plan);
            scene.Machines.Add(machine);
            // A machine the annex does not come with is bought on a zone inside it.
            if (!plan.StartsBought) FactoryLevel.AddPurchase(scene, plan.Name + " Zone", plan.Position, plan.Price, machine.Object, annex).Object.SetActive(true);
        }

        scene.Annex = annex;
        scene.AnnexZone = zone;
        zone.Object.SetActive(true);
    }
}
