using Tenrank.Engine;

namespace Tenrank.Net;

public sealed partial class Client
{
    /// <summary>
    /// Logs out: the own account is forgotten, the login screen opens, and the client connects
    /// afresh, which closes the old connection and with it the server's session (the friends see the
    /// user go offline). The remembered username and password stay as the login screen keeps them.
    /// </summary>
    public void LogOut()
    {
        Log.Write("log out");
        self = null;
        if (Stage.HasScene("login")) Stage.LoadScene("login");
        Init();
    }
}
