using Siegefield.Engine.Core;

namespace Siegefield.Engine.UI;

/// <summary>
/// A behaviour with an immediate-mode drawing step (the selection rectangle). The drawing pass only
/// draws: whatever decides something happens in a per-frame step, so a run without a window plays
/// the same battle.
/// </summary>
public interface IGuiDrawer
{
    void OnGui(GuiPass gui);
}

/// <summary>The world's immediate-mode drawing pass.</summary>
public static class GuiDrawing
{
    extension(World world)
    {
        /// <summary>Runs the drawing step of every started, enabled drawer on a shown object, in scene order, into <paramref name="pass"/>.</summary>
        public void DrawGui(GuiPass pass)
        {
            pass.Begin(world.Screen.width, world.Screen.height);
            var drawers = pass.drawers;
            world.FindObjectsOfType(drawers);
            for (int i = 0; i < drawers.Count; i++)
                if (drawers[i] is Behaviour { started: true, enabled: true } b && b.gameObject.Shown)
                    drawers[i].OnGui(pass);
            drawers.Clear();
        }
    }
}
