using Tenrank.Engine;

namespace Tenrank.App;

/// <summary>Every screen of the program by its scene name. One line per screen.</summary>
public static class SceneCatalog
{
    public static readonly string[] Names = { "login", "register", "menu", "army", "game", "friends", "demo" };

    /// <summary>The developer screens: the art kit, every control, sample positions from either side, the piece contact sheet.</summary>
    public static readonly string[] DeveloperNames =
    {
        "gallery", "controls", "pieces-white", "pieces-black", "kinds-white", "kinds-black", "specials-white", "specials-black",
        "turns-white", "turns-black", "skins-white", "skins-black", "tokens",
    };

    public static void RegisterAll(Stage stage)
    {
        // Screens register here as they are built: stage.RegisterScene("login", Scenes.LoginScreen.Build);
        stage.RegisterScene("gallery", Scenes.GalleryScreen.Build);
        stage.RegisterScene(Scenes.ControlsScreen.SceneName, Scenes.ControlsScreen.Build);
        stage.RegisterScene("login", Scenes.LoginScreen.Build);
        stage.RegisterScene("register", Scenes.RegisterScreen.Build);
        stage.RegisterScene("menu", Scenes.MenuScreen.Build);
        stage.RegisterScene("friends", Scenes.FriendsScreen.Build);
        stage.RegisterScene(Scenes.GameScreen.SceneName, Scenes.GameScreen.Build);
        stage.RegisterScene(Scenes.ArmyScreen.Name, Scenes.ArmyScreen.Build);
        Scenes.PiecesScreen.Register(stage);
        Scenes.KindsScreen.Register(stage);
        Scenes.SpecialsScreen.Register(stage);
        Scenes.TurnsScreen.Register(stage);
        Scenes.SkinsScreen.Register(stage);
        stage.RegisterScene(Scenes.DemoScreen.Name, Scenes.DemoScreen.Build);
        stage.RegisterScene(Scenes.TokensScreen.Name, Scenes.TokensScreen.Build);
        Scenes.Art.SoundArt.RegisterAll(stage.Sound);
        Preferences.ApplySound(stage);
    }
}
