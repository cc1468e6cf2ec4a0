using System.Numerics;
using Tenrank.App;
using Tenrank.Engine;
using Tenrank.Engine.Animation;
using Tenrank.Engine.Graphics;
using Tenrank.Engine.UI;
using Tenrank.Match;
using Tenrank.Scenes.Art;
using static Tenrank.Scenes.ScreenKit;

namespace Tenrank.Scenes;

/// <summary>
/// The match screen "game": the board in perspective with its row layers, dots and held-piece
/// layers, both players' names, rankings and clocks, the point balance, the kill feed, the forfeit
/// button, the disconnect text, the waiting overlay and the end banner. Laid out for the 700-unit-wide
/// world of a 450 × 800 window (y from −622 at the bottom to 622 at the top).
/// </summary>
public static class GameScreen
{
    public const string SceneName = "game";

    /// <summary>Set to "White" or "Black" to open the screen alone on a sample position (developers;
    /// the developer options alone give White's).</summary>
    public const string SampleVariable = "TENRANK_SAMPLE_MATCH";

    private static readonly Rgba PanelInk = UiKit.Light;

    /// <summary>The board's rim: centre and size in world units.</summary>
    public static readonly Vector2 BoardCentre = new(0, -22);
    public static readonly Vector2 BoardSize = new(690, 790);

    public static void Build(Stage stage)
    {
        // "White" or "Black", optionally followed by ",waiting", ",drag", ",victory", ",defeat", ",friends"
        // (the lobby's friends panel open) or ",surrender" (the surrender prompt up), and by any of
        // ",lastmove" (the opponent's pawn steps and the turn passes), ",lowtime" (the clocks nearly
        // out) and, after ",victory" or ",defeat", ",rematch" (the server's result and an offer); with the
        // developer options on, the screen opened alone shows White's side.
        var sample = (Environment.GetEnvironmentVariable(SampleVariable) ?? (Platform.DeveloperOptions ? "White" : "")).Split(',');
        var showSample = sample[0] is "White" or "Black" && MatchSample.NothingHandedOver();
        MatchEnd.ForgetLastMatch();
        if (showSample) MatchSample.Prepare(sample[0]);

        var half = stage.Camera.OrthographicSize;
        var root = stage.Create("Game");
        Picture(stage, root, "Backdrop", new Vector2(0, 0), new Vector2(720, half * 2 + 4), BoardArt.Backdrop(), Clicks.PassThrough);

        // ---- the board and its layers, in drawing order
        var boardRoot = stage.Create("BoardRoot", root);
        Picture(stage, boardRoot, "BoardRim", BoardCentre, BoardSize, UiKit.Panel(), Clicks.PassThrough);
        var squareLayer = stage.Create("squareLayer", boardRoot);
        var compare = stage.Create("CompareSquare", boardRoot, new Vector3(-10000, -10000, 1));
        var boardObject = stage.Create("Board", boardRoot);
        var board = new Board { squarePrefab = SquareTemplate, squareLayer = squareLayer };
        board.CompareSquare.Add(compare);
        boardObject.Add(board);

        // The last action's marks lie on the squares, beneath every piece and dot.
        var lastMove = stage.Create("LastMove", boardRoot);
        lastMove.Add(new LastMoveMarks
        {
            MarkSprite = CueArt.Mark(), FromColor = CueArt.MarkFrom, ToColor = CueArt.MarkTo, CaptureColor = CueArt.MarkCapture,
        });

        var layers = new SceneObject[10];
        for (var i = 10; i >= 1; i--) layers[i - 1] = stage.Create("layer" + i, root);
        var dots = stage.Create("dotsLayer", root);
        // Above the pieces at rest, beneath the held one: the outline shows round the lifted piece.
        var marker = Picture(stage, root, "MouseIndicator", new Vector2(3000, 0), new Vector2(80, 76), BoardArt.DropMarker(), Clicks.PassThrough);
        var effects = stage.Create("Effects", root);
        var cloud1 = Effect(stage, effects, "cloud1", "clouds", new Vector2(-160, 120), new Vector2(380, 220));
        var cloud2 = Effect(stage, effects, "cloud2", "clouds", new Vector2(170, -150), new Vector2(380, 220));
        var darkness = Effect(stage, effects, "darkness", "darkness", new Vector2(0, -20), new Vector2(700, 780));
        var selected = stage.Create("SelectedPiece", root);

        // ---- the players
        var top = half - 72;
        var bottom = -half + 130;
        var opponentCard = Card(stage, root, "OpponentCard", new Vector2(0, top));
        var myCard = Card(stage, root, "MyCard", new Vector2(0, bottom));
        var opponentName = Text(stage, opponentCard, "OpponentName", new Vector2(-170, 16), new Vector2(300, 40), "", 32, PanelInk, TextAlign.Left, bold: true);
        opponentName.Ellipsis = true;
        var opponentRanking = Text(stage, opponentCard, "OpponentRanking", new Vector2(-130, -22), new Vector2(180, 30), "", 22, UiKit.Gold, TextAlign.Left);
        Text(stage, opponentCard, "OpponentRankingCaption", new Vector2(-270, -22), new Vector2(100, 30), "Ranking", 18, new Rgba(236, 224, 204, 170), TextAlign.Left);
        var opponentClock = Clock(stage, opponentCard, "OpponentTimer", new Vector2(220, 0));
        var myName = Text(stage, myCard, "MyName", new Vector2(-170, 16), new Vector2(300, 40), "", 32, PanelInk, TextAlign.Left, bold: true);
        myName.Ellipsis = true;
        var myRanking = Text(stage, myCard, "MyRanking", new Vector2(-130, -22), new Vector2(180, 30), "", 22, UiKit.Gold, TextAlign.Left);
        Text(stage, myCard, "MyRankingCaption", new Vector2(-270, -22), new Vector2(100, 30), "Ranking", 18, new Rgba(236, 224, 204, 170), TextAlign.Left);
        var myClock = Clock(stage, myCard, "MyTimer", new Vector2(220, 0));

        // The point balance sits between the two names and the clocks.
        Picture(stage, myCard, "PointsBack", new Vector2(40, 0), new Vector2(100, 56), UiKit.Field(), Clicks.PassThrough);
        var points = Text(stage, myCard, "PointsText", new Vector2(40, 4), new Vector2(100, 36), "0", 30, UiKit.Ink, bold: true).Object;
        Text(stage, myCard, "PointsCaption", new Vector2(40, -20), new Vector2(100, 18), "points", 14, UiKit.InkSoft);

        var turnText = Text(stage, root, "TurnText", new Vector2(0, bottom + 70), new Vector2(300, 30), "", 24, UiKit.Gold, bold: true);
        turnText.Object.Add<TurnText>();
        // On the dark wood between the board's rim and the player's card, where it reads clearly;
        // to the right, clear of the turn tab on the card's edge.
        var disconnect = Text(stage, root, "DisconnectTimer", new Vector2(100, BoardCentre.Y - BoardSize.Y / 2 - 11), new Vector2(440, 22), "", 20,
            new Rgba(255, 120, 100), bold: true).Object;

        // Whose turn: a tab on the acting side's card edge and a glow round that card.
        var (myTab, myTabText) = Tab(stage, myCard, "MyTurnTab", new Vector2(-200, 52), 200);
        var (opponentTab, opponentTabText) = Tab(stage, opponentCard, "OpponentTurnTab", new Vector2(-140, 52), 320);
        root.Add(new TurnCue
        {
            MyTab = myTab, MyTabText = myTabText, MyGlow = myCard.FindChild("MyCardGlow"),
            OpponentTab = opponentTab, OpponentTabText = opponentTabText, OpponentGlow = opponentCard.FindChild("OpponentCardGlow"),
        });


        // ---- the kill feed, under the opponent's card; the hint shows through while it is empty
        var feedAt = new Vector2(0, top - 112);
        Picture(stage, root, "KillFeedBack", feedAt, new Vector2(360, 112), UiKit.Button(new Rgba(40, 26, 20, 200)), Clicks.Take);
        var hint = stage.Create("KillFeedHint", root);
        Text(stage, hint, "KillFeedHintText", feedAt, new Vector2(320, 30), "No captures yet", 20, new Rgba(236, 224, 204, 150));
        var feedView = stage.Create("KillFeedScrollView", root);
        feedView.Position = new Vector3(feedAt + new Vector2(0, 3), 0);
        feedView.Size = new Vector2(320, 96);
        var viewport = stage.Create("Viewport", feedView);
        viewport.LocalPosition = Vector3.Zero;
        viewport.Size = feedView.Size;
        var content = stage.Create("KillFeedContent", viewport);
        content.LocalPosition = Vector3.Zero;
        content.Size = feedView.Size;
        content.Add(new VerticalLayout { Spacing = 4, PaddingTop = 2, PaddingBottom = 2 });
        feedView.Add(new ScrollView { Content = content, MovementType = ScrollMovement.Clamped });
        hint.Add(new EmptyListHint { List = content });

        // ---- buttons
        var forfeitButton = ButtonWithText(stage, root, "Forfeit", new Vector2(200, -half + 46), new Vector2(230, 66), UiKit.Danger, "Forfeit");
        var surrender = forfeitButton.Add(new SurrenderButton { Prompt = SurrenderPrompt });
        forfeitButton.Get<Button>()!.AddListener(surrender.surrender);
        if (Platform.DeveloperOptions)
        {
            var test = ButtonWithText(stage, root, "TestButton", new Vector2(0, -half + 46), new Vector2(150, 66), UiKit.Secondary, "White's turn");
            var changer = test.Add<TestButtonChangeTurn>();
            test.Get<Button>()!.AddListener(changer.ChangeTurnToWhite);
        }

        // ---- overlays
        var waiting = stage.Create("Waiting", root);
        // The shade covers the board only: the forfeit button stays usable while the pieces are awaited.
        Picture(stage, waiting, "Shade", BoardCentre, BoardSize, BoardArt.Square(false), Clicks.Take, new Rgba(20, 12, 8, 170));
        Picture(stage, waiting, "WaitingPanel", new Vector2(0, 0), new Vector2(460, 200), UiKit.Panel(), Clicks.PassThrough);
        Text(stage, waiting, "WaitingText", new Vector2(0, 20), new Vector2(420, 40), "Waiting for the pieces...", 30, UiKit.Ink, bold: true);
        Text(stage, waiting, "WaitingHint", new Vector2(0, -30), new Vector2(400, 60), "The match starts when both armies are on the board.", 18, UiKit.InkSoft, wrap: true);

        var controller = stage.Create("Player", root);
        var player = new Player
        {
            forfeit = forfeitButton,
            MyName = myName,
            OpponentName = opponentName,
            MyRanking = myRanking,
            OpponentRanking = opponentRanking,
            ggButton = EndBanner,
            PointsText = points,
            Waiting = waiting,
            MyTimer = myClock,
            OpponentTimer = opponentClock,
            SelectedPiece = selected,
            KillFeedScrollView = feedView,
            KillFeedContent = content,
            MouseIndicator = marker,
            dotsLayer = dots,
            cloud1 = cloud1,
            cloud2 = cloud2,
            darkness = darkness,
            DisconnectTimerPrefab = disconnect,
            layer1 = layers[0], layer2 = layers[1], layer3 = layers[2], layer4 = layers[3], layer5 = layers[4],
            layer6 = layers[5], layer7 = layers[6], layer8 = layers[7], layer9 = layers[8], layer10 = layers[9],
        };
        PieceTemplates.AssignTo(player);
        controller.Add(player);
        controller.Add<MatchSounds>();
        foreach (var (clock, mine) in new[] { (myClock, true), (opponentClock, false) })
            controller.Add(new ClockLook { Clock = clock, Mine = mine, Normal = UiKit.Ink, Warning = CueArt.ClockWarning, Critical = CueArt.ClockCritical });
        if (showSample)
        {
            var ending = sample.Length > 1 ? sample[1] : "";
            var extras = sample.Skip(1).ToArray();
            controller.Add(new MatchSampleStarter { Place = ending != "waiting", Then = p => StageSample(p, ending, extras) });
        }

        // The lobby controller rides along: friends and messages stay at hand during a match, its popup
        // layer holds the surrender and rejoin prompts, and its presence sends a lost connection or a
        // login elsewhere back to the login screen. Built last so that its panels cover the board.
        var canvas = stage.Create("Canvas");
        canvas.Add<Group>();
        var menu = LobbyPanels.Build(stage, canvas);
        LobbyPanels.PanelButtons(stage, canvas, menu, new Vector2(-292, -half + 46), new Vector2(-204, -half + 46), diameter: 76, captions: false);
        // Sound and the clock thresholds, at hand during play.
        var settings = Picture(stage, canvas, "SettingsButton", new Vector2(-116, -half + 46), new Vector2(76, 76), UiKit.IconButton("settings", UiKit.Plain), Clicks.Take);
        settings.Add<Button>().AddListener(() => Lobby.SettingsPanel.Open(stage, SettingsLayout.MatchPanel));
    }

    /// <summary>The sample's extras: two captures in the feed, the local queen's preview open, and
    /// the end banner when asked for.</summary>
    private static void StageSample(Player player, string ending, string[] extras)
    {
        var stage = player.Stage;
        foreach (var (killer, how, victim, killerWhite) in new[] { ("Kn", "attack", "Bi", true), ("Pa", "attack", "Pa", false) })
        {
            var entry = stage.Instantiate(PieceTemplates.KillFeedEntry, player.KillFeedContent!.Position, player.KillFeedContent);
            var feed = entry.Get<KillFeed>()!;
            feed.s1 = PieceArt.Token(killer, 1, killerWhite);
            feed.s2 = PieceArt.Token(victim, 1, !killerWhite);
            feed.s3 = UiKit.Icon(how);
        }
        var queen = Player.Pieces.FirstOrDefault(p => p.IsLocal && p.Object.Name.StartsWith("Q", StringComparison.Ordinal));
        if (queen is not null)
        {
            Movement.lastPieceClicked = queen.Object;
            queen.getAvailableMoves();
            queen.isClicked = true;
        }
        if (ending == "drag" && queen is not null && player.MouseIndicator is { } marker)
        {
            // The queen held over the square ahead of it, as a finger would hold it.
            var over = Movement.findSquare(queen.targetSquare[0] + "6");
            queen.Object.SetParent(player.SelectedPiece, keepWorldPosition: true);
            queen.Object.Position = over.Position + new Vector3(10, 22, 0);
            queen.animationChildObj!.LocalScale = new Vector3(1.7f, 1.7f, 1f);
            marker.Position = over.Position;
        }
        if (extras.Contains("lastmove")) StageOpponentMove();
        if (extras.Contains("lowtime"))
        {
            // Eight seconds left on the player's own clock, and under a minute on the opponent's.
            Player.MyTime = Player.MyTurnEndTime = 8;
            Player.OpponentTime = Player.OpponentTurnEndTime = 47;
        }
        if (ending is "victory" or "defeat")
            Movement.Wins(ending == "victory" ? Player.OpponentColor : Player.playerColor);
        if (extras.Contains("rematch") && ending is "victory" or "defeat") StageResultAndOffer(ending == "victory");
        if (ending == "friends") Lobby.MenuScene.Instance?.OnFriendsButtonClick();
        if (ending == "surrender") player.forfeit?.Get<SurrenderButton>()?.surrender();
    }

    /// <summary>The opponent's pawn ahead of the player's queen steps forward, as the server would
    /// relay it, and the turn passes to the player.</summary>
    private static void StageOpponentMove()
    {
        var pawn = Player.Pieces.FirstOrDefault(p => !p.IsLocal && p.Object.Name.StartsWith("Pa", StringComparison.Ordinal) && p.targetSquare is "46" or "53");
        if (pawn is null) return;
        Movement.turn = Player.OpponentColor;
        pawn.targetSquare = pawn.targetSquare == "46" ? "45" : "54";
        pawn.shouldMove = true;
    }

    /// <summary>The server's result of a ranked match and the opponent's rematch offer, as they would come.</summary>
    private static void StageResultAndOffer(bool victory)
    {
        var whiteWon = victory == (Player.playerColor == "White");
        var change = 16;
        MatchEnd.TakeResult(new Protocol.Net_OnMatchResult
        {
            Winner = whiteWon ? Player.Player1Name : Player.Player2Name,
            Reason = Protocol.MatchEndReasons.King,
            Ranked = true,
            Player1Ranking = 1284 + (whiteWon ? change : -change),
            Player2Ranking = 1217 + (whiteWon ? -change : change),
            Player1Change = whiteWon ? change : -change,
            Player2Change = whiteWon ? -change : change,
        });
        MatchEnd.TakeOffer(Player.LocalIsPlayer1 ? Player.Player2Name : Player.Player1Name);
    }

    // ------------------------------------------------------------------ templates of the screen

    /// <summary>One square: its picture (toned by its name), its square state and its button.</summary>
    public static readonly Template SquareTemplate = new("square", o =>
    {
        o.Add(new Picture { Sprite = BoardArt.Square(false) });
        o.Add(new SquareTone { Light = BoardArt.Square(true), Dark = BoardArt.Square(false) });
        var square = o.Add<Square>();
        o.Add<Button>().AddListener(square.onSquareClick);
    });

    /// <summary>The end banner; its first label reads "VICTORY" or "DEFEAT". Pressing it leaves for the menu.</summary>
    public static readonly Template EndBanner = new("ggButton", o =>
    {
        var stage = o.Stage;
        o.Size = new Vector2(560, 150);
        o.Add(new Picture { Sprite = UiKit.Banner() });
        Text(stage, o, "Text", new Vector2(0, 8), new Vector2(480, 80), "", 64, UiKit.Light, bold: true);
        // Why it ended and the ranking after it, then the rematch: a button, the line, accept and decline.
        var details = Picture(stage, o, "Details", new Vector2(0, -140), new Vector2(470, 128),
            UiKit.Button(new Rgba(40, 26, 20, 235), 470, 128), Clicks.PassThrough);
        var reason = EndLine(stage, details, "Reason", new Vector2(0, 36), 24, UiKit.Light, bold: true);
        var rating = EndLine(stage, details, "Rating", new Vector2(0, 2), 26, UiKit.Gold, bold: true);
        var line = EndLine(stage, details, "RematchLine", new Vector2(0, -34), 22, new Rgba(236, 224, 204), bold: false);
        var rematch = ButtonWithText(stage, o, "RematchButton", new Vector2(0, -250), new Vector2(250, 70), UiKit.Primary, "Rematch");
        var accept = ButtonWithText(stage, o, "RematchAccept", new Vector2(-110, -250), new Vector2(200, 70), UiKit.Secondary, "Accept");
        var decline = ButtonWithText(stage, o, "RematchDecline", new Vector2(110, -250), new Vector2(200, 70), UiKit.Danger, "Decline");
        rematch.ActiveSelf = accept.ActiveSelf = decline.ActiveSelf = false;
        o.Add(new MatchEnd
        {
            ReasonLabel = reason, RatingLabel = rating, RematchLine = line,
            RematchButton = rematch, AcceptButton = accept, DeclineButton = decline,
        });
        var hint = Picture(stage, o, "Hint", new Vector2(0, -330), new Vector2(330, 44), UiKit.Button(new Rgba(40, 26, 20, 220)), Clicks.PassThrough);
        Text(stage, hint, "HintText", new Vector2(0, 2), new Vector2(310, 30), "Tap to return to the menu", 20, UiKit.Light);
        // The hint invites a tap anywhere: the whole board answers as the banner does (the press
        // bubbles up to the banner's button), while the panel buttons below it stay usable.
        Picture(stage, o, "TapCatcher", BoardCentre, BoardSize, null, Clicks.Take, new Rgba(0, 0, 0, 0), order: -1);
        o.Add<Button>().AddListener(() =>
        {
            if (stage.HasScene("menu")) stage.LoadScene("menu");
        });
    });

    private static Label EndLine(Stage stage, SceneObject parent, string name, Vector2 at, float size, Rgba color, bool bold) =>
        Text(stage, parent, name, at, new Vector2(450, size + 8), "", size, color, bold: bold);

    /// <summary>The surrender confirmation.</summary>
    public static readonly Template SurrenderPrompt = new("SurrenderPrompt", o =>
    {
        var stage = o.Stage;
        var half = stage.Camera.OrthographicSize;
        Picture(stage, o, "Shade", Vector2.Zero, new Vector2(720, half * 2 + 4), BoardArt.Square(false), Clicks.Take, new Rgba(10, 6, 4, 150));
        Picture(stage, o, "Panel", Vector2.Zero, new Vector2(520, 300), UiKit.Panel(), Clicks.PassThrough);
        Text(stage, o, "Title", new Vector2(0, 90), new Vector2(460, 50), "Surrender?", 38, UiKit.Ink, bold: true);
        Text(stage, o, "Body", new Vector2(0, 30), new Vector2(440, 60), "You will lose this match and its ranking points.", 22, UiKit.InkSoft, wrap: true);
        var prompt = o.Add<SurrenderPromptPrefab>();
        var yes = ButtonWithText(stage, o, "Accept", new Vector2(-118, -80), new Vector2(220, 70), UiKit.Danger, "Surrender");
        yes.Get<Button>()!.AddListener(prompt.OnAccept);
        var no = ButtonWithText(stage, o, "Decline", new Vector2(118, -80), new Vector2(220, 70), UiKit.Secondary, "Keep playing");
        no.Get<Button>()!.AddListener(prompt.OnDecline);
    });

    // ------------------------------------------------------------------ helpers

    private static SceneObject Card(Stage stage, SceneObject parent, string name, Vector2 at)
    {
        var card = stage.Create(name, parent);
        card.LocalPosition = new Vector3(at, 0);
        var glow = Picture(stage, card, name + "Glow", Vector2.Zero, new Vector2(704, 128), CueArt.CardGlow(704, 128), Clicks.PassThrough, CueArt.TurnGold);
        glow.ActiveSelf = false;
        Picture(stage, card, name + "Back", Vector2.Zero, new Vector2(680, 104), UiKit.Button(new Rgba(62, 40, 30, 235)), Clicks.PassThrough);
        return card;
    }

    private static (SceneObject Tab, Label Text) Tab(Stage stage, SceneObject card, string name, Vector2 at, float width)
    {
        var tab = Picture(stage, card, name, at, new Vector2(width, 38), CueArt.Tab(width, 38), Clicks.PassThrough);
        var text = Text(stage, tab, name + "Text", new Vector2(0, 1), new Vector2(width - 24, 30), "", 22, UiKit.Ink, bold: true);
        tab.ActiveSelf = false;
        return (tab, text);
    }

    private static SceneObject Clock(Stage stage, SceneObject parent, string name, Vector2 at)
    {
        Picture(stage, parent, name + "Back", at, new Vector2(190, 68), UiKit.Field(), Clicks.PassThrough);
        return Text(stage, parent, name, at + new Vector2(0, 2), new Vector2(180, 56), "10:00", 42, UiKit.Ink, bold: true).Object;
    }

    private static Animator Effect(Stage stage, SceneObject parent, string name, string effect, Vector2 at, Vector2 size)
    {
        var set = PieceAnimations.Effect(effect);
        var o = Picture(stage, parent, name, at, size, set.Sprite, Clicks.PassThrough);
        var animator = o.Add<Animator>();
        animator.Set = set;
        animator.Play("idle");
        return animator;
    }

    /// <summary>A button with its caption, named after it with "Label", sized to the button.</summary>
    private static SceneObject ButtonWithText(Stage stage, SceneObject parent, string name, Vector2 at, Vector2 size, Rgba fill, string text)
    {
        var o = Picture(stage, parent, name, at, size, UiKit.Button(fill), Clicks.Take);
        o.Add<Button>();
        Text(stage, o, name + "Label", new Vector2(0, 3), size - new Vector2(20, 10), text, size.Y * 0.38f, UiKit.Light, bold: true);
        return o;
    }
}
