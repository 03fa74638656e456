using Loomstack.Engine;

namespace Loomstack.Engine.Tests.Physics;

/// <summary>
/// The overlap and push-out passes walk shapes in one order, by their left edge and then by index, so contacts resolve
/// the same way whatever order the lists were made in. Rebuilt lists are sorted from scratch by another route than
/// the step-to-step one; both must give that order.
/// </summary>
public class ShapeOrderTests
{
    public static TheoryData<string, float[]> Edges => new()
    {
        { "ties broken by index", new[] { 2f, 1f, 2f, 1f, 2f } },
        { "negative and positive", new[] { 3.5f, -7f, 0.25f, -0.25f, 12f, -7f } },
        { "zeros of both signs are one edge", new[] { 0f, -0f, 1f, -0f, 0f, -1f } },
        { "tiny and huge", new[] { 1e-30f, -1e-30f, 1e30f, -1e30f, float.Epsilon, -float.Epsilon } },
    };

    [Theory]
    [MemberData(nameof(Edges))]
    public void A_list_sorted_afresh_is_in_the_order_the_step_keeps(string name, float[] minX)
    {
        _ = name;
        int n = minX.Length;
        var shapes = new ShapeData[n];
        for (int i = 0; i < n; i++) shapes[i].MinX = minX[i];
        var kept = new int[n];
        for (int i = 0; i < n; i++) kept[i] = i;
        PhysicsWorld.SortByMinX(kept, shapes, n);

        var afresh = new int[n];
        var scratch = new long[2];
        PhysicsWorld.SortAfresh(afresh, shapes, n, ref scratch);
        Assert.Equal(kept, afresh);
    }
}
