using System.Numerics;
using Siegefield.Engine.Core;
using Siegefield.Engine.Effects;
using Siegefield.Engine.Rendering;
using Siegefield.Engine.UI;

namespace Siegefield.Desktop.Rendering;

/// <summary>
/// What the field looks like this frame, gathered once from the world into one instance list per
/// layer: sunlit solids, see-through ones, blob shadows and lit spots on the ground, particles and
/// health bars. The lists are kept and refilled, so gathering allocates nothing in steady play.
/// A figure (an object and its parts) casts one soft blob shadow under its parts near the ground.
/// </summary>
internal sealed class FieldPicture
{
    /// <summary>Blob shadows fade out as a figure rises; above this it casts none.</summary>
    private const float ShadowHeight = 2.5f;

    // Figures wider than this (a castle) would get a shadow that looks like a stain.
    private const float ShadowMaxWidth = 7f;

    /// <summary>How far a shadow moves across the ground per unit of height, following the sun.</summary>
    private static readonly Vector2 SunLean = new Vector2(Sunlight.Direction.X, Sunlight.Direction.Z) / -Sunlight.Direction.Y * 0.5f;

    private const float BarWidth = 1.1f;
    private const float BarHeight = 0.14f;

    private readonly Dictionary<Transform, int> shadowOfFigure = new();

    // The figure whose shadow the last part widened: its next part needs no look-up.
    private Transform? lastFigure;
    private int lastShadow;
    private ShadowBlob[] shadows = new ShadowBlob[64];
    private int shadowCount;

    /// <summary>Sunlit solids with nothing see-through about them.</summary>
    public InstanceList Opaque { get; } = new();

    /// <summary>Flat ground with the grass laid over it, drawn after what stands on it.</summary>
    public InstanceList Ground { get; } = new();

    /// <summary>Solids with some transparency, drawn after the ground decals.</summary>
    public InstanceList Translucent { get; } = new();

    /// <summary>Blob shadows, drawn flat on the ground before anything see-through.</summary>
    public InstanceList Decals { get; } = new();

    /// <summary>Lit spots on the ground, their colour premultiplied: the light outshines the ground rather than painting over it.</summary>
    public InstanceList Spots { get; } = new();

    public InstanceList Particles { get; } = new();

    public InstanceList Bars { get; } = new();

    /// <summary>The footprint of one figure's shadow-casting parts near the ground, summed up while gathering.</summary>
    private struct ShadowBlob
    {
        public Vector2 Min;
        public Vector2 Max;
        public float LowestY;
        public float Alpha;
    }

    /// <summary>Shadows farther than this from the viewer (along the ground) are not drawn.</summary>
    public float ShadowDistance = float.PositiveInfinity;

    /// <summary>Whether figures get blob shadows; without them, what casts a shadow is gathered for the sun's shadow maps instead.</summary>
    public bool BlobShadows = true;

    /// <summary>Solids that cast a shadow from the sun, when there are no blob shadows.</summary>
    public InstanceList Casters { get; } = new();

    private Vector2 viewerOnGround;

    /// <summary>Refills every list from the world, as seen by <paramref name="viewer"/> (bars and particles face it).</summary>
    public void Gather(World world, Camera viewer)
    {
        Clear();
        var eye = viewer.transform.position;
        viewerOnGround = new Vector2(eye.X, eye.Z);
        GatherObjects(world, viewer);
        AddShadows();
    }

    // The last figure found with a draw scale, and where it stands: a figure's parts come one after another.
    private Transform? scaledFigure;
    private float figureScale = 1f;
    private Vector3 figurePivot;

    // The last parent found with no draw scale above it (a castle's, a rock's): its other parts need no search.
    private Transform? unscaledParent;

    /// <summary>The drawing matrix of something in a figure, grown by the nearest <see cref="DrawScale"/> above it.</summary>
    private Matrix4x4 Scaled(Transform part, in Matrix4x4 model)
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
                figurePivot = t.position;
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

    /// <summary>
    /// A part's world matrix, as <see cref="MeshRenderer.WorldMatrix"/> gives it, from one reading of
    /// each of its transform's world values and without multiplying matrices.
    /// </summary>
    private static Matrix4x4 PartMatrix(MeshRenderer r)
    {
        r.transform.GetWorld(out var position, out var rotation, out var lossy);
        var scale = lossy * r.size;
        var m = Matrix4x4.CreateFromQuaternion(rotation);
        m.M11 *= scale.X; m.M12 *= scale.X; m.M13 *= scale.X;
        m.M21 *= scale.Y; m.M22 *= scale.Y; m.M23 *= scale.Y;
        m.M31 *= scale.Z; m.M32 *= scale.Z; m.M33 *= scale.Z;
        m.Translation = Vector3.Transform(r.offset * lossy, rotation) + position;
        return m;
    }

    private void GatherObjects(World world, Camera viewer)
    {
        // Class by class from the world's own lists: no walk over every object and component.
        scaledFigure = null;
        unscaledParent = null;
        lastFigure = null;
        var facing = viewer.transform.rotation;
        foreach (var c in world.AllOfClass<MeshRenderer>())
            if (c is MeshRenderer r && r.visible && r.gameObject.Shown)
                AddSolid(r);
        foreach (var c in world.AllOfClass<ParticleEffect>())
            if (c is ParticleEffect p && p.ParticleCount > 0 && p.gameObject.Shown)
                AddParticles(p, facing);
        foreach (var c in world.AllOfClass<Slider>())
            if (c is Slider s && s.gameObject.Shown && !OnCanvas(s.gameObject))
                AddBar(s, facing);
        foreach (var c in world.AllOfClass<SpotLight>())
            if (c is SpotLight l && l.enabled && l.gameObject.Shown)
                AddSpot(l);
    }

    private void Clear()
    {
        Opaque.Clear();
        Ground.Clear();
        Translucent.Clear();
        Decals.Clear();
        Spots.Clear();
        Particles.Clear();
        Bars.Clear();
        Casters.Clear();
        shadowOfFigure.Clear();
        shadowCount = 0;
    }

    private void AddSolid(MeshRenderer r)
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
        list.Add(new Instance((Solid)r.shape, model, new Vector4(c.r, c.g, c.b, c.a), mode));
        if (!r.castsShadow || r.shape == Shape.Plane)
            return;
        if (BlobShadows)
            AddToShadow(FigureOf(r.transform, model.Translation), model, c.a);
        else if (c.a >= 0.5f)
            Casters.Add(new Instance((Solid)r.shape, model, default, ShadeMode.Lit));
    }

    /// <summary>The figure a part belongs to: its root object, unless the root is only a far-off group (an army, a wave).</summary>
    private static Transform FigureOf(Transform part, Vector3 at)
    {
        var root = part.root;
        var r = root.position;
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

    private void AddShadows()
    {
        for (int i = 0; i < shadowCount; i++)
        {
            ref var blob = ref shadows[i];
            var extent = blob.Max - blob.Min;
            float width = MathF.Max(extent.X, extent.Y);
            if (width > ShadowMaxWidth || width < 0.02f)
                continue;
            float height = MathF.Max(0f, blob.LowestY);
            float strength = 0.38f * (1f - height / ShadowHeight) * blob.Alpha;
            // Pushed a little away from the sun, so a soldier's shadow peeks out from under him.
            var at = (blob.Min + blob.Max) * 0.5f + SunLean * (height + 0.5f);
            if (Vector2.DistanceSquared(at, viewerOnGround) > ShadowDistance * ShadowDistance)
                continue;
            float size = width * 1.1f + 0.2f;
            var disc = Matrix4x4.CreateScale(size, 1f, size) * Matrix4x4.CreateTranslation(at.X, 0.02f, at.Y);
            Decals.Add(new Instance(Solid.Disc, disc, new Vector4(0.05f, 0.07f, 0.04f, strength), ShadeMode.SoftDisc));
        }
    }

    private void AddSpot(SpotLight light)
    {
        float radius = light.GroundRadius;
        if (radius <= 0f)
            return;
        var centre = light.GroundCentre;
        // A little over the reach, so the fading rim straddles it.
        float size = radius * 2f * 1.08f;
        var disc = Matrix4x4.CreateScale(size, 1f, size) * Matrix4x4.CreateTranslation(centre.X, 0.04f, centre.Z);
        var c = light.color;
        // The ground under the light keeps some of its own colour and takes on more of the light's than it loses.
        float strength = Math.Clamp(0.25f * light.intensity, 0f, 0.65f) * c.a;
        float glow = strength * 1.35f;
        Spots.Add(new Instance(Solid.Disc, disc, new Vector4(c.r * glow, c.g * glow, c.b * glow, strength), ShadeMode.SpotDisc));
    }

    private void AddParticles(ParticleEffect effect, Quaternion facing)
    {
        var rotation = Matrix4x4.CreateFromQuaternion(facing);
        foreach (ref readonly var p in effect.Particles)
        {
            var c = effect.ColorAt(p);
            if (c.a <= 0.003f || p.size <= 0f)
                continue;
            var model = Matrix4x4.CreateScale(p.size, p.size, 1f) * rotation * Matrix4x4.CreateTranslation(p.position);
            Particles.Add(new Instance(Solid.Quad, model, new Vector4(c.r, c.g, c.b, c.a), ShadeMode.Unlit));
        }
    }

    private void AddBar(Slider slider, Quaternion facing)
    {
        var rotation = Matrix4x4.CreateFromQuaternion(facing);
        var at = Vector3.Transform(slider.transform.position, Scaled(slider.transform, Matrix4x4.Identity));
        var back = Matrix4x4.CreateScale(BarWidth + 0.06f, BarHeight + 0.06f, 1f) * rotation * Matrix4x4.CreateTranslation(at);
        Bars.Add(new Instance(Solid.Quad, back, new Vector4(0.08f, 0.08f, 0.08f, 1f), ShadeMode.Unlit));
        float fill = Math.Clamp(slider.normalizedValue, 0f, 1f);
        if (fill <= 0f)
            return;
        // The fill grows from the bar's left end and sits a hair nearer the camera than the back.
        var towardsCamera = Vector3.Transform(-Vector3.UnitZ, facing) * 0.02f;
        var left = Vector3.Transform(new Vector3(-BarWidth * 0.5f * (1f - fill), 0, 0), facing);
        var front = Matrix4x4.CreateScale(BarWidth * fill, BarHeight, 1f) * rotation * Matrix4x4.CreateTranslation(at + left + towardsCamera);
        // A soldier's bar is in its side's colour; it says whose he is as much as how hurt.
        var side = slider.fillColor;
        Bars.Add(new Instance(Solid.Quad, front, new Vector4(side.r, side.g, side.b, side.a), ShadeMode.Unlit));
    }

    /// <summary>A slider under a canvas belongs to the screen interface, which draws it; only the others hang over the field.</summary>
    private static bool OnCanvas(GameObject obj)
    {
        for (var t = obj.transform; t is not null; t = t.parent)
        {
            var components = t.gameObject.Components;
            for (int i = 0; i < components.Count; i++)
                if (components[i] is Canvas)
                    return true;
        }
        return false;
    }
}
