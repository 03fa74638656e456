using System.Numerics;
using Loomstack.Engine;

namespace Loomstack.Game;

public sealed partial class PickDrop
{
    private Stack<Flight>? flights;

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
        var f = RentFlight();
        f.go = go;
        f.parent = newParent;
        f.startPos = go.LocalPosition;
        f.endpos = pos;
        f.pos = pos;
        f.midpos = new Vector3(pos.X, MathF.Max(f.startPos.Y, pos.Y) + 3f, pos.Z);
        f.step = 0f;
        f.haptic = haptic;
        go.LocalRotateTo(endRot, FlightTime, RotateMode.Fast);
        World.Tweens.Float(f.GetStep, f.SetStep, 0.9f, ArcTime, go)
            .SetEase(Ease.InQuad)
            .OnStart(f.Started)
            .OnUpdate(f.Updated)
            .OnComplete(f.Landed);
    }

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
        flyingStarted ??= () => PlayOneShot(FlyingSound);
        landed ??= () => PlayOneShot(PickSound);
        go.PathTo(localPath, FlightTime, PathKind.CatmullRom, PathSpace.Local, 10)
            .SetEase(Ease.InQuad)
            .OnStart(flyingStarted)
            .OnComplete(landed);
        go.LocalRotateTo(endRot.EulerAngles, FlightTime, RotateMode.Fast);
    }

    private Vector3[]? localPath;
    private Action? flyingStarted;
    private Action? landed;

    /// <summary>The quadratic Bezier point at <paramref name="t"/> from p0 through control p1 to p2.</summary>
    public static Vector3 getBQCPoint(float t, Vector3 p0, Vector3 p1, Vector3 p2)
    {
        float u = 1f - t;
        return u * u * p0 + 2f * u * t * p1 + t * t * p2;
    }

    private Flight RentFlight()
    {
        flights ??= new Stack<Flight>();
        return flights.Count > 0 ? flights.Pop() : new Flight(this);
    }

    protected override void OnCopied()
    {
        flights = null;
        localPath = null;
        flyingStarted = null;
        landed = null;
    }

    /// <summary>One item's flight. Records are reused, their callbacks bound once, so a flight allocates no closures.</summary>
    private sealed class Flight
    {
        private readonly PickDrop owner;
        public SceneObject go = null!;
        public SceneObject? parent;
        public Vector3 startPos;
        public Vector3 midpos;
        public Vector3 endpos;
        public Vector3 pos;
        public float step;
        public bool haptic;
        public readonly Func<float> GetStep;
        public readonly Action<float> SetStep;
        public readonly Action Started;
        public readonly Action Updated;
        public readonly Action Landed;

        public Flight(PickDrop owner)
        {
            this.owner = owner;
            GetStep = () => step;
            SetStep = v => step = v;
            Started = OnStarted;
            Updated = OnUpdated;
            Landed = OnLanded;
        }

        // A later flight of the same item re-parents it; from then on this one leaves it alone.
        private bool Superseded => go.IsDestroyed || go.Parent != parent;

        private void OnStarted()
        {
            if (!Superseded) owner.PlayOneShot(owner.FlyingSound);
        }

        private void OnUpdated()
        {
            if (!Superseded) go.LocalPosition = getBQCPoint(step, startPos, midpos, endpos);
        }

        private void OnLanded()
        {
            if (!Superseded)
            {
                owner.PlayOneShot(owner.PickSound);
                go.LocalMoveTo(pos, SettleTime);
                go.PunchScale(go.LocalScale * 0.5f, 0.2f, 10, 1f);
                if (haptic && owner.Haptics) HapticsManager.Instance?.PlayHaptic();
            }
            go = null!;
            parent = null;
            owner.flights?.Push(this);
        }
    }

    /// <summary>Plays one of the carrier's clips, when it has a sound source and the clip is set.</summary>
    public void PlayOneShot(string clip)
    {
        if (audioSource != null && !string.IsNullOrEmpty(clip)) audioSource.PlayOneShot(clip);
    }
}
