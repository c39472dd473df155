using System.Numerics;
using Siegefield.Engine.Core;

namespace Siegefield.Game.Command;

/// <summary>The four on-screen camera arrows of the touch overlays: which are held, and the pan they give.</summary>
public struct CameraArrows
{
    private bool right;
    private bool left;
    private bool up;
    private bool down;

    public readonly bool IsHeld(string direction) => direction switch
    {
        "right" => right,
        "left" => left,
        "up" => up,
        "down" => down,
        _ => false,
    };

    public void Set(string direction, bool held)
    {
        switch (direction)
        {
            case "right":
                right = held;
                break;
            case "left":
                left = held;
                break;
            case "up":
                up = held;
                break;
            case "down":
                down = held;
                break;
        }
    }

    /// <summary>Moves the camera in its own axes at <paramref name="speed"/> units a second for each held arrow.</summary>
    public readonly void Pan(Transform camera, float speed, float seconds)
    {
        float step = speed * seconds;
        if (left)
            camera.Translate(new Vector3(-step, 0f, 0f));
        if (right)
            camera.Translate(new Vector3(step, 0f, 0f));
        if (up)
            camera.Translate(new Vector3(0f, step, 0f));
        if (down)
            camera.Translate(new Vector3(0f, -step, 0f));
    }
}
