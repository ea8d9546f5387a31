/*
 * Keeps the edited string apart from the Text that shows it: input changes the string, and
 * LateUpdate copies it across. A click or submit goes through ActivateInputField, which notes the
 * text to restore and makes this the event system's focusedField. While focused, ProcessKeys turns
 * a frame's keys into edits and events. Return, Escape, deselection and disabling leave through
 * DeactivateInputField, which raises onEndEdit once per edit.
 */
namespace Hopbeat.Platform.UI;

/// <summary>
/// A single-line text box. A click focuses it; typed characters are appended, Backspace deletes
/// (repeating while held), Return submits (<see cref="onSubmit"/>, then <see cref="onEndEdit"/>),
/// Escape restores the text it had when focused, and a press elsewhere ends the edit. The caret
/// sits after the last character and blinks. Text wider than the box shows its end.
/// </summary>
public sealed class InputField : Selectable, IPointerClickHandler, ISubmitHandler
{
    public enum ContentType
    {
        Standard,
        IntegerNumber,
        Alphanumeric,
    }

    private string _text = "";
    private string _textAtFocus = "";
    /// <summary>
    /// Phase origin of the blink, reset on focus and on each edit so the caret shows at once; at
    /// 0.85 blinks per second it is drawn for about 0.59 s, then hidden as long.
    /// </summary>
    private float _blinkStart;
    /// <summary>
    /// Time of the Backspace press being held, or -1 when there is none to repeat.
    /// </summary>
    private float _backspaceHeldSince = -1f;
    private float _nextRepeat;
    private TextAnchor? _baseAlignment;

    public Text? textComponent;
    public Graphic? placeholder;
    /// <summary>
    /// Counted in UTF-16 chars; zero or less means no limit.
    /// </summary>
    public int characterLimit;
    public ContentType contentType = ContentType.Standard;

    /// <summary>Blinks per second.</summary>
    public float caretBlinkRate = 0.85f;

    /// <summary>Caret width in canvas units.</summary>
    public float caretWidth = 4f;
    public Color caretColor = new(1f, 1f, 1f, 0.9f);

    public UIEvent<string> onValueChanged = new();
    public UIEvent<string> onEndEdit = new();
    public UIEvent<string> onSubmit = new();

    public bool isFocused { get; private set; }

    public string text
    {
        get => _text;
        set
        {
            string v = Filter(value ?? "");
            // Compared after the cut: with a limit of 3 and "abc" stored, assigning "abcd" raises
            // no event.
            if (v == _text)
            {
                return;
            }
            _text = v;
            onValueChanged.Invoke(v);
        }
    }

    /// <summary>
    /// Raises no event, so a handler of onValueChanged can call it without re-entering itself.
    /// </summary>
    public void SetTextWithoutNotify(string value) => _text = Filter(value ?? "");

    /// <summary>Whether the caret is drawn this frame.</summary>
    public bool caretVisible => isFocused && ((Time.unscaledTime - _blinkStart) * caretBlinkRate * 2f) % 2f < 1f;

    public void ActivateInputField()
    {
        if (!IsInteractable() || !isActiveAndEnabled || isFocused)
        {
            return;
        }
        isFocused = true;
        _textAtFocus = _text;
        _blinkStart = Time.unscaledTime;
        var es = EventSystem.current;
        if (es is not null)
        {
            if (es.currentSelectedGameObject != gameObject)
            {
                es.SetSelectedGameObject(gameObject);
            }
            es.focusedField = this;
        }
    }

    public void DeactivateInputField()
    {
        if (!isFocused)
        {
            return;
        }
        // Cleared before onEndEdit runs, so a handler that disables or deselects the field returns
        // early above instead of raising the event again.
        isFocused = false;
        _backspaceHeldSince = -1f;
        var es = EventSystem.current;
        if (es is not null && es.focusedField == this)
        {
            es.focusedField = null;
        }
        onEndEdit.Invoke(_text);
    }

    public void OnPointerClick(PointerEventData eventData) => ActivateInputField();

    public void OnSubmit(BaseEventData eventData) => ActivateInputField();

    public override void OnDeselect(BaseEventData eventData)
    {
        base.OnDeselect(eventData);
        DeactivateInputField();
    }

    public override void OnDisable()
    {
        // Switching the field off in mid-edit still ends the edit and gives up focusedField.
        DeactivateInputField();
        base.OnDisable();
    }

    /// <summary>Keys and characters of the frame, while focused (the event system calls this).</summary>
    internal void ProcessKeys(InputFrame f)
    {
        float now = Time.unscaledTime;
        bool changed = false;
        // Tested before Return and typing, so characters of the same frame are dropped; onEndEdit
        // then carries the restored text.
        if (f.keysDown[(int)KeyCode.Escape])
        {
            _text = _textAtFocus;
            onValueChanged.Invoke(_text);
            DeactivateInputField();
            return;
        }
        if (f.keysDown[(int)KeyCode.Return])
        {
            onSubmit.Invoke(_text);
            DeactivateInputField();
            return;
        }
        for (int i = 0; i < f.typed.Count; i++)
        {
            char ch = f.typed[i];
            // Control characters are skipped, and the limit is checked per character: at 4 of 5,
            // typing "ab" adds only "a".
            if (ch < ' ' || (characterLimit > 0 && _text.Length >= characterLimit) || !Accepts(ch))
            {
                continue;
            }
            _text += ch;
            changed = true;
        }
        bool back = false;
        if (f.keysDown[(int)KeyCode.Backspace])
        {
            back = true;
            _backspaceHeldSince = now;
            // A press at 10.00 s deletes at once, again from 10.45 s, then at least 0.05 s apart,
            // with one deletion per call at most.
            _nextRepeat = now + 0.45f;
        }
        else if (f.keysHeld[(int)KeyCode.Backspace] && _backspaceHeldSince >= 0f && now >= _nextRepeat)
        {
            back = true;
            _nextRepeat = now + 0.05f;
        }
        else if (!f.keysHeld[(int)KeyCode.Backspace])
        {
            _backspaceHeldSince = -1f;
        }
        if (back && _text.Length > 0)
        {
            // A surrogate pair is one symbol in two chars; cutting one would leave an invalid
            // half.
            int cut = _text.Length >= 2 && char.IsSurrogatePair(_text[^2], _text[^1]) ? 2 : 1;
            _text = _text[..^cut];
            changed = true;
        }
        // One event covers the whole frame, however many characters came in.
        if (changed)
        {
            _blinkStart = now;
            onValueChanged.Invoke(_text);
        }
    }

    /// <summary>
    /// A minus sign passes only as the first character, so "-12" can be typed but "1-" cannot.
    /// </summary>
    private bool Accepts(char ch) => contentType switch
    {
        ContentType.IntegerNumber => char.IsAsciiDigit(ch) || (ch == '-' && _text.Length == 0),
        ContentType.Alphanumeric => char.IsAsciiLetterOrDigit(ch),
        _ => true,
    };

    private string Filter(string s)
    {
        if (characterLimit > 0 && s.Length > characterLimit)
        {
            s = s[..characterLimit];
        }
        return s;
    }

    public override void LateUpdate()
    {
        var t = textComponent;
        if (t is not null)
        {
            // Captured once, before the line below overwrites the alignment, so the text can
            // return to it when it fits again.
            _baseAlignment ??= t.alignment;
            if (!ReferenceEquals(t.text, _text))
            {
                t.text = _text;
            }
            t.caretOwner = this;
            t.horizontalOverflow = HorizontalWrapMode.Overflow;
            t.ellipsis = false;
            // Keep the end (and the caret) in view once the text outgrows the box.
            int row = (int)_baseAlignment.Value / 3;
            bool overflowing = t.preferredWidth + caretWidth > t.rectTransform.rect.width;
            // Relies on TextAnchor running in rows of three with right last: 4 gives row 1, hence
            // 5, the same row aligned right.
            t.alignment = overflowing ? (TextAnchor)(row * 3 + 2) : _baseAlignment.Value;
        }
        if (placeholder is not null)
        {
            placeholder.enabled = _text.Length == 0;
        }
    }
}
