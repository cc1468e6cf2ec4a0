/*
 * Prepares a server under load, either a raw relay or the full game server, in this process or in
 * a child one, and brings every simulated pair to the point where both sides hold an encoded move.
 * Target.Raw and Target.Game start the server, connect two clients per match, and let SetupDrivers
 * pump them while WaitFor polls a shared ready counter. The setup threads are joined before the
 * Target is returned, so none of them touches a client afterwards. ServerProcess wraps the child:
 * it waits for a ready line, keeps complaints, reads CPU time and ends the process when the Target
 * is disposed.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using Microsoft.Extensions.Logging;
using Tenrank.Protocol;

namespace Tenrank.Server.Bench;

/// <summary>A server under load, in this process or in its own, and the pairs ready to play on it.</summary>
internal sealed class Target : IDisposable
{
    public required string Name { get; init; }
    public required IReadOnlyList<BenchMatch> Matches { get; init; }
    /// <summary>
    /// Tells whether a frame carries a move. The message type depends on the server: the raw
    /// relay's target looks for Net_UpdatePiece itself, the game server's for Net_OnUpdatePiece.
    /// </summary>
    public required Func<BenchClient, byte[], bool> IsMove { get; init; }
    /// <summary>CPU the server has used so far, when it runs in a process of its own.</summary>
    public required Func<TimeSpan?> Cpu { get; init; }
    /// <summary>Bytes the server's loop thread has allocated so far, when the server runs in this process.</summary>
    public Func<long?> Allocated { get; init; } = () => null;
    public required Action Stop { get; init; }
    /// <summary>What the server wrote that a reader should see (warnings, errors).</summary>
    public Func<string> Complaints { get; init; } = () => "";

    /// <summary>
    /// The clients of every match are stopped first and the server last.
    /// </summary>
    public void Dispose()
    {
        foreach (var m in Matches)
        {
            m.White.Stop();
            m.Black.Stop();
        }
        Stop();
    }

    /// <summary>
    /// Bounds the whole setup wait in WaitFor, and is also the limit handed to the loop call that
    /// reads the allocation counter.
    /// </summary>
    private static readonly TimeSpan SetupLimit = TimeSpan.FromMinutes(2);

    // ---- the raw relay ------------------------------------------------------------------------

    public static Target Raw(int matches, int threads, bool ownProcess, RawMode mode)
    {
        int port;
        Action stop;
        Func<TimeSpan?> cpu = () => null;
        ServerProcess? process = null;
        if (ownProcess)
        {
            port = FreePort();
            process = ServerProcess.Start(BenchSelf(["--serve-raw", port.ToString(), mode.ToString().ToLowerInvariant()]), "listening");
            // The port the child printed wins over the one asked for; the latter stays when the
            // ready line ended in no number.
            port = process.Port ?? port;
            stop = process.Dispose;
            cpu = process.Cpu;
        }
        else
        {
            // Port 0 leaves the choice to the system, so the clients must use the bound port that
            // comes back.
            var (bound, relay) = RawRelays.Start(0, mode);
            port = bound;
            stop = relay.Dispose;
        }
        // One encoded frame serves both sides of every pair, so the message is encoded only once.
        var move = Encode(new Net_UpdatePiece { MyToken = "someplayer", Piece = "Pa21 33 0 0" });
        var pairs = new List<BenchMatch>();
        // Every frame a client receives during setup adds one, and the wait ends when the count
        // equals the number of clients: 3 matches need 6.
        var ready = 0;
        for (var i = 0; i < matches; i++)
        {
            var m = new BenchMatch { White = new BenchClient { Name = $"raw{2 * i}" }, Black = new BenchClient { Name = $"raw{2 * i + 1}" }, WhiteMove = move, BlackMove = move };
            pairs.Add(m);
            var index = i;
            foreach (var (c, side) in new[] { (m.White, 0), (m.Black, 1) })
            {
                c.Match = m;
                c.Received = (_, _) => Interlocked.Increment(ref ready);
                c.Connect(port);
                // The hello holds the match index in its first four bytes, in the machine's byte
                // order, and the side in the fifth: 0 for White, 1 for Black. Both clients of a
                // pair send the same index and differ only in the side.
                var hello = new byte[RawRelay.HelloLength];
                BitConverter.TryWriteBytes(hello, index);
                hello[4] = (byte)side;
                c.Post(cl => WhenConnected(cl, x => x.SendRaw(hello)));
            }
        }
        var clients = pairs.SelectMany(p => new[] { p.White, p.Black }).ToList();
        using (new SetupDrivers(clients, threads))
            WaitFor(() => Volatile.Read(ref ready) == clients.Count, "raw relay pairs", () => $"{Volatile.Read(ref ready)} of {clients.Count} ready", process);
        return new Target
        {
            Name = $"raw relay, {mode.ToString().ToLowerInvariant()} ({(ownProcess ? "process" : "in-process")})",
            Matches = pairs, Cpu = cpu, Stop = stop,
            IsMove = (_, frame) => Frame.TryDecode(frame, out var msg, out var _) && msg is Net_UpdatePiece,
            Complaints = () => process?.Complaints ?? "",
        };
    }

    // ---- the game server ----------------------------------------------------------------------

    /// <summary>Whether the servers referee with the rules (the default) or with the checks that need none.</summary>
    public static bool Rules = true;

    public static Target Game(int matches, int threads, bool ownProcess, string? serverDll = null)
    {
        // Each run gets a directory of its own, so the database starts empty and Clean can delete
        // everything at the end.
        var dir = Directory.CreateTempSubdirectory("tenrank-bench-").FullName;
        var database = Path.Combine(dir, "bench.db");
        int port;
        Action stop;
        Func<TimeSpan?> cpu = () => null;
        ServerProcess? process = null;
        Func<string> complaints = () => "";
        Func<long?> allocated = () => null;
        if (ownProcess)
        {
            port = FreePort();
            var server = serverDll ?? Path.Combine(AppContext.BaseDirectory, "Tenrank.Server.Host.dll");
            // The connection limits allow two clients per match and 16 to spare: 100 matches give
            // 216. The port is settled here, because only the raw relay's ready line is read for
            // one.
            process = ServerProcess.Start([DotnetHost(), server, "--BindAddress", "127.0.0.1", "--Port", port.ToString(), "--Database", database,
                "--PasswordIterations", "1", "--QueuePairing", "fifo", "--MaxConnections", (2 * matches + 16).ToString(),
                // every simulated player comes from one address: its limits are lifted
                "--MaxConnectionsPerAddress", (2 * matches + 16).ToString(), "--AccountsPerAddressPerHour", (2 * matches + 16).ToString(),
                "--MaxQueuedPerAddress", (2 * matches + 16).ToString(), "--MaxConnectionsWithoutLogin", (2 * matches + 16).ToString(),
                "--RefereeWithRules", Rules ? "true" : "false",
                "--Logging:LogLevel:Default", "Warning", "--Logging:LogLevel:Tenrank.Server", "Information"], "Listening on");
            // The process must be gone before the directory is deleted, since its database lies in
            // there.
            stop = () => { process.Dispose(); Clean(dir); };
            cpu = process.Cpu;
            complaints = () => process.Complaints;
        }
        else
        {
            var logs = LoggerFactory.Create(b => b.SetMinimumLevel(LogLevel.Warning).AddSimpleConsole(o => o.SingleLine = true));
            var options = new ServerOptions
            {
                BindAddress = "127.0.0.1", Port = 0, Database = database,
                PasswordIterations = 1, QueuePairing = "fifo", MaxConnections = 2 * matches + 16,
                // every simulated player comes from one address: its limits are lifted
                MaxConnectionsPerAddress = 2 * matches + 16, AccountsPerAddressPerHour = 2 * matches + 16, MaxQueuedPerAddress = 2 * matches + 16,
                MaxConnectionsWithoutLogin = 2 * matches + 16,
                RefereeWithRules = Rules,
            };
            var loop = new ServerLoop(options, logs);
            loop.Start();
            port = loop.Port;
            // The runtime keeps this counter per thread, so it has to be read on the loop's own
            // thread; read directly here, it would give the caller's allocations.
            allocated = () => loop.Call(() => GC.GetAllocatedBytesForCurrentThread(), SetupLimit);
            stop = () => { loop.Dispose(); logs.Dispose(); Clean(dir); };
        }

        var clients = Enumerable.Range(0, 2 * matches).Select(i => new BenchClient { Name = $"bench{i}" }).ToList();
        // Keyed by White's name. Clients on different setup threads add to it at the same time,
        // hence the concurrent dictionary.
        var pairs = new System.Collections.Concurrent.ConcurrentDictionary<string, BenchMatch>();
        var byName = clients.ToDictionary(c => c.Name);
        var ready = 0;
        // All accounts share this one digest; the login must send the same text as the account
        // creation.
        var digest = Convert.ToHexStringLower(SHA256.HashData("bench"u8));
        foreach (var client in clients)
        {
            string? ownPawn = null;
            string[]? ownKnight = null;
            // Each reply triggers the next request: account, login, queue, game, piece list. A
            // login that did not succeed matches no case, so that client sends nothing more and
            // the setup runs into its time limit.
            client.Received = (c, frame) =>
            {
                if (!Frame.TryDecode(frame, out var msg, out var reason)) throw new InvalidOperationException(reason);
                switch (msg)
                {
                    case Net_OnCreateAccount:
                        c.Send(new Net_LoginRequest { UsernameOrEmail = c.Name, Password = digest });
                        break;
                    case Net_OnLoginRequest login when login.Success == 1:
                        c.Send(new Net_JoinQueue { MyToken = c.Name });
                        break;
                    case Net_OnJoinQueue { FoundOpponent: true } q:
                        var white = q.game!.Player1Name!;
                        // Both players are told the same Player1Name, so whichever comes first
                        // creates the match and the other gets that same object, even when the two
                        // race.
                        c.Match = pairs.GetOrAdd(white, w => new BenchMatch { White = byName[w], Black = byName[q.game.Player2Name!] });
                        // A player may move only a piece of their own: one of its pawns, from the match's piece list.
                        c.Send(new Net_GetGame { MyToken = c.Name });
                        break;
                    case Net_OnGetGame list:
                        // The list can arrive in several messages, so the first find is kept
                        // across them. The fields are identifier, square, a third one and owner:
                        // for bench0, "Pa8 01 1 bench0 0 0" yields "Pa8".
                        ownPawn ??= list.piece?.Select(e => e?.Split(' ')).FirstOrDefault(t => t is { Length: >= 4 } && t[3] == c.Name && t[0].StartsWith("Pa", StringComparison.Ordinal))?[0];
                        // White's knight on 10 goes to 22 and back, Black's on 69 to 57 and back: legal every time.
                        ownKnight ??= list.piece?.Select(e => e?.Split(' ')).FirstOrDefault(t => t is { Length: >= 4 } && t[3] == c.Name && t[0].StartsWith("Kn", StringComparison.Ordinal) && t[1] is "10" or "69");
                        // Nothing is encoded before the last part of the list, since the pawn or
                        // the knight may still be to come.
                        if (!list.isDone) break;
                        var move = Encode(new Net_UpdatePiece { MyToken = c.Name, Piece = $"{ownPawn ?? throw new InvalidOperationException(c.Name + " has no pawn")} 33 0 0" });
                        // The frames must be played in this order, out and then home: a knight
                        // "Kn2" on 10 gives "Kn2 22 0 1" and then "Kn2 10 0 1". It is null when
                        // the player has no knight on either starting square, and then only the
                        // pawn move is there.
                        byte[][]? shuttle = ownKnight is null ? null :
                        [
                            Encode(new Net_UpdatePiece { MyToken = c.Name, Piece = $"{ownKnight[0]} {(ownKnight[1] == "10" ? "22" : "57")} 0 1" }),
                            Encode(new Net_UpdatePiece { MyToken = c.Name, Piece = $"{ownKnight[0]} {ownKnight[1]} 0 1" }),
                        ];
                        var m = c.Match!;
                        // Both players share this match and may be pumped by different threads.
                        // Each fills only the fields of its own side.
                        lock (m)
                        {
                            if (m.White == c) (m.WhiteMove, m.WhiteMoves) = (move, shuttle);
                            else (m.BlackMove, m.BlackMoves) = (move, shuttle);
                        }
                        // Counted only after the moves are stored, so once the counter is full
                        // every match has the moves of both sides.
                        Interlocked.Increment(ref ready);
                        break;
                }
            };
            client.Connect(port);
            client.Post(c => WhenConnected(c, x => x.Send(new Net_CreateAccount { Username = x.Name, Password = digest })));
        }
        using (new SetupDrivers(clients, threads))
            WaitFor(() => Volatile.Read(ref ready) == clients.Count, "accounts, logins and pairing", () => $"{Volatile.Read(ref ready)} of {clients.Count} ready", process);
        // The pairs come out of the dictionary in no fixed order, so they are sorted by White's
        // name. The order is ordinal, which puts bench10 before bench2.
        return new Target
        {
            Name = serverDll is not null ? "other server build (process)" : ownProcess ? "tenrank server (process)" : "tenrank server (in-process)",
            Matches = pairs.Values.OrderBy(m => m.White.Name, StringComparer.Ordinal).ToList(), Cpu = cpu, Allocated = allocated, Stop = stop, Complaints = complaints,
            IsMove = (_, frame) => Frame.TryDecode(frame, out var msg, out var _) && msg is Net_OnUpdatePiece,
        };
    }

    // ---- helpers --------------------------------------------------------------------------------

    // Posted work runs at each pump until the connection is up.
    private static void WhenConnected(BenchClient c, Action<BenchClient> then)
    {
        // Once connected, the action runs and nothing is posted again, so it happens a single
        // time.
        if (c.Connected) then(c);
        else c.Post(x => WhenConnected(x, then));
    }

    private static byte[] Encode(NetMsg msg) =>
        Frame.TryEncode(msg, out var frame, out var error) ? frame : throw new InvalidOperationException(error);

    /// <summary>
    /// Binding to port 0 makes the system pick a UDP port, and the probe closes on return so that
    /// the server can bind it. The number is needed before the child starts, because it goes on its
    /// command line.
    /// </summary>
    private static int FreePort()
    {
        using var probe = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        probe.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)probe.LocalEndPoint!).Port;
    }

    private static string DotnetHost() =>
        Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";

    /// <summary>
    /// Under the dotnet host the process path is the host and not the bench, so the bench's
    /// assembly must come first among the arguments. With an executable of its own the path alone
    /// is enough.
    /// </summary>
    private static string[] BenchSelf(string[] args)
    {
        var self = Environment.ProcessPath!;
        return Path.GetFileNameWithoutExtension(self) == "dotnet"
            ? [self, typeof(Target).Assembly.Location, .. args]
            : [self, .. args];
    }

    /// <summary>
    /// Deleting is best effort: a file still held or protected leaves the directory behind without
    /// failing the run.
    /// </summary>
    private static void Clean(string dir)
    {
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private static void WaitFor(Func<bool> condition, string what, Func<string> progress, ServerProcess? process)
    {
        // Stopwatch timestamps count Frequency ticks per second, so two minutes are 120 times
        // Frequency.
        var deadline = Stopwatch.GetTimestamp() + (long)(SetupLimit.TotalSeconds * Stopwatch.Frequency);
        var nextReport = Stopwatch.GetTimestamp() + 10 * Stopwatch.Frequency;
        while (!condition())
        {
            // Checked before the deadline, so a dead server is reported at once with its own
            // output instead of as a timeout. In-process servers pass null and skip this.
            if (process is { HasExited: true }) throw new InvalidOperationException($"the server process ended while waiting for {what}: {process.Complaints}");
            if (Stopwatch.GetTimestamp() > deadline) throw new TimeoutException($"gave up waiting for {what}: {progress()}");
            if (Stopwatch.GetTimestamp() > nextReport)
            {
                Console.Error.WriteLine($"  waiting for {what}: {progress()}");
                nextReport = Stopwatch.GetTimestamp() + 10 * Stopwatch.Frequency;
            }
            Thread.Sleep(5);
        }
    }

    /// <summary>Pumps clients on a few threads while the pairs are set up; each client stays on one thread.</summary>
    private sealed class SetupDrivers : IDisposable
    {
        private readonly List<Thread> _threads = new();
        /// <summary>
        /// Written by the disposing thread and read by all drivers; volatile makes them see the
        /// change.
        /// </summary>
        private volatile bool _stop;

        public SetupDrivers(IReadOnlyList<BenchClient> clients, int threads)
        {
            for (var t = 0; t < threads; t++)
            {
                // Clients are dealt out by index: with 2 threads, 0, 2 and 4 go to the first and
                // 1, 3 and 5 to the second. The two sides of a pair can therefore run on different
                // threads.
                var mine = clients.Where((_, i) => i % threads == t).ToArray();
                var thread = new Thread(() =>
                {
                    while (!_stop)
                    {
                        foreach (var c in mine) c.Pump();
                        Thread.Yield();
                    }
                }) { IsBackground = true, Name = $"bench-setup-{t}" };
                _threads.Add(thread);
                thread.Start();
            }
        }

        /// <summary>
        /// The flag must be set before the joins, or they would never return. After the last join
        /// the clients are free to be pumped elsewhere.
        /// </summary>
        public void Dispose()
        {
            _stop = true;
            foreach (var t in _threads) t.Join();
        }
    }
}

/// <summary>A server in a process of its own: started, watched for its ready line, its CPU read, stopped.</summary>
internal sealed class ServerProcess : IDisposable
{
    private readonly Process _process;
    /// <summary>
    /// Output and error lines arrive on separate reader threads, so every access takes the lock on
    /// this list.
    /// </summary>
    private readonly List<string> _complaints = new();
    /// <summary>
    /// Completed from a reader thread; running continuations asynchronously keeps waiting code off
    /// that thread.
    /// </summary>
    private readonly TaskCompletionSource _ready = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly string _readyText;

    private ServerProcess(string[] command, string readyText)
    {
        _readyText = readyText;
        var info = new ProcessStartInfo(command[0]) { RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true, UseShellExecute = false };
        foreach (var a in command.Skip(1)) info.ArgumentList.Add(a);
        _process = Process.Start(info) ?? throw new InvalidOperationException("cannot start " + command[0]);
        // The handlers are attached before reading begins, so that no early line, the ready line
        // included, is lost.
        _process.OutputDataReceived += (_, e) => Line(e.Data);
        _process.ErrorDataReceived += (_, e) => Line(e.Data);
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    /// <summary>
    /// Set only when the ready text is "listening", and always before the ready signal, so it is
    /// settled once Start returns.
    /// </summary>
    public int? Port { get; private set; }
    public bool HasExited => _process.HasExited;

    public string Complaints
    {
        get { lock (_complaints) return string.Join(Environment.NewLine, _complaints.TakeLast(10)); }
    }

    public static ServerProcess Start(string[] command, string readyText)
    {
        var p = new ServerProcess(command, readyText);
        Console.Error.WriteLine($"  server process {p._process.Id}: {string.Join(' ', command.Take(2))}");
        // A child that is not ready within 60 seconds is stopped before the exception is thrown,
        // so none is left running.
        if (!p._ready.Task.Wait(TimeSpan.FromSeconds(60)))
        {
            p.Dispose();
            throw new TimeoutException($"the server process never said \"{readyText}\": {p.Complaints}");
        }
        return p;
    }

    private void Line(string? line)
    {
        // A null line marks the end of the stream.
        if (line is null) return;
        if (line.Contains(_readyText, StringComparison.Ordinal))
        {
            var last = line.Split(' ', StringSplitOptions.RemoveEmptyEntries).LastOrDefault();
            // The port is the last word of the ready line: "listening 40123" gives 40123.
            if (_readyText == "listening" && int.TryParse(last, out var port)) Port = port;
            // The ready text may appear more than once; TrySetResult ignores the repeats, where
            // SetResult would throw.
            _ready.TrySetResult();
            return;
        }
        // The missing first letter lets "Exception" and "exception" both match.
        if (line.Contains(" warn:", StringComparison.Ordinal) || line.Contains(" fail:", StringComparison.Ordinal)
            || line.Contains(" crit:", StringComparison.Ordinal) || line.Contains("xception", StringComparison.Ordinal))
            lock (_complaints) _complaints.Add(line);
    }

    public TimeSpan? Cpu()
    {
        // Process caches its figures, so without the refresh repeated readings could return the
        // same CPU time.
        _process.Refresh();
        return _process.HasExited ? null : _process.TotalProcessorTime;
    }

    /// <summary>
    /// Goes from gentle to hard: end of input with 1 second to react, then SIGTERM with 30 seconds,
    /// then a kill of the whole process tree. A process that has already ended skips all of this.
    /// </summary>
    public void Dispose()
    {
        if (!_process.HasExited)
        {
            try { _process.StandardInput.Close(); } catch (IOException) { }
            // The game server stops on SIGTERM and stores what is pending; the raw relay on end of input.
            if (!_process.WaitForExit(TimeSpan.FromSeconds(1)))
            {
                Process.Start("kill", ["-TERM", _process.Id.ToString()])?.WaitForExit();
                if (!_process.WaitForExit(TimeSpan.FromSeconds(30))) _process.Kill(entireProcessTree: true);
            }
        }
        _process.Dispose();
    }
}
