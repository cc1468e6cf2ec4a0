/*
 * Builds the sign-up form with the same AuthLayout helpers as the login screen, plus a third input
 * for the e-mail. The controller is created once the inputs and the button exist, and the button
 * then calls it. The footer's link leads back through Login.
 */
using Tenrank.Engine;
using Tenrank.Engine.UI;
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
        var register = MainButton(stage, panel, "RegisterButton", "REGISTER");
        Footer(stage, canvas, "Already have an account?", "Back to login", s => s.Login());

        var controller = Controller(stage, canvas, username, password, register);
        // Controller takes only the two inputs that both forms share; the e-mail is set
        // separately, before the button can call the handler.
        controller.emailGO = email;
        register.Get<Button>()!.AddListener(controller.OnCreateAccountButtonClick);
    }
}
