namespace Engine.Diagnostics;

public enum LogLevel
{
    Info,
    Warning,
    Error,
    /// <summary>An error that carries a caught exception; written by <see cref="EngineLog.Exception"/>.</summary>
    Exception,
}
