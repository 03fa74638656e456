using System.Runtime.InteropServices;
using Loomstack.Platform;

namespace Loomstack.Host.Tests;

public sealed class WindowPreludeTests
{
    /// <summary>
    /// The window library reads the C environment: the empty compose table must be set there, where setting it
    /// through the runtime's own copy of the environment (Environment.SetEnvironmentVariable) would not reach.
    /// </summary>
    [Fact]
    public void ComposeTableIsEmptyInTheNativeEnvironment()
    {
        if (!OperatingSystem.IsLinux()) return;
        WindowPrelude.Begin();
        Assert.Equal(WindowPrelude.EmptyTable, Marshal.PtrToStringAnsi(getenv(WindowPrelude.ComposeVariable)));
    }

    [DllImport("libc", CharSet = CharSet.Ansi)]
    private static extern nint getenv(string name);
}
