using System.Text;

namespace Engine;

/// <summary>
/// A field of editable text. Selected, it takes the frame's typed characters (CJK and any other) and the editing keys:
/// Backspace, Delete, the arrows and Home/End (with Shift to select), Ctrl+A/C/V/X through <see cref="Clipboard"/>,
/// Return to submit or add a line, Escape to cancel. <see cref="contentType"/> picks which characters it accepts.
/// </summary>
public class InputField : Selectable, IUpdateSelectedHandler, IPointerClickHandler, ISubmitHandler
{
    /// <summary>A held editing key repeats after this delay, then at the repeat rate.</summary>
    private const float KeyRepeatDelay = 0.5f;
    private const float KeyRepeatInterval = 1f / 30f;
    private const string EmailSpecialCharacters = "!#$%&'*+-/=?^_`{|}~";

    private static readonly KeyCode[] editingKeys =
        [KeyCode.Backspace, KeyCode.Delete, KeyCode.LeftArrow, KeyCode.RightArrow, KeyCode.Home, KeyCode.End];

    private readonly StringBuilder edit = new();
    private string m_Text = "";
    private ContentType m_ContentType = ContentType.Standard;
    private int m_CharacterLimit;
    private int caret;
    private int anchor;
    private string originalText = "";
    private KeyCode heldKey = KeyCode.None;
    private float nextRepeat;
    private Text? shownOn;
    private string? shownText;
    private InputType shownType;

    public enum ContentType
    {
        Standard,
        Autocorrected,
        IntegerNumber,
        DecimalNumber,
        Alphanumeric,
        Name,
        EmailAddress,
        Password,
        Pin,
        Custom,
    }

    public enum InputType
    {
        Standard,
        AutoCorrect,
        Password,
    }

    public enum CharacterValidation
    {
        None,
        Integer,
        Decimal,
        Alphanumeric,
        Name,
        EmailAddress,
    }

    public enum LineType
    {
        SingleLine,
        MultiLineSubmit,
        MultiLineNewline,
    }

    public sealed class OnChangeEvent : UIEvent<string>
    {
    }

    public sealed class SubmitEvent : UIEvent<string>
    {
    }

    /// <summary>The label that shows the text.</summary>
    public Text? textComponent { get; set; }

    /// <summary>Shown while the text is empty.</summary>
    public Graphic? placeholder { get; set; }

    /// <summary>Told the new text on every change.</summary>
    public OnChangeEvent onValueChanged { get; set; } = new();

    /// <summary>Told the text when editing ends, by submit, cancel or losing the selection.</summary>
    public SubmitEvent onEndEdit { get; set; } = new();

    /// <summary>Told the text when Return submits it.</summary>
    public SubmitEvent onSubmit { get; set; } = new();

    public InputType inputType { get; set; }

    public CharacterValidation characterValidation { get; set; }

    public LineType lineType { get; set; }

    public bool readOnly { get; set; }

    /// <summary>Shown in place of each character of a password.</summary>
    public char asteriskChar { get; set; } = '*';

    /// <summary>Whether focusing the field selects all of its text, so typing replaces it.</summary>
    public bool onFocusSelectAll { get; set; } = true;

    public bool isFocused { get; private set; }

    public bool multiLine => lineType != LineType.SingleLine;

    /// <summary>The most characters the text may hold; 0 for no limit.</summary>
    public int characterLimit
    {
        get => m_CharacterLimit;
        set
        {
            m_CharacterLimit = Math.Max(0, value);
            SetText(m_Text, true);
        }
    }

    /// <summary>Sets the input type, validation and line type that the kind of content needs; Custom leaves them as they are.</summary>
    public ContentType contentType
    {
        get => m_ContentType;
        set
        {
            m_ContentType = value;
            (InputType input, CharacterValidation validation, LineType? line) = value switch
            {
                ContentType.Standard => (InputType.Standard, CharacterValidation.None, (LineType?)null),
                ContentType.Autocorrected => (InputType.AutoCorrect, CharacterValidation.None, null),
                ContentType.IntegerNumber => (InputType.Standard, CharacterValidation.Integer, LineType.SingleLine),
                ContentType.DecimalNumber => (InputType.Standard, CharacterValidation.Decimal, LineType.SingleLine),
                ContentType.Alphanumeric => (InputType.Standard, CharacterValidation.Alphanumeric, LineType.SingleLine),
                ContentType.Name => (InputType.Standard, CharacterValidation.Name, LineType.SingleLine),
                ContentType.EmailAddress => (InputType.Standard, CharacterValidation.EmailAddress, LineType.SingleLine),
                ContentType.Password => (InputType.Password, CharacterValidation.None, LineType.SingleLine),
                ContentType.Pin => (InputType.Password, CharacterValidation.Integer, LineType.SingleLine),
                _ => (inputType, characterValidation, lineType),
            };
            inputType = input;
            characterValidation = validation;
            if (line is { } fixedLine)
                lineType = fixedLine;
        }
    }

    /// <summary>The text; a new value keeps only what the field accepts, and a change tells <see cref="onValueChanged"/>.</summary>
    public string text
    {
        get => m_Text;
        set => SetText(value, true);
    }

    /// <summary>Where typing goes, in characters from the start; setting it clears the selection.</summary>
    public int caretPosition
    {
        get => caret;
        set => caret = anchor = Math.Clamp(value, 0, m_Text.Length);
    }

    /// <summary>The fixed end of the selection.</summary>
    public int selectionAnchorPosition
    {
        get => anchor;
        set => anchor = Math.Clamp(value, 0, m_Text.Length);
    }

    /// <summary>The moving end of the selection, where the caret is.</summary>
    public int selectionFocusPosition
    {
        get => caret;
        set => caret = Math.Clamp(value, 0, m_Text.Length);
    }

    public void SetTextWithoutNotify(string input) => SetText(input, false);

    /// <summary>Starts editing: remembers the text for a cancel and, by default, selects all of it.</summary>
    public void ActivateInputField()
    {
        if (!IsActive() || !IsInteractable() || isFocused)
            return;
        isFocused = true;
        originalText = m_Text;
        heldKey = KeyCode.None;
        caret = m_Text.Length;
        anchor = onFocusSelectAll ? 0 : caret;
    }

    /// <summary>Ends editing and tells <see cref="onEndEdit"/>.</summary>
    public void DeactivateInputField()
    {
        if (!isFocused)
            return;
        isFocused = false;
        anchor = caret;
        onEndEdit.Invoke(m_Text);
    }

    public override void OnSelect(BaseEventData eventData)
    {
        base.OnSelect(eventData);
        ActivateInputField();
    }

    public override void OnDeselect(BaseEventData eventData)
    {
        DeactivateInputField();
        base.OnDeselect(eventData);
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button == PointerEventData.InputButton.Left)
            ActivateInputField();
    }

    /// <summary>Submit while selected but not editing starts editing again.</summary>
    public virtual void OnSubmit(BaseEventData eventData)
    {
        if (IsActive() && IsInteractable() && !isFocused)
            ActivateInputField();
    }

    /// <summary>One frame of editing; the event is used, so the keys it takes do not also submit or move the selection.</summary>
    public virtual void OnUpdateSelected(BaseEventData eventData)
    {
        if (!isFocused)
            return;
        eventData.Use();
        if (Input.GetKeyDown(KeyCode.Escape))
        {
            SetText(originalText, true);
            DeactivateInputField();
            return;
        }
        if (Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.KeypadEnter))
        {
            if (lineType == LineType.MultiLineNewline)
            {
                Insert("\n");
            }
            else
            {
                onSubmit.Invoke(m_Text);
                DeactivateInputField();
                return;
            }
        }
        if (Control() && HandleShortcut())
            return;
        if (EditingKey() is { } key)
            HandleKey(key);
        string typed = Input.inputString;
        if (typed.Length > 0 && !Control())
            Insert(typed);
    }

    protected override void OnDisable()
    {
        DeactivateInputField();
        base.OnDisable();
    }

    protected override void LateUpdate() => UpdateLabel();

    private static bool Control() => Input.GetKey(KeyCode.LeftControl) || Input.GetKey(KeyCode.RightControl);

    private static bool Shift() => Input.GetKey(KeyCode.LeftShift) || Input.GetKey(KeyCode.RightShift);

    private bool HasSelection => caret != anchor;

    private bool HandleShortcut()
    {
        if (Input.GetKeyDown(KeyCode.A))
        {
            anchor = 0;
            caret = m_Text.Length;
            return true;
        }
        // A password is not copied out of the field.
        if (Input.GetKeyDown(KeyCode.C))
        {
            if (inputType != InputType.Password && HasSelection)
                Clipboard.text = SelectedText();
            return true;
        }
        if (Input.GetKeyDown(KeyCode.X))
        {
            if (inputType != InputType.Password && HasSelection && !readOnly)
            {
                Clipboard.text = SelectedText();
                Insert("");
            }
            return true;
        }
        if (Input.GetKeyDown(KeyCode.V))
        {
            Insert(Clipboard.text);
            return true;
        }
        return false;
    }

    /// <summary>The editing key that went down this frame, or that is held long enough to repeat.</summary>
    private KeyCode? EditingKey()
    {
        float now = Time.unscaledTime;
        foreach (var key in editingKeys)
        {
            if (Input.GetKeyDown(key))
            {
                heldKey = key;
                nextRepeat = now + KeyRepeatDelay;
                return key;
            }
        }
        if (heldKey == KeyCode.None || !Input.GetKey(heldKey))
        {
            heldKey = KeyCode.None;
            return null;
        }
        if (now < nextRepeat)
            return null;
        nextRepeat = now + KeyRepeatInterval;
        return heldKey;
    }

    private void HandleKey(KeyCode key)
    {
        bool extend = Shift();
        switch (key)
        {
            case KeyCode.Backspace when !readOnly:
                if (!HasSelection && caret > 0)
                    anchor = caret - 1;
                Insert("");
                break;
            case KeyCode.Delete when !readOnly:
                if (!HasSelection && caret < m_Text.Length)
                    anchor = caret + 1;
                Insert("");
                break;
            case KeyCode.LeftArrow:
                MoveCaret(HasSelection && !extend ? Math.Min(caret, anchor) : caret - 1, extend);
                break;
            case KeyCode.RightArrow:
                MoveCaret(HasSelection && !extend ? Math.Max(caret, anchor) : caret + 1, extend);
                break;
            case KeyCode.Home:
                MoveCaret(0, extend);
                break;
            case KeyCode.End:
                MoveCaret(m_Text.Length, extend);
                break;
        }
    }

    private void MoveCaret(int position, bool extend)
    {
        caret = Math.Clamp(position, 0, m_Text.Length);
        if (!extend)
            anchor = caret;
    }

    private string SelectedText()
    {
        int start = Math.Min(caret, anchor);
        return m_Text.Substring(start, Math.Abs(caret - anchor));
    }

    /// <summary>Replaces the selection with the characters of <paramref name="input"/> that the field accepts, up to the limit.</summary>
    private void Insert(string input)
    {
        if (readOnly)
            return;
        int start = Math.Min(caret, anchor);
        edit.Clear();
        edit.Append(m_Text, 0, start);
        int after = Math.Max(caret, anchor);
        string rest = m_Text[after..];
        foreach (char typed in input)
        {
            if (m_CharacterLimit > 0 && edit.Length + rest.Length >= m_CharacterLimit)
                break;
            char accepted = Validate(edit, rest, typed);
            if (accepted != '\0')
                edit.Append(accepted);
        }
        int newCaret = edit.Length;
        edit.Append(rest);
        string next = edit.ToString();
        caret = anchor = newCaret;
        if (next == m_Text)
            return;
        m_Text = next;
        onValueChanged.Invoke(m_Text);
    }

    private void SetText(string? value, bool sendCallback)
    {
        value ??= "";
        edit.Clear();
        foreach (char c in value)
        {
            if (m_CharacterLimit > 0 && edit.Length >= m_CharacterLimit)
                break;
            char accepted = Validate(edit, "", c);
            if (accepted != '\0')
                edit.Append(accepted);
        }
        string next = edit.ToString();
        caret = Math.Min(caret, next.Length);
        anchor = Math.Min(anchor, next.Length);
        if (next == m_Text)
            return;
        m_Text = next;
        if (sendCallback)
            onValueChanged.Invoke(m_Text);
    }

    /// <summary>The character to insert for <paramref name="ch"/> between <paramref name="before"/> and <paramref name="after"/>, or '\0' to refuse it.</summary>
    private char Validate(StringBuilder before, string after, char ch)
    {
        if (ch == '\n' || ch == '\r')
            return lineType == LineType.MultiLineNewline && characterValidation == CharacterValidation.None ? '\n' : '\0';
        if (char.IsControl(ch) && ch != '\t')
            return '\0';
        if (ch == '\t' && !multiLine)
            return '\0';
        int pos = before.Length;
        char previous = pos > 0 ? before[pos - 1] : '\0';
        switch (characterValidation)
        {
            case CharacterValidation.Integer:
            case CharacterValidation.Decimal:
                // Nothing goes in front of a minus sign; the sign only goes first, once.
                bool signAfter = pos == 0 && after.StartsWith('-');
                if (ch is >= '0' and <= '9')
                    return signAfter ? '\0' : ch;
                if (ch == '-')
                    return pos == 0 && !signAfter ? ch : '\0';
                if (ch == '.' && characterValidation == CharacterValidation.Decimal && !Contains(before, '.') && !after.Contains('.') && !signAfter)
                    return ch;
                return '\0';
            case CharacterValidation.Alphanumeric:
                return ch is >= 'A' and <= 'Z' or >= 'a' and <= 'z' or >= '0' and <= '9' ? ch : '\0';
            case CharacterValidation.Name:
                if (char.IsLetter(ch))
                    return pos == 0 || previous == ' ' ? char.ToUpperInvariant(ch) : char.ToLowerInvariant(ch);
                if (ch == '\'')
                    return pos > 0 && previous != ' ' && previous != '\'' && !Contains(before, '\'') && !after.Contains('\'') ? ch : '\0';
                if (ch == ' ')
                    return pos > 0 && previous != ' ' && previous != '\'' && !after.StartsWith(' ') ? ch : '\0';
                return '\0';
            case CharacterValidation.EmailAddress:
                if (ch is >= 'A' and <= 'Z' or >= 'a' and <= 'z' or >= '0' and <= '9')
                    return ch;
                if (ch == '@')
                    return !Contains(before, '@') && !after.Contains('@') ? ch : '\0';
                if (ch == '.')
                    return pos > 0 && previous != '.' && !after.StartsWith('.') ? ch : '\0';
                return EmailSpecialCharacters.Contains(ch) ? ch : '\0';
            default:
                return ch;
        }
    }

    private static bool Contains(StringBuilder text, char ch)
    {
        for (int i = 0; i < text.Length; i++)
        {
            if (text[i] == ch)
                return true;
        }
        return false;
    }

    /// <summary>Shows the text, or the placeholder while it is empty; a password as asterisks.</summary>
    private void UpdateLabel()
    {
        if (placeholder is { IsAlive: true } shownPlaceholder)
            shownPlaceholder.enabled = m_Text.Length == 0;
        if (textComponent is not { IsAlive: true } label)
            return;
        // The label is written only on change, so a steady frame allocates nothing.
        if (shownOn == label && ReferenceEquals(shownText, m_Text) && shownType == inputType)
            return;
        label.text = inputType == InputType.Password ? new string(asteriskChar, m_Text.Length) : m_Text;
        shownOn = label;
        shownText = m_Text;
        shownType = inputType;
    }
}
