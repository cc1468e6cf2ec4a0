namespace Tenrank.Engine;

/// <summary>Stored settings by key, kept across restarts.</summary>
public interface ISettings
{
    bool HasKey(string key);
    string? GetString(string key);
    void SetString(string key, string value);
    int GetInt(string key, int fallback = 0);
    void SetInt(string key, int value);
    void Delete(string key);
    /// <summary>Writes pending changes to storage.</summary>
    void Save();
}

/// <summary>Protected storage for the one remembered secret; never written in plain text.</summary>
public interface ICredentialStore
{
    string? Get(string key);
    void Set(string key, string secret);
    void Delete(string key);
}
