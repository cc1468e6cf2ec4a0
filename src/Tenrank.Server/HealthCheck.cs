using System.Diagnostics;
using Tenrank.Protocol;

namespace Tenrank.Server;

/// <summary>
/// The operator's health line: connects to a server as a client would, takes the protocol version it
/// announces, asks for the player counts without logging in, and says in one line what it found.
/// </summary>
public static class HealthCheck
{
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(10);

    /// <summary>What one check found; <see cref="Healthy"/> decides the exit code.</summary>
    public sealed record Report(bool Healthy, string Line);

    /// <summary>
    /// Checks the server at <paramref name="host"/>:<paramref name="port"/>; healthy when it answers
    /// in time and announces <paramref name="expectedProtocol"/>, the number this build's clients accept.
    /// </summary>
    public static Report Run(string host, int port, float expectedProtocol, TimeSpan timeout)
    {
        var target = $"{host}:{port}";
        var me = $"tenrank-server {ProductVersion.Text}";
        using var transport = new LiteNetTransport();
        var connection = transport.Connect(host, port);
        float? protocol = null;
        Net_OnGetRanking? counts = null;
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < timeout && (protocol is null || counts is null))
        {
            if (!transport.WaitForEvent(Remaining(clock, timeout))) continue;
            var e = transport.Poll();
            switch (e.Type)
            {
                case NetEventType.Connect:
                    transport.Send(connection, Encode(new Net_GetRanking()));
                    break;
                case NetEventType.Disconnect:
                    return new Report(false, $"{me}: {target} did not accept a connection (or closed it)");
                case NetEventType.Data when e.Data is not null && Frame.TryDecode(e.Data, out var msg, out _):
                    if (msg is Net_VersionCheck v) protocol = v.version;
                    else if (msg is Net_OnGetRanking r) counts = r;
                    break;
            }
        }
        transport.Disconnect(connection);
        if (protocol is null || counts is null)
        {
            var missing = protocol is null ? "no answer" : "no player counts";
            return new Report(false, $"{me}: {target}: {missing} within {timeout.TotalSeconds:0} s");
        }
        var line = $"{me}: {target} up, protocol {ServerLoop.ProtocolText(protocol.Value)}, " +
                   $"{counts.PlayersOnline} online, {counts.PlayersInqueue} in queue";
        if (protocol.Value != expectedProtocol)
            return new Report(false, line + $"; clients of this version expect protocol {ServerLoop.ProtocolText(expectedProtocol)}");
        return new Report(true, line);
    }

    /// <summary>The address a check on this machine uses for a server bound to <paramref name="bindAddress"/>.</summary>
    public static string LocalHost(string bindAddress) => bindAddress switch
    {
        "0.0.0.0" or "" => "127.0.0.1",
        "::" => "::1",
        _ => bindAddress,
    };

    private static byte[] Encode(NetMsg msg) =>
        Frame.TryEncode(msg, out var frame, out var error) ? frame : throw new InvalidOperationException(error);

    private static TimeSpan Remaining(Stopwatch clock, TimeSpan timeout)
    {
        var left = timeout - clock.Elapsed;
        return left > TimeSpan.Zero ? left : TimeSpan.Zero;
    }
}
