namespace Mirrorspear.Engine;

/// <summary>
/// Holds a data folder for one process: preferences, logs and screenshots there have one writer. The
/// lock is an exclusive open of a small file in the folder (an advisory lock on Unix, a share-none open
/// on Windows); the system lets it go when the process ends, however it ends, so a crash leaves no stale
/// lock behind.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "instance.lock";

    private FileStream? stream;

    private DataFolderLock(FileStream stream, string folder)
    {
        this.stream = stream;
        this.folder = folder;
    }

    public string folder { get; }

    /// <summary>
    /// Takes the folder (creating it when needed). False with <paramref name="problem"/> when another
    /// process holds it or the lock file cannot be opened.
    /// </summary>
    public static bool TryAcquire(string folder, out DataFolderLock? held, out string? problem)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        held = null;
        string path = Path.Combine(folder, FileName);
        try
        {
            Directory.CreateDirectory(folder);
            var fs = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1, FileOptions.None);
            // Who holds it, for a person looking at the folder; the lock itself is the open file.
            fs.SetLength(0);
            var text = System.Text.Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture) + "\n");
            fs.Write(text);
            fs.Flush();
            held = new DataFolderLock(fs, folder);
            problem = null;
            return true;
        }
        catch (IOException) when (File.Exists(path))
        {
            problem = $"another instance is already running with the data folder '{folder}'";
            return false;
        }
        catch (Exception e)
        {
            problem = $"cannot lock the data folder '{folder}': {e.Message}";
            return false;
        }
    }

    public void Dispose()
    {
        stream?.Dispose();
        stream = null;
    }
}
