namespace cs;

/// <summary>One device's screen: its model name (or a generic key such as "max"), resolution and safe-area offsets.</summary>
public sealed class PhoneData
{
    public string name = string.Empty;
    public int width;
    public int height;
    public float offsetTop;
    public float offsetBottom;
}
