using System.Numerics;

namespace Loomstack.Engine;

internal enum TweenKind
{
    Move,
    MoveX,
    MoveY,
    MoveZ,
    LocalMove,
    LocalMoveX,
    LocalMoveY,
    LocalMoveZ,
    Rotate,
    LocalRotate,
    LocalScale,
    LocalScaleX,
    LocalScaleY,
    LocalScaleZ,
    PunchScale,
    Path,
    Arc,
    Float,
    Int,
    MaterialOffset,
    MaterialTiling,
    LabelScale,
    ImageFill,
    ImageFade,
    NodeOpacity,
    TextScale,
    TextCount,
    UiPunchScale,
}

/// <summary>The pooled state of one tween. Only the <see cref="Tweener"/> and the tween builders touch it.</summary>
internal sealed class TweenCore
{
    public TweenCore(Tweener owner) => Owner = owner;

    public readonly Tweener Owner;
    public int Generation;
    public bool Live;

    public TweenKind Kind;
    public object? Target;
    public SceneObject? Object;
    // The target as a component, when it is one: told apart once, when the tween is made, not every frame.
    public Component? TargetComponent;
    public long CreatedFrame;

    public float Duration;
    public float DelayLeft;
    public double Elapsed;
    public Ease Ease;
    public int Loops;
    public int LoopsDone;
    public LoopKind LoopKind;
    public bool Backward;
    public bool Started;
    public bool Paused;

    public Action? StartAction;
    public Action? UpdateAction;
    public Action? CompleteAction;
    public Action<SceneObject>? CompleteWithObject;

    // Start and end values (scalars use X). HasFrom: the start was given, not read at start.
    public Vector3 From;
    public Vector3 To;
    public bool HasFrom;

    public RotateMode RotateMode;
    public Vector3 Punch;
    public int Vibrato;
    public float Elasticity;

    public PathKind PathKind;
    public PathSpace PathSpace;
    public int PathResolution;
    private TweenPath? path;

    // Paths are lent by the tweener while a path tween lives, so a few buffers serve every record in the pool.
    public TweenPath Path => path ??= Owner.TakePath();

    // Arcs: From is the start, To the end (re-read from EndAnchor when one is set), Control the curve's pull.
    public Vector3 Control;
    public float CurveEnd = 1f;
    public float Settle;
    public SceneObject? EndAnchor;
    public SceneObject? ArcParent;
    public bool Landed;
    public Action<SceneObject>? LandAction;

    public Func<float>? GetFloat;
    public Action<float>? SetFloat;
    public Func<int>? GetInt;
    public Action<int>? SetInt;

    public string Prefix = "";
    public bool Thousands;
    public int LastWritten;

    public void Reset()
    {
        if (path != null)
        {
            Owner.GivePath(path);
            path = null;
        }
        Target = null;
        Object = null;
        TargetComponent = null;
        StartAction = null;
        UpdateAction = null;
        CompleteAction = null;
        CompleteWithObject = null;
        LandAction = null;
        EndAnchor = null;
        ArcParent = null;
        Landed = false;
        CurveEnd = 1f;
        Settle = 0f;
        Control = default;
        GetFloat = null;
        SetFloat = null;
        GetInt = null;
        SetInt = null;
        Prefix = "";
        Thousands = false;
        LastWritten = int.MinValue;
        Elapsed = 0;
        DelayLeft = 0;
        Loops = 1;
        LoopsDone = 0;
        LoopKind = LoopKind.Restart;
        Backward = false;
        Started = false;
        Paused = false;
        HasFrom = false;
        From = default;
        To = default;
        Ease = Ease.Default;
    }
}
