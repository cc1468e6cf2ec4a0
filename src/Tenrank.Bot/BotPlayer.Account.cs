using Tenrank.Net;
using Tenrank.Protocol;

namespace Tenrank.Bot;

// The login and register screens.
public sealed partial class BotPlayer
{
    private bool _registered;
    private Net_OnCreateAccount? _accountAnswer;
    private Net_OnLoginRequest? _loginAnswer;
    private bool _takenOver;

    private IEnumerable<object?> UntilConnected() =>
        Until(() => _connected && ScreenState.InputsEnabled(_stage), "the connection to the server");

    private IEnumerable<object?> LoginScreen()
    {
        foreach (var f in UntilConnected()) yield return f;
        if (_stage.CurrentScene != "login") yield break;

        if (_options.Register && !_registered)
        {
            foreach (var f in _hands.Tap(Need("SwitchButton"))) yield return f;
            foreach (var f in UntilLeft("login", "the register screen")) yield return f;
            yield break;
        }

        _loginAnswer = null;
        foreach (var f in _hands.TypeInto(Need("UsernameInput"), _options.User)) yield return f;
        foreach (var f in _hands.TypeInto(Need("PasswordInput"), _options.Password)) yield return f;
        foreach (var f in _hands.Tap(Need("LoginButton"))) yield return f;
        // The screen stays locked until the answer; a good one opens the menu. A new connection
        // unlocks it too (the old one dropped under the request): then the bot tries again.
        foreach (var f in Until(() => ScreenState.InputsEnabled(_stage), "the login answer")) yield return f;
        if (_stage.CurrentScene != "login") yield break;

        // Only the server's own answer refuses; the status line may say anything else meanwhile.
        if (_loginAnswer is not { Success: 0 } refusal) yield break;
        // The server's answer to a name and password does not change by asking again.
        throw new BotRefusedException($"the login was refused: {refusal.Information}");
    }

    /// <summary>72: the account logged in elsewhere. The bot says so and stops, rather than take it back.</summary>
    private void TakenOver() => _takenOver = true;

    private void StopIfTakenOver()
    {
        if (_takenOver) throw new BotTakenOverException($"another login of {_options.User} took over the account");
    }

    private IEnumerable<object?> RegisterScreen()
    {
        foreach (var f in UntilConnected()) yield return f;
        if (_stage.CurrentScene != "register") yield break;

        if (!_registered)
        {
            _accountAnswer = null;
            foreach (var f in _hands.TypeInto(Need("UsernameInput"), _options.User)) yield return f;
            foreach (var f in _hands.TypeInto(Need("PasswordInput"), _options.Password)) yield return f;
            foreach (var f in _hands.Tap(Need("RegisterButton"))) yield return f;
            foreach (var f in Until(() => _accountAnswer is not null, "the answer to the new account")) yield return f;
            if (_accountAnswer is null) yield break;

            // A name already taken is taken by this bot's earlier run as often as not: the login
            // that follows tells whether the password fits.
            _registered = true;
            Log($"account {_options.User}: {_accountAnswer.Information}");
            if (_accountAnswer.Success == 1)
            {
                // The screen goes on to the login screen by itself.
                foreach (var f in UntilLeft("register", "the login screen")) yield return f;
                yield break;
            }
        }
        foreach (var f in _hands.Tap(Need("SwitchButton"))) yield return f;
        foreach (var f in UntilLeft("register", "the login screen")) yield return f;
    }

    private static void Log(string line) => Tenrank.Log.Write("bot: " + line);
}
