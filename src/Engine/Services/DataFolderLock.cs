namespace Quillbash.Engine;

/// <summary>
/// One game per data folder. Two games writing the same saves would overwrite each other's
/// progress, so a game holds an exclusive lock on a file in its data folder for its whole life.
/// The lock is the operating system's (an exclusively opened file, and a lock on the folder
/// itself), not a marker: it goes away with the process, so a game that crashed or was killed
/// never blocks the next one. Deleting the lock file does not free the folder: the folder's own
/// lock still holds it.
/// </summary>
public static class DataFolderLock
{
    public const string FILE_NAME = "zonka.lock";

    static FileStream? held;
    static IDisposable? heldFolderLock;
    static string? heldFolder;

    /// <summary>The folder whose lock this process holds, or null.</summary>
    public static string? HeldFolder => held is null ? null : heldFolder;

    /// <summary>Locks the user's data folder (see <see cref="Preferences.DataDirectory"/>) for the rest of the process.</summary>
    public static bool TryAcquire(out string message) => TryAcquire(Preferences.DataDirectory, out message);

    /// <summary>
    /// Locks <paramref name="folder"/> for the rest of the process (creating it when needed). True
    /// when this process holds the lock (also when it already did); false with a message naming the
    /// folder when another process holds it or the folder cannot be used.
    /// </summary>
    public static bool TryAcquire(string folder, out string message)
    {
        var full = Path.GetFullPath(folder);
        if (held is not null)
        {
            if (string.Equals(heldFolder, full, StringComparison.Ordinal)) { message = ""; return true; }
            message = $"this process already holds the data folder '{heldFolder}'.";
            return false;
        }
        var path = Path.Combine(full, FILE_NAME);
        var inUse = $"the data folder '{full}' is already in use by another game; close it first (or set ZONKA_DATA_DIR to another folder).";
        IDisposable? folderLock = null;
        try
        {
            Directory.CreateDirectory(full);
            folderLock = RegularFile.TryLockFolder(full);
            if (folderLock is null) { message = inUse; return false; }
            switch (RegularFile.KindOf(path))
            {
                // The lock file is written to: never through a link planted in its place.
                case RegularFile.Kind.Link: File.Delete(path); break;
                case RegularFile.Kind.Missing or RegularFile.Kind.Regular: break;
                case var kind:
                    folderLock.Dispose();
                    message = $"the lock file '{path}' is {(kind == RegularFile.Kind.Directory ? "a folder" : kind == RegularFile.Kind.Fifo ? "a pipe (FIFO)" : "not a regular file")}; remove it and start again.";
                    return false;
            }
            // FileShare.None makes the runtime take an exclusive OS lock on the open file.
            var stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1, FileOptions.None);
            WriteOwner(stream);
            held = stream;
            heldFolderLock = folderLock;
            heldFolder = full;
            message = "";
            return true;
        }
        catch (IOException) when (RegularFile.KindOf(path) == RegularFile.Kind.Regular)
        {
            folderLock?.Dispose();
            message = inUse;
            return false;
        }
        catch (UnauthorizedAccessException) when (File.Exists(path))
        {
            folderLock?.Dispose();
            message = $"the lock file '{path}' cannot be written (it is read-only or marked unchangeable); remove it or give it write permission and start again.";
            return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            folderLock?.Dispose();
            message = $"the data folder '{full}' cannot be used: {e.Message}";
            return false;
        }
    }

    /// <summary>Gives the lock up (tests; a game keeps it until it exits).</summary>
    public static void Release()
    {
        held?.Dispose();
        heldFolderLock?.Dispose();
        held = null;
        heldFolderLock = null;
        heldFolder = null;
    }

    // The process id in the file is only a hint for a person looking at the folder; the lock is what counts.
    static void WriteOwner(FileStream stream)
    {
        try
        {
            var text = System.Text.Encoding.ASCII.GetBytes(Environment.ProcessId + "\n");
            stream.SetLength(0);
            stream.Write(text, 0, text.Length);
            stream.Flush();
        }
        catch (IOException) { }
    }
}
