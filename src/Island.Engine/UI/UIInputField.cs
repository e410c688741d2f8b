namespace Island.Engine.UI;

/// <summary>
/// A one-line text field. It is focused by a click or by Tab; while focused it takes the typed
/// text (any script, Chinese included), Backspace, Delete, the arrows (Shift extends the
/// selection), Home, End and Ctrl+A. Every edit raises <see cref="OnValueChanged"/>; Enter, Escape
/// or losing focus raises <see cref="OnEndEdit"/>. Password fields show a mask character per
/// character. The field writes what to show into its text component and shows the placeholder
/// while empty; the backend draws the caret and selection. Main thread only.
/// </summary>
public sealed class UIInputField : UISelectable, IPointerClickHandler
{
    /// <summary>Seconds the caret stays on, and off, while blinking.</summary>
    public const float CaretBlinkHalfPeriod = 0.53f;

    [SerializeField] private UIText? textComponent;
    [SerializeField] private UIGraphic? placeholder;
    [SerializeField] private string text = string.Empty;
    [SerializeField] private int characterLimit;
    [SerializeField] private InputContentType contentType = InputContentType.Standard;
    [SerializeField] private char maskCharacter = '•';
    [SerializeField] private Color caretColor = new(0.15f, 0.18f, 0.25f);
    [SerializeField] private Color selectionColor = new(0.55f, 0.7f, 1f, 0.45f);
    [SerializeField] private UIEvent<string> onValueChanged = new();
    [SerializeField] private UIEvent<string> onEndEdit = new();
    [SerializeField] private UIEvent<string> onLimitReached = new();

    private readonly KeyRepeat repeat = new(Key.Backspace, Key.Delete, Key.Left, Key.Right);
    private bool focused;
    private int caret;
    private int anchor;
    private double caretResetTime;

    /// <summary>The label that shows the text; it is set not to wrap.</summary>
    public UIText? TextComponent
    {
        get => textComponent;
        set
        {
            textComponent = value;
            RefreshDisplay();
        }
    }

    /// <summary>Shown while the text is empty.</summary>
    public UIGraphic? Placeholder
    {
        get => placeholder;
        set
        {
            placeholder = value;
            RefreshDisplay();
        }
    }

    /// <summary>Maximum number of UTF-16 characters; 0 for no limit.</summary>
    public int CharacterLimit
    {
        get => characterLimit;
        set
        {
            characterLimit = Math.Max(0, value);
            if (characterLimit > 0 && text.Length > characterLimit)
                Text = Truncate(text);
        }
    }

    public InputContentType ContentType
    {
        get => contentType;
        set
        {
            contentType = value;
            RefreshDisplay();
        }
    }

    public char MaskCharacter
    {
        get => maskCharacter;
        set
        {
            maskCharacter = value;
            RefreshDisplay();
        }
    }

    public Color CaretColor { get => caretColor; set => caretColor = value; }

    public Color SelectionColor { get => selectionColor; set => selectionColor = value; }

    /// <summary>Raised with the new text after every edit and every notifying set of <see cref="Text"/>.</summary>
    public UIEvent<string> OnValueChanged
    {
        get => onValueChanged;
        set => onValueChanged = value ?? new UIEvent<string>();
    }

    /// <summary>Raised with the text when editing ends: Enter, Escape, a click elsewhere, Tab to another field.</summary>
    public UIEvent<string> OnEndEdit
    {
        get => onEndEdit;
        set => onEndEdit = value ?? new UIEvent<string>();
    }

    /// <summary>Raised with the text when typing is refused because the field holds <see cref="CharacterLimit"/> characters.</summary>
    public UIEvent<string> OnLimitReached
    {
        get => onLimitReached;
        set => onLimitReached = value ?? new UIEvent<string>();
    }

    /// <summary>Unscaled time of the last refused keystroke, or negative infinity.</summary>
    public double LimitReachedTime { get; private set; } = double.NegativeInfinity;

    /// <summary>The text. Setting it (line breaks removed, cut to the limit) raises <see cref="OnValueChanged"/> when it differs.</summary>
    public string Text
    {
        get => text;
        set => Assign(value, notify: true);
    }

    /// <summary>Sets the text without raising <see cref="OnValueChanged"/>.</summary>
    public void SetTextWithoutNotify(string value) => Assign(value, notify: false);

    public bool IsFocused => focused;

    /// <summary>Caret position as a UTF-16 index into <see cref="Text"/>.</summary>
    public int CaretPosition
    {
        get => caret;
        set
        {
            caret = Math.Clamp(value, 0, text.Length);
            anchor = caret;
            ResetBlink();
        }
    }

    public int SelectionStart => Math.Min(caret, anchor);

    public int SelectionEnd => Math.Max(caret, anchor);

    public bool HasSelection => caret != anchor;

    /// <summary>The text as shown: masked for passwords.</summary>
    public string DisplayText => contentType == InputContentType.Password ? new string(maskCharacter, CodepointCount(text, text.Length)) : text;

    /// <summary>Index into <see cref="DisplayText"/> of a text index.</summary>
    public int DisplayIndex(int textIndex) => contentType == InputContentType.Password ? CodepointCount(text, Math.Clamp(textIndex, 0, text.Length)) : Math.Clamp(textIndex, 0, text.Length);

    /// <summary>Whether the caret is drawn at real time <paramref name="now"/> (seconds): it blinks while focused and shows right after each move.</summary>
    public bool IsCaretVisible(double now)
    {
        if (!focused)
            return false;
        var phase = (now - caretResetTime) % (2.0 * CaretBlinkHalfPeriod);
        return phase < CaretBlinkHalfPeriod;
    }

    /// <summary>Focuses the field (through the event system when there is one) with the caret at the end.</summary>
    public void ActivateInputField()
    {
        var system = UIEventSystem.Current;
        if (system is not null)
            system.SetSelected(this);
        else
            OnSelect();
    }

    /// <summary>Ends editing: raises <see cref="OnEndEdit"/> when the field was focused.</summary>
    public void DeactivateInputField()
    {
        if (!focused)
            return;
        var system = UIEventSystem.Current;
        if (system is not null && system.Selected == this)
            system.SetSelected(null);
        else
            OnDeselect();
    }

    protected override void Awake()
    {
        base.Awake();
        RefreshDisplay();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        RefreshDisplay();
    }

    protected internal override void OnSelect()
    {
        base.OnSelect();
        if (!IsInteractable())
            return;
        focused = true;
        caret = anchor = text.Length;
        ResetBlink();
    }

    protected internal override void OnDeselect()
    {
        base.OnDeselect();
        if (!focused)
            return;
        focused = false;
        anchor = caret;
        if (textComponent is not null)
            textComponent.HorizontalScroll = 0f;
        onEndEdit.Invoke(text);
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (!IsInteractable() || textComponent is null)
            return;
        // The event system selects (focuses) the field before this call; place the caret at the click.
        if (focused && textComponent.RectTransform.ScreenPointToLocalPoint(eventData.Position, eventData.PressCamera, out var local))
            CaretPosition = CaretIndexAt(local.X - textComponent.Rect.XMin + textComponent.HorizontalScroll);
    }

    public void OnPointerClick(PointerEventData eventData)
    {
    }

    /// <summary>The text index whose caret position is nearest to <paramref name="x"/> canvas units from the label's left edge.</summary>
    public int CaretIndexAt(float x)
    {
        if (textComponent is null)
            return text.Length;
        var measurer = UIContext.Current.TextMeasurer;
        var size = textComponent.FontSize;
        var shown = DisplayText;
        var offset = AlignmentOffset(measurer, shown);
        var position = offset;
        var i = 0;
        while (i < text.Length)
        {
            var cp = TextLayout.ReadCodepoint(text, i, out var length);
            var shownCp = contentType == InputContentType.Password ? maskCharacter : cp;
            var advance = measurer.GetAdvance(shownCp, size);
            if (x < position + advance * 0.5f)
                return i;
            position += advance;
            i += length;
        }
        return text.Length;
    }

    /// <summary>Distance in canvas units from the label's left edge to the caret (scroll included), for drawing.</summary>
    public float GetCaretOffset(ITextMeasurer measurer) => GetIndexOffset(measurer, caret);

    /// <summary>Distance in canvas units from the label's left edge to the position before text index <paramref name="textIndex"/>.</summary>
    public float GetIndexOffset(ITextMeasurer measurer, int textIndex)
    {
        if (textComponent is null)
            return 0f;
        var shown = DisplayText;
        var d = DisplayIndex(textIndex);
        return AlignmentOffset(measurer, shown) + TextLayout.MeasureWidth(measurer, shown.AsSpan(0, d), textComponent.FontSize) - textComponent.HorizontalScroll;
    }

    private float AlignmentOffset(ITextMeasurer measurer, string shown)
    {
        if (textComponent is null)
            return 0f;
        var width = textComponent.Rect.Width;
        var textWidth = TextLayout.MeasureWidth(measurer, shown, textComponent.FontSize);
        if (textWidth >= width)
            return 0f;
        return textComponent.Alignment switch
        {
            TextAlignment.UpperCenter or TextAlignment.MiddleCenter or TextAlignment.LowerCenter => (width - textWidth) * 0.5f,
            TextAlignment.UpperRight or TextAlignment.MiddleRight or TextAlignment.LowerRight => width - textWidth,
            _ => 0f,
        };
    }

    /// <summary>Applies this frame's keyboard input; called by the event system while the field is focused.</summary>
    internal void ProcessKeyboard(InputState input, double now)
    {
        if (!focused || !IsInteractable())
            return;
        var shift = input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift);
        var control = input.GetKey(Key.LeftControl) || input.GetKey(Key.RightControl);

        if (control && input.GetKeyDown(Key.A))
        {
            anchor = 0;
            caret = text.Length;
            ResetBlink(now);
        }
        if (repeat.Fires(input, Key.Backspace, now))
            DeleteBackward();
        if (repeat.Fires(input, Key.Delete, now))
            DeleteForward();
        if (repeat.Fires(input, Key.Left, now))
            MoveCaret(PreviousIndex(caret), shift, now);
        if (repeat.Fires(input, Key.Right, now))
            MoveCaret(NextIndex(caret), shift, now);
        if (input.GetKeyDown(Key.Home))
            MoveCaret(0, shift, now);
        if (input.GetKeyDown(Key.End))
            MoveCaret(text.Length, shift, now);

        var typed = input.TextTyped;
        if (typed.Length > 0 && !control)
        {
            var i = 0;
            while (i < typed.Length)
            {
                var length = char.IsSurrogatePair(typed, i) ? 2 : 1;
                if (!char.IsControl(typed[i]))
                    Insert(typed.AsSpan(i, length));
                i += length;
            }
        }
        UpdateScroll();
    }

    private void MoveCaret(int index, bool extend, double now)
    {
        if (!extend && HasSelection)
            index = index < caret ? SelectionStart : SelectionEnd;
        caret = Math.Clamp(index, 0, text.Length);
        if (!extend)
            anchor = caret;
        ResetBlink(now);
    }

    private void Insert(ReadOnlySpan<char> piece)
    {
        var start = SelectionStart;
        var end = SelectionEnd;
        var kept = text.Length - (end - start);
        if (characterLimit > 0 && kept + piece.Length > characterLimit)
        {
            LimitReachedTime = EngineContext.CurrentOrNull?.Time.UnscaledTime ?? 0.0;
            onLimitReached.Invoke(text);
            return;
        }
        Edit(string.Concat(text.AsSpan(0, start), piece, text.AsSpan(end)), start + piece.Length);
    }

    private void DeleteBackward()
    {
        if (HasSelection)
        {
            DeleteSelection();
            return;
        }
        if (caret == 0)
            return;
        var from = PreviousIndex(caret);
        Edit(string.Concat(text.AsSpan(0, from), text.AsSpan(caret)), from);
    }

    private void DeleteForward()
    {
        if (HasSelection)
        {
            DeleteSelection();
            return;
        }
        if (caret >= text.Length)
            return;
        var to = NextIndex(caret);
        Edit(string.Concat(text.AsSpan(0, caret), text.AsSpan(to)), caret);
    }

    private void DeleteSelection()
    {
        var start = SelectionStart;
        Edit(string.Concat(text.AsSpan(0, start), text.AsSpan(SelectionEnd)), start);
    }

    private void Edit(string newText, int newCaret)
    {
        text = newText;
        caret = anchor = Math.Clamp(newCaret, 0, text.Length);
        ResetBlink();
        RefreshDisplay();
        onValueChanged.Invoke(text);
    }

    private int PreviousIndex(int index)
    {
        if (index <= 0)
            return 0;
        return index >= 2 && char.IsSurrogatePair(text[index - 2], text[index - 1]) ? index - 2 : index - 1;
    }

    private int NextIndex(int index)
    {
        if (index >= text.Length)
            return text.Length;
        return index + 1 < text.Length && char.IsSurrogatePair(text[index], text[index + 1]) ? index + 2 : index + 1;
    }

    private void Assign(string? value, bool notify)
    {
        var clean = Clean(value ?? string.Empty);
        if (clean == text)
            return;
        text = clean;
        caret = Math.Clamp(caret, 0, text.Length);
        if (caret > 0 && caret < text.Length && char.IsLowSurrogate(text[caret]))
            caret--;
        anchor = caret;
        RefreshDisplay();
        UpdateScroll();
        if (notify)
            onValueChanged.Invoke(text);
    }

    private string Clean(string value)
    {
        if (value.AsSpan().IndexOfAny('\n', '\r') >= 0)
            value = value.Replace("\r", string.Empty, StringComparison.Ordinal).Replace("\n", string.Empty, StringComparison.Ordinal);
        return Truncate(value);
    }

    private string Truncate(string value)
    {
        if (characterLimit <= 0 || value.Length <= characterLimit)
            return value;
        var cut = characterLimit;
        if (char.IsHighSurrogate(value[cut - 1]))
            cut--;
        return value[..cut];
    }

    private void ResetBlink(double? now = null)
    {
        caretResetTime = now ?? (EngineContext.CurrentOrNull?.Time.UnscaledTime ?? 0.0);
    }

    /// <summary>Keeps the caret inside the label by scrolling the text sideways.</summary>
    private void UpdateScroll()
    {
        if (textComponent is null)
            return;
        var width = textComponent.Rect.Width;
        if (width <= 0f)
            return;
        var measurer = UIContext.Current.TextMeasurer;
        var shown = DisplayText;
        var size = textComponent.FontSize;
        var total = TextLayout.MeasureWidth(measurer, shown, size);
        var caretX = TextLayout.MeasureWidth(measurer, shown.AsSpan(0, DisplayIndex(caret)), size);
        var scroll = textComponent.HorizontalScroll;
        if (caretX - scroll > width)
            scroll = caretX - width;
        else if (caretX < scroll)
            scroll = caretX;
        scroll = Math.Clamp(scroll, 0f, MathF.Max(0f, total - width));
        textComponent.HorizontalScroll = GlyphStartAtOrAfter(measurer, shown, size, scroll);
    }

    /// <summary>
    /// The left edge of the first glyph that starts at or after <paramref name="scroll"/>, so the first visible
    /// glyph is whole rather than cut at the field's left edge (a few pixels more scroll, never less).
    /// </summary>
    private static float GlyphStartAtOrAfter(ITextMeasurer measurer, string shown, float size, float scroll)
    {
        if (scroll <= 0f)
            return 0f;
        for (var i = 1; i <= shown.Length; i++)
        {
            if (i < shown.Length && char.IsLowSurrogate(shown[i]))
                continue;
            var start = TextLayout.MeasureWidth(measurer, shown.AsSpan(0, i), size);
            if (start >= scroll - 0.01f)
                return start;
        }
        return scroll;
    }

    private void RefreshDisplay()
    {
        if (textComponent is not null && !textComponent.IsDestroyed)
        {
            textComponent.Wrap = false;
            textComponent.Text = DisplayText;
            textComponent.EditingField = this;
        }
        if (placeholder is not null && !placeholder.IsDestroyed)
        {
            var show = text.Length == 0;
            if (placeholder.SceneObject.ActiveSelf != show)
                placeholder.SceneObject.SetActive(show);
        }
    }

    private static int CodepointCount(string s, int end)
    {
        var count = 0;
        for (var i = 0; i < end; i++)
        {
            if (!char.IsLowSurrogate(s[i]))
                count++;
        }
        return count;
    }
}
