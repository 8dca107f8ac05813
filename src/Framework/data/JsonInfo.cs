namespace cs;

/// <summary>One message of the message table: its name and its command id.</summary>
public sealed class JsonInfo
{
    public string name = "";
    public int id;
}
