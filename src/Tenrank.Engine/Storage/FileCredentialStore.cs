using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Tenrank.Engine.Storage;

/// <summary>
/// The protected store for the remembered password. Each secret is sealed with AES-GCM under a
/// random 256-bit key kept in its own file that only the user may read (mode 0600); the sealed
/// entries live in a second owner-only file. No file ever holds a secret in clear. A key file that
/// is lost or damaged makes the old entries unreadable: they read as absent and are dropped.
/// </summary>
public sealed class FileCredentialStore : ICredentialStore
{
    public const string KeyFileName = "credentials.key";
    public const string StoreFileName = "credentials.json";

    private const int KeySize = 32;
    private const int NonceSize = 12; // AesGcm.NonceByteSizes.MaxSize
    private const int TagSize = 16;   // AesGcm.TagByteSizes.MaxSize
    private static readonly byte[] Purpose = Encoding.UTF8.GetBytes("tenrank-credential-v1:");

    private readonly string _keyPath;
    private readonly string _storePath;
    private readonly Dictionary<string, byte[]> _sealed = new(StringComparer.Ordinal);
    private byte[]? _key;

    public FileCredentialStore(string? directory = null)
    {
        var dir = directory ?? Paths.ConfigDirectory();
        _keyPath = Path.Combine(dir, KeyFileName);
        _storePath = Path.Combine(dir, StoreFileName);
        LoadEntries();
    }

    public string? Get(string key)
    {
        if (!_sealed.TryGetValue(key, out var box)) return null;
        var k = ReadKey(create: false);
        if (k is null || box.Length < NonceSize + TagSize) return Drop(key, "no key for it");
        var nonce = box.AsSpan(0, NonceSize);
        var tag = box.AsSpan(NonceSize, TagSize);
        var cipher = box.AsSpan(NonceSize + TagSize);
        var plain = new byte[cipher.Length];
        try
        {
            using var aes = new AesGcm(k, TagSize);
            aes.Decrypt(nonce, cipher, tag, plain, AssociatedData(key));
            return Encoding.UTF8.GetString(plain);
        }
        catch (CryptographicException)
        {
            return Drop(key, "it does not open with the current key");
        }
        finally
        {
            CryptographicOperations.ZeroMemory(plain);
        }
    }

    public void Set(string key, string secret)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(secret);
        var k = ReadKey(create: true)!;
        var plain = Encoding.UTF8.GetBytes(secret);
        var box = new byte[NonceSize + TagSize + plain.Length];
        try
        {
            RandomNumberGenerator.Fill(box.AsSpan(0, NonceSize));
            using var aes = new AesGcm(k, TagSize);
            aes.Encrypt(box.AsSpan(0, NonceSize), plain, box.AsSpan(NonceSize + TagSize), box.AsSpan(NonceSize, TagSize), AssociatedData(key));
        }
        finally
        {
            CryptographicOperations.ZeroMemory(plain);
        }
        _sealed[key] = box;
        WriteEntries();
    }

    public void Delete(string key)
    {
        if (_sealed.Remove(key)) WriteEntries();
    }

    // The entry's name is bound into the seal, so a sealed value cannot be moved to another name.
    private static byte[] AssociatedData(string key) => [.. Purpose, .. Encoding.UTF8.GetBytes(key)];

    private string? Drop(string key, string why)
    {
        Log.Write($"credentials: dropping '{key}': {why}");
        _sealed.Remove(key);
        WriteEntries();
        return null;
    }

    private byte[]? ReadKey(bool create)
    {
        if (_key is not null) return _key;
        try
        {
            if (File.Exists(_keyPath))
            {
                AtomicFile.MakeOwnerOnly(_keyPath);
                var bytes = File.ReadAllBytes(_keyPath);
                if (bytes.Length == KeySize) return _key = bytes;
                Log.Write($"credentials: {_keyPath} is damaged; a new key replaces it");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Write($"credentials: cannot read {_keyPath}: {e.Message}");
            if (!create) return null;
        }
        if (!create) return null;
        var key = RandomNumberGenerator.GetBytes(KeySize);
        AtomicFile.Write(_keyPath, key, ownerOnly: true);
        // Entries sealed under a lost key can never open again.
        if (_sealed.Count > 0)
        {
            _sealed.Clear();
            WriteEntries();
        }
        return _key = key;
    }

    private void LoadEntries()
    {
        try
        {
            if (!File.Exists(_storePath)) return;
            AtomicFile.MakeOwnerOnly(_storePath);
            using var doc = JsonDocument.Parse(File.ReadAllBytes(_storePath));
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("not an object");
            foreach (var p in doc.RootElement.EnumerateObject())
                if (p.Value.ValueKind == JsonValueKind.String && p.Value.TryGetBytesFromBase64(out var box))
                    _sealed[p.Name] = box;
        }
        // InvalidOperationException: a name with a lone surrogate escape, which cannot be read as text.
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidOperationException)
        {
            Log.Write($"credentials: cannot read {_storePath}: {e.Message}; starting empty");
            _sealed.Clear();
        }
    }

    private void WriteEntries()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            foreach (var (name, box) in _sealed.OrderBy(kv => kv.Key, StringComparer.Ordinal)) w.WriteBase64String(name, box);
            w.WriteEndObject();
        }
        try
        {
            AtomicFile.Write(_storePath, ms.ToArray(), ownerOnly: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Write($"credentials: cannot write {_storePath}: {e.Message}");
        }
    }
}
