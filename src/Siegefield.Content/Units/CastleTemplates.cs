/*
 * Builds the gate, wall and tower templates for one side's castle. The constructor passes each
 * coloured model, its row of tuning and its rubble to one shared helper, which adds the parts to
 * that same model and returns it. Colours and tint both come from the side, so a side without
 * settings gives the standard palette.
 */
using System.Numerics;
using Siegefield.Content.Models;
using Siegefield.Engine.Core;
using Siegefield.Engine.Navigation;
using Siegefield.Engine.Physics;
using Siegefield.Game.Battle;
using Siegefield.Game.Shared;

namespace Siegefield.Content.Units;

/// <summary>Tuning of the castle parts: health, contact size and footprint.</summary>
public static class CastleTable
{
    //                                                   lives  size  footprint (x, height, z)
    public static readonly (float Lives, float Size, Vector3 Footprint) Gate = (1500, 3.2f, new Vector3(5, 5, 2));
    public static readonly (float Lives, float Size, Vector3 Footprint) Wall = (900, 3.2f, new Vector3(6, 4, 1.5f));
    public static readonly (float Lives, float Size, Vector3 Footprint) Tower = (1200, 2.6f, new Vector3(3.6f, 7, 3.6f));
}

/// <summary>Castle parts of one side, each with its broken version.</summary>
public sealed class CastleTemplates
{
    /// <summary>
    /// The tag is passed in because a side holds only the castle tag it attacks; a castle's own is
    /// the other side's AttackCastleTag.
    /// </summary>
    public CastleTemplates(Side side, string castleTag)
    {
        Gate = Part(CastleModels.Gate(side.Colour), Names.CastleGate, castleTag, CastleTable.Gate, CastleModels.GateRubble(), side.Settings);
        Wall = Part(CastleModels.Wall(side.Colour), "Wall", castleTag, CastleTable.Wall, CastleModels.WallRubble(), side.Settings);
        Tower = Part(CastleModels.Tower(side.Colour), "Tower", castleTag, CastleTable.Tower, CastleModels.TowerRubble(), side.Settings);
    }

    public GameObject Gate { get; }

    public GameObject Wall { get; }

    public GameObject Tower { get; }

    private static GameObject Part(GameObject model, string name, string tag, (float Lives, float Size, Vector3 Footprint) tuning, GameObject rubble, PlayerSettings? settings)
    {
        model.name = name;
        model.tag = tag;
        model.Add(new Castle { lives = tuning.Lives, size = tuning.Size, fracture = rubble });
        // Raised by half the height so that the box's bottom sits at the model's origin: the
        // gate's 5 gives a centre at 2.5, spanning 0 to 5.
        model.Add(new BoxCollider { size = tuning.Footprint, center = new Vector3(0, tuning.Footprint.Y / 2f, 0) });
        model.Add(new NavObstacle { size = new Vector3(tuning.Footprint.X, 0, tuning.Footprint.Z) });
        model.Add(new SideTint(settings));
        return model;
    }
}
