using Loomstack.Engine;

namespace Loomstack.Game;

/// <summary>
/// One world's game services: the ledger, the wallet, the director, the palette, the store and the smaller
/// one-of-a-kind helpers. Each is the component of that type its world holds (it claims its place when created),
/// so two worlds in one process never see each other's. Components look theirs up once, when they start, through
/// <see cref="Need{T}"/>: a missing one fails there, naming the component, instead of dropping money in play.
/// </summary>
public sealed class GameServices
{
    private readonly World world;

    private GameServices(World world) => this.world = world;

    /// <summary>The services record of <paramref name="world"/>, made on first use.</summary>
    public static GameServices Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var s = world.Slot<GameServices>();
        if (s == null)
        {
            s = new GameServices(world);
            world.SetSlot(s);
        }
        return s;
    }

    public World World => world;

    public Ledger? Ledger => world.Slot<Ledger>();

    public MoneyManager? Wallet => world.Slot<MoneyManager>();

    public GameManager? Director => world.Slot<GameManager>();

    public BonusLevelManager? Bonus => world.Slot<BonusLevelManager>();

    public ThemeManager? Shop => world.Slot<ThemeManager>();

    public HapticsManager? Haptics => world.Slot<HapticsManager>();

    public AnalyticsManager? Analytics => world.Slot<AnalyticsManager>();

    public AdManager? Ads => world.Slot<AdManager>();

    public NotificationsManager? Notifications => world.Slot<NotificationsManager>();

    /// <summary>The world's palette; the default colours where the level set none.</summary>
    public Palette Palette => world.Slot<Palette>() ?? Palette.Default;

    /// <summary>The world's settings store.</summary>
    public ISettingsStore Store => world.Services.Store;

    /// <summary>
    /// The world's ledger, for a component that spends or earns: it needs the wallet too, which opens the ledger
    /// (loads the balance) when it starts; either missing fails here, naming <paramref name="owner"/>.
    /// </summary>
    public static Ledger NeedLedger(Component owner)
    {
        ArgumentNullException.ThrowIfNull(owner);
        var services = Of(owner.World);
        Need(owner, services.Wallet);
        return Need(owner, services.Ledger);
    }

    /// <summary>The service <paramref name="found"/> names, or a failure that says which component went without it.</summary>
    public static T Need<T>(Component owner, T? found) where T : class
    {
        ArgumentNullException.ThrowIfNull(owner);
        return found ?? throw new InvalidOperationException(
            $"'{owner.Object?.Name}' ({owner.GetType().Name}) needs a {typeof(T).Name} in its world, and there is none.");
    }
}

public static class GameServicesExtensions
{
    /// <summary>The game services of the world <paramref name="component"/> lives in (never the thread's last world).</summary>
    public static GameServices Game(this Component component)
    {
        ArgumentNullException.ThrowIfNull(component);
        return GameServices.Of(component.World);
    }
}
