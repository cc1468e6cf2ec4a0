using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging.Abstractions;
using Tenrank.Server.Matches;
using Tenrank.Server.Storage;

namespace Tenrank.Server.Tests;

/// <summary>The writer keeps every storable change even when the batch it lands in holds one the store refuses.</summary>
public sealed class MatchWriterTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("tenrank-writer-").FullName;
    private readonly SqliteStore _store;

    public MatchWriterTests() => _store = new SqliteStore(Path.Combine(_dir, "writer.db"));

    public void Dispose()
    {
        _store.Dispose();
        SqliteConnection.ClearAllPools();
        Directory.Delete(_dir, recursive: true);
    }

    private static MatchPiece Piece(int seq, string square) => new()
    {
        Seq = seq, Id = $"Pa{seq}", OriginalOwner = "amy", Owner = "amy", Square = square, Skin = "1",
    };

    private static Match NewMatch(long id) => new()
    {
        Id = id, White = "amy", Black = "ben", WhiteRanking = 1000, BlackRanking = 1000, Ranked = true,
        WhiteTime = 600, BlackTime = 600, Pieces = [Piece(0, "01"), Piece(1, "11")],
    };

    [Fact]
    public void A_refused_change_costs_only_itself()
    {
        var gate = new GatedStore(_store);
        using var writer = new MatchWriter(gate, NullLogger.Instance);
        // The first batch holds the writer while the next changes pile up into one batch.
        writer.Enqueue(new MatchStarted(NewMatch(1)));
        Assert.True(gate.Entered.Wait(TestServer.Wait), "the writer never took the first batch");
        writer.Enqueue(new PieceChanged(1, Piece(0, "03")));
        writer.Enqueue(new PieceChanged(99, Piece(0, "05"))); // no such match: the store refuses it
        writer.Enqueue(new TurnChanged(1, "Black", 590, 600));
        writer.Enqueue(new PieceChanged(1, Piece(1, "13")));
        gate.Release.Set();
        writer.Flush(TestServer.Wait);

        Assert.True(gate.Batches.Any(b => b.Count > 1), "the changes were stored in one batch first");
        var m = _store.LoadRunningMatches().Single();
        Assert.Equal((1L, "Black", 590), (m.Id, m.Turn, m.WhiteTime));
        Assert.Equal(["03", "13"], m.Pieces.Select(p => p.Square));
    }

    /// <summary>
    /// The writer sleeps between changes and each one wakes it, however it falls against the
    /// writer's last look at its queue: a lost wake would leave the change, and everyone waiting
    /// for it, unstored until the next one came.
    /// </summary>
    [Fact]
    public async Task Every_change_wakes_a_sleeping_writer()
    {
        using var writer = new MatchWriter(_store, NullLogger.Instance);
        writer.Enqueue(new MatchStarted(NewMatch(1)));
        for (var i = 0; i < 500; i++)
        {
            writer.Enqueue(new PieceChanged(1, Piece(0, $"0{i % 10}")));
            Assert.True(await Within(writer.WhenStored(), TestServer.Wait), $"change {i + 1} was not stored");
        }
        Assert.Equal("09", _store.LoadRunningMatches().Single().Pieces[0].Square);
    }

    [Fact]
    public async Task Closing_does_not_wait_on_a_store_that_no_longer_answers()
    {
        // The store's server is gone from the network: every write hangs for its timeouts.
        var gate = new GatedStore(_store, hold: TimeSpan.FromMinutes(5));
        var logs = new LogCapture();
        var writer = new MatchWriter(gate, logs.CreateLogger("writer"), stopWait: TimeSpan.FromMilliseconds(200));
        try
        {
            writer.Enqueue(new MatchStarted(NewMatch(1)));
            Assert.True(gate.Entered.Wait(TestServer.Wait), "the writer never took the first batch");
            writer.Enqueue(new TurnChanged(1, "Black", 590, 600));
            Assert.True(await Within(Task.Run(writer.Dispose), TestServer.Wait), "closing the writer waited for the store");
            // The start the store hangs on and the turn behind it.
            Assert.Contains(logs.Lines, l => l.Text.Contains("2 match changes not stored", StringComparison.Ordinal));
        }
        finally
        {
            // The writer goes on with what it still holds once the store answers: let it finish
            // before the store and its folder go.
            gate.Release.Set();
            SpinWait.SpinUntil(() => gate.Stored == 2, TestServer.Wait);
        }
    }

    [Fact]
    public async Task Changes_wait_for_a_store_that_cannot_be_reached_and_are_stored_in_order_once_it_is_back()
    {
        var gate = new GatedStore(_store) { Unreachable = true };
        gate.Release.Set();
        using var writer = new MatchWriter(gate, NullLogger.Instance);
        writer.Enqueue(new MatchStarted(NewMatch(1)));
        writer.Enqueue(new PieceChanged(1, Piece(0, "03")));
        var first = writer.WhenStored();
        writer.Enqueue(new PieceChanged(1, Piece(0, "05")));
        writer.Enqueue(new TurnChanged(1, "Black", 590, 600));
        var second = writer.WhenStored();
        Assert.True(SpinWait.SpinUntil(() => gate.Refusals >= 3, TestServer.Wait), "the writer did not try again");
        // Nobody is told a change is stored while the store is away: a cluster's match relays only what is.
        Assert.False(first.IsCompleted || second.IsCompleted);

        gate.Unreachable = false;
        Assert.True(await Within(Task.WhenAll(first, second), TestServer.Wait), "the changes were not stored once the store was back");
        var m = _store.LoadRunningMatches().Single();
        Assert.Equal(("05", "Black", 590), (m.Pieces[0].Square, m.Turn, m.WhiteTime));
    }

    /// <summary>Whether the task ended within the limit (its own failure is thrown).</summary>
    private static async Task<bool> Within(Task task, TimeSpan limit)
    {
        try
        {
            await task.WaitAsync(limit);
            return true;
        }
        catch (TimeoutException)
        {
            return false;
        }
    }

    /// <summary>Passes match changes on to a real store, holding the first batch until released.</summary>
    private sealed class GatedStore(IStore inner, TimeSpan? hold = null) : IStore
    {
        public ManualResetEventSlim Entered { get; } = new();
        public ManualResetEventSlim Release { get; } = new();
        public List<IReadOnlyList<MatchChange>> Batches { get; } = new();
        private int _stored;
        private int _refusals;

        /// <summary>How many changes have reached the real store.</summary>
        public int Stored => Volatile.Read(ref _stored);

        /// <summary>While set, every write fails as when the database's server is down.</summary>
        public volatile bool Unreachable;

        /// <summary>How many writes failed so.</summary>
        public int Refusals => Volatile.Read(ref _refusals);

        public void Apply(IReadOnlyList<MatchChange> changes)
        {
            if (Unreachable)
            {
                Interlocked.Increment(ref _refusals);
                throw new StoreUnavailableException("down", new IOException("connection refused"));
            }
            lock (Batches) Batches.Add(changes.ToList());
            Entered.Set();
            Release.Wait(hold ?? TestServer.Wait);
            inner.Apply(changes);
            Interlocked.Add(ref _stored, changes.Count);
        }

        public AccountRecord? FindAccount(string username) => throw new NotSupportedException();
        public AccountRecord? FindAccountByEmail(string email) => throw new NotSupportedException();
        public CreateAccountResult CreateAccount(AccountRecord account, IReadOnlyList<string> firstArmy) => throw new NotSupportedException();
        public void UpdatePasswordHash(string username, string passwordHash) => throw new NotSupportedException();
        public void SetSelectedArmy(string username, byte slot) => throw new NotSupportedException();
        public IReadOnlyList<string> GetFriends(string username) => throw new NotSupportedException();
        public bool AreFriends(string a, string b) => throw new NotSupportedException();
        public void AddFriendship(string a, string b) => throw new NotSupportedException();
        public bool RemoveFriendship(string a, string b) => throw new NotSupportedException();
        public bool AddFriendRequest(string from, string to) => throw new NotSupportedException();
        public bool HasFriendRequest(string from, string to) => throw new NotSupportedException();
        public bool RemoveFriendRequest(string from, string to) => throw new NotSupportedException();
        public IReadOnlyList<string> GetFriendRequests(string to) => throw new NotSupportedException();
        public void AddChatLine(ChatLine line) => throw new NotSupportedException();
        public IReadOnlyList<ChatLine> GetConversation(string a, string b, int limit) => throw new NotSupportedException();
        public IReadOnlyList<string> GetConversationPartners(string username) => throw new NotSupportedException();
        public IReadOnlyList<string>? GetArmy(string username, byte slot) => throw new NotSupportedException();
        public IReadOnlyList<byte> GetArmySlots(string username) => throw new NotSupportedException();
        public void SaveArmy(string username, byte slot, IReadOnlyList<string> pieces) => throw new NotSupportedException();
        public bool DeleteArmy(string username, byte slot) => throw new NotSupportedException();
        public long ReserveMatchId() => throw new NotSupportedException();
        public DateTimeOffset? LastAlive() => throw new NotSupportedException();
        public IReadOnlyList<Match> LoadRunningMatches() => throw new NotSupportedException();
        public void Dispose() { }
    }
}
