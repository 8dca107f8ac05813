using Engine.Render;
using Engine.Scene;
using Engine.UI.Timeline;

namespace Engine.UI;

/// <summary>
/// Base of the widgets: knows whether it is interactable (its own flag and every canvas group above), its state
/// from the pointer and the focus, and shows the state through its target graphic.
/// </summary>
public abstract class Selectable : Component, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler,
    ISelectHandler, IDeselectHandler
{
    private bool _interactable = true;
    private bool _pointerDown, _pointerInside, _hasSelection;
    private Sprite? _normalSprite;
    private bool _normalSpriteKnown;
    private Color _fadeFrom = Color.White, _fadeTo = Color.White;
    private float _fadeElapsed, _fadeDuration;
    private SelectionState? _animatedState;

    public bool Interactable
    {
        get => _interactable;
        set
        {
            if (_interactable == value)
            {
                return;
            }

            _interactable = value;
            ApplyState(instant: false);
        }
    }

    public Transition Transition { get; set; } = Transition.ColorTint;
    public ColorBlock Colors { get; set; } = ColorBlock.Default;
    public SpriteState SpriteState { get; set; }
    public AnimationTriggers AnimationTriggers { get; set; }
    /// <summary>Plays the state timelines; the player on this node unless set.</summary>
    public TimelinePlayer? Animator { get; set; }
    public Graphic? TargetGraphic { get; set; }
    public Image? Image => TargetGraphic as Image;

    /// <summary>Interactable and not switched off by a canvas group above.</summary>
    public bool IsInteractable() => _interactable && IsActiveAndEnabled && CanvasGroup.AllowsInteraction(Node);

    public SelectionState CurrentState
    {
        get
        {
            if (!IsInteractable())
            {
                return SelectionState.Disabled;
            }

            if (_pointerDown)
            {
                return SelectionState.Pressed;
            }

            if (_hasSelection)
            {
                return SelectionState.Selected;
            }

            if (_pointerInside)
            {
                return SelectionState.Highlighted;
            }

            return SelectionState.Normal;
        }
    }

    protected bool IsPressed => _pointerDown && IsInteractable();
    protected bool HasSelection => _hasSelection;

    public virtual void OnPointerDown(PointerEventData e)
    {
        if (!IsInteractable())
        {
            return;
        }

        UiInput.Current?.SetSelected(Node);
        _pointerDown = true;
        ApplyState(instant: false);
    }

    public virtual void OnPointerUp(PointerEventData e)
    {
        _pointerDown = false;
        ApplyState(instant: false);
    }

    public virtual void OnPointerEnter(PointerEventData e)
    {
        _pointerInside = true;
        ApplyState(instant: false);
    }

    public virtual void OnPointerExit(PointerEventData e)
    {
        _pointerInside = false;
        ApplyState(instant: false);
    }

    public virtual void OnSelect()
    {
        _hasSelection = true;
        ApplyState(instant: false);
    }

    public virtual void OnDeselect()
    {
        _hasSelection = false;
        ApplyState(instant: false);
    }

    protected override void Awake()
    {
        TargetGraphic ??= Node.GetComponent<Graphic>();
        Animator ??= Node.GetComponent<TimelinePlayer>();
    }

    protected override void OnEnable() => ApplyState(instant: true);

    protected override void OnDisable()
    {
        _pointerDown = _pointerInside = false;
        _animatedState = null;
        if (TargetGraphic is { IsAlive: true } g && Transition == Transition.ColorTint)
        {
            g.Tint = Color.White;
        }
    }

    protected override void Update()
    {
        if (_fadeElapsed >= _fadeDuration || TargetGraphic is not { IsAlive: true } g)
        {
            return;
        }

        _fadeElapsed += Time.UnscaledDeltaTime;
        g.Tint = Color.Lerp(_fadeFrom, _fadeTo, Math.Clamp(_fadeElapsed / _fadeDuration, 0f, 1f));
    }

    /// <summary>Shows the current state; widgets call it after changing what the state depends on.</summary>
    protected void ApplyState(bool instant)
    {
        var state = CurrentState;
        if (Transition == Transition.Animation)
        {
            PlayStateTimeline(state, instant);
            return;
        }
        if (TargetGraphic is not { IsAlive: true } g)
        {
            return;
        }

        switch (Transition)
        {
            case Transition.ColorTint:
                {
                    var c = Colors;
                    var color = ForState(state, c.Normal, c.Highlighted, c.Pressed, c.Selected, c.Disabled);
                    float m = c.ColorMultiplier;
                    var target = new Color(Math.Min(1f, color.R * m), Math.Min(1f, color.G * m), Math.Min(1f, color.B * m), Math.Min(1f, color.A * m));
                    if (instant || c.FadeDuration <= 0f)
                    {
                        g.Tint = target;
                        _fadeElapsed = _fadeDuration = 0f;
                    }
                    else
                    {
                        _fadeFrom = g.Tint;
                        _fadeTo = target;
                        _fadeElapsed = 0f;
                        _fadeDuration = c.FadeDuration;
                    }
                    break;
                }
            case Transition.SpriteSwap when g is Image image:
                {
                    if (!_normalSpriteKnown)
                    {
                        _normalSprite = image.Sprite;
                        _normalSpriteKnown = true;
                    }
                    var s = SpriteState;
                    image.Sprite = ForState(state, null, s.Highlighted, s.Pressed, s.Selected, s.Disabled) ?? _normalSprite;
                    break;
                }
        }
    }

    private static T ForState<T>(SelectionState state, T normal, T highlighted, T pressed, T selected, T disabled) => state switch
    {
        SelectionState.Highlighted => highlighted,
        SelectionState.Pressed => pressed,
        SelectionState.Selected => selected,
        SelectionState.Disabled => disabled,
        _ => normal,
    };

    private void PlayStateTimeline(SelectionState state, bool instant)
    {
        // Only a change of state restarts a timeline: pointer and focus events repeat states often.
        if (!instant && _animatedState == state || Animator is not { IsAlive: true } player)
        {
            return;
        }

        _animatedState = state;
        var t = AnimationTriggers;
        var timeline = ForState(state, t.Normal, t.Highlighted, t.Pressed, t.Selected, t.Disabled);
        // No timeline leaves the pose; the one already shown is not started again.
        if (timeline is null || !instant && ReferenceEquals(player.Asset, timeline))
        {
            return;
        }

        player.Asset = timeline;
        if (instant)
        {
            player.Stop();
            player.Time = timeline.Duration;
            player.Evaluate();
        }
        else
        {
            player.InitialTime = 0;
            player.Play();
        }
    }

    protected internal override void CopyFrom(Component source, CloneMap map)
    {
        base.CopyFrom(source, map);
        var s = (Selectable)source;
        _interactable = s._interactable;
        Transition = s.Transition;
        Colors = s.Colors;
        SpriteState = s.SpriteState;
        AnimationTriggers = s.AnimationTriggers;
        Animator = s.Animator is null ? null : map.Remap(s.Animator);
        TargetGraphic = s.TargetGraphic is null ? null : map.Remap(s.TargetGraphic);
    }
}
