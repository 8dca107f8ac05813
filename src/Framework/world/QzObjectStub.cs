namespace cs;

/// <summary>One slot of the scene objects' handle table: the object that owns it.</summary>
public sealed class QzObjectStub
{
    public QzObject? obj;
}
