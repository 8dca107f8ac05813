using System.IO.Compression;
using System.Text.Json;
using Engine.Content;

namespace ContentBuild;

/// <summary>
/// The version record ("Assets/Version.asset" in "version.bundle"): a data asset of type
/// "AssetVersionInfo". Each entry carries the file's size and SHA-256 so the update can check what it installs.
/// </summary>
internal sealed record VersionRecord(int MainVersion, int SubVersion, int OldMainVersion, int OldSubVersion, List<VersionRecord.Info> Infos)
{
    public const int Modify = 0;
    public const int New = 1;
    public const int Delete = 2;

    public sealed record Info(string Name, int UpdateType, long Size, string Sha256)
    {
        public static Info Of(string name, int type, byte[] bytes) => new(name, type, bytes.Length, ContentBuilder.Sha256Hex(bytes));
    }

    public byte[] ToJsonBytes()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteString("$type", "AssetVersionInfo");
            w.WriteNumber("mainVersion", MainVersion);
            w.WriteNumber("subVersion", SubVersion);
            w.WriteNumber("oldMainVersion", OldMainVersion);
            w.WriteNumber("oldSubVersion", OldSubVersion);
            w.WriteStartArray("arrInfos");
            foreach (var info in Infos)
            {
                w.WriteStartObject();
                w.WriteString("name", info.Name);
                w.WriteNumber("eUpdateType", info.UpdateType);
                w.WriteNumber("size", info.Size);
                w.WriteString("sha256", info.Sha256);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    public byte[] ToPackage()
    {
        var index = new PackageIndex
        {
            Name = ContentBuilder.VersionBundleName,
            Assets = [new PackageEntry { Name = ContentBuilder.VersionAssetName, Type = ContentImporters.Data, File = ContentBuilder.VersionAssetName }],
        };
        return PackageWriter.Write(index, new Dictionary<string, byte[]> { [ContentBuilder.VersionAssetName] = ToJsonBytes() });
    }

    /// <summary>Main and sub version of a stream build, from its "version.bundle".</summary>
    public static (int Main, int Sub) ReadVersionOfBuild(string streamDir)
    {
        var file = Path.Combine(streamDir, ContentBuilder.VersionBundleName);
        try
        {
            using var zip = ZipFile.OpenRead(file);
            var entry = zip.GetEntry(ContentBuilder.VersionAssetName) ?? throw new InvalidDataException("no " + ContentBuilder.VersionAssetName);
            using var s = entry.Open();
            using var doc = JsonDocument.Parse(s);
            return (doc.RootElement.GetProperty("mainVersion").GetInt32(), doc.RootElement.GetProperty("subVersion").GetInt32());
        }
        catch (Exception e) when (e is IOException or InvalidDataException or JsonException or KeyNotFoundException or UnauthorizedAccessException)
        {
            throw new BuildException($"cannot read the previous build's version from {file}: {e.Message}");
        }
    }
}
