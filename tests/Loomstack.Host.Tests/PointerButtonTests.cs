using Loomstack.Input;

namespace Loomstack.Host.Tests;

/// <summary>A click that starts and ends between two frames still reaches the HUD as a press and a release.</summary>
public class PointerButtonTests
{
    [Theory]
    // down, pressed, released, press count, release count -> pressed, released
    [InlineData(false, false, false, 1, 1, true, true)] // a whole tap inside the frame
    [InlineData(true, true, false, 1, 0, true, false)] // an ordinary press
    [InlineData(false, false, true, 1, 1, false, true)] // its release a frame later (the press was counted before)
    [InlineData(false, false, false, 0, 0, false, false)] // nothing happened
    [InlineData(true, false, false, 1, 1, false, false)] // released and pressed again while held: still held
    public void Taps_between_frames_become_a_press_and_a_release(bool down, bool pressed, bool released, long presses,
        long releases, bool wantPressed, bool wantReleased)
    {
        var button = new PointerButton();
        // The release row follows a counted press, as it would in play.
        if (released && !pressed) button.Update(true, true, false, presses, releases - 1);
        button.Update(down, pressed, released, presses, releases);
        Assert.Equal(wantPressed, button.Pressed);
        Assert.Equal(wantReleased, button.Released);
        Assert.Equal(down, button.Down);
    }

    [Fact]
    public void A_tap_counts_once()
    {
        var button = new PointerButton();
        button.Update(false, false, false, 1, 1);
        Assert.True(button.Pressed);
        button.Update(false, false, false, 1, 1);
        Assert.False(button.Pressed);
        Assert.False(button.Released);
    }

    [Fact]
    public void The_button_handler_installer_is_found_in_the_shipped_library()
    {
        if (!OperatingSystem.IsLinux()) return;
        // Beside the tests when they are built for this machine's platform, else in the package's linux-x64 folder.
        var lib = Directory.GetFiles(AppContext.BaseDirectory, "libraylib.so*").FirstOrDefault()
            ?? Directory.GetFiles(AppContext.BaseDirectory, "libraylib.so*", SearchOption.AllDirectories)
                .First(p => p.Contains("linux-x64", StringComparison.Ordinal));
        Assert.True(ElfSymbols.Find(lib, "glfwSetMouseButtonCallback") > 0);
        Assert.Equal(0, ElfSymbols.Find(lib, "glfwNoSuchEntryPoint"));
    }
}
