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
        Assert.Throws<ArgumentException>(() => stage.LoadScene("nowhere"));
        Assert.False(stage.HasScene("nowhere"));
    }
}
