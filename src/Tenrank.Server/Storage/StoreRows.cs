using System.Data.Common;
using Tenrank.Server.Matches;

namespace Tenrank.Server.Storage;

/// <summary>
/// What the SQL stores share whatever the database: the columns they select and how a row of them
/// reads back into a record. The SQL around them stays with each store, in its own dialect.
/// </summary>
internal static class StoreRows
{
    public const string AccountColumns = "username, email, password_hash, ranking, wins, losses, selected_army";

    public static AccountRecord ReadAccount(DbDataReader r) => new(
        r.GetString(0), r.IsDBNull(1) ? null : r.GetString(1), r.GetString(2),
        r.GetInt32(3), r.GetInt32(4), r.GetInt32(5), (byte)r.GetInt16(6));

    public static ChatLine ReadChatLine(DbDataReader r) =>
        new(r.GetString(0), r.GetString(1), r.GetString(2), new DateTime(r.GetInt64(3), DateTimeKind.Utc));

    /// <summary>An army as stored: its pieces one a line, none for an empty army.</summary>
    public static string ArmyText(IReadOnlyList<string> pieces) => string.Join('\n', pieces);

    public static IReadOnlyList<string> ReadArmy(string text) => text.Length == 0 ? [] : text.Split('\n');

    private const string TimingColumns = """
        turn_since, clock_stopped_at, clock_debit, white_away_since, black_away_since,
        white_absence_from, white_absence_to, black_absence_from, black_absence_to,
        white_claimed_at, black_claimed_at, last_user, last_piece, last_target, last_in_place, last_at
        """;

    /// <summary>A running match's own columns, its timing last; read by <see cref="ReadMatch"/>.</summary>
    public const string MatchColumns = $"id, white, black, white_ranking, black_ranking, ranked, white_time, black_time, turn, {TimingColumns}";

    /// <summary>A match of <see cref="MatchColumns"/>, without its pieces.</summary>
    public static Match ReadMatch(DbDataReader r) => new()
    {
        Id = r.GetInt64(0), White = r.GetString(1), Black = r.GetString(2),
        WhiteRanking = r.GetInt32(3), BlackRanking = r.GetInt32(4), Ranked = r.GetBoolean(5),
        WhiteTime = r.GetInt32(6), BlackTime = r.GetInt32(7), Turn = r.GetString(8),
        Pieces = [],
        Timing = ReadTiming(r, 9),
    };

    private static DateTimeOffset? At(DbDataReader r, int i) => r.IsDBNull(i) ? null : new DateTimeOffset(r.GetInt64(i), TimeSpan.Zero);

    private static MatchTiming ReadTiming(DbDataReader r, int i)
    {
        Absence? Absence(int from) => At(r, from) is { } f && At(r, from + 1) is { } t ? new Absence(f, t) : null;
        LastAction? last = r.IsDBNull(i + 11) ? null
            : new LastAction(r.GetString(i + 11), r.GetString(i + 12), r.GetString(i + 13), r.GetBoolean(i + 14), At(r, i + 15) ?? default);
        return new MatchTiming(At(r, i) ?? default, At(r, i + 1), r.GetDouble(i + 2), At(r, i + 3), At(r, i + 4),
            Absence(i + 5), Absence(i + 7), At(r, i + 9), At(r, i + 10), last);
    }

    public const string PieceColumns = "seq, piece_id, original_owner, owner, square, skin, cooldown, action, alive, white_flips, black_flips";

    /// <summary>A piece of <see cref="PieceColumns"/>, which start at column <paramref name="i"/>.</summary>
    public static MatchPiece ReadPiece(DbDataReader r, int i) => new()
    {
        Seq = r.GetInt32(i), Id = r.GetString(i + 1), OriginalOwner = r.GetString(i + 2), Owner = r.GetString(i + 3),
        Square = r.GetString(i + 4), Skin = r.GetString(i + 5), Cooldown = (byte)r.GetInt16(i + 6), Action = (byte)r.GetInt16(i + 7),
        Alive = r.GetBoolean(i + 8), WhiteFlips = r.GetInt32(i + 9), BlackFlips = r.GetInt32(i + 10),
    };

    /// <summary>Every row the command reads.</summary>
    public static List<T> ReadAll<T>(DbCommand cmd, Func<DbDataReader, T> read)
    {
        using var r = cmd.ExecuteReader();
        var list = new List<T>();
        while (r.Read()) list.Add(read(r));
        return list;
    }

    public static string NotRunning(long matchId) => $"Match {matchId} is not a running match in the store";

    public static string PieceClash(long matchId, MatchPiece p) => $"Piece {p.Seq} ({p.Id}) of match {matchId} is stored as another piece";
}
