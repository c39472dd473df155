using System.Numerics;
using Siegefield.Engine.Core;
using Siegefield.Engine.Rendering;

namespace Siegefield.Content.Models;

/// <summary>Small models of the battle's effects: the flying arrow and the markers on the ground.</summary>
public static class EffectModels
{
    /// <summary>An arrow about 0.8 long from its nock at the origin to its head at +z.</summary>
    public static GameObject Arrow()
    {
        var root = GameObject.Template("Arrow");
        Parts.Solid(root, "Shaft", Shape.Box, new Vector3(0.028f, 0.028f, 0.7f), new Vector3(0, 0, 0.37f), Palette.Wood, shadow: false);
        // Cones point up; tipped forward they point along the flight.
        Parts.Solid(root, "Head", Shape.Cone, new Vector3(0.07f, 0.13f, 0.07f), new Vector3(0, 0, 0.76f), Palette.DarkMetal, Angles.FromEuler(90, 0, 0), shadow: false);
        Parts.Solid(root, "Fletching", Shape.Box, new Vector3(0.13f, 0.006f, 0.15f), new Vector3(0, 0, 0.09f), Palette.Feather, shadow: false);
        Parts.Solid(root, "Fletching", Shape.Box, new Vector3(0.006f, 0.13f, 0.15f), new Vector3(0, 0, 0.09f), Palette.Feather, shadow: false);
        return root;
    }

    /// <summary>Marks where a move order sends the soldiers: a flat ring about 1.2 across with a cross inside.</summary>
    public static GameObject TargetMarker()
    {
        var root = GameObject.Template("Target marker");
        Parts.Ring(root, "Ring", 1.2f, 0.09f, 0.03f, 12, Palette.Marker);
        var bar = new Vector3(0.7f, 0.03f, 0.09f);
        Parts.Solid(root, "Cross", Shape.Box, bar, new Vector3(0, 0.02f, 0), Palette.Marker, Angles.Yaw(45f), shadow: false);
        Parts.Solid(root, "Cross", Shape.Box, bar, new Vector3(0, 0.02f, 0), Palette.Marker, Angles.Yaw(-45f), shadow: false);
        return root;
    }

    /// <summary>A flat ring one unit across at the feet; scale it to the soldier's size.</summary>
    public static GameObject SelectionRing()
    {
        var root = GameObject.Template("Selection ring");
        Parts.Ring(root, "Ring", 1f, 0.07f, 0.025f, 12, Palette.Selection);
        return root;
    }
}
