using Tenrank.Engine;
using Tenrank.Net;
using Tenrank.Engine.Animation;
using Tenrank.Engine.UI;

namespace Tenrank.Match;

// The turn cycle: turn changes, cooldowns with their badge, minion advance and the end of the match.
public partial class Movement
{
    /// <summary>The turn change, run on the piece whose action ended, on both devices; only the
    /// owner's device reports it. It shows what the rules made of the action: the side now to act,
    /// the cooldowns counted down, the hidden ghosts shown and the minions' steps. A board the rules
    /// no longer follow passes the turn by itself until the match is sent again.</summary>
    public void ChangeTurn()
    {
        if (Player.hasWon) return;
        if (Tenrank.Pieces.Bomb.HoldsTurn(this)) return;
        var kept = false;
        var outcome = MovingSide is { } acting ? MatchRules.TurnChange(acting, out kept) : null;
        if (outcome is null)
        {
            // The rules keep the turn with the side (a second move or a jump is owed): its action
            // ends without a turn change.
            if (kept) UndeadChangeTurn();
            else PassTurnByItself();
            return;
        }
        MatchRules.ShowTurn(outcome);
        ref readonly var end = ref outcome[outcome.TurnEnd];
        if (end.Type == Tenrank.Rules.EventType.MatchEnded)
        {
            // The action decided the match without a turn change: the end shows instead.
            Wins(Tenrank.Rules.Sides.Word(end.Side));
            return;
        }
        Player.turnCount += 1;
        var next = Tenrank.Rules.Sides.Word(end.Side);
        Log.Write(next == "Black" ? "Blacks turn" : "Whites turn");
        if (next == "White") Log.Write("ZOMBIE MOVE WHITE CALLED");
        StepMinions(outcome);
        turn = next;
        ShowTurnEffects(outcome);
        if (IsLocal) Client.Instance?.SendChangeTurn(turn);
        Player.Instance?.ToggleTurnStartTime();
        HighlightTurnTimers();
    }

    /// <summary>The side whose action is under way, by the turn word.</summary>
    private static Tenrank.Rules.Side? MovingSide => turn switch
    {
        "WhiteMoving" => Tenrank.Rules.Side.White,
        "BlackMoving" => Tenrank.Rules.Side.Black,
        _ => null,
    };

    /// <summary>The minions of the side whose turn begins are aimed where the rules stepped them, or
    /// die on their far row; their owner's device sends the steps as they set off.</summary>
    private void StepMinions(ActionOutcome outcome)
    {
        for (var i = outcome.TurnEnd + 1; i < outcome.Count; i++)
        {
            ref readonly var e = ref outcome[i];
            var isStep = e.Type == Tenrank.Rules.EventType.Moved;
            if (!isStep && !(e.Type == Tenrank.Rules.EventType.Died && e.Cause == Tenrank.Rules.DeathCause.FarRow)) continue;
            if (PieceOfSlot(e.Piece) is not Tenrank.Pieces.Undead minion || minion.dying) continue;
            outcome.Play(i);
            if (isStep) minion.targetSquare = e.To.Name;
            else Kill(minion);
        }
    }

    /// <summary>After the turn word has changed: each piece's cooldown as the rules counted it down,
    /// a settle step for every piece (a ghost the turn change showed shows in its own), and only the
    /// side to act pressable.</summary>
    private void ShowTurnEffects(ActionOutcome outcome)
    {
        // A snapshot, since a cooldown's end may change the roster; pooled, so that a turn change allocates nothing.
        var count = Player.Pieces.Count;
        var roster = System.Buffers.ArrayPool<Movement>.Shared.Rent(count);
        Player.Pieces.CopyTo(roster);
        try
        {
            var anyCooling = false;
            for (var i = outcome.TurnEnd + 1; i < outcome.Count && !anyCooling; i++)
                anyCooling = outcome[i].Type == Tenrank.Rules.EventType.CooldownChanged;
            for (var i = 0; i < count; i++)
            {
                var piece = roster[i];
                if (!piece.Exists()) continue;
                if (anyCooling && !piece.dying) piece.ShowTurnPassing(outcome, CauseSide);
                piece.doOnce = true;
                if (piece.picture is { } pic)
                {
                    if (piece.color != turn) pic.AcceptsPointer = false;
                    else if (!piece.dying) pic.AcceptsPointer = true;
                }
            }
        }
        finally
        {
            System.Buffers.ArrayPool<Movement>.Shared.Return(roster, clearArray: true);
        }
    }

    /// <summary>This piece's share of a turn change the rules made: its cooldown counted down.</summary>
    private void ShowTurnPassing(ActionOutcome outcome, string causeSide)
    {
        var slot = MatchRules.SlotOf(this);
        if (slot < 0) return;
        var cooled = outcome.Find(Tenrank.Rules.EventType.CooldownChanged, slot, outcome.TurnEnd + 1);
        if (cooled < 0) return;
        outcome.Play(cooled);
        ShowCooldown(outcome[cooled].Value, causeSide);
    }

    /// <summary>The board piece the position's slot names, if the board has it.</summary>
    public static Movement? PieceOfSlot(int slot)
    {
        if (MatchRules.IdOf(slot) is not { } id) return null;
        foreach (var piece in Player.Pieces)
            if (piece.Exists() && piece.Object.Name == id) return piece;
        return null;
    }

    /// <summary>The turn change of a board the rules no longer follow: the moving side hands over,
    /// every cooldown counts down by one and the new side's minions step a row.</summary>
    private void PassTurnByItself()
    {
        Player.turnCount += 1;
        if (turn == "WhiteMoving")
        {
            Log.Write("Blacks turn");
            zombieMoveBlack();
            turn = "Black";
        }
        else if (turn == "BlackMoving")
        {
            Log.Write("Whites turn");
            zombieMoveWhite();
            turn = "White";
        }
        var count = Player.Pieces.Count;
        var roster = System.Buffers.ArrayPool<Movement>.Shared.Rent(count);
        Player.Pieces.CopyTo(roster);
        try
        {
            for (var i = 0; i < count; i++)
            {
                var piece = roster[i];
                if (!piece.Exists()) continue;
                // A dead piece waits for nothing: counting it down would report a piece the match no longer has.
                if (piece.cooldownCount != 0 && !piece.dying) piece.coolDownFunction(CauseSide);
                piece.doOnce = true;
                if (piece.picture is { } pic)
                {
                    if (piece.color != turn) pic.AcceptsPointer = false;
                    else if (!piece.dying) pic.AcceptsPointer = true;
                }
            }
        }
        finally
        {
            System.Buffers.ArrayPool<Movement>.Shared.Return(roster, clearArray: true);
        }
        if (IsLocal) Client.Instance?.SendChangeTurn(turn);
        Player.Instance?.ToggleTurnStartTime();
        HighlightTurnTimers();
    }

    /// <summary>One turn change less to wait; the badge shows what is left and goes 1.5 s after 0.
    /// <paramref name="causeSide"/> is the side whose action the turn change ends.</summary>
    public void coolDownFunction(string? causeSide = null) => ShowCooldown((byte)(cooldownCount - 1), causeSide);

    /// <summary>The cooldown is now <paramref name="count"/>: stored on the server, and the badge shows
    /// it (up to 5), or goes 1.5 s after it reaches 0.</summary>
    public void ShowCooldown(byte count, string? causeSide = null)
    {
        cooldownCount = count;
        SendUpdatePieceCooldown(causeSide);
        EnsureCoolDownBadge();
        if (cooldownCount == 0)
        {
            SetBadgeTurns(0);
            if (CoolDownGO.Exists()) Stage.Remove(CoolDownGO, 1.5f);
        }
        else if (cooldownCount <= 5)
        {
            SetBadgeTurns(cooldownCount);
        }
    }

    /// <summary>Stores this piece's cooldown and action byte on the server; nothing comes back. The
    /// owner's device sends it, or, for an absent opponent's piece, this device when the change comes
    /// of its own side's action: <paramref name="causeSide"/>, else the side acting by the turn word.</summary>
    public void SendUpdatePieceCooldown(string? causeSide = null)
    {
        SetSpecialActionHandler();
        Log.Write(Object.Name + " sending update piece with no return!!!");
        if (Recorded && ReportsFor(causeSide ?? ActingSide)) Client.Instance?.SendUpdatePieceCooldown(Object.Name, cooldownCount, action);
    }

    private void EnsureCoolDownBadge()
    {
        if (CoolDownGO.Exists() || CoolDownPrefab is null) return;
        CoolDownGO = Stage.Instantiate(CoolDownPrefab, Object.Position, Object);
    }

    private void SetBadgeTurns(int turns)
    {
        if (!CoolDownGO.Exists()) return;
        var counter = CoolDownGO!.Child(0)?.Get<Animator>();
        counter?.SetInteger("turns", turns);
    }

    /// <summary>White's minions step one row toward row 9, or die on it.</summary>
    public void zombieMoveWhite()
    {
        Log.Write("ZOMBIE MOVE WHITE CALLED");
        AdvanceMinions("White", +1);
    }

    /// <summary>Black's minions step one row toward row 0, or die on it.</summary>
    public void zombieMoveBlack() => AdvanceMinions("Black", -1);

    private void AdvanceMinions(string side, int step)
    {
        // Most turns have no minion to move: no snapshot then.
        var any = false;
        foreach (var piece in Player.Pieces)
            if (piece is Tenrank.Pieces.Undead && piece.color == side) { any = true; break; }
        if (!any) return;
        foreach (var piece in Player.Pieces.ToArray())
        {
            if (piece is not Tenrank.Pieces.Undead || !piece.Exists() || piece.color != side) continue;
            // One still playing its death stays in the roster until removed: killing it again would
            // report it twice.
            if (piece.dying) continue;
            var c = CharToInt(piece.targetSquare[0]);
            var r = CharToInt(piece.targetSquare[1]);
            var next = r + step;
            if (next >= 0 && next <= HEIGHT_OF_BOARD) piece.targetSquare = Board.SquareName(c, next);
            else Kill(piece);
        }
    }

    /// <summary>Ends an action without passing the turn.</summary>
    public void UndeadChangeTurn()
    {
        if (turn == "WhiteMoving") turn = "White";
        else if (turn == "BlackMoving") turn = "Black";
    }

    /// <summary>Dims the clock of the side that is not to act.</summary>
    public static void HighlightTurnTimers()
    {
        var player = Player.Instance;
        if (player is null) return;
        var mine = turn == Player.playerColor;
        SetAlpha(player.MyTimer, mine ? (byte)255 : (byte)100);
        SetAlpha(player.OpponentTimer, mine ? (byte)100 : (byte)255);

        static void SetAlpha(SceneObject? o, byte a)
        {
            if (o.Exists() && o!.Get<Label>() is { } label) label.Color = label.Color with { A = a };
        }
    }

    /// <summary>Ends the match; <paramref name="loser"/> is the colour that has lost. Only the
    /// winner's device reports the result, unless the server decided it already
    /// (<paramref name="report"/> false: the opponent's forfeit).</summary>
    public static void Wins(string loser, bool report = true)
    {
        if (Player.hasWon) return;
        var player = Player.Instance;
        if (player?.forfeit is { } ff) ff.ActiveSelf = false;
        Player.hasWon = true;
        MatchRules.Decide(loser);
        var victory = loser != Player.playerColor;
        SceneObject? made = null;
        if (player?.ggButton is { } banner && player.Stage is { } stage)
        {
            var parent = player.SelectedPiece is { IsGone: false } sp ? sp : null;
            made = stage.Instantiate(banner, new System.Numerics.Vector3(0, 0, 1), parent);
            made.Position = new System.Numerics.Vector3(0, 0, 1);
            var label = made.Descendants().Select(d => d.Get<Label>()).FirstOrDefault(l => l is not null);
            if (label is not null) label.Text = victory ? "VICTORY" : "DEFEAT";
        }
        if (victory && report) Client.Instance?.SendWins();
        turn = "";
        MatchSignals.Decide(loser, made);
    }

    /// <summary>The board shows the end of a king (its death, or its going over to the other side):
    /// the match ends as the rules decided it. A board they no longer follow takes
    /// <paramref name="loser"/>, the king's own side, for the loser.</summary>
    public static void ShowEnd(string loser)
    {
        if (!MatchRules.Following || MatchRules.Position is null) Wins(loser);
        else if (MatchRules.BoardEnd is { } end) Wins(Tenrank.Rules.Sides.Word(end.Loser));
        else Log.Write("A king's end the rules do not have: the match goes on");
    }

    /// <summary>Sets the turn word to the given text (for scene events).</summary>
    public void TurnBlaBla(string text) => turn = text;
}
