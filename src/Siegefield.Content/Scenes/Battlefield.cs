using System.Numerics;
using Siegefield.Content.Models;
using Siegefield.Content.Units;
using Siegefield.Engine.Core;
using Siegefield.Engine.Navigation;
using Siegefield.Engine.Physics;
using Siegefield.Engine.Rendering;
using Siegefield.Game.Battle;
using Siegefield.Game.Shared;

namespace Siegefield.Content.Scenes;

/// <summary>The pieces every battlefield is made of: ground, camera, castles, wander box, marker.</summary>
public static class Battlefield
{
    public static readonly Color Grass = new(0.36f, 0.58f, 0.28f);

    /// <summary>
    /// Open country round the battlefield, a shade darker, so the view never runs off the edge of
    /// the world. Only a picture: nobody walks or deploys on it.
    /// </summary>
    public static GameObject Meadow(World world)
    {
        var meadow = world.CreateObject("Meadow");
        meadow.transform.position = new Vector3(0, -0.05f, 0);
        var grass = meadow.AddComponent<MeshRenderer>();
        grass.shape = Shape.Plane;
        grass.size = new Vector3(600, 1, 600);
        grass.color = Palette.Shade(Grass, 0.82f);
        grass.castsShadow = false;
        return meadow;
    }

    /// <summary>A flat field of the given size centred on the origin, with its navigation grid.</summary>
    public static GameObject Ground(World world, float width, float depth)
    {
        world.Navigation.Configure(new Vector3(-width / 2, 0, -depth / 2), new Vector3(width / 2, 0, depth / 2), 0.5f);
        var ground = world.CreateObject("Battle ground");
        ground.tag = Tags.BattleGround;
        ground.AddComponent<GroundPlane>();
        var r = ground.AddComponent<MeshRenderer>();
        r.shape = Shape.Plane;
        r.size = new Vector3(width, 1, depth);
        r.color = Grass;
        r.castsShadow = false;
        return ground;
    }

    public static GameObject Camera(World world, Vector3 position, Vector3 eulerAngles)
    {
        var camera = world.CreateObject("Main Camera");
        camera.transform.position = position;
        camera.transform.eulerAngles = eulerAngles;
        var c = camera.AddComponent<Engine.Core.Camera>();
        c.fieldOfView = 50f;
        c.farClipPlane = 600f;
        return camera;
    }

    public static void WalkArea(World world, Vector3 center, Vector3 size)
    {
        var area = world.CreateObject("Walk area");
        var w = area.AddComponent<WalkArea>();
        w.center = center;
        w.area = size;
    }

    /// <summary>A castle facing along +x (player, on the left) or -x (opponent, on the right): a gate, two walls and two towers.</summary>
    public static void Castle(World world, CastleTemplates parts, float x, bool facesPositiveX)
    {
        float yaw = facesPositiveX ? 90f : 270f;
        var rot = Angles.Yaw(yaw);
        world.Instantiate(parts.Gate, new Vector3(x, 0, 0), rot);
        world.Instantiate(parts.Wall, new Vector3(x, 0, 5.6f), rot);
        world.Instantiate(parts.Wall, new Vector3(x, 0, -5.6f), rot);
        world.Instantiate(parts.Tower, new Vector3(x, 0, 10.4f), rot);
        world.Instantiate(parts.Tower, new Vector3(x, 0, -10.4f), rot);
    }

    /// <summary>The move-order marker; it must be shown when the scene loads (the command post hides it).</summary>
    public static GameObject Marker(World world)
    {
        var marker = world.Instantiate(EffectModels.TargetMarker());
        marker.name = Names.Target;
        return marker;
    }

    /// <summary>A rock soldiers walk around.</summary>
    public static void Rock(World world, Vector3 at, float size)
    {
        var rock = world.CreateObject("Rock");
        rock.transform.position = at;
        rock.transform.LocalScale = new Vector3(size, size * 0.7f, size);
        var r = rock.AddComponent<MeshRenderer>();
        r.shape = Shape.Sphere;
        r.color = new Color(0.5f, 0.5f, 0.48f);
        rock.Add(new NavObstacle { radius = size * 0.5f });
        rock.Add(new SphereCollider { radius = 0.5f });
    }

    public static void Tree(World world, Vector3 at)
    {
        var tree = world.CreateObject("Tree");
        tree.transform.position = at;
        var trunk = world.CreateObject("Trunk", tree.transform);
        trunk.transform.LocalPosition = new Vector3(0, 1, 0);
        trunk.transform.LocalScale = new Vector3(0.45f, 2f, 0.45f);
        var tr = trunk.AddComponent<MeshRenderer>();
        tr.shape = Shape.Cylinder;
        tr.color = new Color(0.42f, 0.3f, 0.18f);
        var crown = world.CreateObject("Crown", tree.transform);
        crown.transform.LocalPosition = new Vector3(0, 3.4f, 0);
        crown.transform.LocalScale = new Vector3(2.6f, 3.6f, 2.6f);
        var cr = crown.AddComponent<MeshRenderer>();
        cr.shape = Shape.Cone;
        cr.color = new Color(0.2f, 0.45f, 0.22f);
        tree.Add(new NavObstacle { radius = 0.5f });
    }

    /// <summary>A low dry-stone wall from one ground point to another; soldiers walk round its ends.</summary>
    public static void StoneWall(World world, Vector2 from, Vector2 to)
    {
        const float thickness = 2f, height = 2.6f;
        var along = to - from;
        float length = along.Length();
        var wall = world.CreateObject("Stone wall");
        var middle = (from + to) * 0.5f;
        wall.transform.position = new Vector3(middle.X, 0, middle.Y);
        wall.transform.rotation = Angles.Yaw(MathF.Atan2(-along.Y, along.X) * 180f / MathF.PI);
        var r = wall.AddComponent<MeshRenderer>();
        r.shape = Shape.Box;
        r.size = new Vector3(length, height, thickness);
        r.offset = new Vector3(0, height / 2f, 0);
        r.color = Palette.Stone;
        // A coping of lighter stone along the top, a little proud of the face.
        var coping = world.CreateObject("Coping", wall.transform);
        coping.transform.LocalPosition = new Vector3(0, height, 0);
        var c = coping.AddComponent<MeshRenderer>();
        c.shape = Shape.Box;
        c.size = new Vector3(length + 0.2f, 0.3f, thickness + 0.3f);
        c.color = Palette.LightStone;
        c.castsShadow = false;
        wall.Add(new NavObstacle { size = new Vector3(length, 0, thickness) });
        wall.Add(new BoxCollider { size = new Vector3(length, height, thickness), center = new Vector3(0, height / 2f, 0) });
    }

    /// <summary>
    /// A river across the whole field along z, with its bridges. The water is only a picture on the
    /// ground: what keeps soldiers out is an obstacle over each stretch of water between two bridges.
    /// </summary>
    public static void River(World world, River river, float fieldDepth)
    {
        // Past the field's edges too, so the water runs on into the meadow round it.
        const float beyondField = 60f;
        var water = world.CreateObject("River");
        water.transform.position = new Vector3(river.X, 0.02f, 0);
        var w = water.AddComponent<MeshRenderer>();
        w.shape = Shape.Plane;
        w.size = new Vector3(river.Width, 1, fieldDepth + 2 * beyondField);
        w.color = new Color(0.22f, 0.45f, 0.72f);
        w.castsShadow = false;

        float bottom = -fieldDepth / 2f - beyondField;
        foreach (float z in river.BridgesAtZ.Order().Append(fieldDepth / 2f + beyondField + river.BridgeWidth / 2f))
        {
            float top = z - river.BridgeWidth / 2f;
            if (top > bottom)
            {
                var stretch = world.CreateObject("River stretch", water.transform);
                stretch.transform.position = new Vector3(river.X, 0, (bottom + top) / 2f);
                stretch.Add(new NavObstacle { size = new Vector3(river.Width, 0, top - bottom) });
            }
            bottom = z + river.BridgeWidth / 2f;
        }
        foreach (float z in river.BridgesAtZ)
            Bridge(world, new Vector3(river.X, 0, z), river.Width + 3f, river.BridgeWidth);
    }

    /// <summary>Planks over the water with a low rail on each side; a picture only, walked over like the ground.</summary>
    private static void Bridge(World world, Vector3 at, float length, float width)
    {
        var bridge = world.CreateObject("Bridge");
        bridge.transform.position = at;
        var deck = bridge.AddComponent<MeshRenderer>();
        deck.shape = Shape.Box;
        deck.size = new Vector3(length, 0.2f, width);
        deck.offset = new Vector3(0, 0.1f, 0);
        deck.color = Palette.Wood;
        deck.castsShadow = false;
        foreach (float side in new[] { -1f, 1f })
        {
            var rail = world.CreateObject("Rail", bridge.transform);
            rail.transform.LocalPosition = new Vector3(0, 0.55f, side * (width / 2f - 0.15f));
            var r = rail.AddComponent<MeshRenderer>();
            r.shape = Shape.Box;
            r.size = new Vector3(length, 0.25f, 0.25f);
            r.color = Palette.DarkWood;
        }
    }
}
