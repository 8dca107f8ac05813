using Engine.Scene;

namespace Engine.UI;

/// <summary>
/// Fades and gates a subtree: alpha multiplies every graphic below (at draw time, no mesh rebuild), and with
/// <see cref="BlocksRaycasts"/> off nothing below is hit; with <see cref="Interactable"/> off widgets below refuse input.
/// </summary>
public sealed class CanvasGroup : Component
{
    private float _alpha = 1f;

    public float Alpha
    {
        get => _alpha;
        set => _alpha = Math.Clamp(value, 0f, 1f);
    }

    public bool Interactable { get; set; } = true;
    public bool BlocksRaycasts { get; set; } = true;

    /// <summary>Groups above this one have no effect below it.</summary>
    public bool IgnoreParentGroups { get; set; }

    /// <summary>Whether every enabled group from <paramref name="node"/> up lets widgets interact.</summary>
    public static bool AllowsInteraction(Node node)
    {
        for (var n = node; n is not null; n = n.Parent)
        {
            for (int i = 0; i < n.ComponentCount; i++)
            {
                if (n.GetComponentAt(i) is CanvasGroup { IsActiveAndEnabled: true } g)
                {
                    if (!g.Interactable)
                    {
                        return false;
                    }

                    if (g.IgnoreParentGroups)
                    {
                        return true;
                    }
                }
            }
        }
        return true;
    }

    protected internal override void CopyFrom(Component source, CloneMap map)
    {
        base.CopyFrom(source, map);
        var s = (CanvasGroup)source;
        _alpha = s._alpha;
        Interactable = s.Interactable;
        BlocksRaycasts = s.BlocksRaycasts;
        IgnoreParentGroups = s.IgnoreParentGroups;
    }
}
