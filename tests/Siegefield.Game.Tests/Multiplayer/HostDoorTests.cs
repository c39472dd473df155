/*
 * Plays the other end of the connection by hand: one test joins a lone host with made-up
 * greetings, the other gives a connected client a goodbye packet built byte by byte. Both then
 * read the log lines and the session's state to see how the foreign text came through.
 */
using Microsoft.Extensions.Logging;
using Siegefield.Engine.Networking;

namespace Siegefield.Game.Tests.Multiplayer;

/// <summary>What a hostile joining program can make the host write into its log.</summary>
[Collection(OrderPathTests.Name)]
public sealed class HostDoorTests
{
    [Fact]
    public void Refused_greetings_write_quoted_cut_names_on_one_line_at_most_once_a_second()
    {
        using var devices = new TwoDevices(connect: false);
        devices.HostSession.StartHost(TwoDevices.Port, out _);
        var w = new NetWriter();
        w.WriteCompactUInt32(NetworkSession.ProtocolVersion);
        // A line break that would forge a second log line, a name longer than WireText.NameLength
        // so that it gets cut, and quotes that would end the quoted name early.
        var names = new[] { "Knight\n[host] Player joined", new string('x', 200), "say \"hi\"" };
        w.WriteCompactUInt32((uint)names.Length);
        foreach (var n in names)
            w.WriteString(n);
        w.WriteCompactUInt32(0);
        var greeting = w.Written.ToArray();

        // Thirty attempts in one second, then one more after it.
        for (int i = 0; i < 30; i++)
        {
            devices.Network.CreateTransport().Connect("127.0.0.1", TwoDevices.Port, greeting);
            // Thirty steps of 0.03 s make 0.9 s, so the thirty attempts fall within one second;
            // the 0.2 s after the loop puts the last attempt at 1.1 s.
            devices.Host.Step(1f / 30f * 0.9f);
        }
        devices.Host.Step(0.2f);
        devices.Network.CreateTransport().Connect("127.0.0.1", TwoDevices.Port, greeting);
        devices.Host.Step(TwoDevices.Frame);

        var lines = devices.HostLog.Lines.Where(l => l.Text.StartsWith("Refused a player", StringComparison.Ordinal)).ToList();
        Assert.Equal(2, lines.Count);
        Assert.All(lines, l => Assert.Equal(LogLevel.Warning, l.Level));
        Assert.All(lines, l => Assert.DoesNotContain('\n', l.Text));
        Assert.Contains("\"Knight\\n[host] Player joined\"", lines[0].Text, StringComparison.Ordinal);
        Assert.Contains("\"" + new string('x', WireText.NameLength) + "...\"", lines[0].Text, StringComparison.Ordinal);
        Assert.Contains("\"say \\\"hi\\\"\"", lines[0].Text, StringComparison.Ordinal);
        // The first refusal wrote its own line; the other 29 of the thirty wrote none and are
        // counted here.
        Assert.Contains("and 29 refused since the last line", lines[1].Text, StringComparison.Ordinal);
        // The one present is the host's own player; the 31 attempts added nobody.
        Assert.Equal(1, devices.HostSession.PlayersPresent);
    }

    [Fact]
    public void A_goodbye_from_the_host_reaches_the_log_and_the_screen_on_one_line()
    {
        using var devices = new TwoDevices();
        var w = new NetWriter();
        w.WriteUInt16(0);
        w.WriteInt16(MessageKind.Goodbye);
        w.WriteString("Bye\n[client] Connected to somewhere else");
        var bytes = w.Written.ToArray();
        // Setting the low byte is enough: the message is 45 bytes long (4 of header, 1 of string
        // count, 40 of text), and the high byte is already 0.
        bytes[0] = (byte)bytes.Length;
        devices.ClientSession.ReceivePacket(NetworkSession.HostConnection, bytes);

        Assert.Equal(NetworkRole.None, devices.ClientSession.Role);
        Assert.Equal("Bye\\n[client] Connected to somewhere else", devices.ClientSession.DisconnectReason);
        var ended = Assert.Single(devices.ClientLog.Lines, l => l.Text.StartsWith("Session ended", StringComparison.Ordinal));
        Assert.Equal("Session ended: \"Bye\\n[client] Connected to somewhere else\"", ended.Text);
    }
}
