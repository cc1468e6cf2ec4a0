using Tenrank.Engine;

namespace Tenrank.App;

/// <summary>The menu's demo button: opens the demo screen. Its given name is `demo`.</summary>
public sealed class DemoButton : Behaviour
{
    public void demoButton() => LoadScene.Go(Stage, "demo");
}
