namespace cs;

/// <summary>Sends a log file to a collection service. Returns at once; the result is only logged.</summary>
public interface ILogUploader
{
    void StartUploadFile(string a_strURL, FileInfo a_sendFile);
}
