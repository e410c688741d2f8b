namespace Island.Server.Hosting;

/// <summary>An exclusive lock on the data folder for as long as one server runs on it: a second server on the same
/// folder would serve stale poses and race the first one's writes. The lock belongs to the open file, so it goes
/// when the process ends in any way, even by kill -9.</summary>
internal sealed class DataFolderLock : IDisposable
{
    public const string FileName = "server.lock";
    private readonly FileStream stream;

    private DataFolderLock(FileStream stream) => this.stream = stream;

    public static DataFolderLock Acquire(string dataFolder)
    {
        var path = Path.Combine(dataFolder, FileName);
        var options = new FileStreamOptions { Mode = FileMode.OpenOrCreate, Access = FileAccess.ReadWrite, Share = FileShare.None };
        if (!OperatingSystem.IsWindows())
            options.UnixCreateMode = PrivateFiles.OwnerFile;
        try
        {
            var stream = new FileStream(path, options);
            stream.SetLength(0);
            var pid = System.Text.Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture) + "\n");
            stream.Write(pid);
            stream.Flush();
            return new DataFolderLock(stream);
        }
        catch (IOException exception) when (WriteFailure(dataFolder) is { } reason)
        {
            // A read-only mount fails the lock file's opening too; that is not another server.
            throw new ServerStartException($"Data folder {dataFolder} cannot be written ({reason}); make it writable or choose another Island:DataFolder.", exception);
        }
        catch (IOException exception)
        {
            throw new DataFolderInUseException($"Data folder {dataFolder} is in use by another server (lock {path} is held); stop that server or choose another Island:DataFolder.", exception);
        }
        catch (UnauthorizedAccessException exception)
        {
            throw new ServerStartException($"Data folder {dataFolder} cannot be written: {exception.Message}", exception);
        }
    }

    public void Dispose() => stream.Dispose();

    /// <summary>Null when a new file can be made in the folder, else why not.</summary>
    private static string? WriteFailure(string dataFolder)
    {
        var probe = Path.Combine(dataFolder, $".write-check-{Environment.ProcessId}-{Guid.NewGuid():N}");
        try
        {
            using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
            }

            File.Delete(probe);
            return null;
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            return exception.Message;
        }
    }
}
