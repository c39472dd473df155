using Siegefield.Engine.Core;
using Siegefield.Engine.Input;

namespace Siegefield.Engine.UI;

/// <summary>
/// A one-line text input (the host's address). A click focuses it (and takes focus from any
/// other field), a click elsewhere lets go; while focused it takes the frame's typed text and
/// pastes at the caret, Backspace and Delete remove a character, the arrow keys move the caret,
/// and Enter confirms. It draws through its label: the <see cref="display"/> text shows the
/// content, with a bar at the caret while focused, or the placeholder while empty.
/// </summary>
public sealed class TextField : Behaviour, IPointerClickHandler
{
    public string text = "";
    public int maxLength = 64;

    /// <summary>Shown greyed while the field is empty and not focused.</summary>
    public string placeholder = "";

    /// <summary>The label that shows the field.</summary>
    public Text? display;

    public Color textColor = Color.white;
    public Color placeholderColor = new(0.7f, 0.7f, 0.7f, 1f);

    /// <summary>Called with the text when Enter is pressed in the field.</summary>
    public List<Action<string>> onSubmit = new();

    [NonSerialized] private bool focused;
    [NonSerialized] private int caret;
    [NonSerialized] private string shownText = "";
    [NonSerialized] private int shownCaret = -1;
    [NonSerialized] private bool shownFocus;
    [NonSerialized] private bool clickedThisFrame;

    public bool isFocused => focused;

    public int caretPosition => caret;

    /// <summary>Focuses this field and no other: typing goes here from now on.</summary>
    public void Focus()
    {
        var others = new List<TextField>();
        World.FindObjectsOfType(others);
        foreach (var other in others)
            if (other != this)
                other.focused = false;
        focused = true;
        caret = text.Length;
    }

    /// <summary>Replaces the text, the caret at its end.</summary>
    public void SetText(string value)
    {
        text = value.Length > maxLength ? value[..maxLength] : value;
        caret = text.Length;
    }

    void IPointerClickHandler.OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button != 0)
            return;
        clickedThisFrame = true;
        if (!focused)
            Focus();
    }

    protected internal override void OnStart() => caret = text.Length;

    protected internal override void OnUpdate()
    {
        // A press anywhere but on the field lets go of the focus.
        if (focused && World.Input.GetMouseButtonDown(0) && !clickedThisFrame && !PointerOnField())
            focused = false;
        clickedThisFrame = false;
        if (focused)
            Edit(World.Input);
        Show();
    }

    private bool PointerOnField()
    {
        var p = World.Input.mousePosition;
        var rect = RectTransform.ScreenRectOf(gameObject);
        return rect.Contains(new System.Numerics.Vector2(p.X, World.Screen.height - p.Y));
    }

    private void Edit(InputState input)
    {
        caret = Math.Clamp(caret, 0, text.Length);
        var typed = input.TypedText;
        if (typed.Length > 0)
        {
            int room = maxLength - text.Length;
            if (room > 0)
            {
                var add = typed.Length > room ? typed[..room] : typed;
                text = string.Concat(text.AsSpan(0, caret), add, text.AsSpan(caret));
                caret += add.Length;
            }
        }
        if (input.GetKeyDown(KeyCode.Backspace) && caret > 0)
        {
            text = text.Remove(caret - 1, 1);
            caret--;
        }
        if (input.GetKeyDown(KeyCode.Delete) && caret < text.Length)
            text = text.Remove(caret, 1);
        if (input.GetKeyDown(KeyCode.LeftArrow) && caret > 0)
            caret--;
        if (input.GetKeyDown(KeyCode.RightArrow) && caret < text.Length)
            caret++;
        if (input.GetKeyDown(KeyCode.Return))
        {
            int count = onSubmit.Count;
            for (int i = 0; i < count && i < onSubmit.Count; i++)
                onSubmit[i]?.Invoke(text);
        }
    }

    /// <summary>Writes the label only when something changed, so a field left alone costs nothing.</summary>
    private void Show()
    {
        if (display is null || (ReferenceEquals(shownText, text) && shownCaret == caret && shownFocus == focused))
            return;
        shownText = text;
        shownCaret = caret;
        shownFocus = focused;
        if (focused)
        {
            display.text = string.Concat(text.AsSpan(0, caret), "|", text.AsSpan(caret));
            display.color = textColor;
        }
        else if (text.Length == 0)
        {
            display.text = placeholder;
            display.color = placeholderColor;
        }
        else
        {
            display.text = text;
            display.color = textColor;
        }
    }
}
