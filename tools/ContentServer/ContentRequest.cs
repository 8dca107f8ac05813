namespace Servers.Content;

/// <summary>One request the content server answered, for tests that count or inspect requests.</summary>
public sealed record ContentRequest(string Method, string Path, string? Range, int Status);
