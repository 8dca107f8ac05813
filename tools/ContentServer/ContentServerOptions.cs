namespace Servers.Content;

/// <summary>Where the content server serves from, where it listens and where uploads go.</summary>
public sealed class ContentServerOptions
{
    /// <summary>Folder served as the site root (it holds "QarnRes/...").</summary>
    public required string Root { get; init; }

    /// <summary>Port on 127.0.0.1; 0 picks a free one.</summary>
    public int Port { get; init; }

    /// <summary>Path of the upload collector endpoint.</summary>
    public string UploadPath { get; init; } = "/upload";

    /// <summary>Folder the collector saves received files into; null: a fresh temporary folder.</summary>
    public string? UploadFolder { get; init; }

    /// <summary>Writes Kestrel's own log to the console (the command does, tests do not).</summary>
    public bool ConsoleLog { get; init; }
}
