/*
 * Runs the army screen and client against a game server through a full round trip: create an
 * account, log in, build an army in slot 2, leave, and open the screen again. The constructor
 * clears static state and registers the scenes, after which LiveRig runs frames until a condition
 * holds, since replies arrive over several frames. The test waits on visible results such as the
 * status text, the current scene or the number of pieces before it takes the next step. The army
 * noted before leaving is then compared with the one that comes back.
 */
using Tenrank.Army;
using Tenrank.Engine;
using Tenrank.Engine.UI;
using Tenrank.Net;
using Tenrank.Protocol;
using Tenrank.Tests.Net;

namespace Tenrank.Tests.Army;

/// <summary>The real army screen and client against the real game server on loopback.</summary>
public sealed class LiveArmyTests : IDisposable
{
    private readonly LiveRig _rig = new("tenrank-army-", new DateTime(2026, 5, 1, 12, 0, 0));
    private Stage _stage => _rig.Stage;
    private List<LiteNetTransport> _transports => _rig.Transports;

    public LiveArmyTests()
    {
        // The variable and the class state belong to the whole process, so values left by another
        // test would change how this screen starts.
        Environment.SetEnvironmentVariable(Scenes.ArmyScreen.SampleVariable, null);
        ArmyRig.ResetClassState();
        _stage.RegisterScene("login", Scenes.LoginScreen.Build);
        _stage.RegisterScene("menu", s => s.Create("MenuStandIn"));
        _stage.RegisterScene(Scenes.ArmyScreen.Name, Scenes.ArmyScreen.Build);
    }

    public void Dispose() => _rig.Dispose();

    private void RunUntil(Func<bool> done, string what) => _rig.RunUntil(done, what);

    private void Frames(int n) => _rig.Frames(n);

    /// <summary>
    /// Both parts are needed: the right number of pieces could be there while the screen is still
    /// locked, and an unlocked screen could still hold another army.
    /// </summary>
    private bool Loaded(int pieces) =>
        ScreenState.InputsEnabled(_stage) && BuilderController.ArmyStrings().Count == pieces;

    /// <summary>
    /// Takes a new piece of the given kind through the live builder, then drops it as the player
    /// would. The frame after spawning comes before Selection is read, and the two after the drop
    /// let the board settle before the next piece. The skin is set while the piece is still held.
    /// </summary>
    private void Put(string code, string square, string skin = "1")
    {
        BuilderController.Live!.SpawnByCode(code);
        Frames(1);
        var piece = BuilderPiece.Selection!;
        piece.SetSkin(skin);
        piece.DropOn(ArmyBuilder.findSquare(square));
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
        Assert.Contains("Ki 40 1", BuilderController.ArmyStrings());

        // Slot 2 is empty: a lone king. Build an army there.
        var slot2 = _stage.Find("2")!.Get<Button>()!;
        slot2.Click();
        RunUntil(() => Loaded(1), "the empty slot 2");
        Assert.Equal(["Ki 00 1"], BuilderController.ArmyStrings());
        Put("R", "10");
        Put("Gi", "30");
        Put("Pa", "52", skin: "2");
        Put("CC", "21");
        var built = BuilderController.ArmyStrings();
        // Five kinds are on the board, but the copycat on 21 adds a clone on 51, its mirror (7 - 2
        // = 5), which makes six strings.
        Assert.Equal(6, built.Count);
        // Rook 13, giant 8, pawn 2 and copycat pair 6 make 29; the king costs nothing.
        Assert.Equal(29f, BuilderPiece.pointsTotal);

        // Leaving saves slot 2, which the server then counts as selected.
        _stage.Find("BackButton")!.Get<Button>()!.Click();
        RunUntil(() => _stage.CurrentScene == "menu", "the menu");
        ArmyScene.ClickedArmy = 0; // forget locally: the slot must come from the server

        _stage.LoadScene(Scenes.ArmyScreen.Name);
        RunUntil(() => _stage.CurrentScene == Scenes.ArmyScreen.Name && Loaded(6), "slot 2 again");
        Assert.Equal(2, ArmyScene.ClickedArmy);
        // The button of the open slot is disabled, a second sign that slot 2 is the one selected.
        Assert.False(_stage.Find("2")!.Get<Button>()!.Interactable);
        // Numbers at the end of identifiers may differ after a load, so only kind, square and skin
        // are compared. The order of the pieces must still match.
        var kinds = BuilderController.ArmyStrings().Select(s => s!.Split(' ')).Select(f => (Kind(f[0]), f[1], f[2])).ToList();
        var before = built.Select(s => s!.Split(' ')).Select(f => (Kind(f[0]), f[1], f[2])).ToList();
        Assert.Equal(before, kinds);
        Assert.Contains(("Pa", "52", "2"), kinds);
        Assert.Contains(("Gi", "30", "1"), kinds);
        Assert.Contains(("Clone", "51", "1"), kinds);
        Assert.Equal(29f, BuilderPiece.pointsTotal);
    }

    /// <summary>
    /// Cuts the trailing digits, so Pa12 gives Pa, while Clone, which has none, stays as it is.
    /// </summary>
    private static string Kind(string identifier) => identifier.TrimEnd('0', '1', '2', '3', '4', '5', '6', '7', '8', '9');
}
