using Loomstack.Engine;

namespace Loomstack;

/// <summary>A scene the host can open by name (<c>--level NAME</c>).</summary>
public interface ILevel
{
    string Name { get; }

    /// <summary>Builds every object of the scene into <paramref name="world"/>.</summary>
    void Build(World world, LevelContext context);
}

/// <summary>What a level needs from the command line and the host.</summary>
public sealed class LevelContext
{
    public LevelContext(HostOptions options, string saveDir)
    {
        Options = options;
        SaveDir = saveDir;
    }

    public HostOptions Options { get; }

    /// <summary>The settings store's folder (created by the host).</summary>
    public string SaveDir { get; }

    public MoneyMode MoneyMode => Options.MoneyMode;

    public int Seed => Options.Seed ?? 1;
}

/// <summary>The scenes the host knows. The factory registers itself once the game's level classes exist.</summary>
public static class LevelRegistry
{
    private static readonly Dictionary<string, Func<ILevel>> Makers = new(StringComparer.Ordinal)
    {
        ["demo"] = () => new Demo.DemoLevel(),
        ["factory"] = () => new FactoryHostLevel(),
    };

    public static void Register(string name, Func<ILevel> make) => Makers[name] = make;

    public static bool Has(string name) => Makers.ContainsKey(name);

    public static ILevel? Create(string name) => Makers.TryGetValue(name, out var make) ? make() : null;
}
