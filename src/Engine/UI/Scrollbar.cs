using System.Numerics;
using Engine.Scene;

namespace Engine.UI;

/// <summary>
/// A handle of relative <see cref="Size"/> sliding along a track; <see cref="Value"/> 0..1 is its position. Dragging
/// the handle moves it with the pointer; pressing the track jumps the handle there. Scroll rects drive it and
/// follow it.
/// </summary>
public sealed class Scrollbar : Selectable, IBeginDragHandler, IDragHandler, IInitializePotentialDragHandler
{
    private float _value, _size = 0.2f;
    private int _steps;
    private Vector2 _grabOffset;

    public RectTransform? HandleRect { get; set; }
    public ScrollbarDirection Direction { get; set; }
    public UiEvent<float> OnValueChanged { get; private set; } = new();

    public float Value { get => _value; set => Set(value, true); }
    public void SetValueWithoutNotify(float value) => Set(value, false);

    public float Size
    {
        get => _size;
        set
        {
            _size = Math.Clamp(value, 0f, 1f);
            UpdateVisuals();
        }
    }

    /// <summary>0 for a continuous value; otherwise the value snaps to this many positions.</summary>
    public int NumberOfSteps
    {
        get => _steps;
        set
        {
            _steps = Math.Max(0, value);
            Set(_value, true);
        }
    }

    private void Set(float value, bool notify)
    {
        float v = Math.Clamp(value, 0f, 1f);
        if (_steps > 1)
        {
            v = MathF.Round(v * (_steps - 1)) / (_steps - 1);
        }

        bool changed = v != _value;
        _value = v;
        UpdateVisuals();
        if (changed && notify)
        {
            OnValueChanged.Invoke(v);
        }
    }

    private int AxisIndex => Direction is ScrollbarDirection.LeftToRight or ScrollbarDirection.RightToLeft ? 0 : 1;
    private bool Reversed => Direction is ScrollbarDirection.RightToLeft or ScrollbarDirection.TopToBottom;

    private void UpdateVisuals()
    {
        if (HandleRect is not { IsAlive: true } handle)
        {
            return;
        }

        float start = _value * (1f - _size);
        if (Reversed)
        {
            start = 1f - start - _size;
        }

        var min = Vector2.Zero;
        var max = Vector2.One;
        if (AxisIndex == 0)
        { min.X = start; max.X = start + _size; }
        else
        { min.Y = start; max.Y = start + _size; }
        handle.AnchorMin = min;
        handle.AnchorMax = max;
    }

    private RectTransform? Track => HandleRect?.ParentRect;

    public void OnInitializePotentialDrag(PointerEventData e) => e.UseDragThreshold = false;

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (!IsInteractable() || HandleRect is null)
        {
            return;
        }
        // Grabbing the handle keeps its offset; pressing the track centres the handle under the pointer.
        _grabOffset = Vector2.Zero;
        if (HandleRect.ScreenPointToLocalPoint(e.Position, e.PressEventCamera, out var inHandle))
        {
            var hr = HandleRect.Rect;
            if (inHandle.X >= hr.X && inHandle.X <= hr.XMax && inHandle.Y >= hr.Y && inHandle.Y <= hr.YMax)
            {
                _grabOffset = inHandle - new Vector2(hr.X + hr.Width * 0.5f, hr.Y + hr.Height * 0.5f);
                return;
            }
        }
        SetFromPointer(e);
    }

    public void OnBeginDrag(PointerEventData e) { }

    public void OnDrag(PointerEventData e)
    {
        if (IsInteractable())
        {
            SetFromPointer(e);
        }
    }

    private void SetFromPointer(PointerEventData e)
    {
        var track = Track;
        if (track is null || !track.ScreenPointToLocalPoint(e.Position, e.PressEventCamera, out var local))
        {
            return;
        }

        local -= _grabOffset;
        var r = track.Rect;
        int axis = AxisIndex;
        float trackSize = axis == 0 ? r.Width : r.Height;
        float handleSize = trackSize * _size;
        float free = trackSize - handleSize;
        if (free <= 0f)
        {
            return;
        }

        float pos = (axis == 0 ? local.X - r.X : local.Y - r.Y) - handleSize * 0.5f;
        float t = Math.Clamp(pos / free, 0f, 1f);
        Value = Reversed ? 1f - t : t;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        UpdateVisuals();
    }

    protected internal override void CopyFrom(Component source, CloneMap map)
    {
        base.CopyFrom(source, map);
        var s = (Scrollbar)source;
        _value = s._value;
        _size = s._size;
        _steps = s._steps;
        Direction = s.Direction;
        HandleRect = s.HandleRect is null ? null : map.Remap(s.HandleRect);
        OnValueChanged = new UiEvent<float>();
    }
}
