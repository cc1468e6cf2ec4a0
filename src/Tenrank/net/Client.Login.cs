using Tenrank.Engine;
using Tenrank.Protocol;

namespace Tenrank.Net;

public sealed partial class Client
{
    /// <summary>The name of the account last asked for, offered on the login screen once it is made.</summary>
    private string? _accountAsked;

    /// <summary>Checks the input, then sends the new account with the password's digest only.</summary>
    public void SendCreateAccount(string? username, string? password, string? email)
    {
        if (!Utility.IsUsername(username)) { StopOnScreen("Username is Invalid"); return; }
        if (string.IsNullOrEmpty(password)) { StopOnScreen("Password is empty"); return; }
        var msg = new Net_CreateAccount
        {
            Username = username!.ToLowerInvariant(),
            Password = Utility.Sha256FromString(password),
            Email = email,
        };
        ConnectionText("Loading...");
        _accountAsked = msg.Username;
        SendServer(msg);
    }

    /// <summary>Input refused before it is sent: the reason on the status line, the fields free again.</summary>
    private void StopOnScreen(string reason)
    {
        ConnectionText(reason);
        EnableInputs();
    }

    /// <summary>Checks the input, then sends the login with the password's digest only.</summary>
    public void SendLoginRequest(string? usernameOrEmail, string? password)
    {
        if (!Utility.IsUsername(usernameOrEmail) && !Utility.IsEmail(usernameOrEmail)) { StopOnScreen("Username or email is Invalid"); return; }
        if (string.IsNullOrEmpty(password)) { StopOnScreen("Password is empty"); return; }
        var msg = new Net_LoginRequest
        {
            UsernameOrEmail = usernameOrEmail!.ToLowerInvariant(),
            Password = Utility.Sha256FromString(password),
        };
        ConnectionText("Loading...");
        SendServer(msg);
    }

    /// <summary>2: the server's word on the new account; on success the login screen follows.</summary>
    public void OnCreateAccount(Net_OnCreateAccount msg)
    {
        EnableInputs();
        ConnectionText(msg.Information ?? "");
        if (msg.Success != 1) return;
        LoginRegisterButton.NewAccount = _accountAsked;
        Invoke("loadLogin", 1.5f, loadLogin);
    }

    /// <summary>4: the server's word on the login; on success the own account is known and the menu opens.</summary>
    public void OnLoginRequest(Net_OnLoginRequest msg)
    {
        ConnectionText(msg.Information ?? "");
        if (msg.Success != 1)
        {
            EnableInputs();
            return;
        }
        // A registration's pending switch to the login screen would take the user off the menu again.
        CancelInvoke("loadLogin");
        LoginRegisterButton.NewAccount = null;
        self = new Account
        {
            ActiveConnection = msg.ConnectionId,
            Username = msg.Username,
            Ranking = msg.Ranking,
        };
        if (Stage.HasScene("menu")) Stage.LoadScene("menu");
        else Log.Write("Logged in, but this program has no menu screen.");
    }
}
