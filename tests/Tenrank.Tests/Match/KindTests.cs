/*
 * Checks how an identifier becomes a piece of a certain kind, worth and look, and what a match
 * start or the placing of the armies resets, keeps or shows. The kind comes from a code inside the
 * identifier, and entries without a usable kind, owner or square are passed over. Match state sits
 * in static members of Player and Movement that outlive a scene, so several tests first fill them
 * with leftovers and then start or place a match to see which values survive. A rig's "before"
 * callback runs ahead of the match start.
 */
using Tenrank.Engine;
using Tenrank.Match;

namespace Tenrank.Tests.Match;

[Collection("match")]
public sealed class KindTests
{
    /// <summary>
    /// Codes can overlap: "KCheck12" contains both KC and Ch, the code in "Ch6", and has to resolve
    /// to KC. A change to the order in which codes are tried can therefore turn one kind into
    /// another. "X12" contains no code and gives null.
    /// </summary>
    [Theory]
    [InlineData("Ki", "Ki")]
    [InlineData("Kn7", "Kn")]
    [InlineData("Pc4", "Pc")]
    [InlineData("Pr4", "Pr")]
    [InlineData("KCheck12", "KC")]
    [InlineData("Undead5", "U")]
    [InlineData("GOOP9", "GOOP")]
    [InlineData("Queen417", "Q")]
    [InlineData("Gi3", "Gi")]
    [InlineData("Sl8", "Sl")]
    [InlineData("Si2", "Si")]
    [InlineData("Su6", "Su")]
    [InlineData("X12", null)]
    [InlineData("", null)]
    public void The_kind_is_the_first_code_the_identifier_contains(string identifier, string? code)
    {
        Assert.Equal(code, PieceKinds.FromIdentifier(identifier)?.Code);
    }

    [Theory]
    [InlineData("Ki", 0f)]
    [InlineData("Q1", 17f)]
    [InlineData("R2", 13f)]
    [InlineData("Kn3", 6f)]
    [InlineData("Bi4", 9f)]
    [InlineData("Pa5", 2f)]
    [InlineData("KCheck88", 1f)]
    [InlineData("Undead4", 0f)]
    [InlineData("GOOP7", 0f)]
    [InlineData("Ch6", 1f)]
    public void A_placed_piece_is_worth_its_kinds_value(string identifier, float worth)
    {
        var rig = new MatchRig();
        rig.Place(identifier + " 33 W");
        Assert.Equal(worth, rig.Piece(identifier).pointValue);
        // The piece is White and alone on the board, so White's total must equal its worth, 17 for
        // "Q1".
        Assert.Equal(worth, Player.pointsTotalWhite);
    }

    [Fact]
    public void Every_kind_of_the_table_places_from_the_real_screen_templates()
    {
        var rig = new MatchRig(before: p => Tenrank.Scenes.PieceTemplates.AssignTo(p));
        // Builds one identifier per kind, using its index in the table as the number to keep names
        // distinct.
        var ids = PieceKinds.All.Select((k, i) => k.Code == "Ki" ? "Ki" : k.Code switch
        {
            "KC" => "KCheck" + i,
            "U" => "Undead" + i,
            "GOOP" => "GOOP" + i,
            _ => k.Code + i,
        }).ToArray();
        // Squares are paired with kinds by index. There are 25, so a 26th kind would run past the
        // end of the array and needs another square here; 13, 04 and 14 must stay out of the list.
        var squares = new[] { "00", "10", "20", "30", "40", "50", "60", "70", "01", "11", "21", "31", "41",
            "51", "61", "71", "08", "18", "03", "38", "48", "58", "68", "78", "05" }; // the giant's block 03-14 is free
        rig.Place(ids.Select((id, i) => $"{id} {squares[i]} W").ToArray());
        foreach (var id in ids) Assert.True(rig.Has(id), id + " was not placed");
        // The copycat brings its clone along.
        Assert.Equal(ids.Length + 1, Player.Pieces.Count);
        // The 14 is the copycat's index in PieceKinds.All, so adding or moving a kind ahead of it
        // changes this name.
        Assert.True(rig.Has("CC14Clone"));
        foreach (var piece in Player.Pieces)
        {
            // The token is drawn where the piece stands, in its colour's look, its shadow just off it.
            var sprite = piece.animationChildObj!;
            Assert.Equal(piece.Object.Position, sprite.Position);
            Assert.Equal(piece.Object.Position + new System.Numerics.Vector3(piece.shadowOffSetX, piece.shadowOffSetY, 0),
                sprite.Child(0)!.Position);
            Assert.NotNull(piece.animator!.Set!.Clip("idle"));
            // Minions and goop announce themselves with their spawn state; every other kind rests.
            var resting = piece switch { Tenrank.Pieces.Undead => "spawn1", Tenrank.Pieces.Goop => "spawn2", _ => "idle" };
            Assert.Equal(resting, piece.animator.CurrentState);
            Assert.Contains("/w", piece.animator.Set.Name);
        }
    }

    [Fact]
    public void Entries_whose_owner_is_neither_player_or_whose_identifier_names_no_kind_place_nothing()
    {
        var rig = new MatchRig();
        // One entry is valid and the others each fail in one way: an unknown owner, an identifier
        // without a kind, and 9Z, which is no square. A bad entry must be skipped without costing
        // the valid one its place.
        rig.Place("R1 00 W", "R2 11 carol", "X12 22 W", "R3 9Z W");
        Assert.Equal(new[] { "R1" }, Player.Pieces.Select(p => p.Object.Name));
    }

    [Fact]
    public void Placing_the_armies_starts_the_match_with_white_and_hides_the_waiting_overlay()
    {
        var rig = new MatchRig();
        // A leftover word other than White shows that placing the armies sets the turn.
        Movement.turn = "BlackMoving";
        Assert.True(rig.Player.Waiting!.ActiveSelf);
        rig.Place("R1 00 W", "R2 79 B");
        Assert.Equal("White", Movement.turn);
        Assert.False(rig.Player.Waiting.ActiveSelf);
        Assert.Equal("White", rig.Piece("R1").color);
        Assert.Equal("Black", rig.Piece("R2").color);
    }

    [Fact]
    public void A_reconnect_keeps_the_turn_word_and_the_saved_state_of_the_pieces()
    {
        var rig = new MatchRig(reconnect: true);
        Movement.turn = "Black";
        // The last two numbers of an entry are the cooldown count and the moved flag, so "2 1"
        // gives a cooldown of 2 on a piece that has moved.
        rig.Place("R1 00 W 2 1", "R2 79 B 0 0");
        Assert.Equal("Black", Movement.turn);
        Assert.Equal(2, rig.Piece("R1").cooldownCount);
        Assert.True(rig.Piece("R1").pieceMoved);
        Assert.False(rig.Piece("R2").pieceMoved);
    }

    [Theory]
    [InlineData(false, 600, 0)]
    [InlineData(true, 321, 17)]
    public void Match_start_resets_clocks_and_turn_count_unless_reconnecting(bool reconnect, int myTime, int turnCount)
    {
        var rig = new MatchRig(reconnect: reconnect, before: _ =>
        {
            // Set before the match starts: a fresh start must replace 321 and 17 with 600 and 0,
            // while a reconnect must keep them.
            Player.MyTime = Player.MyTurnEndTime = 321;
            Player.turnCount = 17;
        });
        Assert.Equal(myTime, Player.MyTime);
        Assert.Equal(myTime, Player.MyTurnEndTime);
        Assert.Equal(turnCount, Player.turnCount);
        Assert.Empty(Player.Pieces);
        Assert.False(Player.hasWon);
    }

    /// <summary>The next match screen keeps what the lobby or a rejoin handed over (players, colour,
    /// game piece list, turn word, a rejoin's clocks) and nothing the decided match before it left.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_next_match_start_keeps_the_hand_over_and_clears_the_last_match(bool reconnect)
    {
        var rig = new MatchRig();
        rig.Place("R1 00 W", "R2 79 B");
        // Leaves the first match decided and its disconnect timer switched on, so that the checks
        // at the end have something to find cleared.
        rig.Player.ToggleDisconnectTurnStartTime(true);
        Movement.Wins(Player.OpponentColor);
        var last = rig.Player;
        rig.Stage.LoadSceneNow("menu");

        // The hand-over is written between the two scene loads, because loading "game" starts the
        // match that must keep it.
        Player.Expect("carol", "dave", "1300", "1250", "Black", reconnect);
        Player.savedListOfPieces.Add("R5 07 1 carol 0 0");
        Movement.turn = "Black";
        if (reconnect) Player.MyTime = Player.MyTurnEndTime = 300;
        rig.Stage.LoadSceneNow("game");

        Assert.Equal(("carol", "dave", "1300", "1250", "Black"),
            (Player.Player1Name, Player.Player2Name, Player.Player1Ranking, Player.Player2Ranking, Player.playerColor));
        Assert.Equal(["R5 07 1 carol 0 0"], Player.savedListOfPieces);
        Assert.Equal("Black", Movement.turn);
        Assert.Equal(reconnect ? 300 : Player.MAX_TIME, Player.MyTime);
        Assert.NotSame(last, Player.Instance);
        Assert.Empty(Player.Pieces);
        Assert.Equal((0f, 0f), (Player.pointsTotalWhite, Player.pointsTotalBlack));
        Assert.False(Player.hasWon);
        Assert.False(Player.StartDisconnectTimer);
    }

    /// <summary>The practice opponent's account name is a made-up username; the player card shows it
    /// as the computer at the level chosen for it, and every other opponent by their name.</summary>
    [Theory]
    [InlineData("bob", 3, "Computer (Club)")]
    [InlineData("bob", 1, "Computer (Beginner)")]
    [InlineData("cpu12345678", 3, "bob")]
    public void The_computer_opponent_is_shown_as_the_computer_with_its_level(string computer, int level, string shown)
    {
        // Platform.Settings is static, so the finally block puts it back even when an assertion
        // fails.
        var saved = Tenrank.App.Platform.Settings;
        try
        {
            var settings = new MemorySettings();
            settings.SetString(Tenrank.Lobby.PracticeOpponent.NameKey, computer);
            settings.SetInt(Tenrank.Lobby.PracticeLevels.SettingsKey, level);
            Tenrank.App.Platform.Settings = settings;
            var rig = new MatchRig("White");
            Assert.Equal(shown, rig.Player.OpponentName!.Text);
            Assert.Equal("alice", rig.Player.MyName!.Text);
            Assert.Equal("bob", Player.Player2Name); // the account's own name is what the match goes by
        }
        finally
        {
            Tenrank.App.Platform.Settings = saved;
        }
    }

    /// <summary>
    /// Alice is the first player with 1200 and bob the second with 1100; playing Black makes bob
    /// the local side and swaps both pairs.
    /// </summary>
    [Theory]
    [InlineData("White", "alice", "bob", "1200", "1100")]
    [InlineData("Black", "bob", "alice", "1100", "1200")]
    public void Names_and_rankings_show_the_local_player_first(string local, string me, string them, string myRank, string theirRank)
    {
        var rig = new MatchRig(local);
        Assert.Equal(me, rig.Player.MyName!.Text);
        Assert.Equal(them, rig.Player.OpponentName!.Text);
        Assert.Equal(myRank, rig.Player.MyRanking!.Text);
        Assert.Equal(theirRank, rig.Player.OpponentRanking!.Text);
    }

    [Fact]
    public void Creating_a_piece_clears_the_selection()
    {
        var rig = new MatchRig();
        rig.Place("R1 00 W");
        rig.Tap("00");
        // Makes sure something is selected, since otherwise the null check after the spawn would
        // prove nothing.
        Assert.NotNull(Movement.lastPieceClicked);
        rig.Player.SpawnQueen("55", "White", "Queen3");
        rig.Frame();
        Assert.Null(Movement.lastPieceClicked);
        Assert.Equal(17f, rig.Piece("Queen3").pointValue);
    }
}
