using LuaBridge;

namespace cs;

/// <summary>One chat item's data as the list keeps it: whether its view must be measured again.</summary>
[LuaClass("cs.ChatMessageModel")]
public class ChatMessageModel
{
    public bool HasPendingVisualSizeChange { get; set; } = true;

    /// <summary>The item's measured size when collapsed (0 until measured); an expanded item grows from it.</summary>
    public float NonExpandedSize { get; set; }
}
