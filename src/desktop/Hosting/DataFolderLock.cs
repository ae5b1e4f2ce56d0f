namespace Slingline.Desktop.Hosting;

/// <summary>
/// One copy of the game per data folder: each save writes the whole store, so a second copy would
/// undo the first one's progress and splice its lines into the log. The lock goes with the process,
/// also when it is killed.
/// </summary>
internal sealed class DataFolderLock : IDisposable
{
    public const string FileName = "slingline.lock";

    readonly FileStream _file;

    DataFolderLock(FileStream file) { _file = file; }

    /// <summary>Takes the folder, creating it if needed. Throws <see cref="HostException"/> when it is in use or unusable.</summary>
    public static DataFolderLock Take(string dataDir)
    {
        string path;
        try
        {
            Directory.CreateDirectory(dataDir);
            path = Path.Combine(dataDir, FileName);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new HostException($"the data folder {dataDir} cannot be used: {e.Message}");
        }
        try
        {
            // on Unix .NET holds an exclusive advisory lock for a file opened without sharing
            return new DataFolderLock(new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None));
        }
        catch (IOException) when (File.Exists(path))
        {
            throw new HostException($"the data folder {dataDir} is in use by another copy of the game; close that copy, or pick another folder with --data-dir DIR");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new HostException($"the data folder {dataDir} cannot be used: {e.Message}");
        }
    }

    public void Dispose() => _file.Dispose();
}
