using Engine.Render;

namespace Engine.UI;

/// <summary>Sprites per state for <see cref="Transition.SpriteSwap"/>.</summary>
public readonly record struct SpriteState(Sprite? Highlighted, Sprite? Pressed, Sprite? Selected, Sprite? Disabled);
