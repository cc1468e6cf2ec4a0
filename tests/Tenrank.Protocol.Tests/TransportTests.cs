
/*
 * Runs the transports end to end: LiteNetServer and LiteNetTransport over real loopback sockets,
 * MemoryTransport within the process. A typical socket test starts the server on port 0, connects
 * to server.Port and takes the Connect event from each end through Next before it sends frames.
 * The two ends number a connection separately, so an event is checked against the id of the end
 * that reported it. The order of events matters, because a Connect left unread would be taken for
 * the next event.
 */
namespace Tenrank.Protocol.Tests;

public sealed class LiteNetTransportTests
{
    /// <summary>
    /// An upper bound, not a delay: a passing test goes on as soon as its event arrives. Ping-pong
    /// uses it as the longest silence, and the hand-over test waits three times as long.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    // Real sockets: waits on the event signal, with a deadline instead of a fixed delay.
    private static NetEvent Next(Func<TimeSpan, bool> wait, Func<NetEvent> poll)
    {
        var deadline = DateTime.UtcNow + Patience;
        while (DateTime.UtcNow < deadline)
        {
            // Polls before it waits, so an event already queued returns at once. The result of the
            // wait is ignored because the loop polls again either way, and 50 ms bounds how late
            // the deadline is noticed.
            var e = poll();
            if (e.Type != NetEventType.Nothing) return e;
            wait(TimeSpan.FromMilliseconds(50));
        }
        throw new TimeoutException("no transport event");
    }

    private static byte[] FrameOf(NetMsg msg)
    {
        Assert.True(Frame.TryEncode(msg, out var frame, out var error), error);
        return frame;
    }

    [Fact]
    public void Loopback_exchanges_frames_both_ways_with_connect_and_disconnect_events()
    {
        using var server = new LiteNetServer();
        // Port 0 lets the system pick a free port, which server.Port then reports, so tests do not
        // compete for a fixed number.
        Assert.True(server.Start("127.0.0.1", 0));
        using var client = new LiteNetTransport();

        // The id is returned before the connection stands; the Connect event that follows carries
        // the same id.
        int clientSide = client.Connect("127.0.0.1", server.Port);
        var connected = Next(client.WaitForEvent, client.Poll);
        Assert.Equal(new NetEvent(NetEventType.Connect, clientSide), connected);
        var accepted = Next(server.WaitForEvent, server.Poll);
        Assert.Equal(NetEventType.Connect, accepted.Type);
        // The server has its own id for this connection, and its sends and events must use that
        // one.
        int serverSide = accepted.ConnectionId;

        // client to server
        Assert.True(client.Send(clientSide, FrameOf(new Net_GetRanking { Token = "abc" })));
        var up = Next(server.WaitForEvent, server.Poll);
        Assert.Equal(NetEventType.Data, up.Type);
        Assert.Equal(serverSide, up.ConnectionId);
        Assert.Equal(Frame.Size, up.Data!.Length);
        Assert.Equal(FrameOf(new Net_GetRanking { Token = "abc" }), up.Data);

        // server to client, a frame near the full size
        var big = new Net_OnGetGame { piece = Enumerable.Range(0, 30).Select(i => $"Pa{i} {i % 8}{i % 10} 1").Cast<string?>().ToList(), isDone = true };
        var bigFrame = FrameOf(big);
        Assert.True(server.Send(serverSide, bigFrame));
        var down = Next(client.WaitForEvent, client.Poll);
        // The expected event borrows down.Data, so this line checks just the type and the id; the
        // bytes are compared on the next one.
        Assert.Equal(new NetEvent(NetEventType.Data, clientSide, down.Data), down);
        Assert.Equal(bigFrame, down.Data);
        Assert.True(Frame.TryDecode(down.Data, out var msg, out var reason), reason);
        Assert.Equal(big.piece, Assert.IsType<Net_OnGetGame>(msg).piece);

        // the client leaves: both ends hear of it, and the id is dead afterwards
        client.Disconnect(clientSide);
        Assert.Equal(new NetEvent(NetEventType.Disconnect, serverSide), Next(server.WaitForEvent, server.Poll));
        Assert.Equal(new NetEvent(NetEventType.Disconnect, clientSide), Next(client.WaitForEvent, client.Poll));
        // Send answers false for a dead id instead of throwing.
        Assert.False(server.Send(serverSide, bigFrame));
        Assert.Equal(0, server.ConnectedCount);
    }

    [Fact]
    public void A_peer_that_sends_faster_than_the_server_drains_is_dropped_and_one_that_waits_is_not()
    {
        const int limit = 20;
        using var server = new LiteNetServer { MaxPendingFrames = limit };
        Assert.True(server.Start("127.0.0.1", 0));
        var frame = FrameOf(new Net_GetRanking { Token = "abc" });

        using var patient = new LiteNetTransport();
        int p = patient.Connect("127.0.0.1", server.Port);
        Assert.Equal(NetEventType.Connect, Next(patient.WaitForEvent, patient.Poll).Type);
        Assert.Equal(NetEventType.Connect, Next(server.WaitForEvent, server.Poll).Type);
        // Three rounds make 60 frames, three times the limit, but the server drains after every
        // 20. The peer stays connected, which shows that the limit counts waiting frames and not
        // the total.
        for (var round = 0; round < 3; round++)
        {
            for (var i = 0; i < limit; i++) Assert.True(patient.Send(p, frame));
            for (var i = 0; i < limit; i++) Assert.Equal(NetEventType.Data, Next(server.WaitForEvent, server.Poll).Type);
        }
        Assert.Equal(1, server.ConnectedCount);

        using var flood = new LiteNetTransport();
        int f = flood.Connect("127.0.0.1", server.Port);
        Assert.Equal(NetEventType.Connect, Next(flood.WaitForEvent, flood.Poll).Type);
        var floodSide = Next(server.WaitForEvent, server.Poll).ConnectionId;
        // Sends 60 frames against a limit of 20 with no poll by the server in between. The results
        // are not asserted, since the drop may come before the last send.
        for (var i = 0; i < 3 * limit; i++) flood.Send(f, frame);
        // Waits for the drop at the flooding end first; polling the server earlier would drain its
        // queue and could keep the peer under the limit.
        Assert.Equal(new NetEvent(NetEventType.Disconnect, f), Next(flood.WaitForEvent, flood.Poll));
        var events = new List<NetEvent>();
        while (events.LastOrDefault().Type != NetEventType.Disconnect) events.Add(Next(server.WaitForEvent, server.Poll));
        Assert.All(events, e => Assert.Equal(floodSide, e.ConnectionId));
        // The 20 frames taken in before the drop are still handed over, ahead of the Disconnect
        // that ends the list; the other 40 are not.
        Assert.Equal(limit, events.Count(e => e.Type == NetEventType.Data));
        // The one left is the patient peer, which the flood must not affect.
        Assert.Equal(1, server.ConnectedCount);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Frames_sent_just_before_the_client_closes_still_reach_the_server(bool disconnectFirst)
    {
        using var server = new LiteNetServer();
        Assert.True(server.Start("127.0.0.1", 0));
        const int clients = 10, frames = 5;
        for (var c = 0; c < clients; c++)
        {
            var client = new LiteNetTransport();
            int id = client.Connect("127.0.0.1", server.Port);
            Assert.Equal(NetEventType.Connect, Next(client.WaitForEvent, client.Poll).Type);
            for (var i = 0; i < frames; i++) Assert.True(client.Send(id, FrameOf(new Net_Forfeit { loser = $"c{c}f{i}" })));
            // closed at once, as a program does on its way out (the game's client says goodbye first)
            if (disconnectFirst) client.Disconnect(id);
            // Nothing waits between the last send and this call. When disconnectFirst is false,
            // Dispose alone has to see the five frames out.
            client.Dispose();
        }

        var got = new List<string?>();
        var disconnects = 0;
        // Counts one Disconnect per client and passes over the Connect events. A missing
        // Disconnect ends in the TimeoutException from Next, not in an endless loop.
        while (disconnects < clients)
        {
            var e = Next(server.WaitForEvent, server.Poll);
            if (e.Type == NetEventType.Disconnect) disconnects++;
            if (e.Type == NetEventType.Data && Frame.TryDecode(e.Data, out var msg, out _)) got.Add(((Net_Forfeit)msg!).loser);
        }
        var expected = Enumerable.Range(0, clients).SelectMany(c => Enumerable.Range(0, frames).Select(i => $"c{c}f{i}"));
        // Events of different clients may interleave, so both sides are sorted; a lost or doubled
        // frame among the 50 still shows.
        Assert.Equal(expected.Order(), got.Order());
    }

    [Fact]
    public void Frames_the_server_sends_just_before_it_drops_a_connection_still_arrive_and_nothing_after()
    {
        using var server = new LiteNetServer();
        Assert.True(server.Start("127.0.0.1", 0));
        using var client = new LiteNetTransport();
        int id = client.Connect("127.0.0.1", server.Port);
        Assert.Equal(NetEventType.Connect, Next(client.WaitForEvent, client.Poll).Type);
        var serverSide = Next(server.WaitForEvent, server.Poll).ConnectionId;

        const int frames = 5;
        for (var i = 0; i < frames; i++) Assert.True(server.Send(serverSide, FrameOf(new Net_Forfeit { loser = $"f{i}" })));
        server.Disconnect(serverSide);
        // closed for the owner at once, though the goodbye is still on its way
        Assert.False(server.Send(serverSide, FrameOf(new Net_Forfeit { loser = "late" })));

        var got = new List<string?>();
        NetEvent e;
        // The client's Connect was read above, so whatever precedes the Disconnect is taken for a
        // frame. When the loop ends, e holds the Disconnect, whose id is checked below.
        while ((e = Next(client.WaitForEvent, client.Poll)).Type != NetEventType.Disconnect)
            if (Frame.TryDecode(e.Data, out var msg, out _)) got.Add(((Net_Forfeit)msg!).loser);
        Assert.Equal(id, e.ConnectionId);
        // Had the late frame got through, it would appear here as a sixth entry.
        Assert.Equal(Enumerable.Range(0, frames).Select(i => $"f{i}"), got.Order());
        // The server gets an event for its own drop too, although Send already refused the id
        // before that event was read.
        Assert.Equal(new NetEvent(NetEventType.Disconnect, serverSide), Next(server.WaitForEvent, server.Poll));
    }

    [Fact]
    public void Frames_of_one_connection_arrive_in_the_order_sent_even_when_datagrams_are_lost()
    {
        using var server = new LiteNetServer();
        Assert.True(server.Start("127.0.0.1", 0));
        // The client connects to the relay's port, so its traffic passes through the relay. Using
        // variables are disposed in reverse, so the client closes while relay and server still
        // stand.
        using var relay = new LossyRelay(server.Port, dropEvery: 3);
        using var client = new LiteNetTransport();
        int id = client.Connect("127.0.0.1", relay.Port);
        Assert.Equal(NetEventType.Connect, Next(client.WaitForEvent, client.Poll).Type);
        Assert.Equal(NetEventType.Connect, Next(server.WaitForEvent, server.Poll).Type);

        // A move and what follows from it must not swap places on the way.
        const int frames = 60;
        for (var i = 0; i < frames; i++) Assert.True(client.Send(id, FrameOf(new Net_Forfeit { loser = $"f{i}" })));
        var got = new List<string?>();
        // Ends when all 60 frames are in; one that was never sent again would make Next time out.
        while (got.Count < frames)
        {
            var e = Next(server.WaitForEvent, server.Poll);
            if (e.Type == NetEventType.Data && Frame.TryDecode(e.Data, out var msg, out _)) got.Add(((Net_Forfeit)msg!).loser);
        }
        // Without this check the test could pass on a run in which no datagram was lost.
        Assert.True(relay.Dropped > 0, "the relay lost nothing");
        // Left unsorted on purpose, because the order of arrival is what is tested.
        Assert.Equal(Enumerable.Range(0, frames).Select(i => $"f{i}"), got);
    }

    /// <summary>
    /// Ping-pong through a server that answers from its own loop thread, as the game server does:
    /// a send made while the library updated the same peer used to stay queued with nothing to
    /// send it, and that pair stopped for good. The loop sleeps until a frame wakes it, so a lost
    /// wake stops a pair too. Every pair must finish.
    /// </summary>
    [Fact]
    public void Ping_pong_through_a_server_loop_never_leaves_a_frame_behind()
    {
        const int clients = 16, exchanges = 1500;
        using var server = new LiteNetServer();
        Assert.True(server.Start("127.0.0.1", 0));
        using var stop = new CancellationTokenSource();
        var loop = new Thread(() =>
        {
            while (!stop.IsCancellationRequested)
            {
                // Long: only a frame's wake ends it, so a wake lost as a frame arrives stalls its pair.
                server.WaitForEvent(TimeSpan.FromMinutes(1), () => stop.IsCancellationRequested);
                // Collects with |= and not ||, because || would skip the Send call once one reply
                // had gone out.
                var sent = false;
                while (server.TryPoll(out var e))
                    if (e.Type == NetEventType.Data) sent |= server.Send(e.ConnectionId, e.Data);
                // One flush after the queue is empty covers the replies of the whole round.
                if (sent) server.Flush();
            }
        }) { IsBackground = true };
        loop.Start();
        var frame = FrameOf(new Net_UpdatePiece { MyToken = "someplayer", Piece = "Pa21 33 0 0" });
        // Each thread writes its own slot, and the array is read after the joins, so it needs no
        // lock.
        var done = new int[clients];
        var players = Enumerable.Range(0, clients).Select(i => new Thread(() =>
        {
            using var client = new LiteNetTransport();
            int id = client.Connect("127.0.0.1", server.Port);
            // Returning here leaves this player's count at 0, which the final comparison reports.
            if (Next(client.WaitForEvent, client.Poll).Type != NetEventType.Connect) return;
            client.Send(id, frame);
            // A reply that never comes ends the wait after the patience; the count says how far it got.
            var quietSince = DateTime.UtcNow;
            while (done[i] < exchanges && DateTime.UtcNow - quietSince < Patience)
            {
                var e = client.Poll();
                if (e.Type != NetEventType.Data)
                {
                    // A short wait, so that the loop condition is looked at again and the patience
                    // can run out.
                    client.WaitForEvent(TimeSpan.FromMilliseconds(20));
                    continue;
                }
                quietSince = DateTime.UtcNow;
                // Counts first, then sends: the opening frame and 1499 more make 1500, and the
                // last reply is not answered.
                if (++done[i] < exchanges) client.Send(id, frame);
            }
        }) { IsBackground = true }).ToList();
        players.ForEach(t => t.Start());
        players.ForEach(t => t.Join());
        // Cancel must come before Wake. A loop woken before the flag is set would find nothing to
        // do and could sleep for another minute, holding up the Join.
        stop.Cancel();
        server.Wake();
        loop.Join();
        // Comparing the whole array shows which pair stalled and after how many exchanges.
        Assert.Equal(Enumerable.Repeat(exchanges, clients), done);
    }

    /// <summary>
    /// Work handed to a sleeping owner from another thread wakes it at once, however the hand-over
    /// falls against the owner's last look before it sleeps: a lost wake leaves the work waiting for
    /// the whole wait (here a minute, so the hand-over below gives up first).
    /// </summary>
    [Fact]
    public void Work_handed_to_a_waiting_owner_with_a_wake_ends_its_wait_every_time()
    {
        const int handOvers = 2000;
        using var server = new LiteNetServer();
        Assert.True(server.Start("127.0.0.1", 0));
        using var seenAll = new SemaphoreSlim(0);
        // Counts the hand-overs made so far. The owner holds the number it has seen, so there is
        // work whenever this one is larger.
        var handed = 0;
        var owner = new Thread(() =>
        {
            var seen = 0;
            while (seen < handOvers)
            {
                // False means the minute passed without work; the owner then ends, and the main
                // thread's shorter wait reports the failure.
                if (!server.WaitForEvent(TimeSpan.FromMinutes(1), () => Volatile.Read(ref handed) > seen)) return;
                seen = Volatile.Read(ref handed);
                seenAll.Release();
            }
        }) { IsBackground = true };
        owner.Start();
        for (var i = 0; i < handOvers; i++)
        {
            // The count goes up before the wake. In the other order the owner could wake, find
            // nothing new and go back to sleep.
            Interlocked.Increment(ref handed);
            server.Wake();
            // Waits 30 s, less than the owner's minute, so a lost wake fails here before the
            // owner's own timeout can hide it. Waiting in each round also keeps the hand-overs one
            // at a time.
            Assert.True(seenAll.Wait(Patience * 3), $"hand-over {i + 1} did not wake the owner");
        }
        owner.Join();
    }

    [Fact]
    public void A_peer_that_sends_its_frames_unordered_is_understood_is_answered_on_channel_0_in_order_and_a_zero_byte_frame_is_not_passed_on()
    {
        using var server = new LiteNetServer();
        Assert.True(server.Start("127.0.0.1", 0));
        var listener = new LiteNetLib.EventBasedNetListener();
        // With UnsyncedEvents the library raises events on its own threads without a PollEvents
        // call, hence the event and the blocking collection that carry results to the test.
        var peer = new LiteNetLib.NetManager(listener) { UnsyncedEvents = true };
        try
        {
            using var connected = new ManualResetEventSlim();
            // The handlers are attached before Start and Connect, so no event can come too early
            // for them.
            listener.PeerConnectedEvent += _ => connected.Set();
            var answers = new System.Collections.Concurrent.BlockingCollection<(byte Channel, LiteNetLib.DeliveryMethod Method, byte[] Bytes)>();
            listener.NetworkReceiveEvent += (_, reader, channel, method) =>
            {
                // The bytes are copied out before Recycle gives the reader back to the library for
                // reuse.
                answers.Add((channel, method, reader.GetRemainingBytes()));
                reader.Recycle();
            };
            peer.Start();
            // The server accepts this connection key; the test with another key shows the refusal.
            var other = peer.Connect("127.0.0.1", server.Port, "tenrank/1");
            Assert.Equal(NetEventType.Connect, Next(server.WaitForEvent, server.Poll).Type);
            // the server accepts first; the peer may send once the acceptance has reached it
            Assert.True(connected.Wait(Patience), "the peer never saw the connection");
            var frame = FrameOf(new Net_GetRanking { Token = "abc" });
            // the one-byte zero frame a stuck queue is sent on with carries nothing for the owner
            other.Send([0], LiteNetLib.DeliveryMethod.ReliableOrdered);
            other.Send(frame, 0, Frame.StreamLength(frame), LiteNetLib.DeliveryMethod.ReliableUnordered);
            // Asks the library to send now instead of at its next update.
            peer.TriggerUpdate();
            var e = Next(server.WaitForEvent, server.Poll);
            Assert.Equal(NetEventType.Data, e.Type);
            // Just the first StreamLength bytes were sent, yet the owner gets the whole frame,
            // filled up with zeros.
            Assert.Equal(frame, e.Data);
            // Nothing may follow within 200 ms; a zero byte passed on as data would show up here
            // or as the event before.
            Assert.False(server.WaitForEvent(TimeSpan.FromMilliseconds(200)));
            // what the server sends, such a peer gets as any peer of one channel would
            var answer = FrameOf(new Net_OnGetRanking { Ranking = 7, PlayersOnline = 2 });
            Assert.True(server.Send(e.ConnectionId, answer));
            server.Flush();
            Assert.True(answers.TryTake(out var got, Patience), "the peer got no answer");
            Assert.Equal((0, LiteNetLib.DeliveryMethod.ReliableOrdered), (got.Channel, got.Method));
            // On the wire the answer is cut to its stream length, without the padding.
            Assert.Equal(answer.AsSpan(0, Frame.StreamLength(answer)).ToArray(), got.Bytes);
        }
        finally
        {
            peer.Stop();
        }
    }

    [Fact]
    public void A_port_already_held_is_refused_and_the_librarys_complaint_goes_to_our_log()
    {
        using var first = new LiteNetServer();
        Assert.True(first.Start("127.0.0.1", 0));
        var lines = new System.Collections.Concurrent.ConcurrentQueue<string>();
        var before = Log.Sink;
        // The sink is static and shared, so it is swapped just for the second start and put back
        // in the finally block even if the assertion fails.
        Log.Sink = lines.Enqueue;
        try
        {
            using var second = new LiteNetServer();
            Assert.False(second.Start("127.0.0.1", first.Port));
        }
        finally
        {
            Log.Sink = before;
        }
        // Looks for one matching line among those caught, since other lines may land in the same
        // sink.
        Assert.Contains(lines, l => l.StartsWith("transport: library", StringComparison.Ordinal) && l.Contains("AddressAlreadyInUse", StringComparison.Ordinal));
    }

    [Fact]
    public void An_empty_buffer_is_refused_as_no_frame_and_the_connection_goes_on()
    {
        using var server = new LiteNetServer();
        Assert.True(server.Start("127.0.0.1", 0));
        using var client = new LiteNetTransport();
        int id = client.Connect("127.0.0.1", server.Port);
        Assert.Equal(NetEventType.Connect, Next(client.WaitForEvent, client.Poll).Type);
        Assert.Equal(NetEventType.Connect, Next(server.WaitForEvent, server.Poll).Type);
        Assert.False(client.Send(id, []));
        Assert.True(client.Send(id, FrameOf(new Net_GetRanking { Token = "abc" })));
        // The first event after Connect is the real frame, so the refused buffer left no trace.
        Assert.Equal(FrameOf(new Net_GetRanking { Token = "abc" }), Next(server.WaitForEvent, server.Poll).Data);
    }

    [Fact]
    public void A_wrong_connection_key_is_refused()
    {
        using var server = new LiteNetServer();
        Assert.True(server.Start("127.0.0.1", 0));
        var stranger = new LiteNetLib.NetManager(new LiteNetLib.EventBasedNetListener());
        stranger.Start();
        stranger.Connect("127.0.0.1", server.Port, "someone-else");
        // A whole second without an event means the owner never hears of the refused attempt, not
        // even as a Disconnect.
        Assert.False(server.WaitForEvent(TimeSpan.FromSeconds(1)));
        Assert.Equal(0, server.ConnectedCount);
        stranger.Stop();
    }

    [Fact]
    public void Connecting_to_an_unresolvable_host_reports_a_failed_attempt()
    {
        using var client = new LiteNetTransport();
        int id = client.Connect("no such host.invalid", 26000);
        // Connect still returns an id for a host that cannot be resolved. The failure arrives as a
        // Disconnect with that id and no Connect before it, so callers handle it like a lost
        // connection.
        Assert.Equal(new NetEvent(NetEventType.Disconnect, id), Next(client.WaitForEvent, client.Poll));
    }

    /// <summary>
    /// A host name, plain nonsense and an IPv6 address are each turned down with false, not with an
    /// exception.
    /// </summary>
    [Theory]
    [InlineData("localhost")]
    [InlineData("not an address")]
    [InlineData("fe80::1")]
    public void Server_binds_only_what_it_understands(string bind)
    {
        using var server = new LiteNetServer();
        Assert.False(server.Start(bind, 0));
    }
}

/// <summary>
/// Polls directly with no waiting, because the events of a memory pair are queued by the time the
/// call that causes them returns.
/// </summary>
public sealed class MemoryTransportTests
{
    [Fact]
    public void Pair_exchanges_frames_and_closing_tells_both_ends()
    {
        var (client, server) = MemoryTransport.CreatePair();
        int c = client.Connect("anywhere", 26000);
        Assert.Equal(new NetEvent(NetEventType.Connect, c), client.Poll());
        var accepted = server.Poll();
        Assert.Equal(NetEventType.Connect, accepted.Type);
        // One attempt gives the server exactly one event.
        Assert.Equal(NetEvent.Nothing, server.Poll());

        Assert.True(Frame.TryEncode(new Net_GetRanking { Token = "abc" }, out var frame, out _));
        // The encoded message takes 130 bytes, so the first 200 hold all of it and the part cut
        // off is zeros.
        Assert.True(client.Send(c, frame.AsSpan(0, 200)));
        var data = server.Poll();
        Assert.Equal(accepted.ConnectionId, data.ConnectionId);
        Assert.Equal(frame, data.Data); // padded back to the whole frame

        Assert.True(server.Send(accepted.ConnectionId, frame));
        Assert.Equal(frame, client.Poll().Data);

        server.Disconnect(accepted.ConnectionId);
        // The end that closes gets a Disconnect as well, each end under its own id.
        Assert.Equal(new NetEvent(NetEventType.Disconnect, accepted.ConnectionId), server.Poll());
        Assert.Equal(new NetEvent(NetEventType.Disconnect, c), client.Poll());
        Assert.False(client.Send(c, frame));
    }

    [Fact]
    public void A_server_that_does_not_listen_fails_the_attempt()
    {
        var server = MemoryTransport.CreateServer();
        // Must be set before Connect, which then fails with a Disconnect at the client and leaves
        // no event at the server.
        server.Listening = false;
        var client = server.CreateClient();
        int c = client.Connect("x", 1);
        Assert.Equal(new NetEvent(NetEventType.Disconnect, c), client.Poll());
        Assert.Equal(NetEvent.Nothing, server.Poll());
    }

    [Fact]
    public void Frames_longer_than_a_frame_are_refused()
    {
        var (client, _) = MemoryTransport.CreatePair();
        int c = client.Connect("x", 1);
        // One byte over the limit is enough for a refusal, and Send reports it with false.
        Assert.False(client.Send(c, new byte[Frame.Size + 1]));
    }
}
