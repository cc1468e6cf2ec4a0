using Tenrank.Rules;

namespace Tenrank.Rules.Tests;

/// <summary>
/// The board notation of these tests. A position is written as its game piece strings without the
/// skin and with W or B as owner, joined by "|": "Pa1 11 W|R2 12 B 0 1" (cooldown and action byte
/// optional, read as on a rejoin: a ghost with action 1 is hidden). Actions are written as the
/// target square with a letter for their type: "12" a move, "x22" a capture, "O60" castling, "e22"
/// en passant, "j44" a jump, "m35" a swap, "s35" a shot, "d35" a disable, "u35" a summon.
/// </summary>
internal static class Fixture
{
    public const string White = "W";
    public const string Black = "B";

    public static Position Board(string pieces, string turn = "White", int turnCount = 0) =>
        GamePieceStrings.Read(Lines(pieces), White, Black, restoring: true, turn, turnCount);

    public static IEnumerable<string> Lines(string pieces) => pieces.Split('|', StringSplitOptions.RemoveEmptyEntries)
        .Select(s =>
        {
            var t = s.Trim().Split(' ');
            return $"{t[0]} {t[1]} {(t.Length > 5 ? t[5] : "1")} {t[2]} {(t.Length > 3 ? t[3] : "0")} {(t.Length > 4 ? t[4] : "0")}";
        });

    public static string Token(in Action a) => a.Type switch
    {
        ActionType.Move => (a.Capture ? "x" : "") + a.To,
        ActionType.Castle => "O" + a.To,
        ActionType.EnPassant => "e" + a.To,
        ActionType.Jump => "j" + a.To,
        ActionType.Swap => "m" + a.To,
        ActionType.Shot => "s" + a.To,
        ActionType.Disable => "d" + a.To,
        ActionType.Summon => "u" + a.To,
        _ => "?" + a.To,
    };

    /// <summary>The legal actions of one piece, sorted: "12 13 x22".</summary>
    public static string Actions(Position p, string id)
    {
        var buffer = new ActionBuffer();
        RuleBook.LegalActions(p, Index(p, id), buffer);
        return string.Join(" ", buffer.AsSpan().ToArray().Select(a => Token(a)).Order(StringComparer.Ordinal));
    }

    /// <summary>The legal actions of the side to move, sorted: "Ch1:j44 Ch2:j40".</summary>
    public static string SideActions(Position p)
    {
        var buffer = new ActionBuffer();
        RuleBook.LegalActions(p, buffer);
        return string.Join(" ", buffer.AsSpan().ToArray().Select(a => p[a.Piece].Id + ":" + Token(a)).Order(StringComparer.Ordinal));
    }

    public static int Index(Position p, string id)
    {
        var i = p.Find(id);
        Assert.True(i >= 0, $"no live piece {id}");
        return i;
    }

    /// <summary>Finds the legal action of <paramref name="id"/> named by <paramref name="target"/> (a
    /// token, or a bare square when only one action goes there) and plays it; returns its events.</summary>
    public static string Play(Position p, string id, string target, int spawnNumber = 1)
    {
        var action = Find(p, id, target);
        p.NextSpawnNumber = spawnNumber;
        var events = new EventList();
        RuleBook.Apply(p, action, events);
        return EventText.Describe(p, events);
    }

    public static Action Find(Position p, string id, string target)
    {
        var buffer = new ActionBuffer();
        RuleBook.LegalActions(p, Index(p, id), buffer);
        var matches = buffer.AsSpan().ToArray()
            .Where(a => Token(a) == target || (char.IsDigit(target[0]) && a.To.Name == target)).ToArray();
        Assert.True(matches.Length == 1, $"{id} has {matches.Length} actions named {target}; it has: {Actions(p, id)}");
        return matches[0];
    }

    /// <summary>Where the named pieces stand and on which side: "Pa1 13 W" (dead: "Pa1 -").</summary>
    public static string Where(Position p, params string[] ids) => string.Join("|", ids.Select(id =>
    {
        var i = p.Find(id);
        return i < 0 ? id + " -" : $"{id} {p[i].Square} {(p[i].Side == Side.Black ? "B" : p[i].Side == Side.White ? "W" : "G")}";
    }));
}
