using Tenrank.Engine;
using Tenrank.Match;

namespace Tenrank.Pieces;

/// <summary>
/// What the checker and the checker king share: diagonal steps, jumps over an adjacent enemy onto
/// the empty square beyond, the forced capture (a side that can jump with a draughts piece may move
/// nothing else) and the chain of captures with the same piece. They differ in their step squares,
/// in how a jump is recognised and in what follows a completed move.
/// </summary>
public abstract class Draughts : Movement
{
    private const int upgradeSpeed = 220;
    private const int NormSpeed = 110;

    /// <summary>"Left", "Right" (row +2 for the king, forward for the checker), "Left2", "Right2"
    /// (the king's row −2), or empty when not jumping.</summary>
    public string moveDirection = "";

    public bool foundRight, foundLeft, foundRight2, foundLeft2;

    /// <summary>The jump now being completed has killed a piece.</summary>
    public bool justCaptured;

    /// <summary>The jump now being completed took a bomb, whose blast will kill this piece.</summary>
    private bool blastComing;

    /// <summary>The number of the rules' action whose jump was shown last.</summary>
    private int shownJump;

    /// <summary>Seconds from creation to the restart check.</summary>
    public const float RestartDelay = 0.2f;

    /// <summary>The step squares as (dc, dr, jump name), in the order the preview visits them.</summary>
    protected abstract (int Dc, int Dr, string Name)[] Steps { get; }

    public int TravelSpeed => NormSpeed;
    public int JumpSpeed => upgradeSpeed;

    private ref bool Found(string name)
    {
        switch (name)
        {
            case "Right": return ref foundRight;
            case "Left": return ref foundLeft;
            case "Right2": return ref foundRight2;
            default: return ref foundLeft2;
        }
    }

    private void ClearFound() => foundRight = foundLeft = foundRight2 = foundLeft2 = false;

    /// <summary>Whether this piece can jump now. A jump needs an empty landing: a landing holding a
    /// hidden ghost is refused here just as the preview refuses it, so that a side is never forced
    /// to capture with a piece that is shown no capture.</summary>
    public bool hasAvailableAttack()
    {
        if (lastSquare is not { Name.Length: 2 }) return false;
        var c = CharToInt(lastSquare.Name[0]);
        var r = CharToInt(lastSquare.Name[1]);
        var any = false;
        foreach (var (dc, dr, name) in Steps)
        {
            ref var found = ref Found(name);
            found = Board.OnBoard(c + dc, r + dr) && checkPiece(PieceAt(c + dc, r + dr));
            if (found && (!Board.OnBoard(c + 2 * dc, r + 2 * dr) || PieceAt(c + 2 * dc, r + 2 * dr) is not null))
                found = false;
            any |= found;
        }
        ClearFound();
        return any;
    }

    public override void getAvailableMoves()
    {
        if (PlaceRuleDots())
        {
            // A piece that can jump must, and travels at its jumping speed.
            speed = MatchRules.MustJump(this) == true ? upgradeSpeed : NormSpeed;
            return;
        }
        var (c, r) = StartPreview();
        var open = new List<(int C, int R)>();
        var jumped = false;
        foreach (var (dc, dr, name) in Steps)
        {
            if (!Board.OnBoard(c + dc, r + dr)) continue;
            var there = PieceAt(c + dc, r + dr);
            if (there is null || (!there.isVisable && there.color != color)) open.Add((c + dc, r + dr));
            ref var found = ref Found(name);
            found = checkPiece(there);
            if (!found || !Board.OnBoard(c + 2 * dc, r + 2 * dr)) continue;
            var landing = PieceAt(c + 2 * dc, r + 2 * dr);
            if (landing is null)
            {
                PlaceDot(c + 2 * dc, r + 2 * dr, capture: true);
                jumped = true;
            }
            else if (landing.isVisable)
            {
                found = false;
            }
        }
        if (jumped)
        {
            // A piece that can jump must: it is shown no steps.
            speed = upgradeSpeed;
            return;
        }
        speed = NormSpeed;
        foreach (var (oc, or) in open) PlaceDot(oc, or);
    }

    /// <summary>Marks the move now pending as a jump, by the row it crosses.</summary>
    protected void RecogniseJump(string? from)
    {
        if (from is not { Length: 2 } || targetSquare.Length != 2) return;
        var dr = CharToInt(targetSquare[1]) - CharToInt(from[1]);
        var lower = CharToInt(targetSquare[0]) < CharToInt(from[0]);
        foreach (var (_, sdr, name) in Steps)
        {
            if (dr != 2 * sdr) continue;
            speed = upgradeSpeed;
            var second = name.EndsWith('2') ? "2" : "";
            moveDirection = (lower ? "Left" : "Right") + second;
            return;
        }
    }

    public override void SetSpecialActionHandler()
    {
        if (justCaptured) action = 1;
    }

    public override void AttackHandler()
    {
        if (RulesDecide)
        {
            if (LostToHidden()) return;
            foreach (var victim in Victims(h => h.Cause == Tenrank.Rules.DeathCause.Jumped, out var jump))
            {
                Log.Write("attacking " + victim.Object.Name);
                KillFeed(this, victim);
                Kill(victim);
                justCaptured = true;
                shownJump = jump;
            }
            return;
        }
        if (targetSquare.Length != 2) return;
        var c = CharToInt(targetSquare[0]);
        var r = CharToInt(targetSquare[1]);
        foreach (var (dc, dr, name) in Steps)
        {
            // A left jump went toward the lower columns, so the jumped square lies one column back up.
            var stepName = (dc > 0 ? "Right" : "Left") + (name.EndsWith('2') ? "2" : "");
            if (stepName != moveDirection) continue;
            var jc = c - dc;
            var jr = r - dr;
            if (Board.OnBoard(jc, jr) && PieceAt(jc, jr) is { } victim && !ReferenceEquals(victim, this) && !victim.dying)
            {
                Log.Write("attacking " + victim.Object.Name);
                KillFeed(this, victim);
                // A jumped bomb's blast reaches the landing: this piece dies in it, so no chain and no crown.
                blastComing = victim is Bomb;
                Kill(victim);
                justCaptured = true;
            }
            break;
        }
        if (PieceOn(targetSquare) is Ghost g && !g.isVisable && !ReferenceEquals(g, this))
        {
            // A step onto a hidden ghost: the draughts piece dies there and never completes its move.
            g.KillFeed(g, this);
            Kill(this);
            g.MakeVis(this);
            ChangeTurn();
        }
    }

    public override void BeforeHasMovedHandler()
    {
        base.BeforeHasMovedHandler();
        foundLeft = foundRight = false;
        RemoveShine();
        DecideForcedCapture();
    }

    private void DecideForcedCapture()
    {
        if (turn != color || dying) return;
        // Whether this piece must capture is decided afresh on each turn of its side: one that could
        // in an earlier turn may not be let off a later forced capture with a quiet move. A disabled
        // piece cannot capture, so it forces nothing.
        if (!ForcesCapture)
        {
            moveCount = 0;
            return;
        }
        moveCount = 1;
        addShine();
        foreach (var piece in Player.Pieces.ToArray())
        {
            if (!piece.Exists() || piece.picture is not { } pic) continue;
            // Only the own side is opened up: an enemy picture taking the pointer would hide the
            // square under it from a tap.
            pic.AcceptsPointer = piece.color == color && !piece.dying && MayActInForcedCapture(piece);
        }
    }

    /// <summary>The minions' steps at the start of <paramref name="side"/>'s turn have ended: they
    /// may have taken the piece a draughts piece had to jump, or brought one, so the forced capture
    /// is decided again on the board as the steps left it.</summary>
    public static void RecheckForcedCaptures(string side)
    {
        if (turn != side) return;
        var draughts = Player.Pieces.OfType<Draughts>().Where(d => d.Exists() && !d.dying && d.color == side).ToArray();
        if (draughts.Length == 0) return;
        foreach (var piece in Player.Pieces)
            if (piece.Exists() && piece.color == side && !piece.dying && piece.picture is { } pic) pic.AcceptsPointer = true;
        foreach (var d in draughts)
        {
            d.moveCount = 0;
            d.RemoveShine();
        }
        foreach (var d in draughts) d.DecideForcedCapture();
    }

    /// <summary>While a capture is forced: a draughts piece that can capture now and is not held out
    /// by another's chain, or a piece in the middle of its turn (the prince between its two moves).</summary>
    private static bool MayActInForcedCapture(Movement piece) =>
        piece.moveCount > 0 && (piece is not Draughts d || d.ForcesCapture);

    /// <summary>This piece can capture now and is not disabled: its side must capture.</summary>
    public bool ForcesCapture => MatchRules.MustJump(this) ?? (!Disabled && hasAvailableAttack());

    /// <summary>The same side moves again with this piece alone: no turn change and no message.</summary>
    protected void EnterChain()
    {
        // A jump that took the king has decided the match: nothing goes on after it.
        if (Player.hasWon) return;
        addShine();
        justCaptured = false;
        turn = color;
        foreach (var piece in Player.Pieces.ToArray())
        {
            if (ReferenceEquals(piece, this) || piece is not Draughts || !piece.Exists()) continue;
            if (piece.picture is { } pic) pic.AcceptsPointer = false;
            piece.moveCount = 0;
            piece.RemoveShine();
        }
    }

    public override void HasMovedHandler()
    {
        lastPieceMoved = Object.Name;
        AttackHandler();
        DestroyDots();
        pieceMoved = true;
        ClearFound();
        speed = NormSpeed;
        moveDirection = "";
        if (dying) return;
        var doomed = blastComing;
        blastComing = false;
        // The rules say whether the chain goes on with this piece, and whether a blast of its jump
        // is still to take it; a board they no longer follow looks for a capture itself.
        var outcome = MatchRules.TurnOf(this);
        if (RulesDecide && shownJump != 0)
            doomed |= MatchRules.EventsOf(shownJump).Any(h => h.Type == Tenrank.Rules.EventType.Died && h.Piece == Object.Name
                && h.Cause == Tenrank.Rules.DeathCause.Blast);
        shownJump = 0;
        if (outcome is null ? justCaptured && !doomed && hasAvailableAttack() : MatchRules.KeepsWith(outcome, this))
        {
            if (outcome is not null) MatchRules.ShowTurn(outcome);
            EnterChain();
            return;
        }
        RemoveShine();
        justCaptured = false;
        if (!doomed && Promote()) return;
        Move();
        Invoke("ChangeTurn", 1f, ChangeTurn);
    }

    /// <summary>Replaces the piece on its far row; true if it did (the new piece goes on with the turn).</summary>
    protected virtual bool Promote() => false;

    public override void GetSpecialActionHandler()
    {
        if (ShouldRestartCheck()) Invoke("oonga", RestartDelay, oonga);
    }

    protected abstract bool ShouldRestartCheck();

    /// <summary>The restart check a moment after creation.</summary>
    public abstract void oonga();
}
