using System.Numerics;
using Loomstack.Engine;

namespace Loomstack.Game;

/// <summary>
/// The director of the factory scene: the registry of production stations, the one on-screen message at a
/// time, and the idle hint shown after the player has stood still for a while.
/// </summary>
public sealed partial class GameManager : Component
{
    /// <summary>The current world's director.</summary>
    public static GameManager? Instance => WorldSlot<GameManager>.Get();

    /// <summary>Every cutter that has run its first frame, in that order; only ever grows.</summary>
    public List<ClothCutter> clothCutters = new();

    /// <summary>Every sewing machine that has run its first frame; the cutter sums their room.</summary>
    public List<Machine> machines = new();

    /// <summary>Every packing station that has run its first frame.</summary>
    public List<Packer> packers = new();

    /// <summary>Where messages appear; scale 0 hides it between messages.</summary>
    public UiText? MessageText;

    /// <summary>The VIP client, brought back some minutes into a game where VIP orders are unlocked.</summary>
    public SceneObject? VIPClient;

    /// <summary>The player's body; its velocity drives the idle hint.</summary>
    public Body? rb;

    /// <summary>The idle hint.</summary>
    public SceneObject? TutorialObj;

    /// <summary>Whether the idle hint may show; off while the game plays itself.</summary>
    public bool IdleHintShown = true;

    private bool showtext;

    public const float MessageInTime = 0.25f;
    public const float MessageHoldTime = 3f;
    public const float MessageOutTime = 0.25f;
    public const float VipRecallDelay = Tuning.VipRecallDelay;

    private Action? messageGone;
    private Func<float>? getOpacity;
    private Action<float>? setOpacity;

    /// <summary>True while a message is on screen (further messages are dropped).</summary>
    public bool IsShowingMessage => showtext;

    private const int StationRoom = 32;

    protected override void OnCreated()
    {
        WorldSlot<GameManager>.Claim(this);
        // Room for every station of the level: those bought in play join without growing the lists.
        clothCutters = new List<ClothCutter>(StationRoom);
        machines = new List<Machine>(StationRoom);
        packers = new List<Packer>(StationRoom);
        if (Services.Store.KeyExists(SaveKeys.VipClientUnlocked))
        {
            this.Wait(VipRecallDelay, () => VIPClient?.SetActive(true));
        }
    }

    /// <summary>
    /// Shows <paramref name="text"/> for about three seconds; while a message is on screen a new one is dropped,
    /// not queued, so refusals never stack up.
    /// </summary>
    public void ShowMessage(string text)
    {
        if (showtext || MessageText == null) return;
        showtext = true;
        var label = MessageText;
        var tweens = World.Tweens;
        tweens.Kill(label);
        label.Text = text;
        PlaceMessage(label);
        label.Scale = 0f;
        label.Opacity = 0f;
        label.ScaleTo(1f, MessageInTime).SetEase(Ease.OutBack);
        messageGone ??= () => showtext = false;
        getOpacity ??= () => MessageText?.Opacity ?? 0f;
        setOpacity ??= v => { if (MessageText != null) MessageText.Opacity = v; };
        tweens.Float(getOpacity, setOpacity, 1f, MessageInTime, label);
        tweens.Float(getOpacity, setOpacity, 0f, MessageOutTime, label).SetDelay(MessageHoldTime);
        label.ScaleTo(0f, MessageOutTime).SetEase(Ease.InBack).SetDelay(MessageHoldTime).OnComplete(messageGone);
    }

    protected override void OnPrepare()
    {
        PrepareVipOrders();
        // The message's callbacks, bound before the first refusal is shown.
        messageGone ??= () => showtext = false;
        getOpacity ??= () => MessageText?.Opacity ?? 0f;
        setOpacity ??= v => { if (MessageText != null) MessageText.Opacity = v; };
    }

    protected override void OnCopied()
    {
        ForgetVipCallbacks();
        messageGone = null;
        getOpacity = null;
        setOpacity = null;
    }

    protected override void OnTick()
    {
        TickIdleHint();
        if (showtext && MessageText != null) PlaceMessage(MessageText);
    }

    private Vector2? messageTop;
    private Vector2 messageTopAnchor;

    /// <summary>
    /// Near the top under the wallet, except while a modal panel shows: there the message would cover the panel's
    /// title and close button, so it reads in the band between the panel and the window's bottom edge instead.
    /// </summary>
    private void PlaceMessage(UiText label)
    {
        if (messageTop == null)
        {
            messageTop = label.Offset;
            messageTopAnchor = label.Anchor;
        }
        var root = World.Ui;
        if (OpenModalPanel(root) is { } panel)
        {
            var window = root.PlaceAsRoot();
            var box = panel.Bounds;
            float windowBottom = window.Y + window.Height;
            float centre = (box.Y + box.Height + windowBottom) / 2f;
            label.Anchor = new Vector2(0.5f, 1f);
            label.Offset = new Vector2(0, centre - windowBottom);
        }
        else
        {
            label.Anchor = messageTopAnchor;
            label.Offset = messageTop.Value;
        }
    }

    private static UiPanel? OpenModalPanel(UiNode root)
    {
        int n = root.Children.Count;
        for (int i = n - 1; i >= 0; i--)
        {
            if (root.GetChild(i) is UiPanel { IsOpen: true, IsModal: true } panel) return panel;
        }
        return null;
    }
}
