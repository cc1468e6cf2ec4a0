/*
 * Checks how the server limits its warnings about bad input and when it cuts a sender off.
 * Undecodable frames, oversized packets and nonsense moves go over loopback connections, and the
 * matching log lines are then counted against the limits that GameServer declares. Log windows
 * pass when a test advances the server's own time, while waits for work on other threads use the
 * real clock. A count means something only once a sync, a disconnect or a polled condition shows
 * that the server has handled what was sent.
 */
using System.Net;
using LiteNetLib;
using Microsoft.Extensions.Logging;

namespace Tenrank.Server.Tests;

/// <summary>A peer that sends junk cannot grow the log without bound, and is dropped if it keeps on.</summary>
public sealed class RefusalLogTests : IDisposable
{
    private readonly TestServer _server = new();

    public void Dispose() => _server.Dispose();

    private static readonly byte[] Junk = [0xff, 0x01, 0x02, 0x03];

    /// <summary>
    /// Matches on a part of the text at warning level or above, so rewording a server message
    /// changes these counts.
    /// </summary>
    private int Lines(string part) => _server.Logs.Lines.Count(l => l.Level >= LogLevel.Warning && l.Text.Contains(part, StringComparison.Ordinal));

    /// <summary>
    /// Polls against real time, because advancing the server's time does not make its threads
    /// finish any sooner.
    /// </summary>
    private void WaitFor(Func<bool> condition, string what)
    {
        var deadline = DateTime.UtcNow + TestServer.Wait;
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, what);
            Thread.Sleep(10);
        }
    }

    [Fact]
    public void The_first_refusals_of_a_connection_are_logged_in_full_and_the_rest_as_a_count()
    {
        using var c = _server.Connect();
        // One short of the limit, so the connection must survive and can still be asserted open at
        // the end.
        const int sent = GameServer.MaxBadFrames - 1;
        for (var i = 0; i < sent; i++) c.SendRaw(Junk);
        c.Sync();
        Assert.Equal(GameServer.RefusalsInFullPerConnection, Lines("dropped a frame"));
        _server.Time.Advance(GameServer.RefusalSummaryEvery);
        WaitFor(() => Lines("more refusals") > 0, "no count of the refusals left out");
        Assert.Contains(_server.Logs.Lines, l => l.Text.StartsWith($"{sent - GameServer.RefusalsInFullPerConnection} more refusals of what 127.0.0.1 sent", StringComparison.Ordinal));
        Assert.False(c.Disconnected);
    }

    [Fact]
    public void The_connections_of_one_address_share_its_lines()
    {
        // The list is made at once: a lazy query would open eight new connections at every loop
        // over it.
        var clients = Enumerable.Range(0, 8).Select(_ => _server.Connect()).ToList();
        try
        {
            // Each client alone stays within its own limit, so only the shared limit of the
            // address can hold the total down.
            foreach (var c in clients)
                for (var i = 0; i < GameServer.RefusalsInFullPerConnection; i++) c.SendRaw(Junk);
            foreach (var c in clients) c.Sync();
            Assert.Equal(GameServer.RefusalsInFullPerAddress, Lines("dropped a frame"));
        }
        finally
        {
            foreach (var c in clients) c.Dispose();
        }
    }

    [Fact]
    public void A_player_in_a_match_sending_bad_moves_is_logged_at_the_same_rate_and_in_full_again_a_minute_later()
    {
        using var amy = _server.Register("amy");
        using var ben = _server.Register("ben");
        TestClient.QueueMatch(amy, ben);
        for (var i = 0; i < 30; i++) amy.Send(new Tenrank.Protocol.Net_UpdatePiece { MyToken = "amy", Piece = "nonsense" });
        amy.Sync();
        Assert.Equal(GameServer.RefusalsInFullPerConnection, Lines("move refused"));
        // Moves the server's clock past the window, after which one more bad move adds exactly one
        // full line.
        _server.Time.Advance(GameServer.RefusalWindow);
        amy.Send(new Tenrank.Protocol.Net_UpdatePiece { MyToken = "amy", Piece = "nonsense" });
        amy.Sync();
        Assert.Equal(GameServer.RefusalsInFullPerConnection + 1, Lines("move refused"));
    }

    [Fact]
    public void A_connection_that_keeps_sending_undecodable_frames_is_dropped()
    {
        using var c = _server.Connect();
        for (var i = 0; i < GameServer.MaxBadFrames; i++) c.SendRaw(Junk);
        c.WaitForDisconnect();
        Assert.Equal(1, Lines("closed after"));
    }

    [Fact]
    public void Packets_too_large_for_a_frame_count_with_the_undecodable_ones()
    {
        var listener = new EventBasedNetListener();
        var connected = false;
        var dropped = false;
        listener.PeerConnectedEvent += _ => connected = true;
        listener.PeerDisconnectedEvent += (_, _) => dropped = true;
        // With UnsyncedEvents LiteNetLib raises the events on its own threads, so the two flags
        // change without anyone polling the manager.
        var manager = new NetManager(listener) { UnsyncedEvents = true, IPv6Enabled = false };
        Assert.True(manager.Start(IPAddress.Loopback, IPAddress.IPv6Any, 0));
        try
        {
            var peer = manager.Connect("127.0.0.1", _server.Port, "tenrank/1");
            WaitFor(() => connected, "no connection");
            for (var i = 0; i < GameServer.MaxBadFrames; i++) peer.Send(new byte[1500], 0, DeliveryMethod.ReliableOrdered);
            manager.TriggerUpdate();
            WaitFor(() => dropped, "the sender of oversized packets was not dropped");
            Assert.Equal(GameServer.RefusalsInFullPerConnection, Lines("a packet larger than a frame"));
        }
        finally
        {
            manager.Stop();
        }
    }
}
