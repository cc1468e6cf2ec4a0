/*
 * Drives the army screen with key presses alone and checks the board, the notices and the messages
 * sent to the server. Each test first builds an ArmyRig, which puts up the screen with a given
 * army, then feeds it keys through Press and letters or digits through Type. Results are read
 * partly from the rig and partly from static members of ArmyRig, so the rig must exist before
 * those are used. Square names are column then row, and the tests count cursor steps from 00: one
 * Right and one Up lead to 11.
 */
using Tenrank.Army;
using Tenrank.Engine;
using Tenrank.Engine.UI;
using Tenrank.Protocol;

namespace Tenrank.Tests.Army;

/// <summary>The army screen without a pointer.</summary>
public sealed class KeyboardTests
{
    /// <summary>
    /// Looks the behaviour up afresh on the rig's stage; the null-forgiving mark means a stage
    /// without it fails at the caller's first use.
    /// </summary>
    private static ArmyKeyboard Keys(ArmyRig rig) => rig.Stage.FindBehaviour<ArmyKeyboard>()!;

    [Fact]
    public void Tab_to_the_palette_Enter_takes_a_kind_and_Enter_on_the_board_places_it()
    {
        var rig = new ArmyRig(["Ki 00 1"]);
        // Tab moves the keys from the board to the palette, so the Right below changes the kind
        // and not the square.
        rig.Press(Key.Tab);
        Assert.False(Keys(rig).OnBoard);
        Assert.True(rig.Named("PaletteCursor").ActiveSelf);
        rig.Press(Key.Right); // Pawn, second by points
        rig.Press(Key.Enter);
        Assert.True(Keys(rig).OnBoard);
        Assert.Equal("Pawn", ArmyRig.Waiting!.startSquare!.Name);

        // The cursor starts on 00, so one step right and one up put it on 11, where the pawn
        // should land.
        rig.Press(Key.Right, Key.Up);
        Assert.True(rig.Named("KeyCursor").ActiveSelf);
        Assert.Equal(ArmyRig.Square("11").Position, rig.Named("KeyCursor").Position);
        rig.Press(Key.Enter);

        Assert.Equal("Pa1", ArmyRig.On("11"));
        Assert.Equal(2f, ArmyRig.Total);
        Assert.NotNull(ArmyRig.Waiting); // the next pawn waits: Enter again places another
        // The cursor stayed on 11 after placing, so one Right makes it 21 and the waiting pawn
        // goes there without another trip to the palette.
        rig.Press(Key.Right);
        rig.Press(Key.Enter);
        Assert.Equal("Pa2", ArmyRig.On("21"));
    }

    [Fact]
    public void Enter_selects_the_piece_under_the_cursor_and_Enter_elsewhere_moves_it()
    {
        var rig = new ArmyRig(["Ki 00 1", "R1 10 1", "Pa2 31 1"]);
        // One step from 00 puts the cursor on 10, the rook's square.
        rig.Press(Key.Right);
        rig.Press(Key.Enter);
        var rook = ArmyRig.Piece("R1");
        Assert.True(rook.isClicked);
        Assert.True(rook.dot.Exists());

        // The cursor goes from 10 to 30 and then up to 31. Enter with a piece selected moves it
        // there, and as the pawn is the player's own, the two change places.
        rig.Press(Key.Right, Key.Right, Key.Up); // onto the pawn on 31: a swap
        rig.Press(Key.Enter);
        Assert.Equal("R1", ArmyRig.On("31"));
        Assert.Equal("Pa2", ArmyRig.On("10"));
    }

    [Fact]
    public void Delete_drags_the_piece_under_the_cursor_off_the_board_but_never_the_king()
    {
        var rig = new ArmyRig(["Ki 00 1", "Gi1 10 1"]);
        // The cursor is still on 00, the king's square, so this Delete must be refused with a
        // notice.
        rig.Press(Key.Delete);
        Assert.Equal("Ki", ArmyRig.On("00"));
        Assert.Equal("The King cannot leave the army.", rig.Notice);

        // A giant anchored on 10 covers 10, 11, 20 and 21. Deleting from 21 shows that any covered
        // square stands for the whole piece, not only its anchor.
        rig.Press(Key.Right, Key.Right, Key.Up); // 21: a square of the giant's block
        rig.Press(Key.Delete);
        Assert.Null(ArmyRig.On("10"));
        Assert.Equal(0f, ArmyRig.Total);
        Assert.Equal(["Ki 00 1"], ArmyRig.Strings);
    }

    [Fact]
    public void A_giant_placed_by_keyboard_takes_the_block_the_cursor_square_opens()
    {
        var rig = new ArmyRig(["Ki 00 1"]);
        rig.Take("Gi");
        // Seven steps right and two up reach 72, the far corner of the army area. A block growing
        // up and right from there would need column 8 and row 3, so the giant has to take 61, 62,
        // 71 and 72.
        rig.Press(Key.Right, Key.Right, Key.Right, Key.Right, Key.Right, Key.Right, Key.Right, Key.Up, Key.Up); // 72
        rig.Press(Key.Enter);
        var giant = (GiantArmyBuilder)ArmyRig.Piece("Gi1");
        Assert.Equal(["61", "62", "71", "72"], giant.BlockSquares.Select(s => s.Name).OrderBy(n => n, StringComparer.Ordinal));
    }

    [Fact]
    public void Number_keys_switch_slots_and_Escape_goes_back_to_the_menu_saving()
    {
        var rig = new ArmyRig(["Ki 20 1"], slot: 0);
        // Empties the record of sent messages so that only those caused by the slot key are
        // compared below.
        rig.TakeSent();
        rig.Type("3");
        var sent = rig.TakeSent();
        // The order matters: the army being left is saved to slot 0 before the other one is asked
        // for. Key 3 stands for slot index 2, as the keys count from one and the slots from zero.
        Assert.Equal([NetOP.SaveArmy, NetOP.SaveArmyPieces, NetOP.GetArmy], sent.Select(m => m.OP));
        Assert.Equal(0, ((Net_SaveArmy)sent[0]).ArmyName);
        Assert.Equal(2, ((Net_GetArmy)sent[2]).ArmyName);
        // The test plays the server's part here; without this reply the screen would stay locked
        // and Escape would do nothing.
        rig.Receive(new Net_OnGetArmy { piece = ["Ki 50 1"], isDone = true });
        rig.Frame(2);

        rig.Press(Key.Escape);
        Assert.Equal("menu", rig.Stage.CurrentScene);
        var saved = rig.TakeSent().OfType<Net_SaveArmyPieces>().Single();
        // The save on leaving must go to the slot now open, with the pieces just received, and not
        // to slot 0.
        Assert.Equal(2, saved.ArmyName);
        Assert.Equal(["Ki 50 1"], saved.Pieces);
    }

    [Fact]
    public void Keys_do_nothing_while_the_screen_waits_for_its_army()
    {
        var rig = new ArmyRig(slot: 1);
        rig.TakeSent();
        rig.Type("4"); // slot 4: the screen is locked until it loads
        // Throws away what the slot key itself sent, so the last check sees only what Escape might
        // have sent. No reply is ever given, which keeps the screen locked.
        rig.TakeSent();
        rig.Press(Key.Escape);
        Assert.Equal(Scenes.ArmyScreen.Name, rig.Stage.CurrentScene);
        Assert.Empty(rig.TakeSent());
    }

    [Fact]
    public void On_a_sheet_I_opens_it_Right_turns_pages_K_opens_the_skins_and_Escape_closes()
    {
        var rig = new ArmyRig();
        rig.Take("Ch");
        rig.Type("i");
        var sheet = InfoPanel.OpenSheet!;
        // The sheet opens on page 1, so two presses of Right lead to page 3.
        rig.Press(Key.Right);
        rig.Press(Key.Right);
        Assert.Equal(3, InfoPanel.sheetNum);

        rig.Type("k");
        Assert.True(SkinSelector.SkinSelectorIsOut);
        // While the skins are out, a digit picks a skin for the waiting piece instead of switching
        // slots; the sheet opened earlier is gone by then.
        rig.Type("2");
        Assert.Equal("2", ArmyRig.Waiting!.selectedSkin);
        Assert.True(sheet.Object.IsGone());

        rig.Type("i");
        Assert.NotNull(InfoPanel.OpenSheet);
        rig.Press(Key.Escape);
        Assert.Null(InfoPanel.OpenSheet);
        // Escape was used up by closing the sheet, so it must not also leave the screen.
        Assert.Equal(Scenes.ArmyScreen.Name, rig.Stage.CurrentScene);
    }

    [Theory]
    [InlineData(Key.Escape)]
    [InlineData(Key.Enter)]
    public void On_the_how_to_sheet_Escape_or_Enter_closes_it_and_the_builder_keys_wait(Key close)
    {
        var rig = new ArmyRig(["Ki 20 1"], slot: 0);
        rig.TakeSent();
        rig.Tap(rig.Named("HelpButton"));
        Assert.NotNull(rig.Stage.Find("HelpSheet"));

        rig.Type("3");                          // a slot key under the sheet does nothing
        rig.Press(Key.Delete);
        // A slot change would have sent a save and a request, so an empty record shows that the
        // key never reached the builder.
        Assert.Empty(rig.TakeSent());

        // The same key could also leave the screen or act on the board; the checks below hold it
        // to closing the sheet alone.
        rig.Press(close);
        rig.Frame();
        Assert.Null(rig.Stage.Find("HelpSheet"));
        Assert.Equal(Scenes.ArmyScreen.Name, rig.Stage.CurrentScene);
        Assert.Equal("Ki", ArmyRig.On("20"));

        rig.Press(Key.Escape);                  // with the sheet gone, Escape goes back
        Assert.Equal("menu", rig.Stage.CurrentScene);
    }

    [Fact]
    public void The_hint_says_what_the_keys_do_while_they_are_used_and_a_pointer_press_hides_the_cursor()
    {
        var rig = new ArmyRig();
        var hint = rig.Named("PaletteHint").Get<Label>()!;
        // Kept before any key is pressed, to prove later that the very same text returns.
        var pointerHint = hint.Text;
        rig.Press(Key.Up);
        Assert.NotEqual(pointerHint, hint.Text);
        Assert.True(rig.Named("KeyCursor").ActiveSelf);

        // The point lies 300 units below the centre of 44. The tap is there only to count as use
        // of the pointer, which hides the cursor and brings the first hint back.
        rig.Tap(ArmyRig.Square("44").Position + new System.Numerics.Vector3(0, -300, 0));
        Assert.False(rig.Named("KeyCursor").ActiveSelf);
        Assert.Equal(pointerHint, hint.Text);
    }
}
