using Loomstack.Engine;

namespace Loomstack;

/// <summary>Where progress lives: the folder of <c>--save-dir</c>, else the platform's user data folder.</summary>
public static class SaveLocation
{
    public static string Resolve(string? saveDir) =>
        !string.IsNullOrWhiteSpace(saveDir) ? Path.GetFullPath(saveDir) : FileStore.DefaultFolder();
}
