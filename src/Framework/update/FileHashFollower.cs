using System.Security.Cryptography;

namespace cs;

/// <summary>
/// SHA-256 of a file that is still being written, computed in the background one slice at a time as the file
/// grows, so the check once the download is complete only waits for the last slice. Main thread only; the
/// slices run on the thread pool, one at a time.
/// </summary>
internal sealed class FileHashFollower : IDisposable
{
    private const int ReadChunk = 1024 * 1024;

    private readonly string m_strPath;
    private IncrementalHash m_hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
    private Task? m_job;
    // Written by the slice job, read on the main thread once the job is seen complete.
    private long m_nHashed;
    private bool m_bFailed;

    public FileHashFollower(string a_strPath) => m_strPath = a_strPath;

    private bool IsBusy => m_job is { IsCompleted: false };

    /// <summary>Starts hashing up to <paramref name="a_nLength"/> bytes if no slice is running.</summary>
    public void Follow(long a_nLength)
    {
        if (IsBusy || m_bFailed || a_nLength <= m_nHashed)
            return;
        long from = m_nHashed;
        m_job = Task.Run(() => HashSlice(from, a_nLength));
    }

    /// <summary>The file was truncated or replaced: start again from its first byte.</summary>
    public void Reset()
    {
        m_job?.Wait();
        m_job = null;
        m_hash.Dispose();
        m_hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        m_nHashed = 0;
        m_bFailed = false;
    }

    /// <summary>
    /// The hash of exactly <paramref name="a_nLength"/> bytes once they are all hashed; null while a slice still
    /// runs (call again next frame). A file that changed under the follower is hashed again from the start.
    /// </summary>
    public string? TryGetHash(long a_nLength)
    {
        if (IsBusy)
            return null;
        if (m_bFailed || m_nHashed > a_nLength)
        {
            Reset();
        }
        if (m_nHashed < a_nLength)
        {
            Follow(a_nLength);
            return null;
        }
        return Convert.ToHexStringLower(m_hash.GetCurrentHash());
    }

    private void HashSlice(long a_nFrom, long a_nTo)
    {
        byte[] buffer = System.Buffers.ArrayPool<byte>.Shared.Rent(ReadChunk);
        try
        {
            using var file = new FileStream(m_strPath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete,
                bufferSize: 0);
            file.Position = a_nFrom;
            long position = a_nFrom;
            while (position < a_nTo)
            {
                int read = file.Read(buffer, 0, (int)Math.Min(buffer.Length, a_nTo - position));
                if (read == 0)
                {
                    // Shorter than it was: the file changed under us.
                    m_bFailed = true;
                    return;
                }
                m_hash.AppendData(buffer, 0, read);
                position += read;
            }
            m_nHashed = position;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            m_bFailed = true;
        }
        finally
        {
            System.Buffers.ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    public void Dispose()
    {
        m_job?.Wait();
        m_hash.Dispose();
    }
}
