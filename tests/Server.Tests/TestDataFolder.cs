using System.Runtime.CompilerServices;

namespace KartServer.Tests;

/// <summary>
/// Servers these tests start record their races into their data folder: those that are not given one of
/// their own write into one temporary folder of this test run (the environment is inherited), never into
/// the user's.
/// </summary>
static class TestDataFolder
{
    [ModuleInitializer]
    internal static void KeepFilesOutOfTheUsersFolder()
    {
        var dir = Path.Combine(Path.GetTempPath(), $"kartracer-server-tests-{Environment.ProcessId}");
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", dir);
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        };
    }
}
