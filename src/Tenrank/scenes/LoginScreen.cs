/*
 * Lays out the sign-in form with the AuthLayout helpers, then wires it to a controller. The title,
 * panel and footer hang on the canvas, while the inputs and the button sit on the panel. The
 * controller receives both inputs and the button, so it is created after them and before the click
 * handler that calls it.
 */
using System.Numerics;
using Tenrank.Engine;
using Tenrank.Engine.UI;
using static Tenrank.Scenes.AuthLayout;

namespace Tenrank.Scenes;

/// <summary>The "login" screen: username or e-mail, password, remember-me, the login button, the
/// status line and the way to the register screen.</summary>
public static class LoginScreen
{
    public static void Build(Stage stage)
    {
        var canvas = Screen(stage, "login");
        Title(stage, canvas, crestY: 500, crestSize: 130, titleY: 375, titleSize: 88, "Build your army. Take the crown.");

        var panel = Panel(stage, canvas, centreY: -100, height: 700, "Sign in");
        var username = Field(stage, panel, "UsernameInput", "USERNAME OR E-MAIL", "your name", 60, InputContentType.Standard, 0);
        var password = Field(stage, panel, "PasswordInput", "PASSWORD", "password", -80, InputContentType.Password, 1);
        var remember = Toggle(stage, panel, "Remember me", new Vector2(-FieldWidth / 2 + 25, -170));
        var login = MainButton(stage, panel, "LoginButton", "LOG IN");
        Footer(stage, canvas, "New to Tenrank?", "Create account", s => s.Register());

        var controller = Controller(stage, canvas, username, password, login);
        // Controller takes no toggle argument, so the toggle is handed over separately, before the
        // click handler is attached.
        controller.toggleGo = remember;
        login.Get<Button>()!.AddListener(controller.OnLoginButtonClick);
    }
}
