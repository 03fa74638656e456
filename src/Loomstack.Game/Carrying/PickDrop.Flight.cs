using System.Numerics;
using Loomstack.Engine;

namespace Loomstack.Game;

public sealed partial class PickDrop
{
    /// <summary>
    /// Flies <paramref name="go"/> into <paramref name="newParent"/> (null: the scene root, <paramref name="pos"/>
    /// is then a world position): 0.4 s along the arc to 0.9 of its length, then a straight 0.1 s settle to
    /// <paramref name="pos"/> with a bounce, turning to the local Euler angles <paramref name="endRot"/> on the way.
    /// Returns at once; the flight runs on later frames.
    /// </summary>
    public void DoPath(SceneObject go, Vector3 pos, SceneObject? newParent, Vector3 endRot, bool haptic)
    {
        ArgumentNullException.ThrowIfNull(go);
        go.SetParent(newParent, keepWorld: true);
        go.LocalRotateTo(endRot, FlightTime, RotateMode.ShortestWay);
        Arc(go, pos)
            .OnStart(FlyingCue)
            .OnLand(haptic ? (landedFelt ??= item => Landed(item, true)) : (landedQuiet ??= item => Landed(item, false)));
    }

    /// <summary>
    /// The arc every flight into a slot follows, from where <paramref name="go"/> is in its parent to
    /// <paramref name="pos"/>: the control point stands above the end, 3 units higher than the higher end.
    /// </summary>
    internal static Tween Arc(SceneObject go, Vector3 pos)
    {
        var start = go.LocalPosition;
        var control = new Vector3(pos.X, MathF.Max(start.Y, pos.Y) + 3f, pos.Z);
        return go.ArcTo(control, pos, ArcTime, PathSpace.Local)
            .SetSettle(CurveEnd, SettleTime)
            .SetEase(Ease.InQuad);
    }

    private void Landed(SceneObject go, bool haptic)
    {
        PlayOnce(PickSound);
        go.PunchScale(go.LocalScale * 0.5f, 0.2f, 10, 1f);
        if (haptic && Haptics) this.Game().Haptics?.PlayHaptic();
    }

    private Action<SceneObject>? landedFelt;
    private Action<SceneObject>? landedQuiet;
    private Action? flyingCue;
    private Action? pickCue;

    /// <summary>Plays <see cref="FlyingSound"/>; bound once, so flights that borrow the carrier's sounds allocate nothing.</summary>
    internal Action FlyingCue => flyingCue ??= () => PlayOnce(FlyingSound);

    /// <summary>Plays <see cref="PickSound"/>.</summary>
    internal Action PickCue => pickCue ??= () => PlayOnce(PickSound);

    /// <summary>
    /// A softer hop along a local curve: from where the item is, over a point one unit above the middle, to
    /// <paramref name="pos"/> in <paramref name="newParent"/>, turning to <paramref name="endRot"/>'s world angles.
    /// </summary>
    public void DoLocalPath(SceneObject go, Vector3 pos, SceneObject? newParent, SceneObject endRot)
    {
        ArgumentNullException.ThrowIfNull(go);
        ArgumentNullException.ThrowIfNull(endRot);
        var control = (go.LocalPosition + pos) / 2f + new Vector3(0, 1f, 0);
        go.SetParent(newParent, keepWorld: true);
        localPath ??= new Vector3[2];
        localPath[0] = control;
        localPath[1] = pos;
        go.PathTo(localPath, FlightTime, PathKind.CatmullRom, PathSpace.Local, 10)
            .SetEase(Ease.InQuad)
            .OnStart(FlyingCue)
            .OnComplete(PickCue);
        go.LocalRotateTo(endRot.EulerAngles, FlightTime, RotateMode.ShortestWay);
    }

    private Vector3[]? localPath;

    /// <summary>The quadratic Bezier point at <paramref name="t"/> from p0 through control p1 to p2.</summary>
    public static Vector3 getBQCPoint(float t, Vector3 p0, Vector3 p1, Vector3 p2) => Tweener.BezierPoint(t, p0, p1, p2);

    protected override void OnPrepare()
    {
        landedFelt ??= item => Landed(item, true);
        landedQuiet ??= item => Landed(item, false);
        _ = FlyingCue;
        _ = PickCue;
        localPath ??= new Vector3[2];
    }

    protected override void OnCopied()
    {
        localPath = null;
        landedFelt = null;
        landedQuiet = null;
        flyingCue = null;
        pickCue = null;
    }

    /// <summary>Plays one of the carrier's clips, when it has a sound source and the clip is set.</summary>
    public void PlayOnce(string clip)
    {
        if (audioSource != null && !string.IsNullOrEmpty(clip)) audioSource.PlayOnce(clip);
    }
}
