/*
 * Checks selecting soldiers by dragging a rectangle, sending them with a right click, and clearing
 * the selection again. Soldiers sets up a CommandField with soldiers at given points, and Drag
 * plays the pointer through press, move and release. Tests first press space to enter selection
 * mode, since the drag selects nothing by itself otherwise, and then read the flags on each
 * soldier. The mode and the last clicked position are read from static members of
 * CharacterManager, so they are not tied to one world.
 */
using System.Numerics;
using Siegefield.Engine.Core;
using Siegefield.Engine.Input;
using Siegefield.Engine.UI;
using Siegefield.Game.Battle;
using Siegefield.Game.Command;
using Siegefield.Game.Shared;
using Siegefield.Game.Tests.Battle;

namespace Siegefield.Game.Tests.Command;

/// <summary>
/// xUnit runs classes of the same collection one after another. That matters here because the
/// static selection state would otherwise be changed by tests running at the same time.
/// </summary>
[Collection(OrderPathTests.Name)]
public class SelectionTests
{
    /// <summary>
    /// The marker child is attached to the template before copying, so each soldier gets one of his
    /// own. No zero speed is passed here, unlike in CommandField, because a later test needs them
    /// to walk. The returned array keeps the order of the given points.
    /// </summary>
    private static (CommandField, Character[]) Soldiers(params Vector3[] at)
    {
        var f = new CommandField();
        var list = new List<Character>();
        f.World.Build(w =>
        {
            var t = Field.SoldierTemplate(Tags.Knight, reach: 0f);
            var marker = GameObject.Template(Names.SelectedObject);
            marker.transform.SetParent(t.transform, false);
            foreach (var p in at)
                list.Add(w.Instantiate(t, p, Quaternion.Identity).GetComponent<Character>()!);
        });
        f.Step();
        return (f, list.ToArray());
    }

    /// <summary>A drag over three frames, with no drawing pass: selecting is the step's work, as in a run without a window.</summary>
    private static void Drag(CommandField f, Vector2 from, Vector2 to)
    {
        // The press fixes the starting corner in one frame, the move sets the opposite corner in
        // the next, and the release in the third completes the selection.
        f.World.Input.MovePointer(from.X, from.Y);
        f.World.Input.PressButton(0);
        f.Step();
        f.World.Input.MovePointer(to.X, to.Y);
        f.Step();
        f.World.Input.ReleaseButton(0);
        f.Step();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]   // dragged from bottom-right to top-left: the same rectangle
    public void A_drag_in_selection_mode_selects_the_soldiers_inside(bool backwards)
    {
        var (f, s) = Soldiers(new Vector3(0, 0, 0), new Vector3(30, 0, 0));
        f.Key("space");
        Assert.True(CharacterManager.selectionMode);
        // The corners lie 3 units either side of the origin, so the first soldier is inside and
        // the one at x = 30 is far outside.
        var a = f.ScreenOf(new Vector3(-3, 0, -3));
        var b = f.ScreenOf(new Vector3(3, 0, 3));
        if (backwards)
            Drag(f, b, a);
        else
            Drag(f, a, b);
        Assert.True(s[0].selected);
        Assert.True(s[0].selectedObject!.activeSelf);
        Assert.False(s[1].selected);
    }

    [Theory]
    [InlineData(0f, 25f, 50f, -25f, true)]     // on the left edge
    [InlineData(-25f, 0f, 25f, -50f, true)]    // on the top edge (the higher pointer row)
    [InlineData(-50f, 25f, 0f, -25f, false)]   // on the right edge
    [InlineData(-25f, 50f, 25f, 0f, false)]    // on the bottom edge (the lower pointer row)
    public void The_left_and_top_edges_are_inside_the_right_and_bottom_edges_are_not(float fromX, float fromY, float toX, float toY, bool selected)
    {
        var (f, s) = Soldiers(new Vector3(0, 0, 0));
        f.Key("space");
        // Offsets are in pixels from the soldier's own screen point. Dragging from (0, 25) to (50,
        // -25) puts him exactly on the left edge, which counts; from (-50, 25) to (0, -25) puts
        // him on the right edge, which does not. Two rectangles sharing an edge thus never both
        // claim him.
        var p = f.ScreenOf(Vector3.Zero);
        Drag(f, new Vector2(p.X + fromX, p.Y + fromY), new Vector2(p.X + toX, p.Y + toY));
        Assert.Equal(selected, s[0].selected);
    }

    [Fact]
    public void A_press_without_movement_selects_nothing()
    {
        var (f, s) = Soldiers(new Vector3(0, 0, 0));
        f.Key("space");
        // Start and end coincide on the soldier himself, so even a rectangle without area drawn
        // right on him must not select him.
        var p = f.ScreenOf(Vector3.Zero);
        Drag(f, p, p);
        Assert.False(s[0].selected);
    }

    [Fact]
    public void A_right_click_sends_the_selected_soldiers_and_shows_the_marker_there()
    {
        var (f, s) = Soldiers(new Vector3(0, 0, 0), new Vector3(30, 0, 0));
        f.Key("space");
        Drag(f, f.ScreenOf(new Vector3(-3, 0, -3)), f.ScreenOf(new Vector3(3, 0, 3)));
        f.ClickField(new Vector3(10, 0, 10), button: 1);
        var marker = f.World.Find(Names.Target);
        Assert.NotNull(marker);
        // One decimal of tolerance, since the point went from field to screen and back through the
        // camera.
        Assert.Equal(10f, marker!.transform.position.X, 1);
        Assert.Equal(10f, CharacterManager.clickedPos.Z, 1);
        Assert.True(s[0].GoingToClickedPos);
        Assert.False(s[1].GoingToClickedPos);
        // The walk from the origin to (10, 10) is about 14 units. Ending within 3 of the goal is
        // enough, so the test does not depend on the exact stopping place.
        f.StepSeconds(6f);
        Assert.True(Vector3.Distance(s[0].transform.position, new Vector3(10, 0, 10)) < 3f);
    }

    [Fact]
    public void The_deselect_key_keeps_the_mode_and_the_marker_switching_off_clears_both()
    {
        var (f, s) = Soldiers(new Vector3(0, 0, 0));
        f.Key("space");
        Drag(f, f.ScreenOf(new Vector3(-3, 0, -3)), f.ScreenOf(new Vector3(3, 0, 3)));
        f.ClickField(new Vector3(10, 0, 10), button: 1);
        // X is the deselect key given to the command post in CommandField.
        f.Key("x");
        Assert.False(s[0].selected);
        Assert.True(CharacterManager.selectionMode);
        Assert.NotNull(f.World.Find(Names.Target));
        // The soldier has been walking since the order, so the rectangle is shifted by his present
        // position.
        Drag(f, f.ScreenOf(new Vector3(-3, 0, -3) + s[0].transform.position), f.ScreenOf(new Vector3(3, 0, 3) + s[0].transform.position));
        Assert.True(s[0].selected);
        f.Key("space");
        Assert.False(CharacterManager.selectionMode);
        Assert.False(s[0].selected);
        Assert.Null(f.World.Find(Names.Target));
    }

    [Fact]
    public void No_drag_starts_while_a_bomb_is_armed()
    {
        var (f, s) = Soldiers(new Vector3(0, 0, 0));
        f.Key("space");
        f.Command.placeBomb();
        // A press whose ray meets nothing leaves the bomb armed (one that meets the field drops it first).
        f.World.Find("ground")!.GetComponent<Engine.Physics.GroundPlane>()!.enabled = false;
        Drag(f, f.ScreenOf(new Vector3(-3, 0, -3)), f.ScreenOf(new Vector3(3, 0, 3)));
        // Shows that the bomb stayed armed throughout the drag, so the empty selection can be put
        // down to it.
        Assert.True(f.Command.IsPlacingBomb);
        Assert.False(s[0].selected);
    }
}
