using System.Globalization;
using Tenrank.Engine;
using Tenrank.Engine.UI;
using Tenrank.Net;
using Tenrank.Protocol;

namespace Tenrank.Match;

/// <summary>Where a rematch stands, as this device knows it.</summary>
public enum RematchState { None, Offered, OfferedToMe, Declined, DeclinedHere, Lapsed, Starting }

/// <summary>
/// The details of the end banner: why the match ended, the local player's ranking after it with
/// the change as the server computed it ("1016 (+16)"), and the rematch: offer it, or accept or
/// decline the opponent's offer. The server's result and the rematch messages may come before the
/// banner is up, so they are kept class-wide until the next match screen. Leaving the banner with
/// a rematch open (either way) withdraws it, so that the other side sees it lapse.
/// </summary>
public sealed class MatchEnd : Behaviour
{
    public Label? ReasonLabel, RatingLabel, RematchLine;
    public SceneObject? RematchButton, AcceptButton, DeclineButton;

    public static MatchEnd? Instance { get => MatchState.Current.MatchEnd; set => MatchState.Current.MatchEnd = value; }

    /// <summary>The server's word on the last match, once it came.</summary>
    public static Net_OnMatchResult? Result { get => MatchState.Current.Result; private set => MatchState.Current.Result = value; }

    public static RematchState Rematch { get => MatchState.Current.Rematch; private set => MatchState.Current.Rematch = value; }

    /// <summary>Why the match ended as this device saw it, until the server's word replaces it.</summary>
    public static string? LocalReason { get => MatchState.Current.LocalReason; private set => MatchState.Current.LocalReason = value; }

    /// <summary>A new match screen: nothing is known of its end.</summary>
    public static void ForgetLastMatch()
    {
        Result = null;
        Rematch = RematchState.None;
        LocalReason = null;
        _localLoser = null;
    }

    private static string OpponentName => Player.LocalIsPlayer1 ? Player.Player2Name : Player.Player1Name;

    protected override void Awake()
    {
        Instance = this;
        LocalReason ??= ReasonSeenHere();
        MatchSignals.Decided += OnDecided;
        Wire(RematchButton, Offer);
        Wire(AcceptButton, Accept);
        Wire(DeclineButton, Decline);
    }

    protected override void Start() => Refresh();

    protected override void OnRemoved()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
        MatchSignals.Decided -= OnDecided;
        // Leaving with a rematch open lets the other side know; once one has started there is none.
        if (Rematch is RematchState.None or RematchState.Offered or RematchState.OfferedToMe && Result?.Winner is not null)
            Client.Instance?.SendAnswerRematch(false, left: true);
    }

    private static void Wire(SceneObject? button, Action click)
    {
        if (button.Exists() && button!.Get<Button>() is { } b) b.AddListener(click);
    }

    /// <summary>Why the match ended, from what this device saw as it was decided.</summary>
    public static string ReasonSeenHere()
    {
        // A king taken or won over, as the rules decided it; the clocks and the absence are the clock's.
        if (MatchRules.BoardEnd is not null) return MatchEndReasons.King;
        if (!MatchRules.Following)
            foreach (var p in Player.Pieces)
                if (p is Pieces.King && p.dying) return MatchEndReasons.King;
        if (Player.MyTime < 1 && Movement.turn == Player.playerColor) return MatchEndReasons.Time;
        if (Player.OpponentTime <= 0 && Movement.turn == Player.OpponentColor) return MatchEndReasons.Time;
        if (Player.StartDisconnectTimer && Player.Instance is { DisconnectTime: < 1 }) return MatchEndReasons.Disconnection;
        return MatchEndReasons.Surrender;
    }

    /// <summary>The line that says why, for the local player.</summary>
    public static string ReasonText(string reason, bool victory, string opponent) => (reason, victory) switch
    {
        (MatchEndReasons.King, true) => "You took " + opponent + "'s king",
        (MatchEndReasons.King, false) => "Your king was taken",
        (MatchEndReasons.Time, true) => opponent + " ran out of time",
        (MatchEndReasons.Time, false) => "Your time ran out",
        (MatchEndReasons.Surrender, true) => opponent + " surrendered",
        (MatchEndReasons.Surrender, false) => "You surrendered",
        (MatchEndReasons.Disconnection, true) => opponent + " left the match",
        (MatchEndReasons.Disconnection, false) => "You were away too long",
        _ => "",
    };

    /// <summary>A ranking and its change: "1016 (+16)", "984 (-16)", "1000 (0)".</summary>
    public static string RatingText(int ranking, int change) =>
        ranking.ToString(CultureInfo.InvariantCulture) + " ("
        + (change > 0 ? "+" : "") + change.ToString(CultureInfo.InvariantCulture) + ")";

    /// <summary>The local player's line of a result: the ranking after it and its change, or that a friendly match moves none.</summary>
    public static string RatingLine(Net_OnMatchResult result)
    {
        if (!result.Ranked) return "Friendly match: rankings unchanged";
        var first = Player.LocalIsPlayer1;
        return "Ranking " + RatingText(first ? result.Player1Ranking : result.Player2Ranking, first ? result.Player1Change : result.Player2Change);
    }

    public static void TakeResult(Net_OnMatchResult result)
    {
        // A result names the players of the match it ends; one of another match is not this one's.
        if (result.Winner is { } named && named != Player.Player1Name && named != Player.Player2Name) return;
        Result = result;
        // An offer to rejoin that came while this screen stood was for the match now over: the
        // menu must not offer it.
        Client.PendingOffer = null;
        Tenrank.Lobby.MenuScene.rtg = null;
        // The server decided a match this device still plays (a grace it counted out first): end it here too.
        if (result.Winner is { } winner && !Player.hasWon && Player.Instance is not null)
            Movement.Wins(winner == Player.Player1Name ? "Black" : "White");
        Instance?.Refresh();
    }

    public static void TakeOffer(string? from)
    {
        if (from is null || from != OpponentName) return;
        Rematch = RematchState.OfferedToMe;
        Instance?.Refresh();
    }

    public static void TakeAnswer(byte answer)
    {
        Rematch = answer == RematchEnd.Declined ? RematchState.Declined : RematchState.Lapsed;
        Instance?.Refresh();
    }

    public void Offer()
    {
        if (Rematch != RematchState.None || Result is null) return;
        Rematch = RematchState.Offered;
        Client.Instance?.SendOfferRematch();
        Refresh();
    }

    public void Accept()
    {
        if (Rematch != RematchState.OfferedToMe) return;
        Rematch = RematchState.Starting;
        Client.Instance?.SendAnswerRematch(true);
        Refresh();
    }

    public void Decline()
    {
        if (Rematch != RematchState.OfferedToMe) return;
        Rematch = RematchState.DeclinedHere;
        Client.Instance?.SendAnswerRematch(false);
        Refresh();
    }

    /// <summary>The rematch line as it reads now.</summary>
    public static string RematchText(RematchState state, string opponent) => state switch
    {
        RematchState.Offered => "Waiting for " + opponent + "...",
        RematchState.OfferedToMe => opponent + " offers a rematch",
        RematchState.Declined => opponent + " declined the rematch",
        RematchState.DeclinedHere => "Rematch declined",
        RematchState.Lapsed => "No rematch: " + opponent + " has gone",
        RematchState.Starting => "Starting the rematch...",
        _ => "",
    };

    public void Refresh()
    {
        var victory = Player.playerColor != LoserColor();
        var reason = Result?.Reason ?? LocalReason ?? "";
        SetText(ReasonLabel, ReasonText(reason, victory, OpponentName));
        SetText(RatingLabel, Result is { } r ? RatingLine(r) : "Ranking: waiting for the server...");
        var canOffer = Rematch == RematchState.None && Result?.Winner is not null;
        Show(RematchButton, canOffer);
        Show(AcceptButton, Rematch == RematchState.OfferedToMe);
        Show(DeclineButton, Rematch == RematchState.OfferedToMe);
        SetText(RematchLine, RematchText(Rematch, OpponentName));
    }

    private static string? LoserColor()
    {
        if (Result?.Winner is { } w) return w == Player.Player1Name ? "Black" : "White";
        return _localLoser;
    }

    private static string? _localLoser { get => MatchState.Current.LocalLoser; set => MatchState.Current.LocalLoser = value; }

    private void OnDecided(string loser, SceneObject? banner)
    {
        _localLoser = loser;
        Refresh();
    }

    private static void SetText(Label? label, string text)
    {
        if (label is not null && label.IsAttached && !label.Object.IsGone) label.Text = text;
    }

    private static void Show(SceneObject? o, bool on)
    {
        if (o.Exists()) o!.ActiveSelf = on;
    }
}
