/*
 * Checks what the end banner of a match shows and sends, from the last move or message to the
 * rematch. Started lays out two rooks and two kings; Decided goes on to bob's surrender and the
 * server's result, where the rematch tests begin. Server messages go in through Deliver, frames
 * are run so that the screen reacts, and the banner's labels and the messages sent are then
 * compared. State such as Player.hasWon and Client.PendingOffer is static, so the class belongs to
 * the "match" collection, whose classes xUnit runs one after another.
 */
using Tenrank.Engine;
using Tenrank.Engine.UI;
using Tenrank.Match;
using Tenrank.Protocol;
using Screen = Tenrank.Tests.Match.MatchCueTests.Screen;

namespace Tenrank.Tests.Match;

/// <summary>The end banner's reason, ranking and rematch on the real match screen; alice (White)
/// against bob, the server's messages delivered as they would come.</summary>
[Collection("match")]
public sealed class MatchEndTests
{
    /// <summary>
    /// Each entry reads id, square, 1, owner, cooldown, action, the form MatchRig.Place builds too.
    /// A square is column then row, so R10 on 00 looks straight up its column at bob's king on 09,
    /// which the "king" ending takes in one move.
    /// </summary>
    private static readonly string[] Pieces = { "R10 00 1 alice 0 0", "Ki11 40 1 alice 0 0", "R12 79 1 bob 0 0", "Ki13 09 1 bob 0 0" };

    private static Screen Started()
    {
        var s = new Screen();
        s.Place(Pieces);
        return s;
    }

    /// <summary>The text of the banner's part of this name.</summary>
    private static string Text(Screen s, string name) =>
        s.Stage.Find("ggButton")!.Descendants().First(d => d.Name == name).Get<Label>()!.Text;

    /// <summary>
    /// Searches the stage by name, not only the banner, so a button counts as shown as soon as an
    /// object of that name exists.
    /// </summary>
    private static bool Shown(Screen s, string name) => s.Stage.Find(name) is not null;

    /// <summary>
    /// Alice is player 1 in both results. The figures start from 1200 and 1100: her win gives 1200
    /// + 16 = 1216 and 1100 - 16 = 1084, her loss 1200 - 18 = 1182 and 1100 + 18 = 1118.
    /// </summary>
    private static Net_OnMatchResult Result(string winner, string reason, bool ranked = true) => winner == "alice"
        ? new() { Winner = "alice", Reason = reason, Ranked = ranked, Player1Ranking = 1216, Player2Ranking = 1084, Player1Change = 16, Player2Change = -16 }
        : new() { Winner = "bob", Reason = reason, Ranked = ranked, Player1Ranking = 1182, Player2Ranking = 1118, Player1Change = -18, Player2Change = 18 };

    // How the match ends on this device, the server's word, and the banner's two lines after it.
    public static TheoryData<string, string, string, string> Endings => new()
    {
        { "king", "VICTORY", "You took bob's king", "Ranking 1216 (+16)" },
        { "forfeit", "VICTORY", "bob surrendered", "Ranking 1216 (+16)" },
        { "time", "DEFEAT", "Your time ran out", "Ranking 1182 (-18)" },
        { "friendly", "VICTORY", "bob surrendered", "Friendly match: rankings unchanged" },
        // The server counted bob's absence out first: its word ends the match here too.
        { "server", "VICTORY", "bob left the match", "Ranking 1216 (+16)" },
    };

    [Theory]
    [MemberData(nameof(Endings))]
    public void The_banner_says_why_the_match_ended_and_the_ranking_after_it_as_the_server_has_it(string how, string title, string reason, string rating)
    {
        var s = Started();
        Net_OnMatchResult result;
        switch (how)
        {
            case "king":
                s.Move("00", "09");
                s.Until(() => Player.hasWon, "the king taken");
                result = Result("alice", MatchEndReasons.King);
                break;
            case "time":
                // Alice's turn has 3 left and the clock then jumps by 4, so the next frames find
                // her time used up without a real wait.
                Player.MyTurnEndTime = 3;
                s.Player.ToggleTurnStartTime();
                s.Clock.Advance(4);
                s.Frames(2);
                result = Result("bob", MatchEndReasons.Time);
                break;
            case "server":
                s.Deliver(new Net_OpponentDisconnect());
                result = Result("alice", MatchEndReasons.Disconnection);
                break;
            default:
                s.Deliver(new Net_OnForfeit { loser = "bob" });
                // Serves both "forfeit" and "friendly". They differ only in Ranked, which decides
                // between the new ranking and the line about unchanged rankings, though the
                // message carries the same figures.
                result = Result("alice", MatchEndReasons.Surrender, ranked: how != "friendly");
                break;
        }
        if (how != "server")
        {
            Assert.Equal(title, Text(s, "Text"));
            Assert.Equal(reason, Text(s, "Reason"));
            Assert.Equal("Ranking: waiting for the server...", Text(s, "Rating"));
            Assert.False(Shown(s, "RematchButton")); // nothing to offer before the server has decided
        }
        s.Deliver(result);
        s.Frames(1);
        Assert.Equal((title, reason, rating), (Text(s, "Text"), Text(s, "Reason"), Text(s, "Rating")));
        Assert.True(Shown(s, "RematchButton"));
    }

    [Fact]
    public void An_offer_to_rejoin_that_came_during_the_match_is_gone_once_the_server_ends_it()
    {
        var s = Started();
        s.Deliver(new Net_ReconnectToGame { game = new Game { Player1Name = "alice", Player2Name = "bob", Turn = "White" } });
        // Without this check the null check on PendingOffer at the end would also pass if the
        // offer had never been taken in.
        Assert.NotNull(Tenrank.Net.Client.PendingOffer);

        s.Deliver(new Net_OnForfeit { loser = "bob" });
        s.Deliver(Result("alice", MatchEndReasons.Surrender));
        s.Frames(1);

        Assert.Null(Tenrank.Net.Client.PendingOffer);
        Assert.Null(Tenrank.Lobby.MenuScene.rtg);
    }

    private static Screen Decided()
    {
        var s = Started();
        s.Deliver(new Net_OnForfeit { loser = "bob" });
        s.Deliver(Result("alice", MatchEndReasons.Surrender));
        s.Frames(1);
        // Drops what was sent up to here, so that the Assert.Single checks count rematch messages
        // alone.
        s.Sent().Clear();
        return s;
    }

    [Fact]
    public void An_offered_rematch_waits_for_the_answer_and_shows_a_refusal()
    {
        var s = Decided();
        s.Click(s.Stage.Find("RematchButton")!);
        Assert.Equal("alice", Assert.Single(s.Sent().OfType<Net_OfferRematch>()).MyToken);
        Assert.Equal("Waiting for bob...", Text(s, "RematchLine"));
        Assert.False(Shown(s, "RematchButton"));

        s.Deliver(new Net_OnAnswerRematch { Answer = RematchEnd.Declined });
        s.Frames(1);
        Assert.Equal("bob declined the rematch", Text(s, "RematchLine"));

        // Leaving now withdraws nothing: there is nothing left open.
        s.Click(s.Stage.Find("ggButton")!);
        Assert.Empty(s.Sent().OfType<Net_AnswerRematch>());
    }

    [Fact]
    public void An_accepted_offer_hands_over_to_the_rematch_with_colours_swapped()
    {
        var s = Decided();
        s.Deliver(new Net_OnOfferRematch { From = "mallory" }); // not the opponent: ignored
        s.Frames(1);
        Assert.False(Shown(s, "RematchAccept"));
        s.Deliver(new Net_OnOfferRematch { From = "bob" });
        s.Frames(1);
        Assert.Equal("bob offers a rematch", Text(s, "RematchLine"));
        Assert.True(Shown(s, "RematchAccept") && Shown(s, "RematchDecline"));

        s.Click(s.Stage.Find("RematchAccept")!);
        var answer = Assert.Single(s.Sent().OfType<Net_AnswerRematch>());
        Assert.Equal((true, false), (answer.Accept, answer.Left));

        // The record lists bob first, so alice is player 2 now: she plays Black, and her ranking
        // comes from Player2Ranking, 1216.
        s.Deliver(new Net_OnJoinGameWithFriend { game = new Game { Player1Name = "bob", Player2Name = "alice", Player1Ranking = 1084, Player2Ranking = 1216, Turn = "White" } });
        s.Frames(2);
        Assert.Equal("game", s.Stage.CurrentScene);
        Assert.Equal("Black", Player.playerColor);
        Assert.Equal("1216", Player.Instance!.MyRanking!.Text);
        Assert.Single(s.Sent().OfType<Net_AnswerRematch>()); // the hand-over withdraws nothing
        Assert.Contains(s.Sent(), m => m is Net_StartGameWithFriend);
    }

    // What alice does with bob's offer, and what goes to the server.
    [Theory]
    [InlineData("decline", false, "Rematch declined")]
    [InlineData("leave", true, null)]
    public void Declining_or_leaving_the_banner_answers_an_open_offer(string what, bool left, string? line)
    {
        var s = Decided();
        s.Deliver(new Net_OnOfferRematch { From = "bob" });
        s.Frames(1);
        s.Click(s.Stage.Find(what == "decline" ? "RematchDecline" : "ggButton")!);
        s.Frames(1);
        var answer = Assert.Single(s.Sent().OfType<Net_AnswerRematch>());
        // Both cases refuse, and only Left tells them apart: declining sends (false, false) and
        // keeps the banner open with its line, leaving sends (false, true) and loads the menu,
        // which is why that case has no line to compare.
        Assert.Equal((false, left), (answer.Accept, answer.Left));
        if (line is not null) Assert.Equal(line, Text(s, "RematchLine"));
        else Assert.Equal("menu", s.Stage.CurrentScene);
    }
}
