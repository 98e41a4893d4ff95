/*
 * Three background threads share one priority queue, which is also their lock. Two pumps receive,
 * one on the guest's side and one on the host's, and each either drops a datagram or queues it
 * with the time it is due; the third thread sends whatever has come due. Guest traffic leaves
 * through the back socket, so the host's replies return there and go out through the front one.
 * The guest's address is learned from its own datagrams, so nothing from the host can pass before
 * the guest has spoken.
 */
using System.Net;
using System.Net.Sockets;

namespace Roarshambo.TestSupport;

/// <summary>
/// A bad network on 127.0.0.1: the guest talks to the relay's port, and the relay passes each datagram
/// on to the host (and back) after a delay of <c>delay ± jitter</c>, dropping a share of them. Only
/// loopback addresses are ever used; it stops with the test, and carries at most
/// <see cref="MaxDatagrams"/> datagrams. Can be cut (every datagram dropped) and mended.
/// </summary>
public sealed class LossyRelay : IDisposable
{
    public const int MaxDatagrams = 200_000;

    /// <summary>
    /// Port 0 lets the system choose a free port for each socket, so relays can run side by side.
    /// </summary>
    private readonly UdpClient _front = new(new IPEndPoint(IPAddress.Loopback, 0));
    private readonly UdpClient _back = new(new IPEndPoint(IPAddress.Loopback, 0));
    private readonly IPEndPoint _host;
    private readonly int _delayMs;
    private readonly int _jitterMs;
    private readonly int _lossPercent;
    /// <summary>
    /// Shared by both pumps and drawn from only under the queue's lock, since Random is not
    /// thread-safe.
    /// </summary>
    private readonly Random _random = new(7);
    private readonly PriorityQueue<(UdpClient From, byte[] Data, IPEndPoint To), long> _due = new();
    private readonly CancellationTokenSource _stop = new();
    private readonly List<Thread> _threads = [];
    private IPEndPoint? _guest;
    private int _carried;

    public LossyRelay(int hostPort, int delayMs, int jitterMs, int lossPercent)
    {
        _host = new IPEndPoint(IPAddress.Loopback, hostPort);
        _delayMs = delayMs;
        _jitterMs = jitterMs;
        _lossPercent = lossPercent;
        // The threads start last because they read the fields set above.
        Start(() => Pump(_front, fromGuest: true));
        Start(() => Pump(_back, fromGuest: false));
        Start(Deliver);
    }

    public int Port => ((IPEndPoint)_front.Client.LocalEndPoint!).Port;

    /// <summary>While set, every datagram is dropped both ways, as if the cable were pulled.</summary>
    public volatile bool Cut;

    public int Dropped { get; private set; }

    private void Start(Action body)
    {
        var t = new Thread(() => body()) { IsBackground = true };
        _threads.Add(t);
        t.Start();
    }

    private void Pump(UdpClient socket, bool fromGuest)
    {
        var any = new IPEndPoint(IPAddress.Any, 0);
        while (!_stop.IsCancellationRequested)
        {
            byte[] data;
            try
            {
                // The timeout surfaces as a SocketException, so an idle pump returns to check for
                // the stop about every 200 ms.
                socket.Client.ReceiveTimeout = 200;
                data = socket.Receive(ref any);
            }
            catch (SocketException)
            {
                continue;
            }
            catch (ObjectDisposedException)
            {
                return;
            }
            if (fromGuest)
            {
                _guest = any;
            }
            var to = fromGuest ? _host : _guest;
            lock (_due)
            {
                // Next(100) gives 0 to 99: a loss of 0 never drops by chance, and 100 drops
                // everything.
                if (to is null || Cut || _carried >= MaxDatagrams || _random.Next(100) < _lossPercent)
                {
                    Dropped++;
                    continue;
                }
                _carried++;
                // The upper bound is exclusive, hence the + 1: delay 50 with jitter 10 gives 40 to
                // 60 ms, and later datagrams may overtake earlier ones.
                var delay = _delayMs + _random.Next(-_jitterMs, _jitterMs + 1);
                _due.Enqueue((fromGuest ? _back : _front, data, to), NowMs() + delay);
                Monitor.Pulse(_due);
            }
        }
    }

    private void Deliver()
    {
        while (!_stop.IsCancellationRequested)
        {
            (UdpClient From, byte[] Data, IPEndPoint To) next;
            lock (_due)
            {
                if (!_due.TryPeek(out next, out var at))
                {
                    Monitor.Wait(_due, 50);
                    continue;
                }
                var wait = at - NowMs();
                if (wait > 0)
                {
                    // Waiting releases the lock. A pulse wakes it early, so a newly queued
                    // datagram due sooner is seen; the cap keeps the stop check frequent.
                    Monitor.Wait(_due, (int)Math.Min(wait, 50));
                    continue;
                }
                _due.Dequeue();
            }
            try
            {
                next.From.Send(next.Data, next.Data.Length, next.To);
            }
            catch (Exception ex) when (ex is SocketException or ObjectDisposedException)
            {
            }
        }
    }

    private static long NowMs() => (long)(Engine.Hosting.SystemClock.Timestamp() * 1000.0 / System.Diagnostics.Stopwatch.Frequency);

    public void Dispose()
    {
        // Cancel first, then wake and join the threads, and only then close the sockets they use;
        // datagrams still queued are discarded.
        _stop.Cancel();
        lock (_due)
        {
            Monitor.PulseAll(_due);
        }
        foreach (var t in _threads)
        {
            t.Join(2000);
        }
        _front.Dispose();
        _back.Dispose();
    }
}
