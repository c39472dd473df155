using System.Numerics;
using Siegefield.Engine.Core;
using Siegefield.Engine.Input;
using Siegefield.Engine.UI;
using Siegefield.Game.Battle;
using Siegefield.Game.Orders;
using Siegefield.Game.Shared;

namespace Siegefield.Game.Command;

/// <summary>Selection of the player's soldiers with a dragged rectangle, selection mode, and move orders.</summary>
public sealed partial class CharacterManager : IGuiDrawer
{
    /// <summary>Selection mode is on.</summary>
    public bool SelectionMode => orders.SelectionMode;

    /// <summary>The order marker, shown where the last move order sent soldiers.</summary>
    public GameObject? Marker => orders.Marker;

    /// <summary>Where the last move order sent soldiers.</summary>
    public Vector3 ClickedPos => orders.ClickedPos;

    /// <summary>The space key, the selection button: the order to turn selection mode on or off.</summary>
    public void selectCharacters() => Give(Order.SelectionMode());

    /// <summary>Turns selection mode on or off; off lets every soldier go and hides the marker.</summary>
    public void ToggleSelectionMode()
    {
        SelectionModeSwitch.Toggle(World, orders, selectButton?.GetComponent<Image>(), cursorTexture, cursorTexture1);
        if (orders.SelectionMode)
            return;
        for (int i = 0; i < knightCount; i++)
            Deselect(knights[i]);
        orders.Marker?.SetActive(false);
    }

    private void SelectionSteps(bool pressed)
    {
        var input = World.Input;
        if (pressed && orders.SelectionMode && !isPlacingBomb && (!orders.Touch || !orders.SelectionModeMove))
            drag.Begin(PlayerOrders.Pointer(input));
        drag.Follow(PlayerOrders.Pointer(input), PrimaryReleased());

        World.FindAllWithTag(Tags.Knight, knightBuffer);
        if (knights.Length < knightBuffer.Count)
            knights = new GameObject[Math.Max(knightBuffer.Count, knights.Length * 2)];
        knightBuffer.CopyTo(knights);
        for (int i = knightBuffer.Count; i < knightCount; i++)
            knights[i] = null!;
        knightCount = knightBuffer.Count;

        if (input.GetKeyDown(deselectKey))
            Give(Order.ClearSelection());
        if (input.GetKeyDown("space"))
            selectCharacters();

        // Selecting is part of the frame's step, not of drawing: a run without a window (which never
        // draws) selects the same soldiers as one with. It comes after the keys of the frame, and the
        // rectangle of the release frame itself selects nothing.
        if (drag.Visible)
            Give(Order.SelectArea(drag.Rectangle(World.Screen.height)));
    }

    /// <summary>A right click (with touch: a tap while the switch says move) on the battle ground sends the selected soldiers there.</summary>
    private void MoveStep()
    {
        if (orders.MovePressed(World.Input) && AnySelected() && PlayerOrders.GroundUnderPointer(World, out var point))
            Give(Order.Move(point));
    }

    private bool AnySelected()
    {
        for (int i = 0; i < knightCount; i++)
            if (knights[i].Present() && knights[i].GetComponent<Character>() is { selected: true })
                return true;
        return false;
    }

    /// <summary>Lets every own soldier go.</summary>
    public void ClearSelection()
    {
        for (int i = 0; i < knightCount; i++)
            Deselect(knights[i]);
    }

    /// <summary>Selects every own soldier whose place on the screen lies inside <paramref name="area"/> (interface pixels).</summary>
    public void SelectArea(UiRect area)
    {
        var cam = World.MainCamera;
        if (cam is null)
            return;
        int s = World.Screen.height;
        for (int i = 0; i < knightCount; i++)
        {
            var soldier = knights[i];
            if (soldier.Missing() || !SelectionDrag.Holds(area, cam, soldier.transform.position, s))
                continue;
            var c = soldier.GetComponent<Character>();
            if (c is null)
                continue;
            c.selected = true;
            c.selectedObject?.SetActive(true);
        }
    }

    /// <summary>
    /// Sends every selected own soldier to <paramref name="point"/>: each carries the order out in
    /// its own step of this frame. The marker shows the point.
    /// </summary>
    public bool Move(Vector3 point)
    {
        bool sent = false;
        for (int i = 0; i < knightCount; i++)
        {
            if (knights[i].Missing() || knights[i].GetComponent<Character>() is not { selected: true } c)
                continue;
            c.moveTo(point);
            sent = true;
        }
        if (sent)
            orders.MarkMove(point);
        return sent;
    }

    private static void Deselect(GameObject? soldier)
    {
        if (soldier.Missing())
            return;
        var c = soldier!.GetComponent<Character>();
        if (c is null)
            return;
        c.selected = false;
        c.selectedObject?.SetActive(false);
    }

    /// <summary>Draws the selection rectangle while a drag is under way (selecting happens in the step).</summary>
    public void OnGui(GuiPass gui) => drag.Draw(gui, rectangleStyle);
}
