using System.Numerics;
using Siegefield.Engine.Core;
using Siegefield.Engine.Rendering;

namespace Siegefield.Content.Models;

/// <summary>Sizes of a standing figure, in units of a figure about 1.8 tall before <see cref="Scale"/>.</summary>
internal sealed class FigureShape
{
    public float Scale = 1f;
    public float HipHeight = 0.9f;
    public float HipSpread = 0.12f;
    public Vector3 Leg = new(0.16f, 0.9f, 0.2f);
    public Vector3 Torso = new(0.44f, 0.6f, 0.26f);
    public float ShoulderSpread = 0.29f;
    public float ShoulderHeight = 0.55f;
    public Vector3 Arm = new(0.12f, 0.58f, 0.13f);
    public float Hand = 0.13f;
    public float NeckHeight = 0.62f;
    public float Head = 0.28f;
}

/// <summary>Colours of a figure's main parts.</summary>
internal sealed class FigureLook
{
    public Color Torso;
    public Color Arms;
    public Color Legs = Palette.Trousers;
    public Color Skin = Palette.Skin;
    public Shape TorsoShape = Shape.Box;
    public Shape LimbShape = Shape.Box;
}

/// <summary>
/// A standing figure with origin at the feet, facing +z: legs, torso, head, arms and hands, each a
/// bone that pivots where a joint would be (hips, shoulders, neck). Builders hang clothes and
/// weapons on the parts, then give the root its animator.
/// </summary>
internal sealed class Figure
{
    private Figure(GameObject root, GameObject model, GameObject hips, GameObject torso, GameObject head,
        GameObject leftArm, GameObject rightArm, GameObject leftHand, GameObject rightHand, GameObject leftLeg, GameObject rightLeg)
    {
        Root = root;
        Model = model;
        Hips = hips;
        Torso = torso;
        Head = head;
        LeftArm = leftArm;
        RightArm = rightArm;
        LeftHand = leftHand;
        RightHand = rightHand;
        LeftLeg = leftLeg;
        RightLeg = rightLeg;
    }

    public GameObject Root { get; }
    public GameObject Model { get; }
    public GameObject Hips { get; }
    public GameObject Torso { get; }
    public GameObject Head { get; }
    public GameObject LeftArm { get; }
    public GameObject RightArm { get; }

    /// <summary>At the end of the arm; weapons are held here.</summary>
    public GameObject LeftHand { get; }

    public GameObject RightHand { get; }
    public GameObject LeftLeg { get; }
    public GameObject RightLeg { get; }

    public static Figure Build(string name, FigureShape shape, FigureLook look)
    {
        var root = GameObject.Template(name);
        var model = Parts.Node(root, FigureBones.Model, Vector3.Zero);
        model.transform.LocalScale = new Vector3(shape.Scale);

        var hips = Parts.Node(model, FigureBones.Hips, new Vector3(0, shape.HipHeight, 0));
        var leftLeg = Leg(hips, FigureBones.LeftLeg, -shape.HipSpread, shape, look);
        var rightLeg = Leg(hips, FigureBones.RightLeg, shape.HipSpread, shape, look);

        var torso = Parts.Node(hips, FigureBones.Torso, Vector3.Zero);
        Parts.Draw(torso, look.TorsoShape, shape.Torso, look.Torso, new Vector3(0, shape.Torso.Y / 2f + 0.02f, 0));

        var head = Parts.Node(torso, FigureBones.Head, new Vector3(0, shape.NeckHeight, 0));
        Parts.Draw(head, Shape.Sphere, new Vector3(shape.Head), look.Skin, new Vector3(0, shape.Head / 2f, 0));

        var leftArm = Arm(torso, FigureBones.LeftArm, -shape.ShoulderSpread, shape, look);
        var rightArm = Arm(torso, FigureBones.RightArm, shape.ShoulderSpread, shape, look);
        var leftHand = Hand(leftArm, FigureBones.LeftHand, shape, look);
        var rightHand = Hand(rightArm, FigureBones.RightHand, shape, look);

        return new Figure(root, model, hips, torso, head, leftArm, rightArm, leftHand, rightHand, leftLeg, rightLeg);
    }

    private static GameObject Leg(GameObject hips, string name, float x, FigureShape shape, FigureLook look)
    {
        var leg = Parts.Node(hips, name, new Vector3(x, 0, 0));
        Parts.Draw(leg, look.LimbShape, shape.Leg, look.Legs, new Vector3(0, -shape.Leg.Y / 2f, 0));
        return leg;
    }

    private static GameObject Arm(GameObject torso, string name, float x, FigureShape shape, FigureLook look)
    {
        var arm = Parts.Node(torso, name, new Vector3(x, shape.ShoulderHeight, 0));
        // The top of the arm sits a little inside the shoulder so the joint never shows a gap.
        Parts.Draw(arm, look.LimbShape, shape.Arm, look.Arms, new Vector3(0, -shape.Arm.Y / 2f + 0.04f, 0));
        return arm;
    }

    private static GameObject Hand(GameObject arm, string name, FigureShape shape, FigureLook look)
    {
        var hand = Parts.Node(arm, name, new Vector3(0, -shape.Arm.Y + 0.02f, 0));
        // At a few pixels the hand is a dot at the end of the sleeve: a far figure does without it.
        if (shape.Hand > 0f)
            Parts.Draw(hand, Shape.Sphere, new Vector3(shape.Hand), look.Skin).detail = true;
        return hand;
    }
}
