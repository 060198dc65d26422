using System.Runtime.InteropServices;
using KartEngine;
using KartGame.Net;
using KartServer;

// The dedicated server: a headless world running the room scene as a server on the port of the first
// argument, ticked at a fixed rate until Ctrl+C or SIGTERM.
var bootLog = new Log();
var command = ServerCommandLine.Parse(args, bootLog);
if (command.help)
{
    Console.WriteLine(ServerCommandLine.Usage);
    return 0;
}
var common = AppCommandLine.Parse(command.rest, bootLog);

var server = new DedicatedServer(new DedicatedServerOptions
{
    positional = common.positional,
    simulate = command.simulate,
    simulateKarts = command.karts,
    races = command.races,
    map = command.map,
    seed = command.seed,
    lobby = command.LobbyLink(bootLog),
});
var world = server.world;
world.Log.WriteToConsole = true;
AppSettings.For(world).Apply(common);

using var stop = new CancellationTokenSource();
Console.CancelKeyPress += (_, e) => { e.Cancel = true; stop.Cancel(); };
using var onTerm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => { c.Cancel = true; stop.Cancel(); });

server.Start();
float step = world.Clock.fixedDeltaTime;
try
{
    if (command.fast)
    {
        // Simulated time as fast as the machine allows: one physics step per tick.
        while (!stop.IsCancellationRequested && server.Tick(step)) { }
    }
    else
    {
        var loop = new ServerTickLoop(command.tickRate);
        // Scaled time as K frames of the real frame time, not one long frame: the AI drivers and the
        // physics cap per frame behave as they do in real time.
        int frames = command.timeScale;
        loop.Run(elapsed =>
        {
            for (int i = 0; i < frames; i++)
                if (!server.Tick((float)elapsed)) return false;
            return true;
        }, stop.Token);
        if (loop.overruns > 0) world.Log.Warning($"{loop.overruns} times the server fell behind its tick rate.");
    }
}
finally
{
    world.Log.Info(stop.IsCancellationRequested ? "Stopping: signal received." : "Stopping: done.");
    server.Dispose();
}
return 0;
