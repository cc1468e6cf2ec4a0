/*
 * Relays UDP datagrams between clients and one loopback server, drawing a fate for each on the
 * way. One thread reads the client-facing socket, and one more per client address reads that
 * client's upstream socket; both hand datagrams to Pass, which drops them or queues them with a
 * due time. The sender thread takes entries out in due order and sends each through the socket
 * stored with it. The queue, flow table, random generator and sequence counter are shared under
 * _gate, on which the sender also waits. Construction starts the threads, and Dispose stops them
 * by setting a flag and closing the sockets.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Tenrank.NetFaults;

/// <summary>
/// A UDP proxy on loopback that stands between clients and a server and treats every datagram, both
/// ways, as a bad network would: delayed with jitter, lost, held back behind later ones, or sent
/// twice — and, when told, cut off altogether. Clients connect to <see cref="Port"/>; each client
/// address gets a socket of its own towards the server, so the server sees one peer per client.
/// </summary>
public sealed class FaultProxy : IDisposable
{
    private readonly Socket _front;
    private readonly IPEndPoint _server;
    private readonly Dictionary<EndPoint, Flow> _flows = new();
    /// <summary>
    /// Ordered by due time, then by sequence number, because PriorityQueue alone promises no order
    /// between entries of equal priority.
    /// </summary>
    private readonly PriorityQueue<Pending, (long Due, long Seq)> _queue = new();
    private readonly object _gate = new();
    private readonly Random _random;
    private readonly Thread _receiver, _sender;
    private readonly List<Thread> _flowReceivers = new();
    private volatile bool _stopped;
    private long _seq;

    public FaultProxy(int serverPort, FaultProfile profile, int seed = 1)
    {
        Profile = profile;
        _random = new Random(seed);
        _server = new IPEndPoint(IPAddress.Loopback, serverPort);
        _front = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        // Port 0 lets the system pick a free port, so Port can be read only after this bind.
        _front.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        Port = ((IPEndPoint)_front.LocalEndPoint!).Port;
        _receiver = new Thread(ReceiveFromClients) { IsBackground = true, Name = "fault proxy: clients" };
        _sender = new Thread(SendDue) { IsBackground = true, Name = "fault proxy: sender" };
        _receiver.Start();
        _sender.Start();
    }

    public int Port { get; }

    public FaultProfile Profile { get; set; }

    /// <summary>While true nothing passes either way, as when a client's network is gone.</summary>
    public bool Cut { get; set; }

    /// <summary>
    /// The counters are changed by several threads, partly outside _gate, hence Interlocked. Both
    /// copies of a duplicated datagram count as forwarded once sent.
    /// </summary>
    public long Forwarded => Interlocked.Read(ref _forwarded);
    public long Lost => Interlocked.Read(ref _lost);
    public long Duplicated => Interlocked.Read(ref _duplicated);
    public long Reordered => Interlocked.Read(ref _reordered);
    private long _forwarded, _lost, _duplicated, _reordered;

    private void ReceiveFromClients()
    {
        var buffer = new byte[65536];
        while (!_stopped)
        {
            EndPoint from = new IPEndPoint(IPAddress.Any, 0);
            int n;
            // A socket error while running is skipped and reading goes on; once Dispose has run,
            // either exception ends the thread.
            try { n = _front.ReceiveFrom(buffer, ref from); }
            catch (SocketException) { if (_stopped) return; continue; }
            catch (ObjectDisposedException) { return; }
            Flow flow;
            lock (_gate)
            {
                // The first datagram from an address creates its flow and reading thread, which
                // stay until Dispose.
                if (!_flows.TryGetValue(from, out flow!))
                {
                    flow = new Flow(from);
                    _flows[from] = flow;
                    var t = new Thread(() => ReceiveFromServer(flow)) { IsBackground = true, Name = "fault proxy: server" };
                    _flowReceivers.Add(t);
                    t.Start();
                }
            }
            // Copied because the buffer is overwritten by the next receive while this datagram may
            // still be queued.
            Pass(buffer.AsSpan(0, n).ToArray(), flow.Upstream, _server);
        }
    }

    private void ReceiveFromServer(Flow flow)
    {
        var buffer = new byte[65536];
        while (!_stopped)
        {
            EndPoint from = new IPEndPoint(IPAddress.Any, 0);
            int n;
            try { n = flow.Upstream.ReceiveFrom(buffer, ref from); }
            catch (SocketException) { if (_stopped) return; continue; }
            catch (ObjectDisposedException) { return; }
            // Replies leave through _front, so the client sees them come from the port it sent to.
            Pass(buffer.AsSpan(0, n).ToArray(), _front, flow.Client);
        }
    }

    /// <summary>Decides the datagram's fate and queues what is to be sent, with its time.</summary>
    private void Pass(byte[] datagram, Socket via, EndPoint to)
    {
        var p = Profile;
        if (Cut) { Interlocked.Increment(ref _lost); return; }
        double delay, copyDelay = -1;
        lock (_gate)
        {
            if (_random.NextDouble() < p.Loss) { Interlocked.Increment(ref _lost); return; }
            // With 150±80 ms this gives 70 up to 230 ms; the floor of 0 matters when jitter
            // exceeds the delay.
            delay = Math.Max(0, p.DelayMs + (_random.NextDouble() * 2 - 1) * p.JitterMs);
            // At 150±80 ms the extra is 250 ms, so a held datagram waits at least 320 ms and an
            // ordinary one at most 230.
            if (_random.NextDouble() < p.Reorder)
            {
                // Held back long enough for the datagrams behind it to pass.
                delay += p.DelayMs + p.JitterMs + 20;
                Interlocked.Increment(ref _reordered);
            }
            if (_random.NextDouble() < p.Duplicate)
            {
                // Counted from the first copy's delay, so the second is never due earlier; -1
                // means no copy.
                copyDelay = delay + _random.NextDouble() * (p.JitterMs + 10);
                Interlocked.Increment(ref _duplicated);
            }
            var now = Stopwatch.GetTimestamp();
            Enqueue(new Pending(datagram, via, to), now + Ticks(delay));
            if (copyDelay >= 0) Enqueue(new Pending(datagram, via, to), now + Ticks(copyDelay));
            // The new entry may be due before the one the sender is timing its wait by.
            Monitor.PulseAll(_gate);
        }
    }

    /// <summary>
    /// Callers must hold _gate, which guards both the queue and _seq.
    /// </summary>
    private void Enqueue(Pending p, long due) => _queue.Enqueue(p, (due, _seq++));

    private static long Ticks(double ms) => (long)(ms * Stopwatch.Frequency / 1000.0);

    private void SendDue()
    {
        while (!_stopped)
        {
            Pending next;
            lock (_gate)
            {
                while (!_stopped && (_queue.Count == 0 || !IsDue()))
                {
                    var wait = _queue.TryPeek(out _, out var first)
                        ? (int)Math.Clamp((first.Due - Stopwatch.GetTimestamp()) * 1000 / Stopwatch.Frequency, 0, 100)
                        : 100;
                    // Wait releases _gate so datagrams can be queued meanwhile. Less than a
                    // millisecond left rounds down to 0, and the minimum of 1 keeps the loop from
                    // spinning.
                    Monitor.Wait(_gate, Math.Max(1, wait));
                }
                if (_stopped) return;
                next = _queue.Dequeue();
            }
            // Checked again here so that datagrams queued before the cut are lost too.
            if (Cut) { Interlocked.Increment(ref _lost); continue; }
            try
            {
                next.Via.SendTo(next.Datagram, next.To);
                Interlocked.Increment(ref _forwarded);
            }
            catch (SocketException) { }
            catch (ObjectDisposedException) { return; }
        }
    }

    private bool IsDue() => _queue.TryPeek(out _, out var priority) && priority.Due <= Stopwatch.GetTimestamp();

    public void Dispose()
    {
        // Set before the sockets close, so the threads take the resulting exceptions as the end.
        // Datagrams still queued are dropped.
        _stopped = true;
        lock (_gate) Monitor.PulseAll(_gate);
        _front.Dispose();
        lock (_gate)
            foreach (var f in _flows.Values) f.Upstream.Dispose();
        _sender.Join(TimeSpan.FromSeconds(2));
    }

    private readonly record struct Pending(byte[] Datagram, Socket Via, EndPoint To);

    private sealed class Flow
    {
        public Flow(EndPoint client)
        {
            Client = client;
            Upstream = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
            // Bound at once because the flow's thread may start receiving before anything has been
            // sent through this socket.
            Upstream.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        }

        public EndPoint Client { get; }
        public Socket Upstream { get; }
    }
}
