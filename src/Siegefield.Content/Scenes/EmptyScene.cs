/*
 * Fills the given world with a tilted camera, a tagged green ground 60 by 60 and one red block;
 * MapStandIn calls it first and then adds its own object.
 */
using System.Numerics;
using Siegefield.Engine.Core;
using Siegefield.Engine.Physics;
using Siegefield.Engine.Rendering;

namespace Siegefield.Content.Scenes;

/// <summary>A bare field with a camera: a place to try the program itself.</summary>
internal static class EmptyScene
{
    public static void Build(World world)
    {
        var camera = world.CreateObject("Main Camera");
        // Pitched down 40 degrees from 20 up, the view meets the ground about 20 / tan 40° ≈ 24
        // ahead, at z ≈ -1, so the block at the origin sits near mid-screen.
        camera.transform.position = new Vector3(0, 20, -25);
        camera.transform.eulerAngles = new Vector3(40, 0, 0);
        camera.AddComponent<Camera>();

        var ground = world.CreateObject("Ground");
        ground.tag = "Battle ground";
        ground.AddComponent<GroundPlane>();
        var r = ground.AddComponent<MeshRenderer>();
        r.shape = Shape.Plane;
        r.size = new Vector3(60, 1, 60);
        r.color = new Color(0.35f, 0.6f, 0.3f);

        var block = world.CreateObject("Block");
        // Height 1 is half the scale of 2, which rests a unit shape centred on its origin on the
        // ground at y = 0; change the two together.
        block.transform.position = new Vector3(0, 1, 0);
        block.transform.LocalScale = new Vector3(2, 2, 2);
        block.AddComponent<MeshRenderer>().color = new Color(0.7f, 0.2f, 0.2f);
    }
}
