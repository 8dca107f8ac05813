namespace Engine.Diagnostics;

/// <summary>One line the engine log kept.</summary>
public readonly record struct LogLine(LogLevel Level, string Message, DateTime UtcTime);
