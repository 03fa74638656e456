namespace Loomstack.Engine;

public sealed partial class Services
{
    /// <summary>The settings store. The host plugs a <see cref="FileStore"/> in; tests keep the memory one.</summary>
    public ISettingsStore Store { get; set; } = new MemoryStore();
}
