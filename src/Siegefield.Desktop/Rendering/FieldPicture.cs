using System.Numerics;
using Siegefield.Engine.Core;
using Siegefield.Engine.Effects;
using Siegefield.Engine.Rendering;
using Siegefield.Engine.UI;

namespace Siegefield.Desktop.Rendering;

/// <summary>
/// What the field looks like this frame, gathered once from the world into instance lists per
/// solid: sunlit solids, see-through ones, ground decals (blob shadows, lit spots), particles and
/// health bars. The lists are kept and refilled, so gathering allocates nothing in steady play.
/// </summary>
internal sealed class FieldPicture
{
    /// <summary>The solids the picture is drawn with: the engine's shapes, then the ground disc.</summary>
    public const int SolidCount = 7;

    public const int Disc = 6;

    private const int Box = (int)Shape.Box;

    // Blob shadows fade out as a part rises; above this it casts none.
    private const float ShadowHeight = 2.5f;

    // Parts wider than this (castle walls, the ground itself) make shadows that look like stains.
    private const float ShadowMaxWidth = 6f;

    /// <summary>How far a shadow moves across the ground per unit of height, following the sun.</summary>
    private static readonly Vector2 SunLean = new Vector2(FieldShader.SunDirection.X, FieldShader.SunDirection.Z) / -FieldShader.SunDirection.Y * 0.6f;

    private const float BarWidth = 1.1f;
    private const float BarHeight = 0.14f;

    public InstanceList[] Opaque { get; } = NewLists();

    public InstanceList[] Translucent { get; } = NewLists();

    /// <summary>Shadows and lit spots, drawn flat on the ground before anything see-through.</summary>
    public InstanceList Decals { get; } = new();

    public InstanceList Particles { get; } = new();

    public InstanceList Bars { get; } = new();

    private static InstanceList[] NewLists()
    {
        var lists = new InstanceList[SolidCount];
        for (int i = 0; i < lists.Length; i++)
            lists[i] = new InstanceList();
        return lists;
    }

    /// <summary>Refills every list from the world, as seen by <paramref name="viewer"/> (bars and particles face it).</summary>
    public void Gather(World world, Camera viewer)
    {
        Clear();
        var facing = viewer.transform.rotation;
        var objects = world.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            var obj = objects[i];
            if (obj.IsRemoved || !obj.activeInHierarchy)
                continue;
            var components = obj.Components;
            for (int c = 0; c < components.Count; c++)
            {
                switch (components[c])
                {
                    case MeshRenderer r when r.visible:
                        AddSolid(r);
                        break;
                    case ParticleEffect p when p.ParticleCount > 0:
                        AddParticles(p, facing);
                        break;
                    case Slider s when !OnCanvas(obj):
                        AddBar(s, facing);
                        break;
                    case SpotLight l when l.enabled:
                        AddSpot(l);
                        break;
                }
            }
        }
    }

    private void Clear()
    {
        for (int i = 0; i < SolidCount; i++)
        {
            Opaque[i].Clear();
            Translucent[i].Clear();
        }
        Decals.Clear();
        Particles.Clear();
        Bars.Clear();
    }

    private void AddSolid(MeshRenderer r)
    {
        var c = r.color;
        if (c.a <= 0.003f)
            return;
        var model = r.WorldMatrix;
        var list = c.a >= 0.999f ? Opaque[(int)r.shape] : Translucent[(int)r.shape];
        list.Add(new Instance(model, new Vector4(c.r, c.g, c.b, c.a), ShadeMode.Lit));
        if (r.castsShadow && r.shape != Shape.Plane)
            AddShadow(model, c.a);
    }

    private void AddShadow(in Matrix4x4 model, float alpha)
    {
        var centre = model.Translation;
        if (centre.Y < -0.2f || centre.Y > ShadowHeight)
            return;
        // The part's footprint: how far its own x and z axes reach across the ground.
        float width = MathF.Max(new Vector2(model.M11, model.M13).Length(), new Vector2(model.M31, model.M33).Length());
        if (width > ShadowMaxWidth || width < 0.02f)
            return;
        float height = MathF.Max(0f, centre.Y);
        float strength = 0.32f * (1f - height / ShadowHeight) * alpha;
        float size = width * 1.2f;
        // Pushed a little away from the sun, so a soldier's shadow peeks out from under him.
        var at = new Vector2(centre.X, centre.Z) + SunLean * height;
        var disc = Matrix4x4.CreateScale(size, 1f, size) * Matrix4x4.CreateTranslation(at.X, 0.02f, at.Y);
        Decals.Add(new Instance(disc, new Vector4(0.05f, 0.07f, 0.04f, strength), ShadeMode.SoftDisc));
    }

    private void AddSpot(SpotLight light)
    {
        float radius = light.GroundRadius;
        if (radius <= 0f)
            return;
        var centre = light.GroundCentre;
        var disc = Matrix4x4.CreateScale(radius * 2f, 1f, radius * 2f) * Matrix4x4.CreateTranslation(centre.X, 0.04f, centre.Z);
        var c = light.color;
        float strength = Math.Clamp(0.45f * light.intensity, 0f, 0.9f) * c.a;
        Decals.Add(new Instance(disc, new Vector4(c.r, c.g, c.b, strength), ShadeMode.SoftDisc));
    }

    private void AddParticles(ParticleEffect effect, Quaternion facing)
    {
        var rotation = Matrix4x4.CreateFromQuaternion(facing);
        foreach (ref readonly var p in effect.Particles)
        {
            var c = effect.ColorAt(p);
            if (c.a <= 0.003f || p.size <= 0f)
                continue;
            var model = Matrix4x4.CreateScale(p.size, p.size, p.size * 0.2f) * rotation * Matrix4x4.CreateTranslation(p.position);
            Particles.Add(new Instance(model, new Vector4(c.r, c.g, c.b, c.a), ShadeMode.Unlit));
        }
    }

    private void AddBar(Slider slider, Quaternion facing)
    {
        var rotation = Matrix4x4.CreateFromQuaternion(facing);
        var at = slider.transform.position;
        var back = Matrix4x4.CreateScale(BarWidth + 0.06f, BarHeight + 0.06f, 0.01f) * rotation * Matrix4x4.CreateTranslation(at);
        Bars.Add(new Instance(back, new Vector4(0.08f, 0.08f, 0.08f, 1f), ShadeMode.Unlit));
        float fill = Math.Clamp(slider.normalizedValue, 0f, 1f);
        if (fill <= 0f)
            return;
        // The fill grows from the bar's left end and sits a hair nearer the camera than the back.
        var towardsCamera = Vector3.Transform(-Vector3.UnitZ, facing) * 0.02f;
        var left = Vector3.Transform(new Vector3(-BarWidth * 0.5f * (1f - fill), 0, 0), facing);
        var front = Matrix4x4.CreateScale(BarWidth * fill, BarHeight, 0.01f) * rotation * Matrix4x4.CreateTranslation(at + left + towardsCamera);
        var colour = BarColor(fill);
        Bars.Add(new Instance(front, colour, ShadeMode.Unlit));
    }

    /// <summary>Green when healthy, red when nearly gone.</summary>
    internal static Vector4 BarColor(float fill)
    {
        var red = new Vector4(0.85f, 0.15f, 0.1f, 1f);
        var green = new Vector4(0.2f, 0.8f, 0.2f, 1f);
        return Vector4.Lerp(red, green, Math.Clamp((fill - 0.2f) / 0.6f, 0f, 1f));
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

    /// <summary>Solids by index, for drawing: box, sphere, cylinder, cone, capsule, plane, disc.</summary>
    public static ShapeGeometry Geometry(int solid) => solid == Disc ? ShapeGeometry.Disc() : ShapeGeometry.For((Shape)solid);

    /// <summary>A bar or particle is a box; drawing code needs to know which solid that is.</summary>
    public const int BarSolid = Box;
}
