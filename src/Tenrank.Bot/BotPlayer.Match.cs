using System.Numerics;
using Tenrank.Engine;
using Tenrank.Engine.UI;
using Tenrank.Match;

namespace Tenrank.Bot;

// The match screen: waiting for the armies, taking turns, surrendering, and the end banner.
public sealed partial class BotPlayer
{
    /// <summary>Frames a drag takes from the piece to its square.</summary>
    public const int DragSteps = 8;

    /// <summary>Match seconds the bot waits for its turn: a whole clock and the disconnect grace, and a minute more.</summary>
    public const double TurnPatience = Player.MAX_TIME + Player.Disconnect_MAX_TIME + 60;

    /// <summary>Frames the bot waits for a dropped piece to set off before it calls the move failed.</summary>
    private const int MoveAnswerFrames = 15;

    private string _opponent = "";
    private bool _opponentForfeited;
    private bool _opponentAway;

    private IEnumerable<object?> Match()
    {
        // Read now: the first turn message after the rebuilt board stands clears it, which may come
        // before the armies are seen below.
        var rejoined = Player.reconnect;
        if (!rejoined) Moves = 0;
        _opponentForfeited = false;
        _opponentAway = false;
        var me = Player.LocalUserName;
        _opponent = me == Player.Player1Name ? Player.Player2Name : Player.Player1Name;
        foreach (var f in Until(() => Player.Instance is not null && Player.Pieces.Count > 0, "the armies")) yield return f;
        if (_stage.CurrentScene != "game") yield break;
        Say($"match: opponent={_opponent} color={Player.playerColor}{(rejoined ? " rejoined" : "")}");
        if (!rejoined) Say("pieces: " + ArmyOnBoard(Player.playerColor));
        if (_options.Level > 0) Say("level: " + Tenrank.Search.Level.Of(_options.Level));

        var color = Player.playerColor;
        var since = _stage.Time;
        while (_stage.CurrentScene == "game")
        {
            if (BannerText() is { } banner)
            {
                foreach (var f in Finish(banner == "VICTORY")) yield return f;
                yield break;
            }
            if (!MyTurnAtRest(color))
            {
                // An opponent may think for as long as their clock lasts, and vanish for the grace on
                // top; only a match stuck beyond both has gone wrong.
                if (_stage.Time - since > TurnPatience)
                    throw new BotGaveUpException($"the turn did not come back within {TurnPatience:0} s of match time");
                yield return null;
                continue;
            }
            since = _stage.Time;
            if (_options.DropAfterMoves is { } drop && Moves >= drop)
                throw new BotDroppedException($"dropped: moves={Moves}");
            if (_options.ForfeitAfterMoves is { } give && Moves >= give)
            {
                foreach (var f in Surrender()) yield return f;
                yield break;
            }
            foreach (var f in TakeTurn(color)) yield return f;
        }
    }

    /// <summary>The pieces of one colour as the board shows them, "code@square" in order; a
    /// copycat's clone is left out, as the saved army leaves it to the copycat.</summary>
    public static string ArmyOnBoard(string color) =>
        string.Join(' ', Player.Pieces
            .Where(p => p.Exists() && !p.dying && p.color == color && !p.Object.Name.EndsWith("Clone", StringComparison.Ordinal))
            .Select(p => $"{PieceKinds.FromIdentifier(p.Object.Name)?.Code}@{p.targetSquare}")
            .Order(StringComparer.Ordinal));

    /// <summary>It is the bot's turn and nothing on the board is still walking, dying or about to pass the turn.</summary>
    private static bool MyTurnAtRest(string color) =>
        Movement.turn == color && !Player.hasWon && Player.Instance is not null
        && Player.Pieces.All(p => !p.Exists() || (!p.shouldMove && !p.doOnce && !p.dying && !p.IsInvoking("ChangeTurn")));

    /// <summary>The end banner's word, once it shows.</summary>
    private string? BannerText()
    {
        var banner = _stage.Find("ggButton");
        if (banner is null) return null;
        var text = banner.Descendants().Select(d => d.Get<Label>()).FirstOrDefault(l => l is not null)?.Text;
        return text is "VICTORY" or "DEFEAT" ? text : null;
    }

    /// <summary>Why the banner came: "king" (a king died), "forfeit" (the opponent gave up),
    /// "disconnect" (the opponent stayed away too long) or "time" (a clock ran out).</summary>
    private string EndReason()
    {
        var kings = Player.Pieces.Count(p => p.Exists() && !p.dying && PieceKinds.FromIdentifier(p.Object.Name)?.Code == "Ki");
        if (kings < 2) return "king";
        // The server tells a winner it found (a grace over, a clock run out) with the forfeit's word.
        if (_opponentAway) return "disconnect";
        if (Player.OpponentTime < 1 || Player.MyTime < 1) return "time";
        return _opponentForfeited ? "forfeit" : "time";
    }

    /// <summary>Every live piece on the board as "identifier@square", in order: what both devices
    /// and the server's record must agree on when a match ends. Shots in flight and a copycat's
    /// clone (its host stands for it) are left out.</summary>
    public static string BoardOnScreen() =>
        string.Join(' ', Player.Pieces
            .Where(p => p.Exists() && !p.dying && p is not Tenrank.Pieces.Bullet && !p.Object.Name.EndsWith("Clone", StringComparison.Ordinal))
            .Select(p => $"{p.Object.Name}@{p.targetSquare}")
            .Order(StringComparer.Ordinal));

    /// <summary>Real seconds the bot waits for the server's word on a match its board has decided.</summary>
    public const double ResultPatience = 15;

    /// <summary>Real seconds the menu waits for a rejoin offer after the connection dropped before
    /// the server had said how a match ended.</summary>
    public const double RejoinOfferPatience = 20;

    // A match the board decided while the connection dropped before the server's word came: the
    // decisive action may have been lost with the server, and the match may still be running there.
    private MatchResult? _unconfirmed;

    private IEnumerable<object?> Finish(bool victory)
    {
        Say("board: " + BoardOnScreen());
        Say("end: " + EndReason());
        // The banner is this board's reading; the server's result is the match's. Until it comes the
        // match may not be over at all (the winning move lost with a node that died).
        var me = Player.LocalUserName;
        var since = _realSeconds();
        while (MatchEnd.Result is null && _connected && _realSeconds() - since < ResultPatience)
        {
            StopIfTakenOver();
            yield return null;
        }
        if (MatchEnd.Result is { Winner: { } winner }) victory = winner == me;
        var result = new MatchResult(victory, _opponent, Moves);
        if (MatchEnd.Result is null && !_connected)
        {
            _unconfirmed = result;
            Say("end: unconfirmed, the connection dropped before the server's result");
        }
        else
        {
            _results.Add(result);
            Say(result.ToString());
        }
        // A moment for the win to reach the server, then the banner leads back to the menu.
        foreach (var f in Pause(1)) yield return f;
        if (_stage.Find("ggButton") is { } banner)
            foreach (var f in _hands.Tap(banner)) yield return f;
        foreach (var f in UntilLeft("game", "the menu")) yield return f;
    }

    private IEnumerable<object?> Surrender()
    {
        Log("surrendering");
        foreach (var f in _hands.Tap(Need("Forfeit"))) yield return f;
        foreach (var f in Until(() => SurrenderPromptPrefab.Instance.Exists(), "the surrender prompt")) yield return f;
        var prompt = SurrenderPromptPrefab.Instance!.Object;
        foreach (var f in _hands.Tap(Within(prompt, "Accept") ?? prompt)) yield return f;
        Say("end: surrender");
        var result = new MatchResult(false, _opponent, Moves);
        _results.Add(result);
        Say(result.ToString());
        foreach (var f in UntilLeft("game", "the menu")) yield return f;
    }

    /// <summary>
    /// One turn: each movable piece is pressed and let go, and the dots its preview puts on the board
    /// are read; then the chosen piece is dragged onto the chosen dot. A drop the piece does not take
    /// leaves the turn to the next try. This is the turn of the bot's colour on the match screen now showing.
    /// </summary>
    public IEnumerable<object?> TakeTurn() => TakeTurn(Player.playerColor);

    private IEnumerable<object?> TakeTurn(string color)
    {
        var options = new List<MoveOption>();
        foreach (var piece in Player.Pieces.ToArray())
        {
            if (Movement.turn != color || _stage.CurrentScene != "game") yield break;
            if (!CanAct(piece) || PressPoint(piece) is not { } at) continue;
            _stage.Input.PointerDown(at);
            yield return null;
            options.AddRange(Preview(piece));
            _stage.Input.PointerUp(at);
            yield return null;
        }

        var choice = _options.Level > 0 ? Think(options) : MoveChooser.Choose(options, _random);
        if (choice is not { } move)
        {
            // Nothing can move: the clock will decide.
            foreach (var f in Pause(1)) yield return f;
            yield break;
        }
        var mover = Player.Pieces.FirstOrDefault(p => p.Exists() && p.Object.Name == move.Piece);
        if (mover is null || PressPoint(mover) is not { } from) yield break;

        // The piece keeps the offset at which it was grabbed: aim the pointer so the piece lands on the square.
        var grab = _stage.Camera.ScreenToWorld(from) - mover.Object.Position;
        var square = Movement.findSquare(move.Square).Position;
        var to = _stage.Camera.WorldToScreen(square + new Vector3(grab.X, grab.Y, 0));
        Log($"{move.Piece} to {move.Square}{(move.TakesKing ? ", taking the king" : move.Capture ? ", capturing" : "")}");
        foreach (var f in _hands.Drag(from, to, DragSteps)) yield return f;

        for (var i = 0; i < MoveAnswerFrames; i++)
        {
            if (Movement.turn != color || mover.shouldMove || !mover.Exists())
            {
                Moves++;
                yield break;
            }
            yield return null;
        }
        Log($"the drop of {move.Piece} on {move.Square} was not taken");
    }

    private readonly Tenrank.Search.Searcher _searcher = new();

    /// <summary>
    /// The search's choice among the moves the board offers: the rules core thinks over what this
    /// side can see, and its action is played the way a person plays it, by dragging the piece to a
    /// dot. The thinking stays well inside the bot's own clock. Should the board not offer the action
    /// the rules chose, the bot says so and plays by its plain taste instead.
    /// </summary>
    private MoveOption? Think(List<MoveOption> options)
    {
        if (options.Count == 0) return null;
        var level = Tenrank.Search.Level.Of(_options.Level);
        // A thirtieth of what is left on the clock, in real seconds, and never more than five.
        var left = Math.Max(1, Player.MyTime) / 30.0 / _options.Speed;
        var view = BoardReader.View();
        var chosen = _searcher.Choose(view, level, _random, TimeSpan.FromSeconds(Math.Clamp(left, 0.05, 5)));
        if (chosen.Found)
        {
            var id = view[chosen.Action.Piece].Id;
            var square = chosen.Action.To.Name;
            Log($"thought: {id} to {square}, depth {chosen.Depth}, {chosen.Nodes} positions, score {chosen.Score}");
            foreach (var o in options)
                if (o.Piece == id && o.Square == square) return o;
            Log($"the board offers no {id} to {square}, which the search chose ({chosen.Action.Type})");
        }
        return MoveChooser.Choose(options, _random);
    }

    private static bool CanAct(Movement piece) =>
        piece.Exists() && piece.IsLocal && !piece.dying && piece.cooldownCount == 0
        && piece.picture is { AcceptsPointer: true };

    /// <summary>Where a press lands on the piece itself, if anywhere.</summary>
    private Vector2? PressPoint(Movement piece) =>
        piece.animationChildObj is { } look && look.Exists() ? _hands.PointOn(look, piece.Object) : _hands.PointOn(piece.Object);

    /// <summary>The moves the piece's open preview shows: each dot the preview made that marks a square.</summary>
    /// <summary>Whether a piece shows the king's look, judged as a player would — by the picture, not
    /// the identifier, so a disguised jester is hunted like a king.</summary>
    internal static bool LooksLikeKing(Movement piece) =>
        piece.animator?.Set?.Name is { } look ? look.StartsWith("Ki/", StringComparison.Ordinal)
            : PieceKinds.FromIdentifier(piece.Object.Name)?.Code == "Ki";

    private static IEnumerable<MoveOption> Preview(Movement piece)
    {
        foreach (var dot in piece.dots)
        {
            if (!dot.Exists() || Board.ClosestSquare(dot.Position) is not { } sq) continue;
            if (sq.Get<Square>() is not { } square || !ReferenceEquals(square.DotOnSquare, dot)) continue; // the home dot
            var capture = dot.Get<Picture>()?.Color == Movement.CaptureDotColor;
            var victim = Movement.PieceOn(sq.Name);
            var king = capture && victim is not null && LooksLikeKing(victim);
            yield return new MoveOption(piece.Object.Name, sq.Name, capture, king);
        }
    }
}
