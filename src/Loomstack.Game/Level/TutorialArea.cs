using Loomstack.Engine;

namespace Loomstack.Game;

/// <summary>
/// The first run: the game camera, the fresh floor the tutorial expects (the hall's first cutter and machine, the
/// packing station and the truck all waiting on purchase zones) and the tutorial that walks a new player through it.
/// </summary>
public static class TutorialArea
{
    /// <summary>
    /// The tutorial comes first of all: a tutorial that was never finished empties the store before anything
    /// reads it. It is dressed by <see cref="Build"/> once the floor exists.
    /// </summary>
    public static Tutorial Begin(World world) => TutorialBuilder.Create(world);

    public static void Build(World world, FactoryScene scene)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(scene);
        var cam = world.Create("Gameplay Camera").Add<VirtualCamera>();
        cam.Follow = scene.Player;
        cam.Offset = Tuning.CameraOffset;
        cam.FieldOfView = Tuning.CameraFov;
        scene.GameplayCamera = cam;

        var cutter = scene.Cutters[0];
        var machine = scene.Machines[0];
        var buy1 = scene.PurchaseZones.Single(z => z.MachineToBuy == cutter.Object);
        var buy2 = scene.PurchaseZones.Single(z => z.MachineToBuy == machine.Object);

        var packer = scene.Packer;
        packer.Object.SetActive(false);
        var buy3 = FactoryLevel.AddPurchase(scene, "Packing Station Zone", Tuning.PackerZonePosition, Tuning.PackerPrice,
            packer.Object, scene.Line);

        // The truck comes with its drop zone and cash pile; the zone for all three lies where packs are loaded.
        var truck = scene.Truck;
        var dropZone = truck.DropPoint!;
        var pile = scene.CashPile?.Object;
        truck.Object.SetActive(false);
        dropZone.SetActive(false);
        pile?.SetActive(false);
        var buy4 = FactoryLevel.AddPurchase(scene, "Truck Zone", dropZone.Position, Tuning.TruckPrice, truck.Object, scene.Shipping);
        buy4.Purchased.Wire(() =>
        {
            dropZone.SetActive(true);
            pile?.SetActive(true);
        });
        buy3.Object.SetActive(true);
        buy4.Object.SetActive(true);

        // Until the first pack is delivered only the tutorial's four zones take money: a new player who paid into
        // another one could not afford all four any more. The others open when the tutorial ends.
        if (scene.Tutorial.Object.ActiveSelf)
        {
            var tutorialZones = new PayZone[] { buy1, buy2, buy3, buy4 };
            var held = scene.PurchaseZones.Cast<PayZone>().Concat(scene.UpgradeZones)
                .Where(z => z.Object.ActiveSelf && Array.IndexOf(tutorialZones, z) < 0).ToList();
            foreach (var z in held) z.Object.SetActive(false);
            scene.Tutorial.OnComplete.Wire(() =>
            {
                foreach (var z in held) z.Object.SetActive(true);
            });
        }

        if (scene.Options.StackingMoney && scene.Tutorial.Object.ActiveSelf) CarryStartingBalance(world, scene);

        var places = new[] { cutter.PickPos!, machine.DropPos!, machine.PickPos!, packer.DropPos, packer.PickPos, dropZone };
        TutorialBuilder.Dress(scene.Tutorial, scene.PlayerCarrier, machine, new[] { buy1, buy2, buy3, buy4 }, places, cam,
            FactoryLevel.PlayerTag);
        // After the first pack: the notes it paid, then the first worker, the cheapest pad that helps most.
        scene.Tutorial.CashPile = pile;
        scene.Tutorial.FirstHelp = scene.PurchaseZones.FirstOrDefault(z => z.Object.Name == Tuning.Workers[0].Name + " Zone");
    }

    /// <summary>
    /// In stacking mode zones take only notes carried on the back, so a new player's starting balance rides there
    /// as notes. A carried note is part of the balance, credited as it lands: the wallet starts from what is left.
    /// </summary>
    private static void CarryStartingBalance(World world, FactoryScene scene)
    {
        var wallet = scene.Wallet;
        int notes = wallet.Money / Tuning.NoteValue;
        var template = scene.CashPile?.MoneyStack?.Prefab ?? scene.NotePrefab;
        var pool = GamePool.Of(world);
        var carrier = scene.PlayerCarrier;
        int carried = 0;
        for (int i = 0; i < notes; i++)
        {
            var note = pool.Take(template, null);
            note.Position = scene.Player.Position + new System.Numerics.Vector3(0, 1.2f, 0);
            note.SetActive(true);
            if (!carrier.OnMoneyPick(note, Tuning.NoteValue))
            {
                pool.Give(note);
                break;
            }
            carried++;
        }
        wallet.Money -= carried * Tuning.NoteValue;
    }
}
