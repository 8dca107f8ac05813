namespace Game;

/// <summary>The run cannot start for a reason the player can fix (a missing folder, a server that did not start).</summary>
public sealed class GameStartException(string message, Exception? inner = null) : Exception(message, inner);
