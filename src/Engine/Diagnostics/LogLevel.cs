namespace Engine.Diagnostics;

public enum LogLevel
{
    /// <summary>Chatty detail (a line per packet or frame): kept off the console and out of the recent lines.</summary>
    Debug,
    Info,
    Warning,
    Error,
    /// <summary>An error that carries a caught exception; written by <see cref="EngineLog.Exception"/>.</summary>
    Exception,
}
