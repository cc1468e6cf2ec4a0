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
    private readonly TimeSpan _stopWait;
    private bool _disposed;

    /// <summary>How long closing waits for what is still queued: a store that no longer answers (its
    /// server gone from the network) takes its timeouts for every change, and must not hold a stop.</summary>
    public static readonly TimeSpan DefaultStopWait = TimeSpan.FromSeconds(5);

    public MatchWriter(IStore store, ILogger log, TimeSpan? stopWait = null)
    {
        _store = store;
        _log = log;
        _stopWait = stopWait ?? DefaultStopWait;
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

    /// <summary>
    /// Completes once everything enqueued before the call is stored (a change the store refused is
    /// logged, as always), without holding a thread while it waits.
    /// </summary>
    public Task WhenStored()
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        try
        {
            _queue.Add(done);
        }
        catch (InvalidOperationException)
        {
            done.SetResult(); // already closed: nothing more will be written
        }
        return done.Task;
    }

    private void Run()
    {
        var batch = new List<MatchChange>();
        var waiters = new List<object>();
        foreach (var first in _queue.GetConsumingEnumerable())
        {
            Take(first, batch, waiters);
            while (batch.Count < 4096 && _queue.TryTake(out var more)) Take(more, batch, waiters);
            if (batch.Count > 0)
            {
                Store(batch);
                batch.Clear();
            }
            foreach (var w in waiters)
                if (w is TaskCompletionSource t) t.TrySetResult();
                else ((ManualResetEventSlim)w).Set();
            waiters.Clear();
        }
    }

    /// <summary>
    /// One transaction for the batch; if it fails, each change on its own, so that one change the
    /// store refuses (say a piece of a match whose start was never stored) costs only itself and
    /// not the other matches' changes that happened to share its batch.
    /// </summary>
    private void Store(List<MatchChange> batch)
    {
        try
        {
            _store.Apply(batch);
            return;
        }
        catch (Exception e) when (batch.Count > 1)
        {
            _log.LogWarning(e, "Storing {Count} match changes together failed; storing them one by one", batch.Count);
        }
        catch (Exception e)
        {
            _log.LogError(e, "Storing a match change failed: {Change}", batch[0].GetType().Name);
            return;
        }
        foreach (var change in batch)
        {
            try
            {
                _store.Apply([change]);
            }
            catch (Exception e)
            {
                _log.LogError(e, "Storing a match change failed: {Change} of match {Match}", change.GetType().Name, change.MatchId);
            }
        }
    }

    private static void Take(object item, List<MatchChange> batch, List<object> waiters)
    {
        if (item is MatchChange c) batch.Add(c);
        else waiters.Add(item);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _queue.CompleteAdding();
        if (_thread.Join(_stopWait))
        {
            _queue.Dispose();
            return;
        }
        // The writer goes on trying while the process lives; its queue stays for it.
        _log.LogError("{Count} match changes not stored: the store did not take them within {Wait}", _queue.Count, _stopWait);
    }
}
