using Tenrank.Engine;
using Tenrank.Match;
using Tenrank.Protocol;

namespace Tenrank.Net;

// The in-game messages: the game piece list, the opponent's moves, turn and clock corrections,
// spawns, forfeits and the opponent's disconnects.
public sealed partial class Client
{
    private partial void OnGetGame(Net_OnGetGame msg)
    {
        // A list after one already placed is a new one, not more of the old.
        if (Player.PieceListUsed)
        {
            Player.savedListOfPieces = new List<string>();
            Player.PieceListUsed = false;
        }
        // A list for a board that stands, unasked: the server refused something of this device's
        // and sends the match as it stands. It is taken as at a rejoin, so that the turn message
        // after it sets the turn; opponent moves held for the old board go with it.
        if (Player.Instance is { Placed: true } standing && Player.savedListOfPieces.Count == 0)
        {
            Log.Write("The server sent the match as it stands: rebuilding the board.");
            _answers.Clear();
            CancelInvoke("answer");
            Player.reconnect = true;
            standing.Placed = false;
        }
        if (msg.piece is { } part)
            foreach (var entry in part)
                if (entry is not null) Player.savedListOfPieces.Add(entry);
        if (!msg.isDone) return;
        if (Player.Instance is { } player) player.spawnPlayersPieces();
        else
        {
            MatchState.Current.PieceListHeld = true;
            Log.Write("The game piece list arrived before the match screen: it is placed when the screen starts.");
        }
        Log.Write("new load called.");
    }

    // The position takes the opponent's action as it arrives; only its showing waits its turn.
    private partial void OnUpdatePiece(Net_OnUpdatePiece msg)
    {
        MatchRules.Opponent(msg.Piece, inPlace: false);
        QueueOpponentMove(msg.Piece);
    }

    private partial void OnUpdatePieceCantMove(Net_OnUpdatePieceCantMove msg)
    {
        MatchRules.Opponent(msg.Piece, inPlace: true);
        QueueOpponentMove(msg.Piece);
    }

    /// <summary>How long an opponent's move waits at most for this device's own action to end.</summary>
    public const float AnswerPatience = 10f;

    private readonly Queue<(string? Update, Player? Match)> _answers = new();
    private double _answersHeldSince;

    /// <summary>True while an opponent's move waits for this device's own action to end.</summary>
    public bool HoldsOpponentMoves => _answers.Count > 0;

    /// <summary>
    /// The opponent's device may end this device's move before this device does (it plays the move
    /// later but can run ahead under load) and answer while this device's own piece still walks,
    /// strikes or waits to pass the turn. Replayed at once, the answer would take the turn word from
    /// that action, whose end would then pass the turn from the wrong side. It waits, with any that
    /// come after it in the order they came, until that action has ended.
    /// </summary>
    private void QueueOpponentMove(string? update)
    {
        _answers.Enqueue((update, Player.Instance));
        if (_answers.Count == 1)
        {
            _answersHeldSince = Stage.Time;
            ReplayAnswers();
        }
    }

    private void ReplayAnswers()
    {
        while (_answers.TryPeek(out var next))
        {
            if (ReferenceEquals(next.Match, Player.Instance) && Stage.Time - _answersHeldSince < AnswerPatience
                && (Movement.turn == Player.playerColor + "Moving" || StillActing(next.Update)))
            {
                Invoke("answer", SpawnRetry, ReplayAnswers);
                return;
            }
            _answers.Dequeue();
            _answersHeldSince = Stage.Time; // the next one's wait starts now
            // A move of a match that has ended is dropped.
            if (!ReferenceEquals(next.Match, Player.Instance) || ApplyOpponentMove(next.Update)) continue;
            // Before the board stands, a move has nothing to act on yet: the piece list it is being
            // built from already shows it (and the turn it passed comes with the turn message).
            if (Player.Instance is { Placed: true }) RequestMatchState("a move this board cannot carry out: " + next.Update);
            else Log.Write("A move before the board was placed, shown by the piece list: " + next.Update);
        }
    }

    /// <summary>
    /// The piece an update names is still carrying out the update before it (a prince's first step, a
    /// checker's last jump): a slow network can bring both at once, and the second, set now, would
    /// overwrite the first's target and action before it was walked.
    /// </summary>
    private static bool StillActing(string? update)
    {
        var id = update?.Split(' ')[0];
        if (id is null || Player.Pieces is not { } roster) return false;
        // A side's minions step before it acts: an action that comes while one of them still walks
        // here would meet it halfway (a mage's swap would find no ally). Minions step together, so
        // one minion's step never waits for another's.
        if (!id.StartsWith("Undead", StringComparison.Ordinal)
            && roster.Any(p => p is Tenrank.Pieces.Undead { dying: false } u && u.Exists() && (u.shouldMove || u.IsStepping)))
            return true;
        foreach (var piece in roster)
            if (piece.Exists() && piece.Object.Name == id) return Acting(piece) || SwapPending(piece, roster);
        // A piece this board does not have yet may be on its way: a shot is made by the sniper's
        // action, which may itself still be under way here.
        return roster.Any(p => p.Exists() && Acting(p));
    }

    // The ally's new square follows the mage's swap on the wire; replayed before the swap is played
    // here, it would send the ally off from the square the swap is about to take it from.
    private static bool SwapPending(Movement ally, List<Movement> roster) =>
        ally.lastSquare is { } at
        && roster.Any(p => p is Tenrank.Pieces.Mage { dying: false } m && m.Exists() && m.shouldMove && m.targetSquare == at.Name);

    private static bool Acting(Movement piece) => piece.shouldMove || piece.doOnce || piece.IsInvoking("AttackHandler");

    /// <summary>How long after asking for the match as it stands this device asks again at the soonest.</summary>
    public const float MatchStateInterval = 5f;

    private double _matchStateAskedAt = double.NegativeInfinity;

    /// <summary>
    /// This device's board went astray: it rebuilds the match as the server has it, as at a rejoin —
    /// the board cleared, the server's piece list placed, then its turn and clocks taken. Never silently.
    /// </summary>
    public void RequestMatchState(string why)
    {
        Log.Write("Asking for the match as it stands: " + why);
        if (Player.Instance is null || Player.hasWon || Movement.turn.Length == 0) return;
        if (Stage.Time - _matchStateAskedAt < MatchStateInterval) return;
        _matchStateAskedAt = Stage.Time;
        _answers.Clear();
        CancelInvoke("answer");
        foreach (var piece in Player.Pieces.ToArray())
            if (piece.Exists()) Stage.Remove(piece.Object);
        Player.Pieces.Clear();
        Player.reconnect = true;
        // Until the server's list stands, a turn message is the rebuilt board's, as at a rejoin.
        Player.Instance.Placed = false;
        Player.savedListOfPieces = new List<string>();
        SendGetGame();
    }

    /// <summary>The opponent's move replayed on this device: the named piece walks (or acts in place)
    /// to the square as it did on the owner's device. False when no piece of this board can.</summary>
    private static bool ApplyOpponentMove(string? update)
    {
        Log.Write("Recieving update piece...");
        if (update is null) return true;
        var t = update.Split(' ');
        if (Player.Pieces is not { } roster) return true;
        if (!Player.IsSquareName(t.Length > 1 ? t[1] : null))
        {
            Log.Write("Dropped a move with no square: " + update);
            return true;
        }
        foreach (var piece in roster.ToArray())
        {
            // Identifiers are unique within a match: match the whole identifier, so that a move of
            // Pa1 never moves Pa12.
            if (!piece.Exists() || piece.Object.Name != t[0]) continue;
            Log.Write(piece.Object.Name + " piece Update");
            // A piece at rest on the very square named only has its place recorded (the ally a mage
            // swapped with): walking it there would end a move that never began and pass the turn again.
            var recordOnly = !piece.shouldMove && piece.targetSquare == t[1] && piece.lastSquare?.Name == t[1];
            piece.targetSquare = t[1];
            piece.shouldMove = !recordOnly;
            piece.cooldownCount = ConvertStringToByte(t.Length > 2 ? t[2] : null);
            piece.action = piece.ReadSpecialAction(t.Length > 3 ? t[3] : null);
            return true;
        }
        Log.Write("A move for a piece this board does not have: " + update);
        return false;
    }

    private partial void OnChangeTurn(Net_OnChangeTurn msg)
    {
        if (Player.reconnect)
        {
            // A turn message gives the turn word until the rejoined board stands and one more has
            // come: the pieces still to be placed are restored ones all the same. After that the
            // device derives every turn itself.
            Movement.turn = msg.Turn ?? "";
            if (Player.Instance is { Placed: true })
            {
                MatchRules.TakeTurn(msg.Turn, Player.turnCount);
                Player.reconnect = false;
            }
        }
        else if (Player.Instance is null && PendingOffer?.game is { } offer)
        {
            // Play goes on while the offer waits on the menu: the rejoin must start from the turn and
            // clocks as they are now, not as they were at the login.
            offer.Turn = msg.Turn;
            offer.Player1Time = msg.Player1Time;
            offer.Player2Time = msg.Player2Time;
            return;
        }
        else if (msg.Turn == "Black") TakeFirstTurnPassedUnseen();
        SetClocks(msg.Player1Time, msg.Player2Time);
        Player.Instance?.ToggleTurnStartTime();
    }

    private partial void OnSpawnPiece(Net_OnSpawnPiece msg)
    {
        Log.Write("recieved a spawn piece " + msg.Piece);
        if (msg.Piece?.Split(' ') is { Length: >= 2 } t) MatchRules.Spawned(t[0], t[1]);
        Spawn(msg, Stage.Time);
    }

    /// <summary>How long a spawn waits at most for a piece still walking onto its square.</summary>
    public const float SpawnPatience = 10f;

    private const float SpawnRetry = 0.05f;

    private void Spawn(Net_OnSpawnPiece msg, double since)
    {
        if (msg.Piece is null || Player.Instance is not { } player) return;
        var t = msg.Piece.Split(' ');
        if (t.Length < 2) return;
        var id = t[0];
        var square = t[1];
        // A promotion's new piece can come while the promoting piece is still walking onto the
        // square on this device (the owner's device spawns it on arrival, ahead of this one). It waits for that walk, as on the
        // owner's device, or the walker's capture would meet the new piece instead of its victim;
        // and for a walk not yet begun because its move is still held.
        if (Stage.Time - since < SpawnPatience && (HoldsOpponentMoves || Player.Pieces.Any(p => p.Exists() && !p.dying && (p.shouldMove || p.doOnce) && p.targetSquare == square)))
        {
            Invoke("spawn " + msg.Piece, SpawnRetry, () => Spawn(msg, since));
            return;
        }
        var colour = t.Length > 3 && t[3] == Me ? Player.playerColor : Player.OpponentColor;
        // The maker's look travels as the spawn's third token; what it makes wears it.
        var skin = t.Length > 2 && t[2] == "2" ? "2" : "1";
        // A spawn already standing (the message came twice) is not made again: two pieces of one name
        // would take each other's moves.
        if (Player.Pieces.Any(p => p.Exists() && p.Object.Name == id))
        {
            Log.Write("A spawn of a piece this board has already: " + msg.Piece);
            return;
        }
        if (Player.IsSpawnIdentifier(id, "Undead")) player.SpawnUndead(square, colour, id, skin);
        else if (Player.IsSpawnIdentifier(id, "Queen")) player.SpawnQueen(square, colour, id, skin);
        else if (Player.IsSpawnIdentifier(id, "KCheck")) player.SpawnCheckerKing(square, colour, id, skin);
        else if (Player.IsSpawnIdentifier(id, "GOOP")) player.SpawnGoop(square, id, skin);
        else Log.Write("A spawn of no kind this board makes: " + msg.Piece);
    }

    // The server ended the match on the forfeit: a win reported now would find no match.
    private partial void OnForfeit(Net_OnForfeit msg) => Movement.Wins(Player.OpponentColor, report: false);

    private partial void OpponentDisconnect(Net_OpponentDisconnect msg)
    {
        Log.Write("OPPONENT DISCONNECTED...");
        Player.Instance?.ToggleDisconnectTurnStartTime(true);
    }

    private partial void OnOpponentReconnect(Net_OnOpponentReconnect msg)
    {
        Log.Write("OPPONENT RECONNECTED!!!");
        Player.Instance?.ToggleDisconnectTurnStartTime(false);
        if (Player.LocalIsPlayer1) SendDisconnectTime(Player.MyTime, Player.OpponentTime);
        else SendDisconnectTime(Player.OpponentTime, Player.MyTime);
    }

    private partial void OnDisconnectTime(Net_OnDisconnectTime msg) => SetClocks(msg.Player1Time, msg.Player2Time);

    /// <summary>
    /// White may make its first move before Black's device has its board: the move comes before
    /// there is a piece to replay it on, and the board, built from the server's list, already shows
    /// it. Nothing on this device would pass the turn then, and both sides would wait for the other.
    /// The turn White passed is taken from its turn message instead, now or when the board is built.
    /// </summary>
    private static void TakeFirstTurnPassedUnseen()
    {
        if (Player.playerColor != "Black" || Player.turnCount != 0 || Movement.turn != "White") return;
        if (Player.Instance is null || Player.Pieces.Count == 0)
        {
            Player.FirstTurnPassed = true;
            return;
        }
        if (Player.Pieces.Any(p => p.Exists() && (p.shouldMove || p.doOnce))) return;
        Player.TakeFirstTurn();
    }

    /// <summary>Both clocks from the server's values, White's first.</summary>
    private static void SetClocks(int player1Time, int player2Time)
    {
        var white = Player.LocalIsPlayer1;
        Player.MyTime = Player.MyTurnEndTime = white ? player1Time : player2Time;
        Player.OpponentTime = Player.OpponentTurnEndTime = white ? player2Time : player1Time;
    }
}
