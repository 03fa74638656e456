/*
 * Checks the shop's rules on ThemeManager without the built level: what a pick costs, what it
 * unlocks, what it writes to the store and which events it raises. ShopRig joins an economy rig, a
 * director and two rows of three bare slots, and collects the events in Heard. The tests call
 * SetTheme and SetPlayer directly, so the panel's two-click confirmation plays no part. The store
 * keeps a list of its int writes, so a test notes the count first and then looks only at what was
 * added.
 */
using System.Numerics;
using Loomstack.Engine;
using Loomstack.Game.Tests.Economy;

namespace Loomstack.Game.Tests.Meta;

public class ShopTests
{
    private sealed class ShopRig
    {
        /// <summary>
        /// The shop's rows, glows and events are filled in before any time is run on it, so its
        /// set-up finds them in place. Passing an earlier rig's store makes the new shop start from
        /// the saved values.
        /// </summary>
        public ShopRig(int money, WatchedStore? store = null)
        {
            Rig = new EconomyRig(money, store: store);
            Director = GameManagerBuilder.Build(Rig.World);
            var panel = Rig.World.Ui.Add(new UiNode("Shop"));
            Shop = Rig.World.Create("Shop").Add<ThemeManager>();
            Shop.Themes = Row(panel, "Theme", 0);
            Shop.Players = Row(panel, "Player", 200);
            Shop.ThemeGlow = panel.Add(new UiNode("ThemeGlow"));
            Shop.PlayerGlow = panel.Add(new UiNode("PlayerGlow"));
            Shop.SetThemeEvent = ThemeEvent;
            Shop.SetPlayerEvent = PlayerEvent;
            Shop.ThemeVar = ThemeVar;
            // Listening starts before time runs, so an announcement made during set-up would land
            // in Heard. The tests that expect an empty list rely on this.
            ThemeEvent.WithNumber.AddListener(n => Heard.Add("theme " + n));
            ThemeEvent.Plain.AddListener(() => Heard.Add("theme"));
            PlayerEvent.WithNumber.AddListener(n => Heard.Add("player " + n));
            PlayerEvent.Plain.AddListener(() => Heard.Add("player"));
            // Past the wallet's one-second count of its opening balance.
            Rig.Seconds(1.1);
        }

        /// <summary>
        /// Gives each of the six slots its own offset, for example Theme2 at (300, 0) and Player1
        /// at (150, 200), so comparing a glow's offset with a slot's tells which slot is marked.
        /// </summary>
        private static UiNode[] Row(UiNode panel, string name, float y) => Enumerable.Range(0, 3).Select(i =>
        {
            var slot = panel.Add(new UiNode(name + i) { Offset = new Vector2(i * 150, y) });
            slot.Add(new UiNode("Lock"));
            return slot;
        }).ToArray();

        public EconomyRig Rig { get; }
        public GameManager Director { get; }
        public ThemeManager Shop { get; }
        public SelectionEvent ThemeEvent { get; } = new();
        public SelectionEvent PlayerEvent { get; } = new();
        /// <summary>
        /// Starts at -1, which is no slot number, so a 0 read later proves that the shop set it.
        /// </summary>
        public SharedInt ThemeVar { get; } = new(-1);
        public List<string> Heard { get; } = new();
        public WatchedStore Store => Rig.Store;

        /// <summary>
        /// Null while no message is showing, so a null check means that no refusal is on screen.
        /// </summary>
        public string? Message => Director.IsShowingMessage ? Director.MessageText!.Text : null;

        public bool[] Locks(UiNode[] row) => row.Select(ThemeManager.IsLocked).ToArray();

        /// <summary>
        /// Hands the same store to a new rig. The starting money is passed again, but the saved
        /// balance wins: after 10000 is spent, the restarted wallet is expected at 0.
        /// </summary>
        public ShopRig Restart() => new(Rig.StartingMoney, Rig.Store);
    }

    [Fact]
    public void A_fresh_install_owns_and_selects_slot_zero_and_writes_all_eight_defaults()
    {
        var s = new ShopRig(money: 0);
        Assert.Equal(new[] { false, true, true }, s.Locks(s.Shop.Themes));
        Assert.Equal(new[] { false, true, true }, s.Locks(s.Shop.Players));
        Assert.Equal(0, s.ThemeVar.Value);
        Assert.Equal(s.Shop.Themes[0].Offset, s.Shop.ThemeGlow!.Offset);
        Assert.Equal(s.Shop.Players[0].Offset, s.Shop.PlayerGlow!.Offset);
        var expected = new Dictionary<string, int>
        {
            ["CurrentTheme"] = 0, ["CurrentPlayer"] = 0,
            ["Theme0"] = 1, ["Theme1"] = 0, ["Theme2"] = 0,
            ["Player0"] = 1, ["Player1"] = 0, ["Player2"] = 0,
        };
        foreach (var (key, value) in expected)
        {
            // A 0 read back need not prove that the key was written, and six of the eight defaults
            // are 0, so the key itself is asked for as well.
            Assert.True(s.Store.HasKey(key), key);
            Assert.Equal(value, s.Store.GetInt(key));
        }
        Assert.Empty(s.Heard); // set-up announces nothing
    }

    [Theory]
    [InlineData("theme")]
    [InlineData("player")]
    public void Exactly_the_price_buys_a_slot_and_leaves_nothing_with_the_balance_in_the_same_write(string row)
    {
        var s = new ShopRig(money: 5000);
        bool theme = row == "theme";
        int flushesBefore = s.Store.Commits;
        if (theme) s.Shop.SetTheme(2);
        else s.Shop.SetPlayer(2);

        string owned = theme ? "Theme2" : "Player2";
        Assert.Equal(1, s.Store.GetInt(owned));
        // The mend: the balance is written with the slot, not a second later, and the store is flushed once both are in.
        Assert.Equal(0, s.Store.GetInt("Money"));
        int slotWrite = s.Store.IntWrites.FindIndex(w => w.Key == owned);
        int moneyWrite = s.Store.IntWrites.FindLastIndex(w => w.Key == "Money");
        Assert.True(moneyWrite > slotWrite);
        Assert.True(s.Store.Commits > flushesBefore);
        Assert.Equal(0, s.Rig.Wallet.Money);
        Assert.False(ThemeManager.IsLocked((theme ? s.Shop.Themes : s.Shop.Players)[2]));
        Assert.Equal(2, s.Store.GetInt(theme ? "CurrentTheme" : "CurrentPlayer"));
        // A theme pick raises the numbered event and then the plain one. A player pick raises only
        // the numbered one, though the rig listens to both.
        Assert.Equal(theme ? new[] { "theme 2", "theme" } : new[] { "player 2" }, s.Heard);
        // The label counts towards the new balance over time, so its text is read after a wait,
        // while wallet and store are checked at once.
        s.Rig.Seconds(1.5);
        Assert.Equal("\uFFE50", s.Rig.Label.Text);
    }

    [Fact]
    public void Short_of_the_price_a_locked_slot_is_refused_and_nothing_changes()
    {
        // One short of the 5000 price, the closest balance that must still be refused.
        var s = new ShopRig(money: 4999);
        // Off screen (the panel closed) a lock still holds: the slot is not free.
        s.Shop.Themes[1].Parent!.Visible = false;
        int writes = s.Store.IntWrites.Count;
        s.Shop.SetTheme(1);
        Assert.Equal("Insufficient Balance", s.Message);
        Assert.Equal(4999, s.Rig.Wallet.Money);
        Assert.True(ThemeManager.IsLocked(s.Shop.Themes[1]));
        Assert.Equal(0, s.ThemeVar.Value);
        Assert.Empty(s.Heard);
        Assert.Equal(writes, s.Store.IntWrites.Count);
    }

    [Fact]
    public void Selecting_an_owned_theme_costs_nothing_and_announces_it_twice_even_when_already_selected()
    {
        var s = new ShopRig(money: 12000);
        s.Shop.SetTheme(1);
        // Clears the events of the purchase itself, so that only the three free picks below are
        // compared.
        s.Heard.Clear();
        int before = s.Store.IntWrites.Count;
        s.Shop.SetTheme(0);
        s.Shop.SetTheme(1);
        s.Shop.SetTheme(1);
        Assert.Equal(7000, s.Rig.Wallet.Money);
        Assert.Equal(new[] { "theme 0", "theme", "theme 1", "theme", "theme 1", "theme" }, s.Heard);
        // Three picks give three writes, all to CurrentTheme. The slot already selected is written
        // and announced again, and the absence of a Money write shows that nothing was charged.
        Assert.Equal(new[] { ("CurrentTheme", 0), ("CurrentTheme", 1), ("CurrentTheme", 1) }, s.Store.IntWrites.Skip(before));
        Assert.Equal(1, s.ThemeVar.Value);
        Assert.Null(s.Message);
    }

    [Fact]
    public void After_a_restart_the_glows_locks_and_theme_variable_hold_the_saved_choice()
    {
        var s = new ShopRig(money: 10000);
        s.Shop.SetTheme(2);
        s.Shop.SetPlayer(1);
        s.Rig.Seconds(2);

        var again = s.Restart();
        Assert.Equal(2, again.ThemeVar.Value);
        Assert.Equal(again.Shop.Themes[2].Offset, again.Shop.ThemeGlow!.Offset);
        Assert.Equal(again.Shop.Players[1].Offset, again.Shop.PlayerGlow!.Offset);
        // The rows buy different slots, theme 2 and player 1, so a mix-up of the two rows in the
        // store would show here.
        Assert.Equal(new[] { false, true, false }, again.Locks(again.Shop.Themes));
        Assert.Equal(new[] { false, false, true }, again.Locks(again.Shop.Players));
        Assert.Equal(0, again.Rig.Wallet.Money);
        Assert.Empty(again.Heard);
    }

    /// <summary>Both rows pick alike: an owned slot picked again, selected or not, never charges.</summary>
    [Theory]
    [InlineData("theme")]
    [InlineData("player")]
    public void Picking_an_owned_slot_again_never_charges(string row)
    {
        var s = new ShopRig(money: 12000);
        // One delegate stands for the row under test, so both rows go through exactly the same
        // steps.
        Action<int> pick = row == "theme" ? s.Shop.SetTheme : s.Shop.SetPlayer;
        pick(1);
        s.Rig.Seconds(1.5);
        Assert.Equal(7000, s.Rig.Wallet.Money);

        pick(0);
        pick(1);
        pick(1);
        // Time runs again before the second check, so a charge that reached the wallet or the
        // store late would still be caught.
        s.Rig.Seconds(1.5);
        Assert.Equal(7000, s.Rig.Wallet.Money);
        Assert.Equal(7000, s.Store.GetInt("Money"));
        Assert.Equal(1, s.Store.GetInt(row == "theme" ? "CurrentTheme" : "CurrentPlayer"));
        Assert.Null(s.Message);
    }

    /// <summary>Short of the price, a locked slot of either row is refused once, with the message, and nothing changes.</summary>
    [Theory]
    [InlineData("theme")]
    [InlineData("player")]
    public void Short_of_the_price_a_locked_slot_of_either_row_is_refused(string row)
    {
        var s = new ShopRig(money: 4999);
        var slots = row == "theme" ? s.Shop.Themes : s.Shop.Players;
        int writes = s.Store.IntWrites.Count;
        if (row == "theme") s.Shop.SetTheme(2);
        else s.Shop.SetPlayer(2);
        Assert.Equal("Insufficient Balance", s.Message);
        Assert.Equal(4999, s.Rig.Wallet.Money);
        Assert.True(ThemeManager.IsLocked(slots[2]));
        // Set-up selected slot 0, so a 0 here means that the refused pick did not move the
        // selection.
        Assert.Equal(0, s.Store.GetInt(row == "theme" ? "CurrentTheme" : "CurrentPlayer"));
        Assert.Empty(s.Heard);
        Assert.Equal(writes, s.Store.IntWrites.Count);
    }
}
