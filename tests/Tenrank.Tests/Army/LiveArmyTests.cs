using Tenrank.App;
using Tenrank.Army;
using Tenrank.Engine;
using Tenrank.Engine.UI;
using Tenrank.Net;
using Tenrank.Protocol;
using Tenrank.Server;

namespace Tenrank.Tests.Army;

/// <summary>The real army screen and client against the real game server on loopback.</summary>
public sealed class LiveArmyTests : IDisposable
{
    private const float Dt = 1f / 30f;
    private const int MaxFrames = 600; // a bound on progress, not a clock: each frame waits for the network

    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tenrank-army-" + Guid.NewGuid().ToString("N"));
    private readonly EmbeddedServer _server;
    private readonly Stage _stage = new(new ManualClock(new DateTime(2026, 5, 1, 12, 0, 0)));
    private readonly List<LiteNetTransport> _transports = new();

    public LiveArmyTests()
    {
        Directory.CreateDirectory(_dir);
        Environment.SetEnvironmentVariable(Scenes.ArmyScreen.SampleVariable, null);
        ArmyRig.ResetClassState();
        _server = EmbeddedServer.Start(new ServerOptions
        {
            Port = 0,
            Database = Path.Combine(_dir, "live.db"),
            PasswordIterations = 1000,
        });
        Platform.Settings = new MemorySettings();
        Platform.Credentials = new MemoryCredentialStore();
        Platform.ServerHost = "127.0.0.1";
        Platform.ServerPort = _server.Port;
        Platform.TransportFactory = () =>
        {
            var t = new LiteNetTransport();
            _transports.Add(t);
            return t;
        };
        _stage.RegisterScene("login", Scenes.LoginScreen.Build);
        _stage.RegisterScene("menu", s => s.Create("MenuStandIn"));
        _stage.RegisterScene(Scenes.ArmyScreen.Name, Scenes.ArmyScreen.Build);
    }

    public void Dispose()
    {
        foreach (var o in _stage.Roots.ToArray()) _stage.Remove(o);
        _stage.Frame(Dt);
        foreach (var t in _transports) t.Dispose();
        _server.Dispose();
        Platform.TransportFactory = null;
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    private void RunUntil(Func<bool> done, string what)
    {
        for (var i = 0; i < MaxFrames; i++)
        {
            if (done()) return;
            _transports.LastOrDefault()?.WaitForEvent(TimeSpan.FromMilliseconds(50));
            _stage.Frame(Dt);
        }
        Assert.Fail($"never happened: {what} (scene {_stage.CurrentScene}, status '{ScreenState.Status(_stage)}')");
    }

    private void Frames(int n)
    {
        for (var i = 0; i < n; i++) _stage.Frame(Dt);
    }

    private bool Loaded(int pieces) =>
        ScreenState.InputsEnabled(_stage) && SpawnPieceFromSave.ArmyStrings().Count == pieces;

    private void Put(string code, string square, string skin = "1")
    {
        SpawnPieceFromSave.Live!.SpawnByCode(code);
        Frames(1);
        var piece = pieceSpawn.Selection!;
        piece.SetSkin(skin);
        piece.DropOn(armyBuilder.findSquare(square));
        Frames(2);
    }

    [Fact]
    public void An_army_saved_in_slot_2_is_selected_and_comes_back_when_the_screen_opens_again()
    {
        _stage.LoadSceneNow("login");
        RunUntil(() => ScreenState.Status(_stage) == "Connected!", "a connection");
        var client = Client.Instance!;
        client.SendCreateAccount("armylive", "marching orders", null);
        RunUntil(() => ScreenState.Status(_stage)?.Length > 0 && ScreenState.Status(_stage) != "Loading...", "the new account");
        client.SendLoginRequest("armylive", "marching orders");
        RunUntil(() => _stage.CurrentScene == "menu", "the login");

        // A new account opens on the ready army in slot 0.
        _stage.LoadScene(Scenes.ArmyScreen.Name);
        RunUntil(() => _stage.CurrentScene == Scenes.ArmyScreen.Name && Loaded(16), "the army of slot 0");
        Assert.Equal(0, ArmyScene.ClickedArmy);
        Assert.Contains("Ki 40 1", SpawnPieceFromSave.ArmyStrings());

        // Slot 2 is empty: a lone king. Build an army there.
        var slot2 = _stage.Find("2")!.Get<Button>()!;
        slot2.Click();
        RunUntil(() => Loaded(1), "the empty slot 2");
        Assert.Equal(["Ki 00 1"], SpawnPieceFromSave.ArmyStrings());
        Put("R", "10");
        Put("Gi", "30");
        Put("Pa", "52", skin: "2");
        Put("CC", "21");
        var built = SpawnPieceFromSave.ArmyStrings();
        Assert.Equal(6, built.Count);
        Assert.Equal(29f, pieceSpawn.pointsTotal);

        // Leaving saves slot 2, which the server then counts as selected.
        _stage.Find("BackButton")!.Get<Button>()!.Click();
        RunUntil(() => _stage.CurrentScene == "menu", "the menu");
        ArmyScene.ClickedArmy = 0; // forget locally: the slot must come from the server

        _stage.LoadScene(Scenes.ArmyScreen.Name);
        RunUntil(() => _stage.CurrentScene == Scenes.ArmyScreen.Name && Loaded(6), "slot 2 again");
        Assert.Equal(2, ArmyScene.ClickedArmy);
        Assert.False(_stage.Find("2")!.Get<Button>()!.Interactable);
        var kinds = SpawnPieceFromSave.ArmyStrings().Select(s => s!.Split(' ')).Select(f => (Kind(f[0]), f[1], f[2])).ToList();
        var before = built.Select(s => s!.Split(' ')).Select(f => (Kind(f[0]), f[1], f[2])).ToList();
        Assert.Equal(before, kinds);
        Assert.Contains(("Pa", "52", "2"), kinds);
        Assert.Contains(("Gi", "30", "1"), kinds);
        Assert.Contains(("Clone", "51", "1"), kinds);
        Assert.Equal(29f, pieceSpawn.pointsTotal);
    }

    private static string Kind(string identifier) => identifier.TrimEnd('0', '1', '2', '3', '4', '5', '6', '7', '8', '9');
}
