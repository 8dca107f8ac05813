namespace ContentBuild;

/// <summary>A build that cannot go on: bad source content or bad options. The message says what and where.</summary>
public sealed class BuildException(string message) : Exception(message);
