namespace Sen.Client.Platform;

/// <summary>
/// Files and folders that hold a player's data (records, logs) are made readable by their owner only: on a shared
/// machine another account must not read a sealed password's key, a guest credential or a log.
/// </summary>
public static class OwnerOnly
{
    public const UnixFileMode FileMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    public const UnixFileMode FolderMode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    /// <summary>Creates the folder (and missing parents) owner-only, and narrows an existing one.</summary>
    public static void CreateFolder(string path)
    {
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(path);
            return;
        }
        Directory.CreateDirectory(path, FolderMode);
        Narrow(path, FolderMode);
    }

    /// <summary>Narrows an existing file to owner-only access (a record written by an earlier version).</summary>
    public static void NarrowFile(string path) => Narrow(path, FileMode);

    /// <summary>Options for a new file created owner-only from the start (no moment where others can open it).</summary>
    public static FileStreamOptions NewFile(System.IO.FileMode mode, FileAccess access, FileShare share)
    {
        var o = new FileStreamOptions { Mode = mode, Access = access, Share = share };
        if (!OperatingSystem.IsWindows()) o.UnixCreateMode = FileMode;
        return o;
    }

    private static void Narrow(string path, UnixFileMode want)
    {
        if (OperatingSystem.IsWindows()) return;
        try
        {
            var m = File.GetUnixFileMode(path);
            if ((m & ~want) != 0) File.SetUnixFileMode(path, m & want);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn("could not restrict " + Path.GetFileName(path) + ": " + e.Message);
        }
    }
}
