using System.Text;
using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Tenrank.Server.Storage;

/// <summary>
/// A statement prepared once on the writer's connection and bound straight through SQLite: the
/// writer runs one per move, and binding through the ADO.NET parameters (a value converted and
/// re-encoded per parameter and execution) cost about a third of its time.
/// </summary>
internal sealed class RawStatement : IDisposable
{
    private readonly sqlite3 _db;
    private readonly sqlite3_stmt _statement;
    // UTF-8 room for one text value; SQLite copies what is bound, so it is reused.
    private readonly byte[] _text = new byte[256];

    public RawStatement(SqliteConnection connection, string sql)
    {
        _db = connection.Handle ?? throw new InvalidOperationException("the connection is not open");
        Check(raw.sqlite3_prepare_v2(_db, sql, out _statement));
    }

    public void Bind(int index, long value) => Check(raw.sqlite3_bind_int64(_statement, index, value));

    public void Bind(int index, string value)
    {
        var bytes = Encoding.UTF8.GetMaxByteCount(value.Length) <= _text.Length ? _text : new byte[Encoding.UTF8.GetByteCount(value)];
        var n = Encoding.UTF8.GetBytes(value, bytes);
        Check(raw.sqlite3_bind_text(_statement, index, bytes.AsSpan(0, n)));
    }

    /// <summary>Runs the statement (one that returns no rows) and gives the rows it changed.</summary>
    public int Execute()
    {
        try
        {
            var rc = raw.sqlite3_step(_statement);
            if (rc != raw.SQLITE_DONE) Check(rc);
            return raw.sqlite3_changes(_db);
        }
        finally
        {
            raw.sqlite3_reset(_statement);
        }
    }

    private void Check(int rc)
    {
        if (rc is not (raw.SQLITE_OK or raw.SQLITE_DONE or raw.SQLITE_ROW))
            throw new SqliteException(raw.sqlite3_errmsg(_db).utf8_to_string(), rc);
    }

    public void Dispose() => _statement.Dispose();
}
