using Tenrank.App;
using Tenrank.Engine;
using Tenrank.Engine.UI;

namespace Tenrank.Net;

/// <summary>
/// The controller of the login and register screens: reads the fields, remembers the last username
/// (and, when asked, the password) between runs, and hands the input to <see cref="Client"/>.
/// The remembered password lives only in the protected credential store.
/// </summary>
public sealed class LoginRegisterButton : Behaviour
{
    public const string UsernameKey = "UNPP";
    public const string ToggleKey = "TogglePP";
    public const string PasswordKey = "PWPP";

    /// <summary>The controller started last.</summary>
    public static LoginRegisterButton? Instance { get; private set; }

    public SceneObject? usernameGO;
    public SceneObject? passwordGO;
    public SceneObject? emailGO;
    public SceneObject? toggleGo;

    /// <summary>The screen's main button, pressed by Enter (login on one screen, register on the other).</summary>
    public SceneObject? mainButtonGO;

    public int toggle;
    public string savedPw = "";
    public string savedUN = "";

    private Toggle? Switch => toggleGo.Exists() ? toggleGo!.Get<Toggle>() : null;

    /// <summary>The account the register screen has just created, waiting to be offered on the login screen.</summary>
    public static string? NewAccount { get; set; }

    protected override void Start()
    {
        var settings = Platform.Settings;
        toggle = settings.GetInt(ToggleKey, 0);
        savedUN = settings.GetString(UsernameKey) ?? "";
        SetText(usernameGO, savedUN);

        // Bound before the remembered state is restored, so that switching the toggle on re-saves the password.
        if (Switch is { } sw) sw.OnValueChanged += _ => ToggleButton();
        foreach (var field in Fields()) field.OnSubmit += _ => PressMainButton();

        if (toggle != 0)
        {
            savedPw = Platform.Credentials.Get(PasswordKey) ?? "";
            SetText(passwordGO, savedPw);
            if (Switch is { } on) on.IsOn = true;
        }

        OfferNewAccount();
        FocusFirstEmptyField();
        Instance = this;
    }

    protected override void OnRemoved()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    // Tab and Enter also work while no field has the focus.
    protected override void Tick()
    {
        if (Stage.Selected?.Get<InputField>() is not null) return;
        var input = Stage.Input;
        if (input.WasPressed(Key.Enter)) PressMainButton();
        else if (input.WasPressed(Key.Tab) && ScreenState.InputsEnabled(Stage)) Field(usernameGO)?.Select();
    }

    /// <summary>The remember-me toggle changed.</summary>
    public void ToggleButton()
    {
        if (Switch is { IsOn: true })
        {
            toggle = 1;
            Platform.Credentials.Set(PasswordKey, ReadText(passwordGO));
        }
        else
        {
            toggle = 0;
            Platform.Credentials.Delete(PasswordKey); // reads back as the empty text
        }
        Platform.Settings.SetInt(ToggleKey, toggle);
        Platform.Settings.Save();
    }

    public void OnLoginButtonClick()
    {
        DisableInputs();
        var username = ReadText(usernameGO);
        var password = ReadText(passwordGO);
        Platform.Settings.SetString(UsernameKey, username);
        Platform.Settings.Save();
        if (toggle == 1) Platform.Credentials.Set(PasswordKey, password);
        WithClient(c => c.SendLoginRequest(username, password));
    }

    public void OnCreateAccountButtonClick()
    {
        DisableInputs();
        var username = ReadText(usernameGO);
        var password = ReadText(passwordGO);
        var email = ReadText(emailGO);
        WithClient(c => c.SendCreateAccount(username, password, email));
    }

    public void ConnectionText(string text) => ScreenState.SetStatus(Stage, text);
    public void EnableInputs() => ScreenState.SetInputs(Stage, true);
    public void DisableInputs() => ScreenState.SetInputs(Stage, false);

    private void WithClient(Action<Client> send)
    {
        if (Client.Instance is { } client)
        {
            send(client);
            return;
        }
        Log.Write("No network client on this screen.");
        EnableInputs();
    }

    private void PressMainButton()
    {
        if (mainButtonGO.Exists()) mainButtonGO!.Get<Button>()?.Click();
    }

    /// <summary>
    /// Fresh from registering, the login screen shows the new name so that only its password is
    /// left to type. A remembered password belongs to the remembered name: it is not shown for
    /// another one, but stays stored until a login replaces it.
    /// </summary>
    private void OfferNewAccount()
    {
        if (emailGO.Exists() || NewAccount is not { } name) return;
        NewAccount = null;
        if (string.Equals(name, ReadText(usernameGO), StringComparison.OrdinalIgnoreCase)) return;
        SetText(usernameGO, name);
        SetText(passwordGO, "");
    }

    private void FocusFirstEmptyField()
    {
        foreach (var go in new[] { usernameGO, passwordGO, emailGO })
        {
            if (Field(go) is { } f && f.Text.Length == 0)
            {
                f.Select();
                return;
            }
        }
    }

    private IEnumerable<InputField> Fields()
    {
        foreach (var go in new[] { usernameGO, passwordGO, emailGO })
            if (Field(go) is { } f) yield return f;
    }

    private static InputField? Field(SceneObject? go) => go.Exists() ? go!.Get<InputField>() : null;

    private static string ReadText(SceneObject? go) => Field(go)?.Text ?? "";

    private static void SetText(SceneObject? go, string text)
    {
        if (Field(go) is { } f) f.Text = text;
    }
}
