namespace Tenrank.Rules;

/// <summary>A reusable list of the events of one action, filled by <see cref="Rules.Apply"/>.</summary>
public sealed class EventList
{
    private Event[] items;

    public EventList(int capacity = 64) => items = new Event[Math.Max(capacity, 8)];

    public int Count { get; private set; }

    public ref readonly Event this[int index] => ref items[index];

    public ReadOnlySpan<Event> AsSpan() => items.AsSpan(0, Count);

    public void Clear() => Count = 0;

    internal void Add(in Event e)
    {
        if (Count == items.Length) Array.Resize(ref items, items.Length * 2);
        items[Count++] = e;
    }
}
