using Microsoft.Data.Sqlite;
using Tenrank.Server.Matches;

namespace Tenrank.Server.Storage;

/// <summary>
/// The store in one SQLite file, in WAL mode so the match writer and the network loop do not wait
/// on each other's reads. Each call takes a pooled connection, so the store is safe across threads.
/// The schema carries its version in user_version and is migrated forward when the store opens.
/// Every statement is parameterised.
/// </summary>
public sealed class SqliteStore : IStore
{
    private static readonly string[] Migrations =
    [
        // 1: the first schema.
        """
        CREATE TABLE accounts (
            username      TEXT PRIMARY KEY NOT NULL,
            email         TEXT UNIQUE,
            password_hash TEXT NOT NULL,
            ranking       INTEGER NOT NULL,
            wins          INTEGER NOT NULL DEFAULT 0,
            losses        INTEGER NOT NULL DEFAULT 0,
            selected_army INTEGER NOT NULL DEFAULT 0,
            created_utc   TEXT NOT NULL
        );
        CREATE TABLE friends (
            username TEXT NOT NULL REFERENCES accounts(username),
            friend   TEXT NOT NULL REFERENCES accounts(username),
            PRIMARY KEY (username, friend)
        );
        CREATE TABLE friend_requests (
            sender    TEXT NOT NULL REFERENCES accounts(username),
            recipient TEXT NOT NULL REFERENCES accounts(username),
            seq       INTEGER NOT NULL,
            PRIMARY KEY (sender, recipient)
        );
        CREATE INDEX friend_requests_recipient ON friend_requests(recipient, seq);
        CREATE TABLE chat_lines (
            id        INTEGER PRIMARY KEY AUTOINCREMENT,
            sender    TEXT NOT NULL,
            recipient TEXT NOT NULL,
            text      TEXT NOT NULL,
            sent_ticks INTEGER NOT NULL
        );
        CREATE INDEX chat_lines_pair ON chat_lines(sender, recipient, id);
        CREATE INDEX chat_lines_recipient ON chat_lines(recipient, sender);
        CREATE TABLE armies (
            username TEXT NOT NULL REFERENCES accounts(username),
            slot     INTEGER NOT NULL,
            pieces   TEXT NOT NULL,
            PRIMARY KEY (username, slot)
        );
        CREATE TABLE matches (
            id            INTEGER PRIMARY KEY,
            white         TEXT NOT NULL,
            black         TEXT NOT NULL,
            white_ranking INTEGER NOT NULL,
            black_ranking INTEGER NOT NULL,
            ranked        INTEGER NOT NULL,
            white_time    INTEGER NOT NULL,
            black_time    INTEGER NOT NULL,
            turn          TEXT NOT NULL,
            status        INTEGER NOT NULL,
            winner        TEXT
        );
        CREATE INDEX matches_status ON matches(status);
        CREATE TABLE match_pieces (
            match_id       INTEGER NOT NULL REFERENCES matches(id),
            seq            INTEGER NOT NULL,
            piece_id       TEXT NOT NULL,
            original_owner TEXT NOT NULL,
            owner          TEXT NOT NULL,
            square         TEXT NOT NULL,
            skin           TEXT NOT NULL,
            cooldown       INTEGER NOT NULL,
            action         INTEGER NOT NULL,
            alive          INTEGER NOT NULL,
            white_flips    INTEGER NOT NULL,
            black_flips    INTEGER NOT NULL,
            PRIMARY KEY (match_id, seq)
        );
        """,
    ];

    private readonly string _connectionString;

    public SqliteStore(string path)
    {
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
        using var c = Open();
        Exec(c, "PRAGMA journal_mode=WAL;");
        Migrate(c);
    }

    /// <summary>The schema version this build writes.</summary>
    public static int SchemaVersion => Migrations.Length;

    public static int ReadSchemaVersion(string path)
    {
        using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
        c.Open();
        return Convert.ToInt32(Scalar(c, "PRAGMA user_version;"));
    }

    private static void Migrate(SqliteConnection c)
    {
        var version = Convert.ToInt32(Scalar(c, "PRAGMA user_version;"));
        if (version > Migrations.Length)
            throw new InvalidOperationException($"The database has schema version {version}; this server knows up to {Migrations.Length}.");
        for (var v = version; v < Migrations.Length; v++)
        {
            using var tx = c.BeginTransaction();
            Exec(c, Migrations[v], tx);
            // user_version takes no parameter; the value is our own integer.
            Exec(c, $"PRAGMA user_version = {v + 1};", tx);
            tx.Commit();
        }
    }

    private SqliteConnection Open()
    {
        var c = new SqliteConnection(_connectionString);
        c.Open();
        Exec(c, "PRAGMA synchronous=NORMAL; PRAGMA foreign_keys=ON;");
        return c;
    }

    private static void Exec(SqliteConnection c, string sql, SqliteTransaction? tx = null, params (string, object?)[] args)
    {
        using var cmd = Command(c, sql, tx, args);
        cmd.ExecuteNonQuery();
    }

    private static int Run(SqliteConnection c, string sql, params (string, object?)[] args)
    {
        using var cmd = Command(c, sql, null, args);
        return cmd.ExecuteNonQuery();
    }

    private static object? Scalar(SqliteConnection c, string sql, params (string, object?)[] args)
    {
        using var cmd = Command(c, sql, null, args);
        return cmd.ExecuteScalar();
    }

    private static SqliteCommand Command(SqliteConnection c, string sql, SqliteTransaction? tx, (string, object?)[] args)
    {
        var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.Transaction = tx;
        foreach (var (name, value) in args) cmd.Parameters.AddWithValue(name, value ?? DBNull.Value);
        return cmd;
    }

    private List<T> Query<T>(string sql, Func<SqliteDataReader, T> read, params (string, object?)[] args)
    {
        using var c = Open();
        using var cmd = Command(c, sql, null, args);
        using var r = cmd.ExecuteReader();
        var list = new List<T>();
        while (r.Read()) list.Add(read(r));
        return list;
    }

    private const string AccountColumns = "username, email, password_hash, ranking, wins, losses, selected_army";

    private static AccountRecord ReadAccount(SqliteDataReader r) => new(
        r.GetString(0), r.IsDBNull(1) ? null : r.GetString(1), r.GetString(2),
        r.GetInt32(3), r.GetInt32(4), r.GetInt32(5), (byte)r.GetInt32(6));

    public AccountRecord? FindAccount(string username) =>
        Query($"SELECT {AccountColumns} FROM accounts WHERE username = $u", ReadAccount, ("$u", username)).FirstOrDefault();

    public AccountRecord? FindAccountByEmail(string email) =>
        Query($"SELECT {AccountColumns} FROM accounts WHERE email = $e", ReadAccount, ("$e", email)).FirstOrDefault();

    public CreateAccountResult CreateAccount(AccountRecord account, IReadOnlyList<string> firstArmy)
    {
        using var c = Open();
        using var tx = c.BeginTransaction();
        using (var cmd = Command(c, "SELECT 1 FROM accounts WHERE username = $u", tx, [("$u", account.Username)]))
            if (cmd.ExecuteScalar() is not null) return CreateAccountResult.UsernameTaken;
        if (account.Email is not null)
            using (var cmd = Command(c, "SELECT 1 FROM accounts WHERE email = $e", tx, [("$e", account.Email)]))
                if (cmd.ExecuteScalar() is not null) return CreateAccountResult.EmailTaken;
        Exec(c, $"INSERT INTO accounts ({AccountColumns}, created_utc) VALUES ($u, $e, $p, $r, $w, $l, $s, $t)", tx,
            ("$u", account.Username), ("$e", account.Email), ("$p", account.PasswordHash), ("$r", account.Ranking),
            ("$w", account.Wins), ("$l", account.Losses), ("$s", (int)account.SelectedArmy), ("$t", DateTime.UtcNow.ToString("O")));
        Exec(c, "INSERT INTO armies (username, slot, pieces) VALUES ($u, 0, $p)", tx,
            ("$u", account.Username), ("$p", string.Join('\n', firstArmy)));
        tx.Commit();
        return CreateAccountResult.Created;
    }

    public void UpdatePasswordHash(string username, string passwordHash)
    {
        using var c = Open();
        Run(c, "UPDATE accounts SET password_hash = $p WHERE username = $u", ("$p", passwordHash), ("$u", username));
    }

    public void SetSelectedArmy(string username, byte slot)
    {
        using var c = Open();
        Run(c, "UPDATE accounts SET selected_army = $s WHERE username = $u", ("$s", (int)slot), ("$u", username));
    }

    public IReadOnlyList<string> GetFriends(string username) =>
        Query("SELECT friend FROM friends WHERE username = $u ORDER BY friend", r => r.GetString(0), ("$u", username));

    public bool AreFriends(string a, string b)
    {
        using var c = Open();
        return Scalar(c, "SELECT 1 FROM friends WHERE username = $a AND friend = $b", ("$a", a), ("$b", b)) is not null;
    }

    public void AddFriendship(string a, string b)
    {
        using var c = Open();
        using var tx = c.BeginTransaction();
        Exec(c, "INSERT OR IGNORE INTO friends (username, friend) VALUES ($a, $b), ($b, $a)", tx, ("$a", a), ("$b", b));
        Exec(c, "DELETE FROM friend_requests WHERE (sender = $a AND recipient = $b) OR (sender = $b AND recipient = $a)", tx, ("$a", a), ("$b", b));
        tx.Commit();
    }

    public bool RemoveFriendship(string a, string b)
    {
        using var c = Open();
        return Run(c, "DELETE FROM friends WHERE (username = $a AND friend = $b) OR (username = $b AND friend = $a)", ("$a", a), ("$b", b)) > 0;
    }

    public bool AddFriendRequest(string from, string to)
    {
        using var c = Open();
        return Run(c, "INSERT OR IGNORE INTO friend_requests (sender, recipient, seq) VALUES ($f, $t, (SELECT COALESCE(MAX(seq), 0) + 1 FROM friend_requests))",
            ("$f", from), ("$t", to)) > 0;
    }

    public bool HasFriendRequest(string from, string to)
    {
        using var c = Open();
        return Scalar(c, "SELECT 1 FROM friend_requests WHERE sender = $f AND recipient = $t", ("$f", from), ("$t", to)) is not null;
    }

    public bool RemoveFriendRequest(string from, string to)
    {
        using var c = Open();
        return Run(c, "DELETE FROM friend_requests WHERE sender = $f AND recipient = $t", ("$f", from), ("$t", to)) > 0;
    }

    public IReadOnlyList<string> GetFriendRequests(string to) =>
        Query("SELECT sender FROM friend_requests WHERE recipient = $t ORDER BY seq", r => r.GetString(0), ("$t", to));

    public void AddChatLine(ChatLine line)
    {
        using var c = Open();
        Run(c, "INSERT INTO chat_lines (sender, recipient, text, sent_ticks) VALUES ($f, $t, $x, $s)",
            ("$f", line.From), ("$t", line.To), ("$x", line.Text), ("$s", line.SentUtc.Ticks));
    }

    public IReadOnlyList<ChatLine> GetConversation(string a, string b, int limit)
    {
        var lines = Query("""
            SELECT sender, recipient, text, sent_ticks FROM chat_lines
            WHERE (sender = $a AND recipient = $b) OR (sender = $b AND recipient = $a)
            ORDER BY id DESC LIMIT $n
            """,
            r => new ChatLine(r.GetString(0), r.GetString(1), r.GetString(2), new DateTime(r.GetInt64(3), DateTimeKind.Utc)),
            ("$a", a), ("$b", b), ("$n", limit));
        lines.Reverse();
        return lines;
    }

    public IReadOnlyList<string> GetConversationPartners(string username) =>
        Query("""
            SELECT partner FROM (
                SELECT recipient AS partner, MAX(id) AS last FROM chat_lines WHERE sender = $u GROUP BY recipient
                UNION ALL
                SELECT sender AS partner, MAX(id) AS last FROM chat_lines WHERE recipient = $u GROUP BY sender)
            GROUP BY partner ORDER BY MAX(last) DESC
            """, r => r.GetString(0), ("$u", username));

    public IReadOnlyList<string>? GetArmy(string username, byte slot)
    {
        var rows = Query("SELECT pieces FROM armies WHERE username = $u AND slot = $s", r => r.GetString(0), ("$u", username), ("$s", (int)slot));
        if (rows.Count == 0) return null;
        return rows[0].Length == 0 ? [] : rows[0].Split('\n');
    }

    public IReadOnlyList<byte> GetArmySlots(string username) =>
        Query("SELECT slot FROM armies WHERE username = $u ORDER BY slot", r => (byte)r.GetInt32(0), ("$u", username));

    public void SaveArmy(string username, byte slot, IReadOnlyList<string> pieces)
    {
        using var c = Open();
        Run(c, "INSERT INTO armies (username, slot, pieces) VALUES ($u, $s, $p) ON CONFLICT (username, slot) DO UPDATE SET pieces = excluded.pieces",
            ("$u", username), ("$s", (int)slot), ("$p", string.Join('\n', pieces)));
    }

    public bool DeleteArmy(string username, byte slot)
    {
        using var c = Open();
        return Run(c, "DELETE FROM armies WHERE username = $u AND slot = $s", ("$u", username), ("$s", (int)slot)) > 0;
    }

    public long NextMatchId()
    {
        using var c = Open();
        return Convert.ToInt64(Scalar(c, "SELECT COALESCE(MAX(id), 0) + 1 FROM matches"));
    }

    public IReadOnlyList<Match> LoadRunningMatches()
    {
        var matches = Query("""
            SELECT id, white, black, white_ranking, black_ranking, ranked, white_time, black_time, turn
            FROM matches WHERE status = $s ORDER BY id
            """,
            r => new Match
            {
                Id = r.GetInt64(0), White = r.GetString(1), Black = r.GetString(2),
                WhiteRanking = r.GetInt32(3), BlackRanking = r.GetInt32(4), Ranked = r.GetInt32(5) != 0,
                WhiteTime = r.GetInt32(6), BlackTime = r.GetInt32(7), Turn = r.GetString(8),
                Pieces = [],
            }, ("$s", (int)MatchStatus.Running));
        foreach (var m in matches)
        {
            m.Pieces.AddRange(Query("""
                SELECT seq, piece_id, original_owner, owner, square, skin, cooldown, action, alive, white_flips, black_flips
                FROM match_pieces WHERE match_id = $m ORDER BY seq
                """,
                r => new MatchPiece
                {
                    Seq = r.GetInt32(0), Id = r.GetString(1), OriginalOwner = r.GetString(2), Owner = r.GetString(3),
                    Square = r.GetString(4), Skin = r.GetString(5), Cooldown = (byte)r.GetInt32(6), Action = (byte)r.GetInt32(7),
                    Alive = r.GetInt32(8) != 0, WhiteFlips = r.GetInt32(9), BlackFlips = r.GetInt32(10),
                }, ("$m", m.Id)));
        }
        return matches;
    }

    // The match writer's own connection and statements, opened at its first batch and kept: a
    // batch is mostly piece updates, and a connection with its pragmas per batch cost more than
    // the writes. Apply is called from the writer's thread; the gate keeps other callers in turn.
    private readonly Lock _applyGate = new();
    private MatchStatements? _statements;

    public void Apply(IReadOnlyList<MatchChange> changes)
    {
        if (changes.Count == 0) return;
        lock (_applyGate)
        {
            var st = _statements ??= new MatchStatements(Open());
            var superseded = Superseded(changes);
            using var tx = st.Connection.BeginTransaction();
            st.Enlist(tx);
            try
            {
                for (var i = 0; i < changes.Count; i++)
                {
                    if (superseded?.Contains(i) == true) continue;
                    switch (changes[i])
                    {
                        case MatchStarted s:
                            st.InsertMatch(s.Snapshot);
                            foreach (var p in s.Snapshot.Pieces) st.WritePiece(s.Snapshot.Id, p);
                            break;
                        case PieceChanged pc:
                            st.WritePiece(pc.MatchId, pc.Snapshot);
                            break;
                        case TurnChanged t:
                            st.UpdateTurn(t);
                            break;
                        case MatchEnded e:
                            st.EndMatch(e);
                            break;
                        default:
                            throw new ArgumentException($"Unknown match change {changes[i].GetType().Name}", nameof(changes));
                    }
                }
                tx.Commit();
            }
            finally
            {
                st.Enlist(null);
            }
        }
    }

    /// <summary>
    /// Changes a later one of the same batch makes void: a piece and a turn are stored whole, so
    /// only the last of a piece's (or a match's turn) changes needs writing. The last comes after
    /// its match's start, which any change of a match follows. Null when nothing is superseded.
    /// </summary>
    private static HashSet<int>? Superseded(IReadOnlyList<MatchChange> changes)
    {
        if (changes.Count < 2) return null;
        var last = new Dictionary<(long Match, int Seq), int>();
        HashSet<int>? superseded = null;
        for (var i = 0; i < changes.Count; i++)
        {
            (long, int) key;
            switch (changes[i])
            {
                case PieceChanged pc: key = (pc.MatchId, pc.Snapshot.Seq); break;
                // a sequence number no piece has: the match's turn row
                case TurnChanged t: key = (t.MatchId, -1); break;
                default: continue;
            }
            if (last.TryGetValue(key, out var earlier)) (superseded ??= new()).Add(earlier);
            last[key] = i;
        }
        return superseded;
    }

    /// <summary>The prepared statements of the match writer on its connection.</summary>
    private sealed class MatchStatements : IDisposable
    {
        public SqliteConnection Connection { get; }
        private readonly SqliteCommand _piece, _insertMatch, _turn, _end, _won, _lost;
        private readonly SqliteCommand[] _all;
        // Boxed once: the values a piece row binds are small numbers, so each row binds without boxing.
        private static readonly object[] SmallNumbers = Enumerable.Range(0, 4097).Select(i => (object)i).ToArray();
        private long _boxedMatchId = -1;
        private object _boxedMatch = 0L;

        public MatchStatements(SqliteConnection c)
        {
            Connection = c;
            _piece = Prepare("""
                INSERT INTO match_pieces (match_id, seq, piece_id, original_owner, owner, square, skin, cooldown, action, alive, white_flips, black_flips)
                VALUES ($m, $seq, $id, $oo, $o, $sq, $sk, $cd, $a, $al, $wf, $bf)
                ON CONFLICT (match_id, seq) DO UPDATE SET owner = excluded.owner, square = excluded.square,
                    cooldown = excluded.cooldown, action = excluded.action, alive = excluded.alive,
                    white_flips = excluded.white_flips, black_flips = excluded.black_flips
                """, "$m", "$seq", "$id", "$oo", "$o", "$sq", "$sk", "$cd", "$a", "$al", "$wf", "$bf");
            _insertMatch = Prepare("""
                INSERT INTO matches (id, white, black, white_ranking, black_ranking, ranked, white_time, black_time, turn, status, winner)
                VALUES ($id, $w, $b, $wr, $br, $r, $wt, $bt, $turn, $s, NULL)
                """, "$id", "$w", "$b", "$wr", "$br", "$r", "$wt", "$bt", "$turn", "$s");
            _turn = Prepare("UPDATE matches SET turn = $t, white_time = $wt, black_time = $bt WHERE id = $id", "$t", "$wt", "$bt", "$id");
            _end = Prepare("UPDATE matches SET status = $s, winner = $w WHERE id = $id", "$s", "$w", "$id");
            _won = Prepare("UPDATE accounts SET ranking = $r, wins = wins + 1 WHERE username = $u", "$r", "$u");
            _lost = Prepare("UPDATE accounts SET ranking = $r, losses = losses + 1 WHERE username = $u", "$r", "$u");
            _all = [_piece, _insertMatch, _turn, _end, _won, _lost];
        }

        private SqliteCommand Prepare(string sql, params string[] names)
        {
            var cmd = Connection.CreateCommand();
            cmd.CommandText = sql;
            foreach (var name in names) cmd.Parameters.Add(new SqliteParameter { ParameterName = name });
            return cmd;
        }

        public void Enlist(SqliteTransaction? tx)
        {
            foreach (var cmd in _all) cmd.Transaction = tx;
        }

        private static object Number(int n) => (uint)n < (uint)SmallNumbers.Length ? SmallNumbers[n] : n;

        private object Match(long id)
        {
            if (id != _boxedMatchId)
            {
                _boxedMatchId = id;
                _boxedMatch = id;
            }
            return _boxedMatch;
        }

        public void WritePiece(long matchId, MatchPiece p)
        {
            var v = _piece.Parameters;
            v[0].Value = Match(matchId);
            v[1].Value = Number(p.Seq);
            v[2].Value = p.Id;
            v[3].Value = p.OriginalOwner;
            v[4].Value = p.Owner;
            v[5].Value = p.Square;
            v[6].Value = p.Skin;
            v[7].Value = Number(p.Cooldown);
            v[8].Value = Number(p.Action);
            v[9].Value = Number(p.Alive ? 1 : 0);
            v[10].Value = Number(p.WhiteFlips);
            v[11].Value = Number(p.BlackFlips);
            _piece.ExecuteNonQuery();
        }

        public void InsertMatch(Match m)
        {
            object[] values = [m.Id, m.White, m.Black, m.WhiteRanking, m.BlackRanking, m.Ranked ? 1 : 0, m.WhiteTime, m.BlackTime, m.Turn, (int)m.Status];
            for (var i = 0; i < values.Length; i++) _insertMatch.Parameters[i].Value = values[i];
            _insertMatch.ExecuteNonQuery();
        }

        public void UpdateTurn(TurnChanged t)
        {
            var v = _turn.Parameters;
            v[0].Value = t.Turn;
            v[1].Value = Number(t.WhiteTime);
            v[2].Value = Number(t.BlackTime);
            v[3].Value = Match(t.MatchId);
            _turn.ExecuteNonQuery();
        }

        public void EndMatch(MatchEnded e)
        {
            _end.Parameters[0].Value = (int)e.Status;
            _end.Parameters[1].Value = (object?)e.Winner ?? DBNull.Value;
            _end.Parameters[2].Value = e.MatchId;
            _end.ExecuteNonQuery();
            foreach (var r in e.Rankings)
            {
                var cmd = r.Won ? _won : _lost;
                cmd.Parameters[0].Value = r.Ranking;
                cmd.Parameters[1].Value = r.Username;
                cmd.ExecuteNonQuery();
            }
        }

        public void Dispose()
        {
            foreach (var cmd in _all) cmd.Dispose();
            Connection.Dispose();
        }
    }

    public void Dispose()
    {
        lock (_applyGate)
        {
            _statements?.Dispose();
            _statements = null;
        }
        // Pooled connections keep the file open; release them so the file can be reopened or removed.
        using var c = new SqliteConnection(_connectionString);
        SqliteConnection.ClearPool(c);
    }
}
