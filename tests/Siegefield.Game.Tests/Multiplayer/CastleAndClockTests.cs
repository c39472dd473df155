/*
 * Runs whole battles on two simulated devices, a host and a joining device, and compares what they
 * hold and show. A test typically changes state on the host's copies only, steps both devices
 * frame by frame, and then reads the joining device, so a matching figure there must have come
 * over the link. The clock tests read the joining device's copy of the host player's MatchClock,
 * because that is where the host's limit, pause and speed arrive. StateUpdates looks below this
 * level and counts messages in the raw packets. Frames are a sixtieth of a second, so 60 steps at
 * normal speed are one second of battle.
 */
using System.Numerics;
using Siegefield.Engine.Core;
using Siegefield.Engine.Networking;
using Siegefield.Game.Battle;
using Siegefield.Game.Multiplayer;
using Siegefield.Game.Shared;

namespace Siegefield.Game.Tests.Multiplayer;

/// <summary>
/// One truth on both screens: the host's castle figures on the joining device mid-battle, parts that
/// fall on both; and a battle that always ends: the clock, its overtime, the result at time-up, the pause.
/// </summary>
public sealed class CastleAndClockTests
{
    private static GameManagerMultiplayer Match(World world, bool hostPlayer) => TwoDevices.PlayerOf(world, hostPlayer).GetComponent<GameManagerMultiplayer>()!;

    [Fact]
    public void The_joining_device_shows_the_hosts_castle_figures_mid_battle_and_a_part_falls_on_both_within_a_few_frames()
    {
        using var devices = new TwoDevices(quiet: false);
        var onHost = TwoDevices.CastlePart(devices.Host, player1: false, "1").GetComponent<Castle>()!;
        var onClient = TwoDevices.CastlePart(devices.Client, player1: false, "1").GetComponent<Castle>()!;
        var knight = devices.Stand(player2: false, new Vector3(21, 0, 0));
        // The joining device's copy of the fight runs differently (as over a lagging, lossy link):
        // its own strikes must not decide its castle.
        knight.OnClient.damage = knight.OnHost.damage * 5f;
        // The gate's updates are counted under the netId of player 2's object, the identity its
        // castle figures travel with.
        uint player2 = TwoDevices.PlayerOf(devices.Host, hostPlayer: false).GetComponent<NetworkIdentity>()!.netId;
        // Emptied after the setup, so the count below covers the two seconds of fighting and not
        // the traffic of the start.
        devices.ToClient.Clear();

        // The figures only ever trail the host's by what one update carries.
        float lag = knight.OnHost.damage * (1f / CastleSync.UpdatesPerSecond + 4 * TwoDevices.Frame);
        // With ten updates a second, the allowed lag is the damage of 0.1 s plus four frames.
        for (int frame = 0; frame < 120; frame++)
        {
            devices.Step();
            // The lower bound catches the joining device's own strikes: at five times the damage
            // they would soon take its gate below the host's figure.
            Assert.InRange(onClient.lives, onHost.lives, onHost.lives + lag);
        }
        // Without real damage the range check above would hold with both figures standing still.
        Assert.True(onHost.lives < Siegefield.Content.Units.CastleTable.Gate.Lives - 10f, "the knight wore the gate down");
        // Sent on change, at most ten times a second: two seconds of steady damage, about twenty updates.
        Assert.InRange(StateUpdates(devices.ToClient, player2), 15, 21);

        // The fight stops: both devices hold the same figure, and the plates say the same.
        devices.Host.Remove(knight.OnHost.gameObject);
        // Fifteen frames are longer than one update interval (six frames), so the last change has
        // time to arrive and the figures can be compared exactly.
        devices.Step(15);
        Assert.Equal(onHost.lives, onClient.lives);
        // The two screens are mirrored: the castle on the host's right is the one on the joining
        // device's left.
        Assert.Equal(TwoDevices.Widget(devices.Host, "Right castle strength text").text, TwoDevices.Widget(devices.Client, "Left castle strength text").text);
        Assert.Equal(TwoDevices.Widget(devices.Host, "Left castle strength text").text, TwoDevices.Widget(devices.Client, "Right castle strength text").text);

        // A part that falls on the host falls on the joining device a few frames later, never first.
        var towerOnHost = TwoDevices.CastlePart(devices.Host, player1: true, "2");
        var towerOnClient = TwoDevices.CastlePart(devices.Client, player1: true, "2");
        // Set on the host's copy alone; the joining device's tower has to fall through what the
        // host sends.
        towerOnHost.GetComponent<Castle>()!.lives = 0f;
        int frames = 0;
        // The cap of 60 frames ends the loop if the part never falls; the range check after it
        // then fails.
        while (!towerOnClient.IsRemoved && frames < 60)
        {
            devices.Step();
            frames++;
            Assert.True(towerOnHost.IsRemoved || !towerOnClient.IsRemoved, "the part fell on the joining device first");
        }
        Assert.True(towerOnHost.IsRemoved);
        // At least one frame shows that the tower was still standing on the joining device when
        // the host's was brought to zero.
        Assert.InRange(frames, 1, 10);
    }

    /// <summary>State updates on the wire for one object.</summary>
    private static int StateUpdates(List<byte[]> packets, uint netId)
    {
        int n = 0;
        foreach (var packet in packets)
        {
            // A packet can carry several messages back to back, so the walk goes from one header
            // to the next and stops when less than a header is left.
            int offset = 0;
            while (offset + MessageKind.HeaderBytes <= packet.Length)
            {
                // The length is stored low byte first and counts the whole message, header
                // included: bytes 44 and 1 give 44 + 256 = 300.
                int length = packet[offset] | (packet[offset + 1] << 8);
                var r = new NetReader(packet.AsSpan(offset, length));
                r.ReadUInt16();
                // The netId is read only once the kind has matched, since other kinds need not
                // have one in that place.
                if (r.ReadInt16() == MessageKind.StateUpdate && r.ReadNetId() == netId)
                    n++;
                offset += length;
            }
        }
        return n;
    }

    /// <summary>
    /// The host is player 1, so in the third row it has lost 250 against 100 and reads DEFEAT while
    /// the joining device reads VICTORY.
    /// </summary>
    [Theory]
    // What each castle lost by time-up, and the title each device shows.
    [InlineData(0f, 0f, "DRAW", "DRAW")]
    [InlineData(0f, 100f, "VICTORY", "DEFEAT")]
    [InlineData(250f, 100f, "DEFEAT", "VICTORY")]
    // Less than a whole point apart: the plates read the same, and so does the result.
    [InlineData(0.3f, 0.6f, "DRAW", "DRAW")]
    public void When_the_clock_runs_out_the_side_with_more_castle_left_wins_or_it_is_a_draw(float player1Loses, float player2Loses, string hostTitle, string clientTitle)
    {
        // Three seconds of regular time and 0.75 s of overtime make a battle of 3.75 s, or 225
        // frames; the 400 allowed below leave room for the result to cross.
        using var devices = new TwoDevices(quiet: false, limitSeconds: 3f);
        TwoDevices.CastlePart(devices.Host, player1: true, "1").GetComponent<Castle>()!.lives -= player1Loses;
        TwoDevices.CastlePart(devices.Host, player1: false, "3").GetComponent<Castle>()!.lives -= player2Loses;
        var host = Match(devices.Host, hostPlayer: true);
        var client = Match(devices.Client, hostPlayer: false);
        var hostClock = host.GetComponent<MatchClock>()!;
        var clientClock = TwoDevices.PlayerOf(devices.Client, hostPlayer: true).GetComponent<MatchClock>()!;
        // The overtime figure of 0.75 s shows that the host's short limit has arrived; until then
        // the joining device's clock cannot be relied on to end with the host's.
        devices.StepUntil(() => clientClock.OvertimeSeconds == 0.75f, "the host's limit on the joining device");

        devices.StepUntil(() => host.result is not null && client.result is not null, "the result on both devices", limit: 400);
        // Both clocks ran together, and the battle went to the end of its overtime.
        Assert.InRange(clientClock.Elapsed - hostClock.Elapsed, -0.1f, 0.1f);
        Assert.InRange(host.result!.Duration, 3.75f - TwoDevices.Frame, 3.75f + 0.1f);
        // The running clocks may differ by 0.1 s, yet the durations must be equal exactly, so a
        // duration measured separately on the joining device would not do.
        Assert.Equal(host.result.Duration, client.result!.Duration);
        Assert.Equal((hostTitle, clientTitle), (host.result.Title, client.result.Title));
        Assert.Equal(hostTitle, TwoDevices.Widget(devices.Host, "result title").text);
        Assert.Equal(clientTitle, TwoDevices.Widget(devices.Client, "result title").text);
        // Castles standing when the clock runs out stand on both devices.
        devices.Step(2);
        Assert.Equal(3, devices.Client.FindAllWithTag("Player 1 castle").Length);
        Assert.Equal(3, devices.Client.FindAllWithTag("Player 2 castle").Length);
    }

    [Fact]
    public void Overtime_doubles_castle_damage_and_both_screens_say_so()
    {
        using var devices = new TwoDevices(quiet: false, limitSeconds: 3f);
        var gate = TwoDevices.CastlePart(devices.Host, player1: false, "1").GetComponent<Castle>()!;
        devices.Stand(player2: false, new Vector3(21, 0, 0));
        var clock = Match(devices.Host, hostPlayer: true).GetComponent<MatchClock>()!;

        // Steps the battle to one clock reading, then to another, and returns what the gate lost
        // in between. Calls must go forward in time: if the clock is already past the start, the
        // window is cut short and the loss comes out too small.
        float Loss(float from, float to)
        {
            devices.StepUntil(() => clock.Elapsed >= from, "the clock at " + from, limit: 300);
            float before = gate.lives;
            devices.StepUntil(() => clock.Elapsed >= to, "the clock at " + to, limit: 300);
            return before - gate.lives;
        }
        // Both windows last half a second and lie within one phase: 2 is before the limit of 3,
        // and 3.6 is before the end at 3.75. Their losses can therefore be compared directly as
        // rates.
        float regular = Loss(1.5f, 2f);
        // Checked between the two measurements, while the clock still stands in regular time.
        Assert.False(devices.Client.Objects.Single(o => o.name == MatchClock.OvertimeLineName).activeSelf);
        float overtime = Loss(3.1f, 3.6f);
        // The tolerance allows for windows that open or close a frame late.
        Assert.InRange(overtime / regular, 1.9f, 2.1f);
        foreach (var world in new[] { devices.Host, devices.Client })
        {
            Assert.True(world.Objects.Single(o => o.name == MatchClock.OvertimeLineName).activeSelf);
            Assert.StartsWith("OT 0:0", TwoDevices.Widget(world, MatchClock.ClockTextName).text);
        }
    }

    [Fact]
    public void Only_the_host_pauses_and_both_devices_stop_and_say_paused()
    {
        using var devices = new TwoDevices(quiet: false);
        devices.Step(30);
        var hostClock = Match(devices.Host, hostPlayer: true).GetComponent<MatchClock>()!;
        // The joining device's copy of the host's clock, on which it must not be able to act,
        // though it does follow the host through it.
        var clientCopy = TwoDevices.PlayerOf(devices.Client, hostPlayer: true).GetComponent<MatchClock>()!;
        GameObject Banner(World world) => world.Objects.Single(o => o.name == MatchClock.PausedBannerName);

        // The joining player's pause does nothing.
        clientCopy.TogglePause();
        devices.Step(5);
        Assert.Equal(1f, devices.Client.Time.timeScale);
        Assert.False(Banner(devices.Client).activeSelf);

        hostClock.TogglePause();
        devices.Step(5);
        // Read after five frames, when the pause has had time to cross; from here the copy must
        // not move at all.
        float heldAt = clientCopy.Elapsed;
        devices.Step(30);
        foreach (var world in new[] { devices.Host, devices.Client })
        {
            Assert.Equal(0f, world.Time.timeScale);
            Assert.True(Banner(world).activeSelf);
        }
        Assert.Equal(heldAt, clientCopy.Elapsed);
        // A paused field takes no orders on either side.
        var command = devices.Command(devices.Host, hostPlayer: true);
        // With a full purse the refusal cannot be for want of gold; the same order goes through at
        // the end, once the battle runs again.
        command.gold = command.maxGold;
        Assert.False(command.TryDeploy(new Vector3(-10, 0, 5), 0));

        hostClock.TogglePause();
        devices.Step(5);
        foreach (var world in new[] { devices.Host, devices.Client })
        {
            Assert.Equal(1f, world.Time.timeScale);
            Assert.False(Banner(world).activeSelf);
        }
        Assert.True(command.TryDeploy(new Vector3(-10, 0, 5), 0));
    }

    [Theory]
    // Against the computer the host speeds the battle up for both devices; between two people it cannot.
    [InlineData(true, 3, 3f)]
    [InlineData(false, 3, 1f)]
    public void Only_a_host_playing_the_computer_changes_the_speed_and_the_other_device_follows(bool againstComputer, int asked, float expected)
    {
        using var devices = new TwoDevices(quiet: false);
        BattleState.Of(devices.Host).againstComputer = againstComputer;
        devices.Step(30);
        var hostClock = Match(devices.Host, hostPlayer: true).GetComponent<MatchClock>()!;
        var clientCopy = TwoDevices.PlayerOf(devices.Client, hostPlayer: true).GetComponent<MatchClock>()!;
        hostClock.SetSpeed(asked);
        devices.Step(5);
        // Measured from after the change has crossed: 60 frames then give 3 s of battle at speed
        // 3, and 1 s where the request was refused.
        float from = clientCopy.Elapsed;
        devices.Step(60);
        Assert.Equal((expected, expected), (devices.Host.Time.timeScale, devices.Client.Time.timeScale));
        Assert.InRange(clientCopy.Elapsed - from, expected - 0.1f, expected + 0.1f);
        Assert.Equal(devices.Host.Objects.Single(o => o.name == MatchClock.SpeedButtonName(2)).activeSelf, againstComputer);
        Assert.False(devices.Client.Objects.Single(o => o.name == MatchClock.SpeedButtonName(2)).activeSelf);
    }

    [Fact]
    public void A_battle_that_ends_while_paused_still_shows_its_result_to_the_end()
    {
        using var devices = new TwoDevices(quiet: false);
        devices.Step(30);
        var host = Match(devices.Host, hostPlayer: true);
        host.GetComponent<MatchClock>()!.TogglePause();
        devices.Step(5);
        devices.ClientSession.Stop();
        // Time scale is 0 when the other player leaves, so a result that appeared by game time
        // would never finish and this wait would run out.
        devices.StepUntil(() => host.ResultShown, "the host's result fully shown");
        Assert.False(devices.Host.Objects.Single(o => o.name == MatchClock.PausedBannerName).activeSelf);
    }

    [Fact]
    public void The_kill_list_keeps_its_last_lines_newest_at_the_bottom()
    {
        using var devices = new TwoDevices();
        var command = devices.Command(devices.Host, hostPlayer: true);
        for (int i = 1; i <= 8; i++)
            command.OnRpcEnemyUnitKilled("Player 2 unit", "Knight" + i);
        var list = devices.Host.Objects.Single(o => o.name == "Kills list").transform;
        Assert.Equal(CharacterManagerMultiplayer.KillLines, list.childCount);
        var lines = Enumerable.Range(0, list.childCount).Select(i => list.GetChild(i).gameObject).ToList();
        // Eight kills into five lines: Knight1 to Knight3 have gone, and the children run from the
        // oldest kept to the newest.
        Assert.Equal(new[] { "ENEMY KNIGHT4 KILLED", "ENEMY KNIGHT5 KILLED", "ENEMY KNIGHT6 KILLED", "ENEMY KNIGHT7 KILLED", "ENEMY KNIGHT8 KILLED" },
            lines.Select(l => l.GetComponentInChildren<Engine.UI.Text>()!.text));
        var rows = lines.Select(l => l.GetComponent<Engine.UI.RectTransform>()!.anchoredPosition.Y).ToList();
        Assert.Equal(rows.OrderBy(y => y), rows);
        Assert.Equal(0f, rows[0]);
        // Every kill still counts.
        Assert.Equal(8, command.player1kills);
    }
}
