/*
 * Builds a running match screen in memory and drives it as a player and a server would. The
 * constructor resets the static match state, sets up clock, stage, in-memory transport and client,
 * loads the "game" scene through BuildScreen and runs one frame so that the client connects. A
 * test then calls Place, acts through Press, DragTo, Release or Tap, or sends server messages with
 * Deliver, and runs frames. Drain collects what the device sent whenever Messages or Sent is read.
 * Player's match data, Client.self and Platform.TransportFactory are static, so only one rig can
 * be in use at a time.
 */
using System.Numerics;
using Tenrank.Engine;
using Tenrank.Engine.Animation;
using Tenrank.Engine.Graphics;
using Tenrank.Engine.UI;
using Tenrank.App;
using Tenrank.Match;
using Tenrank.Net;
using Tenrank.Protocol;
using Tenrank.Scenes;

namespace Tenrank.Tests.Match;

/// <summary>
/// A match screen reduced to what the match core reads: board, controller, layers, dots, clocks,
/// labels, banner and kill feed, with plain piece templates whose ranges a test chooses. Time of day
/// starts at 10:00:00 and only moves when a test moves it; frames are 1/30 s unless told.
/// </summary>
public sealed class MatchRig
{
    public const float Dt = 1f / 30f;
    public static readonly Sprite Blank = new("rig-blank", 10, 10, _ => { });

    public Stage Stage { get; }
    public ManualClock Clock { get; }
    public Player Player { get; private set; } = null!;
    public Board Board { get; private set; } = null!;
    public List<string> Log { get; } = new();

    /// <summary>The client of this device, connected to an in-memory server end.</summary>
    public Client Client { get; }
    public MemoryTransport Server { get; }
    /// <summary>
    /// Stays -1 until Drain has seen the Connect event. Sending needs the real id, so the
    /// constructor runs a frame and drains before a test can call Deliver.
    /// </summary>
    private int _serverSide = -1;
    /// <summary>
    /// Drain adds to this list and _sent together, so the same index means the same message in
    /// both. The properties hand out the lists themselves: clearing one changes what later checks
    /// see.
    /// </summary>
    private readonly List<NetMsg> _received = new();
    private readonly List<string> _sent = new();

    /// <summary>Every message the device has sent, as the server received it.</summary>
    public List<NetMsg> Messages
    {
        get { Drain(); return _received; }
    }

    /// <summary>The same, as "Kind text" lines in order.</summary>
    public List<string> Sent
    {
        get { Drain(); return _sent; }
    }

    /// <summary>
    /// localColor also picks the user: White makes this device alice, player 1, and another value
    /// makes it bob, player 2. before gets the Player after its templates are set and before it
    /// joins the stage, the moment to swap a template or change a field.
    /// </summary>
    public MatchRig(string localColor = "White", bool reconnect = false, Action<Player>? before = null)
    {
        Tenrank.Log.FileEnabled = false;
        Tenrank.Log.Sink = Log.Add;
        MatchState.Reset();
        Player.Expect("alice", "bob", "1200", "1100", localColor, reconnect);
        // A rejoin hands over the clocks of the game record; this one's are full.
        if (reconnect) Player.MyTime = Player.OpponentTime = Player.MyTurnEndTime = Player.OpponentTurnEndTime = Player.MAX_TIME;

        Clock = new ManualClock(new DateTime(2024, 5, 1, 10, 0, 0));
        // The fixed seed repeats the same random draws on each run.
        Stage = new Stage(Clock, new Random(7));
        Server = MemoryTransport.CreateServer();
        // Must be set before the frame below in which the client connects, or the client would not
        // reach this rig's server end.
        Platform.TransportFactory = Server.CreateClient;
        Client = Stage.Create("Client").Add<Client>();
        Client.self = new Account { Username = localColor == "White" ? "alice" : "bob" };
        // The builder runs when the scene is loaded, so loading "game" again makes a new Board and
        // Player and calls before on the new one. The empty menu gives the match a scene to leave
        // for.
        Stage.RegisterScene("game", s => BuildScreen(s, before));
        Stage.RegisterScene("menu", _ => { });
        Stage.LoadSceneNow("game");
        Stage.Frame(Dt); // the client connects
        Drain();
    }

    /// <summary>
    /// Empties the server's queue, so each frame is decoded and recorded once. Events other than
    /// data are passed over, apart from taking the connection id, and a frame that does not decode
    /// fails the test rather than being dropped.
    /// </summary>
    private void Drain()
    {
        while (Server.TryPoll(out var e))
        {
            if (e.Type == NetEventType.Connect) _serverSide = e.ConnectionId;
            if (e.Type != NetEventType.Data || e.Data is null) continue;
            if (!Tenrank.Protocol.Frame.TryDecode(e.Data, out var msg, out var reason) || msg is null)
                throw new Xunit.Sdk.XunitException("the device sent an unreadable frame: " + reason);
            _received.Add(msg);
            _sent.Add(Describe(msg));
        }
    }

    /// <summary>
    /// Messages without their own arm become their type name with Net_ cut out:
    /// Net_StartGameWithFriend reads "StartGameWithFriend". Tests match these texts, as in
    /// "DeletePiece R2", so a change of wording here breaks them.
    /// </summary>
    private static string Describe(NetMsg m) => m switch
    {
        Net_UpdatePiece u => "UpdatePiece " + u.Piece,
        Net_UpdatePieceCantMove u => "UpdatePieceCantMove " + u.Piece,
        Net_UpdatePieceCooldown u => $"UpdatePieceCooldown {u.Piece} {u.cooldownCount} {u.action}",
        Net_ChangeTurn t => "ChangeTurn " + t.Turn,
        Net_SpawnPiece sp => "SpawnPiece " + sp.Piece,
        Net_DeletePiece d => "DeletePiece " + d.Piece,
        Net_Wins => "Wins",
        Net_Forfeit => "Forfeit",
        Net_DisconnectTime d => $"DisconnectTime {d.Player1Time} {d.Player2Time}",
        _ => m.GetType().Name.Replace("Net_", ""),
    };

    /// <summary>Hands a message from the server to this device; it is handled in the next frame.</summary>
    public void Deliver(NetMsg msg)
    {
        Drain();
        // The message goes through the protocol's own encoder, so one that cannot be encoded
        // throws here. One frame is run at the end; an effect that takes longer needs more frames
        // from the test.
        if (!Tenrank.Protocol.Frame.TryEncode(msg, out var frame, out var error)) throw new Xunit.Sdk.XunitException(error);
        Server.Send(_serverSide, frame);
        Stage.Frame(Dt);
    }

    /// <summary>Hands several messages to this device at once, as a burst from a slow network
    /// delivers them: the device takes one a frame, the next before the last has been carried out.</summary>
    public void DeliverTogether(params NetMsg[] msgs)
    {
        Drain();
        foreach (var msg in msgs)
        {
            if (!Tenrank.Protocol.Frame.TryEncode(msg, out var frame, out var error)) throw new Xunit.Sdk.XunitException(error);
            Server.Send(_serverSide, frame);
        }
        // One frame takes one message: after three are delivered two still wait, and the test must
        // run the frames that take them in.
        Stage.Frame(Dt);
    }

    public string Me => Player.LocalUserName;

    private void BuildScreen(Stage s, Action<Player>? before)
    {
        var root = s.Create("Match");
        var boardLayer = s.Create("Board", root);
        var squareLayer = s.Create("Squares", boardLayer);
        var dots = s.Create("Dots", root);
        var layers = new SceneObject[10];
        // Created from layer10 down to layer1 while the array runs upwards: layers[0] is layer1
        // and layers[9] is layer10.
        for (var i = 10; i >= 1; i--) layers[i - 1] = s.Create("layer" + i, root);
        var selected = s.Create("SelectedPiece", root);
        var indicator = s.Create("MouseIndicator", root, new Vector3(3000, 0, 0));
        var compare = s.Create("CompareSquare", root, new Vector3(-5000, -5000, 1));
        var canvas2 = s.Create("Canvas2", root);
        var feedView = s.Create("KillFeed", root);
        var viewport = s.Create("Viewport", feedView);
        var content = s.Create("Content", viewport);
        feedView.Add(new ScrollView { Content = content });

        var board = s.Create("BoardController", boardLayer);
        // The braces after CompareSquare add to the collection Board already holds; they do not
        // assign a new one.
        Board = board.Add(new Board { squarePrefab = SquareTemplate, squareLayer = squareLayer, CompareSquare = { compare } });

        var controller = s.Create("Player", root);
        var p = new Player
        {
            dotsLayer = dots,
            SelectedPiece = selected,
            MouseIndicator = indicator,
            KillFeedScrollView = feedView,
            KillFeedContent = content,
            MyName = LabelOn(s, "MyName", root),
            OpponentName = LabelOn(s, "OpponentName", root),
            MyRanking = LabelOn(s, "MyRanking", root),
            OpponentRanking = LabelOn(s, "OpponentRanking", root),
            MyTimer = LabelOn(s, "MyTimer", root).Object,
            OpponentTimer = LabelOn(s, "OpponentTimer", root).Object,
            PointsText = LabelOn(s, "PointsText", root).Object,
            DisconnectTimerPrefab = LabelOn(s, "DisconnectTimer", root).Object,
            Waiting = s.Create("Waiting", root),
            forfeit = s.Create("Forfeit", root),
            ggButton = Banner,
            layer1 = layers[0], layer2 = layers[1], layer3 = layers[2], layer4 = layers[3], layer5 = layers[4],
            layer6 = layers[5], layer7 = layers[6], layer8 = layers[7], layer9 = layers[8], layer10 = layers[9],
        };
        // The ranges follow a board of 8 columns and 10 rows, squares 00 to 79: 9 steps up or down
        // and 7 to a side or along a diagonal reach from edge to edge.
        var rook = Plain("rook", up: 9, down: 9, left: 7, right: 7);
        var bishop = Plain("bishop", upleft: 7, upright: 7, downleft: 7, downright: 7);
        var queen = Plain("queen", 9, 9, 7, 7, 7, 7, 7, 7);
        var king = Plain("king", 1, 1, 1, 1, 1, 1, 1, 1);
        p.rook = rook;
        p.bishop = bishop;
        p.Queen = queen;
        p.king = king;
        // Knights share the king's template here, so a knight placed in this rig has the king's
        // one-step ranges.
        p.knight = king;
        p.pawn = Plain<Tenrank.Pieces.Pawn>("pawn", up: 1);
        p.checker = Plain<Tenrank.Pieces.Checker>("checker", upleft: 1, upright: 1);
        p.checkerKing = Plain("checkerKing", upleft: 1, upright: 1, downleft: 1, downright: 1);
        p.ghost = Plain<Tenrank.Pieces.Ghost>("ghost", 2, 2, 2, 2);
        p.undead = Plain<Tenrank.Pieces.Undead>("undead");
        p.goop = Plain("goop");
        p.shot = Plain("shot");
        before?.Invoke(p);
        controller.Add(p);
        Player = p;
    }

    private static Label LabelOn(Stage s, string name, SceneObject parent) => s.Create(name, parent).Add<Label>();

    public static readonly Template SquareTemplate = new("square", o =>
    {
        o.Add(new Picture { Sprite = Blank });
        var sq = o.Add<Square>();
        o.Add<Button>().AddListener(sq.onSquareClick);
    });

    public static readonly Template Banner = new("banner", o =>
    {
        o.Add(new Picture { Sprite = Blank });
        o.Stage.Create("Text", o, o.Position).Add<Label>();
    });

    /// <summary>Animation states every piece plays, with a death that lasts 1.25 s.</summary>
    public static AnimationSet PieceStates()
    {
        var set = new AnimationSet("rig", Blank);
        // The clips leave the pose unchanged; only their names, lengths and looping matter to the
        // tests.
        AnimationClip Clip(string name, float length = 1f, bool loop = false) => new(name, length, loop, _ => Pose.Identity);
        set.Add("idle", Clip("idle", 1, true)).Add("idle_2", Clip("idle_2", 1, true));
        foreach (var d in new[] { "up", "down", "left", "right", "upleft", "upright", "downleft", "downright" })
        {
            set.Add(d, Clip(d, 0.5f, true));
            set.Add(d + "attack", Clip(d + "attack", 0.6f));
        }
        set.Add("death1", Clip("death1", 1.25f)).Add("death2", Clip("death2", 1.25f));
        return set;
    }

    public static Template Plain(string name, int up = 0, int down = 0, int left = 0, int right = 0,
        int upleft = 0, int upright = 0, int downleft = 0, int downright = 0) =>
        Plain<Movement>(name, up, down, left, right, upleft, upright, downleft, downright);

    /// <summary>
    /// Each piece gets its own sprite, animator and animation set, so a test may change one piece
    /// without touching another. setup runs after the defaults and before the component is added,
    /// so it can override them, for example with attackSpeed = 0 in place of 100.
    /// </summary>
    public static Template Plain<T>(string name, int up = 0, int down = 0, int left = 0, int right = 0,
        int upleft = 0, int upright = 0, int downleft = 0, int downright = 0, Action<T>? setup = null)
        where T : Movement, new() => new(name, o =>
    {
        var sprite = o.Stage.Create("Sprite", o, o.Position);
        sprite.Size = new Vector2(60, 60);
        sprite.Add(new Picture { Sprite = Blank });
        var animator = sprite.Add<Animator>();
        animator.Set = PieceStates();
        var shadow = o.Stage.Create("Shadow", sprite, o.Position);
        shadow.Order = -1;
        shadow.Add(new Picture { Sprite = Blank, Color = new Rgba(0, 0, 0, 121), AcceptsPointer = false });
        var enemy = o.Stage.Create("Enemy", o, o.Position);
        var m = new T
        {
            up = up, down = down, left = left, right = right,
            upleft = upleft, upright = upright, downleft = downleft, downright = downright,
            animationChildObj = sprite, animator = animator, EnemyIndicator = enemy,
            dotPrefab = PieceTemplates.Dot, CoolDownPrefab = PieceTemplates.CooldownBadge, killFeedPrefab = PieceTemplates.KillFeedEntry,
            speed = 300, attackSpeed = 100, KillFeedImage = Blank,
        };
        setup?.Invoke(m);
        o.Add(m);
    });

    // ------------------------------------------------------------------ driving

    public void Frame(float dt = Dt) => Stage.Frame(dt);

    public void Frames(int n, float dt = Dt)
    {
        for (var i = 0; i < n; i++) Stage.Frame(dt);
    }

    /// <summary>Runs frames until the condition holds (at most <paramref name="limit"/> frames).</summary>
    public int RunUntil(Func<bool> done, int limit = 3000)
    {
        // Tests the condition before each frame and returns the number of frames run, 0 if it held
        // already. The default limit of 3000 frames is 100 seconds of stage time.
        for (var i = 0; i < limit; i++)
        {
            if (done()) return i;
            Stage.Frame(Dt);
        }
        throw new Xunit.Sdk.XunitException("condition not reached in " + limit + " frames");
    }

    /// <summary>Places pieces from game piece strings ("id square owner"), then lets them start.</summary>
    public void Place(params string[] entries)
    {
        foreach (var e in entries)
        {
            // An entry needs id, square and owner; cooldown and action fall back to 0. "R1 00 W"
            // becomes "R1 00 1 alice 0 0", and an owner other than W or B is used as written.
            var t = e.Split(' ');
            var owner = t[2] switch { "W" => Player.Player1Name, "B" => Player.Player2Name, _ => t[2] };
            var cooldown = t.Length > 3 ? t[3] : "0";
            var action = t.Length > 4 ? t[4] : "0";
            Player.savedListOfPieces.Add($"{t[0]} {t[1]} 1 {owner} {cooldown} {action}");
        }
        Player.spawnPlayersPieces();
        Frame();
    }

    /// <summary>
    /// A dying piece is still found until it is removed. A missing one throws here, where Has
    /// returns false.
    /// </summary>
    public Movement Piece(string id) =>
        Player.Pieces.FirstOrDefault(p => p.Exists() && p.Object.Name == id)
        ?? throw new Xunit.Sdk.XunitException("no piece " + id);

    public bool Has(string id) => Player.Pieces.Any(p => p.Exists() && p.Object.Name == id);

    public static Square SquareAt(string name) => Movement.findSquare(name).Get<Square>()!;

    /// <summary>
    /// Pointer input is in screen coordinates, so the square's world position goes through the
    /// camera; the offsets of Press and DragTo are therefore in screen units too.
    /// </summary>
    public Vector2 ScreenOf(string square) => Stage.Camera.WorldToScreen(Movement.findSquare(square).Position);

    public void Press(string square, Vector2 offset = default)
    {
        Stage.Input.PointerDown(ScreenOf(square) + offset);
        Frame();
    }

    /// <summary>
    /// Starts from where the pointer is and does not release it. With 3 frames it stops at 1/3, 2/3
    /// and 3/3 of the way, so the last step lands on the target; the cast to float keeps i / frames
    /// from being cut down to 0.
    /// </summary>
    public void DragTo(string square, Vector2 offset = default, int frames = 3)
    {
        var from = Stage.Input.PointerPosition;
        var to = ScreenOf(square) + offset;
        for (var i = 1; i <= frames; i++)
        {
            Stage.Input.PointerPosition = Vector2.Lerp(from, to, i / (float)frames);
            Frame();
        }
    }

    public void Release()
    {
        Stage.Input.PointerUp(Stage.Input.PointerPosition);
        Frame();
    }

    public void Tap(string square)
    {
        Press(square);
        Release();
    }

    /// <summary>
    /// Leaves out dots already marked for removal, which can still be among the children.
    /// </summary>
    public List<SceneObject> LiveDots() =>
        Player.dotsLayer!.Children.Where(d => !d.IsGone && !d.IsRemovalPending).ToList();

    public string Text(SceneObject? o) => o!.Get<Label>()!.Text;
}
