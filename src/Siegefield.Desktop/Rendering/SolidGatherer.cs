using System.Numerics;
using Siegefield.Engine.Core;
using Siegefield.Engine.Rendering;

namespace Siegefield.Desktop.Rendering;

/// <summary>
/// Gathers a run of the world's solids (mesh renderers) into instance lists: sunlit, ground,
/// see-through, and the sun's casters or the blob shadows of their figures. A big field is
/// gathered by several of these at once, each over whole figures: all a gatherer keeps between
/// parts (placements, the figure last scaled or shadowed) is its own, and it writes nothing to the
/// world, so gatherers on different threads never meet.
/// </summary>
internal sealed class SolidGatherer
{
    /// <summary>Blob shadows fade out as a figure rises; above this it casts none.</summary>
    public const float ShadowHeight = 2.5f;

    // Figures wider than this (a castle) would get a shadow that looks like a stain.
    public const float ShadowMaxWidth = 7f;

    private readonly Dictionary<Transform, int> shadowOfFigure = new();
    private readonly WorldPlacements placements = new();

    // The figure whose shadow the last part widened: its next part needs no look-up.
    private Transform? lastFigure;
    private int lastShadow;
    private ShadowBlob[] shadows = new ShadowBlob[64];
    private int shadowCount;

    // The last figure found with a draw scale, and where it stands: a figure's parts come one after another.
    private Transform? scaledFigure;
    private float figureScale = 1f;
    private Vector3 figurePivot;

    // The last parent found with no draw scale above it (a castle's, a rock's): its other parts need no search.
    private Transform? unscaledParent;

    public SolidGatherer(InstanceList opaque, InstanceList ground, InstanceList translucent, InstanceList casters)
    {
        Opaque = opaque;
        Ground = ground;
        Translucent = translucent;
        Casters = casters;
    }

    public InstanceList Opaque { get; }

    public InstanceList Ground { get; }

    public InstanceList Translucent { get; }

    public InstanceList Casters { get; }

    /// <summary>The footprint of one figure's shadow-casting parts near the ground, summed up while gathering.</summary>
    public struct ShadowBlob
    {
        public Vector2 Min;
        public Vector2 Max;
        public float LowestY;
        public float Alpha;
    }

    /// <summary>The figures' shadows, in the order their first parts came.</summary>
    public ReadOnlySpan<ShadowBlob> Shadows => shadows.AsSpan(0, shadowCount);

    /// <summary>Starts a frame: the lists are emptied and nothing worked out before holds.</summary>
    public void Clear()
    {
        Opaque.Clear();
        Ground.Clear();
        Translucent.Clear();
        Casters.Clear();
        shadowOfFigure.Clear();
        shadowCount = 0;
        lastFigure = null;
        scaledFigure = null;
        unscaledParent = null;
        placements.Forget();
    }

    /// <summary>
    /// Adds the shown, visible renderers among <paramref name="components"/>; figures get blob shadows
    /// if <paramref name="blobShadows"/>, their shadow casters are gathered for the sun's maps if not.
    /// </summary>
    public void Gather(ReadOnlySpan<Component?> components, bool blobShadows)
    {
        foreach (var c in components)
            if (c is MeshRenderer r && r.visible && r.gameObject.Shown)
                AddSolid(r, blobShadows);
    }

    /// <summary>The drawing matrix of something in a figure, grown by the nearest <see cref="DrawScale"/> above it.</summary>
    public Matrix4x4 Scaled(Transform part, in Matrix4x4 model)
    {
        var parent = part.parent;
        if (parent is not null && ReferenceEquals(parent, unscaledParent) && part.gameObject.GetComponent<DrawScale>() is null)
            return model;
        // Most parts belong to the figure before them: following parents is cheaper than asking each for a component.
        for (var t = part; t is not null; t = t.parent)
            if (ReferenceEquals(t, scaledFigure))
                return Grown(model);
        for (var t = part; t is not null; t = t.parent)
        {
            if (t.gameObject.GetComponent<DrawScale>() is { } drawScale)
            {
                scaledFigure = t;
                figureScale = drawScale.scale;
                figurePivot = placements.PositionOf(t);
                return Grown(model);
            }
        }
        unscaledParent = parent;
        return model;
    }

    /// <summary>Grows <paramref name="model"/> by the figure's scale about the figure's own place.</summary>
    private Matrix4x4 Grown(in Matrix4x4 model)
    {
        float scale = figureScale;
        if (scale == 1f)
            return model;
        var grown = model;
        grown.M11 *= scale; grown.M12 *= scale; grown.M13 *= scale;
        grown.M21 *= scale; grown.M22 *= scale; grown.M23 *= scale;
        grown.M31 *= scale; grown.M32 *= scale; grown.M33 *= scale;
        grown.Translation = figurePivot + (model.Translation - figurePivot) * scale;
        return grown;
    }

    /// <summary>A part's world matrix, as <see cref="MeshRenderer.WorldMatrix"/> gives it, without multiplying four matrices.</summary>
    private Matrix4x4 PartMatrix(MeshRenderer r)
    {
        var world = placements.Of(r.transform);
        var lossy = world.Scale;
        return WorldPlacements.Scaled(world.Rotation, lossy * r.size, Vector3.Transform(r.offset * lossy, world.Rotation) + world.Position);
    }

    private void AddSolid(MeshRenderer r, bool blobShadows)
    {
        var c = r.color;
        if (c.a <= 0.003f)
            return;
        var model = Scaled(r.transform, PartMatrix(r));
        // Flat ground (the battlefield, the country round it) gets the grass texture.
        bool ground = r.shape == Shape.Plane;
        // The ground and the opaque layer are drawn without blending: anything see-through goes with the see-through.
        var list = c.a < 0.999f ? Translucent : ground ? Ground : Opaque;
        var mode = ground ? ShadeMode.Ground : ShadeMode.Lit;
        list.Add(new Instance((Solid)r.shape, model, new Vector4(c.r, c.g, c.b, c.a), mode) { Detail = r.detail });
        if (!r.castsShadow || r.shape == Shape.Plane)
            return;
        if (blobShadows)
            AddToShadow(FigureOf(r.transform, model.Translation), model, c.a);
        else if (c.a >= 0.5f)
            Casters.Add(new Instance((Solid)r.shape, model, default, ShadeMode.Lit));
    }

    /// <summary>The figure a part belongs to: its root object, unless the root is only a far-off group (an army, a wave).</summary>
    private Transform FigureOf(Transform part, Vector3 at)
    {
        var root = part.root;
        var r = placements.PositionOf(root);
        float dx = r.X - at.X, dz = r.Z - at.Z;
        return dx * dx + dz * dz <= ShadowMaxWidth * ShadowMaxWidth * 0.25f ? root : part;
    }

    /// <summary>Widens the shadow of the part's figure (its root object) by the part's footprint, if the part is near the ground.</summary>
    private void AddToShadow(Transform figure, in Matrix4x4 model, float alpha)
    {
        var centre = model.Translation;
        if (centre.Y < -0.2f || centre.Y > ShadowHeight)
            return;
        // How far the part's own x and z axes reach across the ground.
        float reach = 0.5f * MathF.Max(new Vector2(model.M11, model.M13).Length(), new Vector2(model.M31, model.M33).Length());
        var at = new Vector2(centre.X, centre.Z);
        int i = lastShadow;
        if (!ReferenceEquals(figure, lastFigure) && !shadowOfFigure.TryGetValue(figure, out i))
        {
            if (shadowCount == shadows.Length)
                Array.Resize(ref shadows, shadows.Length * 2);
            i = shadowCount++;
            shadowOfFigure[figure] = i;
            (lastFigure, lastShadow) = (figure, i);
            shadows[i] = new ShadowBlob { Min = at - new Vector2(reach), Max = at + new Vector2(reach), LowestY = centre.Y, Alpha = alpha };
            return;
        }
        (lastFigure, lastShadow) = (figure, i);
        ref var blob = ref shadows[i];
        blob.Min = Vector2.Min(blob.Min, at - new Vector2(reach));
        blob.Max = Vector2.Max(blob.Max, at + new Vector2(reach));
        blob.LowestY = MathF.Min(blob.LowestY, centre.Y);
        blob.Alpha = MathF.Max(blob.Alpha, alpha);
    }
}
