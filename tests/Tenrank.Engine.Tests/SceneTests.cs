/*
 * Checks that switching scenes removes the old objects, keeps the survivors and runs the new
 * scene's registered builder. LoadScene asks for a switch at the end of the frame, while
 * LoadSceneNow has made it by the time it returns. The tests load one scene directly, add objects,
 * switch and look up what remains. LoadsOnRemoval nests a load inside a removal.
 */
namespace Tenrank.Engine.Tests;

public sealed class SceneTests
{
    [Fact]
    public void Loading_a_scene_removes_everything_but_the_survivors_and_builds_the_new_one()
    {
        var stage = new Stage();
        var built = new List<string>();
        stage.RegisterScene("login", s => { s.Create("LoginCanvas"); built.Add("login"); });
        stage.RegisterScene("menu", s => { s.Create("MenuCanvas"); built.Add("menu"); });
        stage.LoadSceneNow("login");
        var client = stage.Create("Client");
        client.SurvivesSceneLoad = true;
        // The child carries no survivor mark of its own; it has to be kept because its parent is.
        var clientChild = stage.Create("Connection", client);
        var canvas = stage.Find("LoginCanvas");

        stage.LoadScene("menu");
        Assert.Equal("login", stage.CurrentScene); // switches at the end of the frame
        stage.Frame(0.1f);

        Assert.Equal("menu", stage.CurrentScene);
        Assert.Equal(["login", "menu"], built);
        Assert.True(canvas.IsGone());
        Assert.True(client.Exists());
        Assert.True(clientChild.Exists());
        Assert.NotNull(stage.Find("MenuCanvas"));
    }

    [Fact]
    public void The_selected_control_is_forgotten_on_a_scene_load()
    {
        var stage = new Stage();
        stage.RegisterScene("a", s => s.Create("field"));
        stage.RegisterScene("b", _ => { });
        stage.LoadSceneNow("a");
        stage.Selected = stage.Find("field");
        stage.LoadSceneNow("b");
        Assert.Null(stage.Selected);
    }

    [Fact]
    public void An_unknown_scene_is_refused()
    {
        var stage = new Stage();
        // The refusal comes at the request, not at the end of the frame when the switch would
        // happen.
        Assert.Throws<ArgumentException>(() => stage.LoadScene("nowhere"));
        Assert.False(stage.HasScene("nowhere"));
    }

    // Removals reuse their working lists; a removal that loads a scene removes again inside them.
    [Fact]
    public void A_removed_object_that_loads_a_scene_as_it_goes_leaves_both_removals_whole()
    {
        var stage = new Stage();
        stage.RegisterScene("a", s => { s.Create("old1"); s.Create("old2"); });
        stage.RegisterScene("b", s => s.Create("fresh"));
        stage.LoadSceneNow("a");
        var leaver = stage.Create("leaver");
        leaver.SurvivesSceneLoad = true;
        leaver.Add(new LoadsOnRemoval("b"));
        var sibling = stage.Create("sibling");
        sibling.SurvivesSceneLoad = true;

        // Both objects survive scene loads, so only these calls can remove them. The leaver goes
        // first and loads scene "b" from its OnRemoved, while the sibling's removal is still to be
        // finished in the same frame.
        stage.Remove(leaver);
        stage.Remove(sibling);
        stage.Frame(0.1f);

        Assert.True(leaver.IsGone());
        Assert.True(sibling.IsGone());
        Assert.Null(stage.Find("old1"));
        Assert.Null(stage.Find("old2"));
        Assert.NotNull(stage.Find("fresh"));
        Assert.Equal("b", stage.CurrentScene);
    }

    private sealed class LoadsOnRemoval(string scene) : Behaviour
    {
        protected override void OnRemoved() => Stage.LoadSceneNow(scene);
    }
}
