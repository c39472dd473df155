using System.Numerics;
using Siegefield.Engine.Animation;
using Siegefield.Engine.Core;
using Siegefield.Engine.Rendering;

namespace Siegefield.Content.Models;

/// <summary>
/// The soldier figures: templates about 1.8 tall (the giant about 2.9), origin at the feet,
/// facing +z, dressed in their side's colour, each with an <see cref="Animator"/> on the root
/// playing its <see cref="UnitAnimation"/> controller. Bones are named as in <see cref="FigureBones"/>.
/// </summary>
public static class UnitModels
{
    /// <summary>Sword in the right hand, shield on the left arm, helmet and a tabard in the side's colour.</summary>
    public static GameObject Knight(Color side) => Animated(KnightFigure(side), UnitAnimation.Knight);

    /// <summary>
    /// Bow in the left hand, quiver on the back and a pointed cap. "Arrow in bow" is the arrow held
    /// on the string while drawing; "Arrow spawner" marks, in front of the figure at bow height, where
    /// loosed arrows start and which way they fly (+z).
    /// </summary>
    public static GameObject Archer(Color side)
    {
        var f = Figure.Build("Archer", new FigureShape(), new FigureLook { Torso = side, Arms = Palette.Shade(side, 0.8f), Legs = Palette.Leather });
        Parts.Solid(f.Head, "Cap", Shape.Cone, new Vector3(0.32f, 0.3f, 0.32f), new Vector3(0, 0.33f, -0.02f), Palette.Shade(side, 0.7f), Angles.FromEuler(-12, 0, 0));
        Parts.Solid(f.Torso, "Quiver", Shape.Cylinder, new Vector3(0.13f, 0.55f, 0.13f), new Vector3(0.1f, 0.42f, -0.19f), Palette.Leather, Angles.FromEuler(0, 0, -22));

        // Aligned with the body when the left arm points ahead during the shot (arm pitch -88, body turned 10 degrees).
        var bow = Parts.Node(f.LeftHand, FigureBones.Bow, Vector3.Zero, Angles.FromEuler(88, 0, 0) * Angles.Yaw(-10));
        Parts.Solid(bow, "Upper limb", Shape.Box, new Vector3(0.04f, 0.58f, 0.05f), new Vector3(0, 0.28f, -0.05f), Palette.DarkWood, Angles.FromEuler(-18, 0, 0));
        Parts.Solid(bow, "Lower limb", Shape.Box, new Vector3(0.04f, 0.58f, 0.05f), new Vector3(0, -0.28f, -0.05f), Palette.DarkWood, Angles.FromEuler(18, 0, 0));
        Parts.Solid(bow, "String", Shape.Box, new Vector3(0.012f, 1.08f, 0.012f), new Vector3(0, 0, -0.2f), Palette.Feather, shadow: false);
        var held = Parts.Solid(bow, FigureBones.ArrowInBow, Shape.Box, new Vector3(0.025f, 0.025f, 0.78f), new Vector3(0.03f, 0, -0.02f), Palette.Wood, shadow: false);
        held.SetActive(false);

        Parts.Node(f.Root, FigureBones.ArrowSpawner, new Vector3(-0.12f, 1.45f, 0.95f));
        return Animated(f, UnitAnimation.Archer);
    }

    /// <summary>Long robe and pointed hat in the side's colour, white beard, a staff with a glowing orb.</summary>
    public static GameObject Wizard(Color side)
    {
        var shape = new FigureShape { Leg = new Vector3(0.14f, 0.9f, 0.18f) };
        var f = Figure.Build("Wizard", shape, new FigureLook { Torso = side, Arms = side, Legs = Palette.Leather });
        // The robe hangs from the hips, so the feet show under its hem as the legs swing.
        Parts.Solid(f.Hips, "Robe", Shape.Cone, new Vector3(0.72f, 1.6f, 0.62f), new Vector3(0, -0.12f, 0), Palette.Shade(side, 0.85f));
        Parts.Solid(f.Head, "Beard", Shape.Sphere, new Vector3(0.22f, 0.26f, 0.14f), new Vector3(0, 0.03f, 0.1f), Palette.Beard);
        Parts.Solid(f.Head, "Hat brim", Shape.Cylinder, new Vector3(0.5f, 0.03f, 0.5f), new Vector3(0, 0.25f, 0), Palette.Shade(side, 0.6f));
        Parts.Solid(f.Head, "Hat", Shape.Cone, new Vector3(0.34f, 0.55f, 0.34f), new Vector3(0, 0.52f, -0.03f), Palette.Shade(side, 0.6f), Angles.FromEuler(-10, 0, 0));

        // Tipped forward against the arm's forward hang, so the staff stands upright at rest.
        var staff = Parts.Node(f.RightHand, FigureBones.Staff, new Vector3(0, 0, 0.07f), Angles.FromEuler(15, 0, 0));
        Parts.Draw(staff, Shape.Cylinder, new Vector3(0.06f, 1.7f, 0.06f), Palette.Wood, new Vector3(0, 0.15f, 0));
        Parts.Solid(staff, "Orb", Shape.Sphere, new Vector3(0.17f), new Vector3(0, 1.05f, 0), Palette.Glow, shadow: false);
        return Animated(f, UnitAnimation.Wizard);
    }

    /// <summary>A thin, bone-pale figure with dark eyes, a band in the side's colour round the waist and a club.</summary>
    public static GameObject Skeleton(Color side)
    {
        var shape = new FigureShape
        {
            HipHeight = 0.86f,
            HipSpread = 0.1f,
            Leg = new Vector3(0.08f, 0.86f, 0.09f),
            Torso = new Vector3(0.34f, 0.52f, 0.2f),
            ShoulderSpread = 0.23f,
            ShoulderHeight = 0.5f,
            Arm = new Vector3(0.07f, 0.58f, 0.07f),
            Hand = 0.1f,
            NeckHeight = 0.6f,
            Head = 0.27f,
        };
        var look = new FigureLook { Torso = Palette.Bone, Arms = Palette.Bone, Legs = Palette.Bone, Skin = Palette.Bone, LimbShape = Shape.Cylinder };
        var f = Figure.Build("Skeleton", shape, look);
        Parts.Solid(f.Head, "Left eye", Shape.Sphere, new Vector3(0.07f, 0.07f, 0.04f), new Vector3(-0.055f, 0.15f, 0.12f), Palette.Hollow, shadow: false);
        Parts.Solid(f.Head, "Right eye", Shape.Sphere, new Vector3(0.07f, 0.07f, 0.04f), new Vector3(0.055f, 0.15f, 0.12f), Palette.Hollow, shadow: false);
        Parts.Detail(f.Head, "Jaw", Shape.Box, new Vector3(0.15f, 0.06f, 0.12f), new Vector3(0, 0.01f, 0.06f), Palette.Shade(Palette.Bone, 0.85f));
        Parts.Solid(f.Torso, "Band", Shape.Box, new Vector3(0.37f, 0.09f, 0.23f), new Vector3(0, 0.06f, 0), side);

        var club = Parts.Node(f.RightHand, "Club", Vector3.Zero, Angles.FromEuler(45, 0, 0));
        Parts.Solid(club, "Handle", Shape.Cylinder, new Vector3(0.06f, 0.5f, 0.06f), new Vector3(0, 0, 0.2f), Palette.DarkWood, Angles.FromEuler(90, 0, 0));
        Parts.Solid(club, "Club head", Shape.Cylinder, new Vector3(0.13f, 0.3f, 0.13f), new Vector3(0, 0, 0.55f), Palette.Wood, Angles.FromEuler(90, 0, 0));
        return Animated(f, UnitAnimation.Skeleton);
    }

    /// <summary>A huge, heavy figure (about 2.9 tall) in a side-coloured tunic, swinging a great hammer with both hands.</summary>
    public static GameObject Giant(Color side)
    {
        var shape = new FigureShape
        {
            Scale = 1.6f,
            HipHeight = 0.82f,
            HipSpread = 0.14f,
            Leg = new Vector3(0.2f, 0.82f, 0.22f),
            Torso = new Vector3(0.58f, 0.62f, 0.36f),
            ShoulderSpread = 0.36f,
            ShoulderHeight = 0.55f,
            Arm = new Vector3(0.17f, 0.6f, 0.18f),
            Hand = 0.17f,
            NeckHeight = 0.6f,
            Head = 0.3f,
        };
        var f = Figure.Build("Giant", shape, new FigureLook { Torso = side, Arms = Palette.GiantSkin, Legs = Palette.Leather, Skin = Palette.GiantSkin });
        Parts.Solid(f.Torso, "Belly", Shape.Sphere, new Vector3(0.54f, 0.5f, 0.38f), new Vector3(0, 0.2f, 0.06f), Palette.Shade(side, 0.85f));
        Parts.Detail(f.Torso, "Belt", Shape.Box, new Vector3(0.62f, 0.09f, 0.42f), new Vector3(0, 0.06f, 0.02f), Palette.Leather);
        Parts.Solid(f.Head, "Hair", Shape.Sphere, new Vector3(0.3f, 0.2f, 0.3f), new Vector3(0, 0.24f, -0.03f), Palette.GiantHair);

        var hammer = Parts.Node(f.RightHand, "Hammer", Vector3.Zero, Angles.FromEuler(30, 0, 0));
        Parts.Solid(hammer, "Handle", Shape.Cylinder, new Vector3(0.07f, 0.95f, 0.07f), new Vector3(0, 0, 0.28f), Palette.Wood, Angles.FromEuler(90, 0, 0));
        // The head stands across the handle in the plane of the swing, so it lands face down.
        Parts.Solid(hammer, "Hammer head", Shape.Box, new Vector3(0.24f, 0.4f, 0.24f), new Vector3(0, 0, 0.74f), Palette.DarkMetal);
        return Animated(f, UnitAnimation.Giant);
    }

    /// <summary>
    /// A knight that has fallen: its animator plays "fall" once, from standing to lying on its back,
    /// and then holds still. Place it where the soldier stood, facing the way it faced.
    /// </summary>
    public static GameObject Body(Color side)
    {
        var f = KnightFigure(side);
        f.Root.name = "Body";
        return Animated(f, UnitAnimation.Body);
    }

    private static Figure KnightFigure(Color side)
    {
        var f = Figure.Build("Knight", new FigureShape(), new FigureLook { Torso = side, Arms = Palette.Metal, Legs = Palette.Trousers });
        Parts.Detail(f.Torso, "Belt", Shape.Box, new Vector3(0.47f, 0.08f, 0.29f), new Vector3(0, 0.08f, 0), Palette.Leather);
        Parts.Solid(f.Head, "Helmet", Shape.Cylinder, new Vector3(0.31f, 0.2f, 0.31f), new Vector3(0, 0.22f, -0.01f), Palette.Metal);

        // The blade lies along the arm's forward-down diagonal, so it points ahead at the end of a blow.
        var sword = Parts.Node(f.RightHand, "Sword", Vector3.Zero, Angles.FromEuler(45, 0, 0));
        Parts.Solid(sword, "Blade", Shape.Box, new Vector3(0.06f, 0.02f, 0.72f), new Vector3(0, 0, 0.44f), Palette.Metal);
        Parts.Detail(sword, "Guard", Shape.Box, new Vector3(0.24f, 0.05f, 0.05f), new Vector3(0, 0, 0.07f), Palette.Gold);

        var shield = Parts.Solid(f.LeftArm, "Shield", Shape.Box, new Vector3(0.44f, 0.54f, 0.06f), new Vector3(-0.02f, -0.36f, 0.12f), side);
        Parts.Detail(shield, "Shield boss", Shape.Box, new Vector3(0.1f, 0.42f, 0.03f), new Vector3(0, 0, 0.04f), Palette.Gold);
        return f;
    }

    private static GameObject Animated(Figure f, AnimatorController controller)
    {
        f.Root.Add(new Animator { controller = controller });
        return f.Root;
    }
}
