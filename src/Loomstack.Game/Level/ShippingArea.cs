using Loomstack.Engine;

namespace Loomstack.Game;

/// <summary>The packing station on the hall's line, the road and the truck with its cash pile, and the order board.</summary>
public static class ShippingArea
{
    public static void Build(World world, FactoryScene scene)
    {
        var packer = PackingBuilders.PackingStation(world, scene.Line, Tuning.PackerPosition, Tuning.Packing, Tuning.PackerYaw);
        packer.Object.Name = "Packing Station";
        scene.Packer = packer;

        var yard = world.Create("Shipping");
        scene.Shipping = yard;
        PackingBuilders.Road(world, yard, Tuning.TruckX, Tuning.YardCentre.Z + Tuning.YardSize.Y / 2, -40f);
        var pile = EconomyBuilders.BuildCashPile(world, "Cash Pile", Tuning.CashPilePosition, Tuning.NoteValue, scene.NotePrefab,
            yard, scene.PlayerCarrier, spawnLocal: Tuning.CashSpawnFromPile);
        // Six workers can ship more than a player away on a VIP order collects: the floor's pile stacks twice as high.
        if (pile.MoneyStack is { } notes)
        {
            notes.YCount = Tuning.CashPileLayers - 1;
            notes.Total = notes.Room;
        }
        scene.CashPile = pile;
        scene.Truck = PackingBuilders.Truck(world, yard, Tuning.TruckX, pile, Tuning.TruckLoad);

        // The order board keeps a current order on the packing station and shows it in the order card.
        var card = OrderDialogueBuilder.Build(scene.Director, world.Ui);
        scene.Director.packer = packer;
        var board = world.Create("Order Board");
        var sound = board.Add(new SoundSource());
        scene.Orders = board.Add(new OrderBoard { Packer = packer, LineQuantity = Tuning.OrderLineQuantity, Card = card, Sound = sound });
    }
}
