using System.Globalization;
using Loomstack.Engine;

namespace Loomstack.Game;

/// <summary>
/// Typed values over the settings store, with load-with-default: loading a missing key writes the default,
/// so after the first run every loaded key exists. Booleans are stored as integer 1 or 0, and only 1 reads
/// as true; date-times as the decimal text of their 64-bit binary form (ticks and kind).
/// A key that holds a value of another type loads as the default and is left as it is.
/// </summary>
public static class SaveSystem
{
    // Glossary: Defaultvalue is the value a load returns, and writes, when the key is missing.

    /// <summary>The current world's settings store (<c>world.Services.Store</c>): each world saves to its own.</summary>
    public static ISettingsStore Store =>
        World.Current?.Services.Store ?? throw new InvalidOperationException("No world on this thread to save into.");

    public static bool KeyExists(string key) => Store.HasKey(key);

    /// <summary>Erases every key of the store.</summary>
    public static void DeleteFile() => Store.DeleteAll();

    public static void Save(string key, bool value) => Store.SetInt(key, value ? 1 : 0);

    public static void Save(string key, int value) => Store.SetInt(key, value);

    public static void Save(string key, float value) => Store.SetFloat(key, value);

    public static void Save(string key, string value) => Store.SetString(key, value ?? "");

    public static void Save(string key, DateTime value) =>
        Store.SetString(key, value.ToBinary().ToString(CultureInfo.InvariantCulture));

    public static bool Load(string key, bool Defaultvalue)
    {
        if (!Store.HasKey(key))
        {
            Save(key, Defaultvalue);
            return Defaultvalue;
        }
        return Store.GetInt(key, Defaultvalue ? 1 : 0) == 1;
    }

    public static int Load(string key, int Defaultvalue)
    {
        if (!Store.HasKey(key))
        {
            Save(key, Defaultvalue);
            return Defaultvalue;
        }
        return Store.GetInt(key, Defaultvalue);
    }

    public static float Load(string key, float Defaultvalue)
    {
        if (!Store.HasKey(key))
        {
            Save(key, Defaultvalue);
            return Defaultvalue;
        }
        return Store.GetFloat(key, Defaultvalue);
    }

    public static string Load(string key, string Defaultvalue)
    {
        Defaultvalue ??= "";
        if (!Store.HasKey(key))
        {
            Save(key, Defaultvalue);
            return Defaultvalue;
        }
        return Store.GetString(key, Defaultvalue);
    }

    public static DateTime Load(string key, DateTime Defaultvalue)
    {
        if (!Store.HasKey(key))
        {
            Save(key, Defaultvalue);
            return Defaultvalue;
        }
        // Text that is not a packed date-time (edited by hand, another type) reads as the default instead of failing.
        string text = Store.GetString(key, "");
        if (!long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long packed)) return Defaultvalue;
        try
        {
            return DateTime.FromBinary(packed);
        }
        catch (ArgumentException)
        {
            return Defaultvalue;
        }
    }
}
