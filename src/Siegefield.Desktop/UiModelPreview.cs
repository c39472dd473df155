using System.Numerics;
using Siegefield.Desktop.Rendering;
using Siegefield.Engine.Core;
using Siegefield.Engine.Rendering;
using Siegefield.Engine.UI;

namespace Siegefield.Desktop;

/// <summary>
/// Paints a model template into RGBA pixels for a picture in the interface (the roster's unit
/// portraits): every visible solid, lit from the upper left, seen from the front turned by the
/// sprite's yaw and pitch, fitted into the picture. It runs once per sprite on the processor with a
/// depth buffer at twice the size, then averages down for smooth edges.
/// </summary>
internal static class UiModelPreview
{
    private const int Oversample = 2;

    // Leaves a little room round the model so nothing touches the picture's edge.
    private const float Margin = 0.88f;

    private static readonly ShapeGeometry?[] Geometry = new ShapeGeometry?[Enum.GetValues<Shape>().Length];

    // Towards the light in picture space (x right, y up, z towards the viewer).
    private static readonly Vector3 LightDirection = Vector3.Normalize(new Vector3(-0.45f, 0.75f, 0.6f));

    private readonly record struct Solid(Matrix4x4 model, Matrix4x4 normals, Color color, Shape shape);

    public static byte[] Render(GameObject template, int width, int height, ModelView view)
    {
        var solids = new List<Solid>();
        var rootInverse = RootInverse(template.transform);
        var turn = Matrix4x4.CreateRotationY(view.yaw * Angles.DegToRad) * Matrix4x4.CreateRotationX(view.pitch * Angles.DegToRad);
        // The viewer stands in front of the model (on its +z side) looking back at it, so the model's +x lies to the left.
        var toPicture = turn * Matrix4x4.CreateScale(-1f, 1f, 1f);
        Gather(template, rootInverse * toPicture, solids);

        int w = width * Oversample, h = height * Oversample;
        var color = new Vector4[w * h];
        var depth = new float[w * h];
        Array.Fill(depth, float.NegativeInfinity);
        var bg = view.background;
        Array.Fill(color, new Vector4(bg.r, bg.g, bg.b, bg.a));

        if (solids.Count > 0 && Fit(solids, w, h, out var fit))
        {
            foreach (var solid in solids)
                Draw(solid, fit, w, h, color, depth);
        }
        return Downsample(color, width, height);
    }

    private static Matrix4x4 RootInverse(Transform root)
    {
        var placement = Matrix4x4.CreateFromQuaternion(root.rotation) * Matrix4x4.CreateTranslation(root.position);
        return Matrix4x4.Invert(placement, out var inverse) ? inverse : Matrix4x4.Identity;
    }

    private static void Gather(GameObject obj, in Matrix4x4 toPicture, List<Solid> solids)
    {
        if (!obj.activeSelf)
            return;
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not MeshRenderer r || !r.visible || r.color.a <= 0.01f)
                continue;
            var model = r.WorldMatrix * toPicture;
            // Normals go through the inverse transpose, so stretched solids still light correctly.
            if (!Matrix4x4.Invert(model, out var inverse))
                continue;
            solids.Add(new Solid(model, Matrix4x4.Transpose(inverse), r.color, r.shape));
        }
        var children = obj.transform.Children;
        for (int i = 0; i < children.Count; i++)
            Gather(children[i].gameObject, toPicture, solids);
    }

    private static ShapeGeometry GeometryOf(Shape shape) => Geometry[(int)shape] ??= ShapeGeometry.For(shape);

    /// <summary>Picture-space placement to pixels: scale and offset that fit all solids into the picture.</summary>
    private static bool Fit(List<Solid> solids, int w, int h, out (float Scale, Vector2 Centre) fit)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var s in solids)
        {
            foreach (var p in GeometryOf(s.shape).Positions)
            {
                var q = Vector3.Transform(p, s.model);
                min = Vector2.Min(min, new Vector2(q.X, q.Y));
                max = Vector2.Max(max, new Vector2(q.X, q.Y));
            }
        }
        var size = max - min;
        float extent = MathF.Max(size.X / w, size.Y / h);
        fit = default;
        if (!(extent > 1e-6f))
            return false;
        fit = (Margin / extent, (min + max) * 0.5f);
        return true;
    }

    private static void Draw(in Solid solid, (float Scale, Vector2 Centre) fit, int w, int h, Vector4[] color, float[] depth)
    {
        var g = GeometryOf(solid.shape);
        int n = g.Positions.Count;
        Span<Vector3> screen = n <= 1024 ? stackalloc Vector3[n] : new Vector3[n];
        Span<Vector4> shade = n <= 1024 ? stackalloc Vector4[n] : new Vector4[n];
        var albedo = new Vector3(solid.color.r, solid.color.g, solid.color.b);
        for (int i = 0; i < n; i++)
        {
            var q = Vector3.Transform(g.Positions[i], solid.model);
            screen[i] = new Vector3(w * 0.5f + (q.X - fit.Centre.X) * fit.Scale, h * 0.5f - (q.Y - fit.Centre.Y) * fit.Scale, q.Z);
            var normal = Vector3.TransformNormal(g.Normals[i], solid.normals);
            float length = normal.Length();
            normal = length > 1e-8f ? normal / length : Vector3.UnitZ;
            // Flat parts are seen from either side.
            if (normal.Z < 0f && solid.shape == Shape.Plane)
                normal = -normal;
            float diffuse = MathF.Max(0f, Vector3.Dot(normal, LightDirection));
            float rim = MathF.Pow(1f - MathF.Abs(normal.Z), 3f) * 0.12f;
            var lit = albedo * (0.42f + 0.7f * diffuse) + new Vector3(rim);
            shade[i] = new Vector4(Vector3.Min(lit, Vector3.One), solid.color.a);
        }
        var indices = g.Indices;
        for (int t = 0; t + 2 < indices.Count; t += 3)
            Triangle(screen, shade, indices[t], indices[t + 1], indices[t + 2], w, h, color, depth);
    }

    private static void Triangle(ReadOnlySpan<Vector3> p, ReadOnlySpan<Vector4> c, int i0, int i1, int i2, int w, int h, Vector4[] color, float[] depth)
    {
        var a = p[i0];
        var b = p[i1];
        var d = p[i2];
        float area = Edge(a, b, d.X, d.Y);
        if (MathF.Abs(area) < 1e-9f)
            return;
        int x0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.X, MathF.Min(b.X, d.X))));
        int x1 = Math.Min(w - 1, (int)MathF.Ceiling(MathF.Max(a.X, MathF.Max(b.X, d.X))));
        int y0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.Y, MathF.Min(b.Y, d.Y))));
        int y1 = Math.Min(h - 1, (int)MathF.Ceiling(MathF.Max(a.Y, MathF.Max(b.Y, d.Y))));
        float inv = 1f / area;
        for (int y = y0; y <= y1; y++)
        {
            float py = y + 0.5f;
            for (int x = x0; x <= x1; x++)
            {
                float px = x + 0.5f;
                float wa = Edge(b, d, px, py) * inv;
                float wb = Edge(d, a, px, py) * inv;
                float wd = 1f - wa - wb;
                if (wa < 0f || wb < 0f || wd < 0f)
                    continue;
                float z = wa * a.Z + wb * b.Z + wd * d.Z;
                int k = y * w + x;
                // Larger z is nearer the viewer.
                if (z <= depth[k])
                    continue;
                var s = c[i0] * wa + c[i1] * wb + c[i2] * wd;
                if (s.W >= 0.999f)
                {
                    depth[k] = z;
                    color[k] = s;
                }
                else
                {
                    // See-through parts blend over what is already there and leave the depth alone.
                    var under = color[k];
                    float alpha = s.W + under.W * (1f - s.W);
                    var rgb = alpha > 0f ? (new Vector3(s.X, s.Y, s.Z) * s.W + new Vector3(under.X, under.Y, under.Z) * under.W * (1f - s.W)) / alpha : Vector3.Zero;
                    color[k] = new Vector4(rgb, alpha);
                }
            }
        }
    }

    private static float Edge(Vector3 a, Vector3 b, float x, float y) => (b.X - a.X) * (y - a.Y) - (b.Y - a.Y) * (x - a.X);

    private static byte[] Downsample(Vector4[] big, int width, int height)
    {
        int w = width * Oversample;
        var pixels = new byte[width * height * 4];
        const float Count = Oversample * Oversample;
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                // Colours are averaged weighted by their cover, so edges do not darken against a clear background.
                var rgb = Vector3.Zero;
                float alpha = 0f;
                for (int sy = 0; sy < Oversample; sy++)
                {
                    for (int sx = 0; sx < Oversample; sx++)
                    {
                        var s = big[(y * Oversample + sy) * w + x * Oversample + sx];
                        rgb += new Vector3(s.X, s.Y, s.Z) * s.W;
                        alpha += s.W;
                    }
                }
                if (alpha > 0f)
                    rgb /= alpha;
                int k = (y * width + x) * 4;
                pixels[k] = ToByte(rgb.X);
                pixels[k + 1] = ToByte(rgb.Y);
                pixels[k + 2] = ToByte(rgb.Z);
                pixels[k + 3] = ToByte(alpha / Count);
            }
        }
        return pixels;
    }

    private static byte ToByte(float v) => (byte)(Math.Clamp(v, 0f, 1f) * 255f + 0.5f);
}
