using Microsoft.Extensions.Logging;
using Tenrank.Server.Limits;

namespace Tenrank.Server;

public sealed partial class GameServer
{
    /// <summary>Refusals of one connection logged line by line within <see cref="RefusalWindow"/>; later ones are only counted.</summary>
    public const int RefusalsInFullPerConnection = 5;
    /// <summary>Refusals logged line by line per address within <see cref="RefusalWindow"/>, over all its connections.</summary>
    public const int RefusalsInFullPerAddress = 20;
    public static readonly TimeSpan RefusalWindow = TimeSpan.FromMinutes(1);
    /// <summary>How often the counts of refusals not logged line by line are reported.</summary>
    public static readonly TimeSpan RefusalSummaryEvery = TimeSpan.FromSeconds(10);
    /// <summary>Undecodable frames after which a connection is dropped: the real client sends none.</summary>
    public const int MaxBadFrames = 20;

    private const string OtherAddresses = "other addresses";

    private readonly KeyedCounter _refusalsByAddress = new(TrackedKeys, RefusalWindow, fromFirst: true);
    // Refusals counted but not logged since the last report, by address.
    private readonly Dictionary<string, int> _unreported = new(StringComparer.Ordinal);
    private DateTimeOffset _nextRefusalReport;

    /// <summary>A frame from the connection that does not decode, or a packet too large to be a frame.</summary>
    public void OnBadFrame(int connection, string? reason)
    {
        if (!_connections.TryGetValue(connection, out var s)) return;
        s.BadFrames++;
        Refused(s, "Connection {Connection} ({Address}): dropped a frame: {Reason}", s.Connection, s.Address, reason);
        if (s.BadFrames != MaxBadFrames) return;
        _log.LogWarning("Connection {Connection} ({Address}): closed after {Count} undecodable frames", s.Connection, s.Address, s.BadFrames);
        _out.Close(connection);
    }

    /// <summary>
    /// Logs a refusal of something a peer sent, at a bounded rate: the first few of a connection,
    /// and of its address, in full, the rest as a count every <see cref="RefusalSummaryEvery"/>. A
    /// peer can send thousands of bad frames a second; a line each would fill the disk.
    /// </summary>
    private void Refused(Session s, string template, params object?[] args)
    {
        var now = _time.GetUtcNow();
        if (now - s.RefusalsSince >= RefusalWindow) (s.Refusals, s.RefusalsSince) = (0, now);
        s.Refusals++;
        if (s.Refusals <= RefusalsInFullPerConnection && _refusalsByAddress.Count(s.Address, now) < RefusalsInFullPerAddress)
        {
            _refusalsByAddress.Add(s.Address, now);
#pragma warning disable CA2254 // the templates are the callers' constants
            _log.LogWarning(template, args);
#pragma warning restore CA2254
            return;
        }
        // Bounded too: past the table's size the rest are counted together.
        var key = _unreported.ContainsKey(s.Address) || _unreported.Count < TrackedKeys ? s.Address : OtherAddresses;
        _unreported[key] = _unreported.GetValueOrDefault(key) + 1;
    }

    /// <summary>A refusal of what a user sent, by name: counted on the user's connection, logged as ever when none is open.</summary>
    private void Refused(string user, string template, params object?[] args)
    {
        if (_online.TryGetValue(user, out var s)) Refused(s, template, args);
#pragma warning disable CA2254 // the templates are the callers' constants
        else _log.LogWarning(template, args);
#pragma warning restore CA2254
    }

    private void ReportRefusals(DateTimeOffset now)
    {
        if (now < _nextRefusalReport) return;
        _nextRefusalReport = now + RefusalSummaryEvery;
        if (_unreported.Count == 0) return;
        foreach (var (address, count) in _unreported)
            _log.LogWarning("{Count} more refusals of what {Address} sent, not logged one by one", count, address);
        _unreported.Clear();
    }
}
