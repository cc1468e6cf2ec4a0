namespace Tenrank.Server.Limits;

/// <summary>
/// Counts events per key (an account name, an address) and remembers a time before which the key
/// is held back. A key is forgotten once its window has passed: counted from its last event
/// (failures, which a quiet spell forgives) or from its first (a quota per period). The table is
/// bounded: when it is full the forgotten keys go first, then the one with the fewest events, so
/// a flood of new keys cannot grow memory nor easily push out a key that is being held back.
/// </summary>
internal sealed class KeyedCounter(int capacity, TimeSpan window, bool fromFirst)
{
    private sealed class Entry
    {
        public int Count;
        public DateTimeOffset First;
        public DateTimeOffset Last;
        public DateTimeOffset NotBefore;
    }

    private readonly Dictionary<string, Entry> _entries = new(StringComparer.Ordinal);

    public int Keys => _entries.Count;

    public int Count(string key, DateTimeOffset now) => Live(key, now)?.Count ?? 0;

    /// <summary>The time before which the key is held back (the past when it is not).</summary>
    public DateTimeOffset NotBefore(string key, DateTimeOffset now) => Live(key, now)?.NotBefore ?? default;

    /// <summary>Counts one event; <paramref name="holdFor"/> turns the new count into how long the key is held back.</summary>
    public int Add(string key, DateTimeOffset now, Func<int, TimeSpan>? holdFor = null)
    {
        var e = Live(key, now);
        if (e is null)
        {
            if (_entries.Count >= capacity) MakeRoom(now);
            e = new Entry { First = now };
            _entries[key] = e;
        }
        e.Count++;
        e.Last = now;
        if (holdFor is not null) e.NotBefore = now + holdFor(e.Count);
        return e.Count;
    }

    public void Forget(string key) => _entries.Remove(key);

    /// <summary>Drops the keys whose window has passed.</summary>
    public void Purge(DateTimeOffset now)
    {
        List<string>? gone = null;
        foreach (var (key, e) in _entries)
            if (Forgotten(e, now)) (gone ??= new()).Add(key);
        if (gone is not null) foreach (var key in gone) _entries.Remove(key);
    }

    private Entry? Live(string key, DateTimeOffset now)
    {
        if (!_entries.TryGetValue(key, out var e)) return null;
        if (!Forgotten(e, now)) return e;
        _entries.Remove(key);
        return null;
    }

    private bool Forgotten(Entry e, DateTimeOffset now) =>
        now - (fromFirst ? e.First : e.Last) >= window && now >= e.NotBefore;

    private void MakeRoom(DateTimeOffset now)
    {
        Purge(now);
        if (_entries.Count < capacity) return;
        string? weakest = null;
        Entry? w = null;
        foreach (var (key, e) in _entries)
            if (w is null || e.Count < w.Count || (e.Count == w.Count && e.Last < w.Last)) (weakest, w) = (key, e);
        _entries.Remove(weakest!);
    }
}
