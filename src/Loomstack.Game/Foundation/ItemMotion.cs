using System.Numerics;
using Loomstack.Engine;

namespace Loomstack.Game;

/// <summary>
/// The little bounces of a pooled good (arriving in a stack, squashing into a machine, shrinking away). It lives
/// on the item and travels through the pool with it, so its callbacks are made once per item, not once per move.
/// </summary>
public sealed class ItemMotion : Component
{
    private readonly Vector3[] path = new Vector3[2];
    private Vector3 restScale;
    private Action? popUp;
    private Action? popBack;
    private Action? squashBack;
    private Action? shrunk;
    private Action<SceneObject>? afterShrink;

    public static ItemMotion On(SceneObject item)
    {
        ArgumentNullException.ThrowIfNull(item);
        return item.Find<ItemMotion>() ?? item.Add<ItemMotion>();
    }

    /// <summary>
    /// Readies a pooled item before its first use: its tag and its motion with every callback bound, so the first
    /// trip along the line allocates nothing either.
    /// </summary>
    /// <summary><see cref="Prepare"/> as one delegate, so reserving copies makes none.</summary>
    public static readonly Action<SceneObject> Preparer = Prepare;

    public static void Prepare(SceneObject item)
    {
        Value.On(item);
        On(item).MakeCallbacks();
    }

    protected override void OnCopied()
    {
        popUp = popBack = squashBack = shrunk = null;
        afterShrink = null;
    }

    /// <summary>Arrives in a station's stack: along a little arc through <paramref name="mid"/> to <paramref name="end"/>,
    /// growing to <paramref name="scale"/>, then one pop. <paramref name="onSettled"/> runs as the pop starts.</summary>
    public void ArriveInStack(Vector3 mid, Vector3 end, Vector3 endRot, Vector3 scale, float time, Action? onSettled)
    {
        restScale = scale;
        settled = onSettled;
        path[0] = mid;
        path[1] = end;
        MakeCallbacks();
        var o = Object;
        o.PathTo(path, time, PathKind.CatmullRom, PathSpace.Local, 10).SetEase(Ease.InQuad);
        o.LocalRotateTo(endRot, time, RotateMode.ShortestWay);
        o.ScaleTo(scale, time).OnComplete(popUp!);
    }

    private Action? settled;

    // All of an item's callbacks are bound at its first move (its first arrival, right after the pool made it),
    // so later moves of any kind allocate nothing.
    private void MakeCallbacks()
    {
        popUp ??= PopUp;
        popBack ??= PopBack;
        squashBack ??= () => Object.ScaleTo(restScale, 0.2f).SetEase(Ease.OutBack);
        shrunk ??= () => afterShrink?.Invoke(Object);
    }

    private void PopUp()
    {
        MakeCallbacks();
        Object.ScaleTo(Object.LocalScale * 1.5f, 0.2f).OnComplete(popBack!);
        settled?.Invoke();
    }

    private void PopBack() => Object.ScaleTo(restScale, 0.2f).SetEase(Ease.OutBack);

    /// <summary>Handed into a machine: after <paramref name="delay"/> it squashes to half its size, then springs to <paramref name="scale"/>.</summary>
    public void SquashInto(Vector3 scale, float delay)
    {
        restScale = scale;
        MakeCallbacks();
        Object.ScaleTo(Object.LocalScale * 0.5f, 0.2f).SetDelay(delay).OnComplete(squashBack!);
    }

    /// <summary>Consumed: shrinks to nothing over <paramref name="time"/>, then <paramref name="done"/> gets the item.</summary>
    public void ShrinkAway(float time, Action<SceneObject> done)
    {
        afterShrink = done;
        MakeCallbacks();
        Object.ScaleTo(0f, time).SetEase(Ease.InBack).OnComplete(shrunk!);
    }
}
