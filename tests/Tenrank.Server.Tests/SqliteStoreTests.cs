using Microsoft.Data.Sqlite;
using Tenrank.Server.Matches;
using Tenrank.Server.Storage;

namespace Tenrank.Server.Tests;

public sealed class SqliteStoreTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("tenrank-store-").FullName;
    private string DbPath => Path.Combine(_dir, "t.db");

    public void Dispose()
    {
        SqliteConnection.ClearAllPools();
        Directory.Delete(_dir, recursive: true);
    }

    private static AccountRecord Account(string name, string? email = null) => new(name, email, "hash", 1000, 0, 0, 0);

    [Fact]
    public void A_new_file_gets_the_current_schema_in_wal_mode()
    {
        using (new SqliteStore(DbPath)) { }
        Assert.Equal(SqliteStore.SchemaVersion, SqliteStore.ReadSchemaVersion(DbPath));
        using var c = new SqliteConnection($"Data Source={DbPath}");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "PRAGMA journal_mode;";
        Assert.Equal("wal", cmd.ExecuteScalar());
    }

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
    public void Accounts_are_unique_by_name_and_email_and_get_a_first_army()
    {
        using var s = new SqliteStore(DbPath);
        Assert.Equal(CreateAccountResult.Created, s.CreateAccount(Account("amy", "a@b.cd"), ["Ki 00 1"]));
        Assert.Equal(CreateAccountResult.UsernameTaken, s.CreateAccount(Account("amy", "x@b.cd"), ["Ki 00 1"]));
        Assert.Equal(CreateAccountResult.EmailTaken, s.CreateAccount(Account("ben", "a@b.cd"), ["Ki 00 1"]));
        Assert.Equal(CreateAccountResult.Created, s.CreateAccount(Account("cat"), ["Ki 00 1"]));
        Assert.Equal(CreateAccountResult.Created, s.CreateAccount(Account("dan"), ["Ki 00 1"]));
        Assert.Null(s.FindAccount("ben"));
        Assert.Equal("amy", s.FindAccountByEmail("a@b.cd")?.Username);
        Assert.Equal(["Ki 00 1"], s.GetArmy("cat", 0));
        Assert.Equal([(byte)0], s.GetArmySlots("cat"));
    }

    [Fact]
    public void Hostile_text_is_stored_as_text()
    {
        using var s = new SqliteStore(DbPath);
        s.CreateAccount(Account("amy"), ["Ki 00 1"]);
        s.CreateAccount(Account("ben"), ["Ki 00 1"]);
        s.AddFriendship("amy", "ben");
        const string evil = "'); DROP TABLE accounts; --";
        s.AddChatLine(new ChatLine("amy", "ben", evil, DateTime.UtcNow));
        Assert.Equal(evil, s.GetConversation("ben", "amy", 10).Single().Text);
        Assert.NotNull(s.FindAccount("amy"));
        Assert.Null(s.FindAccount("amy' OR '1'='1"));
    }

    [Fact]
    public void Friends_requests_and_conversations()
    {
        using var s = new SqliteStore(DbPath);
        foreach (var n in new[] { "amy", "ben", "cat" }) s.CreateAccount(Account(n), ["Ki 00 1"]);
        Assert.True(s.AddFriendRequest("ben", "amy"));
        Assert.False(s.AddFriendRequest("ben", "amy"));
        Assert.True(s.AddFriendRequest("cat", "amy"));
        Assert.Equal(["ben", "cat"], s.GetFriendRequests("amy"));
        s.AddFriendship("amy", "ben");
        Assert.True(s.AreFriends("ben", "amy"));
        Assert.Equal(["cat"], s.GetFriendRequests("amy"));
        var t0 = new DateTime(2026, 1, 2, 3, 4, 5, DateTimeKind.Utc);
        for (var i = 0; i < 5; i++) s.AddChatLine(new ChatLine(i % 2 == 0 ? "amy" : "ben", i % 2 == 0 ? "ben" : "amy", $"line {i}", t0.AddMinutes(i)));
        s.AddChatLine(new ChatLine("cat", "amy", "hi", t0));
        var last3 = s.GetConversation("amy", "ben", 3);
        Assert.Equal(["line 2", "line 3", "line 4"], last3.Select(l => l.Text));
        Assert.Equal(t0.AddMinutes(4), last3[^1].SentUtc);
        Assert.Equal(DateTimeKind.Utc, last3[^1].SentUtc.Kind);
        Assert.Equal(["cat", "ben"], s.GetConversationPartners("amy"));
        Assert.True(s.RemoveFriendship("ben", "amy"));
        Assert.False(s.AreFriends("amy", "ben"));
        Assert.False(s.RemoveFriendship("ben", "amy"));
    }

    [Fact]
    public void A_match_record_survives_reopening()
    {
        var pieces = MatchComposer.Compose("amy", ["Ki 40 1", "Pa1 11 1"], "ben", ["Ki 40 2"]);
        var match = new Match
        {
            Id = 7, White = "amy", Black = "ben", WhiteRanking = 1010, BlackRanking = 990, Ranked = true,
            WhiteTime = 600, BlackTime = 600, Pieces = pieces,
        };
        using (var s = new SqliteStore(DbPath))
        {
            s.CreateAccount(Account("amy"), ["Ki 00 1"]);
            s.CreateAccount(Account("ben"), ["Ki 00 1"]);
            var moved = pieces[1].Copy();
            moved.Square = "13";
            moved.Cooldown = 2;
            moved.Action = 1;
            var dead = pieces[2].Copy();
            dead.Alive = false;
            var spawned = new MatchPiece { Seq = 3, Id = "Queen417", OriginalOwner = "amy", Owner = "amy", Square = "19", Skin = "1" };
            s.Apply([new MatchStarted(match), new PieceChanged(7, moved), new PieceChanged(7, dead), new PieceChanged(7, spawned), new TurnChanged(7, "Black", 512, 498)]);
        }
        using (var s = new SqliteStore(DbPath))
        {
            var m = Assert.Single(s.LoadRunningMatches());
            Assert.Equal(("amy", "ben", 1010, 990, true, "Black", 512, 498), (m.White, m.Black, m.WhiteRanking, m.BlackRanking, m.Ranked, m.Turn, m.WhiteTime, m.BlackTime));
            Assert.Equal(["Ki10 40 1 amy 0 0", "Pa11 13 1 amy 2 1", "Queen417 19 1 amy 0 0"], m.Pieces.Where(p => p.Alive).Select(p => p.ToGameString()));
            s.Apply([new MatchEnded(7, MatchStatus.Finished, "ben", [new RankingChange("ben", 1006, true), new RankingChange("amy", 994, false)])]);
            Assert.Empty(s.LoadRunningMatches());
            Assert.Equal((1006, 1, 0), (s.FindAccount("ben")!.Ranking, s.FindAccount("ben")!.Wins, s.FindAccount("ben")!.Losses));
            Assert.Equal((994, 0, 1), (s.FindAccount("amy")!.Ranking, s.FindAccount("amy")!.Wins, s.FindAccount("amy")!.Losses));
        }
    }

    [Fact]
    public void A_failing_batch_leaves_nothing_behind()
    {
        using var s = new SqliteStore(DbPath);
        var match = new Match { Id = 1, White = "amy", Black = "ben", WhiteRanking = 1, BlackRanking = 1, Ranked = false, Pieces = [] };
        // The second start of the same id breaks the primary key: the whole batch rolls back.
        Assert.ThrowsAny<SqliteException>(() => s.Apply([new MatchStarted(match), new MatchStarted(match)]));
        Assert.Empty(s.LoadRunningMatches());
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
        using var again = new SqliteStore(DbPath);
    }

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
        Assert.ThrowsAny<Exception>(() => s.Apply([change]));
        var after = Assert.Single(s.LoadRunningMatches());
        Assert.True(before.SequenceEqual(after.Pieces.Select(p => p.ToGameString())), what);
        Assert.Equal(("White", 600), (after.Turn, after.BlackTime));
    }

    [Fact]
    public void An_ended_match_takes_no_more_changes()
    {
        using var s = new SqliteStore(DbPath);
        s.Apply([new MatchStarted(Running(1, "amy", "ben")), new MatchEnded(1, MatchStatus.Finished, "amy", [])]);
        Assert.ThrowsAny<Exception>(() => s.Apply([new MatchEnded(1, MatchStatus.Finished, "ben", [])]));
        Assert.ThrowsAny<Exception>(() => s.Apply([new TurnChanged(1, "Black", 1, 1)]));
    }

    [Fact]
    public void A_match_timing_and_the_servers_last_mark_survive_reopening()
    {
        var t0 = new DateTimeOffset(2026, 3, 1, 12, 0, 0, TimeSpan.Zero);
        var timing = new MatchTiming(t0, t0.AddSeconds(3), 4.5, t0.AddSeconds(5), null,
            new Absence(t0.AddSeconds(-60), t0.AddSeconds(-30)), null, null, t0.AddSeconds(7),
            new LastAction("ben", "Q30", "40", false, t0.AddSeconds(6)));
        using (var s = new SqliteStore(DbPath))
        {
            Assert.Null(s.LastAlive());
            s.Apply([new MatchStarted(Running(1, "amy", "ben")), new TimingChanged(1, timing), new ServerAlive(t0.AddSeconds(8))]);
        }
        using (var s = new SqliteStore(DbPath))
        {
            Assert.Equal(timing, s.LoadRunningMatches().Single().Timing);
            Assert.Equal(t0.AddSeconds(8), s.LastAlive());
        }
    }
}
