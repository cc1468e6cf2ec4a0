/*
 * Checks the surrender and reconnect prompts and some single-piece rules: fading out of sight,
 * promotion on the far row and whether a piece may be taken. Each test builds its own MatchRig,
 * calls the component under test directly or presses a key, runs a frame where the stage has work
 * to finish, and then reads scene objects or the outgoing messages in rig.Sent. The prompt tests
 * turn on the static SurrenderPromptPrefab.Instance, which has to follow the prompt that is really
 * shown.
 */
using System.Numerics;
using Tenrank.Engine;
using Tenrank.Engine.UI;
using Tenrank.Match;

namespace Tenrank.Tests.Match;

/// <summary>
/// The tests lean on static state such as Movement.turn, Player and SurrenderPromptPrefab.Instance;
/// xUnit runs the classes of one collection one after another, so they cannot change it under each
/// other.
/// </summary>
[Collection("match")]
public sealed class DialogAndStateTests
{
    /// <summary>
    /// Holds only a blank picture and the prompt component, so there is no button to click: tests
    /// call OnAccept and OnDecline themselves.
    /// </summary>
    private static readonly Template Prompt = new("prompt", o =>
    {
        o.Add(new Picture { Sprite = MatchRig.Blank });
        o.Add<SurrenderPromptPrefab>();
    });

    [Fact]
    public void Pressing_surrender_twice_shows_one_prompt()
    {
        var rig = new MatchRig();
        var button = rig.Stage.Create("ff").Add(new SurrenderButton { Prompt = Prompt });
        button.surrender();
        // No frame runs between the two presses, so the refusal of a second prompt may not depend
        // on one having passed.
        button.surrender();
        rig.Frame();
        var popups = rig.Stage.Find("Canvas2")!;
        Assert.Single(popups.Children);
        Assert.NotNull(SurrenderPromptPrefab.Instance);
    }

    [Fact]
    public void A_second_prompt_made_anyway_removes_itself()
    {
        var rig = new MatchRig();
        // Instantiating from the template goes around SurrenderButton, which leaves the prompt
        // alone to see that only the first survives.
        var first = rig.Stage.Instantiate(Prompt, Vector3.Zero);
        var second = rig.Stage.Instantiate(Prompt, Vector3.Zero);
        rig.Frame();
        Assert.True(first.Exists());
        Assert.False(second.Exists());
    }

    [Fact]
    public void A_second_prompt_leaves_the_shown_one_registered_so_surrender_adds_none()
    {
        var rig = new MatchRig();
        var canvas2 = rig.Stage.Find("Canvas2")!;
        var first = rig.Stage.Instantiate(Prompt, Vector3.Zero, canvas2);
        rig.Stage.Instantiate(Prompt, Vector3.Zero, canvas2);
        rig.Frame();

        // The duplicate must neither take over Instance nor clear it as it goes; with Instance
        // lost, the next surrender() would put up another prompt.
        Assert.Same(first.Get<SurrenderPromptPrefab>(), SurrenderPromptPrefab.Instance);
        rig.Stage.Create("ff").Add(new SurrenderButton { Prompt = Prompt }).surrender();
        rig.Frame();
        Assert.Single(canvas2.Children, c => !c.IsGone);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // Escape, as on any dialog
    public void Declining_the_surrender_only_closes_the_prompt(bool byEscape)
    {
        var rig = new MatchRig();
        var button = rig.Stage.Create("ff").Add(new SurrenderButton { Prompt = Prompt });
        button.surrender();
        rig.Frame();
        // The key is only input for the next frame to handle, while OnDecline is called at once;
        // the frame below serves both.
        if (byEscape) rig.Stage.Input.Press(Key.Escape);
        else SurrenderPromptPrefab.Instance!.OnDecline();
        rig.Frame();
        Assert.False(SurrenderPromptPrefab.Instance.Exists());
        Assert.Empty(rig.Sent);
        Assert.Equal("game", rig.Stage.CurrentScene);
        // Asking again shows that a declined prompt does not go on blocking the button.
        button.surrender();
        rig.Frame();
        Assert.True(SurrenderPromptPrefab.Instance.Exists());
    }

    [Fact]
    public void Confirming_the_surrender_forfeits_and_leaves_for_the_menu_without_a_banner()
    {
        var rig = new MatchRig();
        rig.Place("R1 00 W", "R2 79 B");
        var button = rig.Stage.Create("ff").Add(new SurrenderButton { Prompt = Prompt });
        button.surrender();
        SurrenderPromptPrefab.Instance!.OnAccept();
        // Looked at before the frame, while the match screen is still there; an end banner would
        // hang under SelectedPiece.
        Assert.Empty(rig.Player.SelectedPiece!.Children);
        rig.Frame();
        Assert.Equal(new[] { "Forfeit" }, rig.Sent);
        Assert.Equal("menu", rig.Stage.CurrentScene);
    }

    [Fact]
    public void Declining_a_reconnect_forfeits_the_running_match()
    {
        var rig = new MatchRig();
        var prompt = rig.Stage.Create("reconnect").Add(new Reconnect { rtg = new Tenrank.Protocol.Net_ReconnectToGame() });
        prompt.OnDecline();
        rig.Frame();
        Assert.Equal(new[] { "Forfeit" }, rig.Sent);
        Assert.False(prompt.Exists());
    }

    /// <summary>
    /// The owner keeps a faint picture (alpha 155) while the opponent sees nothing (0); the shadow
    /// goes for both.
    /// </summary>
    [Theory]
    [InlineData(true, 155, 0)]
    [InlineData(false, 0, 0)]
    public void An_invisible_piece_is_faded_for_its_owner_and_hidden_from_the_opponent(bool own, byte alpha, byte shadow)
    {
        var rig = new MatchRig();
        rig.Place("Gh1 33 " + (own ? "W" : "B"));
        var ghost = rig.Piece("Gh1");
        // A ghost reports itself hidden as it is created; count only what follows.
        var before = rig.Sent.Count(s => s.StartsWith("UpdatePieceCooldown Gh1", StringComparison.Ordinal));
        ghost.MakeInvis();
        Assert.False(ghost.isVisable);
        Assert.Equal(alpha, ghost.picture!.Alpha);
        Assert.Equal(shadow, ghost.animationChildObj!.Child(0)!.Get<Picture>()!.Alpha);
        ghost.MakeVis();
        Assert.True(ghost.isVisable);
        Assert.Equal(255, ghost.picture.Alpha);
        Assert.Equal(121, ghost.animationChildObj.Child(0)!.Get<Picture>()!.Alpha);
        // The owner's device reports each change, one message for MakeInvis and one for MakeVis,
        // hence 2; the opponent's device reports neither.
        Assert.Equal(own ? 2 : 0, rig.Sent.Count(s => s.StartsWith("UpdatePieceCooldown Gh1", StringComparison.Ordinal)) - before);
    }

    /// <summary>
    /// The second digit is the row: White promotes on row 9 and Black on row 0, so a White pawn on
    /// 38 is one row short and stays alive.
    /// </summary>
    [Theory]
    [InlineData("Pa1 39 W", "White", true, "Queen")]
    [InlineData("Pa1 30 B", "Black", true, "Queen")]
    [InlineData("Ch1 39 W", "White", true, "KCheck")]
    [InlineData("Pa1 38 W", "White", false, null)]
    [InlineData("Pa1 39 W", "Black", true, null)]  // the opponent's pawn: this device only kills it
    [InlineData("R1 39 W", "White", true, null)]   // nothing replaces another kind
    public void Promotion_on_the_far_row_kills_the_piece_and_only_its_owner_asks_for_the_replacement(
        string entry, string local, bool promoted, string? prefix)
    {
        var rig = new MatchRig(local);
        rig.Place(entry);
        var id = entry.Split(' ')[0];
        var square = entry.Split(' ')[1];
        var piece = rig.Piece(id);

        Assert.Equal(promoted, piece.UpgradePiece());
        Assert.Equal(promoted, piece.dying);
        var spawn = rig.Sent.Where(s => s.StartsWith("SpawnPiece", StringComparison.Ordinal)).ToList();
        if (prefix is null)
        {
            Assert.Empty(spawn);
            return;
        }
        var parts = Assert.Single(spawn).Split(' ');
        Assert.StartsWith(prefix, parts[1]);
        // The name is the prefix and a number from 1 to 999: "Queen417" leaves "417" once the
        // prefix is cut off.
        Assert.InRange(int.Parse(parts[1][prefix.Length..]), 1, 999);
        Assert.Equal(square, parts[2]);
        Assert.Equal("1", parts[3]);
    }

    /// <summary>
    /// Each failing row changes one thing from the first: the target is hidden, has R1's own
    /// colour, or is dying already.
    /// </summary>
    [Theory]
    [InlineData(true, "B", false, true)]
    [InlineData(false, "B", false, false)]
    [InlineData(true, "W", false, false)]
    [InlineData(true, "B", true, false)]
    public void A_piece_can_be_taken_when_visible_of_the_other_colour_and_not_dying(bool visible, string side, bool dying, bool expected)
    {
        var rig = new MatchRig();
        rig.Place("R1 00 W", "R2 55 " + side);
        var other = rig.Piece("R2");
        other.isVisable = visible;
        other.dying = dying;
        Assert.Equal(expected, rig.Piece("R1").checkPiece(other));
    }
}
