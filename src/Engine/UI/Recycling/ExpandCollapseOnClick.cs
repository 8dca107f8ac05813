using Engine.Scene;
using Engine.UI.Timeline;

namespace Engine.UI.Recycling;

/// <summary>
/// Grows an item to <see cref="ExpandedSize"/> (or its collapsed size × <see cref="ExpandFactor"/>) when it is
/// clicked, and shrinks it back on the next click, animated. Each step of the animation asks the
/// <see cref="SizeChangesHandler"/> (the list) for the new size; a refusal ends the animation there. Without a
/// handler the item's own rect is resized.
/// </summary>
public sealed class ExpandCollapseOnClick : Component, IPointerClickHandler
{
    private Tween? _animation;
    private float _from, _to;
    private Action<float>? _step;
    private Action? _finished;

    public float ExpandFactor = 2f;
    public bool Expanded;
    /// <summary>Size when expanded; 0 or less uses <see cref="NonExpandedSize"/> × <see cref="ExpandFactor"/>.</summary>
    public float ExpandedSize;
    /// <summary>Size when collapsed; 0 or less takes the current size at the first click.</summary>
    public float NonExpandedSize;
    public float AnimDuration = 0.2f;
    /// <summary>Which way the item grows: its height (the default) or its width.</summary>
    public bool Horizontal;
    public ISizeChangesHandler? SizeChangesHandler;

    public bool IsAnimating => _animation is { IsActive: true };

    private RectTransform Rect => Node.GetComponent<RectTransform>() ?? Node.AddComponent<RectTransform>();

    private float CurrentSize => Horizontal ? Rect.Size.X : Rect.Size.Y;

    public void OnPointerClick(PointerEventData e) => Toggle();

    /// <summary>Starts expanding or collapsing, unless an animation is running.</summary>
    public void Toggle()
    {
        if (IsAnimating)
        {
            return;
        }
        if (NonExpandedSize <= 0f)
        {
            NonExpandedSize = CurrentSize;
        }
        _from = CurrentSize;
        _to = Expanded ? NonExpandedSize : ExpandedSize > 0f ? ExpandedSize : NonExpandedSize * ExpandFactor;
        _step ??= Step;
        _finished ??= Finished;
        _animation = Tween.Progress(Node, AnimDuration, _step).SetEase(Ease.OutQuad).OnComplete(_finished);
    }

    private void Step(float p)
    {
        float size = _from + (_to - _from) * p;
        if (SizeChangesHandler is { } handler)
        {
            if (!handler.HandleSizeChangeRequest(Rect, size))
            {
                _animation?.Kill();
            }
            return;
        }
        Rect.SetSizeWithCurrentAnchors(Horizontal ? Axis.Horizontal : Axis.Vertical, size);
    }

    private void Finished()
    {
        Expanded = !Expanded;
        SizeChangesHandler?.OnExpandedStateChanged(Rect, Expanded);
    }

    protected override void OnDisable() => _animation?.Kill();

    protected internal override void CopyFrom(Component source, CloneMap map)
    {
        base.CopyFrom(source, map);
        var s = (ExpandCollapseOnClick)source;
        ExpandFactor = s.ExpandFactor;
        Expanded = s.Expanded;
        ExpandedSize = s.ExpandedSize;
        NonExpandedSize = s.NonExpandedSize;
        AnimDuration = s.AnimDuration;
        Horizontal = s.Horizontal;
    }
}
