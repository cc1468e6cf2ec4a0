using System.Numerics;
using Tenrank.App;
using Tenrank.Army;
using Tenrank.Engine;
using Tenrank.Engine.UI;
using Tenrank.Net;
using Tenrank.Protocol;
using Tenrank.Scenes;

namespace Tenrank.Tests.Army;

/// <summary>
/// The real army screen with a logged-in client on the in-memory transport: the test plays the
/// server and drives the one pointer through the router, on the virtual frame clock (1/30 s).
/// </summary>
public sealed class ArmyRig
{
    public const float Dt = 1f / 30f;

    private readonly MemoryTransport _server;
    private int _serverConnection = -1;

    public Stage Stage { get; }
    public Client Client { get; }
    public List<string> Log { get; } = new();
    public List<NetMsg> Sent { get; } = new();

    /// <param name="open">Open the army screen and answer its first two requests with this army in slot 0.</param>
    public ArmyRig(string[]? army = null, byte slot = 0, bool open = true)
    {
        Tenrank.Log.FileEnabled = false;
        Tenrank.Log.Sink = line => { lock (Log) Log.Add(line); };
        Environment.SetEnvironmentVariable(ArmyScreen.SampleVariable, null);
        ResetClassState();

        var (clientEnd, serverEnd) = MemoryTransport.CreatePair();
        _server = serverEnd;
        Platform.TransportFactory = () => clientEnd;

        Stage = new Stage(new ManualClock(new DateTime(2026, 5, 1, 10, 0, 0)), new Random(5));
        Stage.RegisterScene("boot", s => s.Create("BootScreen"));
        Stage.RegisterScene("menu", s => s.Create("MenuStandIn"));
        Stage.RegisterScene(ArmyScreen.Name, ArmyScreen.Build);
        Stage.LoadSceneNow("boot");
        Client = Stage.Create("Client").Add<Client>();
        Client.self = new Account { Username = "tester", Ranking = 1000 };
        Frame(3); // connected
        Drain();
        Sent.Clear();

        if (!open) return;
        Stage.LoadScene(ArmyScreen.Name);
        Frame(2);
        Answer(slot, army ?? ["Ki 00 1"]);
    }

    public static void ResetClassState()
    {
        ArmyState.Reset();
        Tenrank.App.FadingNotice.ForNextScreen = null;
    }

    /// <summary>Answers the screen's opening: 30 naming the slot, then 28 with its army.</summary>
    public void Answer(byte slot, string[] army)
    {
        Receive(new Net_OnGetAllArmys { armyNames = ["0", "1", "2", "3", "4"], SelectedArmyName = slot });
        Receive(new Net_OnGetArmy { piece = army.Select(s => (string?)s).ToList(), isDone = true });
        Frame(2); // the loaded pieces run their creation step
    }

    public void Frame(int n = 1)
    {
        for (var i = 0; i < n; i++) Stage.Frame(Dt);
    }

    /// <summary>The server sends one message; the client handles it in the next frame.</summary>
    public void Receive(NetMsg msg)
    {
        Drain();
        Assert.True(Protocol.Frame.TryEncode(msg, out var frame, out var error), error);
        Assert.True(_server.Send(_serverConnection, frame));
        Frame();
        Drain();
    }

    public void Drain()
    {
        while (_server.TryPoll(out var e))
        {
            if (e.Type == NetEventType.Connect) _serverConnection = e.ConnectionId;
            if (e.Type != NetEventType.Data || e.Data is null) continue;
            Assert.True(Protocol.Frame.TryDecode(e.Data, out var msg, out var reason), reason);
            Sent.Add(msg!);
        }
    }

    public List<NetMsg> TakeSent()
    {
        Drain();
        var taken = Sent.ToList();
        Sent.Clear();
        return taken;
    }

    // ---------- the board ----------

    public static SceneObject Square(string name) => ArmyBuilder.findSquare(name);

    /// <summary>The identifier recorded on a square, or null.</summary>
    public static string? On(string square) => Square(square).Get<ArmySquareClick>()!.PieceOnSquare?.Name;

    public static BuilderPiece Piece(string identifier) =>
        BuilderController.listOfpieces.Single(o => o.Exists() && o.Name == identifier).Get<BuilderPiece>()!;

    public static BuilderPiece? Waiting => BuilderController.listOfpieces
        .Select(o => o.Get<BuilderPiece>()).SingleOrDefault(p => p is { justSpawned: true } && !p.Object.IsRemovalPending);

    public static List<string?> Strings => BuilderController.ArmyStrings();

    public static float Total => BuilderPiece.pointsTotal;

    public SceneObject Named(string name) => Stage.FindIncludingInactive(name) ?? throw new InvalidOperationException($"no object {name}");

    public string? Notice => Stage.FindBehaviour<ArmyNotice>()?.Current;

    // ---------- the pointer ----------

    public Vector2 Screen(Vector3 world) => Stage.Camera.WorldToScreen(world);

    /// <summary>Takes a kind from its palette entry (a press of the entry's card).</summary>
    public BuilderPiece Take(string code)
    {
        var entry = PieceSpawner.Location(code) ?? throw new InvalidOperationException($"no entry for {code}");
        entry.Get<PaletteEntry>()!.SpawnerObj!.Get<Button>()!.Click();
        Frame();
        return Waiting ?? throw new InvalidOperationException($"no {code} waits on the palette");
    }

    /// <summary>Presses at a world point, moves there in steps, holds, and lets go.</summary>
    public void Drag(Vector3 from, Vector3 to, int steps = 4)
    {
        Stage.Input.PointerDown(Screen(from));
        Frame();
        for (var i = 1; i <= steps; i++)
        {
            Stage.Input.PointerPosition = Screen(Vector3.Lerp(from, to, i / (float)steps));
            Frame();
        }
        Frame(2); // held still over the target
        Stage.Input.PointerUp(Screen(to));
        Frame(2); // the release is handled, removals take effect, new pieces start
    }

    public void Drag(BuilderPiece piece, string square) => Drag(piece.Object.Position, Square(square).Position);

    public void Drag(BuilderPiece piece, Vector3 to) => Drag(piece.Object.Position, to);

    /// <summary>A kind from the palette dragged onto a square.</summary>
    public BuilderPiece Place(string code, string square)
    {
        var piece = Take(code);
        Drag(piece, square);
        return piece;
    }

    /// <summary>A press and release on a world point.</summary>
    public void Tap(Vector3 at)
    {
        Stage.Input.PointerDown(Screen(at));
        Frame();
        Stage.Input.PointerUp(Screen(at));
        Frame(2);
    }

    public void Tap(SceneObject o) => Tap(o.Position);

    // ---------- keys ----------

    public void Press(params Key[] keys)
    {
        foreach (var k in keys) Stage.Input.Press(k);
        Frame(2);
    }

    public void Type(string text)
    {
        Stage.Input.Type(text);
        Frame(2);
    }
}
