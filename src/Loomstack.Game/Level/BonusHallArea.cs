using System.Numerics;
using Loomstack.Engine;

namespace Loomstack.Game;

/// <summary>The bonus hall and the VIP client, as the level built them.</summary>
public sealed class BonusHall
{
    public required SceneObject Level { get; init; }
    public required BonusLevelManager Manager { get; init; }
    public required Packer Packer { get; init; }
    public required Truck Truck { get; init; }
    public required Money CashPile { get; init; }
    public required SceneObject Client { get; init; }
    public required VipOffer Offer { get; init; }
    public required OneTimeEvent Unlock { get; init; }
    public required VipUi Ui { get; init; }
    public List<ClothCutter> Cutters { get; } = new();
    public List<Machine> Machines { get; } = new();
}

/// <summary>
/// The bonus hall 30 units along -x from the factory floor, a building of its own with cutters, sewing machines, a
/// packing station of five-garment packs and a truck; and the VIP client on the factory floor, who shows up once the
/// annex is bought and offers the hall's timed orders.
/// </summary>
public static class BonusHallArea
{
    public static void Build(World world, FactoryScene scene)
    {
        var director = scene.Director;
        var centre = Tuning.HallCentre - new Vector3(GameManager.BonusHallOffset, 0, 0);
        BuildBonusShell(world, centre);

        // Its stations wait, inactive, for the first order.
        var level = world.Create("Bonus Hall", null, active: false);
        var cutters = Tuning.BonusCutters.Select(plan => FactoryLevel.Cutter(world, level, plan)).ToArray();
        var machines = Tuning.BonusMachines.Select(plan => FactoryLevel.Machine(world, level, plan)).ToArray();
        foreach (var m in machines)
        {
            m.Increment = Tuning.BonusMachineTiring;
            GarmentSign(m);
        }
        var packer = PackingBuilders.PackingStation(world, level, Tuning.BonusPackerPosition, Tuning.BonusPacking, Tuning.PackerYaw);
        packer.Object.Name = "Bonus Packing Station";
        packer.orders = Tuning.BonusSceneOrder();
        // Wrong garments still go to the heap, but never without a word.
        packer.Refused.Wire(() => director.ShowMessage(NotInOrderMessage));
        BuildBin(world, level, "Bonus Bin", Tuning.BonusBinPosition);

        var yard = world.Create("Bonus Shipping", level);
        // Notes of the hall go straight to the wallet: nothing earned in a timed order is left lying behind.
        var pile = EconomyBuilders.BuildCashPile(world, "Bonus Cash Pile", Tuning.CashPilePosition - new Vector3(GameManager.BonusHallOffset, 0, 0),
            Tuning.NoteValue, scene.NotePrefab, yard, scene.PlayerCarrier, autoPick: true, spawnLocal: Tuning.CashSpawnFromPile);
        pile.Object.SetActive(true);
        var truck = PackingBuilders.Truck(world, yard, Tuning.TruckX - GameManager.BonusHallOffset, pile, new TruckSetup { Capacity = 1 }); // each order sizes its load
        truck.Object.Name = "Bonus Truck";
        truck.OnOrderComplete.Wire(director.OnVipOrderComplete);

        var manager = world.Create("Bonus Level Manager").Add(new BonusLevelManager
        {
            clothCutters = cutters,
            machines = machines,
        });

        director.Player = scene.Player;
        director.BonusLevel = level;
        director.BonusPacker = packer;
        director.truck = truck;
        director.orders1 = Tuning.BonusOrders[0].ToArray();
        director.orders2 = Tuning.BonusOrders[1].ToArray();
        director.orders3 = Tuning.BonusOrders[2].ToArray();
        director.orders4 = Tuning.BonusOrders[3].ToArray();
        director.orders5 = Tuning.BonusOrders[4].ToArray();

        var card = scene.Orders.Card;
        var ui = VipUiBuilder.Build(director, world.Ui, card);
        if (card != null)
        {
            // The order card shows the VIP order while it runs, three rows tall; the floor's board takes it back after.
            director.VipOrderStarted.Wire(() =>
            {
                card.Size = new Vector2(card.Size.X, 48 + 46 * GameManager.DialogueLines);
                card.Open();
            });
        }
        director.VipOrderCompleted.Wire(() =>
        {
            ui.ResultCard.Open();
            // Enter or a gamepad's A closes it at once: the card opens with OK focused.
            var root = ui.ResultCard.Root;
            for (int i = 0; root != null && i < 8 && root.Focused != ui.ResultOkButton; i++) root.MoveFocus(1);
            director.UpdateMoneyText();
        });

        var (client, offer) = BuildVipClient(world, director, ui);
        director.VIPClient = client;
        // Beside the client's pad: a player asked to empty their hands can do it a step away.
        BuildBin(world, scene.Hall, "Floor Bin", Tuning.FloorBinPosition);

        // Buying the annex brings the client the first time; later launches bring it back ten minutes in.
        var unlock = world.Create("VIP Unlock").Add(new OneTimeEvent { EventName = SaveKeys.VipClientUnlocked });
        unlock.Event.Wire(() => client.SetActive(true));
        scene.AnnexZone?.Purchased.Wire(unlock.Invoke);

        var bonus = new BonusHall
        {
            Level = level, Manager = manager, Packer = packer, Truck = truck, CashPile = pile, Client = client, Offer = offer,
            Unlock = unlock, Ui = ui,
        };
        bonus.Cutters.AddRange(cutters);
        bonus.Machines.AddRange(machines);
        scene.Bonus = bonus;
    }

    public const string NotInOrderMessage = "Not in this order";

    /// <summary>Seconds on the bin's pad before it takes anything: walking across it empties nobody's hands.</summary>
    public const float BinDwell = 0.5f;

    /// <summary>
    /// A bin pad at <paramref name="position"/>: a dark pad beside a grey bin with a "Bin" sign, taking every
    /// good the player carries.
    /// </summary>
    internal static Bin BuildBin(World world, SceneObject parent, string name, Vector3 position)
    {
        var palette = GameServices.Of(world).Palette;
        var root = world.Create(name, parent);
        root.Position = position;
        var bin = root.Add<Bin>();
        var body = world.Create("Body", root);
        // Beside the pad rather than behind it: its sign never sits on the count over a player standing there.
        body.LocalPosition = new Vector3(1.05f, 0, 0.15f);
        body.Visual = new Visual
        {
            Mesh = MeshKind.Cylinder, Size = new Vector3(0.8f, 0.9f, 0.8f), Offset = new Vector3(0, 0.45f, 0),
            Material = new Material { Color = palette.Bin },
        };
        Collider.AddBox(body, new Vector3(0.8f, 1f, 0.8f), isStatic: true, center: new Vector3(0, 0.5f, 0));
        var rim = world.Create("Rim", body);
        rim.LocalPosition = new Vector3(0, 0.9f, 0);
        rim.Visual = new Visual
        {
            Mesh = MeshKind.Cylinder, Size = new Vector3(0.9f, 0.08f, 0.9f), Material = new Material { Color = palette.StationTrim },
        };
        var inside = world.Create("Inside", body);
        inside.LocalPosition = new Vector3(0, 0.95f, 0);
        inside.Visual = new Visual
        {
            Mesh = MeshKind.Cylinder, Size = new Vector3(0.72f, 0.02f, 0.72f), Material = new Material { Color = palette.Belt }, CastsShadow = false,
        };
        var mouth = world.Create("Mouth", body);
        mouth.LocalPosition = new Vector3(0, 0.9f, 0);
        bin.Mouth = mouth;
        body.Label = new WorldLabel { Text = "Bin", Offset = new Vector3(0, 1.55f, 0), PixelSize = 24f };
        StationBuilders.Zone(root, "Bin Zone", Vector3.Zero, new Vector2(1.3f, 1.3f), palette.Bin,
            new[] { FactoryLevel.PlayerTag }, BinDwell, bin.OnTriggerStay);
        return bin;
    }

    /// <summary>
    /// The garment a hall machine makes, on a board at the front of the machine, drawn as the order card draws it:
    /// the player sees which machine a line of the order needs before feeding it. The board stands where the coffee
    /// pad would: the hall has no coffee, so its machines show none.
    /// </summary>
    private static void GarmentSign(Machine machine)
    {
        var root = machine.Object;
        root.FindChild("CoffeeZone")?.SetActive(false);
        var world = root.World;
        var palette = machine.Game().Palette;
        var sign = world.Create("Garment Sign", root);
        sign.LocalPosition = new Vector3(0.1f, 0, 1.25f);
        var post = world.Create("Post", sign);
        post.Visual = new Visual
        {
            Mesh = MeshKind.Cylinder, Size = new Vector3(0.08f, 0.7f, 0.08f), Offset = new Vector3(0, 0.35f, 0),
            Material = new Material { Color = palette.StationTrim },
        };
        // Faces the camera (local +Z once the machine is turned round), leaning back a little as the camera looks down.
        var board = world.Create("Board", sign);
        board.LocalPosition = new Vector3(0, 1.05f, 0);
        board.LocalEulerAngles = new Vector3(-30, 0, 0);
        board.LocalScale = new Vector3(1.25f);
        board.Visual = new Visual
        {
            Mesh = MeshKind.RoundedBox, Size = new Vector3(0.95f, 0.8f, 0.06f), Material = new Material { Color = palette.GarmentTrim },
        };
        var ink = palette.GarmentSeam;
        void Piece(string name, float x, float y, float w, float h, float roll = 0f)
        {
            var o = world.Create(name, board);
            o.LocalPosition = new Vector3(x, y, 0.04f);
            o.LocalEulerAngles = new Vector3(0, 0, roll);
            o.Visual = new Visual
            {
                Mesh = MeshKind.Box, Size = new Vector3(w, h, 0.02f), Material = new Material { Color = ink }, CastsShadow = false,
            };
        }
        switch (machine.clothType)
        {
            case ClothType.Shirt:
                Piece("Torso", 0, -0.06f, 0.34f, 0.46f);
                Piece("Sleeve L", -0.24f, 0.08f, 0.28f, 0.12f, 35f);
                Piece("Sleeve R", 0.24f, 0.08f, 0.28f, 0.12f, -35f);
                break;
            case ClothType.Pent:
                Piece("Waist", 0, 0.22f, 0.4f, 0.1f);
                Piece("Leg L", -0.105f, -0.05f, 0.17f, 0.46f);
                Piece("Leg R", 0.105f, -0.05f, 0.17f, 0.46f);
                break;
            default:
                Piece("Bodice", 0, 0.2f, 0.16f, 0.16f);
                Piece("Skirt Top", 0, 0.07f, 0.28f, 0.12f);
                Piece("Skirt Mid", 0, -0.06f, 0.42f, 0.14f);
                Piece("Skirt Hem", 0, -0.2f, 0.56f, 0.14f);
                break;
        }
    }

    /// <summary>The hall's building: floor, low walls with a gold trim, and its own yard and road. Always standing.</summary>
    private static void BuildBonusShell(World world, Vector3 centre)
    {
        var shell = world.Create("Bonus Hall Shell");
        var size = Tuning.BonusHallSize;
        var floor = world.Create("Floor", shell);
        floor.Position = centre;
        floor.Visual = FactoryLevel.Ground(size, GameServices.Of(world).Palette.BonusFloor, "grid", 2);
        float h = 0.9f, t = 0.4f;
        var trim = GameServices.Of(world).Palette.BonusWall;
        FactoryLevel.Wall(shell, "WallNorth", centre + new Vector3(0, h / 2, size.Y / 2 + t / 2), new Vector3(size.X + 2 * t, h, t), trim);
        FactoryLevel.Wall(shell, "WallWest", centre + new Vector3(-size.X / 2 - t / 2, h / 2, 0), new Vector3(t, h, size.Y), trim);
        FactoryLevel.Wall(shell, "WallEast", centre + new Vector3(size.X / 2 + t / 2, h / 2, 0), new Vector3(t, h, size.Y), trim);
        float gap = Tuning.YardOpening;
        float side = (size.X - gap) / 2;
        FactoryLevel.Wall(shell, "WallSouthW", centre + new Vector3(-size.X / 2 + side / 2, h / 2, -size.Y / 2 - t / 2), new Vector3(side, h, t), trim);
        FactoryLevel.Wall(shell, "WallSouthE", centre + new Vector3(size.X / 2 - side / 2, h / 2, -size.Y / 2 - t / 2), new Vector3(side, h, t), trim);

        var yc = Tuning.YardCentre - new Vector3(GameManager.BonusHallOffset, 0, 0);
        var ys = Tuning.YardSize;
        var yard = world.Create("Yard", shell);
        yard.Position = yc + new Vector3(0, -0.005f, 0);
        yard.Visual = FactoryLevel.Ground(ys, GameServices.Of(world).Palette.Yard, "checker", 4);
        var edge = GameServices.Of(world).Palette.Kerb;
        FactoryLevel.Wall(shell, "YardSouth", yc + new Vector3(0, 0.3f, -ys.Y / 2 - 0.2f), new Vector3(ys.X, 0.6f, 0.4f), edge);
        FactoryLevel.Wall(shell, "YardWest", yc + new Vector3(-ys.X / 2 - 0.2f, 0.3f, 0), new Vector3(0.4f, 0.6f, ys.Y), edge);
        FactoryLevel.Wall(shell, "YardEast", yc + new Vector3(ys.X / 2 + 0.2f, 0.3f, 0), new Vector3(0.4f, 0.6f, ys.Y), edge);
        PackingBuilders.Road(world, shell, Tuning.TruckX - GameManager.BonusHallOffset, yc.Z + ys.Y / 2, -40f);
    }

    /// <summary>The VIP client: a character in a purple suit on a gold dais with a glowing ring and a "VIP" sign, and the pad in front of it.</summary>
    private static (SceneObject Client, VipOffer Offer) BuildVipClient(World world, GameManager director, VipUi ui)
    {
        var palette = GameServices.Of(world).Palette;
        var client = world.Create("VIP Client", null, active: false);
        client.Position = Tuning.VipClientPosition;
        client.LocalEulerAngles = new Vector3(0, 180, 0);
        var dais = world.Create("Dais", client);
        dais.Visual = new Visual
        {
            Mesh = MeshKind.Cylinder, Size = new Vector3(1.3f, 0.16f, 1.3f), Offset = new Vector3(0, 0.08f, 0),
            Material = new Material { Color = palette.VipDais, Emission = palette.HintGlow },
        };
        var glow = world.Create("Glow", client);
        glow.LocalPosition = new Vector3(0, 0.18f, 0);
        glow.Visual = new Visual
        {
            Mesh = MeshKind.Ring, Size = new Vector3(1.7f, 0.02f, 1.7f),
            Material = new Material { Color = palette.VipGlow.WithAlpha(0.9f), Emission = palette.VipShine },
            CastsShadow = false,
        };
        glow.ScaleTo(new Vector3(1.15f), 0.9f).SetEase(Ease.InOutSine).SetLoops(-1, LoopKind.Yoyo);

        var body = world.Create("Body", client);
        body.LocalPosition = new Vector3(0, 0.16f, 0);
        body.Visual = new Visual { Mesh = MeshKind.Capsule, Size = new Vector3(0.6f, 0.8f, 0.5f), Material = new Material() };
        CharacterLook.Dress(body, palette.VipSuit, palette.VipSkin);
        // A gold top hat instead of the workers' cap.
        var cap = body.FindChild("Head")?.FindChild("Cap");
        if (cap?.Visual != null)
        {
            cap.Visual.Material.Color = palette.VipHat;
            cap.Visual.Size = new Vector3(0.3f, 0.26f, 0.3f);
            cap.LocalPosition = new Vector3(0, 0.2f, 0);
            var band = world.Create("Band", cap);
            band.LocalPosition = new Vector3(0, -0.07f, 0);
            band.Visual = new Visual { Mesh = MeshKind.Cylinder, Size = new Vector3(0.31f, 0.06f, 0.31f), Material = new Material { Color = palette.VipDais } };
        }
        Collider.AddCapsule(body, 0.35f, 1.2f, isStatic: true);
        client.Label = new WorldLabel
        {
            Text = "VIP", Offset = new Vector3(0, 2.45f, 0), PixelSize = 30f, Color = palette.VipGlow,
        };

        // The edge arrow points to whatever carries the tutorial pointer's tag: this marker, while the arrival is news.
        var marker = world.Create("Arrival Marker", client, active: false);
        marker.Tag = TutorialBuilder.PointerTag;
        marker.Visual = new Visual { Visible = false, CastsShadow = false, Material = new Material { Color = palette.VipGlow } };
        client.Add(new VipArrival { Director = director, Marker = marker });

        var offer = client.Add(new VipOffer
        {
            Director = director, Card = ui.OfferCard, Pictures = ui.OfferPictures, AcceptButton = ui.AcceptButton, RewardLine = ui.OfferRewardText,
        });
        // The pad lies on the camera's side of the client (the client is turned to face the camera).
        var pad = StationBuilders.Zone(client, "VIP Zone", new Vector3(0, 0, 1.5f), new Vector2(1.9f, 1.5f), palette.VipGlow,
            new[] { FactoryLevel.PlayerTag }, Tuning.VipPadDwell, offer.OnPlayerStay);
        var triggers = new List<OnTrigger>();
        pad.FindAllInChildren(triggers, includeInactive: true);
        foreach (var t in triggers) t.onTriggerExit.Wire(offer.OnPlayerExit);
        return (client, offer);
    }
}
