using System.Numerics;
using Siegefield.Engine.Core;
using Siegefield.Engine.Input;
using Siegefield.Engine.UI;
using Siegefield.Game.Battle;
using Siegefield.Game.Shared;

namespace Siegefield.Game.Command;

/// <summary>Selection of the player's soldiers with a dragged rectangle, and selection mode.</summary>
public sealed partial class CharacterManager : IGuiDrawer
{
    /// <summary>Turns selection mode on or off (the space key, the selection button).</summary>
    public void selectCharacters()
    {
        selectionMode = !selectionMode;
        var buttonImage = selectButton?.GetComponent<Image>();
        var mobile = Find(Names.Mobile);
        if (selectionMode)
        {
            if (buttonImage is not null)
                buttonImage.color = Colors.Red;
            Cursor.Of(World).Set(cursorTexture1, Vector2.Zero);
            if (mobile is not null)
            {
                if (Mobile.deployMode)
                    mobile.GetComponent<Mobile>()?.toggleDeployMode();
                Mobile.camEnabled = false;
            }
        }
        else
        {
            if (buttonImage is not null)
                buttonImage.color = Colors.White;
            Cursor.Of(World).Set(cursorTexture, Vector2.Zero);
            for (int i = 0; i < knightCount; i++)
                Deselect(knights[i]);
            target?.SetActive(false);
            if (mobile is not null)
                Mobile.camEnabled = true;
        }
    }

    private void SelectionSteps(bool pressed)
    {
        if (pressed && selectionMode && !isPlacingBomb && (Find(Names.Mobile) is null || !Mobile.selectionModeMove))
        {
            mouseDownPos = Pointer();
            visible = true;
            isDown = true;
        }
        if (isDown)
        {
            mouseLastPos = Pointer();
            if (PrimaryReleased())
            {
                visible = false;
                isDown = false;
            }
        }

        World.FindAllWithTag(Tags.Knight, knightBuffer);
        if (knights.Length < knightBuffer.Count)
            knights = new GameObject[Math.Max(knightBuffer.Count, knights.Length * 2)];
        knightBuffer.CopyTo(knights);
        for (int i = knightBuffer.Count; i < knightCount; i++)
            knights[i] = null!;
        knightCount = knightBuffer.Count;

        if (World.Input.GetKeyDown(deselectKey))
        {
            for (int i = 0; i < knightCount; i++)
                Deselect(knights[i]);
        }
        if (World.Input.GetKeyDown("space"))
            selectCharacters();

        // Selecting is part of the frame's step, not of drawing: a run without a window (which never
        // draws) selects the same soldiers as one with. It comes after the keys of the frame, and the
        // rectangle of the release frame itself selects nothing.
        if (visible)
            SelectInsideRectangle();
    }

    /// <summary>Selects every own soldier whose place on the screen lies inside the dragged rectangle.</summary>
    private void SelectInsideRectangle()
    {
        var cam = World.MainCamera;
        if (cam is null)
            return;
        int s = World.Screen.height;
        var r = SelectionRectangle(s);
        for (int i = 0; i < knightCount; i++)
        {
            var soldier = knights[i];
            if (soldier.Missing())
                continue;
            var p = cam.WorldToScreenPoint(soldier.transform.position);
            float fromTop = s - p.Y;
            // Left and top edges are inside, right and bottom edges are not.
            bool inside = p.X >= r.x && p.X < r.x + r.width && fromTop >= r.y && fromTop < r.y + r.height;
            if (!inside)
                continue;
            var c = soldier.GetComponent<Character>();
            if (c is null)
                continue;
            c.selected = true;
            c.selectedObject?.SetActive(true);
        }
    }

    private Vector2 Pointer() => new(World.Input.mousePosition.X, World.Input.mousePosition.Y);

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

    /// <summary>The rectangle being dragged, in interface pixels (origin top-left).</summary>
    public UiRect SelectionRectangle(int screenHeight)
    {
        float left = MathF.Min(mouseDownPos.X, mouseLastPos.X);
        float top = screenHeight - MathF.Max(mouseDownPos.Y, mouseLastPos.Y);
        float width = MathF.Abs(mouseDownPos.X - mouseLastPos.X);
        float height = MathF.Abs(mouseDownPos.Y - mouseLastPos.Y);
        return new UiRect(left, top, width, height);
    }

    /// <summary>Draws the selection rectangle while a drag is under way (selecting happens in the step).</summary>
    public void OnGui(GuiPass gui)
    {
        if (!visible)
            return;
        var r = SelectionRectangle(gui.ScreenHeight);
        gui.Box(r.x, r.y, r.width, r.height, "", rectangleStyle);
    }
}
