using Siegefield.Engine.Core;

namespace Siegefield.Engine.UI;

/// <summary>One drawn widget: where it is on the screen, how opaque, and how many pixels a canvas unit is.</summary>
public readonly record struct DrawItem(Graphic graphic, UiRect rect, float alpha, float scale);

/// <summary>
/// Every shown widget of a world's canvases in drawing order: canvases by ascending sort order, and
/// inside each the hierarchy with parents before children, so the last item is the topmost. The
/// event system hit-tests against it and the program draws it; both rebuild it into the same
/// buffers, so steady play allocates nothing.
/// </summary>
public sealed class DrawList
{
    private DrawItem[] items = new DrawItem[64];
    private readonly List<Canvas> sorted = new();

    public int Count { get; private set; }

    public ReadOnlySpan<DrawItem> Items => items.AsSpan(0, Count);

    public DrawItem this[int index] => items[index];

    /// <summary>Index of the open drop-down's item, or -1.</summary>
    public int OpenDropdownIndex { get; private set; } = -1;

    public int ScreenWidth { get; private set; }

    public int ScreenHeight { get; private set; }

    /// <summary>Refills the list for a screen of the given size.</summary>
    public void Build(World world, int screenWidth, int screenHeight)
    {
        Count = 0;
        OpenDropdownIndex = -1;
        ScreenWidth = screenWidth;
        ScreenHeight = screenHeight;
        var ui = world.Service<UiEvents>();
        if (ui is null)
            return;
        SortCanvases(ui.Canvases);
        var screen = new UiRect(0, 0, screenWidth, screenHeight);
        var open = ui.OpenDropdown;
        for (int i = 0; i < sorted.Count; i++)
        {
            var canvas = sorted[i];
            var obj = canvas.gameObject;
            // A canvas inside another one is drawn as part of its parent's hierarchy.
            if (!canvas.enabled || obj.IsRemoved || !obj.activeInHierarchy || IsNested(obj))
                continue;
            float scale = canvas.ScaleFactor(screenWidth, screenHeight);
            Walk(obj, screen, PanelOpacity.OwnAlpha(obj), scale, open, isCanvas: true);
        }
        sorted.Clear();
    }

    private void Walk(GameObject obj, in UiRect parentRect, float alpha, float scale, Dropdown? open, bool isCanvas)
    {
        var rect = parentRect;
        if (!isCanvas)
        {
            var rt = obj.GetComponent<RectTransform>();
            if (rt is not null)
                rect = rt.Place(parentRect, scale);
            alpha *= PanelOpacity.OwnAlpha(obj);
        }
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not Graphic g || !g.enabled)
                continue;
            if (g == open)
                OpenDropdownIndex = Count;
            Add(new DrawItem(g, rect, alpha, scale));
        }
        var children = obj.transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].gameObject;
            if (child.activeSelf && !child.IsRemoved)
                Walk(child, rect, alpha, scale, open, isCanvas: false);
        }
    }

    private void Add(in DrawItem item)
    {
        if (Count == items.Length)
            Array.Resize(ref items, items.Length * 2);
        items[Count++] = item;
    }

    private void SortCanvases(IReadOnlyList<Canvas> canvases)
    {
        sorted.Clear();
        // Insertion sort keeps canvases of equal order in the order they were made, and allocates nothing.
        for (int i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            int at = sorted.Count;
            while (at > 0 && sorted[at - 1].sortOrder > c.sortOrder)
                at--;
            sorted.Insert(at, c);
        }
    }

    private static bool IsNested(GameObject obj)
    {
        for (var t = obj.transform.parent; t is not null; t = t.parent)
            if (t.gameObject.GetComponent<Canvas>() is not null)
                return true;
        return false;
    }
}
