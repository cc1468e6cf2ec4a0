/*
 * Checks the SQLite store on real files: schema and file modes, the lock on an open file, match
 * ids, and how batches of match changes are applied. Most tests open a store, call Apply or an
 * account method, and read the result back from the same store or from a new one on the same file.
 * Reopening shows what was really written rather than held in memory. Connections made by hand
 * bypass the store to prepare or inspect a file, and mostly turn pooling off so that they let go
 * of it when disposed.
 */
using Microsoft.Data.Sqlite;
using Tenrank.Server.Matches;
using Tenrank.Server.Storage;

namespace Tenrank.Server.Tests;

public sealed class SqliteStoreTests : IDisposable
{
    /// <summary>
    /// Each test instance has its own directory, so no two tests share a database file.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("tenrank-store-").FullName;
    private string DbPath => Path.Combine(_dir, "t.db");

    public void Dispose()
    {
        // Disposed connections stay open in the pool and keep their file handles, which on Windows
        // would block the deletion. The call clears the pools of the whole process, also those of
        // tests running at the same time.
        SqliteConnection.ClearAllPools();
        Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public void A_new_file_gets_the_current_schema_in_wal_mode()
    {
        // Opening and closing a store is enough to create the file with its schema.
        using (new SqliteStore(DbPath)) { }
        Assert.Equal(SqliteStore.SchemaVersion, SqliteStore.ReadSchemaVersion(DbPath));
        // WAL mode is recorded in the database file, so a plain connection that never sets it must
        // still read "wal".
        using var c = new SqliteConnection($"Data Source={DbPath}");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "PRAGMA journal_mode;";
        Assert.Equal("wal", cmd.ExecuteScalar());
    }

    private static AccountRecord Account(string name, string? email = null) => new(name, email, "hash", 1000, 0, 0, 0);

    /// <summary>
    /// Mode 600. The tests compare for equality, so a missing owner bit fails as well as an extra
    /// one for others.
    /// </summary>
    private static readonly UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>
    /// Checks the database, its write-ahead log and its shared memory file. The caller must have
    /// created the database first, because the query reads the accounts table.
    /// </summary>
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    private void AssertOwnerOnly()
    {
        // WAL and shared memory exist while a connection holds the file open. The store's own are
        // pooled, and another test clearing every pool may close them: one of our own holds it here.
        using var holder = new SqliteConnection($"Data Source={DbPath};Pooling=False");
        holder.Open();
        // SQLite opens its files lazily: only this first read makes sure that the log and shared
        // memory files exist.
        using (var read = holder.CreateCommand())
        {
            read.CommandText = "SELECT COUNT(*) FROM accounts;";
            read.ExecuteScalar();
        }
        foreach (var suffix in new[] { "", "-wal", "-shm" })
        {
            var file = DbPath + suffix;
            Assert.True(File.Exists(file), $"{suffix} is there");
            // The suffix is part of the compared pair only so that a failure names the file.
            Assert.Equal((suffix, OwnerOnly), (suffix, File.GetUnixFileMode(file)));
        }
    }

    [Fact]
    public void The_database_and_its_companion_files_are_readable_by_the_owner_only()
    {
        if (OperatingSystem.IsWindows()) return; // file modes are a Unix matter
        using var store = new SqliteStore(DbPath);
        store.CreateAccount(Account("amy", "amy@example.org"), []);
        AssertOwnerOnly();
    }

    [Fact]
    public void Files_an_older_build_left_readable_by_others_are_tightened()
    {
        if (OperatingSystem.IsWindows()) return; // file modes are a Unix matter
        using (var store = new SqliteStore(DbPath)) store.CreateAccount(Account("amy"), []);
        // Closes the pooled connections left by the store, so the files below are changed while
        // nothing holds them.
        SqliteConnection.ClearAllPools();
        var open = OwnerOnly | UnixFileMode.GroupRead | UnixFileMode.OtherRead;
        File.SetUnixFileMode(DbPath, open);
        // An empty log is valid for SQLite and holds no frames, so it adds nothing to the
        // database. It is there only to carry the loose mode.
        File.WriteAllBytes(DbPath + "-wal", []);
        File.SetUnixFileMode(DbPath + "-wal", open);
        using (var store = new SqliteStore(DbPath))
        {
            // The account written before must still be readable after the modes were changed.
            Assert.NotNull(store.FindAccount("amy"));
            store.CreateAccount(Account("ben"), []);
            AssertOwnerOnly();
        }
    }

    /// <summary>
    /// Raises the version in the file to one above the store's own. The constructor must throw, and
    /// the number must stay, so the file is not marked down to the older schema.
    /// </summary>
    [Fact]
    public void A_file_from_a_newer_server_is_not_touched()
    {
        using (new SqliteStore(DbPath)) { }
        using (var c = new SqliteConnection($"Data Source={DbPath};Pooling=False"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = $"PRAGMA user_version = {SqliteStore.SchemaVersion + 1};";
            cmd.ExecuteNonQuery();
        }
        Assert.Throws<InvalidOperationException>(() => new SqliteStore(DbPath));
        Assert.Equal(SqliteStore.SchemaVersion + 1, SqliteStore.ReadSchemaVersion(DbPath));
    }

    [Fact]
    public void One_store_holds_the_file_until_it_is_closed()
    {
        using (var first = new SqliteStore(DbPath))
        {
            var e = Assert.Throws<InvalidOperationException>(() => new SqliteStore(DbPath));
            Assert.Contains("in use by another server", e.Message);
            // A view for tools and tests takes no lock.
            using var view = SqliteStore.OpenShared(DbPath);
            Assert.Null(view.FindAccount("amy"));
        }
        // The check is that this constructor does not throw: disposing the first store has
        // released the file.
        using var again = new SqliteStore(DbPath);
    }

    /// <summary>
    /// Opening the version 1 file upgrades it and starts the ids after its match 7, at 8 and 9. The
    /// third id is 10 after reopening although no match 8 or 9 was stored, so the reserved ids
    /// themselves must be kept in the file.
    /// </summary>
    [Fact]
    public void Match_ids_are_never_given_twice_and_go_on_after_the_matches_of_an_older_file()
    {
        // A file of the first schema, with a match 7 in it.
        using (var c = new SqliteConnection($"Data Source={DbPath};Pooling=False"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = """
                CREATE TABLE matches (id INTEGER PRIMARY KEY, white TEXT NOT NULL, black TEXT NOT NULL, white_ranking INTEGER NOT NULL,
                    black_ranking INTEGER NOT NULL, ranked INTEGER NOT NULL, white_time INTEGER NOT NULL, black_time INTEGER NOT NULL,
                    turn TEXT NOT NULL, status INTEGER NOT NULL, winner TEXT);
                INSERT INTO matches VALUES (7, 'amy', 'ben', 1000, 1000, 1, 600, 600, 'White', 1, 'amy');
                PRAGMA user_version = 1;
                """;
            cmd.ExecuteNonQuery();
        }
        using (var s = new SqliteStore(DbPath))
            Assert.Equal([8L, 9L], new[] { s.ReserveMatchId(), s.ReserveMatchId() });
        using (var s = new SqliteStore(DbPath))
            Assert.Equal(10, s.ReserveMatchId());
    }

    /// <summary>
    /// Builds a match with three pieces in this order: white's king Ki10, white's Pa11 and black's
    /// king Ki12. Other tests rely on these ids and positions.
    /// </summary>
    private static Match Running(long id, string white, string black) => new()
    {
        Id = id, White = white, Black = black, WhiteRanking = 1000, BlackRanking = 1000, Ranked = true,
        WhiteTime = 600, BlackTime = 600, Pieces = MatchComposer.Compose(white, ["Ki 40 1", "Pa1 11 1"], black, ["Ki 40 1"]),
    };

    // Changes that do not belong to the running match 1 between amy and ben.
    public static TheoryData<string, MatchChange> Strays => new()
    {
        { "a piece of another match 1, whose start failed", new PieceChanged(1, new MatchPiece { Seq = 0, Id = "Ki10", OriginalOwner = "cat", Owner = "cat", Square = "77", Skin = "1" }) },
        { "a turn of a match never stored", new TurnChanged(2, "Black", 1, 1) },
        { "the timing of a match never stored", new TimingChanged(2, Running(2, "cat", "dan").Timing) },
        { "the end of a match never stored", new MatchEnded(2, MatchStatus.Finished, "cat", []) },
    };

    [Theory]
    [MemberData(nameof(Strays))]
    public void A_change_that_is_not_of_a_running_match_it_names_fails_and_changes_nothing(string what, MatchChange change)
    {
        using var s = new SqliteStore(DbPath);
        s.Apply([new MatchStarted(Running(1, "amy", "ben"))]);
        var before = s.LoadRunningMatches().Single().Pieces.Select(p => p.ToGameString()).ToList();
        // The type of the exception is left open, since the rows may fail in different ways.
        Assert.ThrowsAny<Exception>(() => s.Apply([change]));
        var after = Assert.Single(s.LoadRunningMatches());
        Assert.True(before.SequenceEqual(after.Pieces.Select(p => p.ToGameString())), what);
        // The stray turn change would have set Black and 1, so the untouched values are White and
        // 600.
        Assert.Equal(("White", 600), (after.Turn, after.BlackTime));
    }

    [Fact]
    public void An_ended_match_takes_no_more_changes()
    {
        using var s = new SqliteStore(DbPath);
        // Start and end may come in one batch; the end must already count for the batches after
        // it.
        s.Apply([new MatchStarted(Running(1, "amy", "ben")), new MatchEnded(1, MatchStatus.Finished, "amy", [])]);
        Assert.ThrowsAny<Exception>(() => s.Apply([new MatchEnded(1, MatchStatus.Finished, "ben", [])]));
        Assert.ThrowsAny<Exception>(() => s.Apply([new TurnChanged(1, "Black", 1, 1)]));
    }

    [Fact]
    public void A_match_timing_and_the_servers_last_mark_survive_reopening()
    {
        var t0 = new DateTimeOffset(2026, 3, 1, 12, 0, 0, TimeSpan.Zero);
        // Some of the optional parts are set and others null, and one number has a fraction, so
        // both kinds must survive the round trip.
        var timing = new MatchTiming(t0, t0.AddSeconds(3), 4.5, t0.AddSeconds(5), null,
            new Absence(t0.AddSeconds(-60), t0.AddSeconds(-30)), null, null, t0.AddSeconds(7),
            new LastAction("ben", "Q30", "40", false, t0.AddSeconds(6)));
        using (var s = new SqliteStore(DbPath))
        {
            // A new file has no mark yet, which reads as null and not as some default time.
            Assert.Null(s.LastAlive());
            s.Apply([new MatchStarted(Running(1, "amy", "ben")), new TimingChanged(1, timing), new ServerAlive(t0.AddSeconds(8))]);
        }
        using (var s = new SqliteStore(DbPath))
        {
            // Compares by value, including the nested absence and last action.
            Assert.Equal(timing, s.LoadRunningMatches().Single().Timing);
            Assert.Equal(t0.AddSeconds(8), s.LastAlive());
        }
    }

    [Fact]
    public void A_failing_batch_leaves_nothing_behind()
    {
        using var s = new SqliteStore(DbPath);
        var match = new Match { Id = 1, White = "amy", Black = "ben", WhiteRanking = 1, BlackRanking = 1, Ranked = false, Pieces = [] };
        // The second start of the same id breaks the primary key: the whole batch rolls back.
        Assert.ThrowsAny<SqliteException>(() => s.Apply([new MatchStarted(match), new MatchStarted(match)]));
        // The first start was valid by itself, so an empty result shows that it was undone
        // together with the second.
        Assert.Empty(s.LoadRunningMatches());
    }

    /// <summary>
    /// Mixes changes of two matches in one batch, lets a batch fail, then applies two more on the
    /// same connection. For each piece and each turn only the last change in a batch may show.
    /// </summary>
    [Fact]
    public void Several_changes_of_one_piece_in_a_batch_store_its_last_state_beside_the_others()
    {
        using var s = new SqliteStore(DbPath);
        Match New(long id) => new()
        {
            Id = id, White = "amy", Black = "ben", WhiteRanking = 1, BlackRanking = 1, Ranked = false, WhiteTime = 600, BlackTime = 600,
            Pieces = MatchComposer.Compose("amy", ["Ki 40 1", "Pa1 11 1"], "ben", ["Ki 40 2"]),
        };
        MatchPiece At(Match m, int index, string square, bool alive = true)
        {
            // Each change gets its own copy. With a shared piece, a later square would overwrite
            // the earlier entries of the batch and the test would prove nothing.
            var p = m.Pieces[index].Copy();
            p.Square = square;
            p.Alive = alive;
            return p;
        }
        Match one = New(1), two = New(2);
        // In match 1 the second piece goes 12, 14, 15 and dies on 15, the black king goes to 41,
        // and the turn ends as White with 590 and 580. In match 2 only the second piece moves, to
        // 13.
        s.Apply([
            new MatchStarted(one), new PieceChanged(1, At(one, 1, "12")), new TurnChanged(1, "Black", 590, 600),
            new MatchStarted(two), new PieceChanged(2, At(two, 1, "13")),
            new PieceChanged(1, At(one, 1, "14")), new PieceChanged(1, At(one, 2, "41")), new TurnChanged(1, "White", 590, 580),
            new PieceChanged(1, At(one, 1, "15", alive: false)),
        ]);
        // the same connection serves the next batch, also after one that failed
        Assert.ThrowsAny<SqliteException>(() => s.Apply([new MatchStarted(two)]));
        s.Apply([new PieceChanged(2, At(two, 0, "30"))]);
        // what the first batch left out (its second and third changes) is no guide to the next one
        s.Apply([
            new PieceChanged(2, At(two, 2, "37")), new PieceChanged(2, At(two, 1, "23")), new TurnChanged(2, "Black", 600, 590),
            new PieceChanged(2, At(two, 2, "38")),
        ]);

        var stored = s.LoadRunningMatches().ToDictionary(m => m.Id);
        Assert.Equal(("White", 590, 580), (stored[1].Turn, stored[1].WhiteTime, stored[1].BlackTime));
        // The king never moved and stays on 40. Ki12 stands on 41, so its change was kept although
        // it came between two changes of another piece.
        Assert.Equal(["Ki10 40 1 amy 0 0", "Ki12 41 2 ben 0 0"], stored[1].Pieces.Where(p => p.Alive).Select(p => p.ToGameString()));
        // A dead piece is still stored, with the square of its last change.
        Assert.Equal("15", stored[1].Pieces.Single(p => !p.Alive).Square);
        // Match 2 over its three batches: the king went to 30, Pa11 from 13 to 23, and Ki12 to 37
        // and then 38 within one batch.
        Assert.Equal(["Ki10 30 1 amy 0 0", "Pa11 23 1 amy 0 0", "Ki12 38 2 ben 0 0"], stored[2].Pieces.Select(p => p.ToGameString()));
        Assert.Equal(("Black", 600, 590), (stored[2].Turn, stored[2].WhiteTime, stored[2].BlackTime));
    }
}
