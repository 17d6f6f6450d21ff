
namespace Tilewalk.Engine.Services;

/// <summary>
/// What the game remembers between launches: 32-bit integers under exact, case-sensitive keys.
/// Used from the main thread only.
/// </summary>
public interface IPreferenceStore
{
    /// <summary>Whether a value is stored under <paramref name="key"/>.</summary>
    bool HasKey(string key);

    /// <summary>The stored value, or <paramref name="defaultValue"/> when the key is absent.</summary>
    int GetInt(string key, int defaultValue = 0);

    /// <summary>Stores the value; every later read sees it at once.</summary>
    void SetInt(string key, int value);
}
