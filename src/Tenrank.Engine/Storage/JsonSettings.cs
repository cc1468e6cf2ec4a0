/*
 * Keeps settings in an ordinal dictionary that mirrors one JSON object file. The constructor fills
 * it once through Load; after that reads are answered from memory and the file is not read again.
 * SetString and SetInt go through Put, which, like Delete, marks the store dirty and calls Save,
 * where Serialise produces the whole file for AtomicFile to swap in. A failed read or write is
 * logged rather than thrown when it is an I/O or access error, so the values in memory stay
 * usable.
 */
using System.Globalization;
using System.Text.Json;

namespace Tenrank.Engine.Storage;

/// <summary>
/// Stored settings in a small JSON object file (by default settings.json in the user's config
/// folder): strings as JSON strings, integers as numbers. Every change is written at once, atomically,
/// so a crash never loses or corrupts what was set. A file that cannot be read as settings is kept
/// beside it as settings.json.bad and the store starts empty.
/// </summary>
public sealed class JsonSettings : ISettings
{
    public const string FileName = "settings.json";

    private readonly Dictionary<string, Entry> _values = new(StringComparer.Ordinal);
    /// <summary>
    /// True while memory holds a change not yet written. Save clears it only after the write
    /// succeeds, so a failed write leaves it set and a later Save tries again. Load leaves it
    /// false, so opening a store writes nothing.
    /// </summary>
    private bool _dirty;

    public JsonSettings(string? directory = null)
    {
        FilePath = Path.Combine(directory ?? Paths.ConfigDirectory(), FileName);
        Load();
    }

    public string FilePath { get; }

    public bool HasKey(string key) => _values.ContainsKey(key);

    public string? GetString(string key) => _values.TryGetValue(key, out var e) ? e.Text : null;

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Put(key, new Entry(value, IsNumber: false));
    }

    /// <summary>
    /// Parses the stored text whichever setter wrote it: "42" set as a string reads as 42, while
    /// "4.2", "abc" or a missing key gives the fallback.
    /// </summary>
    public int GetInt(string key, int fallback = 0) =>
        _values.TryGetValue(key, out var e) && int.TryParse(e.Text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i)
            ? i : fallback;

    public void SetInt(string key, int value) => Put(key, new Entry(value.ToString(CultureInfo.InvariantCulture), IsNumber: true));

    public void Delete(string key)
    {
        if (!_values.Remove(key)) return;
        _dirty = true;
        Save();
    }

    public void Save()
    {
        if (!_dirty) return;
        try
        {
            AtomicFile.Write(FilePath, Serialise(), ownerOnly: false);
            _dirty = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Settings stay in memory; the next change tries again.
            Log.Write($"settings: cannot write {FilePath}: {e.Message}");
        }
    }

    private void Put(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        // Entry compares by value, text and kind together: setting 5 over 5 skips the disk, but
        // the number 5 over the string "5" is a change and is written.
        if (_values.TryGetValue(key, out var old) && old == entry) return;
        _values[key] = entry;
        _dirty = true;
        Save();
    }

    private void Load()
    {
        byte[] bytes;
        try
        {
            if (!File.Exists(FilePath)) return;
            bytes = File.ReadAllBytes(FilePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Write($"settings: cannot read {FilePath}: {e.Message}");
            return;
        }
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("the settings file is not a JSON object");
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                switch (p.Value.ValueKind)
                {
                    case JsonValueKind.String:
                        _values[p.Name] = new Entry(p.Value.GetString()!, IsNumber: false);
                        break;
                    // Only numbers that fit an int are kept; 2.5 or 3000000000 falls to the
                    // default case and is logged. A name that occurs twice keeps its last usable
                    // value.
                    case JsonValueKind.Number when p.Value.TryGetInt32(out var i):
                        _values[p.Name] = new Entry(i.ToString(CultureInfo.InvariantCulture), IsNumber: true);
                        break;
                    default:
                        Log.Write($"settings: ignoring '{p.Name}' ({p.Value.ValueKind})");
                        break;
                }
            }
        }
        // A lone surrogate escape parses but cannot be read as text: as damaged as broken JSON.
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            // Entries read before the failure are already in the dictionary, so they are cleared
            // to avoid a half-loaded store.
            _values.Clear();
            var bad = FilePath + ".bad";
            Log.Write($"settings: {FilePath} is unreadable ({e.Message}); kept as {bad}, starting empty");
            try { File.Copy(FilePath, bad, overwrite: true); }
            catch (Exception copy) when (copy is IOException or UnauthorizedAccessException)
            {
                Log.Write($"settings: cannot keep {bad}: {copy.Message}");
            }
        }
    }

    private byte[] Serialise()
    {
        using var ms = new MemoryStream();
        // The writer must be disposed before the newline is added, since disposing flushes its
        // buffered JSON into the stream.
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            // Sorted by ordinal key, so equal contents give equal bytes whatever order they were
            // set in.
            foreach (var (key, e) in _values.OrderBy(kv => kv.Key, StringComparer.Ordinal))
            {
                // The parse cannot fail: number entries come only from SetInt and from Load's int
                // check, both formatted with the invariant culture.
                if (e.IsNumber) w.WriteNumber(key, int.Parse(e.Text, CultureInfo.InvariantCulture));
                else w.WriteString(key, e.Text);
            }
            w.WriteEndObject();
        }
        ms.WriteByte((byte)'\n');
        return ms.ToArray();
    }

    private readonly record struct Entry(string Text, bool IsNumber);
}
