/*
 * Backs the settings and credential interfaces with a separate dictionary per instance, so values
 * vanish with the instance and key case matters.
 */
namespace Tenrank.Engine;

/// <summary>Settings kept in memory only (tests, headless hosts without a profile).</summary>
public sealed class MemorySettings : ISettings
{
    private readonly Dictionary<string, string> _values = new(StringComparer.Ordinal);

    public bool HasKey(string key) => _values.ContainsKey(key);
    public string? GetString(string key) => _values.TryGetValue(key, out var v) ? v : null;
    public void SetString(string key, string value) => _values[key] = value;
    /// <summary>
    /// A missing key and text that does not parse as an int both give the fallback: stored "12"
    /// reads as 12, "1.5" as the fallback.
    /// </summary>
    public int GetInt(string key, int fallback = 0) =>
        _values.TryGetValue(key, out var v) && int.TryParse(v, System.Globalization.NumberStyles.Integer,
            System.Globalization.CultureInfo.InvariantCulture, out var i) ? i : fallback;
    /// <summary>
    /// Kept as culture-independent text, so GetInt can parse it back and GetString returns the
    /// digits.
    /// </summary>
    public void SetInt(string key, int value) => _values[key] = value.ToString(System.Globalization.CultureInfo.InvariantCulture);
    public void Delete(string key) => _values.Remove(key);
    /// <summary>
    /// Nothing is pending here, because setters change the dictionary at once.
    /// </summary>
    public void Save() { }
}

/// <summary>A credential store in memory only.</summary>
public sealed class MemoryCredentialStore : ICredentialStore
{
    private readonly Dictionary<string, string> _values = new(StringComparer.Ordinal);
    public string? Get(string key) => _values.TryGetValue(key, out var v) ? v : null;
    public void Set(string key, string secret) => _values[key] = secret;
    public void Delete(string key) => _values.Remove(key);
}
