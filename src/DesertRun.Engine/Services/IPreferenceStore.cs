namespace DesertRun.Engine;

/// <summary>The persistent integer store: values live in memory and reach storage on <see cref="Save"/>.</summary>
public interface IPreferenceStore
{
    bool HasKey(string key);

    /// <summary>The stored value, or <paramref name="fallback"/> when the key is missing.</summary>
    int GetInt(string key, int fallback = 0);

    void SetInt(string key, int value);

    /// <summary>Writes the store to storage; never throws.</summary>
    void Save();

    /// <summary>
    /// A key whose stored value only ever rises: a save keeps the higher of this value and one another
    /// copy of the game stored meanwhile.
    /// </summary>
    void KeepHighest(string key)
    {
    }

    /// <summary>Every key with its value, in the order the keys were first stored.</summary>
    IEnumerable<KeyValuePair<string, int>> Entries { get; }
}

/// <summary>A store kept in memory only.</summary>
public class MemoryPreferenceStore : IPreferenceStore
{
    private readonly Dictionary<string, int> values = new(StringComparer.Ordinal);
    private readonly List<string> order = new();
    private readonly HashSet<string> rising = new(StringComparer.Ordinal);

    /// <summary>Called after each save that reached storage, for the trace.</summary>
    public Action? Saved { get; set; }

    public IEnumerable<KeyValuePair<string, int>> Entries
    {
        get
        {
            foreach (var key in order)
            {
                yield return new KeyValuePair<string, int>(key, values[key]);
            }
        }
    }

    public bool HasKey(string key) => values.ContainsKey(key);

    public int GetInt(string key, int fallback = 0) => values.TryGetValue(key, out int v) ? v : fallback;

    public void SetInt(string key, int value)
    {
        if (!values.ContainsKey(key))
        {
            order.Add(key);
        }

        values[key] = value;
    }

    public void Save()
    {
        if (Persist())
        {
            Saved?.Invoke();
        }
    }

    public void KeepHighest(string key) => rising.Add(key);

    /// <summary>Where a file-backed store writes itself; false when the save did not reach storage.</summary>
    protected virtual bool Persist() => true;

    protected bool Rises(string key) => rising.Contains(key);
}
