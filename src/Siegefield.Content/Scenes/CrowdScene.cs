using System.Numerics;
using Siegefield.Engine.Core;
using Siegefield.Engine.UI;
using Siegefield.Game.Shared;

namespace Siegefield.Content.Scenes;

/// <summary>
/// A big fight for measuring drawing: 250 soldiers a side (archers and wizards mixed in) meeting in
/// the middle of the large field, watched from close enough to see them all, with no interface but
/// the frame rate.
/// </summary>
public static class CrowdScene
{
    public const int SoldiersPerSide = 250;

    public static void Build(World world)
    {
        ScaleField.Build(world, SoldiersPerSide);
        var camera = world.Find("Main Camera")!.transform;
        camera.position = new Vector3(0, 30, -36);
        camera.eulerAngles = new Vector3(40, 0, 0);

        var canvas = world.CreateObject("Canvas");
        canvas.Add(new Canvas());
        var label = world.CreateObject("Frame rate", canvas.transform);
        label.Add(RectTransform.At(Vector2.Zero, new Vector2(12, 8), new Vector2(160, 32)));
        label.Add(new Text { text = "FPS", fontSize = 22f, color = Color.white, bold = true });
        label.Add(new FrameRateText());
    }
}
