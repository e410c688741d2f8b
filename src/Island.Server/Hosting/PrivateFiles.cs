using Microsoft.Extensions.Logging;

namespace Island.Server.Hosting;

/// <summary>Folders and files of the data folder that only the server's user may read: folders 0700, files 0600.
/// Existing files wider than that are narrowed; existing folders wider than that are reported.</summary>
internal static class PrivateFiles
{
    public const UnixFileMode OwnerFile = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    public const UnixFileMode OwnerFolder = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    /// <summary>Creates the folder owner-only, or warns when an existing one is open to others.</summary>
    public static void EnsureFolder(string folder, ILogger? logger)
    {
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(folder);
            return;
        }

        if (!Directory.Exists(folder))
        {
            Directory.CreateDirectory(folder, OwnerFolder);
            return;
        }

        var mode = File.GetUnixFileMode(folder);
        if ((mode & ~OwnerFolder) != 0)
            logger?.LogWarning("Folder {Folder} is open to other users (mode {Mode}); its files are kept owner-only, but 0700 is advised",
                folder, Octal(mode));
    }

    /// <summary>Creates an empty owner-only file unless it exists; narrows an existing one that others may read.</summary>
    public static void EnsureFile(string path, ILogger? logger)
    {
        if (OperatingSystem.IsWindows())
            return;
        if (!File.Exists(path))
        {
            try
            {
                using var created = new FileStream(path, new FileStreamOptions
                {
                    Mode = FileMode.CreateNew, Access = FileAccess.Write, UnixCreateMode = OwnerFile,
                });
            }
            catch (IOException) when (File.Exists(path))
            {
                // Made by someone else in the meantime; narrowed below.
            }
        }

        Narrow(path, logger);
    }

    /// <summary>Narrows an existing file to its owner; nothing when it does not exist.</summary>
    public static void Narrow(string path, ILogger? logger)
    {
        if (OperatingSystem.IsWindows() || !File.Exists(path))
            return;
        var mode = File.GetUnixFileMode(path);
        if ((mode & ~OwnerFile) == 0)
            return;
        logger?.LogWarning("{Path} was open to other users (mode {Mode}); restricting it to its owner", path, Octal(mode));
        File.SetUnixFileMode(path, mode & OwnerFile);
    }

    /// <summary>Writes a new owner-only file through a temporary one, so a reader never sees half of it.</summary>
    public static void WriteNew(string path, ReadOnlySpan<byte> content, bool overwrite = false)
    {
        var temporary = path + ".new";
        File.Delete(temporary);
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
            options.UnixCreateMode = OwnerFile;
        using (var stream = new FileStream(temporary, options))
        {
            stream.Write(content);
            stream.Flush(flushToDisk: true);
        }

        File.Move(temporary, path, overwrite);
    }

    private static string Octal(UnixFileMode mode) => Convert.ToString((int)mode, 8).PadLeft(4, '0');
}
