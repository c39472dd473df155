using System.Numerics;
using Siegefield.Engine.Core;
using Siegefield.Engine.Physics;
using Siegefield.Engine.UI;
using Siegefield.Game.Shared;

namespace Siegefield.Game.Command;

/// <summary>What a mark on the minimap stands for.</summary>
public enum MinimapMarkKind
{
    PlayerSoldier,
    EnemySoldier,
    PlayerCastle,
    EnemyCastle,
}

/// <summary>One mark the minimap shows over its picture, at a screen pixel (origin top-left).</summary>
public readonly record struct MinimapMark(Vector2 Pixel, MinimapMarkKind Kind);

/// <summary>
/// The minimap as a control: a press on it moves the battle camera to look at that place, and an
/// outline on it shows the ground the battle camera sees. Over its picture, in which a soldier is a
/// speck, it marks each castle part standing and each soldier in the side's colour (see
/// <see cref="Marks"/>). The minimap camera looks straight down, so its picture's right is the
/// field's +x and its top the field's +z.
/// </summary>
public sealed class MinimapControl : Behaviour, IPointerDownHandler, IGuiDrawer
{
    public Camera? minimapCamera;
    public BoxStyle outlineStyle = new() { fill = new Color(1f, 1f, 1f, 0.06f), border = new Color(1f, 1f, 1f, 0.95f), borderWidth = 1.5f };

    /// <summary>The field point (y = 0) under a screen pixel of the minimap (origin top-left).</summary>
    public Vector3? FieldPointAt(Vector2 pixel)
    {
        if (minimapCamera is null)
            return null;
        var r = RectTransform.ScreenRectOf(gameObject);
        if (r.width <= 0f || r.height <= 0f)
            return null;
        float u = (pixel.X - r.x) / r.width, v = (pixel.Y - r.y) / r.height;
        float size = minimapCamera.orthographicSize, aspect = minimapCamera.Aspect;
        var centre = minimapCamera.transform.position;
        return new Vector3(centre.X + (u - 0.5f) * 2f * size * aspect, 0f, centre.Z + (0.5f - v) * 2f * size);
    }

    /// <summary>The minimap pixel (origin top-left) over a field point.</summary>
    public Vector2 PixelAt(Vector3 field)
    {
        var r = RectTransform.ScreenRectOf(gameObject);
        float size = minimapCamera?.orthographicSize ?? 1f, aspect = minimapCamera?.Aspect ?? 1f;
        var centre = minimapCamera?.transform.position ?? Vector3.Zero;
        float u = (field.X - centre.X) / (2f * size * aspect) + 0.5f;
        float v = 0.5f - (field.Z - centre.Z) / (2f * size);
        return new Vector2(r.x + u * r.width, r.y + v * r.height);
    }

    private readonly List<GameObject> found = new();

    /// <summary>
    /// Fills <paramref name="into"/> with the marks to draw over the minimap: each castle where its
    /// standing parts are (their middle), then every soldier of both sides where it stands, only those
    /// inside the minimap. Nothing while the minimap is hidden.
    /// </summary>
    public void Marks(List<MinimapMark> into)
    {
        into.Clear();
        if (minimapCamera is null || !gameObject.activeInHierarchy)
            return;
        var r = RectTransform.ScreenRectOf(gameObject);
        AddCastle(into, r, Tags.PlayerCastle, MinimapMarkKind.PlayerCastle);
        AddCastle(into, r, Tags.EnemyCastle, MinimapMarkKind.EnemyCastle);
        AddSoldiers(into, r, Tags.Knight, MinimapMarkKind.PlayerSoldier);
        AddSoldiers(into, r, Tags.Enemy, MinimapMarkKind.EnemySoldier);
    }

    private void AddCastle(List<MinimapMark> into, in UiRect r, string tag, MinimapMarkKind kind)
    {
        World.FindAllWithTag(tag, found);
        if (found.Count > 0)
        {
            var middle = Vector3.Zero;
            for (int i = 0; i < found.Count; i++)
                middle += found[i].transform.position;
            AddInside(into, r, PixelAt(middle / found.Count), kind);
        }
        found.Clear();
    }

    private void AddSoldiers(List<MinimapMark> into, in UiRect r, string tag, MinimapMarkKind kind)
    {
        World.FindAllWithTag(tag, found);
        for (int i = 0; i < found.Count; i++)
            AddInside(into, r, PixelAt(found[i].transform.position), kind);
        found.Clear();
    }

    private static void AddInside(List<MinimapMark> into, in UiRect r, Vector2 pixel, MinimapMarkKind kind)
    {
        if (pixel.X >= r.x && pixel.X < r.xMax && pixel.Y >= r.y && pixel.Y < r.yMax)
            into.Add(new MinimapMark(pixel, kind));
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.button != 0 || FieldPointAt(eventData.interfacePosition) is not { } point)
            return;
        var main = World.MainCamera;
        main?.gameObject.GetComponent<BattleCameraKeys>()?.LookAt(point);
    }

    public void OnGui(GuiPass gui)
    {
        var main = World.MainCamera;
        if (main is null || minimapCamera is null || !gameObject.activeInHierarchy)
            return;
        // The bounding box of where the screen's bottom corners and a row a third of the way down meet
        // the ground: the part of the view the player looks at. Above that the tilted view runs out to
        // the horizon and would cover the whole map.
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        int w = World.Screen.width, h = World.Screen.height;
        for (int i = 0; i < 4; i++)
        {
            var ray = main.ScreenPointToRay(new Vector3(i % 2 == 0 ? 0 : w, i < 2 ? 0 : h * 0.65f, 0));
            float t = ray.direction.Y < -0.01f ? -ray.origin.Y / ray.direction.Y : 300f;
            var p = PixelAt(ray.GetPoint(MathF.Min(t, 300f)));
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
        var r = RectTransform.ScreenRectOf(gameObject);
        min = Vector2.Max(min, new Vector2(r.x, r.y));
        max = Vector2.Min(max, new Vector2(r.xMax, r.yMax));
        if (max.X - min.X < 1f || max.Y - min.Y < 1f)
            return;
        gui.Box(min.X, min.Y, max.X - min.X, max.Y - min.Y, "", outlineStyle);
    }
}
