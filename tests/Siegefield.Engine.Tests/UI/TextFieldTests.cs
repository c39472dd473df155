/*
 * Drives a TextField through the world's input and compares the stored text with what its label
 * shows. Field builds the widget, and Type and Key feed input and step frames so that it is
 * consumed. The field reacts to typing and Enter only while focused, so the tests click at (150,
 * 120), inside its rectangle, before they edit.
 */
using Siegefield.Engine.Input;
using Siegefield.Engine.UI;

namespace Siegefield.Engine.Tests.UI;

/// <summary>The one-line text field: focus, typing at the caret, editing keys, a pasted line, Enter, and script typing.</summary>
public sealed class TextFieldTests
{
    /// <summary>
    /// The label is a child of the field and serves as its display. The step at the end lets the
    /// field start and fill in the label, so the placeholder can be read straight away.
    /// </summary>
    private static (UiKit Kit, TextField Field, Text Label) Field(string text = "")
    {
        var kit = new UiKit();
        var obj = kit.ImagePanel("Address field", 100, 100, 300, 40);
        var label = kit.Panel("Text", 0, 0, 300, 40, obj).Add(new Text());
        var field = obj.Add(new TextField { text = text, placeholder = "address", display = label, maxLength = 12 });
        kit.World.Step(UiKit.Frame);
        return (kit, field, label);
    }

    private static void Type(UiKit kit, string text)
    {
        kit.World.Input.TypeText(text);
        kit.World.Step(UiKit.Frame);
    }

    /// <summary>
    /// Press and release get a frame each, so that calling this twice with the same key counts as
    /// two separate presses.
    /// </summary>
    private static void Key(UiKit kit, Engine.Input.KeyCode key)
    {
        kit.World.Input.PressKey(key);
        kit.World.Step(UiKit.Frame);
        kit.World.Input.ReleaseKey(key);
        kit.World.Step(UiKit.Frame);
    }

    [Fact]
    public void Typing_goes_only_into_a_focused_field_and_a_click_elsewhere_lets_go()
    {
        var (kit, field, label) = Field();
        Assert.Equal("address", label.text);
        Type(kit, "ignored");
        Assert.Equal("", field.text);

        kit.ClickAt(150, 120);
        Assert.True(field.isFocused);
        Type(kit, "10.0.0.");
        Type(kit, "7");
        Assert.Equal("10.0.0.7", field.text);
        // The caret is only drawn into the label, never into the text itself, and it goes away
        // with the focus.
        Assert.Equal("10.0.0.7|", label.text);

        kit.ClickAt(700, 500);
        Assert.False(field.isFocused);
        Assert.Equal("10.0.0.7", label.text);
    }

    [Fact]
    public void The_caret_moves_and_backspace_and_delete_remove_around_it()
    {
        var (kit, field, label) = Field("1234");
        kit.ClickAt(150, 120);
        Key(kit, KeyCode.LeftArrow);
        Key(kit, KeyCode.LeftArrow);
        // The caret starts behind the last character, so two steps left from 1234 put it between 2
        // and 3.
        Assert.Equal("12|34", label.text);
        // From 12|34, backspace takes the 2 to leave 1|34, delete takes the 3 to leave 1|4, and
        // typing x gives 1x|4.
        Key(kit, KeyCode.Backspace);
        Assert.Equal("134", field.text);
        Key(kit, KeyCode.Delete);
        Assert.Equal("14", field.text);
        Type(kit, "x");
        Assert.Equal("1x|4", label.text);
        // Backspace at the very start and delete at the very end change nothing.
        for (int i = 0; i < 4; i++)
            Key(kit, KeyCode.LeftArrow);
        // The caret was at 2 and four steps left were sent: it stops at 0, where backspace has
        // nothing to remove.
        Key(kit, KeyCode.Backspace);
        Assert.Equal("1x4", field.text);
        Assert.Equal(0, field.caretPosition);
    }

    [Fact]
    public void A_paste_types_its_first_line_and_the_field_stops_at_its_length()
    {
        var (kit, field, _) = Field();
        kit.ClickAt(150, 120);
        kit.World.Input.Paste("192.168.1.20\nrm -rf /\n");
        kit.World.Step(UiKit.Frame);
        // The first line has exactly 12 characters, the field's maxLength, so the text typed next
        // finds no room.
        Assert.Equal("192.168.1.20", field.text);
        Type(kit, ":7777");
        Assert.Equal(12, field.text.Length);
    }

    [Fact]
    public void Enter_confirms_with_the_text()
    {
        var (kit, field, _) = Field("host");
        var confirmed = new List<string>();
        field.onSubmit.Add(confirmed.Add);
        Key(kit, KeyCode.Return);
        // The field has text but no focus yet, so Enter confirms nothing.
        Assert.Empty(confirmed);
        kit.ClickAt(150, 120);
        Key(kit, KeyCode.Return);
        Assert.Equal(new[] { "host" }, confirmed);
    }

    [Fact]
    public void A_script_types_into_the_focused_field()
    {
        var (kit, field, _) = Field();
        var script = InputScript.Parse("0 click 150 120\n0.1 type \"127.0.0.1\"\n0.2 key return");
        var confirmed = new List<string>();
        field.onSubmit.Add(confirmed.Add);
        // The frames must run past 0.2 seconds of unscaled time, or the return key is never
        // reached.
        for (int frame = 0; frame < 30; frame++)
        {
            // Applied before the step, so the frame handles the input that has just come due.
            script.Apply(kit.World, kit.World.Time.unscaledTime, _ => null);
            kit.World.Step(UiKit.Frame);
        }
        Assert.Equal("127.0.0.1", field.text);
        // A single entry shows that the script's return key was sent once, though Apply runs on
        // each frame.
        Assert.Equal(new[] { "127.0.0.1" }, confirmed);
        // A type command without text is refused while parsing, before any of the script has run.
        Assert.Throws<InputScriptException>(() => InputScript.Parse("1 type"));
    }
}
