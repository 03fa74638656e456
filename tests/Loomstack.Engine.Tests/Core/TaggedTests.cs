using Loomstack.Engine;

namespace Loomstack.Engine.Tests.Core;

public sealed class TaggedTests
{
    /// <summary>
    /// The register starts from the scene as it stands and then follows every change: a tag set or taken away, a copy
    /// of a tagged object, a destroyed one; the first active one skips what is switched off.
    /// </summary>
    [Fact]
    public void TheRegisterFollowsTagsCopiesAndDestroys()
    {
        var world = new World(new Services());
        var root = world.Create("Root");
        var early = world.Create("Early", root, active: false);
        early.Tag = "Pointer";
        Assert.Same(early, Assert.Single(world.Tagged("Pointer")));
        Assert.Null(world.FirstActiveTagged("Pointer"));

        var late = world.Create("Late", root);
        late.Tag = "Pointer";
        Assert.Same(late, world.FirstActiveTagged("Pointer"));
        var copy = world.Copy(late, root);
        Assert.Equal(3, world.Tagged("Pointer").Count);

        late.Tag = "Untagged";
        world.DestroyNow(copy);
        Assert.Same(early, Assert.Single(world.Tagged("Pointer")));
        early.SetActive(true);
        Assert.Same(early, world.FirstActiveTagged("Pointer"));
    }
}
