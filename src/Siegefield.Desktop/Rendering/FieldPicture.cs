using System.Numerics;
using Siegefield.Engine.Animation;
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
internal sealed class FieldPicture : IDisposable
{
    /// <summary>How far a shadow moves across the ground per unit of height, following the sun.</summary>
    private static readonly Vector2 SunLean = new Vector2(Sunlight.Direction.X, Sunlight.Direction.Z) / -Sunlight.Direction.Y * 0.5f;

    private const float BarWidth = 1.1f;
    private const float BarHeight = 0.14f;

    // Fewer solids than this a share are not worth a thread's wake-up.
    private const int SmallestShare = 1024;

    // The first gatherer fills the picture's own lists; the others, working at once on later figures, are appended after it.
    private readonly SolidGatherer[] gatherers;
    private readonly SliceWorker?[] workers;
    private readonly int[] shareStart;
    private int shares = 1;
    private World? gathering;
    private bool blobShadowsNow;

    /// <summary>A picture gathered in up to <paramref name="slices"/> shares at once (by default as many as the triangles are built in).</summary>
    public FieldPicture(int slices = 0)
    {
        slices = slices > 0 ? slices : SliceBuilders.SlicesFor(Environment.ProcessorCount);
        gatherers = new SolidGatherer[slices];
        gatherers[0] = new SolidGatherer(Opaque, Ground, Translucent, Casters);
        for (int i = 1; i < slices; i++)
            gatherers[i] = new SolidGatherer(new InstanceList(), new InstanceList(), new InstanceList(), new InstanceList());
        workers = new SliceWorker?[slices];
        shareStart = new int[slices + 1];
    }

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

    /// <summary>Shadows farther than this from the viewer (along the ground) are not drawn.</summary>
    public float ShadowDistance = float.PositiveInfinity;

    /// <summary>Whether figures get blob shadows; without them, what casts a shadow is gathered for the sun's shadow maps instead.</summary>
    public bool BlobShadows = true;

    /// <summary>Solids that cast a shadow from the sun, when there are no blob shadows.</summary>
    public InstanceList Casters { get; } = new();

    private Vector2 viewerOnGround;
    private readonly FieldView view = new();

    /// <summary>A copy of the camera the picture was gathered for, to draw it through while the world steps on.</summary>
    public Camera View => view.Camera;

    /// <summary>Refills every list from the world, as seen by <paramref name="viewer"/> (bars and particles face it).</summary>
    public void Gather(World world, Camera viewer)
    {
        Clear();
        view.Take(viewer);
        var eye = viewer.transform.position;
        viewerOnGround = new Vector2(eye.X, eye.Z);
        GatherObjects(world, viewer);
        AddShadows();
    }

    private void GatherObjects(World world, Camera viewer)
    {
        // Class by class from the world's own lists: no walk over every object and component.
        var facing = viewer.transform.rotation;
        GatherSolids(world);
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

    /// <summary>
    /// The solids, in shares of whole figures gathered at once, then put together in the world's
    /// order. Before the shares start, every figure's pending pose is put on its bones here: a
    /// gatherer then only reads the world.
    /// </summary>
    private void GatherSolids(World world)
    {
        var solids = world.AllOfClass<MeshRenderer>();
        blobShadowsNow = BlobShadows;
        shares = Math.Clamp(solids.Length / SmallestShare, 1, gatherers.Length);
        if (shares == 1)
        {
            gatherers[0].Clear();
            gatherers[0].Gather(solids, blobShadowsNow);
            return;
        }
        PoseFigures(world);
        shareStart[0] = 0;
        shareStart[shares] = solids.Length;
        for (int i = 1; i < shares; i++)
            shareStart[i] = FigureStart(solids, Math.Max(shareStart[i - 1], solids.Length * i / shares));
        gathering = world;
        for (int i = 1; i < shares; i++)
        {
            workers[i] ??= new SliceWorker(GatherShare, i, "Field gather");
            workers[i]!.Go();
        }
        GatherShare(0);
        for (int i = 1; i < shares; i++)
        {
            workers[i]!.WaitDone();
            var g = gatherers[i];
            Opaque.AddRange(g.Opaque.Items);
            Ground.AddRange(g.Ground.Items);
            Translucent.AddRange(g.Translucent.Items);
            Casters.AddRange(g.Casters.Items);
        }
        gathering = null;
    }

    private void GatherShare(int share)
    {
        var solids = gathering!.AllOfClass<MeshRenderer>();
        var g = gatherers[share];
        g.Clear();
        g.Gather(solids[shareStart[share]..shareStart[share + 1]], blobShadowsNow);
    }

    /// <summary>The first place from <paramref name="from"/> on where a new figure's parts begin (a figure's parts come one after another).</summary>
    private static int FigureStart(ReadOnlySpan<Component?> solids, int from)
    {
        Transform? before = null;
        for (int i = from - 1; i >= 0 && before is null; i--)
            before = solids[i] is { } c ? FigureOf(c.transform) : null;
        int at = from;
        while (at < solids.Length && (solids[at] is null || ReferenceEquals(FigureOf(solids[at]!.transform), before)))
            at++;
        return at;
    }

    /// <summary>
    /// The figure a part belongs to, which one share gathers whole: its root object, or, under a
    /// bare group (an army, a wave: an object with nothing on it), the group's child it is in.
    /// </summary>
    private static Transform FigureOf(Transform part)
    {
        var t = part;
        for (var parent = t.parent; parent is not null; parent = t.parent)
        {
            if (parent.parent is null && parent.gameObject.Components.Count == 0)
                return t;
            t = parent;
        }
        return t;
    }

    /// <summary>Puts each shown figure's latest pose on its bones (reading a bone does), which gathering would otherwise do on the way.</summary>
    private static void PoseFigures(World world)
    {
        foreach (var c in world.AllOfClass<Animator>())
        {
            if (c is not Animator a || !a.gameObject.Shown)
                continue;
            var bones = a.Bones;
            for (int i = 0; i < bones.Count; i++)
                if (bones[i] is { } bone)
                {
                    _ = bone.LocalRotation;
                    break;
                }
        }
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
    }

    private void AddShadows()
    {
        for (int share = 0; share < shares; share++)
            foreach (ref readonly var blob in gatherers[share].Shadows)
                AddShadow(blob);
    }

    private void AddShadow(in SolidGatherer.ShadowBlob blob)
    {
        var extent = blob.Max - blob.Min;
        float width = MathF.Max(extent.X, extent.Y);
        if (width > SolidGatherer.ShadowMaxWidth || width < 0.02f)
            return;
        float height = MathF.Max(0f, blob.LowestY);
        float strength = 0.38f * (1f - height / SolidGatherer.ShadowHeight) * blob.Alpha;
        // Pushed a little away from the sun, so a soldier's shadow peeks out from under him.
        var at = (blob.Min + blob.Max) * 0.5f + SunLean * (height + 0.5f);
        if (Vector2.DistanceSquared(at, viewerOnGround) > ShadowDistance * ShadowDistance)
            return;
        float size = width * 1.1f + 0.2f;
        var disc = Matrix4x4.CreateScale(size, 1f, size) * Matrix4x4.CreateTranslation(at.X, 0.02f, at.Y);
        Decals.Add(new Instance(Solid.Disc, disc, new Vector4(0.05f, 0.07f, 0.04f, strength), ShadeMode.SoftDisc));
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
        var at = Vector3.Transform(slider.transform.position, gatherers[0].Scaled(slider.transform, Matrix4x4.Identity));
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

    public void Dispose()
    {
        foreach (var worker in workers)
            worker?.Dispose();
    }
}
