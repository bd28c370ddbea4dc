using System.Runtime.CompilerServices;

namespace Quillbash.Game.Tests;

/// <summary>
/// Tests never touch the player's own data folder: saves, preferences, analytics and bindings go to
/// a temporary folder for the whole run (and child processes inherit it).
/// </summary>
static class TestDataFolder
{
    [ModuleInitializer]
    internal static void Use()
    {
        var dir = Path.Combine(Path.GetTempPath(), "zonka-tests-" + Environment.ProcessId);
        Directory.CreateDirectory(dir);
        Environment.SetEnvironmentVariable("ZONKA_DATA_DIR", dir);
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        };
    }
}
