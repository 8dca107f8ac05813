namespace Engine.UI;

public enum Transition
{
    None,
    /// <summary>The target graphic's tint follows the state colour (times <see cref="ColorBlock.ColorMultiplier"/>).</summary>
    ColorTint,
    /// <summary>The target image shows the state's sprite (its own sprite when the state has none).</summary>
    SpriteSwap,
    /// <summary>The state's timeline plays on <see cref="Selectable.Animator"/> (a state without one leaves the pose).</summary>
    Animation,
}
