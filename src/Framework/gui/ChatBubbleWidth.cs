using Engine.UI;

namespace cs;

/// <summary>
/// The width rule of a chat bubble's text, shared by the chat label, the picture-and-link label and
/// <see cref="AdjustText"/>: a short text keeps the minimum width, a middling one is as wide as it wants, a long
/// one wraps at the maximum width and grows in height.
/// </summary>
internal static class ChatBubbleWidth
{
    public enum Fit
    {
        /// <summary>Nothing to do: no maximum, or no fitter.</summary>
        None,
        /// <summary>Width fixed at the minimum; the fitter controls neither side.</summary>
        Minimum,
        /// <summary>The fitter follows the preferred width and leaves the height.</summary>
        Preferred,
        /// <summary>Width fixed at the maximum; the fitter follows the preferred height, so the text wraps.</summary>
        Maximum,
    }

    public static Fit Decide(float a_preferredWidth, int a_min, int a_max, ContentSizeFitter? a_fitter)
    {
        if (a_max <= 0 || a_fitter == null)
        {
            return Fit.None;
        }
        if (a_min > 0 && a_preferredWidth <= a_min)
        {
            return Fit.Minimum;
        }
        return a_preferredWidth <= a_max ? Fit.Preferred : Fit.Maximum;
    }

    /// <summary>
    /// Sets the fitter for <paramref name="a_fit"/>. With the text (<paramref name="a_label"/>) its rect also takes
    /// the size the fitter will keep, at once: a bubble laid out around it in the same pass sees the final size.
    /// </summary>
    public static void Apply(Fit a_fit, ContentSizeFitter a_fitter, Label? a_label, int a_min, int a_max)
    {
        RectTransform? rect = a_label?.RectTransform;
        switch (a_fit)
        {
            case Fit.Minimum:
                a_fitter.HorizontalFit = FitMode.Unconstrained;
                a_fitter.VerticalFit = FitMode.Unconstrained;
                SetSize(rect, a_min, null);
                break;
            case Fit.Preferred:
                a_fitter.HorizontalFit = FitMode.PreferredSize;
                a_fitter.VerticalFit = FitMode.Unconstrained;
                SetSize(rect, a_label?.PreferredWidth, null);
                break;
            case Fit.Maximum:
                a_fitter.HorizontalFit = FitMode.Unconstrained;
                a_fitter.VerticalFit = FitMode.PreferredSize;
                SetSize(rect, a_max, null);
                // The height at the maximum width, now that the rect has it.
                SetSize(rect, null, a_label?.PreferredHeight);
                break;
        }
    }

    private static void SetSize(RectTransform? a_rect, float? a_width, float? a_height)
    {
        if (a_rect == null)
        {
            return;
        }
        System.Numerics.Vector2 size = a_rect.SizeDelta;
        a_rect.SizeDelta = new System.Numerics.Vector2(a_width ?? size.X, a_height ?? size.Y);
    }

    /// <summary>
    /// A bubble text without a fitter shrinks to fit in English (down to size 2) and keeps its size otherwise, as
    /// labels do.
    /// </summary>
    public static void SetBestFitForLanguage(Label a_text)
    {
        bool english = cs.Utility.GetCurlanaug() == "EN";
        a_text.ResizeTextForBestFit = english;
        if (english)
        {
            a_text.ResizeTextMinSize = 2;
            a_text.ResizeTextMaxSize = a_text.FontSize;
        }
    }
}
