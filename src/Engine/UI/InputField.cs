using System.Numerics;
using System.Text;
using Engine.Input;
using Engine.Render;
using Engine.Scene;

namespace Engine.UI;

/// <summary>
/// A single-line text box. Pressing it takes the keyboard focus; while focused it takes typed characters (filtered by
/// <see cref="ContentType"/> and cut to <see cref="CharacterLimit"/> UTF-16 units, never between the halves of a
/// surrogate pair), moves the caret with the arrows, Home and End (Shift extends the selection, Ctrl+A selects all),
/// and deletes with Backspace and Delete. Enter, or losing the focus, ends the edit and reports the text through
/// <see cref="OnEndEdit"/>; Escape first puts back the text the edit started with. The caret and selection are drawn
/// as two images under the text component. The text stays on one line: wider than the field, it scrolls to keep the
/// caret in view (give the field a <see cref="RectMask2D"/> to clip what is scrolled out).
/// </summary>
public sealed class InputField : Selectable, IUpdateSelectedHandler, IPointerClickHandler, IDragHandler, IBeginDragHandler
{
    private const float BlinkPeriod = 1.0f;
    private const float RepeatDelay = 0.5f, RepeatInterval = 0.05f;

    private readonly StringBuilder _buffer = new();
    private string _text = "";
    private string _textAtFocus = "";
    private int _caret, _anchor;
    private int _limit;
    private ContentType _contentType;
    private Label? _textComponent;
    private Image? _caretImage, _selectionImage;
    private float _blinkTime;
    private Key _repeatKey;
    private float _repeatTimer;

    public Label? TextComponent
    {
        get => _textComponent;
        set
        {
            _textComponent = value;
            if (value is not null)
            {
                value.SupportRichText = false;
            }

            UpdateLabel();
        }
    }

    /// <summary>Shown while the text is empty.</summary>
    public Graphic? Placeholder { get; set; }

    public bool ReadOnly { get; set; }
    public Color CaretColor { get; set; } = new(0.2f, 0.2f, 0.2f, 1f);
    public Color SelectionColor { get; set; } = new(0.66f, 0.8f, 1f, 0.75f);
    public float CaretWidth { get; set; } = 2f;

    public UiEvent<string> OnValueChanged { get; private set; } = new();
    public UiEvent<string> OnEndEdit { get; private set; } = new();
    public UiEvent<string> OnSubmit { get; private set; } = new();

    public bool IsFocused { get; private set; }

    public string Text
    {
        get => _text;
        set => SetText(value ?? "", notify: true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value ?? "", notify: false);

    /// <summary>Most UTF-16 units the text may hold; 0 for no limit.</summary>
    public int CharacterLimit
    {
        get => _limit;
        set
        {
            _limit = Math.Max(0, value);
            if (_limit > 0 && _text.Length > _limit)
            {
                SetText(_text, notify: true);
            }
        }
    }

    public ContentType ContentType
    {
        get => _contentType;
        set
        {
            _contentType = value;
            SetText(_text, notify: true);
        }
    }

    public int CaretPosition
    {
        get => _caret;
        set
        {
            _caret = _anchor = Math.Clamp(value, 0, _text.Length);
            SnapOffSurrogate(ref _caret);
            _anchor = _caret;
            UpdateCaret();
        }
    }

    public int SelectionAnchorPosition => _anchor;
    public int SelectionStart => Math.Min(_caret, _anchor);
    public int SelectionEnd => Math.Max(_caret, _anchor);
    public string SelectedText => _text.Substring(SelectionStart, SelectionEnd - SelectionStart);

    public void SelectAll()
    {
        _anchor = 0;
        _caret = _text.Length;
        UpdateCaret();
    }

    /// <summary>Takes the keyboard focus and starts editing.</summary>
    public void ActivateInputField() => UiInput.Current?.SetSelected(Node);

    /// <summary>Ends editing (reporting the text) and gives the focus up.</summary>
    public void DeactivateInputField()
    {
        if (UiInput.Current is { } input && ReferenceEquals(input.Selected, Node))
        {
            input.SetSelected(null);
        }
        else if (IsFocused)
        {
            EndEdit();
        }
    }

    private void SetText(string value, bool notify)
    {
        _buffer.Clear();
        foreach (char c in value)
        {
            if (Accepts(c, _buffer.Length, _buffer))
            {
                _buffer.Append(c);
            }
        }

        Cut(_buffer);
        string result = _buffer.ToString();
        bool changed = result != _text;
        _text = result;
        _caret = Math.Min(_caret, _text.Length);
        _anchor = Math.Min(_anchor, _text.Length);
        UpdateLabel();
        if (changed && notify)
        {
            OnValueChanged.Invoke(_text);
        }
    }

    private void Cut(StringBuilder b)
    {
        if (_limit <= 0 || b.Length <= _limit)
        {
            return;
        }

        int cut = _limit;
        // Cutting between the halves of a pair would leave a lone surrogate: invalid text on the wire.
        if (char.IsHighSurrogate(b[cut - 1]))
        {
            cut--;
        }

        b.Length = cut;
    }

    private bool Accepts(char c, int position, StringBuilder current)
    {
        if (char.IsControl(c))
        {
            return false;
        }

        switch (_contentType)
        {
            case ContentType.IntegerNumber:
                return char.IsAsciiDigit(c) || (c == '-' && position == 0 && !Contains(current, '-'));
            case ContentType.DecimalNumber:
                if (char.IsAsciiDigit(c))
                {
                    return true;
                }

                if (c == '-')
                {
                    return position == 0 && !Contains(current, '-');
                }

                return c == '.' && !Contains(current, '.');
            default:
                return true;
        }
    }

    private static bool Contains(StringBuilder b, char c)
    {
        for (int i = 0; i < b.Length; i++)
        {
            if (b[i] == c)
            {
                return true;
            }
        }

        return false;
    }

    public override void OnSelect()
    {
        base.OnSelect();
        if (IsFocused || !IsInteractable())
        {
            return;
        }

        IsFocused = true;
        _textAtFocus = _text;
        _blinkTime = 0f;
        _caret = _anchor = _text.Length;
        UpdateCaret();
    }

    public override void OnDeselect()
    {
        base.OnDeselect();
        if (IsFocused)
        {
            EndEdit();
        }
    }

    private void EndEdit()
    {
        IsFocused = false;
        UpdateCaret();
        UpdateLabel();
        OnEndEdit.Invoke(_text);
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (!IsFocused || _textComponent is null)
        {
            return;
        }

        if (_textComponent.RectTransform.ScreenPointToLocalPoint(e.Position, e.PressEventCamera, out var local))
        {
            _caret = _anchor = Math.Clamp(_textComponent.GetCharIndexAt(local), 0, _text.Length);
            UpdateCaret();
        }
    }

    public void OnBeginDrag(PointerEventData e) => OnDrag(e);

    public void OnDrag(PointerEventData e)
    {
        if (!IsFocused || _textComponent is null)
        {
            return;
        }

        if (_textComponent.RectTransform.ScreenPointToLocalPoint(e.Position, e.PressEventCamera, out var local))
        {
            _caret = Math.Clamp(_textComponent.GetCharIndexAt(local), 0, _text.Length);
            UpdateCaret();
        }
    }

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (IsFocused && _textComponent is not null
            && _textComponent.RectTransform.ScreenPointToLocalPoint(e.Position, e.PressEventCamera, out var local))
        {
            _caret = _anchor = Math.Clamp(_textComponent.GetCharIndexAt(local), 0, _text.Length);
            UpdateCaret();
        }
    }

    public void OnUpdateSelected()
    {
        if (!IsFocused)
        {
            return;
        }

        bool shift = Engine.Input.Input.GetKey(Key.LeftShift) || Engine.Input.Input.GetKey(Key.RightShift);
        bool ctrl = Engine.Input.Input.GetKey(Key.LeftControl) || Engine.Input.Input.GetKey(Key.RightControl);
        bool changed = false, moved = false;

        if (Engine.Input.Input.GetKeyDown(Key.Escape))
        {
            SetText(_textAtFocus, notify: true);
            DeactivateInputField();
            return;
        }
        if (Engine.Input.Input.GetKeyDown(Key.Enter))
        {
            OnSubmit.Invoke(_text);
            DeactivateInputField();
            return;
        }
        if (ctrl && Engine.Input.Input.GetKeyDown(Key.A))
        {
            SelectAll();
            moved = true;
        }
        if (Repeats(Key.Left))
        { MoveCaret(_caret - 1, shift, -1); moved = true; }
        if (Repeats(Key.Right))
        { MoveCaret(_caret + 1, shift, 1); moved = true; }
        if (Engine.Input.Input.GetKeyDown(Key.Home))
        { MoveCaret(0, shift, -1); moved = true; }
        if (Engine.Input.Input.GetKeyDown(Key.End))
        { MoveCaret(_text.Length, shift, 1); moved = true; }
        if (!ReadOnly)
        {
            if (Repeats(Key.Backspace))
            {
                changed |= DeleteBackward();
            }

            if (Repeats(Key.Delete))
            {
                changed |= DeleteForward();
            }

            var typed = Engine.Input.Input.Text;
            if (typed.Count > 0 && !ctrl)
            {
                changed |= Insert(typed);
            }
        }
        if (changed)
        {
            UpdateLabel();
            OnValueChanged.Invoke(_text);
        }
        if (changed || moved)
        {
            _blinkTime = 0f;
            UpdateCaret();
        }
        else
        {
            _blinkTime += Time.UnscaledDeltaTime;
            if (_caretImage is { IsAlive: true } caret && SelectionStart == SelectionEnd)
            {
                caret.Enabled = _blinkTime % BlinkPeriod < BlinkPeriod * 0.5f;
            }
        }
    }

    /// <summary>True when the key went down, and again every interval while it is held past the delay.</summary>
    private bool Repeats(Key key)
    {
        if (Engine.Input.Input.GetKeyDown(key))
        {
            _repeatKey = key;
            _repeatTimer = RepeatDelay;
            return true;
        }
        if (_repeatKey != key)
        {
            return false;
        }

        if (!Engine.Input.Input.GetKey(key))
        {
            _repeatKey = Key.None;
            return false;
        }
        _repeatTimer -= Time.UnscaledDeltaTime;
        if (_repeatTimer > 0f)
        {
            return false;
        }

        _repeatTimer += RepeatInterval;
        return true;
    }

    private void MoveCaret(int to, bool extend, int direction)
    {
        if (!extend && SelectionStart != SelectionEnd && (to == _caret - 1 || to == _caret + 1))
        {
            // An arrow with a selection collapses it towards the arrow.
            _caret = _anchor = direction < 0 ? SelectionStart : SelectionEnd;
            return;
        }
        _caret = Math.Clamp(to, 0, _text.Length);
        if (_caret > 0 && _caret < _text.Length && char.IsLowSurrogate(_text[_caret]) && char.IsHighSurrogate(_text[_caret - 1]))
        {
            _caret += direction < 0 ? -1 : 1;
        }

        if (!extend)
        {
            _anchor = _caret;
        }
    }

    private void SnapOffSurrogate(ref int position)
    {
        if (position > 0 && position < _text.Length && char.IsLowSurrogate(_text[position]) && char.IsHighSurrogate(_text[position - 1]))
        {
            position--;
        }
    }

    private bool DeleteSelection()
    {
        if (SelectionStart == SelectionEnd)
        {
            return false;
        }

        int start = SelectionStart;
        _text = _text.Remove(start, SelectionEnd - start);
        _caret = _anchor = start;
        return true;
    }

    private bool DeleteBackward()
    {
        if (DeleteSelection())
        {
            return true;
        }

        if (_caret == 0)
        {
            return false;
        }

        int n = _caret >= 2 && char.IsLowSurrogate(_text[_caret - 1]) && char.IsHighSurrogate(_text[_caret - 2]) ? 2 : 1;
        _text = _text.Remove(_caret - n, n);
        _caret = _anchor = _caret - n;
        return true;
    }

    private bool DeleteForward()
    {
        if (DeleteSelection())
        {
            return true;
        }

        if (_caret >= _text.Length)
        {
            return false;
        }

        int n = _caret + 1 < _text.Length && char.IsHighSurrogate(_text[_caret]) && char.IsLowSurrogate(_text[_caret + 1]) ? 2 : 1;
        _text = _text.Remove(_caret, n);
        return true;
    }

    private bool Insert(IReadOnlyList<char> typed)
    {
        bool changed = DeleteSelection();
        _buffer.Clear();
        _buffer.Append(_text, 0, _caret);
        int insertAt = _caret;
        for (int i = 0; i < typed.Count; i++)
        {
            char c = typed[i];
            bool pair = char.IsHighSurrogate(c) && i + 1 < typed.Count && char.IsLowSurrogate(typed[i + 1]);
            int units = pair ? 2 : 1;
            if (char.IsSurrogate(c) && !pair)
            {
                continue; // a lone half is not text
            }

            int length = _text.Length - _caret + _buffer.Length;
            if (_limit > 0 && length + units > _limit)
            {
                break;
            }

            if (!Accepts(c, _buffer.Length, _buffer))
            {
                if (pair)
                {
                    i++;
                }

                continue;
            }
            _buffer.Append(c);
            if (pair)
            {
                _buffer.Append(typed[++i]);
            }
        }
        int inserted = _buffer.Length - insertAt;
        if (inserted == 0)
        {
            return changed;
        }

        _buffer.Append(_text, _caret, _text.Length - _caret);
        _text = _buffer.ToString();
        _caret = _anchor = insertAt + inserted;
        return true;
    }

    private void UpdateLabel()
    {
        if (_textComponent is { IsAlive: true } label)
        {
            // One line, whatever the label was made with.
            label.HorizontalOverflow = HorizontalWrapMode.Overflow;
            label.Text = _contentType == ContentType.Password ? new string('*', CountRunes(_text)) : _text;
        }

        if (Placeholder is { IsAlive: true } placeholder)
        {
            placeholder.Enabled = _text.Length == 0;
        }
    }

    private static int CountRunes(string s)
    {
        int n = 0;
        for (int i = 0; i < s.Length; i++)
        {
            if (!char.IsLowSurrogate(s[i]))
            {
                n++;
            }
        }

        return n;
    }

    /// <summary>Index in the shown text of a position in the text (passwords show one star per character).</summary>
    private int ShownIndex(int index) => _contentType == ContentType.Password ? CountRunes(_text[..index]) : index;

    private void UpdateCaret()
    {
        if (_textComponent is not { IsAlive: true } label)
        {
            return;
        }

        bool show = IsFocused;
        if (show && _caretImage is null)
        {
            _caretImage = MakeMarker("Caret", label.Node, CaretColor);
        }

        if (show && _selectionImage is null && label.Node.Parent is { } parent)
        {
            // Behind the text: a sibling just before the label.
            _selectionImage = MakeMarker("Selection", parent, SelectionColor);
            _selectionImage.Node.SiblingIndex = label.Node.SiblingIndex;
        }
        if (_caretImage is null)
        {
            return;
        }

        _caretImage.Node.SetActive(show);
        _selectionImage?.Node.SetActive(show && SelectionStart != SelectionEnd);
        if (!show)
        {
            return;
        }

        UpdateLabel();
        KeepCaretInView(label);
        var caret = label.GetCaretPosition(ShownIndex(_caret));
        Place(_caretImage.RectTransform, label, label.RectTransform, new Vector2(caret.X, caret.Y - caret.Z * 0.2f), new Vector2(CaretWidth, caret.Z));
        _caretImage.Enabled = true;
        if (SelectionStart != SelectionEnd && _selectionImage is not null)
        {
            var a = label.GetCaretPosition(ShownIndex(SelectionStart));
            var b = label.GetCaretPosition(ShownIndex(SelectionEnd));
            // One line of text: the highlight spans the two caret slots.
            Place(_selectionImage.RectTransform, label, _selectionImage.RectTransform.ParentRect, new Vector2(a.X, a.Y - a.Z * 0.2f),
                new Vector2(MathF.Max(0f, b.X - a.X), a.Z), pivotX: 0f);
        }
    }

    /// <summary>
    /// Slides the text sideways within the field: not at all while it fits, else just enough that the caret stays a
    /// caret's width inside the field's edges, and never so far that an end of the text leaves a gap at its edge.
    /// </summary>
    private void KeepCaretInView(Label label)
    {
        var field = Node.GetComponent<RectTransform>();
        if (field is null)
        {
            return;
        }

        var labelRect = label.RectTransform;
        float offset = labelRect.AnchoredPosition.X;
        // Positions below are in the label's own space; the field's middle is where the label's sits at offset 0.
        float half = field.Rect.Width * 0.5f;
        float start = label.GetCaretPosition(0).X, end = label.GetCaretPosition(ShownIndex(_text.Length)).X;
        float target;
        if (end - start <= 2 * half)
        {
            target = 0f;
        }
        else
        {
            float margin = MathF.Min(CaretWidth * 4f, half);
            float caret = label.GetCaretPosition(ShownIndex(_caret)).X + offset;
            target = offset;
            if (caret > half - margin)
            {
                target -= caret - (half - margin);
            }
            else if (caret < -half + margin)
            {
                target += -half + margin - caret;
            }
            target = Math.Clamp(target, half - end, -half - start);
        }
        if (target != offset)
        {
            labelRect.AnchoredPosition = labelRect.AnchoredPosition with { X = target };
        }
    }

    /// <summary>Puts a marker's bottom at a point of the label's local space, in the space of <paramref name="parent"/>.</summary>
    private static void Place(RectTransform rt, Label label, RectTransform? parent, Vector2 bottom, Vector2 size, float pivotX = 0.5f)
    {
        if (parent is null)
        {
            return;
        }

        var world = label.Node.TransformPoint(new Vector3(bottom, 0f));
        var local = parent.Node.InverseTransformPoint(world);
        // Anchored at the parent's pivot, so anchored positions are the parent's local coordinates.
        rt.AnchorMin = parent.Pivot;
        rt.AnchorMax = parent.Pivot;
        rt.Pivot = new Vector2(pivotX, 0f);
        rt.SizeDelta = size;
        rt.AnchoredPosition = new Vector2(local.X, local.Y);
    }

    private static Image MakeMarker(string name, Node parent, Color color)
    {
        var node = new Node(name, parent);
        node.AddComponent<RectTransform>();
        var image = node.AddComponent<Image>();
        image.Color = color;
        image.RaycastTarget = false;
        return image;
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        if (IsFocused)
        {
            DeactivateInputField();
        }
    }

    protected internal override void CopyFrom(Component source, CloneMap map)
    {
        base.CopyFrom(source, map);
        var s = (InputField)source;
        _text = s._text;
        _limit = s._limit;
        _contentType = s._contentType;
        ReadOnly = s.ReadOnly;
        CaretColor = s.CaretColor;
        SelectionColor = s.SelectionColor;
        CaretWidth = s.CaretWidth;
        _textComponent = s._textComponent is null ? null : map.Remap(s._textComponent);
        Placeholder = s.Placeholder is null ? null : map.Remap(s.Placeholder);
        OnValueChanged = new UiEvent<string>();
        OnEndEdit = new UiEvent<string>();
        OnSubmit = new UiEvent<string>();
    }
}
