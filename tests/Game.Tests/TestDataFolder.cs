using System.Runtime.CompilerServices;

namespace KartGame.Tests;

/// <summary>
/// The room overlay writes its layout files at start; worlds of these tests that do not choose a data
/// folder of their own write into one temporary folder of this test run, never into the user's.
/// </summary>
static class TestDataFolder
{
    [ModuleInitializer]
    internal static void KeepFilesOutOfTheUsersFolder()
    {
        var dir = Path.Combine(Path.GetTempPath(), $"kartracer-game-tests-{Environment.ProcessId}");
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", dir);
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        };
    }
}
