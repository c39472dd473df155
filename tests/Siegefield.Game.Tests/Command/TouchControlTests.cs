/*
 * Plays the real first level with touch controls on and checks the overlay's arrows, its deploy
 * and selection modes, the draggable mission card and the preview shown while a unit button is
 * held. Battle loads the level and normally taps through the opening panel; Tap and Centre then
 * act on widgets by name, with the mouse standing for the finger. Outcomes are read from the
 * world's PlayerOrders, the camera position and the widgets themselves. Some tests call the
 * overlay's methods directly, where a single pointer could not produce the input.
 */
using System.Numerics;
using Siegefield.Content;
using Siegefield.Engine.Core;
using Siegefield.Engine.Input;
using Siegefield.Engine.Storage;
using Siegefield.Engine.UI;
using Siegefield.Game.Battle;
using Siegefield.Game.Command;
using Siegefield.Game.Orders;
using Siegefield.Game.Progression;
using Siegefield.Game.Shared;

namespace Siegefield.Game.Tests.Command;

/// <summary>The first battle with touch controls: the overlay, its arrows and modes, and the roster's drag preview.</summary>
public class TouchControlTests
{
    private const float Frame = 1f / 60f;

    private static World Battle(bool started = true)
    {
        // The preference store and touch mode are in place before the level loads, so its objects
        // find them when they start. The store lives in memory, so settings saved on the machine
        // play no part, and the camera speed is set to 20.
        var world = new World(SceneCatalog.Create(), seed: 4);
        var store = PreferenceStore.InMemory();
        store.SetFloat(PrefKeys.CamMoveSpeed, 20f);
        world.AddService(store);
        world.Input.TouchMode = true;
        world.LoadScene("level1");
        Step(world);
        if (started)
        {
            // The 90 frames, or 1.5 seconds, give the opening panel time to leave; until then the
            // overlay's buttons are hidden. Pass false to stay in front of the panel.
            Tap(world, "Start button");
            Step(world, 90);
        }
        return world;
    }

    private static void Step(World world, int frames = 1)
    {
        for (int i = 0; i < frames; i++)
            world.Step(Frame);
    }

    private static Vector2 Centre(World world, string widget)
    {
        // Turns the centre's row, measured from the top, into a pointer row measured from the
        // bottom. A widget that is not on show throws, which names the cause instead of tapping
        // empty space.
        var c = UiEvents.Of(world).WidgetCentre(widget) ?? throw new InvalidOperationException($"no widget '{widget}' is shown");
        return new Vector2(c.X, world.Screen.height - c.Y);
    }

    /// <summary>A finger down on a widget and up again (the mouse is the finger).</summary>
    private static void Tap(World world, string widget)
    {
        // Press and release fall in separate frames, so the interface sees both. The position is
        // looked up anew each time, because widgets can move.
        var at = Centre(world, widget);
        world.Input.MovePointer(at.X, at.Y);
        world.Input.PressButton(0);
        Step(world);
        world.Input.ReleaseButton(0);
        Step(world);
    }

    private static TouchControls Overlay(World world) => world.Find(Names.Mobile)!.GetComponent<TouchControls>()!;

    private static PlayerOrders Controls(World world) => PlayerOrders.Of(world);

    private static Transform Camera(World world) => world.MainCamera!.transform;

    [Fact]
    public void The_overlay_hides_while_a_panel_covers_the_battle_and_the_switch_shows_only_in_selection_mode()
    {
        var world = Battle(started: false);
        // The opening panel still covers the battle here, so the buttons must not be found.
        Assert.Null(world.Find(TouchControls.ButtonsName));
        Tap(world, "Start button");
        Step(world, 90);
        Assert.NotNull(world.Find(TouchControls.ButtonsName));
        Assert.NotNull(world.Find(TouchControls.DeployButtonName));
        Assert.Null(world.Find(TouchControls.SwitchButtonName));

        Tap(world, "Character selection button");
        Assert.NotNull(world.Find(TouchControls.SwitchButtonName));

        Tap(world, "Settings button");
        Assert.Null(world.Find(TouchControls.ButtonsName));
        // Clicked through its component and not with the finger, so this step does not depend on
        // where the button is drawn.
        world.Find("Close settings button")!.GetComponent<Button>()!.Click();
        Step(world);
        Assert.NotNull(world.Find(TouchControls.ButtonsName));

        // Victory is set by hand; the overlay has to notice it on the next frame without a battle
        // being won.
        BattleState.Of(world).victory = true;
        Step(world);
        Assert.Null(world.Find(TouchControls.ButtonsName));
    }

    [Fact]
    public void A_held_arrow_pans_the_camera_in_its_own_axes_and_opposite_arrows_cancel()
    {
        var world = Battle();
        var start = Camera(world).position;
        // Taken before the pan, so the movement is measured along the direction the camera had at
        // the start.
        var right = Camera(world).right;
        var at = Centre(world, "right arrow");
        world.Input.MovePointer(at.X, at.Y);
        world.Input.PressButton(0);
        Step(world, 60);
        var moved = Camera(world).position - start;
        // Sixty frames make one second, so the distance along the right axis equals the speed.
        // Zero decimals allows for rounding to the nearest whole unit.
        Assert.Equal(PlayerSettings.Of(world).movespeed, Vector3.Dot(moved, right), 0);
        world.Input.ReleaseButton(0);
        Step(world);
        Assert.False(Overlay(world).IsHeld("right"));

        var held = Camera(world).position;
        // Called directly, because one pointer cannot hold two arrows. With both down the position
        // must match exactly, not just roughly.
        Overlay(world).moveCameraButtonDown("left");
        Overlay(world).moveCameraButtonDown("right");
        Step(world, 30);
        Assert.Equal(held, Camera(world).position);
    }

    [Fact]
    public void Deploy_mode_stops_a_held_arrow_at_once_and_it_pans_again_when_deploy_mode_ends()
    {
        var world = Battle();
        var mobile = Overlay(world);
        // No matching release follows, so the arrow counts as held for the rest of the test.
        // Deploy mode suspends its effect without forgetting it, which is why the camera moves
        // again later without a new press.
        mobile.moveCameraButtonDown("up");
        Step(world, 10);
        mobile.toggleDeployMode();
        Assert.Equal(Colors.Red, world.Find(TouchControls.DeployButtonName)!.GetComponent<Image>()!.color);
        var frozen = Camera(world).position;
        Step(world, 30);
        Assert.Equal(frozen, Camera(world).position);
        mobile.toggleDeployMode();
        Step(world, 10);
        Assert.NotEqual(frozen, Camera(world).position);
        Assert.Equal(Colors.White, world.Find(TouchControls.DeployButtonName)!.GetComponent<Image>()!.color);
    }

    [Fact]
    public void Deploy_mode_ends_selection_mode_and_selection_mode_ends_deploy_mode()
    {
        var world = Battle();
        var mobile = Overlay(world);
        Tap(world, "Character selection button");
        Assert.True(Controls(world).SelectionMode);
        Assert.False(Controls(world).CamEnabled);

        // Going straight from one mode to the other must leave the camera disabled throughout,
        // since both modes block it.
        Tap(world, TouchControls.DeployButtonName);
        Assert.True(Controls(world).DeployMode);
        Assert.False(Controls(world).SelectionMode);
        Assert.False(Controls(world).CamEnabled);
        Assert.Null(world.Find(Names.Target));

        Tap(world, "Character selection button");
        Assert.False(Controls(world).DeployMode);
        Assert.True(Controls(world).SelectionMode);
        Assert.False(Controls(world).CamEnabled);
        // This tap leaves selection mode with no other mode active, and only then is the camera
        // enabled again.
        Tap(world, "Character selection button");
        Assert.True(Controls(world).CamEnabled);
        Assert.NotNull(mobile);
    }

    [Fact]
    public void The_switch_flips_between_select_and_move_and_shows_which()
    {
        var world = Battle();
        var mobile = Overlay(world);
        Tap(world, "Character selection button");
        // The image is fetched once and its sprite read again after each tap, so the change must
        // happen on the same widget.
        var picture = world.Find(TouchControls.SwitchButtonName)!.GetComponent<Image>()!;
        Tap(world, TouchControls.SwitchButtonName);
        Assert.True(Controls(world).SelectionModeMove);
        Assert.Same(mobile.moveUnits, picture.sprite);
        Tap(world, TouchControls.SwitchButtonName);
        Assert.False(Controls(world).SelectionModeMove);
        Assert.Same(mobile.selectUnits, picture.sprite);
        // Without this the two checks above could pass with one and the same picture for both
        // states.
        Assert.NotSame(mobile.moveUnits, mobile.selectUnits);
    }

    [Theory]
    [InlineData("Right")]
    [InlineData("LEFT")]
    [InlineData("")]
    public void A_direction_word_that_is_not_one_of_the_four_exactly_changes_nothing(string word)
    {
        var world = Battle();
        var start = Camera(world).position;
        // Direction words are compared exactly, including case, so "Right" is not "right" and no
        // arrow becomes held.
        Overlay(world).moveCameraButtonDown(word);
        Step(world, 30);
        Assert.Equal(start, Camera(world).position);
    }

    [Fact]
    public void The_mission_card_follows_a_finger_that_drags_it()
    {
        var world = Battle();
        Tap(world, "Mission button");
        var card = world.Find("Mission")!.GetComponent<RectTransform>()!;
        var before = card.anchoredPosition;
        var at = Centre(world, "Mission");
        // Press on the card away from its close button, then drag right and up.
        world.Input.MovePointer(at.X - 150, at.Y + 60);
        world.Input.PressButton(0);
        Step(world);
        // Ten moves of 10 pixels right and 4 up add up to 100 and 40.
        for (int i = 1; i <= 10; i++)
        {
            world.Input.MovePointer(at.X - 150 + 10 * i, at.Y + 60 + 4 * i);
            Step(world);
        }
        world.Input.ReleaseButton(0);
        Step(world);
        var moved = card.anchoredPosition - before;
        // The layout is measured in units of a 720-high screen, so pixels are divided by the
        // scale: on a 1080-high screen it is 1.5, and 100 pixels become about 66.7 units. The
        // expected y is negative because the card's position grows downwards while the pointer's
        // grows upwards.
        float scale = world.Screen.height / 720f;
        Assert.Equal(100f / scale, moved.X, 1);
        Assert.Equal(-40f / scale, moved.Y, 1);
    }

    [Fact]
    public void The_camera_keys_do_nothing_with_touch_controls()
    {
        var world = Battle();
        var start = Camera(world).position;
        world.Input.PressKey(KeyCode.D);
        world.Input.PressKey(KeyCode.W);
        Step(world, 30);
        Assert.Equal(start, Camera(world).position);
    }

    [Fact]
    public void A_press_on_a_unit_button_deploys_at_once_and_its_preview_follows_the_finger_until_it_lifts()
    {
        var world = Battle();
        // Taken first, because the count is compared with whatever the level already holds, not
        // with zero.
        int before = world.CountWithTag(Tags.Knight);
        var at = Centre(world, "0");
        world.Input.MovePointer(at.X, at.Y);
        world.Input.PressButton(0);
        Step(world);
        // Checked while the button is still down: the press deploys, not the release.
        Assert.Equal(before + 1, world.CountWithTag(Tags.Knight));
        var settings = world.FindObjectOfType<Settings>()!;
        // The preview hangs under the Settings object and has the same name as its roster button.
        // Single fails if there is none or more than one.
        var preview = settings.transform.Children.Select(c => c.gameObject).Single(o => o.name == "0");
        // The copy lacks the stats component that the roster buttons carry.
        Assert.Null(preview.GetComponent<buttonStats>());
        // Over the roster the preview's picture is hidden; over the field it shows.
        world.Input.MovePointer(at.X + 2, at.Y + 2);
        Step(world);
        Assert.False(preview.GetComponent<Image>()!.enabled);
        // A point out on the field, away from the roster.
        world.Input.MovePointer(640, 360);
        Step(world);
        Assert.True(preview.GetComponent<Image>()!.enabled);
        world.Input.ReleaseButton(0);
        Step(world);
        Assert.True(preview.IsRemoved);
        // Lifting the finger removes the preview and deploys nothing more, so the count is still
        // one above the start.
        Assert.Equal(before + 1, world.CountWithTag(Tags.Knight));
    }
}
