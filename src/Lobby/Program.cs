/*
 * Runs either one lobby command or the lobby server, and turns the outcome into the process's exit
 * code. Arguments that IsCommand accepts go to Run and end there; otherwise they are parsed into
 * settings, the settings build the app, and its Run blocks until shutdown.
 */
using KartLobby;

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
    app = LobbyServer.Build(settings);
}
catch (Exception e) when (LobbyStore.IsStoreError(e))
{
    Console.Error.WriteLine($"Cannot use the account database ({LobbyStore.For(settings).Description}): {e.Message}");
    return LobbyCommands.Failed;
}

// The token is tested first, so with a token set the log names it even when AllowRemoteHeartbeats
// is on.
string who = settings.Token != null ? "from this machine, and from others with the token"
    : settings.AllowRemoteHeartbeats ? "from anywhere, without a token" : "from this machine only";
app.Logger.LogInformation("Accounts and rooms in {Store}; heartbeats {Who}; silent servers dropped after {Seconds} s",
    app.Services.GetRequiredService<ILobbyStore>().Description, who, settings.HeartbeatTimeout.TotalSeconds);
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
