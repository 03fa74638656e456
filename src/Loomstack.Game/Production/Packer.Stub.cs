using Loomstack.Engine;

namespace Loomstack.Game;

// Placeholder so the director's registry compiles; the packing station replaces this file.
public partial class Packer : Component
{
}
