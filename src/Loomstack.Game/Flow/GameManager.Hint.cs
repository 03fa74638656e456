namespace Loomstack.Game;

/// <summary>
/// The idle hint ("Walk with WASD…"): it is for a player who has not found out how to walk. It shows after
/// <see cref="IdleHintDelay"/> of standing still to one who has not walked yet in this session, and once more to
/// one who has, after <see cref="LongIdleDelay"/> without a step (they may have left the keys for a while). It never
/// shows while the player stands on a pad (standing still there is paying) or plays an order in the bonus hall, and
/// it goes at the first step.
/// </summary>
public sealed partial class GameManager
{
    /// <summary>Standing still this long before the first step brings the hint.</summary>
    public const float IdleHintDelay = 12f;

    /// <summary>After walking, the hint comes back only after this long without a step, once a session.</summary>
    public const float LongIdleDelay = 180f;

    /// <summary>Faster than this counts as walking (a body settling after a push does not).</summary>
    public const float WalkingSpeed = 0.3f;

    private float stillFor;
    private bool hasWalked;
    private bool remindedAfterWalking;
    private int padsUnderPlayer;

    /// <summary>The player has walked in this session.</summary>
    public bool HasWalked => hasWalked;

    /// <summary>Pay pads report the player stepping on and off them: the hint keeps away while they stand on one.</summary>
    public void PlayerOnPad(bool on) => padsUnderPlayer = Math.Max(0, padsUnderPlayer + (on ? 1 : -1));

    /// <summary>Whether the hint is up now.</summary>
    public bool IdleHintVisible => TutorialObj != null && TutorialObj.ActiveSelf;

    private void TickIdleHint()
    {
        if (rb == null) return;
        bool walking = rb.Velocity.Length() > WalkingSpeed;
        if (walking)
        {
            if (IdleHintVisible && hasWalked) remindedAfterWalking = true;
            hasWalked = true;
            stillFor = 0f;
        }
        else
        {
            stillFor += Time.Delta;
        }
        bool due = hasWalked ? !remindedAfterWalking && stillFor >= LongIdleDelay : stillFor >= IdleHintDelay;
        bool show = IdleHintShown && !walking && due && padsUnderPlayer == 0 && VipState == VipOrderState.Idle;
        if (TutorialObj != null && TutorialObj.ActiveSelf != show) TutorialObj.SetActive(show);
    }
}
