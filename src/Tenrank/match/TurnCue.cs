using Tenrank.App;
using Tenrank.Engine;
using Tenrank.Engine.UI;

namespace Tenrank.Match;

/// <summary>
/// Says whose turn it is: a tab on the acting side's card ("Your turn" on the player's own, "NAME is
/// thinking" on the opponent's) and a glow round that card. It follows the turn word every frame, so
/// a turn passed by a move, a rejoin's game record or the server's turn message shows at once, and an
/// action that keeps the turn (a minion's advance, the prince's first step) leaves it where it is. A
/// piece still carrying out its action keeps its side's cue: the turn has not passed yet.
/// </summary>
public sealed class TurnCue : Behaviour
{
    public SceneObject? MyTab, OpponentTab;
    public Label? MyTabText, OpponentTabText;
    public SceneObject? MyGlow, OpponentGlow;

    private bool _known;
    private string? _side;

    /// <summary>The side whose turn the cue shows ("White", "Black"), or null when it shows none.</summary>
    public string? ActiveSide => _side;

    /// <summary>The line the cue shows, empty when none.</summary>
    public string Line =>
        _side is null ? "" : _side == Player.playerColor ? MyLine : OpponentLine;

    public const string MyLine = "Your turn";

    public static string ThinkingLine(string name) => name + " is thinking";

    private static string OpponentName => Player.LocalIsPlayer1 ? Player.Player2Name : Player.Player1Name;

    // Made once per opponent: the line is set again at every turn that goes to them.
    private string OpponentLine
    {
        get
        {
            var name = OpponentName;
            if (_opponentLine is null || !ReferenceEquals(_opponentLineFor, name)) (_opponentLine, _opponentLineFor) = (ThinkingLine(name), name);
            return _opponentLine;
        }
    }

    private string? _opponentLine;
    private string? _opponentLineFor;

    /// <summary>The side a turn word gives the move to, or null (decided, or not a turn word).</summary>
    public static string? SideOf(string turn) => turn switch
    {
        "White" or "WhiteMoving" => "White",
        "Black" or "BlackMoving" => "Black",
        _ => null,
    };

    protected override void Start() => Refresh();

    protected override void Tick() => Refresh();

    private void Refresh()
    {
        var player = Player.Instance;
        // Before both armies stand on the board there is no turn to show.
        var waiting = player?.Waiting is { IsGone: false } w && w.ActiveSelf;
        var side = waiting || Player.hasWon ? null : SideOf(Movement.turn);
        if (_known && side == _side) return;
        var before = _side;
        _known = true;
        _side = side;
        var mine = side is not null && side == Player.playerColor;
        var theirs = side is not null && !mine;
        Show(MyTab, mine);
        Show(MyGlow, mine);
        Show(OpponentTab, theirs);
        Show(OpponentGlow, theirs);
        if (MyTabText is not null) MyTabText.Text = MyLine;
        if (OpponentTabText is not null && theirs) OpponentTabText.Text = OpponentLine;
        if (mine && before is not null && before != side) GameSounds.Play(Stage, GameSounds.Turn);
    }

    private static void Show(SceneObject? o, bool on)
    {
        if (o.Exists()) o!.ActiveSelf = on;
    }
}
