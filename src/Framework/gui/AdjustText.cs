using Engine.Scene;
using Engine.UI;

namespace cs;

/// <summary>Keeps a bubble's text between <see cref="MinWidth"/> and <see cref="MaxWidth"/> every frame, through its size fitter.</summary>
public class AdjustText : Component
{
    public int MinWidth = -1;
    public int MaxWidth = -1;
    private Label? m_text;
    private ContentSizeFitter? m_sizeFitter;

    protected override void Awake()
    {
        m_text = Node.GetComponent<Label>();
        m_sizeFitter = Node.GetComponent<ContentSizeFitter>();
    }

    protected override void Update()
    {
        if (m_text == null)
        {
            return;
        }
        ChatBubbleWidth.Fit fit = ChatBubbleWidth.Decide(m_text.PreferredWidth, MinWidth, MaxWidth, m_sizeFitter);
        if (fit != ChatBubbleWidth.Fit.None)
        {
            ChatBubbleWidth.Apply(fit, m_sizeFitter!, null, MinWidth, MaxWidth);
        }
    }

    protected override void CopyFrom(Component source, CloneMap map)
    {
        base.CopyFrom(source, map);
        var s = (AdjustText)source;
        MinWidth = s.MinWidth;
        MaxWidth = s.MaxWidth;
    }
}
