namespace Engine.Scene;

/// <summary>
/// Something a behaviour task can yield to wait on. Polled once per frame in the task phase until it says stop.
/// </summary>
public interface IWaitCondition
{
    bool KeepWaiting { get; }
}
