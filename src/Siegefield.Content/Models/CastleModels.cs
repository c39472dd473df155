using System.Numerics;
using Siegefield.Engine.Core;
using Siegefield.Engine.Rendering;

namespace Siegefield.Content.Models;

/// <summary>
/// Castle parts in grey stone with banners in the side's colour, origin at the middle of the
/// footprint on the ground, the outer face towards +z; and their broken versions, low piles of
/// tumbled blocks over the same footprint.
/// </summary>
public static class CastleModels
{
    /// <summary>A gatehouse about 5 wide, 5 high and 2 deep: two piers, a lintel with battlements and a wooden door.</summary>
    public static GameObject Gate(Color side)
    {
        var root = GameObject.Template("Gate");
        Parts.Solid(root, "Left pier", Shape.Box, new Vector3(1.5f, 5f, 2f), new Vector3(-1.75f, 2.5f, 0), Palette.Stone);
        Parts.Solid(root, "Right pier", Shape.Box, new Vector3(1.5f, 5f, 2f), new Vector3(1.75f, 2.5f, 0), Palette.Stone);
        Parts.Solid(root, "Lintel", Shape.Box, new Vector3(2.04f, 1.5f, 1.9f), new Vector3(0, 4.25f, 0), Palette.LightStone);
        Parts.Solid(root, "Door", Shape.Box, new Vector3(2.02f, 3.5f, 0.3f), new Vector3(0, 1.75f, 0.2f), Palette.DarkWood);
        Parts.Solid(root, "Door band", Shape.Box, new Vector3(2.04f, 0.14f, 0.34f), new Vector3(0, 1.1f, 0.2f), Palette.DarkMetal);
        Parts.Solid(root, "Door band", Shape.Box, new Vector3(2.04f, 0.14f, 0.34f), new Vector3(0, 2.5f, 0.2f), Palette.DarkMetal);
        Battlements(root, 5f, 2f, 5f, 5);
        for (int s = -1; s <= 1; s += 2)
        {
            Banner(root, side, new Vector3(s * 1.75f, 3.1f, 1.03f), 0.8f, 2.2f, facingBack: false);
            Banner(root, side, new Vector3(s * 1.75f, 3.1f, -1.03f), 0.8f, 2.2f, facingBack: true);
        }
        return root;
    }

    /// <summary>A wall piece about 6 wide, 4 high and 1.5 deep, with a plinth, battlements front and back, and a banner each side.</summary>
    public static GameObject Wall(Color side)
    {
        var root = GameObject.Template("Wall");
        Parts.Solid(root, "Plinth", Shape.Box, new Vector3(6.04f, 0.5f, 1.7f), new Vector3(0, 0.25f, 0), Palette.DarkStone);
        Parts.Solid(root, "Wall", Shape.Box, new Vector3(6f, 2.9f, 1.5f), new Vector3(0, 1.95f, 0), Palette.Stone);
        Parts.Solid(root, "Walkway", Shape.Box, new Vector3(6.04f, 0.25f, 1.62f), new Vector3(0, 3.5f, 0), Palette.LightStone);
        Battlements(root, 6f, 1.5f, 3.62f, 5);
        Banner(root, side, new Vector3(0, 2.3f, 0.78f), 1.0f, 1.9f, facingBack: false);
        Banner(root, side, new Vector3(0, 2.3f, -0.78f), 1.0f, 1.9f, facingBack: true);
        return root;
    }

    /// <summary>A round tower about 3.6 across and 7 high to its battlement ring, under a cone roof in the side's colour with a flag.</summary>
    public static GameObject Tower(Color side)
    {
        var root = GameObject.Template("Tower");
        Parts.Solid(root, "Plinth", Shape.Cylinder, new Vector3(3.5f, 0.5f, 3.5f), new Vector3(0, 0.25f, 0), Palette.DarkStone);
        Parts.Solid(root, "Body", Shape.Cylinder, new Vector3(3.2f, 5.9f, 3.2f), new Vector3(0, 3.2f, 0), Palette.Stone);
        Parts.Solid(root, "Ring", Shape.Cylinder, new Vector3(3.6f, 0.8f, 3.6f), new Vector3(0, 6.55f, 0), Palette.LightStone);
        Parts.Solid(root, "Roof", Shape.Cone, new Vector3(3.9f, 2.8f, 3.9f), new Vector3(0, 8.35f, 0), Palette.Shade(side, 0.9f));
        Parts.Solid(root, "Window", Shape.Box, new Vector3(0.26f, 0.85f, 0.1f), new Vector3(0, 4.6f, 1.6f), Palette.Gateway, shadow: false);
        Parts.Solid(root, "Window", Shape.Box, new Vector3(0.26f, 0.85f, 0.1f), new Vector3(0, 4.6f, -1.6f), Palette.Gateway, shadow: false);
        Banner(root, side, new Vector3(0, 2.5f, 1.63f), 0.75f, 1.8f, facingBack: false);
        Banner(root, side, new Vector3(0, 2.5f, -1.63f), 0.75f, 1.8f, facingBack: true);
        Parts.Solid(root, "Flagpole", Shape.Cylinder, new Vector3(0.07f, 1.3f, 0.07f), new Vector3(0, 10.2f, 0), Palette.DarkWood, shadow: false);
        Parts.Solid(root, "Flag", Shape.Box, new Vector3(0.04f, 0.42f, 0.7f), new Vector3(0, 10.6f, 0.36f), side, shadow: false);
        return root;
    }

    /// <summary>What is left of a gate: the stumps of the piers, a splintered door and blocks spread over 5 × 2.</summary>
    public static GameObject GateRubble()
    {
        var root = GameObject.Template("Gate rubble");
        Parts.Solid(root, "Stump", Shape.Box, new Vector3(1.5f, 1.1f, 2f), new Vector3(-1.75f, 0.55f, 0), Palette.Stone, Angles.FromEuler(0, 4, 3));
        Parts.Solid(root, "Stump", Shape.Box, new Vector3(1.4f, 0.7f, 1.9f), new Vector3(1.8f, 0.35f, 0.05f), Palette.Stone, Angles.FromEuler(2, -6, -4));
        Parts.Solid(root, "Door", Shape.Box, new Vector3(1.9f, 0.2f, 1.2f), new Vector3(0.1f, 0.16f, 0.9f), Palette.DarkWood, Angles.FromEuler(6, 12, 4));
        Blocks(root, 5.2f, 2.6f, 10, 0.9f, seed: 11);
        return root;
    }

    /// <summary>What is left of a wall piece: three broken lengths of its base and blocks spread over 6 × 1.5.</summary>
    public static GameObject WallRubble()
    {
        var root = GameObject.Template("Wall rubble");
        Parts.Solid(root, "Base", Shape.Box, new Vector3(2.2f, 0.6f, 1.4f), new Vector3(-1.9f, 0.3f, 0), Palette.DarkStone, Angles.FromEuler(0, 3, 2));
        Parts.Solid(root, "Base", Shape.Box, new Vector3(1.5f, 0.95f, 1.3f), new Vector3(0.2f, 0.42f, 0.05f), Palette.Stone, Angles.FromEuler(4, -6, 7));
        Parts.Solid(root, "Base", Shape.Box, new Vector3(1.8f, 0.45f, 1.4f), new Vector3(2.2f, 0.22f, -0.05f), Palette.DarkStone, Angles.FromEuler(-2, 8, -3));
        Blocks(root, 6.6f, 3.2f, 10, 0.8f, seed: 23);
        return root;
    }

    /// <summary>What is left of a tower: a round stump, the fallen roof on its side and blocks round about.</summary>
    public static GameObject TowerRubble()
    {
        var root = GameObject.Template("Tower rubble");
        Parts.Solid(root, "Stump", Shape.Cylinder, new Vector3(3.0f, 1.0f, 3.0f), new Vector3(0, 0.5f, 0), Palette.Stone, Angles.FromEuler(3, 0, -2));
        Parts.Solid(root, "Fallen roof", Shape.Cone, new Vector3(1.7f, 1.5f, 1.7f), new Vector3(1.9f, 0.6f, 1.4f), Palette.Slate, Angles.FromEuler(10, 35, 75));
        var scatter = new Parts.Scatter(37);
        for (int i = 0; i < 10; i++)
        {
            // Round the stump, as if the tower's ring had fallen outwards.
            var dir = Vector3.Transform(Vector3.UnitZ, Angles.Yaw(i * 36f + scatter.Range(-12f, 12f)));
            float size = scatter.Range(0.45f, 0.9f);
            var at = dir * scatter.Range(1.5f, 2.3f) + new Vector3(0, size * 0.3f, 0);
            var turn = Angles.FromEuler(scatter.Range(-25f, 25f), scatter.Range(0f, 360f), scatter.Range(-25f, 25f));
            Parts.Solid(root, "Block", Shape.Box, new Vector3(size, size * 0.7f, size * 0.9f), at, i % 2 == 0 ? Palette.Stone : Palette.DarkStone, turn);
        }
        return root;
    }

    /// <summary>A row of merlons along the front and back edges of a top at <paramref name="top"/>.</summary>
    private static void Battlements(GameObject root, float width, float depth, float top, int count)
    {
        float step = width / count;
        var size = new Vector3(step * 0.55f, 0.6f, 0.36f);
        for (int i = 0; i < count; i++)
        {
            float x = -width / 2f + step * (i + 0.5f);
            Parts.Solid(root, "Merlon", Shape.Box, size, new Vector3(x, top + 0.3f, depth / 2f - 0.18f), Palette.Stone);
            Parts.Solid(root, "Merlon", Shape.Box, size, new Vector3(x, top + 0.3f, -depth / 2f + 0.18f), Palette.Stone);
        }
    }

    /// <summary>A hanging banner with a gold hem, flat against a face that looks along +z (or -z).</summary>
    private static void Banner(GameObject root, Color side, Vector3 at, float width, float height, bool facingBack)
    {
        var rot = facingBack ? Angles.Yaw(180f) : Quaternion.Identity;
        var banner = Parts.Solid(root, "Banner", Shape.Box, new Vector3(width, height, 0.05f), at, side, rot, shadow: false);
        Parts.Solid(banner, "Banner hem", Shape.Box, new Vector3(width * 0.7f, 0.12f, 0.04f), new Vector3(0, -height / 2f + 0.2f, 0.02f), Palette.Gold, shadow: false);
    }

    /// <summary>Tumbled blocks over a footprint: sizes, turns and places from a fixed seed, none higher than <paramref name="maxSize"/>.</summary>
    private static void Blocks(GameObject root, float width, float depth, int count, float maxSize, uint seed)
    {
        var scatter = new Parts.Scatter(seed);
        for (int i = 0; i < count; i++)
        {
            float sx = scatter.Range(0.35f, maxSize);
            float sy = scatter.Range(0.25f, maxSize * 0.7f);
            float sz = scatter.Range(0.3f, maxSize);
            var at = new Vector3(scatter.Range(-width / 2f, width / 2f), sy * 0.4f, scatter.Range(-depth / 2f, depth / 2f));
            var turn = Angles.FromEuler(scatter.Range(-25f, 25f), scatter.Range(0f, 360f), scatter.Range(-25f, 25f));
            var shade = scatter.Range(0f, 1f) < 0.5f ? Palette.Stone : Palette.DarkStone;
            Parts.Solid(root, "Block", Shape.Box, new Vector3(sx, sy, sz), at, shade, turn);
        }
    }
}
