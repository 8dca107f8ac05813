namespace Engine.Web;

/// <summary>How a <see cref="WebRequest"/> ended.</summary>
public enum WebResult
{
    /// <summary>Not sent yet, or still running.</summary>
    InProgress,
    /// <summary>A 2xx answer whose body arrived completely.</summary>
    Success,
    /// <summary>No answer: refused, reset, cut mid-body, bad address.</summary>
    ConnectionError,
    /// <summary>The server answered with a status outside 2xx.</summary>
    ProtocolError,
    /// <summary>An answer arrived but could not be kept: wrong byte range, file not writable, too large.</summary>
    DataProcessingError,
    /// <summary>The request's time-out or idle time-out expired.</summary>
    TimedOut,
    /// <summary>Disposed while running.</summary>
    Aborted,
}
