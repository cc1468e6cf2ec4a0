namespace Tenrank.Server.Tests;

/// <summary>
/// A ranked match between amy (White) and ben (Black), found through the queue with the starting
/// army, on a server whose matches are kept by the checks that need no rules: the tests that build
/// on it make reports up by hand, beyond what the rules would allow.
/// </summary>
public abstract class AmyAgainstBen : IDisposable
{
    protected readonly TestServer _server = new(o => o.RefereeWithRules = false);
    protected readonly TestClient _amy;
    // A rejoin gives ben a new connection.
    protected TestClient _ben;

    protected AmyAgainstBen()
    {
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
