/*
 * Puts the army screen together in one pass: Build creates the pictures, texts and buttons,
 * attaches the components that give them behaviour, and hands those components references to one
 * another. AssignEntries fills the palette sorter and AssignKinds the BuilderController with
 * templates made by Entry and Piece, whose lambdas build the actual cards and pieces from them.
 * The sheets are static templates linked in a chain: InfoButton names InfoSheet, whose Skins
 * button names SkinPanel, while the help button names HelpSheet. A kind's short code, such as
 * "Pa", ties together its card, piece, art and catalogue record, so it must be spelt alike in all
 * of them. Creation order matters throughout, both for what is drawn on top and for having a
 * component's fields set before it is attached.
 */
using System.Numerics;
using Tenrank.App;
using Tenrank.Army;
using Tenrank.Engine;
using Tenrank.Engine.Animation;
using Tenrank.Engine.Graphics;
using Tenrank.Engine.UI;
using Tenrank.Net;
using Tenrank.Scenes.Art;
using static Tenrank.Scenes.ScreenKit;

namespace Tenrank.Scenes;

/// <summary>
/// The army screen "army": the header with the back button, the points total against the cap and
/// the five slot buttons; the builder board of 8 × 3 squares (with two unseen rows below it that
/// take pieces dragged off); the palette of every kind with its sort toggle; and the info sheet,
/// skin panel and how-to sheet it opens. Laid out for the 700-unit-wide world of a 450 × 800
/// window (y from −622 at the bottom to 622 at the top).
/// </summary>
public static class ArmyScreen
{
    /// <summary>
    /// Also the key passed to UiKit.ScreenBackdrop, so changing it changes which backdrop is asked
    /// for.
    /// </summary>
    public const string Name = "army";

    /// <summary>Set (for example to "army", "army,letter", "army,info:Pa:3", "army,skins", "army,cap"
    /// or "army,keys") to open the screen on a sample army when nobody is logged in (developers).</summary>
    public const string SampleVariable = "TENRANK_SAMPLE_ARMY";

    public const float SquareSide = 80f;
    /// <summary>
    /// Centre of square (0, 0), at the bottom left. Eight columns of 80 run from x = -280 to 280,
    /// which centres the board on x = 0. Through SquareAt, rows 0 to 2 stand at y = 215, 295 and
    /// 375, while row 3 gives 215 - 80 = 135 and row 4 gives 55. The 3 in SquareAt has to agree
    /// with ArmyBuilder.ArmyRows, which decides below which rows are visible.
    /// </summary>
    public static readonly Vector2 BoardOrigin = new(-280, 215);

    /// <summary>Where square (c, r) stands; rows 3 and 4 lie below the board, toward the palette.</summary>
    public static Vector2 SquareAt(int c, int r) =>
        BoardOrigin + new Vector2(c * SquareSide, r < 3 ? r * SquareSide : -(r - 2) * SquareSide);

    public const float EntrySide = 140f;
    /// <summary>
    /// A token of 68 on an 80-unit square leaves 6 units free on each side.
    /// </summary>
    public const float TokenOnBoard = 68f;
    public const float TokenOnPalette = 72f;

    /// <summary>
    /// Shared by the palette cards and the two choices of the skin panel.
    /// </summary>
    private static readonly Rgba Card = new(244, 228, 198);

    /// <summary>
    /// The order of the sections is part of the layout: later objects cover earlier ones, and the
    /// controllers at the end need the slots, layers, cursors and palette made before them.
    /// </summary>
    public static void Build(Stage stage)
    {
        // An unset variable, "" and "," all give an empty array, which means no sample.
        // "army,info:Pa:3" gives two entries; the first only switches the sample on, its text is
        // not compared with anything, and the rest become the options passed to ArmySample.
        var sample = (Environment.GetEnvironmentVariable(SampleVariable) ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries);
        // True only when nobody is logged in, which includes having no client at all; a logged-in
        // player's own armies are not replaced by the sample.
        var showSample = sample.Length > 0 && Client.Instance?.self is null;

        var camera = stage.Camera;
        var top = camera.WorldHeight / 2f;
        // Four units larger than the world, so it reaches 2 units past each edge and leaves no
        // strip uncovered.
        Picture(stage, null, "Backdrop", Vector2.Zero, new Vector2(camera.WorldWidth + 4, camera.WorldHeight + 4), UiKit.ScreenBackdrop(Name), Clicks.PassThrough);
        var canvas = stage.Create("Canvas");
        canvas.Add<Group>();

        // ---- header: back, title, help, points
        var back = IconButton(stage, canvas, "BackButton", new Vector2(-294, top - 56), 84, "back", UiKit.Secondary, () => { });
        // The button is made with an empty handler because its real one belongs to a component on
        // the button's own object, which exists only once the helper has returned. The help, sort,
        // close, skins and next buttons are wired the same way.
        back.AddListener(back.Object.Add<BackButton>().backButtonClick);
        Text(stage, canvas, "Title", new Vector2(-110, top - 40), new Vector2(230, 56), "Army", 48, UiKit.Light, TextAlign.Left, bold: true);
        var subtitle = Text(stage, canvas, "Subtitle", new Vector2(-110, top - 82), new Vector2(260, 28), "Five armies · 100 points each", 18,
            new Rgba(255, 240, 220, 190), TextAlign.Left);
        var help = IconButton(stage, canvas, "HelpButton", new Vector2(52, top - 56), 64, "info", UiKit.Royal, () => { });
        // This InfoExit only opens: it holds the diagram and the sheet to show. The sheet carries
        // an InfoExit of its own, whose ExitButton closes it.
        var howTo = help.Object.Add(new InfoExit { image = ArmyArt.HowTo(), infoSheet = HelpSheet });
        help.AddListener(howTo.LoadInfo);

        var pointsCard = Picture(stage, canvas, "PointsCard", new Vector2(220, top - 56), new Vector2(236, 100), UiKit.Field(236, 100), Clicks.PassThrough);
        var total = Text(stage, pointsCard, "PointsText", new Vector2(-42, 10), new Vector2(120, 56), "0", 50, UiKit.Ink, TextAlign.Right, bold: true);
        total.Object.Add<PointsText>();
        Text(stage, pointsCard, "PointsCap", new Vector2(66, 4), new Vector2(80, 36), "/ 100", 24, UiKit.InkSoft, TextAlign.Left);
        Picture(stage, pointsCard, "MeterTrack", new Vector2(0, -30), new Vector2(200, 14), ArmyArt.MeterTrack(), Clicks.PassThrough);
        // Starts with width 0; PointsMeter receives it together with the full width of 200, the
        // width of the track, so the two 200s must change together.
        var fill = Picture(stage, pointsCard, "MeterFill", new Vector2(0, -30), new Vector2(0, 14), ArmyArt.MeterFill(), Clicks.PassThrough);
        pointsCard.Add(new PointsMeter { Fill = fill, Total = total, Width = 200, TotalColor = UiKit.Ink });

        // ---- the five slots
        var slots = new List<SceneObject>();
        var slotButtons = new List<Button>();
        for (var i = 0; i < 5; i++)
        {
            // Object names count from 0 and captions from 1: the first slot is the object "0"
            // showing "1". The invariant culture keeps the name the same on every machine.
            var name = i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            var o = Picture(stage, canvas, name, new Vector2(-232 + 116 * i, top - 150), new Vector2(104, 66),
                UiKit.Button(UiKit.Royal, 104, 66), Clicks.Take);
            // White leaves the picture's own colours unchanged, so a disabled slot is not dimmed;
            // SlotLook's two sprites tell the current slot from the others.
            var b = o.Add(new Button { DisabledTint = Rgba.White });
            o.Add<NumberButtons>();
            o.Add(new SlotLook { Normal = UiKit.Button(UiKit.Royal, 104, 66), Current = UiKit.Button(UiKit.Gold, 104, 66) });
            Text(stage, o, "Text", new Vector2(0, 3), new Vector2(90, 50), (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture),
                34, UiKit.Light, bold: true);
            slots.Add(o);
            // Both lists are filled in the same turn of the loop, so index i means the same slot
            // in each. The Zip further down relies on that.
            slotButtons.Add(b);
        }

        // The slot played next wears a badge; drawn over the buttons, it takes no presses.
        var badge = Picture(stage, canvas, "PlayedBadge", Vector2.Zero, new Vector2(40, 40), ArmyArt.PlayedBadge(), Clicks.PassThrough);
        // A slot is 104 by 66, so its corner lies at (52, 33) from its centre; an offset of (44,
        // 26) sets the middle of the 40-unit badge just inside the upper right corner.
        canvas.Add(new PlayedSlotMark { Buttons = slots, Badge = badge, Line = subtitle, Offset = new Vector3(44, 26, 0) });

        // ---- the builder board
        Picture(stage, canvas, "BoardRim", new Vector2(0, BoardOrigin.Y + SquareSide), new Vector2(684, 284), UiKit.Panel(684, 284), Clicks.PassThrough);
        var grid = stage.Create("Board", canvas);
        // Filled square by square below and attached only once complete, so nothing that runs on
        // attachment can meet a half-built board.
        var builder = new ArmyBuilder();
        for (var c = 0; c < ArmyBuilder.Columns; c++)
        {
            for (var r = 0; r < ArmyBuilder.Rows; r++)
            {
                var at = SquareAt(c, r);
                // The name is the column digit followed by the row digit: column 3, row 1 is "31".
                // This stays unambiguous only while both numbers have one digit.
                var square = stage.Create($"{c}{r}", grid);
                square.LocalPosition = new Vector3(at, 0);
                // Only the army rows get a size, a picture and a click handler. The rows below
                // them are bare positions, so they show nothing and cannot be pressed, yet they
                // still belong to their column.
                if (r < ArmyBuilder.ArmyRows)
                {
                    square.Size = new Vector2(SquareSide, SquareSide);
                    // The same parity test picks the light squares in ArmyArt.HowTo, so the
                    // diagram and the board alternate alike; (0, 0) gives false and its direct
                    // neighbours true.
                    square.Add(new Picture { Sprite = BoardArt.Square((c + r) % 2 == 1) });
                    var click = square.Add<ArmySquareClick>();
                    square.Add<Button>().AddListener(click.onSquareClick);
                }
                // Rows are added in rising order, so index r in column c's list is square (c, r).
                // Skipping a row here would shift the ones after it.
                builder.Column(c).Add(square);
            }
        }
        grid.Add(builder);

        // ---- the palette
        var paletteTop = BoardOrigin.Y - SquareSide / 2f - 42;
        Text(stage, canvas, "PaletteTitle", new Vector2(-190, paletteTop + 14), new Vector2(300, 36), "Palette", 30, UiKit.Light, TextAlign.Left, bold: true);
        // Left empty here; ArmyKeyboard gets this label along with the pointer hint and the key
        // hint that go into it.
        var hint = Text(stage, canvas, "PaletteHint", new Vector2(-130, paletteTop - 14), new Vector2(420, 26), "", 17,
            new Rgba(255, 240, 220, 200), TextAlign.Left);
        var sort = Button(stage, canvas, "SortButton", new Vector2(254, paletteTop), new Vector2(170, 58), UiKit.Secondary, "By Pts", 24, () => { });
        // Depends on the Button helper naming its caption child "Text"; if that name changed, this
        // would fail with a null reference while the screen is being built.
        var sortLabel = sort.Object.FindChild("Text")!.Get<Label>()!;

        var viewTop = paletteTop - 38;
        // The 52 units kept free at the bottom hold the status line, which is centred 26 above the
        // edge and 30 high. With top = 622 the view runs from 95 down to -570, a height of 665.
        var viewBottom = -top + 52;
        var viewHeight = viewTop - viewBottom;
        // Takes presses itself, so a press between two cards stays with the palette instead of
        // reaching what lies behind it.
        var palette = Picture(stage, canvas, "Palette", new Vector2(0, (viewTop + viewBottom) / 2f), new Vector2(684, viewHeight),
            UiKit.ListBackground(684, viewHeight), Clicks.Take);
        var content = stage.Create("Content", palette);
        content.LocalPosition = Vector3.Zero;
        content.Size = new Vector2(640, viewHeight);
        var scroll = palette.Add(new ScrollView { Content = content, MovementType = ScrollMovement.Elastic });
        var onScroll = palette.Add<OnScroll>();
        // The new scroll position is ignored: OnScroll is only told that the palette has moved.
        scroll.OnValueChanged += _ => onScroll.doodoo();
        var sorter = new PaletteSorter
        {
            Content = content,
            sortButtonText = sortLabel,
            ContentTop = new Vector2(-80, viewHeight / 2f),
        };
        // Entries are assigned before the sorter is attached, so it already holds a template for
        // each kind when it starts.
        AssignEntries(sorter);
        palette.Add(sorter);
        sort.AddListener(sorter.sortPieceSpawners);

        // ---- the pieces' layers: dots under the pieces, farther rows under nearer ones
        var armyLayer = stage.Create("ArmyLayer", canvas);
        var dots = stage.Create("DotsLayer", armyLayer);
        var layer3 = stage.Create("layer3", armyLayer);
        var layer2 = stage.Create("layer2", armyLayer);
        var layer1 = stage.Create("layer1", armyLayer);

        // Six units larger than a square, so the brackets stand 3 units outside it on each side.
        var cursor = Picture(stage, canvas, "KeyCursor", Vector2.Zero, new Vector2(SquareSide + 6, SquareSide + 6), ArmyArt.Cursor(), Clicks.PassThrough);
        cursor.ActiveSelf = false;
        // A child of the scrolled content rather than of the canvas, so it moves with the cards
        // when the palette scrolls.
        var paletteCursor = Picture(stage, content, "PaletteCursor", Vector2.Zero, new Vector2(EntrySide + 14, EntrySide + 14),
            ArmyArt.Outline(EntrySide + 14, EntrySide + 14, new Rgba(150, 225, 255)), Clicks.PassThrough);
        // Lifts the cursor above the cards, which are added to the same content after it and would
        // otherwise cover it.
        paletteCursor.Order = 5;
        paletteCursor.ActiveSelf = false;

        // ---- feedback
        var notice = stage.Create("Notice", canvas);
        // Centred on the middle row of the board, at y = 295. Its Group starts at alpha 0, which
        // hides the box and its text together until a notice is shown.
        notice.LocalPosition = new Vector3(0, BoardOrigin.Y + SquareSide, 0);
        notice.Add(new Group { Alpha = 0f });
        Picture(stage, notice, "NoticeBack", Vector2.Zero, new Vector2(600, 84), UiKit.Button(new Rgba(48, 28, 22, 240), 600, 84), Clicks.PassThrough);
        var noticeText = Text(stage, notice, "NoticeText", new Vector2(0, 2), new Vector2(560, 76), "", 26, UiKit.Light, bold: true);
        // A refused save or a load that left pieces out says more than one line holds.
        noticeText.Wrap = true;
        notice.Add(new ArmyNotice { Text = noticeText });
        // Named through ScreenState's constant and not a literal, so the screen and ScreenState
        // cannot drift apart on the name.
        Text(stage, canvas, ScreenState.StatusLineName, new Vector2(0, -top + 26), new Vector2(660, 30), "", 20, UiKit.Light);

        // ---- controllers
        var controller = stage.Create("Builder", canvas);
        var spawner = new BuilderController
        {
            DotsLayer = dots, ArmyLayer = armyLayer, layer1 = layer1, layer2 = layer2, layer3 = layer3,
            InfoButtonOffset = new Vector3(48, 48, 0),
        };
        // Templates, headers and pages must be in place before the controller is attached on the
        // next line.
        AssignKinds(spawner);
        controller.Add(spawner);
        // A static hook, not tied to one stage: each Build sets it again to the same kind of
        // function, which gives the skin panel a token for a code and skin number.
        SkinSelector.Token = (code, skin) => PieceArt.Token(code, skin, true);

        // With the sample shown there is no logged-in player to load armies for, so the scene is
        // told not to ask the server.
        var scene = new ArmyScene { Buttons = slots, AskServer = !showSample };
        controller.Add(scene);
        foreach (var (slot, button) in slots.Zip(slotButtons))
        {
            // Slot, button and numbers are fresh variables in each turn of the loop, so every
            // handler keeps its own slot.
            var numbers = slot.Get<NumberButtons>()!;
            button.AddListener(() =>
            {
                // The slot pressed is the selected control, whether by pointer, key or code.
                stage.Selected = slot;
                // OnClick runs only if GetArmy returns true. On false the numbers are not told of
                // the press, though the selection has already moved to this slot.
                if (scene.GetArmy()) numbers.OnClick();
            });
        }

        // Receives the very buttons the pointer uses, so that keys and presses can go through the
        // same handlers.
        controller.Add(new ArmyKeyboard
        {
            BoardCursor = cursor,
            PaletteCursor = paletteCursor,
            BackButton = back,
            SortButton = sort,
            SlotButtons = slotButtons,
            Palette = scroll,
            Hint = hint,
            PointerHint = "Drag a kind onto the board · drag a piece back to remove",
            KeyHint = "Tab palette/board · arrows move · Enter place · Del remove",
        });

        // Added last, when the builder, spawner and scene it fills already exist. For
        // "army,info:Pa:3" its options are the single entry "info:Pa:3".
        if (showSample) controller.Add(new ArmySample { Options = sample.Skip(1).ToList() });
    }

    // ------------------------------------------------------------------ kinds

    private static void AssignKinds(BuilderController s)
    {
        s.infoButton = InfoButton;
        // The king does not come from the palette, so it is made with palette: false, and it has
        // neither a header below nor a card in AssignEntries.
        s.king = Piece<KingArmyBuilder>("king", "Ki", palette: false);
        s.rook = Piece<BuilderPiece>("rook", "R");
        s.Sludge = Piece<BuilderPiece>("sludge", "Sl");
        // The CopyCat comes from a static field because it also needs its clone's template; the
        // other kinds need nothing beyond Piece's arguments.
        s.CopyCat = CopyCat;
        s.berserker = Piece<BuilderPiece>("berserker", "Be");
        s.succubus = Piece<BuilderPiece>("succubus", "Su");
        s.silencer = Piece<BuilderPiece>("silencer", "Si");
        s.giant = Piece<GiantArmyBuilder>("giant", "Gi");
        s.sniper = Piece<BuilderPiece>("sniper", "Sn");
        s.checker = Piece<BuilderPiece>("checker", "Ch");
        s.squire = Piece<BuilderPiece>("squire", "Sq");
        s.mage = Piece<BuilderPiece>("mage", "M");
        s.devil = Piece<BuilderPiece>("devil", "D");
        s.bomb = Piece<BuilderPiece>("bomb", "Bo");
        s.prince = Piece<BuilderPiece>("prince", "Pr");
        s.princess = Piece<BuilderPiece>("princess", "Pc");
        s.jester = Piece<BuilderPiece>("jester", "J");
        s.ghost = Piece<BuilderPiece>("ghost", "Gh");
        s.queen = Piece<BuilderPiece>("queen", "Q");
        s.pawn = Piece<BuilderPiece>("pawn", "Pa");
        s.knight = Piece<BuilderPiece>("knight", "Kn");
        s.bishop = Piece<BuilderPiece>("bishop", "Bi");

        // Headers are looked up by short code, pages further down by full name and number, so a
        // new kind needs both, plus a Piece above and an Entry in AssignEntries.
        s.rookSelector = InfoArt.Header("R"); s.SludgeSelector = InfoArt.Header("Sl"); s.copyCatSelector = InfoArt.Header("CC");
        s.berserkerSelector = InfoArt.Header("Be"); s.succubusSelector = InfoArt.Header("Su"); s.silencerSelector = InfoArt.Header("Si");
        s.giantSelector = InfoArt.Header("Gi"); s.sniperSelector = InfoArt.Header("Sn"); s.checkerSelector = InfoArt.Header("Ch");
        s.squireSelector = InfoArt.Header("Sq"); s.mageSelector = InfoArt.Header("M"); s.devilSelector = InfoArt.Header("D");
        s.bombSelector = InfoArt.Header("Bo"); s.princeSelector = InfoArt.Header("Pr"); s.princessSelector = InfoArt.Header("Pc");
        s.jesterSelector = InfoArt.Header("J"); s.ghostSelector = InfoArt.Header("Gh"); s.queenSelector = InfoArt.Header("Q");
        s.pawnSelector = InfoArt.Header("Pa"); s.knightSelector = InfoArt.Header("Kn"); s.bishopSelector = InfoArt.Header("Bi");

        // The number of pages differs by kind, from one for the giant to six for the pawn. Each
        // string is the key InfoArt.Page looks up, so it must match that name exactly.
        Sprite P(string name) => InfoArt.Page(name);
        (s.rook1, s.rook2) = (P("rook1"), P("rook2"));
        (s.sludge1, s.sludge2, s.sludge3) = (P("sludge1"), P("sludge2"), P("sludge3"));
        (s.copycat1, s.copycat2) = (P("copycat1"), P("copycat2"));
        (s.berserker1, s.berserker2) = (P("berserker1"), P("berserker2"));
        (s.succubus1, s.succubus2, s.succubus3) = (P("succubus1"), P("succubus2"), P("succubus3"));
        s.silencer1 = P("silencer1");
        s.giant1 = P("giant1");
        (s.sniper1, s.sniper2) = (P("sniper1"), P("sniper2"));
        (s.checker1, s.checker2, s.checker3, s.checker4, s.checker5) = (P("checker1"), P("checker2"), P("checker3"), P("checker4"), P("checker5"));
        s.squire1 = P("squire1");
        (s.mage1, s.mage2) = (P("mage1"), P("mage2"));
        (s.devil1, s.devil2) = (P("devil1"), P("devil2"));
        (s.bomb1, s.bomb2) = (P("bomb1"), P("bomb2"));
        (s.prince1, s.prince2) = (P("prince1"), P("prince2"));
        s.ninja1 = P("ninja1");
        (s.jester1, s.jester2) = (P("jester1"), P("jester2"));
        (s.ghost1, s.ghost2, s.ghost3, s.ghost4) = (P("ghost1"), P("ghost2"), P("ghost3"), P("ghost4"));
        s.queen1 = P("queen1");
        (s.pawn1, s.pawn2, s.pawn3, s.pawn4, s.pawn5, s.pawn6) = (P("pawn1"), P("pawn2"), P("pawn3"), P("pawn4"), P("pawn5"), P("pawn6"));
        s.knight1 = P("knight1");
        s.bishop1 = P("bishop1");
    }

    /// <summary>
    /// Covers the same 21 kinds as AssignKinds without the king. Each call looks its kind up in the
    /// catalogue at once, but the card itself is built later.
    /// </summary>
    private static void AssignEntries(PaletteSorter s)
    {
        s.pawn = Entry("Pa"); s.copycat = Entry("CC"); s.sludge = Entry("Sl"); s.knight = Entry("Kn"); s.bishop = Entry("Bi");
        s.queen = Entry("Q"); s.rook = Entry("R"); s.berserker = Entry("Be"); s.ghost = Entry("Gh"); s.succubus = Entry("Su");
        s.devil = Entry("D"); s.silencer = Entry("Si"); s.squire = Entry("Sq"); s.checker = Entry("Ch"); s.bomb = Entry("Bo");
        s.jester = Entry("J"); s.giant = Entry("Gi"); s.mage = Entry("M"); s.princess = Entry("Pc"); s.sniper = Entry("Sn");
        s.prince = Entry("Pr");
    }

    // ------------------------------------------------------------------ templates

    /// <summary>The selection ring on a placed piece's square (scaled up for the giant's block).</summary>
    public static readonly Template SelectedDot = new("SelectedDot", o =>
    {
        o.Size = new Vector2(SquareSide + 4, SquareSide + 4);
        // Ignores the pointer, so the ring does not swallow presses meant for the piece or square
        // it surrounds.
        o.Add(new Picture { Sprite = BoardArt.DropMarker(), AcceptsPointer = false });
    });

    private static readonly Template CloneTemplate = Piece<CopyCatArmyClone>("copyCatClone", "Clone", palette: false);

    /// <summary>
    /// The configure step runs inside Piece before the component is attached, so the clone's
    /// template is already set when the CopyCat starts.
    /// </summary>
    private static readonly Template CopyCat = Piece<CopyCatArmy>("copyCat", "CC", configure: p => p.ClonePrefab = CloneTemplate);

    /// <summary>
    /// A builder piece: the root is its hit area (a square, or the giant's block) and carries the
    /// behaviour; the child "Sprite" shows the token and plays the skin's animations, with the shadow
    /// beneath it; a palette piece also has a halo while it waits.
    /// </summary>
    private static Template Piece<T>(string type, string code, bool palette = true, Action<T>? configure = null)
        where T : BuilderPiece, new() => new(type, o =>
    {
        var stage = o.Stage;
        var giant = code == "Gi";
        // The giant's area is 160 - 8 = 152 units, just short of its two-by-two block; any other
        // kind fills one square of 80.
        var hit = giant ? SquareSide * 2 - 8 : SquareSide;
        o.Size = new Vector2(hit, hit);
        // Invisible, but it gives the root something for the pointer to hit across the whole area,
        // including the corners around the token.
        o.Add(new Picture { Color = Rgba.Clear });

        // Created before the sprite, so it shines from behind the token, and fully transparent
        // until PaletteGlow changes it.
        var halo = Picture(stage, o, "Halo", Vector2.Zero, new Vector2(TokenOnPalette + 34, TokenOnPalette + 34), BoardArt.Shine(),
            Clicks.PassThrough, new Rgba(255, 255, 255, 0));
        halo.Add<PaletteGlow>();

        var side = giant ? TokenOnPalette + 14 : TokenOnPalette;
        var sprite = Picture(stage, o, "Sprite", Vector2.Zero, new Vector2(side, side), PieceArt.Token(code, 1, true), Clicks.PassThrough);
        // Sits on the child, so a skin's animation can move or scale the token without disturbing
        // the root's position and hit area.
        var animator = sprite.Add<Animator>();

        // Uses the token's own picture so that the outlines match, with order -1 to put it beneath
        // its parent. It starts fully transparent and belongs to the sprite, so it follows the
        // animations.
        var shadow = Picture(stage, sprite, "Shadow", Vector2.Zero, sprite.Size, PieceArt.Token(code, 1, true), Clicks.PassThrough,
            new Rgba(0, 0, 0, 0), order: -1);

        // The size on the board is 148 for the giant and 68 for the others, while the sprite above
        // is first made in palette size, 86 or 72. A piece made with palette: false does not count
        // as just spawned.
        var piece = new T
        {
            justSpawned = palette,
            animationChildObj = sprite,
            animator = animator,
            skin1 = PieceAnimations.Create(code, 1, true),
            skin2 = PieceAnimations.Create(code, 2, true),
            size = (int)(giant ? SquareSide * 2 - 12 : TokenOnBoard),
            Pos = 4,
            SelectedDotPrefab = SelectedDot,
            ShadowOffsetX = 4,
            ShadowOffsetY = -6,
        };
        configure?.Invoke(piece);
        o.Add(piece);
        // Attached last, when the piece that holds the shadow offsets is already on the root.
        shadow.Add<ShadowArmy>();
    });

    /// <summary>A palette entry: a card with the kind's token, name and price; pressing it takes a piece.</summary>
    private static Template Entry(string code)
    {
        // Looked up outside the lambda, so a code missing from the catalogue fails as soon as the
        // screen is built, when kind.Name is read, and not later when the card is created.
        var kind = ArmyCatalogue.ByCode(code)!;
        return new Template(kind.Name, o =>
        {
            var stage = o.Stage;
            o.Size = new Vector2(EntrySide, EntrySide);
            var card = Picture(stage, o, "Spawner", Vector2.Zero, new Vector2(EntrySide, EntrySide), UiKit.Button(Card, EntrySide, EntrySide), Clicks.Take);
            // Live is read at the moment of the press, so the card always reaches the current
            // controller; with none present the press does nothing.
            card.Add<Button>().AddListener(() => BuilderController.Live?.SpawnByCode(code));
            card.Add(new EntryDrag { Code = code });
            Picture(stage, o, "Token", new Vector2(0, 2), new Vector2(TokenOnPalette - 2, TokenOnPalette - 2), PieceArt.Token(code, 1, true), Clicks.PassThrough);
            var name = Text(stage, o, "Name", new Vector2(0, -50), new Vector2(EntrySide - 12, 26), kind.Name, 20, UiKit.Ink, bold: true);
            var tag = Picture(stage, o, "PriceTag", new Vector2(-44, 48), new Vector2(46, 32), ArmyArt.PriceTag(), Clicks.PassThrough);
            // The price is left blank here; PaletteEntry receives this label, the name and the
            // card to work with.
            var points = Text(stage, tag, "Points", new Vector2(0, 1), new Vector2(44, 28), "", 20, UiKit.Light, bold: true);
            o.Add(new PaletteEntry { SpawnerObj = card, pointsObj = points, PieceNameObj = name });
        });
    }

    /// <summary>The info button over a waiting palette piece's entry.</summary>
    private static readonly Template InfoButton = new("InfoButton", o =>
    {
        o.Size = new Vector2(46, 46);
        o.Add(new Picture { Sprite = UiKit.IconButton("info", UiKit.Royal) });
        // InfoPanel plays two parts. On this button it only holds the sheet to open; on the sheet
        // it holds the labels and pictures to fill. InfoSheet is declared further down and still
        // null when this field is initialised, which is harmless only because the lambda reads it
        // when it runs.
        var panel = o.Add(new InfoPanel { infoSheet = InfoSheet });
        o.Add<Button>().AddListener(panel.LoadInfo);
    });

    /// <summary>A kind's info sheet: header and name, the page's picture beside its demonstration
    /// video, the caption, and the skins and next-page buttons.</summary>
    private static readonly Template InfoSheet = new("infoPanel(Clone)", o =>
    {
        var stage = o.Stage;
        var camera = stage.Camera;
        o.Size = new Vector2(camera.WorldWidth + 4, camera.WorldHeight + 4);
        o.Add(new Picture { Sprite = UiKit.Shade(), Color = new Rgba(14, 8, 6, 185) });
        // The panel is as tall as what it holds (the longest caption runs to six lines), centred.
        const float dy = -70;
        // Each vertical position in this sheet adds dy, so the layout moves as one. Here 70 + dy
        // is 0, and the panel spans -455 to 455. The lowest item, the yellow outline, ends at -323
        // - 70 - 61 = -454, so nothing can go lower without a taller panel.
        Picture(stage, o, "Panel", new Vector2(0, 70 + dy), new Vector2(664, 910), UiKit.Panel(664, 910), Clicks.PassThrough);
        var header = Picture(stage, o, "Header", new Vector2(-206, 400 + dy), new Vector2(170, 170), null, Clicks.PassThrough);
        var title = Text(stage, o, "PieceName", new Vector2(76, 428 + dy), new Vector2(380, 64), "", 54, UiKit.Ink, TextAlign.Left, bold: true);
        var page = Text(stage, o, "PageText", new Vector2(76, 372 + dy), new Vector2(380, 30), "", 22, UiKit.InkSoft, TextAlign.Left);
        // Created early so that the close button can refer to it, but attached at the end of the
        // template, once the caption, picture and video are filled in.
        var sheet = new InfoPanel { PieceImage = header.Get<Picture>(), PieceName = title, PageText = page };
        var close = IconButton(stage, o, "Close", new Vector2(266, 466 + dy), 72, "close", UiKit.Danger, () => { });
        close.AddListener(() => sheet.exitInfo());

        Text(stage, o, "RuleTag", new Vector2(-156, 310 + dy), new Vector2(290, 28), "The rule", 20, UiKit.InkSoft, bold: true);
        Text(stage, o, "VideoTag", new Vector2(156, 310 + dy), new Vector2(290, 28), "In play", 20, UiKit.InkSoft, bold: true);
        var picture = Picture(stage, o, "Picture", new Vector2(-156, 146 + dy), new Vector2(296, 296), null, Clicks.PassThrough);
        var video = Picture(stage, o, "Video", new Vector2(156, 146 + dy), new Vector2(296, 296), null, Clicks.PassThrough);
        // The display looks at its player before the player's own frame, so it shows only what is ready.
        var player = new VideoPlayer { FrameRate = InfoArt.VideoFrameRate };
        var prep = video.Add(new VideoPrep { vp = player, Clips = InfoArt.VideoFrames });
        video.Add(player);
        var caption = Text(stage, o, "PieceInfo", new Vector2(0, -150 + dy), new Vector2(590, 230), "", 28, UiKit.Ink, wrap: true);
        // Keeps a short caption starting right under the pictures instead of floating in the
        // middle of a box sized for the longest one.
        caption.VerticalAlign = VerticalAlign.Top;

        var skins = Button(stage, o, "Skins", new Vector2(-150, -325 + dy), new Vector2(270, 96), UiKit.Royal, "Skins", 32, () => { }, "skins");
        var opener = skins.Object.Add(new OpenSkinsPanel { Panel = SkinPanel });
        skins.AddListener(opener.onClick);
        // Created before the Next button so that it lies behind it. At 296 by 122 against 270 by
        // 96, it shows 13 units around the sides.
        var outline = Picture(stage, o, "YellowOutline", new Vector2(150, -323 + dy), new Vector2(296, 122), ArmyArt.Outline(296, 122, new Rgba(255, 214, 90)), Clicks.PassThrough);
        var next = Button(stage, o, "Next", new Vector2(150, -325 + dy), new Vector2(270, 96), UiKit.Primary, "Next", 32, () => { }, "next");
        var pager = next.Object.Add(new VideoPage { YellowOutline = outline });
        next.AddListener(pager.OnClick);

        sheet.PieceInfo = caption;
        sheet.Picture = picture.Get<Picture>();
        sheet.Video = prep;
        o.Add(sheet);
    });

    /// <summary>The skin panel: the selected kind in its two looks.</summary>
    private static readonly Template SkinPanel = new("SkinSelector", o =>
    {
        var stage = o.Stage;
        var camera = stage.Camera;
        o.Size = new Vector2(camera.WorldWidth + 4, camera.WorldHeight + 4);
        o.Add(new Picture { Sprite = UiKit.Shade(), Color = new Rgba(0, 0, 0, 110) });
        Picture(stage, o, "Panel", new Vector2(0, -40), new Vector2(580, 600), UiKit.Panel(580, 600), Clicks.PassThrough);
        Text(stage, o, "Title", new Vector2(0, 200), new Vector2(500, 56), "Choose a look", 42, UiKit.Ink, bold: true);
        Text(stage, o, "Hint", new Vector2(0, 152), new Vector2(500, 30), "Your piece wears it on the board.", 20, UiKit.InkSoft);
        var selector = new SkinSelector();
        // Builds one choice and returns its preview picture, which has no sprite yet; the selector
        // gets it through Preview1 or Preview2.
        Picture Choice(string name, float x, string caption, Action pick)
        {
            var b = Picture(stage, o, name, new Vector2(x, -20), new Vector2(236, 270), UiKit.Button(Card, 236, 270), Clicks.Take);
            b.Add<Button>().AddListener(pick);
            var preview = Picture(stage, b, "Preview", new Vector2(0, 26), new Vector2(156, 156), null, Clicks.PassThrough);
            Text(stage, b, "Caption", new Vector2(0, -92), new Vector2(200, 36), caption, 28, UiKit.Ink, bold: true);
            return preview.Get<Picture>()!;
        }
        // The preview's number and the method called must stay paired: Preview1 goes with One,
        // Preview2 with Two. Both are set before the selector is attached below.
        selector.Preview1 = Choice("One", -130, "Classic", () => selector.One());
        selector.Preview2 = Choice("Two", 130, "Regal", () => selector.Two());
        var close = Button(stage, o, "Close", new Vector2(0, -240), new Vector2(260, 84), UiKit.Danger, "Close", 30, () => { }, "close");
        close.AddListener(() => selector.Close());
        o.Add(selector);
    });

    /// <summary>The how-to sheet: the diagram (its first child), the rules of the builder and its keys.</summary>
    private static readonly Template HelpSheet = new("HelpSheet", o =>
    {
        var stage = o.Stage;
        var camera = stage.Camera;
        o.Size = new Vector2(camera.WorldWidth + 4, camera.WorldHeight + 4);
        // Must stay the first child, where the opened sheet's diagram goes. That would put it
        // beneath the panel, so explicit orders undo it: the panel has 1, and the picture, title,
        // lines and close button have 2.
        var picture = Picture(stage, o, "Picture", new Vector2(0, 250), new Vector2(600, 330), null, Clicks.PassThrough);
        picture.Order = 2;
        o.Add(new Picture { Sprite = UiKit.Shade(), Color = new Rgba(14, 8, 6, 185) });
        var panel = Picture(stage, o, "Panel", new Vector2(0, -10), new Vector2(664, 1070), UiKit.Panel(664, 1070), Clicks.PassThrough);
        panel.Order = 1;
        var title = Text(stage, o, "Title", new Vector2(0, 462), new Vector2(500, 60), "Building an army", 44, UiKit.Ink, bold: true);
        title.Object.Order = 2;
        var lines = new[]
        {
            "Drag a kind from the palette onto a square, or tap the kind, then the square.",
            "Drop a piece on another to swap them; a new piece replaces the one it lands on.",
            "Drag a piece back down to the palette to remove it. The King always stays.",
            "The Giant takes four squares; the CopyCat's clone mirrors it across the row.",
            "Your army may cost up to 100 points. Slots 1-5 keep five armies.",
            "Keys: Tab palette/board, arrows, Enter, Delete, 1-5 slots, S sort, I info, Esc back.",
        };
        for (var i = 0; i < lines.Length; i++)
        {
            // Lines are 72 high and 78 apart, from y = 40 for the first to -350 for the sixth,
            // whose lower edge is -386. The close button begins at -425, so a seventh line,
            // centred at -428, would run into it.
            var line = Text(stage, o, "Line" + i, new Vector2(0, 40 - i * 78), new Vector2(580, 72), lines[i], 23, UiKit.Ink, wrap: true);
            line.Object.Order = 2;
        }
        var exit = o.Add(new InfoExit());
        var close = Button(stage, o, "Close", new Vector2(0, -470), new Vector2(280, 90), UiKit.Danger, "Close", 32, () => { }, "close");
        // Without this the panel, at order 1, would cover the button.
        close.Object.Order = 2;
        close.AddListener(exit.ExitButton);
    });
}
