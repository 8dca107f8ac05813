namespace LuaBridge.Libraries.Pb;

/// <summary>What a pb.Buffer userdata holds: bytes being built.</summary>
internal sealed class PbBuffer
{
    public ByteBuffer Bytes { get; } = new();
}
