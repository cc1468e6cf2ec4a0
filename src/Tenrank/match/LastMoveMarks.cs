using Tenrank.Engine;
using Tenrank.Engine.Graphics;
using Tenrank.Engine.UI;

namespace Tenrank.Match;

/// <summary>How a square took part in the last action.</summary>
public enum MarkKind { From, To, Capture }

/// <summary>
/// Marks the squares the last action left and reached until the next action begins: a move's two
/// squares, a capture's target in its own colour, and for an action in place the actor's square and
/// its target (a shot's, a swap's ally). Every piece that moves as part of the same action (a
/// castling's rook, a copycat's other half, the prince's second step) adds to the marks; a
/// minion's advance and a shot's flight belong to no one's choice and mark nothing. An
/// opponent's piece this side cannot see leaves no mark.
/// </summary>
public sealed class LastMoveMarks : Behaviour
{
    public Sprite? MarkSprite;
    public Rgba FromColor, ToColor, CaptureColor;

    private readonly List<(string Square, MarkKind Kind)> _marks = new();
    private readonly List<SceneObject> _shown = new();
    private (string Side, int Turn)? _action;

    /// <summary>The marked squares and how each took part, in the order they were marked.</summary>
    public IReadOnlyList<(string Square, MarkKind Kind)> Marks => _marks;

    protected override void Awake() => MatchSignals.Acted += OnActed;

    protected override void OnRemoved() => MatchSignals.Acted -= OnActed;

    private void OnActed(Movement piece, string from, string to, bool inPlace)
    {
        if (!piece.Exists() || piece.Stage != Stage) return;
        if (piece is Tenrank.Pieces.Undead || Tenrank.Pieces.KindOf.IsBullet(piece)) return;
        if (!piece.IsLocal && !piece.isVisable) return;
        if (!Player.IsSquareName(from) || !Player.IsSquareName(to)) return;
        var action = (piece.color, Player.turnCount);
        if (_action != action)
        {
            Clear();
            _action = action;
        }
        var there = Movement.PieceOn(to);
        var capture = there is not null && !ReferenceEquals(there, piece) && there.color != piece.color
            && (there.IsLocal || there.isVisable);
        if (from != to) Mark(from, MarkKind.From);
        Mark(to, capture ? MarkKind.Capture : MarkKind.To);
    }

    public void Clear()
    {
        _marks.Clear();
        foreach (var o in _shown) o.ActiveSelf = false;
        _action = null;
    }

    private void Mark(string square, MarkKind kind)
    {
        var at = _marks.FindIndex(m => m.Square == square);
        if (at >= 0)
        {
            // A square both left and reached within one action (a swap's, a chain's) shows as reached.
            if (kind == MarkKind.From) return;
            _marks[at] = (square, kind);
        }
        else
        {
            _marks.Add((square, kind));
            at = _marks.Count - 1;
        }
        var o = MarkObject(at);
        var sq = Movement.findSquare(square);
        o.Position = sq.Position with { Z = Object.Position.Z };
        o.Size = sq.Size;
        if (o.Get<Picture>() is { } pic)
            pic.Color = kind switch { MarkKind.Capture => CaptureColor, MarkKind.From => FromColor, _ => ToColor };
        o.ActiveSelf = true;
    }

    private SceneObject MarkObject(int index)
    {
        while (_shown.Count <= index)
        {
            var o = Stage.Create("LastMoveMark", Object);
            o.Add(new Picture { Sprite = MarkSprite, AcceptsPointer = false });
            o.ActiveSelf = false;
            _shown.Add(o);
        }
        return _shown[index];
    }
}
