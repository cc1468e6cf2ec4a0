using Tenrank.Protocol;
using Tenrank.Protocol.Wire;

namespace Tenrank.Frames;

/// <summary>
/// Decodes mutated frames and checks what must hold for every one of them: only a decoding failure
/// may come out of the reader, and no decode allocates more than <see cref="AllocationBound"/>.
/// </summary>
internal sealed class Fuzzer(int seed)
{
    /// <summary>Per decode: item slots, list items, strings, objects and the failure's own exception, with room to spare.</summary>
    public const long AllocationBound = 128 * 1024;

    private readonly List<byte[]> _corpus = FrameCorpus.Build();
    private readonly FrameMutator _mutator = new(seed);
    private readonly Random _pick = new(seed ^ 0x5eed);

    public long Runs { get; private set; }
    public long Decoded { get; private set; }
    public long MaxAllocated { get; private set; }

    /// <summary>The first violation, if any: what was done and the stream that did it.</summary>
    public (string What, byte[] Stream)? Violation { get; private set; }

    public bool Run(long iterations, TimeSpan? budget = null)
    {
        // the reader keeps its scratch tables per thread; let them reach their size first
        foreach (var s in _corpus) Frame.Decode(s);
        var until = budget is { } b ? DateTime.UtcNow + b : DateTime.MaxValue;
        for (long i = 0; i < iterations && DateTime.UtcNow < until; i++)
        {
            var (stream, what) = _mutator.Mutate(_corpus[_pick.Next(_corpus.Count)]);
            if (!Check(stream, what)) return false;
        }
        return true;
    }

    public bool Check(byte[] stream, string what)
    {
        Runs++;
        long before = GC.GetAllocatedBytesForCurrentThread();
        try
        {
            Frame.Decode(stream);
            Decoded++;
        }
        catch (DecodeException)
        {
        }
        catch (Exception e)
        {
            Violation = ($"{what}: {e.GetType().Name}: {e.Message}", stream);
            return false;
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        MaxAllocated = Math.Max(MaxAllocated, allocated);
        if (allocated > AllocationBound)
        {
            Violation = ($"{what}: allocated {allocated} bytes", stream);
            return false;
        }
        return true;
    }
}
