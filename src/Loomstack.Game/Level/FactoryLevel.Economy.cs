using System.Numerics;
using Loomstack.Engine;

namespace Loomstack.Game;

public static partial class FactoryLevel
{
    /// <summary>The wallet on the HUD, the note template, analytics and ads.</summary>
    private static void BuildWallet(World world, FactoryScene scene, LevelOptions options)
    {
        var services = world.FindObject("Services")!;
        services.Add<AnalyticsManager>();
        services.Add<AdManager>();

        // Top centre: a rounded plate with the balance.
        var plate = world.Ui.Add(new UiImage("Wallet Plate")
        {
            Anchor = new Vector2(0.5f, 0f),
            Pivot = new Vector2(0.5f, 0f),
            Offset = new Vector2(0, 16),
            Size = new Vector2(260, 64),
            Color = new Rgba(0.12f, 0.14f, 0.18f, 0.72f),
            Rounded = 30,
        });
        var icon = plate.Add(new UiImage("Wallet Icon")
        {
            Anchor = new Vector2(0f, 0.5f),
            Pivot = new Vector2(0f, 0.5f),
            Offset = new Vector2(12, 0),
            Size = new Vector2(46, 46),
            Sprite = "note",
            Color = Rgba.FromHex(0x5CCB72),
            Rounded = 10,
        });
        var label = plate.Add(new UiText("Wallet Text", "")
        {
            Anchor = new Vector2(0f, 0.5f),
            Pivot = new Vector2(0f, 0.5f),
            Offset = new Vector2(70, 0),
            Size = new Vector2(180, 56),
            FontSize = 40,
            Color = Rgba.White,
        });
        // Notes collected fly to a point over the player's head and are paid in there.
        var target = world.Create("Wallet Target", scene.Player);
        target.LocalPosition = new Vector3(0, 2.6f, 0);

        var wallet = EconomyBuilders.BuildWallet(world, Tuning.StartingBalance, options.StackingMoney, label, target);
        wallet.BalanceIcon = icon;
        wallet.PopupArea = plate;
        wallet.MoneyStack = scene.PlayerCarrier.MoneyPos?.Object;
        scene.Wallet = wallet;
        scene.NotePrefab = EconomyBuilders.BuildNoteTemplate(world);
    }

    /// <summary>Purchase zones for every station not bought at the start, the station upgrades and the upgrade panel.</summary>
    private static void BuildPurchases(World world, FactoryScene scene, LevelOptions options)
    {
        var line = world.FindObject("Production")!;
        int dec = options.StackingMoney ? Tuning.NoteValue : Tuning.DefaultPayStep;
        for (int i = 0; i < Tuning.Cutters.Length; i++)
        {
            var plan = Tuning.Cutters[i];
            if (plan.StartsBought) continue;
            AddPurchase(world, scene, line, scene.Cutters[i].Object, plan.Price, dec);
        }
        for (int i = 0; i < Tuning.Machines.Length; i++)
        {
            var plan = Tuning.Machines[i];
            if (plan.StartsBought) continue;
            AddPurchase(world, scene, line, scene.Machines[i].Object, plan.Price, dec);
        }

        BuildAnnex(world, scene, dec);

        // Cutter upgrades: one zone per level, each opening the next once bought. Bought zones switch themselves
        // off and raise Purchased on every start, which re-applies the upgrade.
        foreach (var cutter in scene.Cutters)
        {
            Upgrade? previous = null, first = null;
            for (int level = 0; level < Tuning.CutterUpgradePrices.Length; level++)
            {
                var pos = cutter.Object.Position + Tuning.CutterUpgradeOffset;
                var zone = EconomyBuilders.BuildUpgradeZone(world, $"{cutter.Object.Name} Upgrade {level + 1}", pos,
                    Tuning.CutterUpgradePrice(level, options.StackingMoney), cutter.Object, "Speed" + (level + 1), cutter.Object, scene.NotePrefab, activate: false);
                var c = cutter;
                zone.Purchased.Wire(c.Upgrade);
                scene.UpgradeZones.Add(zone);
                if (previous == null)
                {
                    first = zone;
                }
                else
                {
                    var z = zone.Object;
                    previous.Purchased.Wire(() => z.SetActive(true));
                }
                previous = zone;
            }
            // Only once the whole chain is wired: a zone bought in an earlier run raises Purchased as it
            // switches on, and that must already open the next level.
            first?.Object.SetActive(true);
        }

        // The panel: carrying capacity raises every back pile a step; walking speed feeds the player's mover.
        var carrier = scene.PlayerCarrier;
        var mover = scene.Player.Find<PlayerMover>()!;
        scene.CapacityEvent.AddListener(level =>
        {
            carrier.RollsPos?.Upgrade(level);
            carrier.ShirtsPos?.Upgrade(level);
            carrier.PacksPos?.Upgrade(level);
        });
        scene.Panel = EconomyBuilders.BuildUpgradePanel(world, Tuning.CapacityLevels, Tuning.SpeedLevels, scene.CapacityEvent,
            mover.SpeedVariable, baseSpeed: Tuning.SpeedAtLevel1);
    }

    private static void AddPurchase(World world, FactoryScene scene, SceneObject area, SceneObject station, int price, int dec)
    {
        var zone = EconomyBuilders.BuildPurchaseZone(world, station.Name + " Zone", station.Position, price, station, area,
            scene.NotePrefab, dec, activate: false);
        scene.PurchaseZones.Add(zone);
        zone.Object.SetActive(true);
    }
}

public static partial class FactoryLevel
{
    /// <summary>
    /// The annex: a room north of the hall with its own stations, kept inactive until bought. Its purchase zone
    /// stands before the gate; buying it pops the room in and opens the gate (on every later start too).
    /// </summary>
    private static void BuildAnnex(World world, FactoryScene scene, int dec)
    {
        var annex = world.Create("Area 2", null, active: false);
        annex.Position = Tuning.AnnexCentre;
        var size = Tuning.AnnexSize;
        var floor = world.Create("Floor", annex);
        floor.Visual = new Visual
        {
            Mesh = MeshKind.Plane,
            Size = new Vector3(size.X, 1, size.Y),
            Material = new Material { Color = Rgba.FromHex(0xE3DCCB), Texture = "grid", Tiling = new Vector2(size.X / 2, size.Y / 2) },
            CastsShadow = false,
        };
        floor.LocalPosition = new Vector3(0, -0.002f, 0);
        float h = 0.9f, t = 0.4f;
        Wall(annex, "WallNorth", Tuning.AnnexCentre + new Vector3(0, h / 2, size.Y / 2 + t / 2), new Vector3(size.X + 2 * t, h, t));
        Wall(annex, "WallWest", Tuning.AnnexCentre + new Vector3(-size.X / 2 - t / 2, h / 2, 0), new Vector3(t, h, size.Y));
        Wall(annex, "WallEast", Tuning.AnnexCentre + new Vector3(size.X / 2 + t / 2, h / 2, 0), new Vector3(t, h, size.Y));

        var cutter = StationBuilders.ClothCutter(world, annex, Tuning.AnnexCutter.Position, Tuning.AnnexCutter.Setup);
        cutter.Object.Name = Tuning.AnnexCutter.Name;
        FaceCamera(cutter.Object);
        scene.Cutters.Add(cutter);
        foreach (var m in Tuning.AnnexMachines)
        {
            var machine = StationBuilders.Machine(world, annex, m.Position, m.Setup);
            machine.Object.Name = m.Name;
            FaceCamera(machine.Object);
            scene.Machines.Add(machine);
        }

        var hall = world.FindObject("Hall")!;
        var zone = EconomyBuilders.BuildPurchaseZone(world, "Area 2 Zone", Tuning.AnnexZonePosition, Tuning.AnnexPrice, annex, hall,
            scene.NotePrefab, dec, activate: false);
        var gate = hall.FindChild("Gate")!;
        // Until it is bought the annex shows as a darker, empty lot behind the wall rather than open sky.
        var lot = world.Create("Annex Lot", hall);
        lot.Position = Tuning.AnnexCentre + new Vector3(0, -0.004f, 0);
        lot.Visual = new Visual
        {
            Mesh = MeshKind.Plane,
            Size = new Vector3(size.X + 0.8f, 1, size.Y + 0.4f),
            Material = new Material { Color = Rgba.FromHex(0x9C9484), Texture = "grid", Tiling = new Vector2(size.X / 2, size.Y / 2) },
            CastsShadow = false,
        };
        zone.Purchased.Wire(() =>
        {
            gate.SetActive(false);
            lot.SetActive(false);
        });
        scene.PurchaseZones.Add(zone);
        scene.Annex = annex;
        zone.Object.SetActive(true);
    }
}
