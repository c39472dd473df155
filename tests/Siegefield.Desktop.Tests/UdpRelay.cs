using System.Net;
using System.Net.Sockets;

namespace Siegefield.Desktop.Tests;

/// <summary>
/// A bad network between two programs on this machine: a UDP relay on 127.0.0.1 that passes
/// datagrams between one client and a host port, dropping some, delaying the rest by a random
/// time, and sending some twice, so that they also arrive out of order. It talks to loopback
/// only, forwards at most <see cref="MaxDatagrams"/> datagrams, and stops by itself after
/// <see cref="Lifetime"/> (or the lifetime given) even if nobody disposes it. The latency bench
/// compiles this file too, for its lossy link.
/// </summary>
internal sealed class UdpRelay : IDisposable
{
    public const int MaxDatagrams = 200_000;
    public static readonly TimeSpan Lifetime = TimeSpan.FromSeconds(240);

    private readonly Socket front = new(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
    private readonly Socket back = new(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
    private readonly IPEndPoint host;
    private readonly CancellationTokenSource stop;
    private readonly Random random;
    private readonly object gate = new();
    private readonly double dropChance;
    private readonly double duplicateChance;
    private readonly int minDelayMs;
    private readonly int maxDelayMs;
    private IPEndPoint? client;
    private int forwarded;

    public UdpRelay(int hostPort, double dropChance = 0.2, int minDelayMs = 100, int maxDelayMs = 300, double duplicateChance = 0.05, int seed = 1, TimeSpan? lifetime = null)
    {
        stop = new CancellationTokenSource(lifetime ?? Lifetime);
        host = new IPEndPoint(IPAddress.Loopback, hostPort);
        this.dropChance = dropChance;
        this.duplicateChance = duplicateChance;
        this.minDelayMs = minDelayMs;
        this.maxDelayMs = maxDelayMs;
        random = new Random(seed);
        front.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        back.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        Port = ((IPEndPoint)front.LocalEndPoint!).Port;
        _ = Pump(front, toHost: true);
        _ = Pump(back, toHost: false);
    }

    /// <summary>The port clients connect to instead of the host's.</summary>
    public int Port { get; }

    /// <summary>The host's own port, where the relay passes datagrams on.</summary>
    public int HostPort => host.Port;

    public int Dropped { get; private set; }

    public int Duplicated { get; private set; }

    public int Forwarded => forwarded;

    /// <summary>While set, every datagram either way is dropped: the link is cut.</summary>
    public bool Silent { get; set; }

    private async Task Pump(Socket from, bool toHost)
    {
        var buffer = new byte[65536];
        EndPoint any = new IPEndPoint(IPAddress.Any, 0);
        try
        {
            while (!stop.IsCancellationRequested)
            {
                SocketReceiveFromResult got;
                try
                {
                    got = await from.ReceiveFromAsync(buffer, SocketFlags.None, any, stop.Token);
                }
                catch (SocketException)
                {
                    // An earlier datagram bounced (nobody listening there yet): not a reason to stop relaying.
                    continue;
                }
                var sender = (IPEndPoint)got.RemoteEndPoint;
                if (!IPAddress.IsLoopback(sender.Address))
                    continue;
                if (toHost)
                    client = sender;
                var target = toHost ? host : client;
                if (target is null)
                    continue;
                var bytes = buffer.AsSpan(0, got.ReceivedBytes).ToArray();

                int copies;
                int delay1, delay2;
                lock (gate)
                {
                    if (forwarded >= MaxDatagrams || Silent)
                        continue;
                    if (random.NextDouble() < dropChance)
                    {
                        Dropped++;
                        continue;
                    }
                    copies = random.NextDouble() < duplicateChance ? 2 : 1;
                    if (copies == 2)
                        Duplicated++;
                    delay1 = random.Next(minDelayMs, maxDelayMs + 1);
                    delay2 = random.Next(minDelayMs, maxDelayMs + 1);
                    forwarded += copies;
                }
                var via = toHost ? back : front;
                _ = SendLater(via, bytes, target, delay1);
                if (copies == 2)
                    _ = SendLater(via, bytes, target, delay2);
            }
        }
        catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException)
        {
        }
    }

    private async Task SendLater(Socket via, byte[] bytes, IPEndPoint target, int delayMs)
    {
        try
        {
            await Task.Delay(delayMs, stop.Token);
            await via.SendToAsync(bytes, SocketFlags.None, target, stop.Token);
        }
        catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException)
        {
        }
    }

    /// <summary>A UDP port nobody on this machine is using right now.</summary>
    public static int FreePort()
    {
        using var probe = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        probe.Bind(new IPEndPoint(IPAddress.Any, 0));
        return ((IPEndPoint)probe.LocalEndPoint!).Port;
    }

    public void Dispose()
    {
        stop.Cancel();
        front.Dispose();
        back.Dispose();
        stop.Dispose();
    }
}
