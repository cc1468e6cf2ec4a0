using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;

namespace Tenrank.Server.Storage;

/// <summary>
/// Writes match changes on its own thread, in order, batching whatever has piled up into one
/// transaction, so the relays of the network loop never wait for the disk.
/// </summary>
public sealed class MatchWriter : IDisposable
{
    private readonly IStore _store;
    private readonly ILogger _log;
    private readonly BlockingCollection<object> _queue = new();
    private readonly Thread _thread;
    private bool _disposed;

    public MatchWriter(IStore store, ILogger log)
    {
        _store = store;
        _log = log;
        _thread = new Thread(Run) { IsBackground = true, Name = "tenrank-match-writer" };
        _thread.Start();
    }

    public void Enqueue(MatchChange change) => _queue.Add(change);

    /// <summary>Returns when everything enqueued before the call is stored.</summary>
    public void Flush(TimeSpan timeout)
    {
        // Not disposed here: after a timeout the writer may still set it.
        var done = new ManualResetEventSlim();
        try
        {
            _queue.Add(done);
        }
        catch (InvalidOperationException)
        {
            return; // already closed: nothing more will be written
        }
        if (!done.Wait(timeout)) _log.LogWarning("Match writes still pending after {Timeout}", timeout);
    }

    private void Run()
    {
        var batch = new List<MatchChange>();
        var waiters = new List<ManualResetEventSlim>();
        foreach (var first in _queue.GetConsumingEnumerable())
        {
            Take(first, batch, waiters);
            while (batch.Count < 4096 && _queue.TryTake(out var more)) Take(more, batch, waiters);
            if (batch.Count > 0)
            {
                try
                {
                    _store.Apply(batch);
                }
                catch (Exception e)
                {
                    _log.LogError(e, "Storing {Count} match changes failed", batch.Count);
                }
                batch.Clear();
            }
            foreach (var w in waiters) w.Set();
            waiters.Clear();
        }
    }

    private static void Take(object item, List<MatchChange> batch, List<ManualResetEventSlim> waiters)
    {
        if (item is MatchChange c) batch.Add(c);
        else waiters.Add((ManualResetEventSlim)item);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _queue.CompleteAdding();
        _thread.Join();
        _queue.Dispose();
    }
}
