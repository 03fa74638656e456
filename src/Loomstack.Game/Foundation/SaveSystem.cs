using System.Globalization;
using Loomstack.Engine;

namespace Loomstack.Game;

/// <summary>
/// Typed values over the settings store, with load-with-default: loading a missing key writes the default,
/// so after the first run every loaded key exists. Booleans are stored as integer 1 or 0, and only 1 reads
/// as true; date-times as the decimal text of their 64-bit binary form (ticks and kind).
/// A key that holds a value of another type loads as the default and is left as it is.
/// The game's components call these on their own world's store (<c>Services.Store.Load(...)</c>); the
/// store-less forms are for the scene's callers and read the current world's.
/// </summary>
public static class SaveSystem
{
    // Glossary: Defaultvalue is the value a load returns, and writes, when the key is missing.

    /// <summary>The current world's settings store.</summary>
    public static ISettingsStore Store =>
        World.Current?.Services.Store ?? throw new InvalidOperationException("No world on this thread to save into.");

    public static bool KeyExists(string key) => Store.HasKey(key);

    /// <summary>Erases every key of the store.</summary>
    public static void DeleteFile() => Store.DeleteAll();

    public static void Save(string key, bool value) => Store.Save(key, value);

    public static void Save(string key, int value) => Store.Save(key, value);

    public static void Save(string key, float value) => Store.Save(key, value);

    public static void Save(string key, string value) => Store.Save(key, value);

    public static void Save(string key, DateTime value) => Store.Save(key, value);

    public static bool Load(string key, bool Defaultvalue) => Store.Load(key, Defaultvalue);

    public static int Load(string key, int Defaultvalue) => Store.Load(key, Defaultvalue);

    public static float Load(string key, float Defaultvalue) => Store.Load(key, Defaultvalue);

    public static string Load(string key, string Defaultvalue) => Store.Load(key, Defaultvalue);

    public static DateTime Load(string key, DateTime Defaultvalue) => Store.Load(key, Defaultvalue);

    // ---------------------------------------------------------------- on a given store

    public static bool KeyExists(this ISettingsStore store, string key) => store.HasKey(key);

    public static void Save(this ISettingsStore store, string key, bool value) => store.SetInt(key, value ? 1 : 0);

    public static void Save(this ISettingsStore store, string key, int value) => store.SetInt(key, value);

    public static void Save(this ISettingsStore store, string key, float value) => store.SetFloat(key, value);

    public static void Save(this ISettingsStore store, string key, string value) => store.SetString(key, value ?? "");

    public static void Save(this ISettingsStore store, string key, DateTime value) =>
        store.SetString(key, value.ToBinary().ToString(CultureInfo.InvariantCulture));

    public static bool Load(this ISettingsStore store, string key, bool Defaultvalue)
    {
        if (!store.HasKey(key))
        {
            store.Save(key, Defaultvalue);
            return Defaultvalue;
        }
        return store.GetInt(key, Defaultvalue ? 1 : 0) == 1;
    }

    public static int Load(this ISettingsStore store, string key, int Defaultvalue)
    {
        if (!store.HasKey(key))
        {
            store.SetInt(key, Defaultvalue);
            return Defaultvalue;
        }
        return store.GetInt(key, Defaultvalue);
    }

    public static float Load(this ISettingsStore store, string key, float Defaultvalue)
    {
        if (!store.HasKey(key))
        {
            store.SetFloat(key, Defaultvalue);
            return Defaultvalue;
        }
        return store.GetFloat(key, Defaultvalue);
    }

    public static string Load(this ISettingsStore store, string key, string Defaultvalue)
    {
        Defaultvalue ??= "";
        if (!store.HasKey(key))
        {
            store.SetString(key, Defaultvalue);
            return Defaultvalue;
        }
        return store.GetString(key, Defaultvalue);
    }

    public static DateTime Load(this ISettingsStore store, string key, DateTime Defaultvalue)
    {
        if (!store.HasKey(key))
        {
            store.Save(key, Defaultvalue);
            return Defaultvalue;
        }
        // Text that is not a packed date-time (edited by hand, another type) reads as the default instead of failing.
        string text = store.GetString(key, "");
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
