using System.Globalization;
using System.Numerics;
using Loomstack.Engine;

namespace Loomstack.Game;

/// <summary>Where a VIP order stands: offered (or done), fading in, running in the bonus hall, fading out.</summary>
public enum VipOrderState
{
    Idle,
    Starting,
    Running,
    Completing,
}

/// <summary>
/// VIP orders: a timed special order in the bonus hall. Starting one fades to black, installs an order list on the
/// hall's packing station, sizes the hall's truck from it and moves the player into the hall; the truck's completed
/// load ends it, moves the player back and reports the time. Nothing of an order is saved: a game quit inside the
/// hall starts again on the factory floor, and the money earned there is in the wallet like any other.
/// </summary>
public sealed partial class GameManager
{
    /// <summary>The player character, moved into and out of the bonus hall.</summary>
    public SceneObject? Player;

    /// <summary>The level display, hidden during a VIP order.</summary>
    public UiNode? LevelNo;

    /// <summary>The VIP label with the order clock, shown during a VIP order.</summary>
    public UiNode? VIPOrderText;

    /// <summary>The bonus hall, shown when the first order starts and left standing afterwards.</summary>
    public SceneObject? BonusLevel;

    /// <summary>The button that shows the order card, visible only during a VIP order.</summary>
    public UiNode? orderShowButton;

    /// <summary>Prepared order lists: the second order after a launch uses the first of them, the sixth the last.</summary>
    public Order[] orders1 = Array.Empty<Order>();
    public Order[] orders2 = Array.Empty<Order>();
    public Order[] orders3 = Array.Empty<Order>();
    public Order[] orders4 = Array.Empty<Order>();
    public Order[] orders5 = Array.Empty<Order>();

    /// <summary>Money earned during the last order, counted up on the completion screen.</summary>
    public UiText? MoneyText;

    /// <summary>The completion message.</summary>
    public UiText? OrderCompleteText;

    /// <summary>The bonus hall's packing station; the order dialogue shows its list while an order runs.</summary>
    public Packer? BonusPacker;

    /// <summary>The bonus hall's truck; its complete load ends the order.</summary>
    public Truck? truck;

    /// <summary>A full-screen black image faded in and out around each move.</summary>
    public UiImage? BlackScreen;

    /// <summary>The order clock's on-screen reading ("1:05"), refreshed every tick.</summary>
    public UiText? VipClockText;

    /// <summary>Raised when the player is in the hall and the clock runs (the level opens the order card).</summary>
    public EventHook VipOrderStarted = new();

    /// <summary>Raised when the player is back on the floor with the message set (the level shows the result).</summary>
    public EventHook VipOrderCompleted = new();

    /// <summary>
    /// How far the factory has grown (0 for a new one, up to <see cref="Tuning.VipTopTier"/>): the next order asks for
    /// more of each line and pays more per garment. The level reads its own progress.
    /// </summary>
    public Func<int>? GrowthTier;

    /// <summary>The money an order list is expected to pay at a tier (the level knows the hall's worths).</summary>
    public Func<Order[], int, int>? RewardOf;

    /// <summary>The result card's line about the best time for this order.</summary>
    public UiText? BestTimeText;

    /// <summary>The tier the running (or last) order was made at.</summary>
    public int OrderTier { get; private set; }

    /// <summary>The last order's time in seconds, and whether it beat the order's best.</summary>
    public int LastOrderSeconds { get; private set; }
    public bool LastOrderWasBest { get; private set; }

    public int NextTier => Math.Clamp(GrowthTier?.Invoke() ?? 0, 0, Tuning.VipTopTier);

    private int currentorder;
    private int oldmoney;
    private int timer;
    private bool timecheck;
    private VipOrderState vipState;
    private Order[]? sceneOrders;
    private Packer? floorPacker;

    public const float FadeTime = 0.5f;

    /// <summary>How far the bonus hall lies from the factory floor, along -x.</summary>
    public const float BonusHallOffset = 30f;

    /// <summary>Garments the hall's packing station puts in a pack: the truck's load is the order's total over this.</summary>
    public const int GarmentsPerVipPack = Tuning.GarmentsPerVipPack;

    public const string CompletePrefix = "Great! You did it in just ";
    public const string CompleteSuffix = " minutes.";

    public VipOrderState VipState => vipState;

    /// <summary>Which prepared list the next order uses (0 is the hall station's own).</summary>
    public int CurrentOrder => currentorder;

    /// <summary>Seconds on the order clock; whole minutes once the order is complete.</summary>
    public int VipTimer => timer;

    /// <summary>The order clock is ticking.</summary>
    public bool VipClockRunning => timecheck;

    /// <summary>The wallet balance when the running (or last) order began.</summary>
    public int VipStartMoney => oldmoney;

    /// <summary>Packs that make the truck's load for an order list: a fifth of its total, at least one.</summary>
    public static int TruckLoadFor(Order[] list)
    {
        ArgumentNullException.ThrowIfNull(list);
        long total = 0;
        for (int i = 0; i < list.Length; i++) total += Math.Max(0, list[i].Quantity);
        return (int)Math.Clamp(total / GarmentsPerVipPack, 1, int.MaxValue);
    }

    /// <summary>"Great! You did it in just N minutes." for a clock reading in seconds.</summary>
    public static string CompletionMessage(int seconds) =>
        CompletePrefix + (Math.Max(0, seconds) / 60).ToString(CultureInfo.InvariantCulture) + CompleteSuffix;

    /// <summary>The prepared list the order numbered <paramref name="order"/> draws from (before it is copied).</summary>
    public Order[] PreparedList(int order) => order switch
    {
        1 => orders1,
        2 => orders2,
        3 => orders3,
        4 => orders4,
        >= 5 => orders5, // from the sixth order on, the last list comes round again with its full quantities
        _ => sceneOrders ?? BonusPacker?.orders ?? Array.Empty<Order>(),
    };

    /// <summary>What the next order will ask for, as the offer shows it: its prepared list grown to the factory's tier.</summary>
    public Order[] NextOrder()
    {
        RememberSceneOrders();
        return CopyOfList(currentorder, NextTier);
    }

    /// <summary>The prepared list slot an order draws from (the sixth and later share the last).</summary>
    public static int ListSlot(int order) => Math.Clamp(order, 0, 5);

    /// <summary>The best time in seconds for the next order at its tier, 0 when it was never made.</summary>
    public int NextOrderBest() => Services.Store.Load(SaveKeys.VipBest(ListSlot(currentorder), NextTier), 0);

    /// <summary>The money the next order is expected to pay, 0 when the level does not say.</summary>
    public int NextOrderReward() => RewardOf?.Invoke(NextOrder(), NextTier) ?? 0;

    /// <summary>Starts a VIP order; ignored while one is starting, running or ending.</summary>
    public void OnVipOrderStart()
    {
        if (vipState != VipOrderState.Idle) return;
        vipState = VipOrderState.Starting;
        RememberSceneOrders();
        FadeBlack(1f, startInHall ??= StartInHall);
    }

    // Callbacks and buffers of the order cycle, made at load: an order every few minutes must allocate nothing.
    private Action? startInHall, backOnFloor, tickClock, recallClient, countMoney, hideClearScreen;
    private Order[]?[] orderCopies = new Order[]?[6];

    private void PrepareVipOrders()
    {
        startInHall ??= StartInHall;
        backOnFloor ??= BackOnFloor;
        tickClock ??= Tick;
        recallClient ??= RecallClient;
        countMoney ??= CountMoney;
        hideClearScreen ??= HideClearScreen;
        RememberSceneOrders();
        for (int i = 0; i < orderCopies.Length; i++)
        {
            var list = PreparedList(i);
            if (list.Length > 0) orderCopies[i] ??= new Order[list.Length];
        }
        OrderCompleteText?.ReserveChars(CompletePrefix.Length + 11 + CompleteSuffix.Length);
    }

    private void ForgetVipCallbacks()
    {
        startInHall = backOnFloor = tickClock = recallClient = countMoney = hideClearScreen = null;
        orderCopies = new Order[]?[6];
    }

    // A copy of the prepared list the station may count down, each line grown by the tier's extra garments; one
    // buffer per prepared list, reused when it comes round.
    private Order[] CopyOfList(int order, int tier)
    {
        var list = PreparedList(order);
        int slot = Math.Clamp(order, 0, orderCopies.Length - 1);
        var copy = orderCopies[slot];
        if (copy == null || copy.Length != list.Length) orderCopies[slot] = copy = new Order[list.Length];
        Array.Copy(list, copy, list.Length);
        int extra = Tuning.VipExtraPerLine(tier);
        for (int i = 0; i < copy.Length; i++) copy[i].Quantity += extra;
        return copy;
    }

    private void StartInHall()
    {
        // A copy, so the station counting its lines down never wears out a prepared list.
        OrderTier = NextTier;
        var list = CopyOfList(currentorder, OrderTier);
        if (BonusPacker != null) BonusPacker.orders = list;
        if (truck?.PacksPos != null) truck.PacksPos.Total = TruckLoadFor(list);
        FillPreview(list);

        BonusLevel?.SetActive(true);
        MovePlayer(-BonusHallOffset);
        if (LevelNo != null) LevelNo.Visible = false;
        if (VIPOrderText != null) VIPOrderText.Visible = true;
        if (orderShowButton != null) orderShowButton.Visible = true;
        VIPClient?.SetActive(false);
        oldmoney = this.Game().Wallet?.Money ?? 0;

        // The order card follows the hall's station while the order runs.
        floorPacker = packer;
        if (BonusPacker != null) packer = BonusPacker;
        UpdateOrderDailogue();

        vipState = VipOrderState.Running;
        FadeBlack(0f, null);
        Timer();
        this.Game().Analytics?.CustomEvent("VIP Order Start");
        VipOrderStarted.Invoke();
    }

    /// <summary>Starts the order clock at 0; it ticks once a second while the order runs.</summary>
    public void Timer()
    {
        timer = 0;
        timecheck = true;
        ShowClock();
        CancelRepeat(nameof(Timer));
        Repeat(nameof(Timer), tickClock ??= Tick, 1f, 1f);
    }

    private void Tick()
    {
        timer++;
        if (!timecheck)
        {
            CancelRepeat(nameof(Timer));
            return;
        }
        ShowClock();
    }

    /// <summary>Ends the running order (the hall truck's completed load); ignored when none runs.</summary>
    public void OnVipOrderComplete()
    {
        if (vipState != VipOrderState.Running) return;
        vipState = VipOrderState.Completing;
        FadeBlack(1f, backOnFloor ??= BackOnFloor);
    }

    private void BackOnFloor()
    {
        timecheck = false;
        CancelRepeat(nameof(Timer));
        int seconds = timer;
        timer /= 60;
        if (OrderCompleteText != null) CountLabel.WriteNumber(OrderCompleteText, Math.Max(0, seconds) / 60, CompletePrefix, CompleteSuffix);
        RecordBest(seconds);
        MovePlayer(BonusHallOffset);
        this.Wait(VipRecallDelay, recallClient ??= RecallClient);
        currentorder++;
        BonusPacker?.ClearTrash();
        this.Game().Bonus?.ClearAll();
        if (orderShowButton != null) orderShowButton.Visible = false;
        if (LevelNo != null) LevelNo.Visible = true;
        if (VIPOrderText != null) VIPOrderText.Visible = false;
        packer = floorPacker;
        floorPacker = null;
        UpdateOrderDailogue();

        vipState = VipOrderState.Idle;
        FadeBlack(0f, null);
        this.Game().Analytics?.CustomEvent("VIP Order Complete");
        VipOrderCompleted.Invoke();
    }

    /// <summary>Keeps the order's best time (per list and tier) in the store and writes the result card's line.</summary>
    private void RecordBest(int seconds)
    {
        string key = SaveKeys.VipBest(ListSlot(currentorder), OrderTier);
        int best = Services.Store.Load(key, 0);
        LastOrderSeconds = seconds;
        LastOrderWasBest = best <= 0 || seconds < best;
        if (LastOrderWasBest)
        {
            Services.Store.Save(key, seconds);
            best = seconds;
        }
        if (BestTimeText == null) return;
        Span<char> buffer = stackalloc char[64];
        int n = Put(buffer, 0, LastOrderWasBest ? NewBestPrefix : TimePrefix);
        n = PutClock(buffer, n, seconds);
        if (!LastOrderWasBest)
        {
            n = Put(buffer, n, BestSeparator);
            n = PutClock(buffer, n, best);
        }
        BestTimeText.SetChars(buffer[..n]);
    }

    public const string NewBestPrefix = "New best time: ";
    public const string TimePrefix = "Time ";
    public const string BestSeparator = " \u00B7 best ";

    /// <summary>The offer's line: "Pays about ￥1,200 · best 1:05" (or "· no best time yet"), written without allocating.</summary>
    public void WriteOfferLine(UiText text, int reward, int bestSeconds)
    {
        ArgumentNullException.ThrowIfNull(text);
        Span<char> buffer = stackalloc char[80];
        int n = Put(buffer, 0, RewardPrefix);
        if (reward.TryFormat(buffer[n..], out int w, "#,0", CultureInfo.InvariantCulture)) n += w;
        n = Put(buffer, n, bestSeconds > 0 ? BestSeparator : NoBestYet);
        if (bestSeconds > 0) n = PutClock(buffer, n, bestSeconds);
        text.SetChars(buffer[..n]);
    }

    public const string RewardPrefix = "Pays about \uFFE5";
    public const string NoBestYet = " \u00B7 no best time yet";

    private static int Put(Span<char> buffer, int n, string text)
    {
        int k = Math.Min(text.Length, buffer.Length - n);
        text.AsSpan(0, k).CopyTo(buffer[n..]);
        return n + k;
    }

    private static int PutClock(Span<char> buffer, int n, int seconds)
    {
        seconds = Math.Max(0, seconds);
        if (!(seconds / 60).TryFormat(buffer[n..], out int w, default, CultureInfo.InvariantCulture)) return n;
        n += w;
        if (n >= buffer.Length) return n;
        buffer[n++] = ':';
        return (seconds % 60).TryFormat(buffer[n..], out w, "00", CultureInfo.InvariantCulture) ? n + w : n;
    }

    // The client waits for the floor: an order still running when the recall falls due brings its own recall.
    private void RecallClient()
    {
        if (vipState == VipOrderState.Idle) VIPClient?.SetActive(true);
    }

    /// <summary>Counts the money earned since the order began into <see cref="MoneyText"/> (read a tenth of a second from now).</summary>
    public void UpdateMoneyText()
    {
        this.Wait(0.1f, countMoney ??= CountMoney);
    }

    private void CountMoney()
    {
        if (MoneyText == null) return;
        int earned = (this.Game().Wallet?.Money ?? 0) - oldmoney;
        MoneyText.Text = MoneyManager.Yen + "0";
        MoneyText.CountTo(0, earned, 1f, MoneyManager.Yen, thousands: true);
    }

    /// <summary>Fills the order preview (entries 0-2 of the pictures and labels) from <paramref name="list"/>.</summary>
    public void FillPreview(Order[] list, UiImage?[]? pictures = null)
    {
        ArgumentNullException.ThrowIfNull(list);
        pictures ??= images;
        for (int i = 0; i < DialogueLines; i++)
        {
            bool has = i < list.Length;
            var image = pictures != null && i < pictures.Length ? pictures[i] : null;
            if (image != null)
            {
                image.Sprite = has ? OrderPicture(list[i]) : null;
                if (has) image.Color = this.Game().Palette.OfGarment(list[i].rollType);
                image.Visible = has;
            }
            var label = texts != null && i < texts.Length ? texts[i] : null;
            if (label == null) continue;
            if (has) CountLabel.WriteNumber(label, list[i].Quantity);
            else label.Text = "";
        }
    }

    private void RememberSceneOrders()
    {
        // The hall station's own list, kept before any order counts it down.
        if (sceneOrders == null && BonusPacker != null) sceneOrders = (Order[])BonusPacker.orders.Clone();
    }

    private void MovePlayer(float dx)
    {
        if (Player == null) return;
        Player.Position += new Vector3(dx, 0, 0);
        // A body carried across keeps no speed from the walk before the move.
        var body = Player.Find<Body>();
        if (body != null) body.Velocity = Vector3.Zero;
    }

    private void ShowClock()
    {
        if (VipClockText == null) return;
        CountLabel.WriteClock(VipClockText, Math.Max(0, timer));
        // Past ten minutes the reading grows a digit: the badge grows with it rather than letting it spill.
        var size = VipClockText.Size;
        float width = ClockCharWidth * VipClockText.Chars.Length + 6f;
        if (size.X == width) return;
        VipClockText.Size = new Vector2(width, size.Y);
        if (VIPOrderText != null) VIPOrderText.Size = new Vector2(VipClockText.Offset.X + width + 14f, VIPOrderText.Size.Y);
    }

    /// <summary>Room the clock gives each character of its reading, in reference pixels (digits at its font size).</summary>
    public const float ClockCharWidth = 25f;

    private void HideClearScreen()
    {
        if (BlackScreen != null) BlackScreen.Visible = BlackScreen.Opacity > 0f;
    }

    private void FadeBlack(float to, Action? then)
    {
        var black = BlackScreen;
        if (black == null || black.Root == null)
        {
            then?.Invoke();
            return;
        }
        World.Tweens.Kill(black);
        black.Visible = true;
        var fade = black.FadeTo(to, FadeTime).SetEase(Ease.Linear);
        // A clear screen leaves the tree's hit test, so it never swallows a click.
        if (to <= 0f) fade.OnComplete(hideClearScreen ??= HideClearScreen);
        else if (then != null) fade.OnComplete(then);
    }
}
