using Tenrank.Engine;

namespace Tenrank.App;

/// <summary>Screen-switching operations for buttons.</summary>
public sealed class LoadScene : Behaviour
{
    public void Register() => Go(Stage, "register");
    public void Login() => Go(Stage, "login");
    public void Friends() => Go(Stage, "friends");
    public void Menu() => Go(Stage, "menu");
    public void ArmyBuilder() => Go(Stage, "army");

    /// <summary>Loads the scene at the end of the frame; a screen not built into this program is logged, not thrown.</summary>
    internal static void Go(Stage stage, string scene)
    {
        if (!stage.HasScene(scene))
        {
            Log.Write($"LoadScene: no scene '{scene}'");
            return;
        }
        stage.LoadScene(scene);
    }
}
