/*
 * Plays the server's side of the conversation to check how armies are opened, loaded, edited and
 * saved. Receive hands the client an answer and TakeSent returns the messages sent since it was
 * last called, so tests call it once to discard earlier traffic before the action they measure.
 * Opening asks for all armies, then for the selected slot, and input stays locked until that
 * slot's pieces arrive. Leaving a slot saves it, and a switch then asks for the next one. A piece
 * travels as a string of name, square and skin, such as "Pa3 12 2", and the slot state is static
 * in ArmyScene.
 */
using Tenrank.Army;
using Tenrank.Engine;
using Tenrank.Engine.UI;
using Tenrank.Net;
using Tenrank.Protocol;

namespace Tenrank.Tests.Army;

/// <summary>Opening on the selected slot, loading, saving and switching slots, through the client.</summary>
public sealed class PersistenceTests
{
    private static bool Interactable(ArmyRig rig, string button) => rig.Named(button).Get<Button>()!.Interactable;

    [Fact]
    public void Opening_asks_for_the_selected_slot_stays_locked_until_that_slot_is_in_and_loads_it()
    {
        // Opened by hand instead of by the rig, so the test can look at the screen between one
        // server answer and the next.
        var rig = new ArmyRig(open: false);
        rig.Stage.LoadScene(Scenes.ArmyScreen.Name);
        rig.Frame(2);
        var asked = rig.TakeSent();
        Assert.Equal("tester", Assert.IsType<Net_GetAllArmys>(Assert.Single(asked)).MyToken);
        Assert.False(ScreenState.InputsEnabled(rig.Stage));

        rig.Receive(new Net_OnGetAllArmys { armyNames = ["0", "1", "2", "3", "4"], SelectedArmyName = 3 });
        var get = Assert.IsType<Net_GetArmy>(Assert.Single(rig.TakeSent()));
        Assert.Equal(3, get.ArmyName);
        Assert.Equal("tester", get.MyToken);
        Assert.Equal(3, ArmyScene.ClickedArmy);
        // The button of the slot being edited is disabled while the others stay pressable, even
        // though the screen as a whole is still locked at this point.
        Assert.False(Interactable(rig, "3"));
        Assert.True(Interactable(rig, "0"));
        // Knowing which slot is selected is not enough to unlock: its pieces have not arrived, and
        // an edit made now would be made on a board about to be filled.
        Assert.False(ScreenState.InputsEnabled(rig.Stage));

        rig.Receive(new Net_OnGetArmy { piece = ["Ki 40 1", "Pa7 00 1", "R12 10 2"], isDone = true });
        rig.Frame(2);
        Assert.True(ScreenState.InputsEnabled(rig.Stage));
        Assert.Contains("new load called.", rig.Log);
    }

    [Fact]
    public void A_loaded_piece_is_renamed_by_its_place_in_the_list_and_keeps_square_and_skin()
    {
        var rig = new ArmyRig(["Ki 40 1", "Pa7 00 1", "R12 10 2"]);
        Assert.Equal("Ki", ArmyRig.On("40"));
        // The saved number 7 is dropped for the piece's index in the list, 1. The rook at index 2
        // likewise turns from R12 into R2, while the king keeps the bare name Ki.
        Assert.Equal("Pa1", ArmyRig.On("00"));
        Assert.Equal("R2", ArmyRig.On("10"));
        var rook = ArmyRig.Piece("R2");
        Assert.Equal("2", rook.selectedSkin);
        Assert.Same(rook.skin2, rook.animator!.Set);
        Assert.Same(ArmyRig.Piece("Pa1").skin1, ArmyRig.Piece("Pa1").animator!.Set);
        Assert.Equal(15f, ArmyRig.Total);
        // The counter resumes after the three loaded strings, so the next piece taken gets number
        // 3 and no name is used twice.
        Assert.Equal(3, PieceSpawner.incrementer);
        Assert.Equal(["Ki 40 1", "Pa1 00 1", "R2 10 2"], ArmyRig.Strings);
    }

    public static readonly TheoryData<string[]> Kingless = new()
    {
        Array.Empty<string>(),            // an empty slot
        new[] { "Pa7 00 1" },             // an army without its king
        new[] { "Kn1 30 1", "Ki2 40 1" }, // a "king" that is not exactly "Ki"
    };

    /// <summary>
    /// Without a string named exactly Ki the saved army is dropped as a whole, pawn and knight
    /// included, and the total is 0. The screen still unlocks, so the player can build from the
    /// lone king.
    /// </summary>
    [Theory]
    [MemberData(nameof(Kingless))]
    public void A_slot_without_a_king_loads_as_a_lone_king_on_00(string[] saved)
    {
        var rig = new ArmyRig(saved);
        Assert.Equal(["Ki 00 1"], ArmyRig.Strings);
        Assert.Equal("Ki", ArmyRig.On("00"));
        Assert.Same(ArmyRig.Piece("Ki").skin1, ArmyRig.Piece("Ki").animator!.Set); // shown as it is saved
        Assert.Equal(0f, ArmyRig.Total);
        Assert.True(ScreenState.InputsEnabled(rig.Stage));
    }

    [Fact]
    public void An_army_over_the_cap_loads_in_order_as_far_as_it_fits_and_a_cheaper_piece_after_still_does()
    {
        // 17 × 5 = 85, then a 25-point ninja would make 110, then a 13-point rook fits (98).
        var rig = new ArmyRig(["Ki 00 1", "Q1 10 1", "Q2 20 1", "Q3 30 1", "Q4 40 1", "Q5 50 1", "Pc6 60 1", "R7 70 1"]);
        Assert.Equal(98f, ArmyRig.Total);
        // Only the piece that would pass the cap is skipped, and loading goes on behind it. The
        // rook is still R7, because the skipped ninja keeps its place in the numbering.
        Assert.Null(ArmyRig.On("60"));
        Assert.Equal("R7", ArmyRig.On("70"));
    }

    // A stored army the board cannot hold as it is: what it loads, and what the screen says was left out.
    public static readonly TheoryData<string[], string[], string> Unplaceable = new()
    {
        { ["Ki 00 1", "R1 30 1", "Gi2 30 1"], ["Ki 00 1", "R1 30 1"], "Giant (30)" },
        { ["Ki 00 1", "Gi1 30 1", "R2 41 1"], ["Ki 00 1", "Gi1 30 1"], "Rook (41)" },
        { ["Ki 00 1", "Ki 50 1", "R2 60 1"], ["Ki 00 1", "R2 60 1"], "King (50)" },
        { ["Ki 00 1", "R1 30 2", "Kn2 30 1"], ["Ki 00 1", "R1 30 2"], "Knight (30)" },
        { ["Ki 00 1", "R1 60 1", "CC2 10 1"], ["Ki 00 1", "R1 60 1"], "CopyCat (10)" },
        { ["Ki 00 1", "CC1 10 1", "Clone 60 1", "R3 60 1"], ["Ki 00 1", "CC1 10 1", "Clone 60 1"], "Rook (60)" },
    };

    /// <summary>
    /// Pieces are placed in list order and the earlier one keeps the square. A giant also covers
    /// the next column and row, so one on 30 blocks a rook on 41. A CopyCat needs its Clone's
    /// square too, mirrored across the eight columns in the same row: 10 pairs with 60, so a rook
    /// on 60 keeps the CopyCat out, and a placed Clone keeps the rook out. A second king is dropped
    /// even on a free square.
    /// </summary>
    [Theory]
    [MemberData(nameof(Unplaceable))]
    public void A_stored_army_that_cannot_be_placed_loads_what_can_be_and_says_what_was_left_out(string[] saved, string[] loaded, string left)
    {
        var rig = new ArmyRig(saved);

        Assert.Equal(loaded, ArmyRig.Strings);
        // What was loaded must pass the same check that guards saving; otherwise a player could
        // open an army and be unable to store it again.
        Assert.Null(Tenrank.Army.ArmyFootprint.Problem(ArmyRig.Strings));
        Assert.Equal("Left out of this army: " + left, rig.Notice);
        // Every piece stands on the board, on the squares it is recorded on.
        foreach (var o in BuilderController.listOfpieces.Where(o => o.Exists()))
            Assert.InRange(o.Position.Y, ArmyRig.Square("00").Position.Y - 60, ArmyRig.Square("02").Position.Y + 60);
        Assert.True(ScreenState.InputsEnabled(rig.Stage));
    }

    [Fact]
    public void Strings_that_name_no_kind_or_no_square_are_left_out_and_still_count_for_the_numbers()
    {
        // X5 names no kind, "Pa" and the blank string give no square, and 99 and 1 are not
        // squares. A missing skin becomes 1 and a fourth field is ignored. Skipped strings still
        // use up their index, so the bishop at index 6 becomes Bi6, the knight at index 7 becomes
        // Kn7, and the counter ends at 8.
        var rig = new ArmyRig(["Ki 00 1", "X5 20 1", "Pa", "", "R9 99 1", "Q3 1", "Bi7 71", "Kn8 12 1 extra"]);
        Assert.Equal(["Ki 00 1", "Bi6 71 1", "Kn7 12 1"], ArmyRig.Strings);
        Assert.Equal(8, PieceSpawner.incrementer);
        Assert.True(ScreenState.InputsEnabled(rig.Stage));
    }

    [Fact]
    public void Switching_slots_saves_the_slot_being_left_then_asks_for_the_pressed_one()
    {
        var rig = new ArmyRig(["Ki 30 1", "Kn1 20 2"], slot: 2);
        rig.Take("Pa"); // waiting on the palette: not part of the army
        rig.TakeSent();

        rig.Tap(rig.Named("4"));

        var sent = rig.TakeSent();
        // The order matters: both saves concern slot 2 and have to leave before the request that
        // moves the client on to slot 4.
        Assert.Equal([NetOP.SaveArmy, NetOP.SaveArmyPieces, NetOP.GetArmy], sent.Select(m => m.OP));
        Assert.Equal(2, ((Net_SaveArmy)sent[0]).ArmyName);
        var pieces = (Net_SaveArmyPieces)sent[1];
        Assert.Equal(2, pieces.ArmyName);
        Assert.Equal("tester", pieces.MyToken);
        Assert.Equal(["Ki 30 1", "Kn1 20 2"], pieces.Pieces);
        Assert.Equal(4, ((Net_GetArmy)sent[2]).ArmyName);
        Assert.Equal(4, ArmyScene.ClickedArmy);
        // The old pieces are gone and input is locked again until slot 4 answers, so nothing from
        // slot 2 can be edited or saved under the new number.
        Assert.Empty(BuilderController.listOfpieces);
        Assert.False(ScreenState.InputsEnabled(rig.Stage));
        Assert.False(Interactable(rig, "4"));
        Assert.True(Interactable(rig, "2"));

        rig.Receive(new Net_OnGetArmy { piece = [], isDone = true });
        rig.Frame(2);
        Assert.Equal(["Ki 00 1"], ArmyRig.Strings);
        Assert.True(ScreenState.InputsEnabled(rig.Stage));
    }

    private static byte? Mark(ArmyRig rig) => rig.Stage.FindBehaviour<PlayedSlotMark>()!.Shown;

    /// <summary>Looking at an empty slot and leaving it, by another slot or by the back button, must
    /// not make a lone king the army played: its king is stored without selecting the slot, and the
    /// player is told which army stays the one played.</summary>
    [Theory]
    [InlineData("slot")]
    [InlineData("back")]
    public void Leaving_a_slot_that_holds_only_the_king_keeps_the_slot_played_and_says_so(string leaving)
    {
        // Slot numbers start at 0 but the notices count from 1: slot 0 is told to the player as
        // Army 1 and slot 2 as Army 3.
        var rig = new ArmyRig(["Ki 30 1", "Kn1 20 2"], slot: 0);
        rig.Tap(rig.Named("2"));
        rig.Receive(new Net_OnGetArmy { piece = [], isDone = true });
        rig.Frame(2);
        rig.TakeSent();

        rig.Tap(rig.Named(leaving == "slot" ? "4" : "BackButton"));

        var sent = rig.TakeSent();
        var save = Assert.IsType<Net_SaveArmyPieces>(sent[0]);
        Assert.Equal(2, save.ArmyName);
        Assert.Equal(["Ki 00 1"], save.Pieces);
        // SaveArmy is the message that selects a slot for play, so the pieces go out without it
        // and PlayedSlot stays 0.
        Assert.DoesNotContain(sent, m => m.OP == NetOP.SaveArmy);
        Assert.Equal(0, ArmyScene.PlayedSlot);
        const string told = "Army 3 holds only the King: Army 1 stays the army you play.";
        if (leaving == "slot")
        {
            Assert.Equal(told, rig.Notice);
            Assert.Equal((byte)0, Mark(rig));
        }
        else
        {
            // Going back replaces the scene, so the text is handed over through ForNextScreen
            // instead of being shown on the screen that is closing.
            Assert.Equal("menu", rig.Stage.CurrentScene);
            Assert.Equal(told, Tenrank.App.FadingNotice.ForNextScreen); // the menu's notice line shows it
        }
    }

    [Fact]
    public void The_mark_of_the_slot_played_shows_the_servers_choice_and_follows_each_save_that_selects()
    {
        var rig = new ArmyRig(open: false);
        rig.Stage.LoadScene(Scenes.ArmyScreen.Name);
        rig.Frame(2);
        Assert.Null(Mark(rig)); // nothing is claimed before the server says
        rig.Answer(3, ["Ki 30 1", "Kn1 20 2"]);
        Assert.Equal((byte)3, Mark(rig));
        Assert.Equal("Army 4 plays next · 100 points each", rig.Named("Subtitle").Get<Label>()!.Text);
        var badge = rig.Named("PlayedBadge");
        Assert.True(badge.ActiveInHierarchy);
        // The badge sits 44 units to the right of the played slot's button; comparing it with the
        // button's own position shows that it moves when the slot changes.
        Assert.Equal(rig.Named("3").Position.X + 44, badge.Position.X, 1);

        // Leaving slot 3 saves and selects it again; slot 1 holds only its king.
        rig.Tap(rig.Named("1"));
        Assert.Equal("Army 4 saved: the army you play next.", rig.Notice);
        rig.Receive(new Net_OnGetArmy { piece = [], isDone = true });
        rig.Frame(2);
        // One piece besides the king is what turns leaving this slot into a selecting save.
        rig.Place("Pa", "11");
        rig.TakeSent();

        // Now slot 1 has a pawn: leaving it makes it the one played.
        rig.Tap(rig.Named("2"));
        rig.Frame();
        var sent = rig.TakeSent();
        Assert.Equal([NetOP.SaveArmy, NetOP.SaveArmyPieces, NetOP.GetArmy], sent.Select(m => m.OP));
        Assert.Equal(1, ((Net_SaveArmy)sent[0]).ArmyName);
        Assert.Equal("Army 2 saved: the army you play next.", rig.Notice);
        Assert.Equal((byte)1, Mark(rig));
        Assert.Equal(rig.Named("1").Position.X + 44, badge.Position.X, 1);
    }

    /// <summary>
    /// A king-only slot is normally stored without SaveArmy, but this one is already the slot
    /// played. The full pair is sent, PlayedSlot stays 1, and the notice warns the player instead
    /// of naming another army.
    /// </summary>
    [Fact]
    public void Emptying_the_slot_played_down_to_its_king_is_saved_and_the_screen_warns_it_is_still_played()
    {
        var rig = new ArmyRig(["Ki 30 1", "Kn1 20 2"], slot: 1);
        rig.Drag(ArmyRig.Piece("Kn1"), rig.Named("Palette").Position);
        Assert.Equal(["Ki 30 1"], ArmyRig.Strings);
        rig.TakeSent();

        rig.Tap(rig.Named("3"));

        Assert.Equal([NetOP.SaveArmy, NetOP.SaveArmyPieces, NetOP.GetArmy], rig.TakeSent().Select(m => m.OP));
        Assert.Equal(1, ArmyScene.PlayedSlot);
        Assert.Equal("Army 2 saved. It holds only the King, and it is still the army you play.", rig.Notice);
    }

    [Fact]
    public void The_button_of_the_slot_being_edited_cannot_be_pressed_again()
    {
        var rig = new ArmyRig(slot: 1);
        rig.TakeSent();
        rig.Tap(rig.Named("1"));
        // The tap meets a disabled button, so there is neither a save nor a request to load the
        // slot over the edits in progress.
        Assert.Empty(rig.TakeSent());
    }

    [Fact]
    public void A_palette_piece_in_skin_2_is_saved_as_Pa3_12_2()
    {
        var rig = new ArmyRig(["Ki 00 1", "Kn1 10 1", "Bi2 20 1"]);
        var pawn = rig.Take("Pa");
        // The three loaded strings took numbers 0 to 2.
        Assert.Equal("Pa3", pawn.Object.Name);
        // The skin is chosen while the pawn still waits on the palette, through the info button,
        // the skins page and the second skin. The choice has to survive the drop to end up as the
        // last field of the saved string.
        pawn.infoButton!.Get<Button>()!.Click();
        rig.Frame();
        rig.Named("Skins").Get<Button>()!.Click();
        rig.Frame();
        rig.Named("Two").Get<Button>()!.Click();
        rig.Frame();
        rig.Drag(pawn, "12");

        Assert.Same(pawn.skin2, pawn.animator!.Set);
        Assert.Contains("Pa3 12 2", ArmyRig.Strings);
    }

    [Fact]
    public void The_back_button_returns_to_the_menu_and_saves_what_is_on_the_board()
    {
        var rig = new ArmyRig(["Ki 30 1"], slot: 3);
        rig.Place("Sq", "41");
        rig.TakeSent();

        rig.Tap(rig.Named("BackButton"));

        Assert.Equal("menu", rig.Stage.CurrentScene);
        var sent = rig.TakeSent();
        // The same two saves as in a slot switch, but with no GetArmy after them, since no other
        // slot is being opened.
        Assert.Equal([NetOP.SaveArmy, NetOP.SaveArmyPieces], sent.Select(m => m.OP));
        Assert.Equal(3, ((Net_SaveArmy)sent[0]).ArmyName);
        Assert.Equal(["Ki 30 1", "Sq1 41 1"], ((Net_SaveArmyPieces)sent[1]).Pieces);
    }

    [Theory]
    [InlineData("slot")]
    [InlineData("back")]
    public void An_army_the_server_would_refuse_is_not_sent_and_the_screen_says_why(string leaving)
    {
        var rig = new ArmyRig(["Ki 00 1", "R1 30 1"]);
        // However it came about, the rook is recorded on the king's square.
        ArmyRig.Piece("R1").lastSquare = ArmyRig.Square("00");
        rig.TakeSent();

        rig.Tap(rig.Named(leaving == "slot" ? "4" : "BackButton"));

        // A refused save stops the leaving altogether: no message goes out, not even the request
        // for slot 4, and the scene, the slot and its buttons stay as they were so the player can
        // mend the army.
        Assert.Empty(rig.TakeSent());
        Assert.Equal("army", rig.Stage.CurrentScene);
        Assert.StartsWith("This army cannot be saved: Rook on 00 has no room.", rig.Notice);
        // The strings are built from the recorded lastSquare, which is why the rook now reads as
        // standing on 00.
        Assert.Equal(["Ki 00 1", "R1 00 1"], ArmyRig.Strings);
        Assert.Equal(0, ArmyScene.ClickedArmy);
        Assert.False(Interactable(rig, "0"));
        Assert.True(Interactable(rig, "4"));
        // The second press applies to the back button only, so the slot case ends here.
        if (leaving == "slot") return;

        // Back once more: the player was told, and leaves without saving.
        rig.Tap(rig.Named("BackButton"));
        Assert.Equal("menu", rig.Stage.CurrentScene);
        Assert.Empty(rig.TakeSent());
    }

    // Armies the builder could come to hold, and whether the server takes them.
    [Theory]
    [InlineData(true, "Ki 00 1")]
    [InlineData(true, "Ki 00 1|CC1 21 1|Clone 51 1")]
    [InlineData(true, "Ki 00 1|Gi1 61 1")]
    [InlineData(true, "Ki 00 1|Pc1 10 1|Si2 20 1|Pc3 30 1|Si4 40 1")]
    [InlineData(false, "Ki 00 1|Pc1 10 1|Si2 20 1|Pc3 30 1|Si4 40 1|Ch5 50 1")]
    [InlineData(false, "Ki 00 1|Ki 10 1")]
    [InlineData(false, "Pa1 00 1")]
    [InlineData(false, "Ki 00 1|Pa1 00 1")]
    [InlineData(false, "Ki 00 1|Pa2 31 1|Gi1 20 1")]
    [InlineData(false, "Ki 00 1|CC1 21 1|R2 51 1")]
    [InlineData(false, "Ki 70 1|CC1 00 1")]
    [InlineData(false, "Ki 00 3")]
    public void The_screens_check_of_a_save_agrees_with_the_server(bool taken, string army)
    {
        // Among the accepted armies, a Clone on 51 mirrors its CopyCat on 21, a giant on 61 just
        // reaches the last column and row, and two ninjas with two silencers cost exactly 100; one
        // checker more is refused. The other refusals are a missing or second king, overlapping
        // squares, a Clone's square already taken, and skin 3.
        var strings = army.Split('|').Select(s => (string?)s).ToList();
        // Both checks return null for an army they accept, so the two can be compared on the same
        // flag. If one rule set changes, the other has to follow.
        Assert.Equal(taken, Tenrank.Server.Armies.ArmyRules.Validate(strings) is null);
        Assert.Equal(taken, Tenrank.Army.ArmyFootprint.Problem(strings) is null);
    }

    [Fact]
    public void A_late_army_answer_on_another_screen_changes_nothing_there()
    {
        var rig = new ArmyRig(["Ki 30 1"]);
        rig.Stage.LoadScene("menu");
        rig.Frame();
        rig.TakeSent();
        rig.Receive(new Net_OnGetArmy { piece = ["Ki 10 1"], isDone = true });
        rig.Receive(new Net_OnGetAllArmys { SelectedArmyName = 4 });
        // On the menu neither answer may start army traffic: the slot list is still remembered in
        // ClickedArmy, but the GetArmy that would follow it on the army screen is not sent.
        Assert.Empty(rig.TakeSent());
        Assert.Equal(4, ArmyScene.ClickedArmy);
    }

    [Fact]
    public void The_slot_numbers_read_from_button_names_default_to_slot_0()
    {
        // Names outside "0" to "4" fall back to 0 instead of throwing, shown here by "5" and "x".
        Assert.Equal([0, 1, 2, 3, 4, 0, 0], new[] { "0", "1", "2", "3", "4", "5", "x" }.Select(Client.ConvertStringToByte));
    }

    [Fact]
    public void Hit_boxes_and_pieces_on_their_way_out_are_not_saved()
    {
        var rig = new ArmyRig(["Ki 00 1", "Pa1 10 1"]);
        // A list member with a piece-like name and a valid square, so only its isHitbox flag can
        // keep it out of the saved strings.
        var box = rig.Stage.Create("Gi9", BuilderController.Live!.ArmyLayer).Add(new HitBox { isHitbox = true, lastSquare = ArmyRig.Square("20") });
        BuilderController.listOfpieces.Add(box.Object);
        Assert.Equal(["Ki 00 1", "Pa1 10 1"], ArmyRig.Strings);

        // No frame is run between the removal and the check, so the strings must leave out a piece
        // as soon as its removal is asked for.
        rig.Stage.Remove(ArmyRig.Piece("Pa1").Object);
        Assert.Equal(["Ki 00 1"], ArmyRig.Strings);
    }
}
