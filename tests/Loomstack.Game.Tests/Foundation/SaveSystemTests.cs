/*
 * Checks typed loading and saving through SaveSystem and the key names that SaveKeys builds.
 * SaveSystem is static and works on the store of the world created last, so the constructor makes
 * a world around the test's store and need not keep it. Tests then read that store directly to see
 * the raw value behind a load or save. Loading also writes: a missing key gets its default stored,
 * while a present key stays as it is, even if its value cannot be used.
 */
using Loomstack.Engine;
using Loomstack.Game;

namespace Loomstack.Game.Tests.Foundation;

/// <summary>The save facade reads the current world's store: each test saves into a world of its own.</summary>
public sealed class SaveSystemTests
{
    private readonly MemoryStore store = new();

    public SaveSystemTests() => _ = new World(new Services { Store = store });

    // ---------------------------------------------------------------- booleans

    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(2, false)]
    [InlineData(-1, false)]
    [InlineData(int.MaxValue, false)]
    public void Only_integer_one_loads_as_true(int stored, bool expected)
    {
        store.SetInt("Sounds", stored);
        // Both defaults are tried because a stored 2 must load as false even when the default is
        // true: it is a present value, not a missing one.
        Assert.Equal(expected, SaveSystem.Load("Sounds", true));
        Assert.Equal(expected, SaveSystem.Load("Sounds", false));
        Assert.Equal(stored, store.GetInt("Sounds")); // loading never rewrites a present key
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void Loading_a_missing_bool_stores_its_default_as_an_integer(bool defaultValue, int stored)
    {
        Assert.Equal(defaultValue, SaveSystem.Load("HapticsAllowed", defaultValue));
        // The fallback -9 is neither 0 nor 1, so a key that was never written cannot pass for a
        // stored bool.
        Assert.Equal(stored, store.GetInt("HapticsAllowed", -9));
    }

    [Fact]
    public void A_saved_bool_is_the_integer_one_or_zero()
    {
        SaveSystem.Save("Theme1", true);
        SaveSystem.Save("Theme2", false);
        Assert.Equal(1, store.GetInt("Theme1", -9));
        Assert.Equal(0, store.GetInt("Theme2", -9));
    }

    // ---------------------------------------------------------------- load with default, per type

    [Fact]
    public void Loading_missing_keys_writes_each_default_in_its_type()
    {
        var when = new DateTime(2024, 5, 6, 7, 8, 9, DateTimeKind.Utc);
        Assert.Equal(250, SaveSystem.Load("Money", 250));
        Assert.Equal(3f, SaveSystem.Load("QualitySettings", 3f));
        Assert.Equal("Roll", SaveSystem.Load("Name", "Roll"));
        Assert.Equal(when, SaveSystem.Load("When", when));

        Assert.Equal(250, store.GetInt("Money", -1));
        Assert.Equal(3f, store.GetFloat("QualitySettings", -1));
        Assert.Equal("Roll", store.GetString("Name", "?"));
        // A second load with a different default returns the first date, which shows that the
        // first load stored it.
        Assert.Equal(when, SaveSystem.Load("When", DateTime.MinValue));
    }

    [Fact]
    public void Loading_present_keys_returns_what_was_saved_not_the_default()
    {
        // Zero and the empty string are easy to mistake for "nothing saved"; they must win over
        // the defaults 250 and "Roll".
        SaveSystem.Save("Money", 0);
        SaveSystem.Save("QualitySettings", 0.5f);
        SaveSystem.Save("Name", "");
        Assert.Equal(0, SaveSystem.Load("Money", 250));
        Assert.Equal(0.5f, SaveSystem.Load("QualitySettings", 3f));
        Assert.Equal("", SaveSystem.Load("Name", "Roll"));
    }

    [Theory]
    [InlineData(DateTimeKind.Utc)]
    [InlineData(DateTimeKind.Unspecified)]
    [InlineData(DateTimeKind.Local)]
    public void Date_times_keep_their_ticks_and_kind(DateTimeKind kind)
    {
        // The extra 4567 ticks are 456.7 microseconds, which a format that stops at milliseconds
        // would lose.
        var when = new DateTime(2031, 12, 31, 23, 59, 58, 123, kind).AddTicks(4567);
        SaveSystem.Save("When", when);
        var back = SaveSystem.Load("When", DateTime.MinValue);
        Assert.Equal(when, back);
        // DateTime equality compares ticks and ignores the kind, so the kind needs a check of its
        // own.
        Assert.Equal(kind, back.Kind);
    }

    /// <summary>
    /// The digits in the third row do not fit a 64-bit integer. Those in the fourth do, so that row
    /// gets past number parsing and fails on the date range.
    /// </summary>
    [Theory]
    [InlineData("not a number")]
    [InlineData("")]
    [InlineData("99999999999999999999999")]
    [InlineData("4611686018427387903")] // ticks beyond the last representable day
    public void A_date_time_that_cannot_be_decoded_loads_as_the_default(string stored)
    {
        store.SetString("When", stored);
        var fallback = new DateTime(2000, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        Assert.Equal(fallback, SaveSystem.Load("When", fallback));
        // The unreadable text stays in the store; the fallback is returned but not written over
        // it.
        Assert.Equal(stored, store.GetString("When"));
    }

    [Fact]
    public void A_value_of_another_type_loads_as_the_default_and_is_left_alone()
    {
        store.SetString("Money", "1000");
        store.SetFloat("CapacityUpgrade", 2f);
        // Text that looks like a number is not converted: the result is the default 50, not 1000.
        Assert.Equal(50, SaveSystem.Load("Money", 50));
        // Bools are stored as integers, so a float counts as the wrong type and gives the default,
        // true. An integer 2 would load as false.
        Assert.True(SaveSystem.Load("CapacityUpgrade", true));
        Assert.Equal("1000", store.GetString("Money"));
        Assert.Equal(2f, store.GetFloat("CapacityUpgrade"));
    }

    [Fact]
    public void DeleteFile_erases_every_key()
    {
        SaveSystem.Save("TutorialCompleted", 1);
        SaveSystem.Save(SaveKeys.Purchase("Area1", "Machine"), true);
        // Loading a missing key stores its default, so this adds a third key for the erase to
        // remove.
        SaveSystem.Load("QualitySettings", 3f);

        SaveSystem.DeleteFile();

        Assert.False(SaveSystem.KeyExists("TutorialCompleted"));
        Assert.False(SaveSystem.KeyExists(SaveKeys.Purchase("Area1", "Machine")));
        Assert.False(SaveSystem.KeyExists("QualitySettings"));
        // The count also catches keys that the checks above do not name.
        Assert.Equal(0, store.Count);
    }

    [Fact]
    public void Progress_saved_through_a_file_store_loads_in_the_next_run()
    {
        // A fresh name for each run keeps earlier or parallel runs from sharing saved files.
        string folder = Path.Combine(Path.GetTempPath(), "loomstack-save-" + Guid.NewGuid().ToString("N"));
        try
        {
            var log = new RecordingLog();
            _ = new World(new Services { Store = new FileStore(folder, log) });
            SaveSystem.Load("Money", 100);
            SaveSystem.Save("Money", 1450);
            SaveSystem.Save(SaveKeys.Upgrade(-42, "Speed"), true);
            SaveSystem.Save(SaveKeys.Theme(2), true);
            // The next store reads the same folder, so the values have to be on disk before it is
            // built.
            SaveSystem.Store.Flush();

            // A new world with a new FileStore acts as the next launch: the two stores have just
            // the folder in common.
            _ = new World(new Services { Store = new FileStore(folder, log) });
            Assert.Equal(1450, SaveSystem.Load("Money", 100));
            // The keys are spelled out here instead of built by SaveKeys, so a change of key
            // format shows up as lost progress.
            Assert.True(SaveSystem.Load("-42Speed", false));
            Assert.True(SaveSystem.Load("Theme2", false));
            Assert.False(SaveSystem.Load("Theme1", false));
            Assert.Empty(log.Errors);
        }
        finally
        {
            // Cleaning up in the finally block removes the folder when an assertion fails too, and
            // the check covers a store that failed before creating it.
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
    }
}

/// <summary>
/// Pins the exact spelling of the save keys. Progress is found by key alone, so a changed format
/// would make values saved earlier load as missing.
/// </summary>
public class SaveKeysTests
{
    [Theory]
    [InlineData("Area1", "Machine", "Area2", "Machine", false)] // different top-level objects: separate keys
    [InlineData("Area1", "Machine", "Area1", "Machine", true)]  // same top-level object, same name: one key
    [InlineData("Area1", "Machine", "Area1", "Packer", false)]
    public void Purchase_keys_are_the_top_level_name_then_the_bought_name(string topA, string nameA, string topB, string nameB, bool shared)
    {
        Assert.Equal(shared, SaveKeys.Purchase(topA, nameA) == SaveKeys.Purchase(topB, nameB));
        Assert.Equal(topA + nameA, SaveKeys.Purchase(topA, nameA));
        // The money key is the purchase key with "Money" added, for example "Area1MachineMoney".
        Assert.Equal(topA + nameA + "Money", SaveKeys.PurchaseMoney(topA, nameA));
    }

    /// <summary>
    /// The number keeps its minus sign and has no grouping or separator. With an empty save key the
    /// number alone is the key, as the int.MinValue row shows.
    /// </summary>
    [Theory]
    [InlineData(-42, "Speed", "-42Speed", "-42SpeedMoney")]
    [InlineData(7, "Capacity", "7Capacity", "7CapacityMoney")]
    [InlineData(int.MinValue, "", "-2147483648", "-2147483648Money")]
    public void Upgrade_keys_are_the_identity_in_decimal_then_the_save_key(int id, string saveKey, string key, string moneyKey)
    {
        Assert.Equal(key, SaveKeys.Upgrade(id, saveKey));
        Assert.Equal(moneyKey, SaveKeys.UpgradeMoney(id, saveKey));
    }

    [Fact]
    public void Theme_and_player_keys_carry_the_index()
    {
        Assert.Equal(new[] { "Theme0", "Theme1", "Theme2" }, Enumerable.Range(0, 3).Select(SaveKeys.Theme));
        Assert.Equal(new[] { "Player0", "Player1", "Player2" }, Enumerable.Range(0, 3).Select(SaveKeys.Player));
    }

    /// <summary>
    /// The digit found becomes the current level and the one before it the last: "Area_4" gives 3
    /// and 4. The digits 2, 3 and 4 are tried in that order, so "Area 34" counts as 3. A name
    /// without "Area" in that case, or without one of these digits, gives null.
    /// </summary>
    [Theory]
    [InlineData("Area 2", 1, 2)]
    [InlineData("Area3", 2, 3)]
    [InlineData("Area_4", 3, 4)]
    [InlineData("Area 23", 1, 2)] // "2" is looked for first
    [InlineData("Area 34", 2, 3)]
    [InlineData("Area", null, null)]
    [InlineData("Area 5", null, null)]
    [InlineData("Machine 3", null, null)]
    [InlineData("area 3", null, null)]
    public void Buying_an_area_sets_the_last_and_current_levels(string name, int? last, int? current)
    {
        var levels = SaveKeys.AreaLevels(name);
        Assert.Equal(last, levels?.Last);
        Assert.Equal(current, levels?.Current);
    }
}
