/*
 * Relays UDP datagrams between a client and a host while losing and delaying some of them. The
 * constructor binds two loopback sockets and starts one Pump per direction: what arrives on front
 * leaves through back to the host, and the host's answers to back leave through front to the
 * client. Each datagram that is kept gets its own SendLater task, so a delay never holds up the
 * next receive. Dispose cancels the token that both pumps and all waiting sends share.
 */
using System.Net;
using System.Net.Sockets;

namespace Siegefield.Bench;

/// <summary>
/// A bad link for the latency bench: a UDP relay on 127.0.0.1 between one client and a host
/// port that drops each datagram with the given chance and holds every other one for a fixed
/// delay, in both directions. Loopback only; it stops when disposed.
/// </summary>
internal sealed class LossyLink : IDisposable
{
    private readonly Socket front = new(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
    private readonly Socket back = new(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
    private readonly IPEndPoint host;
    private readonly CancellationTokenSource stop = new();
    private readonly Random random = new(7);
    /// <summary>
    /// Guards random, which both pumps draw from and which is not thread-safe.
    /// </summary>
    private readonly object gate = new();
    private readonly double dropChance;
    private readonly int delayMs;
    /// <summary>
    /// Sender of the latest datagram on front; null until the client has spoken, and until then
    /// anything from the host is discarded.
    /// </summary>
    private IPEndPoint? client;

    public LossyLink(int hostPort, double dropChance, int delayMs)
    {
        host = new IPEndPoint(IPAddress.Loopback, hostPort);
        this.dropChance = dropChance;
        this.delayMs = delayMs;
        // Port 0 lets the system pick a free port, so Port can be read only after this bind.
        front.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        back.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        Port = ((IPEndPoint)front.LocalEndPoint!).Port;
        _ = Pump(front, toHost: true);
        _ = Pump(back, toHost: false);
    }

    /// <summary>The port the client joins instead of the host's.</summary>
    public int Port { get; }

    private async Task Pump(Socket from, bool toHost)
    {
        // Larger than the biggest UDP payload, so no datagram is cut short.
        var buffer = new byte[65536];
        EndPoint any = new IPEndPoint(IPAddress.Loopback, 0);
        while (!stop.IsCancellationRequested)
        {
            SocketReceiveFromResult got;
            try
            {
                got = await from.ReceiveFromAsync(buffer, SocketFlags.None, any, stop.Token);
            }
            catch (SocketException)
            {
                // A socket error, such as a report that an earlier send found no listener, must
                // not end the relay, so it goes on receiving.
                continue;
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException)
            {
                return;
            }
            if (toHost)
                client = (IPEndPoint)got.RemoteEndPoint;
            var target = toHost ? host : client;
            if (target is null)
                continue;
            lock (gate)
            {
                // NextDouble is at least 0 and below 1, so a chance of 0 drops nothing and a
                // chance of 1 drops everything.
                if (random.NextDouble() < dropChance)
                    continue;
            }
            // The bytes are copied because the next receive overwrites buffer while this send may
            // still be waiting.
            _ = SendLater(toHost ? back : front, buffer.AsSpan(0, got.ReceivedBytes).ToArray(), target);
        }
    }

    /// <summary>
    /// Nobody awaits this task, so the expected errors end here and the datagram simply counts as
    /// lost.
    /// </summary>
    private async Task SendLater(Socket via, byte[] bytes, IPEndPoint target)
    {
        try
        {
            if (delayMs > 0)
                await Task.Delay(delayMs, stop.Token);
            await via.SendToAsync(bytes, SocketFlags.None, target, stop.Token);
        }
        catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException)
        {
        }
    }

    public void Dispose()
    {
        // Cancelling comes first so that pending receives and delays end through the token; the
        // sockets and the token's source are released after that.
        stop.Cancel();
        front.Dispose();
        back.Dispose();
        stop.Dispose();
    }
}
