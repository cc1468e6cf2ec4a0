namespace Tenrank.Rules;

/// <summary>A reusable list of actions that the rules fill. Clear it and pass it again: once it
/// has grown to a position's needs, listing actions allocates nothing.</summary>
public sealed class ActionBuffer
{
    private Action[] items;

    public ActionBuffer(int capacity = 256) => items = new Action[Math.Max(capacity, 8)];

    public int Count { get; private set; }

    public ref readonly Action this[int index] => ref items[index];

    public ReadOnlySpan<Action> AsSpan() => items.AsSpan(0, Count);

    public void Clear() => Count = 0;

    public void Add(in Action action)
    {
        if (Count == items.Length) Array.Resize(ref items, items.Length * 2);
        items[Count++] = action;
    }

    /// <summary>Drops the actions from <paramref name="start"/> on that are not of <paramref name="type"/>.</summary>
    internal void KeepOnly(int start, ActionType type)
    {
        var w = start;
        for (var i = start; i < Count; i++)
            if (items[i].Type == type) items[w++] = items[i];
        Count = w;
    }

    internal bool Any(int start, ActionType type)
    {
        for (var i = start; i < Count; i++)
            if (items[i].Type == type) return true;
        return false;
    }

    internal void Truncate(int count) => Count = count;
}
