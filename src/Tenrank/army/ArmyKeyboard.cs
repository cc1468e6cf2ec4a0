using System.Numerics;
using Tenrank.Engine;
using Tenrank.Engine.UI;
using Tenrank.Net;

namespace Tenrank.Army;

/// <summary>
/// The army screen by keyboard. Tab moves between the palette and the board, the arrows move the
/// cursor, Enter takes a piece from the palette or puts the selected piece on the cursor square
/// (or selects the piece there), Delete drags the piece under the cursor off the board. Keys 1-5
/// pick a slot, S sorts, I opens the waiting piece's info sheet and Escape goes back. On an info
/// sheet, Right or Enter turns the page, K opens the skins, 1 and 2 choose one, Escape closes;
/// on the how-to sheet Escape or Enter closes it.
/// The cursor shows from the first key and hides again at a press of the pointer.
/// </summary>
public sealed class ArmyKeyboard : Behaviour
{
    public SceneObject? BoardCursor;
    public SceneObject? PaletteCursor;
    public Button? BackButton;
    public Button? SortButton;
    public List<Button> SlotButtons = new();
    public ScrollView? Palette;

    /// <summary>Says what the keys do while the keyboard is in use, and what the pointer does otherwise.</summary>
    public Label? Hint;
    public string PointerHint = "";
    public string KeyHint = "";

    /// <summary>The keyboard has been used since the pointer last was.</summary>
    public bool Active { get; private set; }

    /// <summary>The cursor is on the board (else on the palette).</summary>
    public bool OnBoard { get; private set; } = true;

    public int Column { get; private set; }
    public int Row { get; private set; }
    public int PaletteIndex { get; private set; }

    public SceneObject? CursorSquare => ArmyBuilder.At(Column, Row);

    protected override void Start() => ShowCursors();

    /// <summary>Shows the board cursor on a square, as if the keyboard had put it there.</summary>
    public void ShowCursorAt(int column, int row)
    {
        Active = true;
        OnBoard = true;
        Column = Math.Clamp(column, 0, ArmyBuilder.Columns - 1);
        Row = Math.Clamp(row, 0, ArmyBuilder.ArmyRows - 1);
        ShowCursors();
    }

    protected override void Tick()
    {
        var input = Stage.Input;
        if (input.PointerPressedThisFrame && Active)
        {
            Active = false;
            ShowCursors();
        }
        if (input.KeysPressed.Count == 0 && input.TypedText.Length == 0) return;
        if (!ScreenState.InputsEnabled(Stage)) return;
        Active = true;

        if (OpenHelp() is { } help) HelpKeys(help, input);
        else if (InfoPanel.OpenSheet is { } sheet) SheetKeys(sheet, input);
        else BuilderKeys(input);
        ShowCursors();
    }

    /// <summary>The how-to sheet while it shows: its own close behaviour (the help button's one opens it).</summary>
    private InfoExit? OpenHelp() =>
        Stage.FindBehaviours<InfoExit>().FirstOrDefault(e => e.infoSheet is null && !e.Object.IsRemovalPending);

    // The how-to sheet covers the builder: Escape or Enter closes it, and no key reaches the builder under it.
    private static void HelpKeys(InfoExit help, InputState input)
    {
        if (input.KeysPressed.Any(k => k is Key.Escape or Key.Enter)) help.ExitButton();
    }

    private void SheetKeys(InfoPanel sheet, InputState input)
    {
        var skins = SkinSelector.Instance?.Get<SkinSelector>();
        foreach (var key in input.KeysPressed)
        {
            switch (key)
            {
                case Key.Escape:
                    if (skins is not null) skins.Close();
                    else sheet.exitInfo();
                    return;
                case Key.Right or Key.Enter:
                    if (skins is null) sheet.Object.Descendants().FirstOrDefault(d => d.Get<VideoPage>() is not null)?.Get<Button>()?.Click();
                    return;
            }
        }
        foreach (var ch in input.TypedText)
        {
            switch (char.ToLowerInvariant(ch))
            {
                case 'k':
                    sheet.Object.Descendants().FirstOrDefault(d => d.Get<OpenSkinsPanel>() is not null)?.Get<Button>()?.Click();
                    return;
                case '1' when skins is not null: skins.One(); return;
                case '2' when skins is not null: skins.Two(); return;
                case 'n':
                    sheet.Object.Descendants().FirstOrDefault(d => d.Get<VideoPage>() is not null)?.Get<Button>()?.Click();
                    return;
            }
        }
    }

    private void BuilderKeys(InputState input)
    {
        foreach (var key in input.KeysPressed)
        {
            switch (key)
            {
                case Key.Escape: BackButton?.Click(); return;
                case Key.Tab: OnBoard = !OnBoard; break;
                case Key.Left: Move(-1, 0); break;
                case Key.Right: Move(1, 0); break;
                case Key.Up: Move(0, 1); break;
                case Key.Down: Move(0, -1); break;
                case Key.Enter:
                    if (OnBoard) ActOnSquare();
                    else TakeFromPalette();
                    break;
                case Key.Delete or Key.Backspace:
                    if (OnBoard) RemoveUnderCursor();
                    break;
            }
        }
        foreach (var ch in input.TypedText)
        {
            if (ch is >= '1' and <= '5')
            {
                var i = ch - '1';
                if (i < SlotButtons.Count && SlotButtons[i].Exists())
                {
                    Stage.Selected = SlotButtons[i].Object;
                    SlotButtons[i].Click();
                }
                return;
            }
            switch (char.ToLowerInvariant(ch))
            {
                case 's': SortButton?.Click(); return;
                case 'i':
                    BuilderPiece.Selection?.infoButton?.Get<Button>()?.Click();
                    return;
            }
        }
    }

    private void Move(int dc, int dr)
    {
        if (OnBoard)
        {
            Column = Math.Clamp(Column + dc, 0, ArmyBuilder.Columns - 1);
            Row = Math.Clamp(Row + dr, 0, ArmyBuilder.ArmyRows - 1);
            return;
        }
        var count = PaletteSorter.list.Count;
        if (count == 0) return;
        var perRow = PerRow();
        // Up on the palette goes to the row above, which is an earlier one.
        var step = dc + (dr == 0 ? 0 : -dr * perRow);
        PaletteIndex = Math.Clamp(PaletteIndex + step, 0, count - 1);
        KeepInView(PaletteSorter.list[PaletteIndex]);
    }

    // Entries of the first row: they share its height.
    private static int PerRow()
    {
        var list = PaletteSorter.list;
        if (list.Count == 0) return 1;
        var y = list[0].LocalPosition.Y;
        var n = list.TakeWhile(e => Math.Abs(e.LocalPosition.Y - y) < 0.5f).Count();
        return Math.Max(1, n);
    }

    private void KeepInView(SceneObject entry)
    {
        if (Palette?.Content is not { } content || !Palette.Exists()) return;
        var (viewCentre, viewSize) = Palette.Object.WorldRect;
        var (entryCentre, entrySize) = entry.WorldRect;
        var top = viewCentre.Y + viewSize.Y / 2f;
        var bottom = viewCentre.Y - viewSize.Y / 2f;
        var shift = 0f;
        if (entryCentre.Y + entrySize.Y / 2f > top) shift = top - (entryCentre.Y + entrySize.Y / 2f) - 10;
        else if (entryCentre.Y - entrySize.Y / 2f < bottom) shift = bottom - (entryCentre.Y - entrySize.Y / 2f) + 10;
        if (shift != 0) content.Position += new Vector3(0, shift, 0);
    }

    private void TakeFromPalette()
    {
        var list = PaletteSorter.list;
        if (PaletteIndex < 0 || PaletteIndex >= list.Count) return;
        list[PaletteIndex].Get<App.PaletteEntry>()?.SpawnerObj?.Get<Button>()?.Click();
        OnBoard = true;
    }

    private void ActOnSquare()
    {
        if (CursorSquare is not { } square) return;
        var occupant = square.Get<ArmySquareClick>()?.PieceOnSquare;
        var selection = BuilderPiece.Selection;
        if (selection is { isClicked: true } && (selection.justSpawned || !ReferenceEquals(occupant, selection.Object)))
        {
            selection.DropOn(square);
            return;
        }
        occupant?.Get<BuilderPiece>()?.PressInPlace();
    }

    private void RemoveUnderCursor()
    {
        var occupant = CursorSquare?.Get<ArmySquareClick>()?.PieceOnSquare?.Get<BuilderPiece>();
        if (occupant is null || ArmyBuilder.At(Column, ArmyBuilder.ArmyRows) is not { } offBoard) return;
        occupant.DropOn(offBoard);
    }

    private void ShowCursors()
    {
        if (BoardCursor.Exists())
        {
            BoardCursor!.ActiveSelf = Active && OnBoard && CursorSquare is not null;
            if (CursorSquare is { } square) BoardCursor.Position = square.Position;
        }
        if (PaletteCursor.Exists())
        {
            var list = PaletteSorter.list;
            var on = Active && !OnBoard && PaletteIndex < list.Count;
            PaletteCursor!.ActiveSelf = on;
            if (on && !ReferenceEquals(PaletteCursor.Parent, list[PaletteIndex]))
            {
                PaletteCursor.SetParent(list[PaletteIndex], keepWorldPosition: false);
                PaletteCursor.LocalPosition = Vector3.Zero;
            }
        }
        if (Hint is not null) Hint.Text = Active ? KeyHint : PointerHint;
    }
}
