using System.Buffers;
using System.Security.Cryptography;

namespace cs;

/// <summary>
/// SHA-256 of a file that is still being written: a background worker hashes each byte soon after it reached the
/// file, so the check once the download is complete waits only for the last few. The main thread says how far
/// the file is written (<see cref="Follow"/>) and asks for the result (<see cref="TryGetHash"/>).
/// </summary>
internal sealed class FileHashFollower : IDisposable
{
    private const int ReadChunk = 1024 * 1024;

    private readonly string m_strPath;
    private readonly SemaphoreSlim m_moreWritten = new(0);
    private IncrementalHash m_hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
    private Task? m_worker;
    // Bytes known to be in the file (main thread writes) and bytes hashed so far (worker writes).
    private long m_nWritten;
    private long m_nHashed;
    private volatile bool m_bFailed;
    private volatile bool m_bStopping;

    public FileHashFollower(string a_strPath) => m_strPath = a_strPath;

    /// <summary>The file now holds at least <paramref name="a_nLength"/> bytes from its start.</summary>
    public void Follow(long a_nLength)
    {
        if (a_nLength <= Volatile.Read(ref m_nWritten))
        {
            return;
        }

        Volatile.Write(ref m_nWritten, a_nLength);
        m_worker ??= Task.Factory.StartNew(Run, TaskCreationOptions.LongRunning);
        m_moreWritten.Release();
    }

    /// <summary>The file was truncated or replaced: start again from its first byte.</summary>
    public void Reset()
    {
        Stop();
        m_hash.Dispose();
        m_hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        m_nWritten = 0;
        m_nHashed = 0;
        m_bFailed = false;
    }

    /// <summary>
    /// The lower-case hex hash of exactly <paramref name="a_nLength"/> bytes once they are all hashed; null until
    /// then (ask again next frame). A file that changed under the follower is hashed again from its start.
    /// </summary>
    public string? TryGetHash(long a_nLength)
    {
        if (m_bFailed || Volatile.Read(ref m_nHashed) > a_nLength)
        {
            Reset();
        }
        Follow(a_nLength);
        // Once everything written is hashed the worker only waits, so the hash can be read here.
        if (Volatile.Read(ref m_nHashed) != a_nLength || Volatile.Read(ref m_nWritten) != a_nLength)
        {
            return null;
        }

        return Convert.ToHexStringLower(m_hash.GetCurrentHash());
    }

    private void Run()
    {
        byte[] buffer = ArrayPool<byte>.Shared.Rent(ReadChunk);
        try
        {
            using var file = new FileStream(m_strPath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete,
                bufferSize: 0);
            long hashed = m_nHashed;
            file.Position = hashed;
            while (!m_bStopping)
            {
                long written = Volatile.Read(ref m_nWritten);
                if (hashed >= written)
                {
                    m_moreWritten.Wait();
                    continue;
                }
                int read = file.Read(buffer, 0, (int)Math.Min(buffer.Length, written - hashed));
                if (read == 0)
                {
                    // Shorter than the main thread said: the file changed under us.
                    m_bFailed = true;
                    return;
                }
                m_hash.AppendData(buffer, 0, read);
                hashed += read;
                Volatile.Write(ref m_nHashed, hashed);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            m_bFailed = true;
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    private void Stop()
    {
        if (m_worker == null)
        {
            return;
        }

        m_bStopping = true;
        m_moreWritten.Release();
        m_worker.Wait();
        m_worker = null;
        m_bStopping = false;
        while (m_moreWritten.CurrentCount > 0)
        {
            m_moreWritten.Wait();
        }
    }

    public void Dispose()
    {
        Stop();
        m_hash.Dispose();
        m_moreWritten.Dispose();
    }
}
