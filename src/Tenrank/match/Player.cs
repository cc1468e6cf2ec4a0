using System.Globalization;
using Tenrank.Engine;
using Tenrank.Net;
using Tenrank.Engine.Animation;
using Tenrank.Engine.UI;

namespace Tenrank.Match;

/// <summary>
/// The controller of the match screen: who plays which colour, the roster of every piece on the
/// board, the piece templates, the clocks, the point balance and the disconnect clock. Much of its
/// state is class-wide because the network handlers fill it before and while the screen loads.
/// </summary>
public sealed partial class Player : Behaviour
{
    // ------------------------------------------------------------------ class-wide match state (in MatchState)

    public static Player? Instance { get => State.Player; set => State.Player = value; }
    /// <summary>The local player's colour, "White" or "Black".</summary>
    public static string playerColor { get => State.PlayerColor; set => State.PlayerColor = value; }
    public static string Player1Name { get => State.Player1Name; set => State.Player1Name = value; }
    public static string Player2Name { get => State.Player2Name; set => State.Player2Name = value; }
    public static string Player1Ranking { get => State.Player1Ranking; set => State.Player1Ranking = value; }
    public static string Player2Ranking { get => State.Player2Ranking; set => State.Player2Ranking = value; }
    /// <summary>The screen is being entered by a reconnect to a running match.</summary>
    public static bool reconnect { get => State.Reconnect; set => State.Reconnect = value; }
    /// <summary>Every live piece of both colours, in creation order.</summary>
    public static List<Movement> Pieces { get => State.Pieces; set => State.Pieces = value; }
    /// <summary>The game piece list as it arrives from the server.</summary>
    public static List<string> savedListOfPieces { get => State.SavedListOfPieces; set => State.SavedListOfPieces = value; }
    public static int MyTime { get => State.MyTime; set => State.MyTime = value; }
    public static int OpponentTime { get => State.OpponentTime; set => State.OpponentTime = value; }
    public static int MyTurnEndTime { get => State.MyTurnEndTime; set => State.MyTurnEndTime = value; }
    public static int OpponentTurnEndTime { get => State.OpponentTurnEndTime; set => State.OpponentTurnEndTime = value; }
    public static int turnCount { get => State.TurnCount; set => State.TurnCount = value; }
    public static float pointsTotalWhite { get => State.PointsTotalWhite; set => State.PointsTotalWhite = value; }
    public static float pointsTotalBlack { get => State.PointsTotalBlack; set => State.PointsTotalBlack = value; }
    public static bool StartDisconnectTimer { get => State.StartDisconnectTimer; set => State.StartDisconnectTimer = value; }
    public static bool hasWon { get => State.HasWon; set => State.HasWon = value; }
    private static MatchState State => MatchState.Current;
    public const int MAX_TIME = 600;
    public const int Disconnect_MAX_TIME = 120;

    // ------------------------------------------------------------------ the screen's objects

    public SceneObject? forfeit;
    public Label? MyName, OpponentName, MyRanking, OpponentRanking;
    public Template? ggButton;
    public SceneObject? PointsText;
    public SceneObject? Waiting;
    public SceneObject? MyTimer, OpponentTimer;
    public int TurnStartTime;
    public SceneObject? SelectedPiece;
    public SceneObject? KillFeedScrollView, KillFeedContent;
    public SceneObject? MouseIndicator;
    public SceneObject? dotsLayer;
    public SceneObject? layer1, layer2, layer3, layer4, layer5, layer6, layer7, layer8, layer9, layer10;
    public Animator? cloud1, cloud2, darkness;
    public Template? rook, king, pawn, knight, Queen, bishop, squire, ghost, jester, prince, princess, bomb,
        devil, undead, mage, checker, checkerKing, sniper, giant, silencer, succubus, berserker, shot, copyCat,
        sludge, goop;
    public SceneObject? DisconnectTimerPrefab;
    public int DisconnectTime;
    public int DisconnectStartTime;

    // Worth of each kind, copied from the kind table when the controller is made.
    private readonly float rookPointValue = Worth("R");
    private readonly float queenPointValue = Worth("Q");
    private readonly float knightPointValue = Worth("Kn");
    private readonly float bishopPointValue = Worth("Bi");
    private readonly int pawnPointValue = (int)Worth("Pa");
    private readonly int squirePointValue = (int)Worth("Sq");
    private readonly int ghostPointValue = (int)Worth("Gh");
    private readonly float jesterPointValue = Worth("J");
    private readonly int princePointValue = (int)Worth("Pr");
    private readonly int princessPointValue = (int)Worth("Pc");
    private readonly int bombPointValue = (int)Worth("Bo");
    private readonly int devilPointValue = (int)Worth("D");
    private readonly int magePointValue = (int)Worth("M");
    private readonly float copyCatPointValue = Worth("CC");
    private readonly float checkerPointValue = Worth("Ch");
    private readonly float sniperPointValue = Worth("Sn");
    private readonly float giantPointValue = Worth("Gi");
    private readonly int silencerPointValue = (int)Worth("Si");
    private readonly int succubusPointValue = (int)Worth("Su");
    private readonly int sludgePointValue = (int)Worth("Sl");
    private readonly int berserkerPointValue = (int)Worth("Be");

    private static float Worth(string code) => PieceKinds.ByCode(code)?.PointValue ?? 0;

    /// <summary>Row layer 1…10; layer 1 holds the row nearest to the viewer.</summary>
    public SceneObject? Layer(int index) => index switch
    {
        1 => layer1, 2 => layer2, 3 => layer3, 4 => layer4, 5 => layer5,
        6 => layer6, 7 => layer7, 8 => layer8, 9 => layer9, 10 => layer10,
        _ => null,
    };

    /// <summary>The class-wide state of a match about to be entered: both players, their rankings,
    /// the local colour, and an empty game piece list for the server's to fill.</summary>
    public static void Expect(string player1, string player2, string ranking1, string ranking2, string localColor, bool reconnecting = false)
    {
        Player1Name = player1;
        Player2Name = player2;
        Player1Ranking = ranking1;
        Player2Ranking = ranking2;
        playerColor = localColor;
        reconnect = reconnecting;
        savedListOfPieces = new List<string>();
    }

    public static string OpponentColor => playerColor == "White" ? "Black" : "White";

    /// <summary>The local user is the game record's first player (White). With nobody logged in (a
    /// screen opened alone by a developer) the local colour decides.</summary>
    public static bool LocalIsPlayer1 =>
        Client.Instance?.self?.Username is { } me ? me == Player1Name : playerColor == "White";

    /// <summary>The name the local user is logged in with (empty before a login).</summary>
    public static string LocalUserName => Client.Instance?.self?.Username ?? "";

    // ------------------------------------------------------------------ match start and frame

    protected override void Awake()
    {
        State.BeginMatch(this);
        TurnStartTime = TimeOfDay();
        var first = LocalIsPlayer1;
        SetText(MyName, first ? Player1Name : Player2Name);
        SetText(OpponentName, Lobby.ShownNames.Of(first ? Player2Name : Player1Name));
        SetText(MyRanking, first ? Player1Ranking : Player2Ranking);
        SetText(OpponentRanking, first ? Player2Ranking : Player1Ranking);
    }

    // The list may have come in full before this screen loaded; every square stands by now.
    protected override void Start()
    {
        if (!State.PieceListHeld || PieceListUsed) return;
        State.PieceListHeld = false;
        spawnPlayersPieces();
    }

    protected override void Tick()
    {
        Timer();
        getPoints();
        DisconnectTimer();
        CheckAgainstRules();
    }

    private int _checkedVersion = -1;
    private int _restingFrames;

    /// <summary>Once the board has come to rest after the position last changed, the two must show
    /// the same: where they part, a behaviour decided otherwise than the rules.</summary>
    private void CheckAgainstRules()
    {
        if (MatchRules.Version == _checkedVersion || !MatchRules.Following || !Placed || hasWon || !AtRest())
        {
            _restingFrames = 0;
            return;
        }
        // Pieces placed in this frame join the roster at the start of the next.
        if (++_restingFrames < 2) return;
        _checkedVersion = MatchRules.Version;
        if (MatchRules.Difference(Pieces) is { } why) MatchRules.Stop("the board came to rest elsewhere: " + why);
    }

    /// <summary>Nothing walking, settling, dying or waiting to pass the turn, and nothing on its way
    /// that the position already has.</summary>
    public static bool AtRest() =>
        !Movement.turn.EndsWith("Moving", StringComparison.Ordinal) && MatchRules.UnnamedSpawns == 0
        && Client.Instance is not { HoldsOpponentMoves: true }
        && Pieces.All(p => !p.Exists() || (!p.shouldMove && !p.doOnce && !p.dying && !p.IsInvoking("ChangeTurn")))
        && !MatchRules.OwesArrivals(Pieces);

    protected override void OnRemoved()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    private static void SetText(Label? label, string text)
    {
        if (label.Exists()) label!.Text = text;
    }

    private static void SetText(SceneObject? o, string text)
    {
        if (o.Exists() && o!.Get<Label>() is { } label) label.Text = text;
    }

    // ------------------------------------------------------------------ clocks

    /// <summary>Local time of day in seconds.</summary>
    public int TimeOfDay()
    {
        var now = Stage.Clock.Now;
        return now.Hour * 3600 + now.Minute * 60 + now.Second;
    }

    /// <summary>Local minute and second of the hour, in seconds.</summary>
    public int MinuteOfHour()
    {
        var now = Stage.Clock.Now;
        return now.Minute * 60 + now.Second;
    }

    /// <summary>Seconds from <paramref name="start"/> to <paramref name="now"/> on a clock that wraps
    /// every <paramref name="period"/> seconds, so that a turn over midnight (or a disconnect over the
    /// full hour) keeps counting down instead of jumping by a day. A clock set back reads as no time
    /// passed rather than as a day gone.</summary>
    public static int Elapsed(int start, int now, int period)
    {
        var d = now - start;
        if (d < -period / 2) d += period;
        return d < 0 ? 0 : d;
    }

    public void ToggleTurnStartTime() => TurnStartTime = TimeOfDay();

    public void Timer()
    {
        var now = TimeOfDay();
        var elapsed = Elapsed(TurnStartTime, now, 86400);
        if (Movement.turn == playerColor)
        {
            if (MyTime < 1) Movement.Wins(playerColor);
            else MyTime = MyTurnEndTime - elapsed;
        }
        else if (Movement.turn == OpponentColor)
        {
            if (OpponentTime > 0) OpponentTime = OpponentTurnEndTime - elapsed;
            else if (!hasWon) Movement.Wins(OpponentColor);
        }
        else
        {
            MyTurnEndTime = MyTime;
            OpponentTurnEndTime = OpponentTime;
        }
        SetText(OpponentTimer, ClockText(OpponentTime));
        SetText(MyTimer, ClockText(MyTime));
    }

    /// <summary>Minutes (at least two digits), ":" and two-digit seconds; 65 shows as 01:05. A clock
    /// that ran past zero shows 00:00.</summary>
    public static string ClockText(int seconds)
    {
        if (seconds < 0) seconds = 0;
        // Shown every frame: each text is made once, and an unchanged label keeps its layout.
        return seconds < ClockTexts.Length ? ClockTexts[seconds] : FormatClock(seconds);
    }

    // Every text of the first hour made at once (about 140 KB), so that a running clock allocates
    // nothing, not even the first time it shows a second.
    private static readonly string[] ClockTexts = Enumerable.Range(0, 3600).Select(FormatClock).ToArray();

    private static string FormatClock(int seconds) =>
        (seconds / 60).ToString("00", CultureInfo.InvariantCulture) + ":" + (seconds % 60).ToString("00", CultureInfo.InvariantCulture);

    /// <summary>The local player's total minus the opponent's.</summary>
    public void getPoints()
    {
        var balance = playerColor == "White" ? pointsTotalWhite - pointsTotalBlack : pointsTotalBlack - pointsTotalWhite;
        if (balance != _shownBalance || _balanceText is null) (_shownBalance, _balanceText) = (balance, balance.ToString(CultureInfo.InvariantCulture));
        SetText(PointsText, _balanceText);
    }

    private float _shownBalance;
    private string? _balanceText;

    public void ToggleDisconnectTurnStartTime(bool on)
    {
        DisconnectTime = Disconnect_MAX_TIME;
        DisconnectStartTime = MinuteOfHour();
        StartDisconnectTimer = on;
        if (!on) SetText(DisconnectTimerPrefab, "");
    }

    private string? _disconnectClock, _disconnectText;

    public void DisconnectTimer()
    {
        if (!StartDisconnectTimer) return;
        if (DisconnectTime < 1 && !hasWon)
        {
            Movement.Wins(OpponentColor);
            ToggleDisconnectTurnStartTime(false);
            if (DisconnectTimerPrefab.Exists()) DisconnectTimerPrefab!.ActiveSelf = false;
        }
        else
        {
            DisconnectTime = Disconnect_MAX_TIME - Elapsed(DisconnectStartTime, MinuteOfHour(), 3600);
        }
        var clock = ClockText(DisconnectTime);
        if (!ReferenceEquals(clock, _disconnectClock)) (_disconnectClock, _disconnectText) = (clock, "Opponent has disconnected: " + clock);
        SetText(DisconnectTimerPrefab, _disconnectText!);
    }

    /// <summary>The ghost's scenery: clouds drift and the board darkens.</summary>
    public void GhostMove()
    {
        cloud1?.Play("clouds");
        cloud2?.Play("clouds");
        darkness?.Play("darkness");
    }

    /// <summary>Scrolls the kill feed to its newest entry.</summary>
    public void ScrollKillFeed()
    {
        if (KillFeedScrollView.Exists()) ScrollToNewest(KillFeedScrollView!);
    }

    /// <summary>Flings a scroll view toward its newest entry.</summary>
    public static void ScrollToNewest(SceneObject scrollView)
    {
        if (scrollView.Get<ScrollView>() is { } view) view.Velocity = new System.Numerics.Vector2(0, 1000);
    }
}
