using Tenrank.Engine;
using Tenrank.Engine.Animation;
using Tenrank.Engine.UI;

namespace Tenrank.Tests.Pieces;

/// <summary>
/// The match rig with the pawn, knight, king, jester and a castling rook on their own classes, and
/// the moves of both sides as the match makes them: the local player's by tapping, the opponent's
/// as the relayed update sets them.
/// </summary>
internal static class PieceRig
{
    /// <summary>A look distinct from the plain one, so that the jester's disguise is visible to a test.</summary>
    public static readonly AnimationSet KingLook = WithJesterDeath(MatchRig.PieceStates(), 2f);

    public static MatchRig New(string localColor = "White", bool reconnect = false, Action<Player>? more = null) =>
        new(localColor, reconnect, p =>
        {
            p.rook = MatchRig.Plain<Movement>("rook", up: 9, down: 9, left: 7, right: 7, setup: m => m.type = "rook");
            p.pawn = MatchRig.Plain<Pawn>("pawn");
            p.knight = MatchRig.Plain<Knight>("knight");
            p.king = MatchRig.Plain<King>("king", setup: m => m.animator!.Set = WithJesterDeath(MatchRig.PieceStates(), 2f));
            p.jester = MatchRig.Plain<Jester>("jester", setup: m =>
            {
                m.animator!.Set = WithJesterDeath(MatchRig.PieceStates(), 2f);
                m.WhiteKingAnimation = KingLook;
            });
            more?.Invoke(p);
        });

    /// <summary>Adds a "jesterdeath" clip of its own length, longer than the plain deaths (1.25 s).</summary>
    public static AnimationSet WithJesterDeath(AnimationSet set, float length)
    {
        set.Add("jesterdeath", new AnimationClip("jesterdeath", length, false, _ => Pose.Identity));
        return set;
    }

    /// <summary>The shown preview as "square:kind" words (home, plain, capture), in placing order.</summary>
    public static string Dots(MatchRig rig) => string.Join(" ", rig.LiveDots().Select((d, i) =>
    {
        var square = Board.ClosestSquare(d.Position)!.Name;
        var colour = d.Get<Picture>()!.Color;
        var kind = i == 0 && colour == Movement.HomeDotColor ? "home"
            : colour == Movement.CaptureDotColor ? "capture" : "plain";
        return square + ":" + kind;
    }));

    /// <summary>The preview of the local piece on <paramref name="square"/>, shown by pressing it and
    /// hidden again by a second tap.</summary>
    public static string PreviewOf(MatchRig rig, string square)
    {
        rig.Press(square);
        var dots = Dots(rig);
        rig.Release();
        rig.Tap(square);
        return dots;
    }

    /// <summary>The preview of a position: places a "|"-separated list of pieces, makes the ids listed in
    /// <paramref name="hidden"/> invisible, gives the turn to <paramref name="turn"/> when one is named,
    /// and shows the preview of the piece on <paramref name="square"/>, by default the first piece's.</summary>
    public static string PreviewOn(MatchRig rig, string pieces, string hidden = "", string? square = null, string? turn = null)
    {
        var list = pieces.Split('|');
        rig.Place(list);
        Hide(rig, hidden);
        if (turn is not null)
        {
            Movement.turn = turn;
            Tenrank.Match.MatchRules.TakeTurn(turn, Player.turnCount);
        }
        return PreviewOf(rig, square ?? list[0].Split(' ')[1]);
    }

    /// <summary>The local player taps a piece and then a dotted square, and the action runs until the turn passes.</summary>
    public static void Play(MatchRig rig, string from, string to)
    {
        var mover = Movement.turn;
        rig.Tap(from);
        rig.Tap(to);
        rig.RunUntil(() => Movement.turn != mover && Movement.turn != mover + "Moving");
        rig.Frame();
    }

    /// <summary>An opponent's move as the relayed update sets it, run until the turn passes.</summary>
    public static void Relay(MatchRig rig, string id, string square, byte action = 1, bool waitForTurn = true)
    {
        var piece = rig.Piece(id);
        var mover = Movement.turn;
        Tell(id, square, action);
        piece.targetSquare = square;
        piece.cooldownCount = 0;
        piece.action = action;
        piece.shouldMove = true;
        if (!waitForTurn) return;
        rig.RunUntil(() => Movement.turn != mover && Movement.turn != mover + "Moving");
        rig.Frame();
    }

    /// <summary>The device's position takes an opponent's action that a test sets on the board
    /// directly, as the relayed message would have given it.</summary>
    public static void Tell(string id, string square, byte action = 1)
    {
        var update = $"{id} {square} 0 {action}";
        if (Tenrank.Match.MatchRules.Opponent(update, inPlace: false) == Tenrank.Match.Relayed.Refused)
            Tenrank.Match.MatchRules.Opponent(update, inPlace: true);
    }

    /// <summary>Makes the pieces named in a "|"-separated list invisible, as a hidden ghost is.</summary>
    public static void Hide(MatchRig rig, string hidden)
    {
        foreach (var id in hidden.Split('|', StringSplitOptions.RemoveEmptyEntries)) rig.Piece(id).isVisable = false;
    }

    public static int Count(MatchRig rig, string sent) => rig.Sent.Count(s => s == sent);

    public static string? Banner(MatchRig rig) =>
        rig.Player.SelectedPiece!.Descendants().Select(d => d.Get<Label>()).FirstOrDefault(l => l is not null)?.Text;
}
