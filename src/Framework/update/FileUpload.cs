using System.Collections;
using Engine.Scene;
using Engine.Web;

namespace cs;

/// <summary>
/// Sends local files (logs) to a collection service as a multipart form with the field "file". Each upload is a
/// task of this behaviour; the result is only logged under "asset". No retries.
/// </summary>
public sealed class FileUpload : Component, ILogUploader
{
    private const string Module = "asset";
    private const string CompleteMessage = "upload complete!";

    /// <summary>Starts one upload and returns at once; several may run at the same time.</summary>
    public void StartUploadFile(string a_strURL, FileInfo a_sendFile)
    {
        ArgumentNullException.ThrowIfNull(a_strURL);
        ArgumentNullException.ThrowIfNull(a_sendFile);
        StartTask(_UploadFile(a_strURL, a_sendFile));
    }

    private IEnumerator _UploadFile(string a_strURL, FileInfo a_sendFile)
    {
        // A read failure ends the task (and is logged by the task runner) before anything is sent.
        byte[] data = ReadWhole(a_sendFile);
        var form = new WebForm().AddFile("file", data, a_sendFile.Name);
        // Disposed however the task ends, also when its owner is destroyed first.
        using WebRequest request = WebRequest.Post(a_strURL, form).Send();
        yield return request;
        if (request.Failed)
        {
            Logger.LogEx(Module, request.Error ?? request.Result.ToString());
        }
        else
        {
            Logger.LogEx(Module, CompleteMessage);
        }
    }

    // The logger may still be appending to the file: share it, and take the length it has now.
    private static byte[] ReadWhole(FileInfo file)
    {
        using var stream = new FileStream(file.FullName, FileMode.Open, FileAccess.Read,
            FileShare.ReadWrite | FileShare.Delete);
        var data = new byte[stream.Length];
        int read = stream.ReadAtLeast(data, data.Length, throwOnEndOfStream: false);
        return read == data.Length ? data : data.AsSpan(0, read).ToArray();
    }
}
