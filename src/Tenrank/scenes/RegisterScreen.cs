using System.Numerics;
using Tenrank.Engine;
using Tenrank.Engine.UI;
using Tenrank.Net;
using Tenrank.Scenes.Art;
using static Tenrank.Scenes.AuthLayout;

namespace Tenrank.Scenes;

/// <summary>The "register" screen: username, password and e-mail, the register button, the status
/// line and the way back to the login screen.</summary>
public static class RegisterScreen
{
    public static void Build(Stage stage)
    {
        var canvas = Screen(stage, "register");
        Title(stage, canvas, crestY: 528, crestSize: 100, titleY: 420, titleSize: 72, "Claim your name on the board.");

        var panel = Panel(stage, canvas, centreY: -70, height: 760, "Create account");
        var username = Field(stage, panel, "UsernameInput", "USERNAME", "1-16 letters or digits", 120, InputContentType.Standard, 0);
        var password = Field(stage, panel, "PasswordInput", "PASSWORD", "password", -20, InputContentType.Password, 1);
        var email = Field(stage, panel, "EmailInput", "E-MAIL (OPTIONAL)", "you@example.com", -160, InputContentType.Standard, 2);
        var register = Button(stage, panel, "RegisterButton", "REGISTER", UiKit.Primary, new Vector2(0, -272), new Vector2(420, 124), 40);
        StatusLine(stage, canvas, -385);

        SwitchRow(stage, canvas, "Already have an account?", "Back to login", -540, s => s.Login());
        Version(stage, canvas);

        var controller = stage.Create("LoginRegisterButton", canvas).Add<LoginRegisterButton>();
        controller.usernameGO = username;
        controller.passwordGO = password;
        controller.emailGO = email;
        controller.mainButtonGO = register;
        register.Get<Button>()!.AddListener(controller.OnCreateAccountButtonClick);
    }
}
