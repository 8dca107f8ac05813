namespace cs;

/// <summary>Receives each complete packet that <see cref="PacketSplitter"/> finds. The body span is
/// only valid during the call.</summary>
public interface IPacketSink
{
    void OnPacket(int a_nCmd, ReadOnlySpan<byte> a_body);
}
