/*
 * Runs a soak of back-to-back races from the command line and prints what it measured. Options go
 * into one record, which a SoakRun takes for the whole run. Its Run blocks while filling a list of
 * race results, and the report is then built from that list and the captured server output.
 */
using System.Globalization;
using KartGame.Soak;

// dotnet run -c Release --project bench/SoakBench -- [--races N] [--clients N] [--spectators N] [--time-scale K]
//   [--loss P] [--delay MS] [--kill-in-race N] [--seed N]
var o = new SoakOptions { log = Console.WriteLine };
for (int i = 0; i + 1 < args.Length; i += 2)
{
    // Parsed before the name is looked at, so each option needs a whole number, even the switch
    // --line-cut (0 is off).
    int n = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
    o = args[i] switch
    {
        "--races" => o with { races = n },
        "--clients" => o with { clients = n },
        "--spectators" => o with { spectators = n },
        "--time-scale" => o with { timeScale = n },
        "--loss" => o with { lossPercent = n },
        "--delay" => o with { delayMs = n },
        "--kill-in-race" => o with { killInRace = n },
        "--seed" => o with { seed = n },
        "--ai" => o with { aiKarts = n },
        "--cuts" => o with { cutsPerRace = n },
        "--line-cut" => o with { cutBeforeLine = n != 0 },
        _ => throw new ArgumentException($"unknown option {args[i]}"),
    };
}

using var soak = new SoakRun(o);
// Stopped from outside (a signal), the lobby and server processes go too.
AppDomain.CurrentDomain.ProcessExit += (_, _) => soak.KillProcesses();
var wall = System.Diagnostics.Stopwatch.StartNew();
// A race joins the list only once it has completed, so after a failure the report still covers the
// races before it.
try { soak.Run(); }
catch (Exception e) { Console.WriteLine($"soak stopped: {e}"); }

foreach (var line in soak.serverOutput.Split('\n').Where(l => l.Contains("motion refused") || l.Contains("Closing")).Take(20)) Console.WriteLine("server: " + line);
Console.WriteLine();
Console.WriteLine("race map            fin/field  game-min  laps-lost  laps-doubled  results-differ  jumps>2m/min  >10m/min  >50m/min  cut>10m/min  refusals  server-MB start->end");
foreach (var r in soak.races)
{
    // Each watcher's view counts separately: one kart seen by 11 peers for a minute gives 11
    // kart-minutes. With nothing viewed the rates print as 0.
    double per = r.viewedKartMinutes > 0 ? 1.0 / r.viewedKartMinutes : 0;
    // The jump columns overlap: a 60 m jump counts in all three, unless near a cut, when only the
    // cut column has it.
    Console.WriteLine($"{r.race,4} {r.map,-15} {r.finished,3}/{r.field,-5} {r.gameMinutes,8:0.0} {r.lapsLost,10} {r.lapsDoubled,13} {r.resultMismatches,15} " +
                      $"{r.jumps2 * per,13:0.00} {r.jumps10 * per,9:0.00} {r.jumps50 * per,9:0.00} {r.jumps10NearCuts * per,12:0.00} {r.refusals,9} {r.serverMemoryStartMb,8} -> {r.serverMemoryEndMb}");
}
var all = soak.races;
double kartMin = all.Sum(r => r.viewedKartMinutes);
// Summed jumps over summed minutes, so longer races weigh more than in a mean of the rows. The
// tiny floor turns 0/0 into 0 when no race completed.
Console.WriteLine($"total: {all.Count} races in {wall.Elapsed.TotalMinutes:0.0} wall min; laps lost {all.Sum(r => r.lapsLost)}, doubled {all.Sum(r => r.lapsDoubled)}; " +
                  $"results differing {all.Sum(r => r.resultMismatches)}; refusals {all.Sum(r => r.refusals)}; " +
                  $"jumps per viewed kart-minute >2 m {all.Sum(r => r.jumps2) / Math.Max(kartMin, 1e-9):0.00}, >10 m {all.Sum(r => r.jumps10) / Math.Max(kartMin, 1e-9):0.00}, >50 m {all.Sum(r => r.jumps50) / Math.Max(kartMin, 1e-9):0.00}; " +
                  $">10 m within 3 s of a cut {all.Sum(r => r.jumps10NearCuts) / Math.Max(kartMin, 1e-9):0.00}");
