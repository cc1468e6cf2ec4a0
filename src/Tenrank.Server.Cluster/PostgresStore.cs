/*
 * Keeps accounts, friendships, chat, armies and matches in PostgreSQL through one pooled data
 * source. The constructor migrates the schema before any other method can run. Simple reads and
 * writes go through Query, Exists and Run, each on its own connection with a single statement,
 * while work that must succeed or fail together opens an explicit transaction. Running matches are
 * written by Apply, which turns a list of changes into one batch and checks the affected row
 * counts before it commits. LoadRunning reads them back, matches first and then their pieces.
 */
using System.Data.Common;
using Npgsql;
using NpgsqlTypes;
using Tenrank.Server.Matches;
using static Tenrank.Server.Storage.StoreRows;

namespace Tenrank.Server.Storage;

/// <summary>
/// The store on a PostgreSQL server, which several server processes may share. Connections come
/// from Npgsql's pool, so the store is safe across threads. The schema carries its version in
/// schema_version and is migrated forward at open, under an advisory lock so that nodes starting
/// together migrate once. Every statement is parameterised.
/// </summary>
public sealed class PostgresStore : IStore
{
    /// <summary>
    /// The entry at index v takes a database from version v to v + 1, so order and position are the
    /// version number. An entry that has run on a database is not run there again; a schema change
    /// therefore needs a new entry at the end, not an edit to an old one.
    /// </summary>
    private static readonly string[] Migrations =
    [
        // 1: the first schema.
        """
        CREATE TABLE accounts (
            username      TEXT PRIMARY KEY,
            email         TEXT UNIQUE,
            password_hash TEXT NOT NULL,
            ranking       INTEGER NOT NULL,
            wins          INTEGER NOT NULL DEFAULT 0,
            losses        INTEGER NOT NULL DEFAULT 0,
            selected_army SMALLINT NOT NULL DEFAULT 0,
            created_utc   TIMESTAMPTZ NOT NULL
        );
        CREATE TABLE friends (
            username TEXT NOT NULL REFERENCES accounts(username),
            friend   TEXT NOT NULL REFERENCES accounts(username),
            PRIMARY KEY (username, friend)
        );
        CREATE TABLE friend_requests (
            sender    TEXT NOT NULL REFERENCES accounts(username),
            recipient TEXT NOT NULL REFERENCES accounts(username),
            seq       BIGINT GENERATED ALWAYS AS IDENTITY,
            PRIMARY KEY (sender, recipient)
        );
        CREATE INDEX friend_requests_recipient ON friend_requests(recipient, seq);
        CREATE TABLE chat_lines (
            id         BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY,
            sender     TEXT NOT NULL,
            recipient  TEXT NOT NULL,
            text       TEXT NOT NULL,
            sent_ticks BIGINT NOT NULL
        );
        CREATE INDEX chat_lines_pair ON chat_lines(sender, recipient, id);
        CREATE INDEX chat_lines_recipient ON chat_lines(recipient, sender);
        CREATE TABLE armies (
            username TEXT NOT NULL REFERENCES accounts(username),
            slot     SMALLINT NOT NULL,
            pieces   TEXT NOT NULL,
            PRIMARY KEY (username, slot)
        );
        CREATE TABLE matches (
            id            BIGINT PRIMARY KEY,
            white         TEXT NOT NULL,
            black         TEXT NOT NULL,
            white_ranking INTEGER NOT NULL,
            black_ranking INTEGER NOT NULL,
            ranked        BOOLEAN NOT NULL,
            white_time    INTEGER NOT NULL,
            black_time    INTEGER NOT NULL,
            turn          TEXT NOT NULL,
            status        INTEGER NOT NULL,
            winner        TEXT
        );
        CREATE INDEX matches_status ON matches(status);
        CREATE TABLE match_pieces (
            match_id       BIGINT NOT NULL REFERENCES matches(id),
            seq            INTEGER NOT NULL,
            piece_id       TEXT NOT NULL,
            original_owner TEXT NOT NULL,
            owner          TEXT NOT NULL,
            square         TEXT NOT NULL,
            skin           TEXT NOT NULL,
            cooldown       SMALLINT NOT NULL,
            action         SMALLINT NOT NULL,
            alive          BOOLEAN NOT NULL,
            white_flips    INTEGER NOT NULL,
            black_flips    INTEGER NOT NULL,
            PRIMARY KEY (match_id, seq)
        );
        """,
        // 2: match ids handed out by the database; what decides a running match besides its position.
        """
        CREATE SEQUENCE match_ids;
        SELECT setval('match_ids', COALESCE((SELECT MAX(id) FROM matches), 0) + 1, false);
        ALTER TABLE matches
            ADD COLUMN turn_since BIGINT, ADD COLUMN clock_stopped_at BIGINT, ADD COLUMN clock_debit DOUBLE PRECISION NOT NULL DEFAULT 0,
            ADD COLUMN white_away_since BIGINT, ADD COLUMN black_away_since BIGINT,
            ADD COLUMN white_absence_from BIGINT, ADD COLUMN white_absence_to BIGINT,
            ADD COLUMN black_absence_from BIGINT, ADD COLUMN black_absence_to BIGINT,
            ADD COLUMN white_claimed_at BIGINT, ADD COLUMN black_claimed_at BIGINT,
            ADD COLUMN last_user TEXT, ADD COLUMN last_piece TEXT, ADD COLUMN last_target TEXT,
            ADD COLUMN last_in_place BOOLEAN, ADD COLUMN last_at BIGINT;
        CREATE TABLE server_clock (
            id          INTEGER PRIMARY KEY CHECK (id = 1),
            alive_ticks BIGINT NOT NULL
        );
        """,
    ];

    // Any constant of our own: it only keeps two nodes from migrating at the same time.
    private const long MigrationLockKey = 0x54656e72616e6b;

    /// <summary>
    /// Owned by the store: released by Dispose, or by the constructor when migration fails.
    /// </summary>
    private readonly NpgsqlDataSource _source;

    /// <summary>
    /// Once this returns, the schema is at SchemaVersion. It throws when the server cannot be
    /// reached, a migration fails or the database is newer than this code.
    /// </summary>
    public PostgresStore(string connectionString)
    {
        _source = NpgsqlDataSource.Create(connectionString);
        try
        {
            Migrate();
        }
        catch
        {
            // A constructor that throws gives its caller no object to dispose, so the pool has to
            // be released here.
            _source.Dispose();
            throw;
        }
    }

    /// <summary>The schema version this build writes.</summary>
    public static int SchemaVersion => Migrations.Length;

    /// <summary>
    /// Brings the schema up to date in one transaction. PostgreSQL rolls back table changes as
    /// well, so a failure in a later migration leaves the database at the version it had before.
    /// </summary>
    private void Migrate()
    {
        using var c = _source.OpenConnection();
        using var tx = c.BeginTransaction();
        // Taken before anything is read. A second node waits here until the first commits or rolls
        // back, then reads the version the first one left and finds nothing more to do. The lock
        // belongs to the transaction, so it needs no explicit release.
        Exec(c, tx, "SELECT pg_advisory_xact_lock(@k)", ("k", MigrationLockKey));
        Exec(c, tx, "CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL)");
        // MAX over an empty table is NULL, which COALESCE turns into 0, so a new database runs the
        // migrations from index 0.
        var version = Convert.ToInt32(Scalar(c, tx, "SELECT COALESCE(MAX(version), 0) FROM schema_version"));
        // A newer schema may not fit the statements here, so the store refuses to open instead of
        // writing to it.
        if (version > Migrations.Length)
            throw new InvalidOperationException($"The database has schema version {version}; this server knows up to {Migrations.Length}.");
        // Runs only what is missing: with version 1 stored and two migrations known, only
        // Migrations[1] runs. At version 2 the loop does nothing.
        for (var v = version; v < Migrations.Length; v++) Exec(c, tx, Migrations[v]);
        if (version < Migrations.Length)
        {
            // The old row is replaced, so the table holds a single version after a migration.
            Exec(c, tx, "DELETE FROM schema_version");
            Exec(c, tx, "INSERT INTO schema_version (version) VALUES (@v)", ("v", Migrations.Length));
        }
        tx.Commit();
    }

    /// <summary>The schema version stored in the database (tests and tools).</summary>
    public int ReadSchemaVersion()
    {
        using var c = _source.OpenConnection();
        return Convert.ToInt32(Scalar(c, null, "SELECT COALESCE(MAX(version), 0) FROM schema_version"));
    }

    /// <summary>
    /// Builds a command with named parameters; the caller disposes it. A C# null is passed as
    /// DBNull, which is how ADO.NET expresses an SQL NULL. A null transaction means the statement
    /// commits by itself.
    /// </summary>
    private static NpgsqlCommand Command(NpgsqlConnection c, NpgsqlTransaction? tx, string sql, (string, object?)[] args)
    {
        var cmd = new NpgsqlCommand(sql, c, tx);
        foreach (var (name, value) in args) cmd.Parameters.AddWithValue(name, value ?? DBNull.Value);
        return cmd;
    }

    /// <summary>
    /// Returns the number of rows changed, which callers such as RemoveFriendship and
    /// AddFriendRequest compare with zero through Run.
    /// </summary>
    private static int Exec(NpgsqlConnection c, NpgsqlTransaction? tx, string sql, params (string, object?)[] args)
    {
        using var cmd = Command(c, tx, sql, args);
        return cmd.ExecuteNonQuery();
    }

    /// <summary>
    /// Two results look empty but differ: null means no row came back, and DBNull means a row came
    /// back holding NULL, as from MAX over no rows. CreateAccount and Exists depend on the
    /// difference.
    /// </summary>
    private static object? Scalar(NpgsqlConnection c, NpgsqlTransaction? tx, string sql, params (string, object?)[] args)
    {
        using var cmd = Command(c, tx, sql, args);
        return cmd.ExecuteScalar();
    }

    /// <summary>
    /// One statement on its own pooled connection, committed at once. Do not use it for steps that
    /// must stand or fall together; those share a connection and a transaction.
    /// </summary>
    private int Run(string sql, params (string, object?)[] args)
    {
        using var c = _source.OpenConnection();
        return Exec(c, null, sql, args);
    }

    /// <summary>
    /// True when the query yields a row, whatever it holds. The query must therefore select a
    /// constant under a WHERE: an aggregate such as COUNT returns a row even when nothing matches,
    /// and would make this true every time.
    /// </summary>
    private bool Exists(string sql, params (string, object?)[] args)
    {
        using var c = _source.OpenConnection();
        return Scalar(c, null, sql, args) is not null;
    }

    /// <summary>
    /// Returns a filled list, not a lazy sequence, because the connection goes back to the pool
    /// when the method returns.
    /// </summary>
    private List<T> Query<T>(string sql, Func<DbDataReader, T> read, params (string, object?)[] args)
    {
        using var c = _source.OpenConnection();
        using var cmd = Command(c, null, sql, args);
        return ReadAll(cmd, read);
    }

    /// <summary>
    /// The username is the primary key, so at most one row matches; null means there is no such
    /// account.
    /// </summary>
    public AccountRecord? FindAccount(string username) =>
        Query($"SELECT {AccountColumns} FROM accounts WHERE username = @u", ReadAccount, ("u", username)).FirstOrDefault();

    /// <summary>
    /// The column is unique, so there is at most one match. Accounts without an e-mail hold NULL,
    /// which SQL equality does not match.
    /// </summary>
    public AccountRecord? FindAccountByEmail(string email) =>
        Query($"SELECT {AccountColumns} FROM accounts WHERE email = @e", ReadAccount, ("e", email)).FirstOrDefault();

    /// <summary>
    /// Creates the account and its first army together, or neither. The check up front gives the
    /// usual answer; the unique constraints decide when two nodes create the same account at once,
    /// and the catch turns that into the same two results.
    /// </summary>
    public CreateAccountResult CreateAccount(AccountRecord account, IReadOnlyList<string> firstArmy)
    {
        using var c = _source.OpenConnection();
        using var tx = c.BeginTransaction();
        // One statement, so one view of the table: checked one after the other, a name created on
        // another node between the two would be reported as its e-mail.
        var taken = account.Email is null
            ? Scalar(c, tx, "SELECT 2 FROM accounts WHERE username = @u", ("u", account.Username))
            : Scalar(c, tx, "SELECT MAX(CASE WHEN username = @u THEN 2 ELSE 1 END) FROM accounts WHERE username = @u OR email = @e",
                ("u", account.Username), ("e", account.Email));
        // 2 means the name is taken and 1 means only the e-mail is. If one account has the name
        // and another the e-mail, MAX picks 2, so the name is reported. With no match the value is
        // null or DBNull, neither of which is a number, so both tests fail and creation goes on.
        // Returning early disposes the transaction with nothing written.
        if (taken is int or long && Convert.ToInt32(taken) == 2) return CreateAccountResult.UsernameTaken;
        if (taken is int or long) return CreateAccountResult.EmailTaken;
        try
        {
            // The values must follow the column order of AccountColumns, with created_utc last.
            // The army slot is cast to short because its column is SMALLINT.
            Exec(c, tx, $"INSERT INTO accounts ({AccountColumns}, created_utc) VALUES (@u, @e, @p, @r, @w, @l, @s, @t)",
                ("u", account.Username), ("e", account.Email), ("p", account.PasswordHash), ("r", account.Ranking),
                ("w", account.Wins), ("l", account.Losses), ("s", (short)account.SelectedArmy), ("t", DateTime.UtcNow));
        }
        catch (PostgresException e) when (e.SqlState == PostgresErrorCodes.UniqueViolation)
        {
            // Another node created the same name or e-mail between the checks and the insert. The
            // index that reports it first is a matter of timing: the name is named first, as above.
            tx.Rollback();
            // Asked after the rollback and without a transaction, since PostgreSQL refuses further
            // statements in a transaction that has failed.
            return Scalar(c, null, "SELECT 1 FROM accounts WHERE username = @u", ("u", account.Username)) is not null
                ? CreateAccountResult.UsernameTaken : CreateAccountResult.EmailTaken;
        }
        // Slot 0 is filled before the commit, so other connections do not see the new account
        // without its first army.
        Exec(c, tx, "INSERT INTO armies (username, slot, pieces) VALUES (@u, 0, @p)",
            ("u", account.Username), ("p", ArmyText(firstArmy)));
        tx.Commit();
        return CreateAccountResult.Created;
    }

    public void UpdatePasswordHash(string username, string passwordHash) =>
        Run("UPDATE accounts SET password_hash = @p WHERE username = @u", ("p", passwordHash), ("u", username));

    public void SetSelectedArmy(string username, byte slot) =>
        Run("UPDATE accounts SET selected_army = @s WHERE username = @u", ("s", (short)slot), ("u", username));

    /// <summary>
    /// The C collation sorts by byte value, so the order does not depend on the database's locale;
    /// capitals come before small letters.
    /// </summary>
    public IReadOnlyList<string> GetFriends(string username) =>
        Query("SELECT friend FROM friends WHERE username = @u ORDER BY friend COLLATE \"C\"", r => r.GetString(0), ("u", username));

    /// <summary>
    /// One direction is enough to check, because AddFriendship writes both rows and
    /// RemoveFriendship deletes both.
    /// </summary>
    public bool AreFriends(string a, string b) =>
        Exists("SELECT 1 FROM friends WHERE username = @a AND friend = @b", ("a", a), ("b", b));

    /// <summary>
    /// Stores the friendship as two rows, one for each direction, and clears pending requests both
    /// ways in the same transaction, so a request does not outlive the friendship it led to.
    /// Repeating the call is harmless: rows already there are skipped.
    /// </summary>
    public void AddFriendship(string a, string b)
    {
        using var c = _source.OpenConnection();
        using var tx = c.BeginTransaction();
        Exec(c, tx, "INSERT INTO friends (username, friend) VALUES (@a, @b), (@b, @a) ON CONFLICT DO NOTHING", ("a", a), ("b", b));
        Exec(c, tx, "DELETE FROM friend_requests WHERE (sender = @a AND recipient = @b) OR (sender = @b AND recipient = @a)", ("a", a), ("b", b));
        tx.Commit();
    }

    public bool RemoveFriendship(string a, string b) =>
        Run("DELETE FROM friends WHERE (username = @a AND friend = @b) OR (username = @b AND friend = @a)", ("a", a), ("b", b)) > 0;

    /// <summary>
    /// False when the same request is already waiting; the existing row keeps its seq and so its
    /// place in the list. A request in the opposite direction is a separate row and does not block
    /// this one.
    /// </summary>
    public bool AddFriendRequest(string from, string to) =>
        Run("INSERT INTO friend_requests (sender, recipient) VALUES (@f, @t) ON CONFLICT DO NOTHING", ("f", from), ("t", to)) > 0;

    public bool HasFriendRequest(string from, string to) =>
        Exists("SELECT 1 FROM friend_requests WHERE sender = @f AND recipient = @t", ("f", from), ("t", to));

    public bool RemoveFriendRequest(string from, string to) =>
        Run("DELETE FROM friend_requests WHERE sender = @f AND recipient = @t", ("f", from), ("t", to)) > 0;

    /// <summary>
    /// Oldest first: seq is assigned by the database as requests are inserted.
    /// </summary>
    public IReadOnlyList<string> GetFriendRequests(string to) =>
        Query("SELECT sender FROM friend_requests WHERE recipient = @t ORDER BY seq", r => r.GetString(0), ("t", to));

    /// <summary>
    /// The time is stored as ticks for display by the reader; conversations are ordered by the id
    /// the database assigns, not by this time.
    /// </summary>
    public void AddChatLine(ChatLine line) =>
        Run("INSERT INTO chat_lines (sender, recipient, text, sent_ticks) VALUES (@f, @t, @x, @s)",
            ("f", line.From), ("t", line.To), ("x", line.Text), ("s", line.SentUtc.Ticks));

    /// <summary>
    /// Returns the newest lines, at most limit of them, oldest first. The query has to sort
    /// downwards for LIMIT to keep the newest. With ids 1 to 5 and a limit of 2 it yields 5, 4, and
    /// the reversal gives 4, 5.
    /// </summary>
    public IReadOnlyList<ChatLine> GetConversation(string a, string b, int limit)
    {
        var lines = Query("""
            SELECT sender, recipient, text, sent_ticks FROM chat_lines
            WHERE (sender = @a AND recipient = @b) OR (sender = @b AND recipient = @a)
            ORDER BY id DESC LIMIT @n
            """,
            ReadChatLine,
            ("a", a), ("b", b), ("n", limit));
        lines.Reverse();
        return lines;
    }

    /// <summary>
    /// Lists partners by latest line, newest first. Sent and received lines are grouped separately
    /// and then merged, so a partner found on both sides appears once with the higher id. If the
    /// last line to B is 10, the last from B is 12 and the last to C is 11, the order is B, C.
    /// </summary>
    public IReadOnlyList<string> GetConversationPartners(string username) =>
        Query("""
            SELECT partner FROM (
                SELECT recipient AS partner, MAX(id) AS last FROM chat_lines WHERE sender = @u GROUP BY recipient
                UNION ALL
                SELECT sender AS partner, MAX(id) AS last FROM chat_lines WHERE recipient = @u GROUP BY sender) AS p
            GROUP BY partner ORDER BY MAX(last) DESC
            """, r => r.GetString(0), ("u", username));

    public IReadOnlyList<string>? GetArmy(string username, byte slot)
    {
        var rows = Query("SELECT pieces FROM armies WHERE username = @u AND slot = @s", r => r.GetString(0), ("u", username), ("s", (short)slot));
        // Null tells the caller that the slot has never been saved or was deleted, as distinct
        // from a saved army.
        if (rows.Count == 0) return null;
        return ReadArmy(rows[0]);
    }

    /// <summary>
    /// The cast to byte fits because the slots are written from byte values or as the constant 0.
    /// </summary>
    public IReadOnlyList<byte> GetArmySlots(string username) =>
        Query("SELECT slot FROM armies WHERE username = @u ORDER BY slot", r => (byte)r.GetInt16(0), ("u", username));

    /// <summary>
    /// Creates the slot or overwrites its pieces. The account must exist, as the table refers to
    /// it.
    /// </summary>
    public void SaveArmy(string username, byte slot, IReadOnlyList<string> pieces) =>
        Run("INSERT INTO armies (username, slot, pieces) VALUES (@u, @s, @p) ON CONFLICT (username, slot) DO UPDATE SET pieces = excluded.pieces",
            ("u", username), ("s", (short)slot), ("p", ArmyText(pieces)));

    public bool DeleteArmy(string username, byte slot) =>
        Run("DELETE FROM armies WHERE username = @u AND slot = @s", ("u", username), ("s", (short)slot)) > 0;

    /// <summary>The next match id from the database's sequence: never the same twice, on any node.</summary>
    public long ReserveMatchId()
    {
        // Migration 2 starts the sequence just above the highest stored id: if that was 41, the
        // first call returns 42. A sequence does not step back, so an id reserved and not used
        // leaves a gap.
        using var c = _source.OpenConnection();
        return Convert.ToInt64(Scalar(c, null, "SELECT nextval('match_ids')"));
    }

    /// <summary>
    /// Reads the single row that a ServerAlive change writes through Apply. Before the first such
    /// change there is no row, and the result is null. The ticks are UTC, hence the zero offset.
    /// </summary>
    public DateTimeOffset? LastAlive()
    {
        using var c = _source.OpenConnection();
        return Scalar(c, null, "SELECT alive_ticks FROM server_clock WHERE id = 1") is long ticks ? new DateTimeOffset(ticks, TimeSpan.Zero) : null;
    }

    /// <summary>A null of a column type other than text, which the database cannot tell from the value.</summary>
    private sealed record TypedNull(NpgsqlDbType Type);

    /// <summary>
    /// Shared by the absent times. Without a type, Add would send the null as text, which
    /// PostgreSQL does not accept for a BIGINT column.
    /// </summary>
    private static readonly TypedNull NoTicks = new(NpgsqlDbType.Bigint);

    /// <summary>
    /// Stores the instant in UTC ticks, dropping the original offset; an absent time becomes a null
    /// typed for BIGINT.
    /// </summary>
    private static object Ticks(DateTimeOffset? t) => t is { } v ? v.UtcTicks : NoTicks;

    /// <summary>
    /// Writes the full timing each time, so a value that has become null clears what was stored. It
    /// matches only a running match; otherwise it changes no row, which callers can detect with
    /// Must. The numbers are positions in the argument list of AddTiming, and both must change
    /// together.
    /// </summary>
    private const string TimingUpdate = """
        UPDATE matches SET turn_since = $1, clock_stopped_at = $2, clock_debit = $3,
            white_away_since = $4, black_away_since = $5,
            white_absence_from = $6, white_absence_to = $7, black_absence_from = $8, black_absence_to = $9,
            white_claimed_at = $10, black_claimed_at = $11,
            last_user = $12, last_piece = $13, last_target = $14, last_in_place = $15, last_at = $16
        WHERE id = $17 AND status = $18
        """;

    /// <summary>
    /// The arguments stand in the order of $1 to $18. With no last action, $12 to $14 go as text
    /// nulls, $15 as a boolean null and $16 as a BIGINT null, each fitting its column.
    /// </summary>
    private static void AddTiming(NpgsqlBatch batch, long id, MatchTiming t) =>
        Add(batch, TimingUpdate, Ticks(t.TurnSince), Ticks(t.ClockStoppedAt), t.ClockDebit,
            Ticks(t.WhiteAwaySince), Ticks(t.BlackAwaySince),
            Ticks(t.WhiteLastAbsence?.From), Ticks(t.WhiteLastAbsence?.To), Ticks(t.BlackLastAbsence?.From), Ticks(t.BlackLastAbsence?.To),
            Ticks(t.WhiteClaimedAt), Ticks(t.BlackClaimedAt),
            t.LastAction?.User, t.LastAction?.PieceId, t.LastAction?.Target,
            t.LastAction is { } last ? last.InPlace : new TypedNull(NpgsqlDbType.Boolean), Ticks(t.LastAction?.At),
            id, (int)MatchStatus.Running);

    public IReadOnlyList<Match> LoadRunningMatches() => LoadRunning("status = @s", ("s", (int)MatchStatus.Running));

    /// <summary>
    /// Null when the id is unknown or the match is no longer running.
    /// </summary>
    public Match? LoadRunningMatch(long id) =>
        LoadRunning("status = @s AND id = @id", ("s", (int)MatchStatus.Running), ("id", id)).FirstOrDefault();

    /// <summary>
    /// Looks for the player on either side. Should several match, the one with the lowest id is
    /// returned.
    /// </summary>
    public Match? RunningMatchOf(string username) =>
        LoadRunning("status = @s AND (white = @u OR black = @u)", ("s", (int)MatchStatus.Running), ("u", username)).FirstOrDefault();

    // The filter is one of the constant texts above; the values are parameters.
    private List<Match> LoadRunning(string filter, params (string, object?)[] args)
    {
        var matches = Query($"SELECT {MatchColumns} FROM matches WHERE {filter} ORDER BY id", ReadMatch, args);
        // With no match found there are no pieces to fetch, so the second query is skipped.
        if (matches.Count == 0) return matches;
        // The dictionary holds the same objects as the list, so pieces added through it appear in
        // the returned matches. Ids are the primary key, so no key repeats.
        var byId = matches.ToDictionary(m => m.Id);
        // One query for the pieces of every match found, in each match's order.
        foreach (var (id, piece) in Query($"""
            SELECT match_id, {PieceColumns}
            FROM match_pieces WHERE match_id = ANY(@ids) ORDER BY match_id, seq
            """,
            r => (r.GetInt64(0), ReadPiece(r, 1)), ("ids", byId.Keys.ToArray())))
            byId[id].Pieces.Add(piece);
        return matches;
    }

    /// <summary>
    /// Inserts a piece or updates its changing columns; piece id, original owner and skin keep
    /// their first values. The final WHERE guards identity: if seq 3 is stored as piece A and a
    /// change names piece B, no row is affected, and the Must check in ApplyInOneTransaction fails
    /// the batch.
    /// </summary>
    private const string PieceUpsert = """
        INSERT INTO match_pieces (match_id, seq, piece_id, original_owner, owner, square, skin, cooldown, action, alive, white_flips, black_flips)
        VALUES ($1, $2, $3, $4, $5, $6, $7, $8, $9, $10, $11, $12)
        ON CONFLICT (match_id, seq) DO UPDATE SET owner = excluded.owner, square = excluded.square,
            cooldown = excluded.cooldown, action = excluded.action, alive = excluded.alive,
            white_flips = excluded.white_flips, black_flips = excluded.black_flips
        WHERE match_pieces.piece_id = excluded.piece_id AND match_pieces.original_owner = excluded.original_owner
        """;

    /// <summary>The whole batch travels in one round trip and commits in one transaction. A change for
    /// a match the store does not hold as running, or a piece stored as another, fails the whole batch.</summary>
    public void Apply(IReadOnlyList<MatchChange> changes)
    {
        // Nothing to write, so no connection is opened.
        if (changes.Count == 0) return;
        try
        {
            // Only transient database errors are translated below. A failed check, an unknown
            // change or a lasting database error reaches the caller as it is.
            ApplyInOneTransaction(changes);
        }
        catch (NpgsqlException e) when (e.IsTransient)
        {
            // The server is down or unreachable: the writer keeps the changes and tries again. A
            // commit whose answer was lost and that is made again is refused by the checks below
            // (a start twice, the end of a match no longer running), so nothing counts twice.
            throw new StoreUnavailableException("PostgreSQL cannot be reached", e);
        }
    }

    /// <summary>
    /// Turns the changes into commands in list order, sends them together, then verifies the row
    /// counts and commits. An exception anywhere before the commit disposes the transaction and
    /// undoes the whole list.
    /// </summary>
    private void ApplyInOneTransaction(IReadOnlyList<MatchChange> changes)
    {
        using var c = _source.OpenConnection();
        using var tx = c.BeginTransaction();
        using var batch = new NpgsqlBatch(c, tx);
        // Commands that must change exactly one row, with what it means when they do not.
        var checks = new List<(int Index, string What)>();
        // Refers to the command added last, so it must be called straight after the Add, AddPiece
        // or AddTiming it guards.
        void Must(string what) => checks.Add((batch.BatchCommands.Count - 1, what));
        foreach (var change in changes)
        {
            switch (change)
            {
                case MatchStarted s:
                    var m = s.Snapshot;
                    // Comes first, because the timing update and the pieces need the match row to
                    // exist. A repeated id breaks the primary key and raises an error by itself,
                    // so no row count check is needed here.
                    Add(batch, """
                        INSERT INTO matches (id, white, black, white_ranking, black_ranking, ranked, white_time, black_time, turn, status, winner)
                        VALUES ($1, $2, $3, $4, $5, $6, $7, $8, $9, $10, NULL)
                        """, m.Id, m.White, m.Black, m.WhiteRanking, m.BlackRanking, m.Ranked, m.WhiteTime, m.BlackTime, m.Turn, (int)m.Status);
                    AddTiming(batch, m.Id, m.Timing);
                    foreach (var p in m.Pieces)
                    {
                        AddPiece(batch, m.Id, p);
                        Must(PieceClash(m.Id, p));
                    }
                    break;
                case PieceChanged pc:
                    AddPiece(batch, pc.MatchId, pc.Snapshot);
                    Must(PieceClash(pc.MatchId, pc.Snapshot));
                    break;
                case TurnChanged t:
                    // The status condition makes a change to an ended match affect no row. This
                    // also holds within a batch: a turn placed after the end of the same match
                    // fails the list.
                    Add(batch, "UPDATE matches SET turn = $1, white_time = $2, black_time = $3 WHERE id = $4 AND status = $5",
                        t.Turn, t.WhiteTime, t.BlackTime, t.MatchId, (int)MatchStatus.Running);
                    Must(NotRunning(t.MatchId));
                    break;
                case TimingChanged tc:
                    AddTiming(batch, tc.MatchId, tc.Timing);
                    Must(NotRunning(tc.MatchId));
                    break;
                case ServerAlive a:
                    // Keeps one row with id 1, inserted the first time and overwritten later. It
                    // has no condition that could leave it without effect, so there is no check.
                    Add(batch, "INSERT INTO server_clock (id, alive_ticks) VALUES (1, $1) ON CONFLICT (id) DO UPDATE SET alive_ticks = excluded.alive_ticks",
                        a.At.UtcTicks);
                    break;
                case MatchEnded e:
                    // Succeeds only while the match is running, so a match can end once. The
                    // rankings below rely on that: a repeated end fails here and its win and loss
                    // counts are rolled back with it.
                    Add(batch, "UPDATE matches SET status = $1, winner = $2 WHERE id = $3 AND status = $4",
                        (int)e.Status, e.Winner, e.MatchId, (int)MatchStatus.Running);
                    Must(NotRunning(e.MatchId));
                    // The ranking is stored as the given value, while wins and losses are raised
                    // by one from what the database holds.
                    foreach (var r in e.Rankings)
                        Add(batch, r.Won
                            ? "UPDATE accounts SET ranking = $1, wins = wins + 1 WHERE username = $2"
                            : "UPDATE accounts SET ranking = $1, losses = losses + 1 WHERE username = $2", r.Ranking, r.Username);
                    break;
                default:
                    // Thrown while the batch is still being built, so nothing has been sent. A new
                    // kind of change needs its own case above.
                    throw new ArgumentException($"Unknown match change {change.GetType().Name}", nameof(changes));
            }
        }
        batch.ExecuteNonQuery();
        // Row counts are known only after execution, but the transaction is still open, so
        // throwing here discards what the batch did.
        foreach (var (index, what) in checks)
            if (batch.BatchCommands[index].RecordsAffected != 1) throw new InvalidOperationException(what);
        tx.Commit();
    }

    /// <summary>
    /// The arguments follow $1 to $12 of PieceUpsert. Cooldown and action are cast to short for
    /// their SMALLINT columns.
    /// </summary>
    private static void AddPiece(NpgsqlBatch batch, long matchId, MatchPiece p) =>
        Add(batch, PieceUpsert, matchId, p.Seq, p.Id, p.OriginalOwner, p.Owner, p.Square, p.Skin,
            (short)p.Cooldown, (short)p.Action, p.Alive, p.WhiteFlips, p.BlackFlips);

    /// <summary>
    /// Adds unnamed parameters, which Npgsql matches to $1, $2 and so on by position. A plain null
    /// is sent as text, so a null for any other column type must be passed as a TypedNull. For
    /// other values Npgsql derives the type from the C# type.
    /// </summary>
    private static void Add(NpgsqlBatch batch, string sql, params object?[] values)
    {
        var cmd = new NpgsqlBatchCommand(sql);
        foreach (var v in values)
            cmd.Parameters.Add(v switch
            {
                null => new NpgsqlParameter { NpgsqlDbType = NpgsqlDbType.Text, Value = DBNull.Value },
                TypedNull t => new NpgsqlParameter { NpgsqlDbType = t.Type, Value = DBNull.Value },
                _ => new NpgsqlParameter { Value = v },
            });
        batch.BatchCommands.Add(cmd);
    }

    /// <summary>
    /// Closes the pool; the store cannot be used afterwards.
    /// </summary>
    public void Dispose() => _source.Dispose();
}
