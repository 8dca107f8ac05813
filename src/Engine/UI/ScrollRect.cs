using System.Numerics;
using Engine.Scene;

namespace Engine.UI;

/// <summary>
/// Lets the player drag (or wheel) a content rect around inside a viewport. Released content keeps moving with
/// <see cref="Inertia"/> and slows by <see cref="DecelerationRate"/> per second; elastic content pulled past an
/// edge resists and springs back in about <see cref="Elasticity"/> seconds. <see cref="NormalizedPosition"/> is
/// (0,0) with the content's lower-left corner at the viewport's, (1,1) with the upper-right at the viewport's.
/// Scroll bars are driven and followed.
/// </summary>
public sealed class ScrollRect : Component, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    private Vector2 _pointerStart, _contentStart, _prevPosition;
    private bool _dragging;
    private Scrollbar? _horizontalScrollbar, _verticalScrollbar;
    private Action<float>? _onHorizontalBar, _onVerticalBar;
    private bool _updatingBars;
    private Vector2 _lastReported = new(float.NaN);

    public RectTransform? Content { get; set; }
    /// <summary>The visible area; null uses this node's rect.</summary>
    public RectTransform? Viewport { get; set; }
    public bool Horizontal { get; set; } = true;
    public bool Vertical { get; set; } = true;
    public MovementType MovementType { get; set; } = MovementType.Elastic;
    public float Elasticity { get; set; } = 0.1f;
    public bool Inertia { get; set; } = true;
    /// <summary>Fraction of the speed kept after one second.</summary>
    public float DecelerationRate { get; set; } = 0.135f;
    public float ScrollSensitivity { get; set; } = 1f;
    /// <summary>Canvas units per second.</summary>
    public Vector2 Velocity { get; set; }
    public bool IsDragging => _dragging;
    public UiEvent<Vector2> OnValueChanged { get; private set; } = new();

    public Scrollbar? HorizontalScrollbar
    {
        get => _horizontalScrollbar;
        set => BindBar(ref _horizontalScrollbar, value, ref _onHorizontalBar, 0);
    }

    public Scrollbar? VerticalScrollbar
    {
        get => _verticalScrollbar;
        set => BindBar(ref _verticalScrollbar, value, ref _onVerticalBar, 1);
    }

    private void BindBar(ref Scrollbar? field, Scrollbar? value, ref Action<float>? handler, int axis)
    {
        if (field is not null && handler is not null)
        {
            field.OnValueChanged.RemoveListener(handler);
        }

        field = value;
        _lastReported = new Vector2(float.NaN); // size and place the new bar in the next late update
        if (value is null)
        {
            return;
        }

        handler ??= axis == 0 ? v => SetNormalized(0, v) : v => SetNormalized(1, v);
        value.OnValueChanged.AddListener(handler);
    }

    private RectTransform ViewRect => Viewport ?? Node.GetComponent<RectTransform>() ?? Node.AddComponent<RectTransform>();

    /// <summary>Content and view bounds in the viewport's local space; content smaller than the view is grown around its pivot.</summary>
    private void GetBounds(out Vector2 contentMin, out Vector2 contentMax, out Vector2 viewMin, out Vector2 viewMax)
    {
        var view = ViewRect;
        var vr = view.Rect;
        viewMin = new Vector2(vr.X, vr.Y);
        viewMax = new Vector2(vr.XMax, vr.YMax);
        contentMin = contentMax = Vector2.Zero;
        if (Content is not { IsAlive: true } content)
        {
            return;
        }

        Span<Vector3> corners = stackalloc Vector3[4];
        content.GetWorldCorners(corners);
        var toView = view.Node.WorldToLocal;
        contentMin = new Vector2(float.MaxValue);
        contentMax = new Vector2(float.MinValue);
        foreach (var c in corners)
        {
            var p = Vector3.Transform(c, toView);
            contentMin = Vector2.Min(contentMin, new Vector2(p.X, p.Y));
            contentMax = Vector2.Max(contentMax, new Vector2(p.X, p.Y));
        }
        var size = contentMax - contentMin;
        var viewSize = viewMax - viewMin;
        var pivot = content.Pivot;
        for (int axis = 0; axis < 2; axis++)
        {
            float s = axis == 0 ? size.X : size.Y, vs = axis == 0 ? viewSize.X : viewSize.Y;
            if (s >= vs)
            {
                continue;
            }

            float grow = vs - s, p = axis == 0 ? pivot.X : pivot.Y;
            if (axis == 0)
            { contentMin.X -= grow * p; contentMax.X += grow * (1f - p); }
            else
            { contentMin.Y -= grow * p; contentMax.Y += grow * (1f - p); }
        }
    }

    /// <summary>How far the content, moved by <paramref name="delta"/>, must move back to be inside its limits.</summary>
    private Vector2 CalculateOffset(Vector2 delta)
    {
        if (MovementType == MovementType.Unrestricted)
        {
            return Vector2.Zero;
        }

        GetBounds(out var cMin, out var cMax, out var vMin, out var vMax);
        var offset = Vector2.Zero;
        if (Horizontal)
        {
            float min = cMin.X + delta.X, max = cMax.X + delta.X;
            if (min > vMin.X)
            {
                offset.X = vMin.X - min;
            }
            else if (max < vMax.X)
            {
                offset.X = vMax.X - max;
            }
        }
        if (Vertical)
        {
            float min = cMin.Y + delta.Y, max = cMax.Y + delta.Y;
            if (max < vMax.Y)
            {
                offset.Y = vMax.Y - max;
            }
            else if (min > vMin.Y)
            {
                offset.Y = vMin.Y - min;
            }
        }
        return offset;
    }

    private static float RubberDelta(float overStretching, float viewSize) =>
        viewSize <= 0f ? 0f : (1f - 1f / (MathF.Abs(overStretching) * 0.55f / viewSize + 1f)) * viewSize * MathF.Sign(overStretching);

    public void OnInitializePotentialDrag(PointerEventData e) => Velocity = Vector2.Zero;

    public void OnBeginDrag(PointerEventData e)
    {
        if (!IsActiveAndEnabled || Content is null)
        {
            return;
        }
        // From where the finger went down, not where the drag threshold was crossed, so the content stays under it.
        if (!ViewRect.ScreenPointToLocalPoint(e.PressPosition, e.PressEventCamera, out _pointerStart))
        {
            return;
        }

        _contentStart = Content.AnchoredPosition;
        _dragging = true;
    }

    public void OnDrag(PointerEventData e)
    {
        if (!_dragging || Content is null || !IsActiveAndEnabled)
        {
            return;
        }

        if (!ViewRect.ScreenPointToLocalPoint(e.Position, e.PressEventCamera, out var local))
        {
            return;
        }

        var position = _contentStart + (local - _pointerStart);
        var offset = CalculateOffset(position - Content.AnchoredPosition);
        position += offset;
        if (MovementType == MovementType.Elastic)
        {
            var viewSize = ViewRect.Size;
            if (offset.X != 0f)
            {
                position.X -= RubberDelta(offset.X, viewSize.X);
            }

            if (offset.Y != 0f)
            {
                position.Y -= RubberDelta(offset.Y, viewSize.Y);
            }
        }
        SetContentPosition(position);
    }

    public void OnEndDrag(PointerEventData e) => _dragging = false;

    public void OnScroll(PointerEventData e)
    {
        if (!IsActiveAndEnabled || Content is null)
        {
            return;
        }
        // Wheel up shows what is above: the content moves down.
        var delta = new Vector2(e.ScrollDelta.X, -e.ScrollDelta.Y);
        if (Vertical && !Horizontal)
        {
            if (MathF.Abs(delta.X) > MathF.Abs(delta.Y))
            {
                delta.Y = delta.X;
            }

            delta.X = 0f;
        }
        else if (Horizontal && !Vertical)
        {
            if (MathF.Abs(delta.Y) > MathF.Abs(delta.X))
            {
                delta.X = delta.Y;
            }

            delta.Y = 0f;
        }
        var position = Content.AnchoredPosition + delta * ScrollSensitivity;
        if (MovementType == MovementType.Clamped)
        {
            position += CalculateOffset(position - Content.AnchoredPosition);
        }

        SetContentPosition(position);
    }

    /// <summary>
    /// Moves the content by <paramref name="delta"/> as if it had always been there: a drag in progress carries on
    /// from the new place and the move adds no speed. For lists that resize items above the visible ones.
    /// </summary>
    public void OffsetContent(Vector2 delta)
    {
        if (Content is not { IsAlive: true } content || delta == Vector2.Zero)
        {
            return;
        }

        content.AnchoredPosition += delta;
        _contentStart += delta;
        _prevPosition += delta;
    }

    private void SetContentPosition(Vector2 position)
    {
        if (Content is null)
        {
            return;
        }

        var current = Content.AnchoredPosition;
        if (!Horizontal)
        {
            position.X = current.X;
        }

        if (!Vertical)
        {
            position.Y = current.Y;
        }

        if (position != current)
        {
            Content.AnchoredPosition = position;
        }
    }

    protected override void LateUpdate()
    {
        if (Content is not { IsAlive: true } content)
        {
            return;
        }

        float dt = Time.UnscaledDeltaTime;
        var offset = CalculateOffset(Vector2.Zero);
        if (!_dragging && (offset != Vector2.Zero || Velocity != Vector2.Zero) && dt > 0f)
        {
            var position = content.AnchoredPosition;
            var velocity = Velocity;
            for (int axis = 0; axis < 2; axis++)
            {
                float o = axis == 0 ? offset.X : offset.Y;
                float p = axis == 0 ? position.X : position.Y;
                float v = axis == 0 ? velocity.X : velocity.Y;
                if (MovementType == MovementType.Elastic && o != 0f)
                {
                    p = SmoothDamp(p, p + o, ref v, Elasticity, dt);
                    if (MathF.Abs(v) < 1f)
                    {
                        v = 0f;
                    }
                }
                else if (Inertia)
                {
                    v *= MathF.Pow(DecelerationRate, dt);
                    if (MathF.Abs(v) < 1f)
                    {
                        v = 0f;
                    }

                    p += v * dt;
                }
                else
                {
                    v = 0f;
                }
                if (axis == 0)
                { position.X = p; velocity.X = v; }
                else
                { position.Y = p; velocity.Y = v; }
            }
            Velocity = velocity;
            if (MovementType == MovementType.Clamped)
            {
                var clampOffset = CalculateOffset(position - content.AnchoredPosition);
                position += clampOffset;
                if (clampOffset.X != 0f)
                {
                    Velocity = Velocity with { X = 0f };
                }

                if (clampOffset.Y != 0f)
                {
                    Velocity = Velocity with { Y = 0f };
                }
            }
            SetContentPosition(position);
        }
        if (_dragging && Inertia && dt > 0f)
        {
            var fresh = (content.AnchoredPosition - _prevPosition) / dt;
            Velocity = Vector2.Lerp(Velocity, fresh, MathF.Min(1f, dt * 10f));
        }
        if (content.AnchoredPosition != _prevPosition || _lastReported != NormalizedPosition)
        {
            _prevPosition = content.AnchoredPosition;
            var normalized = NormalizedPosition;
            UpdateBars(normalized);
            if (normalized != _lastReported)
            {
                _lastReported = normalized;
                OnValueChanged.Invoke(normalized);
            }
        }
    }

    private void UpdateBars(Vector2 normalized)
    {
        GetBounds(out var cMin, out var cMax, out var vMin, out var vMax);
        var cSize = cMax - cMin;
        var vSize = vMax - vMin;
        _updatingBars = true;
        if (_horizontalScrollbar is { IsAlive: true } h)
        {
            h.Size = cSize.X > 0f ? Math.Clamp(vSize.X / cSize.X, 0f, 1f) : 1f;
            h.SetValueWithoutNotify(normalized.X);
        }
        if (_verticalScrollbar is { IsAlive: true } v)
        {
            v.Size = cSize.Y > 0f ? Math.Clamp(vSize.Y / cSize.Y, 0f, 1f) : 1f;
            v.SetValueWithoutNotify(normalized.Y);
        }
        _updatingBars = false;
    }

    public Vector2 NormalizedPosition
    {
        get => new(GetNormalized(0), GetNormalized(1));
        set
        {
            SetNormalized(0, value.X);
            SetNormalized(1, value.Y);
        }
    }

    public float HorizontalNormalizedPosition { get => GetNormalized(0); set => SetNormalized(0, value); }
    public float VerticalNormalizedPosition { get => GetNormalized(1); set => SetNormalized(1, value); }

    private float GetNormalized(int axis)
    {
        GetBounds(out var cMin, out var cMax, out var vMin, out var vMax);
        float cs = axis == 0 ? cMax.X - cMin.X : cMax.Y - cMin.Y;
        float vs = axis == 0 ? vMax.X - vMin.X : vMax.Y - vMin.Y;
        float lead = axis == 0 ? vMin.X - cMin.X : vMin.Y - cMin.Y;
        if (cs <= vs + 1e-4f)
        {
            return lead > 0.001f ? 1f : 0f;
        }

        return lead / (cs - vs);
    }

    private void SetNormalized(int axis, float value)
    {
        if (_updatingBars || Content is null)
        {
            return;
        }

        GetBounds(out var cMin, out var cMax, out var vMin, out var vMax);
        float cs = axis == 0 ? cMax.X - cMin.X : cMax.Y - cMin.Y;
        float vs = axis == 0 ? vMax.X - vMin.X : vMax.Y - vMin.Y;
        float currentMin = axis == 0 ? cMin.X : cMin.Y;
        float wantedMin = (axis == 0 ? vMin.X : vMin.Y) - value * (cs - vs);
        float delta = wantedMin - currentMin;
        if (MathF.Abs(delta) < 1e-4f)
        {
            return;
        }

        var p = Content.AnchoredPosition;
        if (axis == 0)
        {
            p.X += delta;
        }
        else
        {
            p.Y += delta;
        }

        Content.AnchoredPosition = p;
        Velocity = axis == 0 ? Velocity with { X = 0f } : Velocity with { Y = 0f };
    }

    /// <summary>A critically damped spring towards <paramref name="target"/> that arrives in about <paramref name="smoothTime"/>.</summary>
    public static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * dt;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        float result = target + (change + temp) * exp;
        // Never overshoot the target.
        if ((target - current > 0f) == (result > target))
        {
            result = target;
            velocity = (result - target) / dt;
        }
        return result;
    }

    protected internal override void CopyFrom(Component source, CloneMap map)
    {
        base.CopyFrom(source, map);
        var s = (ScrollRect)source;
        Content = s.Content is null ? null : map.Remap(s.Content);
        Viewport = s.Viewport is null ? null : map.Remap(s.Viewport);
        Horizontal = s.Horizontal;
        Vertical = s.Vertical;
        MovementType = s.MovementType;
        Elasticity = s.Elasticity;
        Inertia = s.Inertia;
        DecelerationRate = s.DecelerationRate;
        ScrollSensitivity = s.ScrollSensitivity;
        OnValueChanged = new UiEvent<Vector2>();
        HorizontalScrollbar = s._horizontalScrollbar is null ? null : map.Remap(s._horizontalScrollbar);
        VerticalScrollbar = s._verticalScrollbar is null ? null : map.Remap(s._verticalScrollbar);
    }
}
