/*
 * Holds the rules for reading, replacing and deleting settings, run as the same tests against both
 * kinds of store. Each test names its store by a string, which Make turns into a fresh instance,
 * so a difference in behaviour shows as a failure of one row. Values are read back from the same
 * instance without a flush; reloading from disk is not covered here.
 */
using Loomstack.Engine;

namespace Loomstack.Engine.Tests.Storage;

/// <summary>What every store must do, run against the memory store and the file store alike.</summary>
public sealed class SettingsStoreTests : IDisposable
{
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// Any word but "memory" gives a file store, so a misspelt row would quietly test that one.
    /// </summary>
    private ISettingsStore Make(string kind) => kind == "memory" ? new MemoryStore() : new FileStore(folder.Path, new RecordingLog());

    public static TheoryData<string, string, string> TypeMismatches()
    {
        var data = new TheoryData<string, string, string>();
        string[] kinds = { "int", "float", "string" };
        foreach (var store in new[] { "memory", "file" })
        {
            foreach (var written in kinds)
            {
                foreach (var asked in kinds)
                {
                    // Leaves out equal pairs: 9 - 3 = 6 rows for each store, 12 in all.
                    if (written != asked) data.Add(store, written, asked);
                }
            }
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(TypeMismatches))]
    public void A_value_of_another_type_reads_as_missing_for_the_type_asked(string store, string written, string asked)
    {
        var s = Make(store);
        // The string "7" could be parsed as a number, so a store that converted between types
        // would return 7 and not the fallback.
        switch (written)
        {
            case "int": s.SetInt("k", 7); break;
            case "float": s.SetFloat("k", 7.5f); break;
            default: s.SetString("k", "7"); break;
        }
        Assert.True(s.HasKey("k"));
        switch (asked)
        {
            // Each fallback differs from the written value and from the type's default, so neither
            // can pass for it.
            case "int": Assert.Equal(-3, s.GetInt("k", -3)); break;
            case "float": Assert.Equal(-3.5f, s.GetFloat("k", -3.5f)); break;
            default: Assert.Equal("fallback", s.GetString("k", "fallback")); break;
        }
    }

    [Theory]
    [InlineData("memory")]
    [InlineData("file")]
    public void A_write_of_another_type_replaces_the_value(string store)
    {
        var s = Make(store);
        s.SetString("k", "text");
        s.SetInt("k", 4);
        Assert.Equal(4, s.GetInt("k"));
        Assert.Equal("gone", s.GetString("k", "gone"));
    }

    [Theory]
    [InlineData("memory")]
    [InlineData("file")]
    public void Missing_keys_give_the_fallback_and_delete_removes(string store)
    {
        var s = Make(store);
        Assert.False(s.HasKey("Money"));
        Assert.Equal(0, s.GetInt("Money"));
        Assert.Equal(0f, s.GetFloat("Money"));
        Assert.Equal("", s.GetString("Money"));
        Assert.Equal(9, s.GetInt("Money", 9));

        s.SetInt("Money", 5);
        s.SetInt("Theme1", 1);
        s.DeleteKey("Money");
        Assert.False(s.HasKey("Money"));
        Assert.True(s.HasKey("Theme1"));
        s.DeleteAll();
        Assert.False(s.HasKey("Theme1"));
    }

    [Theory]
    [InlineData("memory")]
    [InlineData("file")]
    public void NaN_and_negative_zero_come_back_as_written(string store)
    {
        var s = Make(store);
        s.SetFloat("nan", float.NaN);
        s.SetFloat("zero", -0f);
        // The fallback is 1, so a lost value cannot look like NaN.
        Assert.True(float.IsNaN(s.GetFloat("nan", 1)));
        // -0f == 0f is true, so the sign has to be checked by itself.
        Assert.True(float.IsNegative(s.GetFloat("zero", 1)));
    }
}
