namespace Game;

/// <summary>No window could be opened: no display, or no OpenGL driver for it.</summary>
public sealed class WindowUnavailableException(string message, Exception? inner = null) : Exception(message, inner);
