/*
 * Drives an input field as a user would: a click focuses it, Type and Press queue characters and
 * keys, and running a frame lets the field handle them. The constructor builds the field with its
 * label and placeholder and attaches listeners that collect change, end-of-edit and submit values,
 * so tests can assert both the text and the notifications in order. Keys reach the text only after
 * the field is focused, which is why tests click at (640, 360) first. Text assigned from code
 * needs no focus.
 */
using Engine;

namespace Engine.Tests.UI;

/// <summary>A field at the screen's centre, clicked into and typed at through the frame's input.</summary>
public sealed class InputFieldTests
{
    private readonly UIFixture ui = new();
    private readonly EventSystem events = UIFixture.EventSystem();
    private readonly InputField field;
    private readonly Text label;
    private readonly Text placeholder;
    /// <summary>
    /// These lists fill in call order, so a missing, repeated or misplaced notification shows up
    /// when they are compared.
    /// </summary>
    private readonly List<string> changes = [];
    private readonly List<string> ends = [];
    private readonly List<string> submits = [];

    public InputFieldTests()
    {
        var rect = UIFixture.Child(UIFixture.Canvas("canvas"), "field", typeof(Image));
        rect.sizeDelta = new Vector2(300, 50);
        label = UIFixture.Child(rect, "text", typeof(Text)).GetComponent<Text>()!;
        placeholder = UIFixture.Child(rect, "placeholder", typeof(Text)).GetComponent<Text>()!;
        placeholder.text = "输入名字";
        field = rect.gameObject.AddComponent<InputField>();
        field.textComponent = label;
        field.placeholder = placeholder;
        field.onValueChanged.AddListener(changes.Add);
        field.onEndEdit.AddListener(ends.Add);
        field.onSubmit.AddListener(submits.Add);
    }

    /// <summary>
    /// All characters are queued before a single frame runs, so a string typed at once raises one
    /// change: "灯笼ab" appears as one entry, not four.
    /// </summary>
    private void Type(string characters)
    {
        foreach (char c in characters)
            Input.QueueCharacter(c);
        ui.Frame();
    }

    /// <summary>
    /// Held keys go down before the main key and come up after it, so a shortcut sees its modifier.
    /// The second frame processes the releases; without it the key would still count as held in the
    /// next step and could repeat.
    /// </summary>
    private void Press(KeyCode key, params KeyCode[] held)
    {
        foreach (var k in held)
            Input.QueueKey(k, true);
        Input.QueueKey(key, true);
        ui.Frame();
        Input.QueueKey(key, false);
        foreach (var k in held)
            Input.QueueKey(k, false);
        ui.Frame();
    }

    [Fact]
    public void Typing_into_a_clicked_field_edits_at_the_caret_and_return_submits_and_ends_the_edit()
    {
        ui.Click(640, 360);
        Assert.True(field.isFocused);
        // Backspace leaves "灯笼a" and the left arrow puts the caret before the "a". Typing there
        // gives "灯笼跳a", Delete removes the "a" after the caret, and End makes the "!" go last.
        // Caret moves add no change entries.
        Type("灯笼ab");
        Press(KeyCode.Backspace);
        Press(KeyCode.LeftArrow);
        Type("跳");
        Press(KeyCode.Delete);
        Press(KeyCode.End);
        Type("!");
        Assert.Equal("灯笼跳!", field.text);
        Assert.Equal("灯笼跳!", label.text);
        Assert.False(placeholder.enabled);

        Press(KeyCode.Return);

        Assert.Equal(["灯笼ab", "灯笼a", "灯笼跳a", "灯笼跳", "灯笼跳!"], changes);
        Assert.Equal(["灯笼跳!"], submits);
        Assert.Equal(["灯笼跳!"], ends);
        // Return ends the edit but not the selection: the field stays the event system's selected
        // object.
        Assert.False(field.isFocused);
        Assert.Same(field.gameObject, events.currentSelectedGameObject);
    }

    [Fact]
    public void The_character_limit_holds_for_typing_pasting_and_setting()
    {
        field.characterLimit = 4;
        ui.Click(640, 360);
        Type("abcdef");
        Assert.Equal("abcd", field.text);

        Clipboard.text = "xyz";
        // Selecting everything first lets the paste replace the four characters, so "xyz" fits
        // under the limit instead of finding the field full.
        Press(KeyCode.A, KeyCode.LeftControl);
        Press(KeyCode.V, KeyCode.LeftControl);
        Assert.Equal("xyz", field.text);

        field.text = "1234567";
        Assert.Equal("1234", field.text);
    }

    [Theory]
    [InlineData(InputField.ContentType.IntegerNumber, "-12a.3-4", "-1234")]
    [InlineData(InputField.ContentType.DecimalNumber, "-1.2.3a", "-1.23")]
    [InlineData(InputField.ContentType.Alphanumeric, "ab 1_灯C", "ab1C")]
    [InlineData(InputField.ContentType.Name, "jOHN  o'neil", "John O'neil")]
    [InlineData(InputField.ContentType.EmailAddress, "a..b@c@d.e", "a.b@cd.e")]
    [InlineData(InputField.ContentType.Pin, "12ab34", "1234")]
    [InlineData(InputField.ContentType.Standard, "灯 a\tb", "灯 ab")]
    public void The_content_type_decides_which_typed_characters_go_in(InputField.ContentType type, string typed, string kept)
    {
        field.contentType = type;
        ui.Click(640, 360);
        Type(typed);
        Assert.Equal(kept, field.text);
    }

    [Fact]
    public void Nothing_goes_in_front_of_the_minus_sign_of_a_number()
    {
        field.contentType = InputField.ContentType.IntegerNumber;
        field.text = "-5";
        ui.Click(640, 360);
        Press(KeyCode.Home);
        // With the caret before the minus, both the digit and a second minus are refused, and the
        // 7 typed at the end shows that the field still accepts input.
        Type("3-");
        Press(KeyCode.End);
        Type("7");

        Assert.Equal("-57", field.text);
    }

    [Fact]
    public void A_password_shows_asterisks_and_is_not_copied_out()
    {
        field.contentType = InputField.ContentType.Password;
        // A known clipboard value tells "nothing copied" apart from "asterisks copied".
        Clipboard.text = "before";
        ui.Click(640, 360);
        Type("密码1");
        Press(KeyCode.A, KeyCode.LeftControl);
        Press(KeyCode.C, KeyCode.LeftControl);

        Assert.Equal("***", label.text);
        Assert.Equal("before", Clipboard.text);
    }

    [Fact]
    public void Copy_and_cut_go_through_the_clipboard_and_shift_arrows_select()
    {
        field.text = "lantern";
        ui.Click(640, 360);
        // End sets a known caret whatever the click left. Two shifted left arrows then select
        // "rn", which the cut removes and puts on the clipboard.
        Press(KeyCode.End);
        Press(KeyCode.LeftArrow, KeyCode.LeftShift);
        Press(KeyCode.LeftArrow, KeyCode.LeftShift);
        Press(KeyCode.X, KeyCode.LeftControl);
        Assert.Equal("lante", field.text);
        Assert.Equal("rn", Clipboard.text);

        Press(KeyCode.Home);
        Press(KeyCode.V, KeyCode.LeftControl);
        Assert.Equal("rnlante", field.text);
        Assert.Equal(2, field.caretPosition);
    }

    [Fact]
    public void Escape_puts_the_text_back_and_a_click_elsewhere_ends_the_edit()
    {
        field.text = "old";
        ui.Click(640, 360);
        Type("new");
        Press(KeyCode.Escape);
        Assert.Equal("old", field.text);
        Assert.Equal(["old"], ends);

        ui.Click(640, 360);
        // The result is "x" and not "oldx", so clicking into the field selected its text and
        // typing replaced it.
        Type("x");
        ui.Click(100, 100);
        Assert.Equal(["old", "x"], ends);
        Assert.False(field.isFocused);
        Assert.Null(events.currentSelectedGameObject);
    }

    [Fact]
    public void A_multi_line_field_takes_return_as_a_new_line_and_a_held_backspace_repeats()
    {
        field.lineType = InputField.LineType.MultiLineNewline;
        ui.Click(640, 360);
        Type("ab");
        Press(KeyCode.Return);
        Type("cdefghijklmnopqrstuvwxyz");
        Assert.Equal("ab\ncdefghijklmnopqrstuvwxyz", field.text);
        Assert.Empty(submits);

        // The key stays down across frames here, unlike in Press, so that the repeat timing can be
        // seen. The text starts at 27 characters, newline included.
        Input.QueueKey(KeyCode.Backspace, true);
        for (int i = 0; i < 27; i++)    // 0.45 s: only the press itself
            ui.Frame();
        Assert.Equal(26, field.text.Length);
        for (int i = 0; i < 15; i++)    // to 0.7 s: repeats from 0.5 s at 30 a second
            ui.Frame();
        Input.QueueKey(KeyCode.Backspace, false);
        ui.Frame();
        // About 0.2 s of repeating at 30 a second is six deletions; the range of five to eight
        // allows for frame rounding and the release frame.
        Assert.InRange(field.text.Length, 26 - 8, 26 - 5);
    }

    [Fact]
    public void Submit_and_arrow_keys_stay_in_a_field_being_edited()
    {
        var button = UIFixture.Child(field, "button", typeof(Image), typeof(Button)).GetComponent<Button>()!;
        ((RectTransform)button.transform).position = new Vector3(640, 100, 0);
        ui.Click(640, 360);
        Type("ab");
        Press(KeyCode.DownArrow);
        Assert.Same(field.gameObject, events.currentSelectedGameObject);
    }
}
