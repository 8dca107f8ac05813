namespace cs;

/// <summary>One logic frame from the battle server with its commands; pooled, and keeps its list while pooled.</summary>
public class Frame
{
    public int frameProgress;
    public int frameIdx;
    public List<FrameCommand>? commands;
}
