/*
 * Implements a one-line text editor and the clipboard it copies through. Its state is _text plus
 * two indices, _caret and _anchor, and the span between them is the selection. While the field is
 * focused, Update turns keys and typed characters into calls on the editing methods. Typing,
 * pasting, cutting and deleting all end in Insert, while assignment from code goes through
 * SetText; both filter by content type, apply the limit and call Sync to refresh the text
 * component and placeholder. The caret and selection boxes are measured from the displayed string.
 */
using Brinemaw.Engine.Input;
using System.Numerics;
using System.Text;

namespace Brinemaw.Engine.UI;

/// <summary>The text clipboard. The window host mirrors it with the system's; headless it is in-process.</summary>
public static class Clipboard
{
    public static Func<string>? getSystem;
    public static Action<string>? setSystem;
    static string _local = "";

    public static string text
    {
        // The in-process copy answers when no hook is set, or when the hook returns null or
        // throws.
        get { try { return getSystem?.Invoke() ?? _local; } catch (Exception) { return _local; } }
        // The local copy is stored first, so it holds the new text even if the system call throws.
        set { _local = value ?? ""; try { setSystem?.Invoke(_local); } catch (Exception) { } }
    }
}

public enum ContentType { Standard, IntegerNumber, DecimalNumber, Alphanumeric, Password }

/// <summary>
/// One line of editable text: typing, a caret and a selection (Shift with the arrows, Home and End, or
/// Ctrl+A), Backspace and Delete, cut, copy and paste, and a character limit. It edits while it has focus.
/// </summary>
public sealed class InputField : Selectable, IPointerClickHandler, ISubmitHandler
{
    string _text = "";
    public Text? textComponent;
    public Graphic? placeholder;
    /// <summary>0 means no limit.</summary>
    public int characterLimit;
    public ContentType contentType = ContentType.Standard;
    public bool readOnly;
    public Color selectionColor = new(0.66f, 0.81f, 1f, 0.75f);
    public Color caretColor = new(0.1f, 0.1f, 0.15f, 1f);
    public float caretWidth = 2f;
    public float caretBlinkRate = 0.85f;
    public UIEvent<string> onValueChanged = new();
    public UIEvent<string> onEndEdit = new();
    public UIEvent<string> onSubmit = new();

    internal override void ResetCopiedState()
    {
        base.ResetCopiedState();
        onValueChanged = onValueChanged.Copy();
        onEndEdit = onEndEdit.Copy();
        onSubmit = onSubmit.Copy();
    }
    /// <summary>
    /// _caret is the end that moves and _anchor the end that stays. Both count UTF-16 chars and are
    /// kept between 0 and _text.Length; equal values mean no selection.
    /// </summary>
    int _caret, _anchor;
    float _blink;

    public string text { get => _text; set => SetText(value, notify: true); }
    public void SetTextWithoutNotify(string value) => SetText(value, notify: false);

    /// <summary>
    /// A selected field that stops being interactable also stops editing and hides its caret.
    /// </summary>
    public bool isFocused => IsSelected && IsInteractable();
    /// <summary>
    /// Setting this drops the selection, while the two properties below move one end each.
    /// </summary>
    public int caretPosition { get => _caret; set { _caret = _anchor = Math.Clamp(value, 0, _text.Length); } }
    public int selectionAnchorPosition { get => _anchor; set => _anchor = Math.Clamp(value, 0, _text.Length); }
    public int selectionFocusPosition { get => _caret; set => _caret = Math.Clamp(value, 0, _text.Length); }
    public bool hasSelection => _caret != _anchor;
    public string selectedText => hasSelection ? _text.Substring(Math.Min(_caret, _anchor), Math.Abs(_caret - _anchor)) : "";
    /// <summary>Whether the caret is in the visible half of its blink.</summary>
    public bool caretVisible => isFocused && (caretBlinkRate <= 0 || (_blink * caretBlinkRate * 2 % 2) < 1);

    void SetText(string? value, bool notify)
    {
        value = Filter(value ?? "");
        // Cutting after the filter means dropped characters don't use up the limit: with a limit
        // of 3, "1a234" as an integer becomes "123".
        if (characterLimit > 0 && value.Length > characterLimit) value = value[..characterLimit];
        // Unchanged text still refreshes the display but raises no event.
        if (value == _text) { Sync(); return; }
        _text = value;
        // The indices are pulled inside the shorter text before listeners run, so a handler
        // reading the selection can't go out of range.
        _caret = Math.Min(_caret, _text.Length); _anchor = Math.Min(_anchor, _text.Length);
        Sync();
        if (notify) onValueChanged.Invoke(_text);
    }

    /// <summary>
    /// Insert relies on this twice, for the new piece and for the whole result. The minus test uses
    /// the index in the string as given, so "a-5" as an integer gives "5".
    /// </summary>
    string Filter(string s)
    {
        s = s.Replace("\r", "").Replace("\n", "");
        return contentType switch
        {
            ContentType.IntegerNumber => new string(s.Where((c, i) => char.IsDigit(c) || (c == '-' && i == 0)).ToArray()),
            ContentType.DecimalNumber => new string(s.Where((c, i) => char.IsDigit(c) || c == '.' || (c == '-' && i == 0)).ToArray()),
            ContentType.Alphanumeric => new string(s.Where(char.IsLetterOrDigit).ToArray()),
            _ => s,
        };
    }

    /// <summary>What the text component shows: the text, or dots for a password.</summary>
    public string displayText => contentType == ContentType.Password ? new string('•', _text.Length) : _text;

    void Sync()
    {
        // Rich text is turned off so typed tags show as they are, matching the plain string that
        // Measure is given.
        if (textComponent != null) { textComponent.supportRichText = false; textComponent.text = displayText; }
        if (placeholder != null) placeholder.enabled = _text.Length == 0;
    }

    protected internal override void Start() => Sync();

    /// <summary>Inserts typed or pasted text at the caret, replacing the selection, within the limit.</summary>
    public void Insert(string s)
    {
        if (readOnly) return;
        s = Filter(s);
        int a = Math.Min(_caret, _anchor), b = Math.Max(_caret, _anchor);
        string rest = _text.Remove(a, b - a);
        // The room is counted after the selection is taken out: with a limit of 5 and "ell"
        // selected in "hello", "ho" remains and three characters fit. Max covers text already
        // longer than the limit.
        if (characterLimit > 0) s = s[..Math.Min(s.Length, Math.Max(0, characterLimit - rest.Length))];
        string next = rest.Insert(a, s);
        if (Filter(next) != next) return;   // e.g. a minus sign typed in the middle of a number
        // The caret lands after the inserted piece before listeners run. It moves even if the text
        // comes out the same, in which case no event is raised.
        _caret = _anchor = a + s.Length;
        if (next != _text) { _text = next; Sync(); onValueChanged.Invoke(_text); }
    }

    public void Backspace()
    {
        if (readOnly) return;
        if (hasSelection) { Insert(""); return; }
        if (_caret == 0) return;
        // A character outside the basic plane takes two chars, and removing one would leave half a
        // surrogate pair.
        int cut = char.IsLowSurrogate(_text[_caret - 1]) && _caret >= 2 ? 2 : 1;
        // Selects the character and lets Insert remove it, so display and event are handled there.
        // With the caret at 3 in "abc", the anchor becomes 2, "c" goes, and both end at 2.
        _anchor = _caret - cut;
        Insert("");
    }

    public void Delete()
    {
        if (readOnly) return;
        if (hasSelection) { Insert(""); return; }
        if (_caret >= _text.Length) return;
        int cut = char.IsHighSurrogate(_text[_caret]) && _caret + 1 < _text.Length ? 2 : 1;
        // The anchor goes after the caret here, so the caret keeps its index once the character is
        // gone.
        _anchor = _caret + cut;
        Insert("");
    }

    public void SelectAll() { _anchor = 0; _caret = _text.Length; }
    public void Copy() { if (hasSelection && contentType != ContentType.Password) Clipboard.text = selectedText; }
    /// <summary>
    /// Copy must run first, because Insert clears the selection. For a password Copy does nothing,
    /// so the text is only deleted.
    /// </summary>
    public void Cut() { if (hasSelection && !readOnly) { Copy(); Insert(""); } }
    public void Paste() => Insert(Clipboard.text);

    public void MoveCaret(int delta, bool extendSelection)
    {
        int to = Math.Clamp(_caret + delta, 0, _text.Length);
        // Without Shift, an arrow closes the selection at its edge on that side and doesn't step
        // further. With 1 to 3 selected, Left gives 1 and Right gives 3.
        if (!extendSelection && hasSelection) to = delta < 0 ? Math.Min(_caret, _anchor) : Math.Max(_caret, _anchor);
        _caret = to;
        if (!extendSelection) _anchor = to;
    }

    public void MoveToStart(bool extend) { _caret = 0; if (!extend) _anchor = 0; }
    public void MoveToEnd(bool extend) { _caret = _text.Length; if (!extend) _anchor = _caret; }

    public override void OnSelect()
    {
        base.OnSelect();
        _blink = 0;
    }

    public override void OnDeselect()
    {
        base.OnDeselect();
        // Drops the selection but keeps the caret's place. The event below is raised even if
        // nothing was edited.
        _anchor = _caret;
        onEndEdit.Invoke(_text);
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (!IsInteractable()) return;
        _caret = _anchor = CaretFromScreen(e.position);
        _blink = 0;
    }

    /// <summary>
    /// Submitting doesn't deselect the field, so onEndEdit is raised again when focus later leaves.
    /// </summary>
    public void OnSubmit()
    {
        if (!IsInteractable()) return;
        onSubmit.Invoke(_text);
        onEndEdit.Invoke(_text);
    }

    /// <summary>The caret index nearest a screen point on the single line.</summary>
    public int CaretFromScreen(Vector2 screen)
    {
        // With no text component, or a transform that can't be inverted, the caret goes to the
        // end.
        if (textComponent == null || !textComponent.rectTransform.ScreenToLocal(screen, out var l)) return _text.Length;
        float x = l.X - TextLeft();
        var s = displayText;
        float prev = 0;
        for (int i = 1; i <= s.Length; i++)
        {
            float w = Measure(s[..i]);
            // The halfway point of each character decides. If the prefixes measure 10 and 20, x of
            // 14 is past 5 but below 15, so the caret goes to index 1.
            if (x < (prev + w) / 2) return i - 1;
            prev = w;
        }
        return s.Length;
    }

    float Measure(string s) => textComponent == null ? 0 : TextLayout.metrics.Width(s, textComponent.fontSize, textComponent.bold);

    /// <summary>
    /// Callers check textComponent for null first.
    /// </summary>
    float TextLeft()
    {
        var t = textComponent!;
        var r = t.rectTransform.rect;
        float w = Measure(displayText);
        // Relies on alignment values running left, centre, right in threes. A 40 wide text centred
        // in a 100 wide rect starts 30 from its left edge.
        int h = (int)t.alignment % 3;
        return r.x + (h == 0 ? 0 : h == 1 ? (r.width - w) / 2 : r.width - w);
    }

    /// <summary>The caret's box in the text's own space (x, bottom, width, height).</summary>
    public Rect CaretRect()
    {
        if (textComponent == null) return default;
        var r = textComponent.rectTransform.rect;
        float lh = TextLayout.metrics.LineHeight(textComponent.fontSize);
        // Password dots match _text char for char, so _caret indexes both strings.
        float x = TextLeft() + Measure(displayText[..Math.Min(_caret, displayText.Length)]);
        return new Rect(x - caretWidth / 2, r.center.Y - lh / 2, caretWidth, lh);
    }

    /// <summary>The selection's box in the text's own space; empty when nothing is selected.</summary>
    public Rect SelectionRect()
    {
        if (textComponent == null || !hasSelection) return default;
        var r = textComponent.rectTransform.rect;
        float lh = TextLayout.metrics.LineHeight(textComponent.fontSize);
        var s = displayText;
        // The caret may lie on either side of the anchor, so the smaller index gives the left
        // edge.
        float x0 = TextLeft() + Measure(s[..Math.Min(_caret, _anchor)]), x1 = TextLeft() + Measure(s[..Math.Max(_caret, _anchor)]);
        return new Rect(x0, r.center.Y - lh / 2, x1 - x0, lh);
    }

    protected internal override void Update()
    {
        base.Update();
        // The clock runs without focus too; OnSelect resets it so the caret starts visible.
        _blink += Time.unscaledDeltaTime;
        if (!isFocused) return;
        var input = world.Input;
        bool ctrl = input.GetKey(KeyCode.LeftControl) || input.GetKey(KeyCode.RightControl);
        bool shift = input.GetKey(KeyCode.LeftShift) || input.GetKey(KeyCode.RightShift);
        if (ctrl)
        {
            if (input.GetKeyDown(KeyCode.A)) SelectAll();
            if (input.GetKeyDown(KeyCode.C)) Copy();
            if (input.GetKeyDown(KeyCode.X)) Cut();
            if (input.GetKeyDown(KeyCode.V)) Paste();
        }
        if (input.GetKeyDown(KeyCode.Backspace)) { Backspace(); _blink = 0; }
        if (input.GetKeyDown(KeyCode.Delete)) { Delete(); _blink = 0; }
        if (input.GetKeyDown(KeyCode.LeftArrow)) { MoveCaret(-1, shift); _blink = 0; }
        if (input.GetKeyDown(KeyCode.RightArrow)) { MoveCaret(1, shift); _blink = 0; }
        if (input.GetKeyDown(KeyCode.Home)) MoveToStart(shift);
        if (input.GetKeyDown(KeyCode.End)) MoveToEnd(shift);
        var typed = input.inputString;
        // Ctrl blocks typed text, so a shortcut such as Ctrl+V can't also insert its letter.
        if (!ctrl && !string.IsNullOrEmpty(typed))
        {
            var sb = new StringBuilder();
            // control characters (backspace, return) arrive as keys, not text
            foreach (char c in typed) if (!char.IsControl(c)) sb.Append(c);
            // All characters typed in a frame go in as one piece, so they raise at most one change
            // event.
            if (sb.Length > 0) { Insert(sb.ToString()); _blink = 0; }
        }
    }
}
