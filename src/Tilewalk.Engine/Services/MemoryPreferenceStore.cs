
namespace Tilewalk.Engine.Services;

/// <summary>A preference store that lives only as long as the process; for tests and headless runs.</summary>
public sealed class MemoryPreferenceStore : IPreferenceStore
{
    private readonly Dictionary<string, int> _values = new(StringComparer.Ordinal);

    public MemoryPreferenceStore() { }

    /// <summary>Starts with the given values, as if a previous launch had stored them.</summary>
    public MemoryPreferenceStore(IEnumerable<KeyValuePair<string, int>> values)
    {
        foreach (var (key, value) in values)
            _values[key] = value;
    }

    /// <summary>Everything stored, for tests to inspect.</summary>
    public IReadOnlyDictionary<string, int> Values => _values;

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _values.ContainsKey(key);
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _values.TryGetValue(key, out int value) ? value : defaultValue;
    }

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        _values[key] = value;
    }
}
