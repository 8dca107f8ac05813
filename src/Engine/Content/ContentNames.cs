namespace Engine.Content;

/// <summary>Naming rules shared by the build tool, the package reader and the hot update.</summary>
public static class ContentNames
{
    public const string BundleSuffix = ".bundle";
    public const string ManifestAssetName = "assetbundlemanifest";
    public const string IndexFileName = "package.json";
    public const string MediaFolder = "Media";

    /// <summary>Bundle-internal name of a media path: "Assets/Media/{path}".</summary>
    public static string AssetNameOfMediaPath(string mediaPath) => "Assets/" + MediaFolder + "/" + mediaPath;

    /// <summary>
    /// A relative "/"-separated path with no empty, "." or ".." segment, no backslash, no colon and no
    /// leading slash: the only shape a name read from content may take before it is joined to a folder.
    /// </summary>
    public static bool IsSafeRelativePath(string? name)
    {
        if (string.IsNullOrEmpty(name) || name[0] == '/' || name.Contains('\\') || name.Contains(':') || name.Contains('\0'))
        {
            return false;
        }

        foreach (var segment in name.Split('/'))
        {
            if (segment.Length == 0 || segment == "." || segment == "..")
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>A bundle name: a safe relative path in lower case ending in ".bundle".</summary>
    public static bool IsValidBundleName(string? name) =>
        IsSafeRelativePath(name) && name!.EndsWith(BundleSuffix, StringComparison.Ordinal)
        && name.Length > BundleSuffix.Length && name == name.ToLowerInvariant();

    /// <summary>
    /// Joins a safe relative name under a root folder and checks that the result stays inside it;
    /// null when the name is not safe.
    /// </summary>
    public static string? JoinUnder(string root, string relativeName)
    {
        if (!IsSafeRelativePath(relativeName))
        {
            return null;
        }

        var fullRoot = Path.GetFullPath(root);
        var full = Path.GetFullPath(Path.Combine(fullRoot, relativeName));
        var prefix = fullRoot.EndsWith(Path.DirectorySeparatorChar) ? fullRoot : fullRoot + Path.DirectorySeparatorChar;
        return full.StartsWith(prefix, StringComparison.Ordinal) ? full : null;
    }

    /// <summary>
    /// The bundle that holds a media path: "media/{path}" in lower case, cut at its last "/" again and
    /// again, each cut plus ".bundle" tried in turn, so the deepest enclosing bundle folder wins.
    /// Empty when no candidate is a bundle (the path belongs to the built-in resources).
    /// </summary>
    public static string FindBundleOfMediaPath(string mediaPath, Func<string, bool> isBundle)
    {
        if (string.IsNullOrEmpty(mediaPath))
        {
            return "";
        }

        var path = (MediaFolder + "/" + mediaPath.Replace('\\', '/')).ToLowerInvariant();
        for (int cut = path.LastIndexOf('/'); cut > 0; cut = path.LastIndexOf('/', cut - 1))
        {
            var candidate = path[..cut] + BundleSuffix;
            if (isBundle(candidate))
            {
                return candidate;
            }
        }
        return "";
    }

    /// <summary>The bundle name of a source folder marked as a bundle root ("" is the Media folder itself).</summary>
    public static string BundleNameOfFolder(string folder) =>
        (folder.Length == 0 ? MediaFolder : MediaFolder + "/" + folder).ToLowerInvariant() + BundleSuffix;
}
