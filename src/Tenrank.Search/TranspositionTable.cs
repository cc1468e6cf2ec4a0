namespace Tenrank.Search;

/// <summary>What a search learnt of a position: the score, how deep it looked, whether the score
/// is exact or a bound, and the best action's index in the position's action list.</summary>
internal enum Bound : byte { Exact, Lower, Upper }

/// <summary>A fixed-size table of positions already searched, replaced by depth.</summary>
internal sealed class TranspositionTable
{
    private struct Entry
    {
        public ulong Key;
        public int Score;
        public short Best;
        public sbyte Depth;
        public Bound Bound;
    }

    private readonly Entry[] _entries;
    private readonly int _mask;

    public TranspositionTable(int log2Size = 18)
    {
        _entries = new Entry[1 << log2Size];
        _mask = (1 << log2Size) - 1;
    }

    public void Clear() => Array.Clear(_entries);

    public bool TryGet(ulong key, out int score, out int depth, out Bound bound, out int best)
    {
        ref var e = ref _entries[(int)key & _mask];
        if (e.Key == key && e.Depth >= 0)
        {
            (score, depth, bound, best) = (e.Score, e.Depth, e.Bound, e.Best);
            return true;
        }
        (score, depth, bound, best) = (0, -1, Bound.Exact, -1);
        return false;
    }

    public void Store(ulong key, int score, int depth, Bound bound, int best)
    {
        ref var e = ref _entries[(int)key & _mask];
        if (e.Key != key && e.Depth > depth + 2) return; // keep the deeper work of another position
        e = new Entry { Key = key, Score = score, Depth = (sbyte)Math.Clamp(depth, 0, 100), Bound = bound, Best = (short)best };
    }
}
