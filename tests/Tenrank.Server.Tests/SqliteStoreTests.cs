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
            Assert.Equal(8, s.NextMatchId());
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
            var p = m.Pieces[index].Copy();
            p.Square = square;
            p.Alive = alive;
            return p;
        }
        Match one = New(1), two = New(2);
        s.Apply([
            new MatchStarted(one), new PieceChanged(1, At(one, 1, "12")), new TurnChanged(1, "Black", 590, 600),
            new MatchStarted(two), new PieceChanged(2, At(two, 1, "13")),
            new PieceChanged(1, At(one, 1, "14")), new PieceChanged(1, At(one, 2, "41")), new TurnChanged(1, "White", 590, 580),
            new PieceChanged(1, At(one, 1, "15", alive: false)),
        ]);
        // the same connection serves the next batch, also after one that failed
        Assert.ThrowsAny<SqliteException>(() => s.Apply([new MatchStarted(two)]));
        s.Apply([new PieceChanged(2, At(two, 0, "30"))]);

        var stored = s.LoadRunningMatches().ToDictionary(m => m.Id);
        Assert.Equal(("White", 590, 580), (stored[1].Turn, stored[1].WhiteTime, stored[1].BlackTime));
        Assert.Equal(["Ki10 40 1 amy 0 0", "Ki12 41 2 ben 0 0"], stored[1].Pieces.Where(p => p.Alive).Select(p => p.ToGameString()));
        Assert.Equal("15", stored[1].Pieces.Single(p => !p.Alive).Square);
        Assert.Equal(["Ki10 30 1 amy 0 0", "Pa11 13 1 amy 0 0", "Ki12 39 2 ben 0 0"], stored[2].Pieces.Select(p => p.ToGameString()));
    }
}
