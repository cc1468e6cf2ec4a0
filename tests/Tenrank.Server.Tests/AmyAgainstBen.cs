namespace Tenrank.Server.Tests;

/// <summary>
/// A ranked match between amy (White) and ben (Black), found through the queue with the starting
/// army.
/// </summary>
public abstract class AmyAgainstBen : IDisposable
{
    protected readonly TestServer _server;
    // A rejoin or a second login gives a player a new connection.
    protected TestClient _amy;
    protected TestClient _ben;

    /// <summary>
    /// On a server whose matches are kept by the checks that need no rules: the tests that build on
    /// it make reports up by hand, beyond what the rules would allow.
    /// </summary>
    protected AmyAgainstBen() : this(o => o.RefereeWithRules = false) { }

    /// <param name="configure">The server's options; null for its defaults.</param>
    protected AmyAgainstBen(Action<ServerOptions>? configure)
    {
        _server = new TestServer(configure);
        _amy = _server.Register("amy");
        _ben = _server.Register("ben");
        TestClient.QueueMatch(_amy, _ben);
    }

    public void Dispose()
    {
        _amy.Dispose();
        _ben.Dispose();
        _server.Dispose();
        GC.SuppressFinalize(this);
    }

    protected TestClient Of(string user) => user == "amy" ? _amy : _ben;
}
