using System.Numerics;
using Tenrank.Engine;
using Tenrank.Net;

namespace Tenrank.Match;

// Placing the armies from the game piece list, and the pieces created during a match.
public sealed partial class Player
{
    /// <summary>Places both armies once the whole game piece list has arrived. A list that comes
    /// when a board already stands (the device asked again while an earlier list was on its way)
    /// replaces that board: whatever stood is taken off first.</summary>
    public void spawnPlayersPieces()
    {
        foreach (var piece in Pieces.ToArray())
            if (piece.Exists()) Stage.Remove(piece.Object);
        Pieces = new List<Movement>();
        spawnPieces();
        PieceListUsed = true;
        Movement.StepsHoldTurn = false;
        IdentifiersWorn.Clear();
        if (!reconnect) Movement.turn = "White";
        // A rejoin's turn comes with the next turn message, which the position takes too.
        MatchRules.Start(savedListOfPieces, Player1Name, Player2Name, reconnect, Movement.turn, turnCount);
        if (!reconnect && FirstTurnPassed) TakeFirstTurn();
        FirstTurnPassed = false;
        Placed = true;
        if (Waiting.Exists()) Waiting!.ActiveSelf = false;
        Movement.HighlightTurnTimers();
    }

    /// <summary>Every identifier a piece of this board has worn, the dead ones too: a spawn never
    /// takes one again.</summary>
    private static readonly HashSet<string> IdentifiersWorn = new(StringComparer.Ordinal);

    /// <summary>Notes the identifier of a piece placed on this board.</summary>
    public static void NoteIdentifier(string identifier) => IdentifiersWorn.Add(identifier);

    /// <summary>The identifier for a piece this device asks the server to create: the prefix and a
    /// number from 1 to 999 that no piece of this board wears or wore, drawn from
    /// <paramref name="random"/>. Two spawns drawing alike would name two pieces the same.</summary>
    public static string FreeSpawnIdentifier(string prefix, Random random)
    {
        for (var tries = 0; tries < 100; tries++)
        {
            var drawn = prefix + random.Next(1, 1000);
            if (!InUse(drawn)) return drawn;
        }
        // A crowded prefix: the lowest free number.
        for (var n = 1; n < 1000; n++)
            if (!InUse(prefix + n)) return prefix + n;
        return prefix + random.Next(1000, int.MaxValue);

        static bool InUse(string id) =>
            IdentifiersWorn.Contains(id) || Pieces.Any(p => p.Exists() && p.Object.Name == id);
    }

    /// <summary>Whether an identifier is a spawn's own: the prefix followed by a number, nothing else
    /// (so "Undead5" is not read as the start of "Undead51", nor "xUndead5" as a minion).</summary>
    public static bool IsSpawnIdentifier(string identifier, string prefix) =>
        identifier.Length > prefix.Length && identifier.StartsWith(prefix, StringComparison.Ordinal)
        && identifier.AsSpan(prefix.Length).IndexOfAnyExceptInRange('0', '9') < 0;

    /// <summary>The game piece list held has been placed: the next part to come starts a new list.</summary>
    public static bool PieceListUsed { get => State.PieceListUsed; set => State.PieceListUsed = value; }

    /// <summary>Both armies stand on this match screen.</summary>
    public bool Placed { get; set; }

    /// <summary>White's first turn has passed before this device had its board to replay it on.</summary>
    public static bool FirstTurnPassed { get => State.FirstTurnPassed; set => State.FirstTurnPassed = value; }

    /// <summary>Black's first turn, for a board that already shows White's first move.</summary>
    public static void TakeFirstTurn()
    {
        Log.Write("Blacks turn");
        turnCount = 1;
        Movement.turn = "Black";
        MatchRules.TakeTurn("Black", 1);
        Movement.HighlightTurnTimers();
    }

    /// <summary>One piece per game piece string: identifier, square, skin, owner, cooldown, action.</summary>
    public void spawnPieces()
    {
        foreach (var entry in savedListOfPieces.ToArray())
        {
            var t = entry.Split(' ');
            if (t.Length < 6) continue;
            string colour;
            if (t[3] == Player2Name) colour = "Black";
            else if (t[3] == Player1Name) colour = "White";
            else continue;
            Log.Write(entry);
            SpawnPieceToBoard(t[0], t[1], t[2], colour, t[4], t[5]);
        }
    }

    /// <summary>Creates one piece of the kind its identifier names, on its square. An identifier
    /// that names no kind, or a square that is not on the board, places nothing.</summary>
    public void SpawnPieceToBoard(string identifier, string square, string skin, string colour, string cooldown, string action)
    {
        var kind = PieceKinds.FromIdentifier(identifier);
        if (kind is null || !IsSquareName(square)) return;
        var (template, worth) = TemplateFor(kind.Code);
        if (template is null)
        {
            Log.Write("no template for " + identifier);
            return;
        }
        var piece = Create(template, square, identifier, colour, skin);
        if (piece is null) return;
        piece.pointValue = worth;
        piece.cooldownCount = Client.ConvertStringToByte(cooldown);
        piece.action = piece.ReadSpecialAction(action);
    }

    public void SpawnQueen(string square, string colour, string identifier, string skin = "1")
    {
        if (Create(Queen, square, identifier, colour, skin) is { } piece)
        {
            piece.pointValue = queenPointValue;
            piece.isVisable = true;
        }
    }

    public void SpawnCheckerKing(string square, string colour, string identifier, string skin = "1")
    {
        if (Create(checkerKing, square, identifier, colour, skin) is { } piece)
        {
            piece.pointValue = checkerPointValue;
            piece.isVisable = true;
        }
    }

    public void SpawnUndead(string square, string colour, string identifier, string skin = "1")
    {
        if (Create(undead, square, identifier, colour, skin) is { } piece) piece.isVisable = true;
    }

    public void SpawnGoop(string square, string identifier, string skin = "1")
    {
        if (Create(goop, square, identifier, "GOOP", skin) is { } piece) piece.isVisable = true;
    }

    /// <summary>The sniper's shot: named after the shooter, it settles at once and flies to its square.</summary>
    public void SpawnShot(string square, string colour, string identifier, string destination)
    {
        if (Create(shot, square, identifier + "shot", colour) is { } piece)
        {
            piece.targetSquare = destination;
            piece.doOnce = true;
        }
    }

    /// <summary>A piece from a template on a square, named, coloured and in its skin, before its creation step.</summary>
    public Movement? Create(Template? template, string square, string identifier, string colour, string skin = "1")
    {
        if (template is null || !IsSquareName(square)) return null;
        var at = Movement.findSquare(square).Position;
        var row = Movement.CharToInt(square[1]);
        var layer = Layer(playerColor == "Black" ? Movement.HEIGHT_OF_BOARD - row + 1 : row + 1);
        var o = Stage.Instantiate(template, at, layer is { IsGone: false } ? layer : null);
        o.Position = at;
        o.Name = identifier;
        var piece = o.Get<Movement>();
        if (piece is null)
        {
            Stage.Remove(o);
            return null;
        }
        piece.color = colour;
        piece.skin = skin;
        piece.targetSquare = square;
        return piece;
    }

    /// <summary>Two digits naming a square of the board.</summary>
    public static bool IsSquareName(string? s) =>
        s is { Length: 2 } && s[0] >= '0' && s[0] <= '7' && s[1] >= '0' && s[1] <= '9';

    /// <summary>The template and worth of a kind code (the king, minions and goop are worth nothing;
    /// a checker king counts as a checker).</summary>
    public (Template? Template, float Worth) TemplateFor(string code) => code switch
    {
        "Ki" => (king, 0),
        "Q" => (Queen, queenPointValue),
        "R" => (rook, rookPointValue),
        "Kn" => (knight, knightPointValue),
        "Bi" => (bishop, bishopPointValue),
        "Pa" => (pawn, pawnPointValue),
        "Sq" => (squire, squirePointValue),
        "Gh" => (ghost, ghostPointValue),
        "J" => (jester, jesterPointValue),
        "Pr" => (prince, princePointValue),
        "Pc" => (princess, princessPointValue),
        "Bo" => (bomb, bombPointValue),
        "D" => (devil, devilPointValue),
        "M" => (mage, magePointValue),
        "CC" => (copyCat, copyCatPointValue),
        "KC" => (checkerKing, checkerPointValue),
        "Ch" => (checker, checkerPointValue),
        "Sn" => (sniper, sniperPointValue),
        "Gi" => (giant, giantPointValue),
        "Si" => (silencer, silencerPointValue),
        "Su" => (succubus, succubusPointValue),
        "Sl" => (sludge, sludgePointValue),
        "Be" => (berserker, berserkerPointValue),
        "U" => (undead, 0),
        "GOOP" => (goop, 0),
        _ => (null, 0),
    };
}
