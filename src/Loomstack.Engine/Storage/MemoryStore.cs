namespace Loomstack.Engine;

/// <summary>A store that lives in memory only: the default, and the one tests use.</summary>
public sealed class MemoryStore : ISettingsStore
{
    // Room for a whole game's keys, so a key added in play (an upgrade bought) grows nothing.
    private readonly Dictionary<string, StoreValue> entries = new(512, StringComparer.Ordinal);

    public MemoryStore()
    {
    }

    internal MemoryStore(Dictionary<string, StoreValue> initial)
    {
        foreach (var pair in initial) entries[pair.Key] = pair.Value;
    }

    /// <summary>Raised after any change of content (not after a write of the value already held).</summary>
    internal event Action? Changed;

    public int Count => entries.Count;

    /// <summary>Every key with its typed value.</summary>
    public IReadOnlyDictionary<string, StoreValue> Entries => entries;

    /// <summary>The same, as the concrete table (enumerating it allocates nothing).</summary>
    internal Dictionary<string, StoreValue> Table => entries;

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return entries.ContainsKey(key);
    }

    public int GetInt(string key, int fallback = 0)
    {
        ArgumentNullException.ThrowIfNull(key);
        return entries.TryGetValue(key, out var v) && v.Kind == StoreValueKind.Int ? v.Int : fallback;
    }

    public float GetFloat(string key, float fallback = 0)
    {
        ArgumentNullException.ThrowIfNull(key);
        return entries.TryGetValue(key, out var v) && v.Kind == StoreValueKind.Float ? v.Float : fallback;
    }

    public string GetString(string key, string fallback = "")
    {
        ArgumentNullException.ThrowIfNull(key);
        return entries.TryGetValue(key, out var v) && v.Kind == StoreValueKind.String ? v.String : fallback;
    }

    public void SetInt(string key, int value) => Put(key, StoreValue.OfInt(value));

    public void SetFloat(string key, float value) => Put(key, StoreValue.OfFloat(value));

    public void SetString(string key, string value) => Put(key, StoreValue.OfString(value));

    private void Put(string key, StoreValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (entries.TryGetValue(key, out var old) && old == value) return;
        entries[key] = value;
        Changed?.Invoke();
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (entries.Remove(key)) Changed?.Invoke();
    }

    public void DeleteAll()
    {
        if (entries.Count == 0) return;
        entries.Clear();
        Changed?.Invoke();
    }

    public void Flush()
    {
    }

    public void WriteNow()
    {
    }

    internal void ReplaceAll(Dictionary<string, StoreValue> content)
    {
        entries.Clear();
        foreach (var pair in content) entries[pair.Key] = pair.Value;
    }
}
