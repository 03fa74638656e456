using Loomstack.Engine;

namespace Loomstack;

/// <summary>Where progress lives: the folder of <c>--save-dir</c>, else the platform's user data folder.</summary>
public static class SaveLocation
{
    public static string Resolve(string? saveDir) => Resolve(saveDir, Environment.GetEnvironmentVariable);

    /// <param name="env">Looks up an environment variable (tests pass their own instead of changing the process's).</param>
    public static string Resolve(string? saveDir, Func<string, string?> env) =>
        !string.IsNullOrWhiteSpace(saveDir) ? Path.GetFullPath(saveDir) : FileStore.DefaultFolder(env);
}
