namespace cs;

/// <summary>A manager kept for the scripts; it holds nothing that anything reads.</summary>
public sealed class JsonManager : Singleton<JsonManager>
{
    public object? m_cmd;

    protected override void _Initialize()
    {
    }

    protected override void _Clear()
    {
    }
}
