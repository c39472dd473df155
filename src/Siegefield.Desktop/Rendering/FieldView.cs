using Siegefield.Engine.Core;

namespace Siegefield.Desktop.Rendering;

/// <summary>
/// A copy of the camera a picture was gathered for, kept in a world of its own: the picture is
/// drawn through the copy while the game's world steps on to the next frame on another thread,
/// free to move its own camera meanwhile.
/// </summary>
internal sealed class FieldView
{
    private readonly World world = new();

    public FieldView()
    {
        world.Build(w => Camera = w.CreateObject("Field view").AddComponent<Camera>());
    }

    /// <summary>The copy, as it was when last taken.</summary>
    public Camera Camera { get; private set; } = null!;

    /// <summary>Takes <paramref name="camera"/>'s place, lens and sky, and the screen it is seen on.</summary>
    public void Take(Camera camera)
    {
        if (camera.gameObject.World?.Screen is { } screen)
        {
            world.Screen.width = screen.width;
            world.Screen.height = screen.height;
        }
        var to = Camera;
        camera.transform.GetWorld(out var position, out var rotation, out _);
        to.transform.position = position + camera.viewOffset;
        to.transform.rotation = rotation;
        to.isMain = camera.isMain;
        to.fieldOfView = camera.fieldOfView;
        to.nearClipPlane = camera.nearClipPlane;
        to.farClipPlane = camera.farClipPlane;
        to.orthographic = camera.orthographic;
        to.orthographicSize = camera.orthographicSize;
        to.backgroundColor = camera.backgroundColor;
        to.rendersToTexture = camera.rendersToTexture;
        to.textureAspect = camera.textureAspect;
        to.enabled = camera.enabled;
    }
}
