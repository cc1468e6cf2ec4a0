/*
 * Runs one set of expectations of IStore against SQLite and PostgreSQL, with a few tests for
 * PostgreSQL alone about several server nodes sharing a database. A theory receives the kind as a
 * string, and Empty turns it into a fresh database wrapped in a Place. Tests that need one store
 * call Open; tests about restarts or several nodes keep the Place and call Reopen repeatedly on
 * the same data. What must be undone goes into _cleanup in order of creation, and Dispose, which
 * xUnit calls after each test case, undoes it backwards.
 */
using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;
using Tenrank.Server.Matches;
using Tenrank.Server.Storage;

namespace Tenrank.Server.Tests;

/// <summary>What the server needs of a store, asked of SQLite and of PostgreSQL alike.</summary>
public sealed class StoreContractTests : IDisposable
{
    /// <summary>
    /// Filled in order of creation: first the directory or database, then the Place whose stores
    /// use it.
    /// </summary>
    private readonly List<IDisposable> _cleanup = [];

    public void Dispose()
    {
        // Backwards, so that the stores close before their directory is deleted or their database
        // dropped.
        for (var i = _cleanup.Count - 1; i >= 0; i--) _cleanup[i].Dispose();
    }

    /// <summary>An empty database of the kind; <see cref="Reopen"/> opens another store on it.</summary>
    private sealed class Place(Func<IStore> open, string? connectionString = null) : IDisposable
    {
        /// <summary>
        /// Null for SQLite; set for PostgreSQL, so that a test can reach the database without going
        /// through a store.
        /// </summary>
        public string? ConnectionString { get; } = connectionString;

        private readonly List<IStore> _open = [];
        /// <summary>
        /// Builds a new store on the same data and remembers it for disposal. A test may also close
        /// the store itself with using, so a store's Dispose must bear a second call. If the
        /// constructor throws, nothing is remembered.
        /// </summary>
        public IStore Reopen()
        {
            var s = open();
            _open.Add(s);
            return s;
        }
        public void Dispose()
        {
            foreach (var s in _open) s.Dispose();
        }
    }

    /// <summary>
    /// Makes the place but opens no store, so the first Reopen is what meets an empty database. Any
    /// kind other than "sqlite" is taken as PostgreSQL.
    /// </summary>
    private Place Empty(string kind)
    {
        Place place;
        if (kind == "sqlite")
        {
            var dir = Directory.CreateTempSubdirectory("tenrank-store-").FullName;
            _cleanup.Add(new Cleanup(() =>
            {
                // Pooled connections keep the database file open after the store is closed, and on
                // Windows an open file cannot be deleted.
                SqliteConnection.ClearAllPools();
                Directory.Delete(dir, recursive: true);
            }));
            place = new Place(() => new SqliteStore(Path.Combine(dir, "t.db")));
        }
        else
        {
            var db = TestPostgres.CreateDatabase();
            // Registered before the place, so that it is dropped after the place has closed its
            // stores.
            _cleanup.Add(db);
            place = new Place(() => new PostgresStore(db.ConnectionString), db.ConnectionString);
        }
        _cleanup.Add(place);
        return place;
    }

    /// <summary>
    /// For tests that need one store only; the place stays reachable through _cleanup, which closes
    /// the store.
    /// </summary>
    private IStore Open(string kind) => Empty(kind).Reopen();

    private sealed class Cleanup(Action action) : IDisposable
    {
        public void Dispose() => action();
    }

    /// <summary>
    /// A new player's record: ranking 1000, the other numbers 0, the last being the selected army
    /// slot. The hash is never checked here, so any text will do.
    /// </summary>
    private static AccountRecord Account(string name, string? email = null) => new(name, email, "hash", 1000, 0, 0, 0);

    [Theory, InlineData("sqlite"), PostgresData]
    public void Accounts_are_unique_by_name_and_email_and_get_a_first_army(string kind)
    {
        var s = Open(kind);
        Assert.Equal(CreateAccountResult.Created, s.CreateAccount(Account("amy", "a@b.cd"), ["Ki 00 1"]));
        // Name and email are varied one at a time, so each refusal can have one cause only: first
        // amy with a fresh email, then ben with amy's email.
        Assert.Equal(CreateAccountResult.UsernameTaken, s.CreateAccount(Account("amy", "x@b.cd"), ["Ki 00 1"]));
        Assert.Equal(CreateAccountResult.EmailTaken, s.CreateAccount(Account("ben", "a@b.cd"), ["Ki 00 1"]));
        // Neither cat nor dan has an email: a missing email must not count as a duplicate of
        // another missing one.
        Assert.Equal(CreateAccountResult.Created, s.CreateAccount(Account("cat"), ["Ki 00 1"]));
        Assert.Equal(CreateAccountResult.Created, s.CreateAccount(Account("dan"), ["Ki 00 1"]));
        // The refused creation must leave no account behind.
        Assert.Null(s.FindAccount("ben"));
        Assert.Equal("amy", s.FindAccountByEmail("a@b.cd")?.Username);
        Assert.Equal(["Ki 00 1"], s.GetArmy("cat", 0));
        // The army given at creation lands in slot 0.
        Assert.Equal([(byte)0], s.GetArmySlots("cat"));
        s.UpdatePasswordHash("cat", "newer");
        s.SetSelectedArmy("cat", 3);
        // Records compare by value, so this also proves that the two updates left the other fields
        // alone.
        Assert.Equal(new AccountRecord("cat", null, "newer", 1000, 0, 0, 3), s.FindAccount("cat"));
    }

    [Theory, InlineData("sqlite"), PostgresData]
    public void Hostile_text_is_stored_as_text(string kind)
    {
        var s = Open(kind);
        s.CreateAccount(Account("amy"), ["Ki 00 1"]);
        s.CreateAccount(Account("ben"), ["Ki 00 1"]);
        s.AddFriendship("amy", "ben");
        const string evil = "'); DROP TABLE accounts; --";
        s.AddChatLine(new ChatLine("amy", "ben", evil, DateTime.UtcNow));
        // Asked with the names the other way round than the line was sent: a conversation covers
        // both directions.
        Assert.Equal(evil, s.GetConversation("ben", "amy", 10).Single().Text);
        Assert.NotNull(s.FindAccount("amy"));
        // Would find amy if the name were pasted into the SQL, since the condition would then hold
        // for every row.
        Assert.Null(s.FindAccount("amy' OR '1'='1"));
    }

    [Theory, InlineData("sqlite"), PostgresData]
    public void Friends_requests_and_conversations(string kind)
    {
        var s = Open(kind);
        foreach (var n in new[] { "amy", "ben", "cat" }) s.CreateAccount(Account(n), ["Ki 00 1"]);
        // The sender comes first, the receiver second. A repeated request returns false and adds
        // nothing, and a request from cat to amy is none from amy to cat.
        Assert.True(s.AddFriendRequest("ben", "amy"));
        Assert.False(s.AddFriendRequest("ben", "amy"));
        Assert.True(s.AddFriendRequest("cat", "amy"));
        Assert.True(s.HasFriendRequest("cat", "amy"));
        Assert.False(s.HasFriendRequest("amy", "cat"));
        Assert.Equal(["ben", "cat"], s.GetFriendRequests("amy"));
        // Becoming friends also uses up ben's pending request: afterwards only cat's is left.
        s.AddFriendship("amy", "ben");
        Assert.True(s.AreFriends("ben", "amy"));
        Assert.Equal(["ben"], s.GetFriends("amy"));
        Assert.Equal(["cat"], s.GetFriendRequests("amy"));
        Assert.True(s.RemoveFriendRequest("cat", "amy"));
        Assert.False(s.RemoveFriendRequest("cat", "amy"));
        Assert.Empty(s.GetFriendRequests("amy"));
        var t0 = new DateTime(2026, 1, 2, 3, 4, 5, DateTimeKind.Utc);
        for (var i = 0; i < 5; i++) s.AddChatLine(new ChatLine(i % 2 == 0 ? "amy" : "ben", i % 2 == 0 ? "ben" : "amy", $"line {i}", t0.AddMinutes(i)));
        s.AddChatLine(new ChatLine("cat", "amy", "hi", t0));
        var last3 = s.GetConversation("amy", "ben", 3);
        Assert.Equal(["line 2", "line 3", "line 4"], last3.Select(l => l.Text));
        Assert.Equal(t0.AddMinutes(4), last3[^1].SentUtc);
        // DateTime equality ignores Kind, so the kind needs a check of its own.
        Assert.Equal(DateTimeKind.Utc, last3[^1].SentUtc.Kind);
        // Cat's only line is from t0 and ben's last from four minutes later. Cat must come first,
        // so neither latest-first nor alphabetical order would pass.
        Assert.Equal(["cat", "ben"], s.GetConversationPartners("amy"));
        // Added as amy and ben, removed as ben and amy: a friendship has no direction. The second
        // removal finds nothing and returns false.
        Assert.True(s.RemoveFriendship("ben", "amy"));
        Assert.False(s.AreFriends("amy", "ben"));
        Assert.False(s.RemoveFriendship("ben", "amy"));
    }

    [Theory, InlineData("sqlite"), PostgresData]
    public void Armies_are_saved_replaced_and_deleted_per_slot(string kind)
    {
        var s = Open(kind);
        s.CreateAccount(Account("amy"), ["Ki 00 1"]);
        s.SaveArmy("amy", 2, ["Ki 40 1", "Pa1 11 2"]);
        // The second save to slot 2 replaces the whole army; were it to add to it, three pieces
        // would come back.
        s.SaveArmy("amy", 2, ["Ki 30 2"]);
        s.SaveArmy("amy", 4, []);
        Assert.Equal(["Ki 30 2"], s.GetArmy("amy", 2));
        // An army saved empty is an empty list and keeps its slot, while a slot never saved gives
        // null.
        Assert.Equal([], s.GetArmy("amy", 4));
        Assert.Null(s.GetArmy("amy", 3));
        Assert.Equal([(byte)0, (byte)2, (byte)4], s.GetArmySlots("amy"));
        Assert.True(s.DeleteArmy("amy", 2));
        Assert.False(s.DeleteArmy("amy", 2));
        Assert.Equal([(byte)0, (byte)4], s.GetArmySlots("amy"));
    }

    [Theory, InlineData("sqlite"), PostgresData]
    public void A_match_record_survives_reopening(string kind)
    {
        var place = Empty(kind);
        // Compose numbers the pieces 0 and 1 for amy and 2 for ben, so the piece spawned below
        // takes 3.
        var pieces = MatchComposer.Compose("amy", ["Ki 40 1", "Pa1 11 1"], "ben", ["Ki 40 2"]);
        var match = new Match
        {
            Id = 7, White = "amy", Black = "ben", WhiteRanking = 1010, BlackRanking = 990, Ranked = true,
            WhiteTime = 600, BlackTime = 600, Pieces = pieces,
        };
        using (var s = place.Reopen())
        {
            s.CreateAccount(Account("amy"), ["Ki 00 1"]);
            s.CreateAccount(Account("ben"), ["Ki 00 1"]);
            // Copies, because the match in the same batch must still hold the starting position
            // when it is stored.
            var moved = pieces[1].Copy();
            moved.Square = "13";
            moved.Cooldown = 2;
            moved.Action = 1;
            var dead = pieces[2].Copy();
            dead.Alive = false;
            var spawned = new MatchPiece { Seq = 3, Id = "Queen417", OriginalOwner = "amy", Owner = "amy", Square = "19", Skin = "1" };
            // The start comes first, as the changes refer to its match. Piece 3 was not in the
            // start, so PieceChanged has to add an unknown piece as well as update a known one.
            s.Apply([new MatchStarted(match), new PieceChanged(7, moved), new PieceChanged(7, dead), new PieceChanged(7, spawned), new TurnChanged(7, "Black", 512, 498)]);
        }
        using (var s = place.Reopen())
        {
            var m = Assert.Single(s.LoadRunningMatches());
            // Turn and clocks must come from TurnChanged: 512 and 498, not the 600 the match
            // started with.
            Assert.Equal(("amy", "ben", 1010, 990, true, "Black", 512, 498), (m.White, m.Black, m.WhiteRanking, m.BlackRanking, m.Ranked, m.Turn, m.WhiteTime, m.BlackTime));
            // Ben's king is dead and filtered out. Amy's pawn shows square 13, cooldown 2 and
            // action 1; the spawned queen follows by its number.
            Assert.Equal(["Ki10 40 1 amy 0 0", "Pa11 13 1 amy 2 1", "Queen417 19 1 amy 0 0"], m.Pieces.Where(p => p.Alive).Select(p => p.ToGameString()));
            // Ending the match and settling the accounts is one change: the flag true adds a win,
            // false a loss, and the ranking is set to the given number, not added to it.
            s.Apply([new MatchEnded(7, MatchStatus.Finished, "ben", [new RankingChange("ben", 1006, true), new RankingChange("amy", 994, false)])]);
            Assert.Empty(s.LoadRunningMatches());
            Assert.Equal((1006, 1, 0), (s.FindAccount("ben")!.Ranking, s.FindAccount("ben")!.Wins, s.FindAccount("ben")!.Losses));
            Assert.Equal((994, 0, 1), (s.FindAccount("amy")!.Ranking, s.FindAccount("amy")!.Wins, s.FindAccount("amy")!.Losses));
        }
    }

    [Theory, InlineData("sqlite"), PostgresData]
    public void Running_matches_load_with_their_own_pieces_in_order(string kind)
    {
        var s = Open(kind);
        // These players have no accounts, so the store must take a match without them.
        Match Make(long id, string w, string b) => new()
        {
            Id = id, White = w, Black = b, WhiteRanking = 1000, BlackRanking = 1000, Ranked = false,
            WhiteTime = 600, BlackTime = 600, Pieces = MatchComposer.Compose(w, ["Ki 40 1", "Pa1 11 1"], b, ["Ki 40 2"]),
        };
        s.Apply([new MatchStarted(Make(3, "amy", "ben")), new MatchStarted(Make(4, "cat", "dan")), new MatchStarted(Make(5, "eve", "fay"))]);
        // An abandoned match has no winner and no ranking changes, yet must stop counting as
        // running. Removing the middle one shows that the pieces of 3 and 5 do not get mixed.
        s.Apply([new MatchEnded(4, MatchStatus.Abandoned, null, [])]);
        var loaded = s.LoadRunningMatches();
        Assert.Equal([3L, 5L], loaded.Select(m => m.Id));
        // Piece numbers start at 0 in every match, so they identify a piece only together with the
        // match id.
        Assert.All(loaded, m => Assert.Equal([0, 1, 2], m.Pieces.Select(p => p.Seq)));
        Assert.Equal(["amy", "amy", "ben"], loaded[0].Pieces.Select(p => p.Owner));
        Assert.Equal(["eve", "eve", "fay"], loaded[1].Pieces.Select(p => p.Owner));
        // One match, by id or by either player, with its own pieces; an ended one is not running.
        Assert.Equal(["eve", "eve", "fay"], s.LoadRunningMatch(5)!.Pieces.Select(p => p.Owner));
        Assert.Equal(5, s.RunningMatchOf("fay")!.Id);
        Assert.Equal(3, s.RunningMatchOf("amy")!.Id);
        Assert.Null(s.LoadRunningMatch(4));
        Assert.Null(s.RunningMatchOf("cat"));
        Assert.Null(s.RunningMatchOf("nobody"));
    }

    [Theory, InlineData("sqlite"), PostgresData]
    public void A_failing_batch_leaves_nothing_behind(string kind)
    {
        var s = Open(kind);
        var match = new Match { Id = 1, White = "amy", Black = "ben", WhiteRanking = 1, BlackRanking = 1, Ranked = false, Pieces = [] };
        // The second start of the same id breaks the primary key: the whole batch rolls back.
        Assert.ThrowsAny<DbException>(() => s.Apply([new MatchStarted(match), new MatchStarted(match)]));
        Assert.Empty(s.LoadRunningMatches());
    }

    [Theory, InlineData("sqlite"), PostgresData]
    public void Match_ids_are_reserved_once_each_across_reopening(string kind)
    {
        var place = Empty(kind);
        long a, b, c;
        using (var s = place.Reopen())
        {
            a = s.ReserveMatchId();
            // No match is started with these ids, so the reservation itself must be stored for c
            // to come out higher.
            b = s.ReserveMatchId();
        }
        using (var s = place.Reopen()) c = s.ReserveMatchId();
        Assert.True(a < b && b < c, $"{a}, {b}, {c}");
    }

    [Theory, PostgresData]
    public void Nodes_that_start_together_migrate_once_and_share_the_data(string kind)
    {
        var place = Empty(kind);
        // The stores are built on several threads against a database without a schema, so their
        // migrations can overlap. The cast below works because only PostgreSQL rows reach this
        // test.
        var stores = Enumerable.Range(0, 4).AsParallel().Select(_ => place.Reopen()).ToList();
        Assert.All(stores, st => Assert.Equal(PostgresStore.SchemaVersion, ((PostgresStore)st).ReadSchemaVersion()));
        stores[0].CreateAccount(Account("amy"), ["Ki 00 1"]);
        Assert.NotNull(stores[3].FindAccount("amy"));
    }

    [Theory, PostgresData]
    public void The_same_name_created_on_several_nodes_at_once_is_created_once(string kind)
    {
        var place = Empty(kind);
        var stores = Enumerable.Range(0, 4).Select(_ => place.Reopen()).ToList();
        // A race may not show in one round, so there are ten, each with a fresh name. The losers
        // clash on name and email alike and must report the name.
        for (var round = 0; round < 10; round++)
        {
            var name = $"amy{round}";
            var results = stores.AsParallel().Select(st => st.CreateAccount(Account(name, $"{name}@b.cd"), ["Ki 00 1"])).ToList();
            Assert.Equal(1, results.Count(r => r == CreateAccountResult.Created));
            Assert.All(results.Where(r => r != CreateAccountResult.Created), r => Assert.Equal(CreateAccountResult.UsernameTaken, r));
        }
    }

    [Theory, PostgresData]
    public void A_database_from_a_newer_server_is_not_touched(string kind)
    {
        var place = Empty(kind);
        // Opening once creates the schema, so that there is a version row to raise.
        place.Reopen();
        using (var c = new NpgsqlConnection(place.ConnectionString))
        {
            c.Open();
            using var cmd = new NpgsqlCommand("UPDATE schema_version SET version = @v", c);
            cmd.Parameters.AddWithValue("v", PostgresStore.SchemaVersion + 1);
            cmd.ExecuteNonQuery();
        }
        // One version above what this server knows is enough for the constructor to refuse.
        Assert.Throws<InvalidOperationException>(() => place.Reopen());
    }
}
