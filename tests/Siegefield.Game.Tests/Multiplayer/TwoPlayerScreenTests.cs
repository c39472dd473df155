/*
 * Drives a host and a client world side by side and reads the settings menu, the battle clock and
 * the touch overlay straight from their objects. Key presses, taps and session starts are set
 * first and then carried through by devices.Step or StepUntil, so the checks on them follow the
 * stepping. The overlay test starts unconnected to watch each stage of joining; the other two
 * never start a session themselves.
 */
using System.Numerics;
using Siegefield.Engine.Core;
using Siegefield.Engine.Input;
using Siegefield.Game.Command;
using Siegefield.Game.Multiplayer;
using Siegefield.Game.Orders;
using Siegefield.Game.Progression;
using Siegefield.Game.Shared;

namespace Siegefield.Game.Tests.Multiplayer;

/// <summary>
/// The two-player scene's settings screen, which leaves the other player's battle running, and
/// its touch overlay, "Mobile multiplayer", which waits for both players and steps aside for the
/// settings and the result.
/// </summary>
public sealed class TwoPlayerScreenTests
{
    [Fact]
    public void The_settings_screen_opens_and_closes_over_a_running_battle_without_stopping_the_clock()
    {
        using var devices = new TwoDevices(quiet: false);
        foreach (var world in new[] { devices.Host, devices.Client })
        {
            var settings = world.FindObjectOfType<Settings>()!;
            Assert.True(settings.multiplayer);
            // The clock is read from this world's own player, so in the second pass the variable
            // named host holds the client's manager.
            var host = TwoDevices.PlayerOf(world, hostPlayer: world == devices.Host).GetComponent<GameManagerMultiplayer>()!;
            world.Input.PressKey(Engine.Input.KeyCode.Escape);
            devices.Step();
            world.Input.ReleaseKey(Engine.Input.KeyCode.Escape);
            Assert.True(BattleState.Of(world).settingsMenu!.activeInHierarchy);
            float before = host.BattleDuration;
            // Thirty steps with the menu up: a pause would show as a changed time scale or a
            // duration that stands still.
            devices.Step(30);
            Assert.Equal(1f, world.Time.timeScale);
            Assert.True(host.BattleDuration > before);
            // Closing is a direct call with no step after it, so the menu has to be inactive by
            // the time it returns.
            settings.closeSettingsMenu();
            Assert.False(BattleState.Of(world).settingsMenu!.activeInHierarchy);
            Assert.Equal(1f, world.Time.timeScale);
        }
    }

    [Fact]
    public void The_touch_overlay_waits_for_both_players_and_hides_under_the_settings_and_at_the_result()
    {
        using var devices = new TwoDevices(connect: false, touch: true);
        var buttons = devices.Host.Objects.Single(o => o.name == TouchControls.ButtonsName);
        devices.Step();
        Assert.False(buttons.activeSelf);
        Assert.True(devices.HostSession.StartHost(TwoDevices.Port, out var error), error);
        devices.Step(30);
        // The host alone: still hidden.
        Assert.False(buttons.activeSelf);
        devices.ClientSession.StartClient("127.0.0.1", TwoDevices.Port);
        devices.StepUntil(() => buttons.activeSelf, "the overlay with both players present");

        var settings = devices.Host.FindObjectOfType<Settings>()!;
        settings.openSettingsMenu();
        devices.Step();
        Assert.False(buttons.activeSelf);
        settings.closeSettingsMenu();
        devices.Step();
        Assert.True(buttons.activeSelf);

        var host = TwoDevices.PlayerOf(devices.Host, hostPlayer: true).GetComponent<GameManagerMultiplayer>()!;
        // Ended by a direct call, so no castle has to fall. The overlay was up just before, so its
        // hiding comes from the result and not from the settings.
        host.endBattle(0f, 100f, 12f, 0, 0);
        devices.Step();
        Assert.False(buttons.activeSelf);
    }

    [Fact]
    public void With_touch_a_tap_on_the_own_half_deploys_only_in_deploy_mode()
    {
        using var devices = new TwoDevices(quiet: false, touch: true);
        devices.StepUntil(() => devices.Host.Find("Connection") is null, "the connection panel gone");
        var mobile = devices.Host.FindObjectOfType<TouchControls>()!;
        int Soldiers() => TwoDevices.Soldiers(devices.Host).Count;

        // At x = -10 the tap lies left of the -2 line, on the host's own half, so only the missing
        // deploy mode keeps the count at 0. The same tap makes it 1 once the mode is on.
        Tap(devices, new Vector3(-10, 0, 0));
        Assert.Equal(0, Soldiers());
        // Nothing warns either: the tap meant nothing.
        Assert.Null(devices.Host.Find("gold warning"));
        Assert.Null(devices.Host.Find("Unit deploy warning 2"));

        mobile.toggleDeployMode();
        Assert.False(PlayerOrders.Of(devices.Host).CamEnabled);
        Tap(devices, new Vector3(-10, 0, 0));
        Assert.Equal(1, Soldiers());

        // Selection mode ends deploy mode, and deploy mode ends selection mode.
        TwoDevices.PlayerOf(devices.Host, hostPlayer: true).GetComponent<CharacterManagerMultiplayer>()!.selectCharacters();
        Assert.False(PlayerOrders.Of(devices.Host).DeployMode);
        Assert.True(PlayerOrders.Of(devices.Host).SelectionMode);
        mobile.toggleDeployMode();
        Assert.False(PlayerOrders.Of(devices.Host).SelectionMode);
        Assert.True(PlayerOrders.Of(devices.Host).DeployMode);
    }

    /// <summary>A finger down and up on the screen point of a ground point, as the host's camera shows it.</summary>
    private static void Tap(TwoDevices devices, Vector3 ground)
    {
        var world = devices.Host;
        var p = world.MainCamera!.WorldToScreenPoint(ground);
        // The pointer reaches the spot before the button goes down, and press and release get a
        // step each, so one frame sees the button down and the next sees it up.
        world.Input.MovePointer(p.X, p.Y);
        world.Input.PressButton(0);
        devices.Step();
        world.Input.ReleaseButton(0);
        devices.Step();
    }
}
