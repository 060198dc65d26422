/*
 * Runs a lobby command or else the web server, whose startup takes settings, database and
 * listening in turn, each stage turning its expected exceptions into an error line and exit code.
 */
using KartLobby;

// Comes before parsing, since Parse returns bare words as extras and those are refused below.
if (LobbyCommands.IsCommand(args))
    return LobbyCommands.Run(args, Console.Out, Console.Error);

LobbySettings settings;
try
{
    settings = LobbySettings.Parse(args, out var extra);
    if (extra.Count > 0)
        throw new SettingsException($"Unexpected argument \"{extra[0]}\". Try KartLobby help.");
}
catch (SettingsException e)
{
    Console.Error.WriteLine(e.Message);
    return LobbyCommands.Usage;
}

WebApplication app;
try
{
    // Prepares the account store but binds no port; an address already in use surfaces from Run
    // instead.
    app = LobbyServer.Build(settings);
}
catch (Exception e) when (e is Microsoft.Data.Sqlite.SqliteException or IOException or UnauthorizedAccessException)
{
    Console.Error.WriteLine($"Cannot use the account database {settings.DatabasePath}: {e.Message}");
    return LobbyCommands.Failed;
}

app.Logger.LogInformation("Accounts in {Path}; heartbeats {Who}; silent servers dropped after {Seconds} s",
    settings.DatabasePath, settings.AllowRemoteHeartbeats ? "from anywhere" : "from this machine only",
    settings.HeartbeatTimeout.TotalSeconds);
try
{
    app.Run();
}
catch (IOException e)
{
    Console.Error.WriteLine($"Cannot listen on {settings.Url}: {e.Message}");
    return LobbyCommands.Failed;
}
return LobbyCommands.Ok;
