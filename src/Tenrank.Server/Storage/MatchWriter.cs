using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;

namespace Tenrank.Server.Storage;

/// <summary>
/// Writes match changes on its own thread, in order, batching whatever has piled up into one
/// transaction, so the relays of the network loop never wait for the disk.
/// </summary>
/// <remarks>
/// The queue is handed over without a semaphore: a busy loop enqueues a change per move, and a
/// blocking collection signalled (and its taker spun) once per change. The writer is woken only
/// when it sleeps, and while it is busy (its last batch held <see cref="GatherAfter"/> changes or
/// more) a batch it wakes for gathers for <see cref="GatherFor"/> first, so that under load it
/// commits a few hundred times a second instead of once or twice per move. A quiet writer stores
/// at once: a cluster's match relays only what is stored.
/// </remarks>
public sealed class MatchWriter : IDisposable
{
    /// <summary>How long a batch gathers after the writer wakes: the most a change waits for its turn.</summary>
    public static readonly TimeSpan GatherFor = TimeSpan.FromMilliseconds(2);

    /// <summary>A batch this large says the writer is busy: the next one gathers.</summary>
    public const int GatherAfter = 32;

    private readonly IStore _store;
    private readonly ILogger _log;
    private readonly ConcurrentQueue<object> _queue = new();
    private readonly AutoResetEvent _wake = new(false);
    // Enqueue and Dispose agree under it on whether the writer still takes changes.
    private readonly object _gate = new();
    private volatile bool _closed;
    // The writer is (about to be) asleep: only then is an enqueue's signal worth its cost.
    private int _idle;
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

    /// <exception cref="InvalidOperationException">the writer is disposed</exception>
    public void Enqueue(MatchChange change) => Add(change);

    private void Add(object item)
    {
        lock (_gate)
        {
            if (_closed) throw new InvalidOperationException("The match writer is closed");
            _queue.Enqueue(item);
        }
        if (Interlocked.CompareExchange(ref _idle, 0, 0) != 0) _wake.Set();
    }

    /// <summary>Returns when everything enqueued before the call is stored.</summary>
    public void Flush(TimeSpan timeout)
    {
        // Not disposed here: after a timeout the writer may still set it.
        var done = new ManualResetEventSlim();
        try
        {
            Add(done);
        }
        catch (InvalidOperationException)
        {
            return; // already closed: nothing more will be written
        }
        if (!done.Wait(timeout)) _log.LogWarning("Match writes still pending after {Timeout}", timeout);
    }

    /// <summary>
    /// Completes once everything enqueued before the call is stored (a change the store refused is
    /// logged, as always), without holding a thread while it waits. While the store cannot be
    /// reached it does not complete: nothing is reported stored that is not.
    /// </summary>
    public Task WhenStored()
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        try
        {
            Add(done);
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
        var busy = false;
        while (true)
        {
            if (_queue.IsEmpty)
            {
                // Closed under the gate after the last enqueue, so an empty queue then stays empty.
                if (_closed && _queue.IsEmpty) return;
                Interlocked.Exchange(ref _idle, 1);
                if (_queue.IsEmpty && !_closed) _wake.WaitOne();
                Volatile.Write(ref _idle, 0);
                if (busy && !_closed) Thread.Sleep(GatherFor);
                continue;
            }
            while (batch.Count < 4096 && _queue.TryDequeue(out var item)) Take(item, batch, waiters);
            busy = batch.Count >= GatherAfter;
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
            ApplyOnceReachable(batch);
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
                ApplyOnceReachable([change]);
            }
            catch (Exception e)
            {
                _log.LogError(e, "Storing a match change failed: {Change} of match {Match}", change.GetType().Name, change.MatchId);
            }
        }
    }

    /// <summary>The longest pause between tries while the store cannot be reached.</summary>
    public static readonly TimeSpan RetryAtMost = TimeSpan.FromSeconds(1);

    // Changes taken from the queue and not yet stored: counted as lost if a stop gives up on them.
    private int _inHand;

    /// <summary>
    /// Applies the changes, trying again, in order and for as long as the process lives, while the
    /// store cannot be reached: its server coming back must find every change, none skipped.
    /// </summary>
    private void ApplyOnceReachable(IReadOnlyList<MatchChange> changes)
    {
        var pause = TimeSpan.FromMilliseconds(50);
        Volatile.Write(ref _inHand, changes.Count);
        try
        {
            for (var attempt = 1; ; attempt++)
            {
                try
                {
                    _store.Apply(changes);
                    if (attempt > 1) _log.LogWarning("The store is back: {Count} match changes stored after {Attempts} tries", changes.Count, attempt);
                    return;
                }
                catch (StoreUnavailableException e)
                {
                    if (attempt == 1) _log.LogError(e, "The store cannot be reached; {Count} match changes wait for it", changes.Count);
                }
                Thread.Sleep(pause);
                pause = TimeSpan.FromTicks(Math.Min(pause.Ticks * 2, RetryAtMost.Ticks));
            }
        }
        finally
        {
            Volatile.Write(ref _inHand, 0);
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
        lock (_gate) _closed = true;
        _wake.Set();
        if (_thread.Join(_stopWait)) return;
        // The writer goes on trying while the process lives; its queue and wait handle stay for it
        // (the handle is left to the finalizer: an enqueue that passed the gate just before may still signal it).
        _log.LogError("{Count} match changes not stored: the store did not take them within {Wait}", _queue.Count(i => i is MatchChange) + Volatile.Read(ref _inHand), _stopWait);
    }
}
