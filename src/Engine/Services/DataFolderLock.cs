namespace Quillbash.Engine;

/// <summary>
/// One game per data folder. Two games writing the same saves would overwrite each other's
/// progress, so a game holds an exclusive lock on a file in its data folder for its whole life.
/// The lock is the operating system's (an exclusively opened file), not a marker: it goes away
/// with the process, so a game that crashed or was killed never blocks the next one.
/// </summary>
public static class DataFolderLock
{
    public const string FILE_NAME = "zonka.lock";

    static FileStream? held;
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
        try
        {
            Directory.CreateDirectory(full);
            // The lock file is written to: never through a link planted in its place.
            if (new FileInfo(path).LinkTarget is not null) File.Delete(path);
            // FileShare.None makes the runtime take an exclusive OS lock on the open file.
            var stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1, FileOptions.None);
            WriteOwner(stream);
            held = stream;
            heldFolder = full;
            message = "";
            return true;
        }
        catch (IOException) when (File.Exists(path))
        {
            message = $"the data folder '{full}' is already in use by another game; close it first (or set ZONKA_DATA_DIR to another folder).";
            return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            message = $"the data folder '{full}' cannot be used: {e.Message}";
            return false;
        }
    }

    /// <summary>Gives the lock up (tests; a game keeps it until it exits).</summary>
    public static void Release()
    {
        held?.Dispose();
        held = null;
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
