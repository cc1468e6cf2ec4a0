/*
 * Keeps accounts, friends, chat, armies and matches in one SQLite file. Opening takes the lock
 * file, then turns on WAL and runs the missing migrations; a shared view skips all of that. Most
 * methods then take a pooled connection for a single statement or transaction and give it back.
 * Match changes take another path: Apply holds a gate, asks Superseded which changes it can skip,
 * and writes the rest in one transaction through the statements and connection that
 * MatchStatements keeps open. LoadRunningMatches and LastAlive read back what Apply stored.
 * Dispose closes that connection, empties the pool and lets go of the lock last.
 */
using System.Data.Common;
using Microsoft.Data.Sqlite;
using Tenrank.Server.Matches;
using static Tenrank.Server.Storage.StoreRows;

namespace Tenrank.Server.Storage;

/// <summary>
/// The store in one SQLite file, in WAL mode so the match writer and the network loop do not wait
/// on each other's reads. Each call takes a pooled connection, so the store is safe across threads.
/// The schema carries its version in user_version and is migrated forward when the store opens.
/// Every statement is parameterised.
/// </summary>
public sealed class SqliteStore : IStore
{
    /// <summary>
    /// The entry at index v takes a database from version v to v + 1, and the length of the list is
    /// the current version. Add new steps at the end: a database at version 2 has already run both
    /// entries, so an edit to either would not reach it. Step 2 seeds match_ids with the highest
    /// match id so that new ids continue after it; with no matches, HAVING yields no row and
    /// nothing is seeded.
    /// </summary>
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
        // 2: match ids handed out by the database; what decides a running match besides its position.
        """
        CREATE TABLE match_ids (
            id             INTEGER PRIMARY KEY AUTOINCREMENT,
            reserved_ticks INTEGER NOT NULL
        );
        INSERT INTO match_ids (id, reserved_ticks) SELECT MAX(id), 0 FROM matches HAVING MAX(id) IS NOT NULL;
        ALTER TABLE matches ADD COLUMN turn_since INTEGER;
        ALTER TABLE matches ADD COLUMN clock_stopped_at INTEGER;
        ALTER TABLE matches ADD COLUMN clock_debit REAL NOT NULL DEFAULT 0;
        ALTER TABLE matches ADD COLUMN white_away_since INTEGER;
        ALTER TABLE matches ADD COLUMN black_away_since INTEGER;
        ALTER TABLE matches ADD COLUMN white_absence_from INTEGER;
        ALTER TABLE matches ADD COLUMN white_absence_to INTEGER;
        ALTER TABLE matches ADD COLUMN black_absence_from INTEGER;
        ALTER TABLE matches ADD COLUMN black_absence_to INTEGER;
        ALTER TABLE matches ADD COLUMN white_claimed_at INTEGER;
        ALTER TABLE matches ADD COLUMN black_claimed_at INTEGER;
        ALTER TABLE matches ADD COLUMN last_user TEXT;
        ALTER TABLE matches ADD COLUMN last_piece TEXT;
        ALTER TABLE matches ADD COLUMN last_target TEXT;
        ALTER TABLE matches ADD COLUMN last_in_place INTEGER;
        ALTER TABLE matches ADD COLUMN last_at INTEGER;
        CREATE TABLE server_clock (
            id          INTEGER PRIMARY KEY CHECK (id = 1),
            alive_ticks INTEGER NOT NULL
        );
        """,
    ];

    /// <summary>
    /// Also the key of the connection pool: Dispose builds a connection from this same string to
    /// find the pool it must empty.
    /// </summary>
    private readonly string _connectionString;
    // Held while the store is open: a second server on the same file would hand out the same match
    // ids and write into the other's records. The system drops it with the process, however it ends.
    private readonly FileStream? _lock;

    /// <summary>Opens (creating and migrating) the file for this process alone; throws if another store holds it.</summary>
    public SqliteStore(string path) : this(path, exclusive: true) { }

    /// <summary>
    /// With exclusive false only the connection string is built.
    /// </summary>
    private SqliteStore(string path, bool exclusive)
    {
        if (exclusive)
        {
            // Taken before anything else touches the path, so a second server stops here and does
            // not get as far as migrating a file in use.
            _lock = TakeLock(path);
            OwnerOnlyFiles.Prepare(path);
        }
        try
        {
            // ReadWriteCreate makes a missing file; the ReadWrite of a shared view fails on one
            // instead of leaving an empty database behind.
            _connectionString = new SqliteConnectionStringBuilder
            {
                DataSource = path,
                Mode = exclusive ? SqliteOpenMode.ReadWriteCreate : SqliteOpenMode.ReadWrite,
                Pooling = true,
                DefaultTimeout = 30,
            }.ToString();
            // A shared view has opened nothing yet, so a missing file shows up at its first query,
            // not here.
            if (!exclusive) return;
            using var c = Open();
            // WAL mode is recorded in the database file, so setting it once covers later
            // connections. It cannot be changed inside a transaction, hence its place before
            // Migrate.
            Exec(c, "PRAGMA journal_mode=WAL;");
            Migrate(c);
        }
        catch
        {
            // A constructor that throws gives the caller no object to dispose, so the lock has to
            // be released here for another attempt to succeed.
            _lock?.Dispose();
            throw;
        }
    }

    /// <summary>
    /// A second view of a file that a running server holds, for tools and tests that look at what is
    /// stored: it takes no lock and never migrates.
    /// </summary>
    public static SqliteStore OpenShared(string path) => new(path, exclusive: false);

    /// <summary>The lock file next to the database.</summary>
    public static string LockPath(string path) => Path.GetFullPath(path) + ".lock";

    /// <summary>
    /// The open handle is the lock, not the file's existence: OpenOrCreate accepts a lock file left
    /// by an earlier run, and the returned stream must stay open for as long as the store does.
    /// </summary>
    private static FileStream TakeLock(string path)
    {
        var lockPath = LockPath(path);
        try
        {
            // An exclusive share takes an advisory lock on the file, between processes as within one.
            var options = new FileStreamOptions { Mode = FileMode.OpenOrCreate, Access = FileAccess.ReadWrite, Share = FileShare.None };
            // Setting UnixCreateMode throws on Windows. Elsewhere it applies only when the file is
            // created, giving read and write to the owner alone.
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            return new FileStream(lockPath, options);
        }
        catch (IOException e)
        {
            // The IOException is kept as the inner exception because it carries the system's own
            // reason.
            throw new InvalidOperationException(
                $"The database {path} is in use by another server (its lock file {lockPath} is held); one database serves one server.", e);
        }
    }

    /// <summary>The schema version this build writes.</summary>
    public static int SchemaVersion => Migrations.Length;

    /// <summary>
    /// Reads the version without the lock and without migrating, so it also works beside a running
    /// server. The connection is read-only and unpooled: it creates no file and holds none open
    /// after the return. A database that was never migrated gives 0.
    /// </summary>
    public static int ReadSchemaVersion(string path)
    {
        using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
        c.Open();
        return Convert.ToInt32(Scalar(c, "PRAGMA user_version;"));
    }

    /// <summary>
    /// Runs the entries from the stored version up to the end of the list. A new file reads 0 and
    /// runs both; a file at version 1 runs only index 1 and ends at 2; a current file runs none.
    /// </summary>
    private static void Migrate(SqliteConnection c)
    {
        var version = Convert.ToInt32(Scalar(c, "PRAGMA user_version;"));
        // A file migrated by a newer build is refused, since the statements here may not fit its
        // tables.
        if (version > Migrations.Length)
            throw new InvalidOperationException($"The database has schema version {version}; this server knows up to {Migrations.Length}.");
        for (var v = version; v < Migrations.Length; v++)
        {
            // The step and its version number commit together, as SQLite keeps both schema changes
            // and user_version under the transaction. A crash leaves the file at v or at v + 1,
            // not between, and the next opening carries on from there.
            using var tx = c.BeginTransaction();
            Exec(c, Migrations[v], tx);
            // user_version takes no parameter; the value is our own integer.
            Exec(c, $"PRAGMA user_version = {v + 1};", tx);
            tx.Commit();
        }
    }

    /// <summary>
    /// The caller owns the connection and must dispose it, which returns it to the pool.
    /// </summary>
    private SqliteConnection Open()
    {
        var c = new SqliteConnection(_connectionString);
        c.Open();
        Exec(c, "PRAGMA synchronous=NORMAL; PRAGMA foreign_keys=ON;");
        return c;
    }

    /// <summary>
    /// For statements whose row count does not matter; the text may hold several, as the migrations
    /// do. While a transaction is open on the connection it must be passed as tx, because the
    /// provider refuses a command that does not carry it.
    /// </summary>
    private static void Exec(SqliteConnection c, string sql, SqliteTransaction? tx = null, params (string, object?)[] args)
    {
        using var cmd = Command(c, sql, tx, args);
        cmd.ExecuteNonQuery();
    }

    /// <summary>
    /// Gives the number of rows changed, which callers compare with 0 to tell whether there was
    /// anything to do. It passes no transaction, so use it only on a connection that has none open.
    /// </summary>
    private static int Run(SqliteConnection c, string sql, params (string, object?)[] args)
    {
        using var cmd = Command(c, sql, null, args);
        return cmd.ExecuteNonQuery();
    }

    /// <summary>
    /// Null means that no row came back; a NULL column would come back as DBNull. That is why the
    /// callers can test for existence with SELECT 1 and "is not null".
    /// </summary>
    private static object? Scalar(SqliteConnection c, string sql, params (string, object?)[] args)
    {
        using var cmd = Command(c, sql, null, args);
        return cmd.ExecuteScalar();
    }

    /// <summary>
    /// The caller disposes the command. A null argument becomes DBNull because the provider rejects
    /// a parameter whose value is null.
    /// </summary>
    private static SqliteCommand Command(SqliteConnection c, string sql, SqliteTransaction? tx, (string, object?)[] args)
    {
        var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.Transaction = tx;
        foreach (var (name, value) in args) cmd.Parameters.AddWithValue(name, value ?? DBNull.Value);
        return cmd;
    }

    /// <summary>
    /// The rows are gathered into a list before the connection goes back to the pool, so callers
    /// hold no open reader.
    /// </summary>
    private List<T> Query<T>(string sql, Func<DbDataReader, T> read, params (string, object?)[] args)
    {
        using var c = Open();
        using var cmd = Command(c, sql, null, args);
        return ReadAll(cmd, read);
    }

    /// <summary>
    /// The username is the primary key, so there is one row or none, and none gives null. SQLite
    /// compares this text exactly, case included.
    /// </summary>
    public AccountRecord? FindAccount(string username) =>
        Query($"SELECT {AccountColumns} FROM accounts WHERE username = $u", ReadAccount, ("$u", username)).FirstOrDefault();

    /// <summary>
    /// Accounts without an email store NULL, which equals nothing in SQL, so they are not found
    /// here. UNIQUE lets any number of them coexist.
    /// </summary>
    public AccountRecord? FindAccountByEmail(string email) =>
        Query($"SELECT {AccountColumns} FROM accounts WHERE email = $e", ReadAccount, ("$e", email)).FirstOrDefault();

    /// <summary>
    /// The provider's default transaction takes SQLite's write lock at its start, so no other
    /// writer can claim the name or email between the checks and the insert. An early return
    /// disposes the transaction uncommitted and leaves nothing behind. When both are taken,
    /// UsernameTaken is the answer.
    /// </summary>
    public CreateAccountResult CreateAccount(AccountRecord account, IReadOnlyList<string> firstArmy)
    {
        using var c = Open();
        using var tx = c.BeginTransaction();
        using (var cmd = Command(c, "SELECT 1 FROM accounts WHERE username = $u", tx, [("$u", account.Username)]))
            if (cmd.ExecuteScalar() is not null) return CreateAccountResult.UsernameTaken;
        if (account.Email is not null)
            using (var cmd = Command(c, "SELECT 1 FROM accounts WHERE email = $e", tx, [("$e", account.Email)]))
                if (cmd.ExecuteScalar() is not null) return CreateAccountResult.EmailTaken;
        // Values are matched to AccountColumns by position, so a change in the order or number of
        // those columns must be made here too.
        Exec(c, $"INSERT INTO accounts ({AccountColumns}, created_utc) VALUES ($u, $e, $p, $r, $w, $l, $s, $t)", tx,
            ("$u", account.Username), ("$e", account.Email), ("$p", account.PasswordHash), ("$r", account.Ranking),
            ("$w", account.Wins), ("$l", account.Losses), ("$s", (int)account.SelectedArmy), ("$t", DateTime.UtcNow.ToString("O")));
        // Follows the account row because armies.username refers to it. Sharing the transaction
        // means no account appears without its army in slot 0.
        Exec(c, "INSERT INTO armies (username, slot, pieces) VALUES ($u, 0, $p)", tx,
            ("$u", account.Username), ("$p", ArmyText(firstArmy)));
        tx.Commit();
        return CreateAccountResult.Created;
    }

    /// <summary>
    /// An unknown username changes no row and raises no error.
    /// </summary>
    public void UpdatePasswordHash(string username, string passwordHash)
    {
        using var c = Open();
        Run(c, "UPDATE accounts SET password_hash = $p WHERE username = $u", ("$p", passwordHash), ("$u", username));
    }

    /// <summary>
    /// Does not check that the slot holds an army, and an unknown username is passed over silently.
    /// </summary>
    public void SetSelectedArmy(string username, byte slot)
    {
        using var c = Open();
        Run(c, "UPDATE accounts SET selected_army = $s WHERE username = $u", ("$s", (int)slot), ("$u", username));
    }

    public IReadOnlyList<string> GetFriends(string username) =>
        Query("SELECT friend FROM friends WHERE username = $u ORDER BY friend", r => r.GetString(0), ("$u", username));

    /// <summary>
    /// Looking in one direction is enough, because AddFriendship stores a row for each.
    /// </summary>
    public bool AreFriends(string a, string b)
    {
        using var c = Open();
        return Scalar(c, "SELECT 1 FROM friends WHERE username = $a AND friend = $b", ("$a", a), ("$b", b)) is not null;
    }

    /// <summary>
    /// Stores the friendship as two rows, one per direction, so that a lookup needs only the
    /// username column. OR IGNORE makes a repeat harmless, but it does not cover foreign keys: an
    /// unknown account still throws. Requests in either direction go in the same transaction, so
    /// none stays pending between new friends.
    /// </summary>
    public void AddFriendship(string a, string b)
    {
        using var c = Open();
        using var tx = c.BeginTransaction();
        Exec(c, "INSERT OR IGNORE INTO friends (username, friend) VALUES ($a, $b), ($b, $a)", tx, ("$a", a), ("$b", b));
        Exec(c, "DELETE FROM friend_requests WHERE (sender = $a AND recipient = $b) OR (sender = $b AND recipient = $a)", tx, ("$a", a), ("$b", b));
        tx.Commit();
    }

    /// <summary>
    /// One statement removes both rows, so the friendship cannot be left half standing. False means
    /// there was none.
    /// </summary>
    public bool RemoveFriendship(string a, string b)
    {
        using var c = Open();
        return Run(c, "DELETE FROM friends WHERE (username = $a AND friend = $b) OR (username = $b AND friend = $a)", ("$a", a), ("$b", b)) > 0;
    }

    /// <summary>
    /// The seq is one above the highest in the whole table: 8 after 7, and 1 in an empty table,
    /// where COALESCE turns NULL into 0. A request already pending is ignored, keeps its old place
    /// in the order and gives false.
    /// </summary>
    public bool AddFriendRequest(string from, string to)
    {
        using var c = Open();
        return Run(c, "INSERT OR IGNORE INTO friend_requests (sender, recipient, seq) VALUES ($f, $t, (SELECT COALESCE(MAX(seq), 0) + 1 FROM friend_requests))",
            ("$f", from), ("$t", to)) > 0;
    }

    /// <summary>
    /// Direction counts: a request from a to b is not found when asked for as b to a.
    /// </summary>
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

    /// <summary>
    /// Oldest request first, by the seq given in AddFriendRequest.
    /// </summary>
    public IReadOnlyList<string> GetFriendRequests(string to) =>
        Query("SELECT sender FROM friend_requests WHERE recipient = $t ORDER BY seq", r => r.GetString(0), ("$t", to));

    /// <summary>
    /// The time is stored as ticks for display; conversations are ordered by row id, so a clock set
    /// back does not shuffle the lines.
    /// </summary>
    public void AddChatLine(ChatLine line)
    {
        using var c = Open();
        Run(c, "INSERT INTO chat_lines (sender, recipient, text, sent_ticks) VALUES ($f, $t, $x, $s)",
            ("$f", line.From), ("$t", line.To), ("$x", line.Text), ("$s", line.SentUtc.Ticks));
    }

    /// <summary>
    /// Picks the newest lines by descending id, then reverses them so the caller reads oldest
    /// first. With ids 1 to 5 and a limit of 2, the query gives 5, 4 and the result is 4, 5. A
    /// limit of 0 gives an empty list; SQLite treats a negative one as no limit.
    /// </summary>
    public IReadOnlyList<ChatLine> GetConversation(string a, string b, int limit)
    {
        var lines = Query("""
            SELECT sender, recipient, text, sent_ticks FROM chat_lines
            WHERE (sender = $a AND recipient = $b) OR (sender = $b AND recipient = $a)
            ORDER BY id DESC LIMIT $n
            """,
            ReadChatLine,
            ("$a", a), ("$b", b), ("$n", limit));
        lines.Reverse();
        return lines;
    }

    /// <summary>
    /// Partners by latest line, newest first. Each half finds the last id in one direction, so
    /// someone who both wrote and was written to appears twice until the outer GROUP BY merges
    /// them. If the last line sent to P is 4, the last from P is 9 and the last from Q is 6, the
    /// result is P, Q.
    /// </summary>
    public IReadOnlyList<string> GetConversationPartners(string username) =>
        Query("""
            SELECT partner FROM (
                SELECT recipient AS partner, MAX(id) AS last FROM chat_lines WHERE sender = $u GROUP BY recipient
                UNION ALL
                SELECT sender AS partner, MAX(id) AS last FROM chat_lines WHERE recipient = $u GROUP BY sender)
            GROUP BY partner ORDER BY MAX(last) DESC
            """, r => r.GetString(0), ("$u", username));

    /// <summary>
    /// Null means that nothing is stored in this slot.
    /// </summary>
    public IReadOnlyList<string>? GetArmy(string username, byte slot)
    {
        var rows = Query("SELECT pieces FROM armies WHERE username = $u AND slot = $s", r => r.GetString(0), ("$u", username), ("$s", (int)slot));
        if (rows.Count == 0) return null;
        return ReadArmy(rows[0]);
    }

    public IReadOnlyList<byte> GetArmySlots(string username) =>
        Query("SELECT slot FROM armies WHERE username = $u ORDER BY slot", r => (byte)r.GetInt32(0), ("$u", username));

    /// <summary>
    /// Replaces whatever the slot held, or adds it. The account must exist, or the foreign key
    /// fails the insert.
    /// </summary>
    public void SaveArmy(string username, byte slot, IReadOnlyList<string> pieces)
    {
        using var c = Open();
        Run(c, "INSERT INTO armies (username, slot, pieces) VALUES ($u, $s, $p) ON CONFLICT (username, slot) DO UPDATE SET pieces = excluded.pieces",
            ("$u", username), ("$s", (int)slot), ("$p", ArmyText(pieces)));
    }

    /// <summary>
    /// Gives false for a slot that was already empty. The account's selected_army is left as it is,
    /// even when it names this slot.
    /// </summary>
    public bool DeleteArmy(string username, byte slot)
    {
        using var c = Open();
        return Run(c, "DELETE FROM armies WHERE username = $u AND slot = $s", ("$u", username), ("$s", (int)slot)) > 0;
    }

    /// <summary>
    /// The insert makes the database choose the id, and the commit comes before the return, so a
    /// match that never starts merely leaves a gap. If the table holds 41, this call gives 42 and
    /// deletes the row of 41; the next gives 43, also after a restart.
    /// </summary>
    public long ReserveMatchId()
    {
        using var c = Open();
        using var tx = c.BeginTransaction();
        long id;
        using (var cmd = Command(c, "INSERT INTO match_ids (reserved_ticks) VALUES ($t) RETURNING id", tx, [("$t", DateTime.UtcNow.Ticks)]))
            id = Convert.ToInt64(cmd.ExecuteScalar());
        // AUTOINCREMENT remembers the highest id given, so the older rows need not stay.
        Exec(c, "DELETE FROM match_ids WHERE id < $id", tx, ("$id", id));
        tx.Commit();
        return id;
    }

    /// <summary>
    /// Null until a ServerAlive change has been applied. The table's CHECK allows only the row with
    /// id 1, and SQLite integers arrive as long, so the pattern fails only when that row is
    /// missing.
    /// </summary>
    public DateTimeOffset? LastAlive()
    {
        using var c = Open();
        return Scalar(c, "SELECT alive_ticks FROM server_clock WHERE id = 1") is long ticks ? At(ticks) : null;
    }

    private static DateTimeOffset At(long ticks) => new(ticks, TimeSpan.Zero);

    /// <summary>
    /// Null stays null and is stored as NULL. UtcTicks drops the offset but keeps the instant,
    /// which At restores with offset zero.
    /// </summary>
    private static object? Ticks(DateTimeOffset? t) => t?.UtcTicks;

    /// <summary>
    /// The order must match TimingNames in MatchStatements, since the values are bound by position.
    /// With no absence or last action, its columns are all cleared to NULL; $li is then null too,
    /// not 0, which would mean an action that was not in place. $s is not stored: it limits the
    /// update to a running match.
    /// </summary>
    private static (string, object?)[] TimingArgs(long id, MatchTiming t) =>
    [
        ("$id", id), ("$ts", Ticks(t.TurnSince)), ("$cs", Ticks(t.ClockStoppedAt)), ("$cd", t.ClockDebit),
        ("$wa", Ticks(t.WhiteAwaySince)), ("$ba", Ticks(t.BlackAwaySince)),
        ("$wf", Ticks(t.WhiteLastAbsence?.From)), ("$wt", Ticks(t.WhiteLastAbsence?.To)),
        ("$bf", Ticks(t.BlackLastAbsence?.From)), ("$bt", Ticks(t.BlackLastAbsence?.To)),
        ("$wc", Ticks(t.WhiteClaimedAt)), ("$bc", Ticks(t.BlackClaimedAt)),
        ("$lu", t.LastAction?.User), ("$lp", t.LastAction?.PieceId), ("$lt", t.LastAction?.Target),
        ("$li", t.LastAction is { } l ? (l.InPlace ? 1 : 0) : null), ("$la", Ticks(t.LastAction?.At)),
        ("$s", (int)MatchStatus.Running),
    ];

    /// <summary>
    /// Ended matches stay in the table, but the status filter leaves them out. Pieces are fetched
    /// with a query per match, in the order of their sequence numbers.
    /// </summary>
    public IReadOnlyList<Match> LoadRunningMatches()
    {
        var matches = Query($"SELECT {MatchColumns} FROM matches WHERE status = $s ORDER BY id",
            ReadMatch, ("$s", (int)MatchStatus.Running));
        foreach (var m in matches)
        {
            m.Pieces.AddRange(Query($"SELECT {PieceColumns} FROM match_pieces WHERE match_id = $m ORDER BY seq",
                r => ReadPiece(r, 0), ("$m", m.Id)));
        }
        return matches;
    }

    // The match writer's own connection and statements, opened at its first batch and kept: a
    // batch is mostly piece updates, and a connection with its pragmas per batch cost more than
    // the writes. Apply is called from the writer's thread; the gate keeps other callers in turn.
    private readonly Lock _applyGate = new();
    /// <summary>
    /// Null before the first batch and again after Dispose. Touch it only while holding _applyGate.
    /// </summary>
    private MatchStatements? _statements;

    /// <summary>
    /// Writes the batch as a unit: a normal return means all of it is committed, and an exception
    /// from any change leaves none of it stored, because the transaction is then disposed without a
    /// commit.
    /// </summary>
    public void Apply(IReadOnlyList<MatchChange> changes)
    {
        if (changes.Count == 0) return;
        lock (_applyGate)
        {
            var st = _statements ??= new MatchStatements(Open());
            var c = st.Connection;
            // Holds indexes into changes, so the list must not be altered until the loop ends.
            var superseded = Superseded(changes);
            using var tx = c.BeginTransaction();
            // The timing command outlives the batch and needs this batch's transaction. The raw
            // statements need no such step: they run on the same SQLite connection and so fall
            // inside its open transaction.
            st.Enlist(tx);
            try
            {
                for (var i = 0; i < changes.Count; i++)
                {
                    if (superseded?.Contains(i) == true) continue;
                    switch (changes[i])
                    {
                        case MatchStarted s:
                            var m = s.Snapshot;
                            // The row goes first: the pieces refer to it by foreign key, and
                            // WriteTiming updates it. The snapshot's status must be Running,
                            // because WriteTiming finds only a running match and throws otherwise,
                            // undoing the batch.
                            Exec(c, """
                                INSERT INTO matches (id, white, black, white_ranking, black_ranking, ranked, white_time, black_time, turn, status, winner)
                                VALUES ($id, $w, $b, $wr, $br, $r, $wt, $bt, $turn, $s, NULL)
                                """, tx,
                                ("$id", m.Id), ("$w", m.White), ("$b", m.Black), ("$wr", m.WhiteRanking), ("$br", m.BlackRanking),
                                ("$r", m.Ranked ? 1 : 0), ("$wt", m.WhiteTime), ("$bt", m.BlackTime), ("$turn", m.Turn), ("$s", (int)m.Status));
                            st.WriteTiming(m.Id, m.Timing);
                            foreach (var p in m.Pieces) st.WritePiece(m.Id, p);
                            break;
                        case PieceChanged pc:
                            st.WritePiece(pc.MatchId, pc.Snapshot);
                            break;
                        case TurnChanged t:
                            st.UpdateTurn(t);
                            break;
                        case TimingChanged tc:
                            st.WriteTiming(tc.MatchId, tc.Timing);
                            break;
                        // Keeps a single row that each later value overwrites. Superseded does not
                        // drop repeats of this change, so the last in the batch wins by being
                        // written last.
                        case ServerAlive a:
                            Exec(c, "INSERT INTO server_clock (id, alive_ticks) VALUES (1, $t) ON CONFLICT (id) DO UPDATE SET alive_ticks = excluded.alive_ticks", tx,
                                ("$t", a.At.UtcTicks));
                            break;
                        case MatchEnded e:
                            // Only a running match can end. A second end for the same match throws
                            // here, before the rankings are reached, so wins and losses are not
                            // counted twice.
                            Running(c, tx, e.MatchId, "UPDATE matches SET status = $e, winner = $w WHERE id = $id AND status = $s",
                                ("$e", (int)e.Status), ("$w", e.Winner), ("$id", e.MatchId), ("$s", (int)MatchStatus.Running));
                            // The ranking is set to a finished value, while wins or losses go up
                            // by one.
                            foreach (var r in e.Rankings)
                                Exec(c, r.Won
                                        ? "UPDATE accounts SET ranking = $r, wins = wins + 1 WHERE username = $u"
                                        : "UPDATE accounts SET ranking = $r, losses = losses + 1 WHERE username = $u", tx,
                                    ("$r", r.Ranking), ("$u", r.Username));
                            break;
                        default:
                            throw new ArgumentException($"Unknown match change {changes[i].GetType().Name}", nameof(changes));
                    }
                }
                tx.Commit();
            }
            finally
            {
                // Runs on success and failure alike, so the kept command does not hold on to a
                // finished transaction. After a failure the rollback follows, when tx is disposed.
                st.Enlist(null);
            }
        }
    }

    /// <summary>
    /// Changes a later one of the same batch makes void: a piece, a turn and a match's timing are
    /// stored whole, so only the last of each needs writing. The last comes after its match's
    /// start, which any change of a match follows. Null when nothing is superseded.
    /// </summary>
    private HashSet<int>? Superseded(IReadOnlyList<MatchChange> changes)
    {
        if (changes.Count < 2) return null;
        // Kept from batch to batch (the match writer's thread only): a busy writer's batches are large.
        var last = _lastOfKey;
        last.Clear();
        HashSet<int>? superseded = null;
        // Take a piece with Seq 3 of match 7, then the turn of match 7, then the same piece again.
        // Index 0 is filed under (7, 3) and index 1 under (7, -1); index 2 finds 0 under its key,
        // marks it and takes its place. Apply then writes 1 and 2.
        for (var i = 0; i < changes.Count; i++)
        {
            (long, int) key;
            switch (changes[i])
            {
                case PieceChanged pc: key = (pc.MatchId, pc.Snapshot.Seq); break;
                // sequence numbers no piece has: the match's turn and timing
                case TurnChanged t: key = (t.MatchId, -1); break;
                case TimingChanged tc: key = (tc.MatchId, -2); break;
                // Starts, ends and ServerAlive have no key, so they are neither skipped nor make
                // another change void.
                default: continue;
            }
            if (last.TryGetValue(key, out var earlier))
            {
                if (superseded is null)
                {
                    superseded = _superseded;
                    superseded.Clear();
                }
                superseded.Add(earlier);
            }
            // The newest index replaces the older one, so of three changes to one piece the first
            // two are marked, each by its successor.
            last[key] = i;
        }
        return superseded;
    }

    /// <summary>
    /// The latest index seen for each key within the current batch; used only under _applyGate.
    /// </summary>
    private readonly Dictionary<(long Match, int Seq), int> _lastOfKey = new();
    /// <summary>
    /// The set that Superseded returns, valid only until its next call clears it.
    /// </summary>
    private readonly HashSet<int> _superseded = new();

    /// <summary>The prepared statements of the match writer on its connection.</summary>
    private sealed class MatchStatements : IDisposable
    {
        public SqliteConnection Connection { get; }
        private readonly RawStatement _piece, _turn;
        private readonly SqliteCommand _timing;
        /// <summary>
        /// The commands that need each batch's transaction and a Dispose. A new SqliteCommand
        /// belongs here, or it fails inside the transaction; the RawStatements are disposed
        /// separately.
        /// </summary>
        private readonly SqliteCommand[] _all;
        // The names TimingArgs binds, in its order.
        private static readonly string[] TimingNames = ["$id", "$ts", "$cs", "$cd", "$wa", "$ba", "$wf", "$wt", "$bf", "$bt", "$wc", "$bc", "$lu", "$lp", "$lt", "$li", "$la", "$s"];

        /// <summary>
        /// Takes over the connection, which Dispose closes.
        /// </summary>
        public MatchStatements(SqliteConnection c)
        {
            Connection = c;
            // Numbered parameters: bound by position below.
            _piece = new RawStatement(c, """
                INSERT INTO match_pieces (match_id, seq, piece_id, original_owner, owner, square, skin, cooldown, action, alive, white_flips, black_flips)
                VALUES (?1, ?2, ?3, ?4, ?5, ?6, ?7, ?8, ?9, ?10, ?11, ?12)
                ON CONFLICT (match_id, seq) DO UPDATE SET owner = excluded.owner, square = excluded.square,
                    cooldown = excluded.cooldown, action = excluded.action, alive = excluded.alive,
                    white_flips = excluded.white_flips, black_flips = excluded.black_flips
                WHERE match_pieces.piece_id = excluded.piece_id AND match_pieces.original_owner = excluded.original_owner
                """);
            // The status condition makes a turn for an ended or unknown match change no row, which
            // UpdateTurn reports as an error.
            _turn = new RawStatement(c, "UPDATE matches SET turn = ?1, white_time = ?2, black_time = ?3 WHERE id = ?4 AND status = ?5");
            _timing = Prepare("""
            UPDATE matches SET turn_since = $ts, clock_stopped_at = $cs, clock_debit = $cd,
                white_away_since = $wa, black_away_since = $ba,
                white_absence_from = $wf, white_absence_to = $wt, black_absence_from = $bf, black_absence_to = $bt,
                white_claimed_at = $wc, black_claimed_at = $bc,
                last_user = $lu, last_piece = $lp, last_target = $lt, last_in_place = $li, last_at = $la
            WHERE id = $id AND status = $s
            """, TimingNames);
            _all = [_timing];
        }

        /// <summary>
        /// Adds the parameters without values, in the order of names; WriteTiming fills them by
        /// index before each run.
        /// </summary>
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

        /// <summary>
        /// Adds the piece or updates the row under its sequence number. Bind positions start at 1
        /// and follow the column list of the INSERT. On an update the id, original owner and skin
        /// keep their first values. If the id or original owner differs, the WHERE stops the
        /// update, no row changes, and the exception undoes the batch.
        /// </summary>
        public void WritePiece(long matchId, MatchPiece p)
        {
            var s = _piece;
            s.Bind(1, matchId);
            s.Bind(2, p.Seq);
            s.Bind(3, p.Id);
            s.Bind(4, p.OriginalOwner);
            s.Bind(5, p.Owner);
            s.Bind(6, p.Square);
            s.Bind(7, p.Skin);
            s.Bind(8, p.Cooldown);
            s.Bind(9, p.Action);
            s.Bind(10, p.Alive ? 1 : 0);
            s.Bind(11, p.WhiteFlips);
            s.Bind(12, p.BlackFlips);
            // A piece of another match under this number (whose start then failed) is never overwritten.
            if (s.Execute() != 1)
                throw new InvalidOperationException(PieceClash(matchId, p));
        }

        public void UpdateTurn(TurnChanged t)
        {
            var s = _turn;
            s.Bind(1, t.Turn);
            s.Bind(2, t.WhiteTime);
            s.Bind(3, t.BlackTime);
            s.Bind(4, t.MatchId);
            s.Bind(5, (int)MatchStatus.Running);
            if (s.Execute() != 1) throw new InvalidOperationException(NotRunning(t.MatchId));
        }

        public void WriteTiming(long id, MatchTiming timing)
        {
            var args = TimingArgs(id, timing);
            var v = _timing.Parameters;
            // Slot i takes value i, so the names are compared first: if one list is reordered
            // without the other, this throws instead of storing a time in the wrong column.
            for (var i = 0; i < args.Length; i++)
            {
                if (args[i].Item1 != TimingNames[i]) throw new InvalidOperationException($"timing parameter {args[i].Item1} out of order");
                v[i].Value = args[i].Item2 ?? DBNull.Value;
            }
            // The id is the primary key, so the count is 1 or 0, and 0 means that the match is
            // missing or no longer running.
            if (_timing.ExecuteNonQuery() != 1) throw new InvalidOperationException(NotRunning(id));
        }

        /// <summary>
        /// The statements belong to the connection, so they are released before it.
        /// </summary>
        public void Dispose()
        {
            foreach (var cmd in _all) cmd.Dispose();
            _piece.Dispose();
            _turn.Dispose();
            Connection.Dispose();
        }
    }

    /// <summary>An update of a running match's row; a match the store does not hold as running fails it.</summary>
    private static void Running(SqliteConnection c, SqliteTransaction tx, long id, string sql, params (string, object?)[] args)
    {
        using var cmd = Command(c, sql, tx, args);
        if (cmd.ExecuteNonQuery() != 1) throw new InvalidOperationException(NotRunning(id));
    }

    public void Dispose()
    {
        // Waits for a batch in progress, so its connection is not closed beneath it.
        lock (_applyGate)
        {
            _statements?.Dispose();
            _statements = null;
        }
        // Pooled connections keep the file open; release them so the file can be reopened or removed.
        using var c = new SqliteConnection(_connectionString);
        // The pool is found by connection string, so this connection need not be opened. A shared
        // view has another mode in its string, hence a pool of its own.
        SqliteConnection.ClearPool(c);
        // Comes last, so another server cannot take the file while this store still has
        // connections to it. A shared view has no lock to release.
        _lock?.Dispose();
    }
}
