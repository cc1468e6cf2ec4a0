using System.Numerics;
using Tenrank.Engine;
using Tenrank.Net;
using Tenrank.Engine.UI;

namespace Tenrank.Match;

// Selection, the hold and settle steps, the preview's dots, attacks, the kill feed, layers,
// promotion and the move messages.
public partial class Movement
{
    /// <summary>Below this distance (world units) a walking piece counts as arrived.</summary>
    private const float ArrivalTolerance = 0.001f;

    // ------------------------------------------------------------------ pointer

    public void OnPointerDown()
    {
        Log.Write(turn);
        if (turn != color) return;
        if (lastPieceClicked.Exists() && !ReferenceEquals(lastPieceClicked, Object)
            && lastPieceClicked!.Get<Movement>() is { } other)
        {
            other.OrginizePieceByLayer();
            foreach (var d in other.dots) Stage.Remove(d);
            other.dots = new List<SceneObject>();
            other.hasMoved = false;
            other.dotsPlaced = false;
            other.isClicked = false;
        }
        lastPieceClicked = Object;
        mouseDown = true;
    }

    public void OnPointerUp()
    {
        mouseDown = false;
        if (animationChildObj.Exists()) animationChildObj!.LocalScale = Vector3.One;
        isClicked = !isClicked;
    }

    /// <summary>While the owner holds the piece: show the preview once, follow the pointer keeping
    /// the grab offset, and aim at the dotted square under it (or back at the own square).</summary>
    private void HoldStep()
    {
        if (!FollowPointer(out var closest)) return;
        if (closest is not null && closest.Get<Square>() is { HasDot: true }) targetSquare = closest.Name;
        else if (lastSquare is not null) targetSquare = lastSquare.Name;
    }

    /// <summary>The held piece, enlarged, shows its preview once and follows the pointer keeping the
    /// grab offset, the pointer marker on the square nearest to it. False while there is no preview.</summary>
    protected bool FollowPointer(out SceneObject? closest)
    {
        closest = null;
        doOnce = true;
        if (animationChildObj.Exists()) animationChildObj!.LocalScale = new Vector3(1.7f, 1.7f, 1f);
        var player = Player.Instance;
        if (player?.SelectedPiece is { IsGone: false } held) Object.SetParent(held, keepWorldPosition: true);
        if (!dotsPlaced)
        {
            getAvailableMoves();
            if (!dotsPlaced) return false;
        }
        var pointer = Stage.Camera.ScreenToWorld(Stage.Input.PointerPosition, 10);
        if (!gotDifference)
        {
            difference = pointer - Object.Position;
            gotDifference = true;
        }
        Object.Position = pointer - difference;
        closest = getClosestSquare();
        if (closest is not null && player?.MouseIndicator is { } indicator) indicator.Position = closest.Position;
        drag = true;
        return true;
    }

    /// <summary>After a release, an arrival or a turn change: send the move if the piece now aims
    /// elsewhere (owner only), otherwise come to rest.</summary>
    private void SettleStep()
    {
        gotDifference = false;
        BeforeHasMovedHandler();
        var closest = getClosestSquare();
        if (closest is not null && closest.Name != targetSquare && IsLocal)
        {
            DestroyDots();
            // Set before the update is written: a kind's action byte may read it.
            shouldMove = true;
            if (SendDrop(targetSquare)) return;
            shouldMove = false;
            targetSquare = closest.Name;
        }
        StopDirection();
        doOnce = false;
        if (hasMoved) HasMovedHandler();
        if (!isClicked)
        {
            OrginizePieceByLayer();
            DestroyDots();
        }
    }

    // ------------------------------------------------------------------ board look-ups

    public static int CharToInt(char c) => c - 48;

    /// <summary>The square object of a square name; the name must be valid.</summary>
    public static SceneObject findSquare(string name) => Board.squares[CharToInt(name[0])][CharToInt(name[1])];

    /// <summary>Where the four squares of the 2×2 block anchored at <paramref name="name"/> meet.</summary>
    public static Vector3 getClosestIntersection(string name)
    {
        Log.Write("GetClosestIntersection was called...");
        var c = CharToInt(name[0]);
        var r = CharToInt(name[1]);
        var sum = Board.squares[c][r].Position + Board.squares[c + 1][r].Position
            + Board.squares[c + 1][r + 1].Position + Board.squares[c][r + 1].Position;
        return sum / 4f;
    }

    public SceneObject? getClosestSquare() => Board.ClosestSquare(Object.Position);

    /// <summary>The live piece standing on square (c, r), if any.</summary>
    public static Movement? PieceAt(int c, int r)
    {
        var o = Board.squares[c][r].Get<Square>()?.PieceOnSquare;
        return o.Exists() ? o!.Get<Movement>() : null;
    }

    /// <summary>The live piece standing on the named square, if any.</summary>
    public static Movement? PieceOn(string squareName)
    {
        var o = findSquare(squareName).Get<Square>()?.PieceOnSquare;
        return o.Exists() ? o!.Get<Movement>() : null;
    }

    private static float PlanarDistance(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Y), new Vector2(b.X, b.Y));

    // ------------------------------------------------------------------ dots

    /// <summary>A dot from the dot template at a world position, under the dots layer, listed in <see cref="dots"/>.</summary>
    protected SceneObject CreateDot(Vector3 at)
    {
        if (dotPrefab is null) throw new InvalidOperationException($"{Object.Name} has no dot template.");
        var layer = Player.Instance?.dotsLayer;
        var dot = Stage.Instantiate(dotPrefab, at, layer is { IsGone: false } ? layer : null);
        dot.Position = at;
        dots.Add(dot);
        return dot;
    }

    /// <summary>Marks the preview as shown and puts the home dot on the piece's square, whose column
    /// and row it returns.</summary>
    protected (int C, int R) StartPreview()
    {
        dotsPlaced = true;
        var c = CharToInt(targetSquare[0]);
        var r = CharToInt(targetSquare[1]);
        PlaceHomeDot(c, r);
        return (c, r);
    }

    /// <summary>The green dot on the piece's own square; it is not recorded on the square.</summary>
    protected SceneObject PlaceHomeDot(int c, int r)
    {
        var dot = CreateDot(Board.squares[c][r].Position);
        TintDot(dot, HomeDotColor);
        return dot;
    }

    /// <summary>A move dot on square (c, r), recorded as the square's dot; red when it is a capture.</summary>
    protected SceneObject PlaceDot(int c, int r, bool capture = false)
    {
        var sq = Board.squares[c][r];
        var dot = CreateDot(sq.Position);
        if (sq.Get<Square>() is { } square) square.DotOnSquare = dot;
        if (capture) TintDot(dot, CaptureDotColor);
        return dot;
    }

    /// <summary>A dot on (c, r) if the square is on the board and holds no piece of this side: a move,
    /// or a capture where a visible enemy stands. With <paramref name="skipOwnSquare"/> the square the
    /// piece stands on gets none.</summary>
    protected void OfferSquare(int c, int r, bool skipOwnSquare = false)
    {
        if (!Board.OnBoard(c, r)) return;
        if (skipOwnSquare && lastSquare is not null && lastSquare.Name == Board.SquareName(c, r)) return;
        var there = PieceAt(c, r);
        if (there is not null && there.color == color) return;
        PlaceDot(c, r, capture: there is not null && there.isVisable);
    }

    protected static void TintDot(SceneObject dot, Rgba color)
    {
        if (dot.Get<Picture>() is { } pic) pic.Color = color;
    }

    /// <summary>The preview as the rules have it: the home dot, then a dot on the square each legal
    /// action names, red where it takes or strikes (a capture, a jump, an en passant, a shot, a
    /// disable). False while the rules do not follow the match or know no such piece: the kind then
    /// shows the preview its own rules give.</summary>
    protected bool PlaceRuleDots()
    {
        if (!MatchRules.Following || MatchRules.IndexOf(this) < 0) return false;
        dotsPlaced = true;
        PlaceRuleHomeDot();
        foreach (ref readonly var a in MatchRules.LegalActions(this)) PlaceRuleDot(a);
        return true;
    }

    /// <summary>The green dot under the piece in a preview the rules give.</summary>
    protected virtual void PlaceRuleHomeDot() => StartPreview();

    /// <summary>The dot of one legal action; a disable marks every square of its target.</summary>
    protected virtual void PlaceRuleDot(in Tenrank.Rules.Action action)
    {
        var strikes = action.Capture || action.Type is Tenrank.Rules.ActionType.Jump or Tenrank.Rules.ActionType.EnPassant
            or Tenrank.Rules.ActionType.Shot or Tenrank.Rules.ActionType.Disable;
        if (action.Type != Tenrank.Rules.ActionType.Disable)
        {
            PlaceDot(action.To.Column, action.To.Row, strikes);
            return;
        }
        Span<Tenrank.Rules.Square> covered = stackalloc Tenrank.Rules.Square[4];
        var n = MatchRules.SquaresOf(action.To, covered);
        for (var i = 0; i < n; i++) PlaceDot(covered[i].Column, covered[i].Row, capture: true);
    }

    /// <summary>The preview of a piece that moves along the eight rays, each as far as its range in
    /// that direction. Own pieces are never dotted; a ray stops at the first piece on it (a visible
    /// enemy gets a capture dot) unless <paramref name="throughPieces"/>.</summary>
    protected void PlaceRayDots(bool throughPieces)
    {
        var (c, r) = StartPreview();
        Ray(upright, 1, 1);
        Ray(downleft, -1, -1);
        Ray(upleft, -1, 1);
        Ray(downright, 1, -1);
        Ray(down, 0, -1);
        Ray(up, 0, 1);
        Ray(left, -1, 0);
        Ray(right, 1, 0);

        void Ray(int range, int dc, int dr)
        {
            for (var k = 1; k <= range; k++)
            {
                var nc = c + k * dc;
                var nr = r + k * dr;
                if (!Board.OnBoard(nc, nr)) continue;
                var there = PieceAt(nc, nr);
                if (there is not null && there.color == color)
                {
                    if (throughPieces) continue;
                    return;
                }
                var capture = there is not null && there.isVisable;
                PlaceDot(nc, nr, capture);
                if (capture && !throughPieces) return;
            }
        }
    }

    // ------------------------------------------------------------------ shine and visibility

    public void addShine()
    {
        if (shine.Exists() && shine!.Get<Picture>() is { } pic) pic.Alpha = 255;
    }

    public void RemoveShine()
    {
        if (shine.Exists() && shine!.Get<Picture>() is { } pic) pic.Alpha = 0;
    }

    private Picture? SecondaryPicture => animationChildObj.Exists() ? animationChildObj!.Child(0)?.Get<Picture>() : null;

    /// <summary>Shows the piece; <paramref name="by"/> is the piece whose action reveals it, when
    /// that is not the piece itself.</summary>
    public void MakeVis(Movement? by = null)
    {
        isVisable = true;
        if (picture is { } pic) pic.Alpha = 255;
        if (SecondaryPicture is { } second) second.Alpha = 121;
        SendUpdatePieceCooldown(by?.CauseSide);
    }

    public void MakeInvis()
    {
        isVisable = false;
        if (picture is { } pic) pic.Alpha = IsLocal ? (byte)155 : (byte)0;
        if (SecondaryPicture is { } second) second.Alpha = 0;
        SendUpdatePieceCooldown();
    }

    // ------------------------------------------------------------------ attack and death

    /// <summary>True if the target square holds another piece, which then knows this one as its
    /// attacker, or the rules have this piece's move end in a hit (on a piece still on its way there,
    /// or on one the board has elsewhere).</summary>
    public bool CheckIfAttacking()
    {
        var hits = false;
        if (RulesDecide)
            foreach (var victim in Victims(take: false, Tenrank.Rules.DeathCause.Captured, Tenrank.Rules.DeathCause.Shot))
            {
                victim.attacker = Object;
                hits = true;
            }
        var there = PieceOn(targetSquare);
        if (there is null || ReferenceEquals(there, this)) return hits;
        there.attacker = Object;
        return true;
    }

    /// <summary>The rules had this piece step onto a hidden enemy and lose: the hidden piece shows
    /// itself and wins, and the turn passes here, since the mover never completes its move.</summary>
    protected bool LostToHidden()
    {
        if (!MatchRules.TakeDeathOf(Object.Name, Tenrank.Rules.DeathCause.SteppedOnHidden, out var death)) return false;
        var hidden = Named(death.By);
        hidden?.KillFeed(hidden, this);
        Kill(this);
        hidden?.MakeVis(this);
        ChangeTurn();
        return true;
    }

    /// <summary>What this piece is doing was decided by the rules: its hits show their outcome.</summary>
    protected bool RulesDecide => MatchRules.Decided(KillerName);

    /// <summary>The name the rules know this piece's kills by: its own (a shot's are its sniper's).</summary>
    public virtual string KillerName => Object.Name;

    /// <summary>The board's live piece named <paramref name="id"/>, if it stands.</summary>
    public static Movement? Named(string? id)
    {
        if (id is null) return null;
        foreach (var piece in Player.Pieces)
            if (piece.Exists() && piece.Object.Name == id) return piece;
        return null;
    }

    /// <summary>The pieces the rules say this piece's hit kills, as one of <paramref name="causes"/>,
    /// in the order they die, taken from the action's events (one action's at a time); those the
    /// board has dying already, or has not made yet, are left out.</summary>
    protected List<Movement> Victims(params Tenrank.Rules.DeathCause[] causes) => Victims(take: true, causes);

    protected List<Movement> Victims(bool take, params Tenrank.Rules.DeathCause[] causes) =>
        Victims(h => Array.IndexOf(causes, h.Cause) >= 0, out _, take);

    /// <summary>The same, for the deaths by this piece that <paramref name="match"/> accepts;
    /// <paramref name="action"/> is the number of the action they come from (0 for none).</summary>
    protected List<Movement> Victims(Func<Happening, bool> match, out int action, bool take = true)
    {
        var name = KillerName;
        List<Happening> deaths;
        // A victim the board has not made yet (its spawn message is still on its way) keeps its death
        // for when it appears.
        if (take) deaths = MatchRules.TakeKills(h => h.By == name && match(h) && Named(h.Piece) is not null);
        else
        {
            deaths = new List<Happening>();
            if (MatchRules.TryTake(Tenrank.Rules.EventType.Died, h => h.By == name && match(h), out var first, take: false))
                deaths.Add(first);
        }
        action = deaths.Count > 0 ? deaths[0].Action : 0;
        var pieces = new List<Movement>(deaths.Count);
        foreach (var death in deaths)
        {
            if (Named(death.Piece) is { dying: false } victim && !ReferenceEquals(victim, this)) pieces.Add(victim);
            else if (take) Log.Write($"RULES: {death.Piece} dies by {name} but the board has no such piece standing");
        }
        return pieces;
    }

    public bool checkPiece(Movement? piece) =>
        piece is not null && piece.isVisable && piece.color != color && !piece.dying;

    public void Kill(Movement? piece)
    {
        if (piece is null) return;
        if (!piece.dying) piece.killer = this;
        piece.Die();
    }

    /// <summary>Adds a kill-feed entry (attacker's picture, victim's picture, the attacker's action).</summary>
    public void KillFeed(Movement? attacker, Movement? victim)
    {
        if (attacker is null || victim is null || killFeedPrefab is null) return;
        var content = Player.Instance?.KillFeedContent;
        if (!content.Exists()) return;
        var entry = Stage.Instantiate(killFeedPrefab, content!.Position, content);
        if (entry.Get<KillFeed>() is { } feed)
        {
            feed.s1 = attacker.KillFeedImage;
            feed.s2 = victim.KillFeedImage;
            feed.s3 = attacker.killFeedAction.Exists() ? attacker.killFeedAction!.Get<Picture>()?.Sprite : null;
        }
        Player.Instance?.ScrollKillFeed();
    }

    /// <summary>Files the piece under the row layer of its square so that nearer rows draw in front.</summary>
    public void OrginizePieceByLayer()
    {
        var player = Player.Instance;
        var sq = getClosestSquare();
        if (player is null || sq is null || sq.Name.Length < 2) return;
        var row = CharToInt(sq.Name[1]);
        if (row < 0 || row > HEIGHT_OF_BOARD) return;
        var index = Player.playerColor == "Black" ? HEIGHT_OF_BOARD - row + 1 : row + 1;
        var layer = player.Layer(index);
        if (layer is { IsGone: false }) Object.SetParent(layer, keepWorldPosition: true);
    }

    /// <summary>Promotion on the far edge: the piece dies and its owner asks the server for the
    /// replacement, which both devices create when the spawn message comes.</summary>
    public bool UpgradePiece()
    {
        string? prefix;
        if (MatchRules.Knows(this))
        {
            // The rules promote: the piece leaves the board, and what replaces it is theirs to say
            // (nothing once the match is decided).
            if (MatchRules.Take(Tenrank.Rules.EventType.Died, this, Tenrank.Rules.DeathCause.Promoted) is null) return false;
            prefix = MatchRules.Take(Tenrank.Rules.EventType.Promoted, this) is { } promoted ? MatchRules.SpawnPrefixOf(promoted.Other) : null;
        }
        else
        {
            var row = CharToInt(targetSquare[1]);
            if (!(color == "White" && row == HEIGHT_OF_BOARD) && !(color == "Black" && row == 0)) return false;
            prefix = this is Tenrank.Pieces.Pawn ? "Queen" : this is Tenrank.Pieces.Checker ? "KCheck" : null;
        }
        if (IsLocal && prefix is not null)
            Client.Instance?.SendSpawnPiece(Player.FreeSpawnIdentifier(prefix, Stage.Random) + " " + targetSquare + " " + SpawnSkin);
        Kill(this);
        return true;
    }

    // ------------------------------------------------------------------ messages

    /// <summary>The piece-update string: identifier, square, cooldown count, action.</summary>
    private string UpdateString(string square)
    {
        SetSpecialActionHandler();
        var s = Object.Name + " " + square + " " + cooldownCount + " " + action;
        Log.Write("UPDATE PIECE" + s);
        return s;
    }

    /// <summary>The drop on <paramref name="square"/> as the rules have it: the position takes the
    /// action at once, and it goes out as the rules say it is made (a move, or an action in place).
    /// False when the rules know no such action: nothing is sent, and the piece stays. Once the rules
    /// no longer follow the match, the board's own aim goes out.</summary>
    protected bool SendDrop(string square)
    {
        // What an action already did is sent as the board shows it and applies nothing more: a shot's
        // flight (the sniper's action in place was the action), a minion's step (the turn change made
        // it), a castling's rook (the king's move took it along).
        if (!MatchRules.Following || MatchRules.MovesByItself(Object.Name) || MatchRules.StandsOn(this, square))
        {
            if (canMove || isMage) SendUpdatePiece(square);
            else SendUpdatePieceCantMove(square);
            return true;
        }
        if (!MatchRules.TryFindDrop(this, square, out var action))
        {
            Log.Write($"RULES: {Object.Name} to {square} is no legal action; nothing sent");
            return false;
        }
        MatchRules.Play(action);
        Log.Write("SendUpdatePiece();");
        if (action.InPlace) SendUpdatePieceCantMove(square);
        else SendUpdatePiece(square);
        return true;
    }

    /// <summary>Sends a move of this piece; a kind that moves as part of another may send it under that piece.</summary>
    public virtual void SendUpdatePiece(string square) => Client.Instance?.SendUpdatePiece(UpdateString(square));

    public void SendUpdatePieceCantMove(string square) => Client.Instance?.SendUpdatePieceCantMove(UpdateString(square));

    private void LogMove() =>
        Log.Write(Object.Name + " moves " + (lastSquare?.Name ?? "") + " --> " + (getClosestSquare()?.Name ?? ""));

    // ------------------------------------------------------------------ direction states

    /// <summary>The board direction from one square to another ("up" is toward row 9), or none when
    /// neither column nor row changes.</summary>
    public static string? BoardDirection(string? from, string? to)
    {
        if (from is not { Length: >= 2 } || to is not { Length: >= 2 }) return null;
        var dc = Math.Sign(CharToInt(to[0]) - CharToInt(from[0]));
        var dr = Math.Sign(CharToInt(to[1]) - CharToInt(from[1]));
        return (dc, dr) switch
        {
            (0, 1) => "up",
            (0, -1) => "down",
            (-1, 0) => "left",
            (1, 0) => "right",
            (1, 1) => "upright",
            (-1, 1) => "upleft",
            (1, -1) => "downright",
            (-1, -1) => "downleft",
            _ => null,
        };
    }

    public static string Opposite(string direction) => direction switch
    {
        "up" => "down",
        "down" => "up",
        "left" => "right",
        "right" => "left",
        "upright" => "downleft",
        "downleft" => "upright",
        "upleft" => "downright",
        "downright" => "upleft",
        _ => direction,
    };

    /// <summary>The screen direction of a move: the board direction, turned for the Black player,
    /// whose board is drawn half a turn round (goop, of neither side, never turns).</summary>
    public string? ScreenDirection(string? from, string? to)
    {
        var d = BoardDirection(from, to);
        if (d is null) return null;
        var sided = color is "White" or "Black";
        return Player.playerColor == "Black" && sided ? Opposite(d) : d;
    }
}
