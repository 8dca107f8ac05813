using Servers.Content;

namespace Engine.Tests.Web;

/// <summary>A temporary folder with known files, served by a real content server on loopback.</summary>
internal sealed class ContentSite : IAsyncDisposable
{
    public const string SmallPath = "/QarnRes/pomraOne/CN/Android/1.4/small.bundle";
    public const string LargePath = "/QarnRes/pomraOne/CN/Android/1.4/large.bundle";
    public const string TextPath = "/QarnRes/pomraOne/CN/Android/Version.txt";

    private ContentSite(string root, ContentServer server, byte[] small, byte[] large)
    {
        Root = root;
        Server = server;
        Small = small;
        Large = large;
    }

    public string Root { get; }
    public ContentServer Server { get; }
    public byte[] Small { get; }
    public byte[] Large { get; }

    public string Url(string path) => Server.BaseUrl + path;

    public static async Task<ContentSite> StartAsync()
    {
        string root = Path.Combine(Path.GetTempPath(), "qz-web-" + Guid.NewGuid().ToString("N"));
        byte[] small = Bytes(1000, seed: 1);
        byte[] large = Bytes(4 * 1024 * 1024, seed: 2);
        Write(root, SmallPath, small);
        Write(root, LargePath, large);
        Write(root, TextPath, [0xEF, 0xBB, 0xBF, (byte)'1', (byte)'.', (byte)'6']);
        ContentServer server = await ContentServer.StartAsync(new ContentServerOptions
        {
            Root = root,
            UploadFolder = Path.Combine(root, "uploads"),
        });
        return new ContentSite(root, server, small, large);
    }

    public async ValueTask DisposeAsync()
    {
        await Server.StopAsync();
        try
        { Directory.Delete(Root, recursive: true); }
        catch (IOException) { }
    }

    public static byte[] Bytes(int length, int seed)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    private static void Write(string root, string path, byte[] bytes)
    {
        string file = Path.Combine(root, path.TrimStart('/'));
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, bytes);
    }
}
