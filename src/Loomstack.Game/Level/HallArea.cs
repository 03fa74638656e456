using System.Numerics;
using Loomstack.Engine;

namespace Loomstack.Game;

/// <summary>
/// The main hall: floor, walls and the annex gate, the loading yard, the player and the director, the hall's
/// stations, their purchase zones and the cutter upgrades.
/// </summary>
public static class HallArea
{
    public static void Build(World world, FactoryScene scene)
    {
        BuildRoom(world, scene);
        BuildPlayer(world, scene);
        scene.Director = GameManagerBuilder.Build(world, scene.Player);

        var line = world.Create("Production");
        scene.Line = line;
        foreach (var plan in Tuning.Cutters) scene.Cutters.Add(FactoryLevel.Cutter(world, line, plan));
        foreach (var plan in Tuning.Machines) scene.Machines.Add(FactoryLevel.Machine(world, line, plan));
    }

    /// <summary>A purchase zone for every hall station a fresh game has not bought.</summary>
    public static void BuildPurchases(World world, FactoryScene scene)
    {
        for (int i = 0; i < Tuning.Cutters.Count; i++) AddPurchase(scene, Tuning.Cutters[i].StartsBought, Tuning.Cutters[i].Price, scene.Cutters[i].Object);
        for (int i = 0; i < Tuning.Machines.Count; i++) AddPurchase(scene, Tuning.Machines[i].StartsBought, Tuning.Machines[i].Price, scene.Machines[i].Object);
    }

    private static void AddPurchase(FactoryScene scene, bool startsBought, int price, SceneObject station)
    {
        if (startsBought) return;
        var zone = FactoryLevel.AddPurchase(scene, station.Name + " Zone", station.Position, price, station, scene.Line);
        zone.Object.SetActive(true);
    }

    /// <summary>
    /// Cutter upgrades (every cutter built so far, the annex's too): one zone per level, each opening the next once
    /// bought. Bought zones switch themselves off and raise Purchased on every start, which re-applies the upgrade.
    /// </summary>
    public static void BuildCutterUpgrades(World world, FactoryScene scene)
    {
        bool stacking = scene.Options.StackingMoney;
        foreach (var cutter in scene.Cutters)
        {
            Upgrade? previous = null, first = null;
            bool workroom = scene.Workroom != null && cutter.Object.Parent == scene.Workroom;
            for (int level = 0; level < Tuning.CutterUpgradePrices.Count; level++)
            {
                var pos = cutter.Object.Position + Tuning.CutterUpgradeOffset;
                var zone = EconomyBuilders.BuildUpgradeZone(world, $"{cutter.Object.Name} Upgrade {level + 1}", pos,
                    Tuning.CutterUpgradePrice(level, stacking, workroom), cutter.Object, "Speed" + (level + 1), cutter.Object, scene.NotePrefab, activate: false);
                var c = cutter;
                PadDisplay.Describe(zone, PadIcon.CutterUpgrade, PadDisplay.CutterName(cutter.Object.Name) + ": faster",
                    GameServices.Of(world).Palette.OfRoll(cutter.rollType));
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
    }

    private static void BuildPlayer(World world, FactoryScene scene)
    {
        var carrier = CarrierBuilder.Character(world, "Player", FactoryLevel.PlayerTag, Tuning.PlayerStart, Tuning.PlayerLoad, body: true);
        var player = carrier.Object.Parent!;
        var mover = player.Add<PlayerMover>();
        mover.BaseSpeed = Tuning.WalkSpeed;
        mover.SpeedVariable = new SharedFloat { Value = 1f };
        Pile(carrier.RollsPos, Tuning.RollPile);
        Pile(carrier.ShirtsPos, Tuning.ShirtPile);
        Pile(carrier.PacksPos, Tuning.PackPile);
        // The count over the back pile, the player's only (workers' stacks go unlabelled).
        carrier.Object.Add(new CarriedCount { Carrier = carrier });
        // Stacking mode's notes ride on top of the goods on the back.
        carrier.Object.Add(new NotesOnGoods { Carrier = carrier });
        // The player's look (one model per shop character) is put on by the shop.
        scene.Player = player;
        scene.PlayerCarrier = carrier;
        scene.PlayerMover = mover;
    }

    private static void Pile(Stacking? grid, (int Base, int Step) plan)
    {
        if (grid == null) return;
        grid.BaseValue = plan.Base;
        grid.Inc = plan.Step;
        grid.Upgrade(1);
    }

    private static void BuildRoom(World world, FactoryScene scene)
    {
        var hall = world.Create("Hall");
        scene.Hall = hall;
        var size = Tuning.HallSize;
        var floor = world.Create("Floor", hall);
        floor.Visual = FactoryLevel.Ground(size, GameServices.Of(world).Palette.HallFloor, "grid", 2);
        floor.LocalPosition = Tuning.HallCentre;

        // Low pale walls so the camera sees over them; they stop the player.
        float h = 0.9f, t = 0.4f;
        var c = Tuning.HallCentre;
        float gateW = Tuning.AnnexGateWidth;
        float northZ = size.Y / 2 + t / 2;
        // The gate into the annex; the wall runs on both sides of it.
        float gx = Tuning.AnnexGateX;
        float left = gx - gateW / 2 - (-size.X / 2 - t), right = size.X / 2 + t - (gx + gateW / 2);
        FactoryLevel.Wall(hall, "WallNorthE", c + new Vector3(-size.X / 2 - t + left / 2, h / 2, northZ), new Vector3(left, h, t));
        FactoryLevel.Wall(hall, "WallNorthW", c + new Vector3(size.X / 2 + t - right / 2, h / 2, northZ), new Vector3(right, h, t));
        scene.Gate = FactoryLevel.Wall(hall, "Gate", c + new Vector3(gx, h / 2, northZ), new Vector3(gateW, h, t * 0.6f), GameServices.Of(world).Palette.Gate);
        FactoryLevel.Wall(hall, "WallWest", c + new Vector3(-size.X / 2 - t / 2, h / 2, 0), new Vector3(t, h, size.Y));
        // The east wall has the gate into the wing.
        float eastX = size.X / 2 + t / 2;
        float wz = Tuning.WingGateZ - c.Z, ww = Tuning.WingGateWidth;
        float south = wz - ww / 2 + size.Y / 2, north = size.Y / 2 - (wz + ww / 2);
        FactoryLevel.Wall(hall, "WallEastS", c + new Vector3(eastX, h / 2, -size.Y / 2 + south / 2), new Vector3(t, h, south));
        FactoryLevel.Wall(hall, "WallEastN", c + new Vector3(eastX, h / 2, size.Y / 2 - north / 2), new Vector3(t, h, north));
        scene.WingGate = FactoryLevel.Wall(hall, "Wing Gate", c + new Vector3(eastX, h / 2, wz), new Vector3(t * 0.6f, h, ww), GameServices.Of(world).Palette.Gate);
        // The south side opens onto the loading yard and the road; only its corners are walled.
        float gap = Tuning.YardOpening;
        float side = (size.X - gap) / 2;
        FactoryLevel.Wall(hall, "WallSouthW", c + new Vector3(-size.X / 2 + side / 2, h / 2, -size.Y / 2 - t / 2), new Vector3(side, h, t));
        FactoryLevel.Wall(hall, "WallSouthE", c + new Vector3(size.X / 2 - side / 2, h / 2, -size.Y / 2 - t / 2), new Vector3(side, h, t));

        var yard = world.Create("Yard", hall);
        yard.Visual = FactoryLevel.Ground(Tuning.YardSize, GameServices.Of(world).Palette.Yard, "checker", 4);
        yard.LocalPosition = Tuning.YardCentre + new Vector3(0, -0.005f, 0);
        // The yard is bounded so nobody walks off into the void.
        var yc = Tuning.YardCentre;
        var ys = Tuning.YardSize;
        var kerb = GameServices.Of(world).Palette.Kerb;
        FactoryLevel.Wall(hall, "YardSouth", yc + new Vector3(0, 0.3f, -ys.Y / 2 - 0.2f), new Vector3(ys.X, 0.6f, 0.4f), kerb);
        FactoryLevel.Wall(hall, "YardWest", yc + new Vector3(-ys.X / 2 - 0.2f, 0.3f, 0), new Vector3(0.4f, 0.6f, ys.Y), kerb);
        FactoryLevel.Wall(hall, "YardEast", yc + new Vector3(ys.X / 2 + 0.2f, 0.3f, 0), new Vector3(0.4f, 0.6f, ys.Y), kerb);
    }
}

/// <summary>Gives a character a friendlier silhouette than a bare capsule: body, head, and a small cap.</summary>
public static class CharacterLook
{
    public static void Dress(SceneObject character, Rgba shirt, Rgba skin)
    {
        ArgumentNullException.ThrowIfNull(character);
        var world = character.World;
        if (character.Visual != null)
        {
            character.Visual.Material.Color = shirt;
            character.Visual.Size = new Vector3(0.6f, 0.8f, 0.5f);
            character.Visual.Offset = new Vector3(0, 0.42f, 0);
        }
        var head = world.Create("Head", character);
        head.LocalPosition = new Vector3(0, 0.98f, 0);
        head.Visual = new Visual { Mesh = MeshKind.Sphere, Size = new Vector3(0.36f), Material = new Material { Color = skin } };
        var cap = world.Create("Cap", head);
        cap.LocalPosition = new Vector3(0, 0.12f, 0.03f);
        cap.Visual = new Visual { Mesh = MeshKind.Cylinder, Size = new Vector3(0.34f, 0.1f, 0.34f), Material = new Material { Color = GameServices.Of(character.World).Palette.Cap } };
        var nose = world.Create("Face", head);
        nose.LocalPosition = new Vector3(0, -0.01f, 0.17f);
        nose.Visual = new Visual { Mesh = MeshKind.Sphere, Size = new Vector3(0.07f), Material = new Material { Color = GameServices.Of(character.World).Palette.Nose } };
    }
}
