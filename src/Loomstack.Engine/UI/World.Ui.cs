namespace Loomstack.Engine;

public sealed partial class World
{
    private UiRoot? ui;

    /// <summary>The interface canvas of this world (1280x720 reference pixels).</summary>
    public UiRoot Ui => ui ??= new UiRoot(this);
}
