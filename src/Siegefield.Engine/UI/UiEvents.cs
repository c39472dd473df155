using System.Numerics;
using Siegefield.Engine.Core;
using Siegefield.Engine.Input;

namespace Siegefield.Engine.UI;

/// <summary>
/// The interface's event system, one per world, made on first use. At the start of every frame,
/// before physics and the per-frame steps, it finds the topmost shown widget under the pointer and
/// sends enter, exit, down, up, click and drag events to the components on that widget's object
/// that handle them, or to its nearest parent that does. Enter and exit go to every object whose
/// hierarchy the pointer came into or left. Widgets hidden, or under a panel opacity of zero, take
/// no events. The game asks <see cref="IsPointerOverWidget"/> before treating a press as a command
/// in the field.
/// </summary>
[RunsAfter]
public sealed class UiEvents : IFrameSubsystem
{
    private const int ButtonCount = 3;

    private readonly World world;
    private readonly List<Canvas> canvases = new();
    private readonly DrawList list = new();
    private readonly PointerEventData data = new();
    private readonly GameObject?[] pressTarget = new GameObject?[ButtonCount];
    private readonly GameObject?[] clickTarget = new GameObject?[ButtonCount];
    private readonly GameObject?[] dragTarget = new GameObject?[ButtonCount];
    private GameObject? hovered;
    private List<GameObject> hoverPath = new();
    private List<GameObject> newHoverPath = new();
    private Vector2? lastPosition;

    private UiEvents(World world)
    {
        this.world = world;
        world.AddSubsystem(this);
    }

    public static UiEvents Of(World world)
    {
        var ui = world.Service<UiEvents>();
        if (ui is null)
        {
            ui = new UiEvents(world);
            world.AddService(ui);
        }
        return ui;
    }

    /// <summary>Every canvas in the world, in the order they joined it.</summary>
    public IReadOnlyList<Canvas> Canvases => canvases;

    /// <summary>The drop-down whose list is open, if any.</summary>
    public Dropdown? OpenDropdown { get; private set; }

    /// <summary>The object of the topmost widget under the pointer at the start of this frame.</summary>
    public GameObject? Hovered => hovered.Missing() ? null : hovered;

    internal void AddCanvas(Canvas canvas)
    {
        if (!canvases.Contains(canvas))
            canvases.Add(canvas);
    }

    internal void RemoveCanvas(Canvas canvas) => canvases.Remove(canvas);

    internal void Open(Dropdown? dropdown) => OpenDropdown = dropdown;

    /// <summary>
    /// Whether the pointer is over a widget that catches it; with touches, the first finger counts.
    /// </summary>
    public bool IsPointerOverWidget()
    {
        var input = world.Input;
        var p = input.touchCount > 0 ? input.GetTouch(0).position : new Vector2(input.mousePosition.X, input.mousePosition.Y);
        return HitTest(p) is not null;
    }

    /// <summary>The object of the topmost widget catching a pointer at <paramref name="pointer"/> (pixels, origin bottom-left), or null.</summary>
    public GameObject? HitTest(Vector2 pointer)
    {
        EnsureList();
        return HitTestList(new Vector2(pointer.X, world.Screen.height - pointer.Y));
    }

    /// <summary>
    /// The centre (pixels, origin top-left) of the topmost shown, visible widget whose object has this
    /// name, or null: input scripts press buttons by name with it.
    /// </summary>
    public Vector2? WidgetCentre(string objectName)
    {
        // Asked between frames (input scripts), when widgets may have changed since the list was built.
        Rebuild();
        var items = list.Items;
        for (int i = items.Length - 1; i >= 0; i--)
        {
            ref readonly var item = ref items[i];
            if (item.alpha > 0f && item.graphic.gameObject.name == objectName)
                return item.rect.center;
        }
        return null;
    }

    private GameObject? HitTestList(Vector2 point)
    {
        // An open drop-down's list lies over everything.
        int open = list.OpenDropdownIndex;
        if (open >= 0)
        {
            var item = list[open];
            var d = (Dropdown)item.graphic;
            if (item.rect.Contains(point) || d.OptionAt(item.rect, point, list.ScreenHeight) >= 0)
                return d.gameObject;
        }
        var items = list.Items;
        for (int i = items.Length - 1; i >= 0; i--)
        {
            ref readonly var item = ref items[i];
            if (item.graphic.raycastTarget && item.alpha > 0f && item.rect.Contains(point))
                return item.graphic.gameObject;
        }
        return null;
    }

    // The frame whose start the widget list was built at, or -1 when events sent since may have
    // changed the interface (a press that hides a panel, say).
    private long listFrame = -1;

    private void EnsureList()
    {
        // Built once a frame, at its start, for the pointer events; every question during the
        // frame's steps reads that list, unless a press, release or drag may have changed it.
        if (listFrame != world.Time.frameCount)
            Rebuild();
    }

    private void Rebuild()
    {
        if (OpenDropdown is { } d && !d.isActiveAndEnabled)
            OpenDropdown = null;
        list.Build(world, world.Screen.width, world.Screen.height);
        listFrame = world.Time.frameCount;
    }

    FramePoint IFrameSubsystem.RunsAt => FramePoint.FrameStart;

    void IFrameSubsystem.RunFrame(Timing.Clock time) => Process();

    void IFrameSubsystem.SceneCleared() => listFrame = -1;

    /// <summary>Runs this frame's pointer events; the world calls it at the start of each frame.</summary>
    internal void Process()
    {
        listFrame = -1;
        if (canvases.Count == 0 && hovered is null && OpenDropdown is null)
            return;
        Rebuild();
        var input = world.Input;
        var position = new Vector2(input.mousePosition.X, input.mousePosition.Y);
        var point = new Vector2(position.X, world.Screen.height - position.Y);
        data.position = position;
        data.interfacePosition = point;
        data.delta = lastPosition is { } last ? position - last : Vector2.Zero;
        lastPosition = position;
        data.button = 0;
        data.pointerPress = null;

        bool pressTaken = OpenDropdown is not null && input.GetMouseButtonDown(0) && PressOnOpenList(point);

        var hit = HitTestList(point);
        data.pointerEnter = hit;
        MoveHover(hit);

        for (int b = 0; b < ButtonCount; b++)
        {
            data.button = b;
            if (input.GetMouseButtonDown(b) && !(b == 0 && pressTaken))
            {
                Press(b, hit);
                listFrame = -1;
            }
            // A press's own frame is no drag: the pointer may have jumped there (a new finger), and
            // that jump is not movement of the press.
            if (input.GetMouseButton(b) && !input.GetMouseButtonDown(b) && data.delta != Vector2.Zero && dragTarget[b] is { } drag && !drag.IsRemoved)
            {
                data.pointerPress = pressTarget[b];
                Send<IDragHandler>(drag, exiting: false);
                listFrame = -1;
            }
            if (input.GetMouseButtonUp(b))
            {
                Release(b, hit);
                listFrame = -1;
            }
        }
        data.pointerPress = null;
    }

    /// <summary>A press while a list is open picks an option or closes the list; it goes nowhere else.</summary>
    private bool PressOnOpenList(Vector2 point)
    {
        int open = list.OpenDropdownIndex;
        var d = OpenDropdown!;
        OpenDropdown = null;
        if (open < 0)
            return false;
        var item = list[open];
        int option = d.OptionAt(item.rect, point, list.ScreenHeight);
        if (option >= 0)
            d.value = option;
        // The list is gone: rebuild so the rows no longer catch the pointer.
        list.Build(world, world.Screen.width, world.Screen.height);
        return true;
    }

    private void MoveHover(GameObject? hit)
    {
        if (hit == hovered && !hovered.Missing())
            return;
        // Enter and exit handlers may show or hide widgets (a price tip).
        listFrame = -1;
        // The chains from the old and the new widget up to their roots: objects on both keep the
        // pointer and hear nothing. The old chain is remembered, so the parents of a widget that
        // was removed under the pointer still hear that it left.
        newHoverPath.Clear();
        for (var t = hit?.transform; t is not null; t = t.parent)
            newHoverPath.Add(t.gameObject);
        for (int i = 0; i < hoverPath.Count; i++)
        {
            var o = hoverPath[i];
            if (!o.IsRemoved && !newHoverPath.Contains(o))
                Send<IPointerExitHandler>(o, exiting: true);
        }
        hovered = hit;
        for (int i = 0; i < newHoverPath.Count; i++)
        {
            var o = newHoverPath[i];
            if (!hoverPath.Contains(o))
                Send<IPointerEnterHandler>(o, exiting: false);
        }
        (hoverPath, newHoverPath) = (newHoverPath, hoverPath);
    }

    private void Press(int button, GameObject? hit)
    {
        var down = FindHandler<IPointerDownHandler>(hit);
        var click = FindHandler<IPointerClickHandler>(hit);
        pressTarget[button] = down ?? click;
        clickTarget[button] = click;
        dragTarget[button] = FindHandler<IDragHandler>(hit);
        data.pointerPress = pressTarget[button];
        if (down is not null)
            Send<IPointerDownHandler>(down, exiting: false);
    }

    private void Release(int button, GameObject? hit)
    {
        var pressed = pressTarget[button];
        var click = clickTarget[button];
        pressTarget[button] = null;
        clickTarget[button] = null;
        dragTarget[button] = null;
        data.pointerPress = pressed;
        if (pressed is not null && !pressed.IsRemoved)
            Send<IPointerUpHandler>(pressed, exiting: false);
        if (click is not null && !click.IsRemoved && FindHandler<IPointerClickHandler>(hit) == click)
            Send<IPointerClickHandler>(click, exiting: false);
    }

    /// <summary>The object itself or its nearest parent with a live component handling <typeparamref name="T"/>.</summary>
    private static GameObject? FindHandler<T>(GameObject? start) where T : class
    {
        for (var t = start?.transform; t is not null; t = t.parent)
        {
            var components = t.gameObject.Components;
            for (int i = 0; i < components.Count; i++)
                if (components[i] is T && Live(components[i], exiting: false))
                    return t.gameObject;
        }
        return null;
    }

    private void Send<T>(GameObject target, bool exiting) where T : class
    {
        var components = target.Components;
        // By index: a handler may add or remove components.
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c is not T handler || !Live(c, exiting))
                continue;
            switch (handler)
            {
                case IPointerEnterHandler h when typeof(T) == typeof(IPointerEnterHandler):
                    h.OnPointerEnter(data);
                    break;
                case IPointerExitHandler h when typeof(T) == typeof(IPointerExitHandler):
                    h.OnPointerExit(data);
                    break;
                case IPointerDownHandler h when typeof(T) == typeof(IPointerDownHandler):
                    h.OnPointerDown(data);
                    break;
                case IPointerUpHandler h when typeof(T) == typeof(IPointerUpHandler):
                    h.OnPointerUp(data);
                    break;
                case IPointerClickHandler h when typeof(T) == typeof(IPointerClickHandler):
                    h.OnPointerClick(data);
                    break;
                case IDragHandler h when typeof(T) == typeof(IDragHandler):
                    h.OnDrag(data);
                    break;
            }
            if (target.IsRemoved)
                return;
        }
    }

    /// <summary>
    /// Whether a component hears events: switched on and shown. Leaving is told even to a hidden
    /// component, so a hover panel shut by hiding its button does not think the pointer is still there.
    /// </summary>
    private static bool Live(Component c, bool exiting)
    {
        if (c.gameObject.IsRemoved)
            return false;
        bool enabled = c switch
        {
            Behaviour b => b.enabled,
            Widget w => w.enabled,
            _ => true,
        };
        return enabled && (exiting || c.gameObject.activeInHierarchy);
    }
}
