namespace Engine.UI;

public enum ContentType
{
    Standard,
    IntegerNumber,
    DecimalNumber,
    /// <summary>Any text, shown as asterisks.</summary>
    Password,
}
