/*
 * Starts a server with a throwaway database, logs two peers in, pairs them and records the
 * defender's view as the baseline; the constructor must finish this before Run can compare
 * anything. Run then alternates a batch of SendOne calls with one Check, which compares a fresh
 * view with the baseline and looks at the captured server log. Trouble on a connection surfaces as
 * PeerException, which Run and Check turn into Violation through Fail. The attacker's peer is
 * replaced whenever the server drops it, while the defender's must last for the whole run.
 */
using System.Security.Cryptography;
using System.Text;
using Microsoft.Extensions.Logging;
using Tenrank.Protocol;
using Tenrank.Server;

namespace Tenrank.Frames;

/// <summary>
/// Drives a whole server on loopback with hostile frames: two players in a match, one of them
/// (the attacker) sending mutated and random frames built from everything a player may send,
/// while the other (the defender) checks, every batch, that nothing of its own changed: its
/// pieces, ranking, armies and friends; that it stays connected and every frame it gets decodes;
/// that the server still answers both; and that the server logged no error.
/// </summary>
internal sealed class MatchFuzzer : IDisposable
{
    /// <summary>
    /// Each name serves both as the account's user name and as the token put in that player's
    /// requests; the password is derived from it in Peer.
    /// </summary>
    public const string Attacker = "mallory";
    public const string Defender = "victor";
    /// <summary>
    /// Upper limit for opening a connection and for each awaited message. A server that stays
    /// silent this long is reported as a violation instead of hanging the run.
    /// </summary>
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(10);

    private readonly string _folder;
    private readonly ErrorLog _errors = new();
    private readonly ServerLoop _server;
    private readonly FrameMutator _mutator;
    private readonly Random _rng;
    private readonly List<byte[]> _corpus = new();
    private Peer _attacker;
    private readonly Peer _defender;
    /// <summary>
    /// Taken once in the constructor and compared as a whole string, so DefenderView has to produce
    /// the same text for the same state.
    /// </summary>
    private readonly string _baseline;
    /// <summary>
    /// Ids of the defender's pieces at the first DefenderView call, and fixed from then on; null
    /// only until that call.
    /// </summary>
    private HashSet<string>? _baselineIds;
    private int _reconnects;

    public long Frames { get; private set; }
    public long Decodable { get; private set; }
    public string? Violation { get; private set; }

    public MatchFuzzer(int seed)
    {
        _mutator = new FrameMutator(seed);
        // The XOR gives this generator a different seed from the mutator's, so choosing a frame
        // and mutating it don't follow the same number sequence. Both still derive from one seed.
        _rng = new Random(seed ^ 0x3a7c);
        _folder = Directory.CreateTempSubdirectory("tenrank-match-fuzz-").FullName;
        Log.FileEnabled = false;
        // Port 0 lets the system pick a free port, so the peers must read _server.Port after Start
        // rather than assume a number.
        _server = new ServerLoop(new ServerOptions
        {
            BindAddress = "127.0.0.1", Port = 0, Database = Path.Combine(_folder, "fuzz.db"), PasswordIterations = 1000,
            QueuePairing = "fifo",
            // The defender's view after every batch asks far more often than a player's screens do.
            RequestBurst = 1_000_000,
        }, _errors);
        _server.Start();
        _attacker = Peer.Register(_server.Port, Attacker);
        _defender = Peer.Register(_server.Port, Defender);
        // The order matters: the attacker waits for the answer that it has no opponent yet, so it
        // is already queued when the defender joins and is paired with it. Both must then see
        // FoundOpponent before the baseline is read, or there would be no match to describe.
        _attacker.Send(new Net_JoinQueue { MyToken = Attacker });
        _attacker.Next<Net_OnJoinQueue>(m => !m.FoundOpponent);
        _defender.Send(new Net_JoinQueue { MyToken = Defender });
        _defender.Next<Net_OnJoinQueue>(m => m.FoundOpponent);
        _attacker.Next<Net_OnJoinQueue>(m => m.FoundOpponent);
        _baseline = DefenderView();
        BuildCorpus();
    }

    /// <summary>What the defender holds, as the server tells it: its own pieces, ranking, armies and friends.</summary>
    private string DefenderView()
    {
        // Builds the text line by line from replies to the defender's own requests. Each request
        // is sent only after the previous reply has arrived, which keeps the lines in a fixed
        // order.
        var d = _defender;
        // Drops messages that have already arrived, so that a game part left from earlier is not
        // taken for the answer to the request below.
        d.Drain();
        var sb = new StringBuilder();
        d.Send(new Net_GetGame { MyToken = Defender });
        Net_OnGetGame part;
        var pieces = new List<string>();
        // The board comes in several messages; isDone marks the last one, and stopping earlier
        // would compare only some of the pieces.
        do
        {
            part = d.Next<Net_OnGetGame>(_ => true);
            pieces.AddRange(part.piece!.Select(p => p ?? "null"));
        } while (!part.isDone);
        // id square skin owner cooldown action, of the defender's own pieces: the attacker may give
        // it pieces of its own, and those are left out once the baseline is taken
        var own = pieces.Where(p => p.Split(' ') is { Length: 6 } t && t[3] == Defender);
        // The first call, from the constructor, fills the set and later calls leave it alone. A
        // piece handed over afterwards has an unknown id and is ignored, while a baseline piece
        // that is lost, moved or altered changes the text.
        _baselineIds ??= own.Select(p => p.Split(' ')[0]).ToHashSet(StringComparer.Ordinal);
        // Sorted because the order in which the server lists pieces is no part of the state being
        // compared.
        sb.AppendLine(string.Join(", ", own.Where(p => _baselineIds.Contains(p.Split(' ')[0])).Order(StringComparer.Ordinal)));
        d.Send(new Net_GetRanking { Token = Defender });
        sb.AppendLine($"ranking {d.Next<Net_OnGetRanking>(_ => true).Ranking}");
        d.Send(new Net_GetAllArmys { MyToken = Defender });
        sb.AppendLine($"selected army {d.Next<Net_OnGetAllArmys>(_ => true).SelectedArmyName}");
        // Asks for slots 0 to 4; a reply without a piece list gives an empty entry, the same text
        // as an empty list.
        for (byte slot = 0; slot < 5; slot++)
        {
            d.Send(new Net_GetArmy { ArmyName = slot, MyToken = Defender });
            sb.AppendLine($"army {slot}: {string.Join(",", d.Next<Net_OnGetArmy>(_ => true).piece ?? [])}");
        }
        d.Send(new Net_RequestAllFriends { Token = Defender });
        sb.AppendLine($"friends {string.Join(",", d.Next<Net_OnRequestAllFriends>(_ => true).Friends?.Select(f => f?.Username) ?? [])}");
        return sb.ToString();
    }

    /// <summary>Every kind of request a player may send, naming the attacker's pieces, the defender's pieces and the defender.</summary>
    private void BuildCorpus()
    {
        // Needs the match to be running, since the piece ids are read from the attacker's view of
        // the board.
        _attacker.Drain();
        _attacker.Send(new Net_GetGame { MyToken = Attacker });
        var ids = new List<string>();
        Net_OnGetGame part;
        do
        {
            part = _attacker.Next<Net_OnGetGame>(_ => true);
            // The id is the first word of a piece's text, and the only part the requests below
            // need.
            ids.AddRange(part.piece!.Select(p => p!.Split(' ')[0]));
        } while (!part.isDone);
        const string me = Attacker;
        var msgs = new List<NetMsg>();
        foreach (var id in ids)
        {
            // A file from 0 to 7 followed by a rank from 0 to 9. With draws of 3 and 7 the square
            // is "37", and the update below reads "<id> 37 0 0". The square is picked without
            // regard to the rules of the game.
            var square = $"{_rng.Next(8)}{_rng.Next(10)}";
            msgs.Add(new Net_UpdatePiece { MyToken = me, Piece = $"{id} {square} 0 0" });
            msgs.Add(new Net_UpdatePieceCantMove { MyToken = me, Piece = $"{id} {square} 1 1" });
            msgs.Add(new Net_DeletePiece { MyToken = me, Piece = id });
            msgs.Add(new Net_ChangePieceOwner { MyToken = me, Piece = id });
            msgs.Add(new Net_UpdatePieceCooldown { MyToken = me, Piece = id, cooldownCount = 3, action = 2 });
        }
        msgs.AddRange(
        [
            new Net_SpawnPiece { MyToken = me, Piece = "GOOP1 44 1" },
            new Net_ChangeTurn { MyToken = me, Turn = "Black", Player1Time = 590, Player2Time = 1 },
            new Net_GetGame { MyToken = me },
            new Net_StartGameWithFriend { MyToken = me },
            new Net_OpponentReconnect { token = me },
            new Net_DisconnectTime { Player1Time = 600, Player2Time = 0, token = me },
            new Net_FriendRequest { MyToken = me, FriendUsername = Defender },
            new Net_AddFriend { MyToken = me, FriendUsername = Defender },
            new Net_RemoveFriend { MyToken = me, FriendUsername = Defender },
            new Net_RemoveFriendRequest { MyToken = me, FriendUsername = Defender },
            new Net_SendMessage { MyToken = me, Message = "hello", FriendUsername = Defender },
            new Net_StartConversation { MyToken = me, FriendUsername = Defender },
            new Net_GetConversation { MyToken = me, FriendUsername = Defender },
            new Net_RequestAllConversations { Token = me },
            new Net_RequestAllFriends { Token = me },
            new Net_RequestAllFriendRequests { Token = me },
            new Net_GetRanking { Token = me },
            new Net_SaveArmy { MyToken = me, ArmyName = 1 },
            new Net_SaveArmyPieces { MyToken = me, ArmyName = 1, Pieces = ["Ki 30", "Pa 31"] },
            new Net_GetArmy { ArmyName = 0, MyToken = me },
            new Net_GetAllArmys { MyToken = me },
            new Net_DeleteArmy { MyToken = me, ArmyName = 1 },
            new Net_JoinQueue { MyToken = me },
            new Net_LeaveQueue { MyToken = me },
            new Net_RequestGameWithFriend { MyToken = me, FriendUsername = Defender },
            new Net_JoinGameWithFriend { MyToken = me, FriendUsername = Defender },
            new Net_DeclineGameInvite { MyToken = me, FriendName = Defender },
            new Net_LoginRequest { UsernameOrEmail = Defender, Password = Peer.Digest("guess") },
            new Net_CreateAccount { Username = Defender, Password = Peer.Digest("guess") },
        ]);
        // Keeps just the stream at the front of each encoded frame, so mutations are not spent on
        // the rest of the fixed-size frame. A message that does not encode is left out.
        foreach (var m in msgs)
            if (Frame.TryEncode(m, out var frame, out _)) _corpus.Add(frame[..Frame.StreamLength(frame)]);
    }

    /// <summary>Sends hostile frames until the budget is spent, checking after every batch; false at the first violation.</summary>
    public bool Run(TimeSpan budget, int batch = 200)
    {
        // The time is looked at only between batches, so a batch under way, with its check, is
        // completed even when the budget runs out.
        var until = DateTime.UtcNow + budget;
        while (DateTime.UtcNow < until)
        {
            // Sending can fail too: SendRaw first takes in what the server sent, which throws on a
            // frame that does not decode, and Reconnect throws when the login gets no success
            // answer.
            try
            {
                for (var i = 0; i < batch; i++) SendOne();
            }
            catch (PeerException e)
            {
                return Fail(e.Message);
            }
            if (!Check()) return false;
        }
        return true;
    }

    private void SendOne()
    {
        // Requests as they are (where a lax check does harm), mutated ones, and noise.
        var dice = _rng.Next(10);
        // Of the ten values, 0 to 2 send a corpus frame unchanged, 3 to 8 a mutated one and 9
        // random bytes: about 30, 60 and 10 percent.
        var frame = dice < 3 ? _corpus[_rng.Next(_corpus.Count)]
            : dice < 9 ? _mutator.Mutate(_corpus[_rng.Next(_corpus.Count)]).Stream
            : RandomBytes();
        // A mutation may leave nothing to send; such a frame is skipped and not counted.
        if (frame.Length == 0) return;
        Frames++;
        // Decoded here only for the statistics; the frame is sent whatever the result.
        if (Frame.TryDecode(frame, out _, out _)) Decodable++;
        // A frame that could not be sent is not repeated on the new connection, though Frames has
        // counted it.
        if (_attacker.Closed || !_attacker.SendRaw(frame)) Reconnect();
    }

    private byte[] RandomBytes()
    {
        // The length runs from 1 to Frame.Size inclusive, so it is never empty.
        var frame = new byte[1 + _rng.Next(Frame.Size)];
        _rng.NextBytes(frame);
        return frame;
    }

    /// <summary>The server drops a sender of too many undecodable frames; the attacker comes back and rejoins.</summary>
    private void Reconnect()
    {
        _attacker.Dispose();
        // From another loopback address each time: the attacker's guesses at the defender's
        // password hold its address back in the end, and that is not what is tested here.
        _reconnects++;
        _attacker = Peer.LogIn(_server.Port, Attacker, $"127.0.{1 + _reconnects / 250 % 250}.{1 + _reconnects % 250}");
        _attacker.Send(new Net_OpponentReconnect { token = Attacker });
    }

    private bool Check()
    {
        try
        {
            try
            {
                // Being dropped is an accepted answer to hostile frames, so a closed connection
                // gets one fresh login and a second try. Silence on an open connection does not
                // pass the filter and ends in the outer catch as a violation, as does a failure of
                // the second try.
                _attacker.Sync(Attacker);
            }
            catch (PeerException) when (_attacker.Closed)
            {
                // Dropped for the last frames of the batch while waiting: it may come back.
                Reconnect();
                _attacker.Sync(Attacker);
            }
            // Closed reflects only events already polled. A disconnect not yet noticed here
            // surfaces inside DefenderView as a PeerException and is reported by the catch below.
            if (_defender.Closed) return Fail("the defender was disconnected");
            var view = DefenderView();
            if (view != _baseline) return Fail($"the defender's state changed:\n{_baseline}---\n{view}");
            if (_errors.First is { } error) return Fail($"the server logged an error: {error}");
            return true;
        }
        catch (PeerException e)
        {
            return Fail(e.Message);
        }
    }

    /// <summary>
    /// Returns false so that callers can record the reason and stop in one statement.
    /// </summary>
    private bool Fail(string what)
    {
        Violation = what;
        return false;
    }

    public void Dispose()
    {
        // The peers go before the server they talk to. The pools are cleared next because pooled
        // SQLite connections keep the database file open, which can stop the folder from being
        // deleted; a folder that still can't be removed is left behind without failing the run.
        _attacker.Dispose();
        _defender.Dispose();
        _server.Dispose();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Marks a broken exchange with the server. Run and Check catch only this type, so other
    /// exceptions end the run as themselves instead of being reported as violations.
    /// </summary>
    private sealed class PeerException(string message) : Exception(message);

    /// <summary>A player's connection as the fuzzer drives it: messages or raw bytes out, decoded messages in.</summary>
    private sealed class Peer : IDisposable
    {
        private readonly LiteNetTransport _transport;
        private readonly int _connection;
        /// <summary>
        /// Decoded messages in order of arrival that nobody has asked for yet. Next removes the one
        /// it returns; the others stay until Drain or Sync clears them.
        /// </summary>
        private readonly List<NetMsg> _inbox = new();

        /// <summary>
        /// Set by Pump when it meets the disconnect event, so it lags until the next poll. It is
        /// never reset: coming back takes a new Peer.
        /// </summary>
        public bool Closed { get; private set; }

        private readonly string _name;

        /// <summary>
        /// Returns only once connected, so a constructed Peer can send at once. Passing an address
        /// in from makes the connection leave from that local address.
        /// </summary>
        private Peer(int port, string name, string? from = null)
        {
            _name = name;
            _transport = new LiteNetTransport(from is null ? null : System.Net.IPAddress.Parse(from));
            _connection = _transport.Connect("127.0.0.1", port);
            var deadline = DateTime.UtcNow + Wait;
            while (true)
            {
                if (DateTime.UtcNow > deadline) throw new PeerException("no connection to the server");
                _transport.WaitForEvent(TimeSpan.FromMilliseconds(20));
                var e = _transport.Poll();
                if (e.Type == NetEventType.Connect) return;
                if (e.Type == NetEventType.Disconnect) throw new PeerException("the server refused a connection");
            }
        }

        /// <summary>
        /// Gives 64 lower-case hex digits, the form in which passwords go into the requests here.
        /// </summary>
        public static string Digest(string text) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text)));

        public static Peer Register(int port, string name)
        {
            // The account is created on a connection of its own, closed before LogIn opens the one
            // that is returned.
            using (var c = new Peer(port, name))
            {
                c.Send(new Net_CreateAccount { Username = name, Password = Digest("pw-" + name) });
                c.Next<Net_OnCreateAccount>(m => m.Success == 1);
            }
            return LogIn(port, name);
        }

        public static Peer LogIn(int port, string name, string? from = null)
        {
            var c = new Peer(port, name, from);
            c.Send(new Net_LoginRequest { UsernameOrEmail = name, Password = Digest("pw-" + name) });
            // An answer with another Success value does not match, so a refused login ends as a
            // timeout or a disconnect in Next.
            c.Next<Net_OnLoginRequest>(m => m.Success == 1);
            return c;
        }

        public void Send(NetMsg msg)
        {
            if (!Frame.TryEncode(msg, out var frame, out var error)) throw new PeerException(error!);
            _transport.Send(_connection, frame);
        }

        public bool SendRaw(byte[] frame)
        {
            // Takes in pending events first, so that the inbox and Closed are up to date; this can
            // throw if the server sent something undecodable.
            Poll();
            return _transport.Send(_connection, frame);
        }

        /// <summary>Takes what has arrived, without waiting.</summary>
        public void Poll() => Pump(TimeSpan.Zero);

        /// <summary>Everything the server sent before now has arrived once its answer to a fresh request has.</summary>
        public void Sync(string user)
        {
            Send(new Net_GetRanking { Token = user });
            Next<Net_OnGetRanking>(_ => true);
            _inbox.Clear();
        }

        public void Drain()
        {
            Pump(TimeSpan.Zero);
            _inbox.Clear();
        }

        public T Next<T>(Func<T, bool> wanted) where T : NetMsg
        {
            var deadline = DateTime.UtcNow + Wait;
            while (true)
            {
                // The inbox is searched before Closed is tested, so an answer that arrived ahead
                // of the disconnect is still delivered. Messages that don't match stay for later
                // calls.
                var found = _inbox.OfType<T>().FirstOrDefault(wanted);
                if (found is not null)
                {
                    _inbox.Remove(found);
                    return found;
                }
                if (Closed) throw new PeerException($"{_name} was disconnected while waiting for {typeof(T).Name}");
                if (DateTime.UtcNow > deadline) throw new PeerException($"no {typeof(T).Name} arrived for {_name}");
                Pump(TimeSpan.FromMilliseconds(20));
            }
        }

        /// <summary>
        /// Waits at most once, then empties the transport's queue. A frame that does not decode
        /// throws here, which is how the check on the server's own output reaches each caller.
        /// </summary>
        private void Pump(TimeSpan wait)
        {
            if (wait > TimeSpan.Zero) _transport.WaitForEvent(wait);
            while (true)
            {
                var e = _transport.Poll();
                switch (e.Type)
                {
                    case NetEventType.Nothing: return;
                    case NetEventType.Disconnect: Closed = true; break;
                    case NetEventType.Data:
                        if (!Frame.TryDecode(e.Data, out var msg, out var reason)) throw new PeerException($"the server sent {_name} a frame that does not decode: {reason}");
                        _inbox.Add(msg!);
                        break;
                }
            }
        }

        public void Dispose()
        {
            _transport.Disconnect(_connection);
            _transport.Dispose();
        }
    }

    /// <summary>Keeps the first error the server logs.</summary>
    private sealed class ErrorLog : ILoggerFactory, ILogger
    {
        public string? First { get; private set; }
        /// <summary>
        /// One object stands behind each category, so errors from different parts of the server
        /// compete for the same First.
        /// </summary>
        public ILogger CreateLogger(string categoryName) => this;
        public void AddProvider(ILoggerProvider provider) { }
        public void Dispose() { }
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Error;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            // The level is tested again because a caller may log without asking IsEnabled. Once
            // First is set, later errors are not even formatted.
            if (logLevel >= LogLevel.Error) First ??= formatter(state, exception) + (exception is null ? "" : $" ({exception.GetType().Name}: {exception.Message})");
        }
    }
}
