using System.Globalization;

namespace Servers.Content;

/// <summary>"content --root DIR [--port N] [--uploads DIR]": runs the content server until stopped.</summary>
public static class ContentCommand
{
    public const string Usage = "content --root DIR [--port N] [--uploads DIR]";

    public static int Run(string[] args)
    {
        string? root = null;
        string? uploads = null;
        int port = 0;
        for (int i = 0; i < args.Length; i++)
        {
            string value = i + 1 < args.Length ? args[i + 1] : "";
            switch (args[i])
            {
                case "--root":
                    root = value;
                    i++;
                    break;
                case "--uploads":
                    uploads = value;
                    i++;
                    break;
                case "--port" when int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out port):
                    i++;
                    break;
                default:
                    Console.Error.WriteLine($"unknown or malformed argument '{args[i]}'; usage: {Usage}");
                    return 2;
            }
        }
        if (root is null)
        {
            Console.Error.WriteLine($"missing --root; usage: {Usage}");
            return 2;
        }
        if (!Directory.Exists(root))
        {
            Console.Error.WriteLine($"content root {Path.GetFullPath(root)} does not exist");
            return 1;
        }

        ContentServer server = ContentServer.StartAsync(new ContentServerOptions
        {
            Root = root,
            Port = port,
            UploadFolder = uploads,
            ConsoleLog = true,
        }).GetAwaiter().GetResult();
        Console.WriteLine($"content server on {server.BaseUrl} serving {server.Root}; uploads to {server.UploadUrl} saved in {server.Uploads.Folder}");
        server.WaitForShutdownAsync().GetAwaiter().GetResult();
        server.StopAsync().GetAwaiter().GetResult();
        return 0;
    }
}
