using Quillbash.Engine;

namespace Quillbash.Game;

/// <summary>
/// What the game and its tools do before touching data: take <c>--content DIR</c> (a content folder
/// to try instead of the shipped one) and, for anything that writes the player's data, lock the
/// data folder so no second game or tool writes it at the same time, then clear the temporary files
/// an interrupted save left. Read-only tools (check-data, strings) skip the lock.
/// </summary>
public static class ToolSetup
{
    public const string CONTENT_OPTION = "--content";

    /// <summary>
    /// Removes <c>--content DIR</c> (or <c>--content=DIR</c>) from <paramref name="args"/> and makes DIR
    /// the content folder; then, when <paramref name="lockDataFolder"/>, locks the data folder.
    /// False with a message on <paramref name="stderr"/> (prefixed with <paramref name="toolName"/>)
    /// and the exit code to return: 2 for a bad argument, 3 when the data folder is in use.
    /// </summary>
    public static bool Prepare(ref string[] args, bool lockDataFolder, TextWriter stderr, string toolName, out int exitCode)
    {
        exitCode = 0;
        var rest = new List<string>(args.Length);
        string? content = null;
        for (int i = 0; i < args.Length; i++)
        {
            var a = args[i];
            if (a == CONTENT_OPTION)
            {
                if (i + 1 >= args.Length) { stderr.WriteLine($"{toolName}: {CONTENT_OPTION} needs a folder."); exitCode = 2; return false; }
                content = args[++i];
            }
            else if (a.StartsWith(CONTENT_OPTION + "=", StringComparison.Ordinal)) content = a[(CONTENT_OPTION.Length + 1)..];
            else rest.Add(a);
        }
        if (content is not null && !UseContent(content, stderr, toolName)) { exitCode = 2; return false; }
        if (lockDataFolder && !LockDataFolder(stderr, toolName)) { exitCode = 3; return false; }
        args = rest.ToArray();
        return true;
    }

    /// <summary>Makes <paramref name="folder"/> the content folder; false (with a message) when it does not exist.</summary>
    public static bool UseContent(string folder, TextWriter stderr, string toolName)
    {
        if (string.IsNullOrWhiteSpace(folder) || !Directory.Exists(folder))
        {
            stderr.WriteLine($"{toolName}: content folder '{folder}' does not exist.");
            return false;
        }
        ContentPaths.Root = folder;
        return true;
    }

    /// <summary>Locks the data folder for the rest of the process and clears leftovers of interrupted saves.</summary>
    public static bool LockDataFolder(TextWriter stderr, string toolName)
    {
        if (!DataFolderLock.TryAcquire(out var message))
        {
            stderr.WriteLine($"{toolName}: {message}");
            return false;
        }
        SaveStorage.CleanTemporaryFiles();
        return true;
    }
}
