namespace Servers.Content;

/// <summary>One file received by the upload collector.</summary>
public sealed record ReceivedUpload(string FieldName, string FileName, long Length, string SavedPath);
