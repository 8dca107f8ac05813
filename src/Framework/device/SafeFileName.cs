namespace cs;

/// <summary>
/// Names that scripts hand in for files the framework writes. They come from content that travels through the hot
/// update, so a name must never reach outside the folder it is meant for.
/// </summary>
internal static class SafeFileName
{
    /// <summary>A bare file name: no folder part, not "." or "..", no character the file system refuses.</summary>
    public static bool IsPlain(string? name) =>
        !string.IsNullOrEmpty(name) && name != "." && name != ".."
        && name.IndexOfAny(['/', '\\']) < 0
        && name.IndexOfAny(Path.GetInvalidFileNameChars()) < 0;

    /// <summary>
    /// A relative path of plain names below <paramref name="root"/>, resolved; null when it is rooted, climbs out
    /// with "..", or names something the file system refuses.
    /// </summary>
    public static string? Below(string root, string relative)
    {
        if (string.IsNullOrEmpty(relative) || Path.IsPathRooted(relative))
        {
            return null;
        }
        foreach (string part in relative.Split('/', '\\'))
        {
            if (part.Length > 0 && !IsPlain(part))
            {
                return null;
            }
        }
        string fullRoot = Path.GetFullPath(root);
        string full = Path.GetFullPath(Path.Combine(fullRoot, relative));
        string prefix = Path.EndsInDirectorySeparator(fullRoot) ? fullRoot : fullRoot + Path.DirectorySeparatorChar;
        return full.StartsWith(prefix, StringComparison.Ordinal) ? full : null;
    }
}
