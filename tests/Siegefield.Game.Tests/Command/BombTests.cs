/*
 * Follows the bomb from loading to blast: a full load enables the button, a click on it arms the
 * bomb, and the next press either drops it on the field or, over a widget, disarms it. Loaded
 * supplies a ready bomb and three soldiers around the origin for the tests that arm it. The
 * loading test starts from an empty load to catch the exact frame.
 */
using System.Numerics;
using Siegefield.Engine.Core;
using Siegefield.Engine.Input;
using Siegefield.Engine.UI;
using Siegefield.Game.Battle;
using Siegefield.Game.Shared;
using Siegefield.Game.Tests.Battle;

namespace Siegefield.Game.Tests.Command;

/// <summary>
/// xUnit runs the classes of one collection one after another, so these tests never overlap with
/// others under the same name.
/// </summary>
[Collection(OrderPathTests.Name)]
public class BombTests
{
    /// <summary>
    /// The soldiers stand still, so their distances from the origin hold. A range of 10 reaches 5
    /// units: near at 5 is just inside, far at 5.01 just outside, and own at 1 must be spared for
    /// its side alone.
    /// </summary>
    private static (CommandField, Character Near, Character Far, Character Own) Loaded()
    {
        var f = new CommandField(bombSpeed: 1f, bombRange: 10f);
        Character near = null!, far = null!, own = null!;
        f.World.Build(w =>
        {
            var enemy = Field.SoldierTemplate(Tags.Enemy, reach: 0f, speed: 0f);
            near = w.Instantiate(enemy, new Vector3(5f, 0, 0), Quaternion.Identity).GetComponent<Character>()!;       // exactly half the range
            far = w.Instantiate(enemy, new Vector3(0, 0, 5.01f), Quaternion.Identity).GetComponent<Character>()!;
            own = w.Instantiate(Field.SoldierTemplate(Tags.Knight, reach: 0f, speed: 0f), new Vector3(1, 0, 0), Quaternion.Identity).GetComponent<Character>()!;
        });
        // At bombSpeed 1 the load takes one second; the extra tenth leaves frames for the button
        // to become enabled.
        f.StepSeconds(1.1f);
        return (f, near, far, own);
    }

    [Fact]
    public void The_bomb_button_is_enabled_only_from_the_frame_after_the_load_reaches_one()
    {
        var f = new CommandField(bombSpeed: 1f);
        f.Step(30);
        Assert.False(f.BombButton.interactable);
        Assert.Equal(Colors.Red, f.World.Find("Loading bar")!.GetComponent<Image>()!.color);
        while (f.Command.BombProgress < 1f)
            f.Step();
        // The load crossed 1 in this frame: still disabled.
        Assert.False(f.BombButton.interactable);
        f.Step();
        Assert.True(f.BombButton.interactable);
        // The load stops at exactly 1, although another frame has passed.
        Assert.Equal(1f, f.Command.BombProgress);
        Assert.Equal(Colors.BombLoaded, f.World.Find("Loading bar")!.GetComponent<Image>()!.color);
    }

    [Fact]
    public void An_armed_bomb_previews_its_range_then_kills_every_enemy_within_half_its_range()
    {
        var (f, near, far, own) = Loaded();
        f.ClickWidget("Bomb button");
        Assert.True(f.Command.IsPlacingBomb);
        // Moves the pointer without pressing, so the preview appears while the bomb is still
        // armed.
        f.World.Input.MovePointer(f.ScreenOf(Vector3.Zero).X, f.ScreenOf(Vector3.Zero).Y);
        f.Step();
        var range = f.World.Find("Bomb range")!;
        Assert.Equal(75f, range.transform.position.Y);
        Assert.Equal(10f, range.GetComponent<Engine.Effects.SpotLight>()!.spotAngle);
        f.ClickField(Vector3.Zero);
        f.Step(2);
        Assert.True(near.Missing());
        Assert.False(far.Missing());
        Assert.False(own.Missing());
        Assert.True(f.Command.BombProgress < 0.1f, "the load starts again from nothing");
        Assert.False(f.Command.IsPlacingBomb);
        Assert.Null(f.World.Find("Bomb range"));
        Assert.NotNull(f.World.Find("Boom"));
    }

    [Fact]
    public void A_press_on_a_widget_over_the_field_disarms_the_bomb_and_keeps_the_load()
    {
        var (f, near, _, _) = Loaded();
        f.ClickWidget("Bomb button");
        f.ClickWidget("Panel");
        Assert.False(f.Command.IsPlacingBomb);
        // The full load survives, so the bomb can be armed again without waiting.
        Assert.Equal(1f, f.Command.BombProgress);
        Assert.False(near.Missing());
    }
}
