using System.Diagnostics;
using System.Globalization;

/// <summary>
/// One room running races back to back as fast as it can (`--simulate --fast`), its resident memory read
/// after each race: when the results are in (the race's peak still held) and once the race's map has gone
/// (the figure a room keeps between races). A server that keeps memory it no longer uses shows it as a
/// figure that grows race after race.
/// </summary>
static class Drift
{
    public static int Run(string server, int races, int karts)
    {
        string data = Directory.CreateTempSubdirectory("farmbench-drift-").FullName;
        File.WriteAllText(Path.Combine(data, "hostIP.txt"), "127.0.0.1:9\n");
        bool managed = server.EndsWith(".dll", StringComparison.OrdinalIgnoreCase);
        var info = new ProcessStartInfo(managed ? "dotnet" : server) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (managed) info.ArgumentList.Add(server);
        foreach (var a in new[] { "0", "--simulate", "--fast", "--races", races.ToString(CultureInfo.InvariantCulture), "--karts", karts.ToString(CultureInfo.InvariantCulture),
                     "--seed", "1", "--keep-replays", "0", "--packaged-data-dir", data, "--data-dir", data })
            info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        var atResults = new List<double>();
        var afterMap = new List<double>();
        Console.WriteLine($"Drift: one {Path.GetFileName(server)} room, {races} races of {karts} AI karts flat out; resident MiB");
        Console.WriteLine($"{"race",5} {"at results",11} {"map gone",9}");
        string? line;
        while ((line = p.StandardOutput.ReadLine()) != null)
        {
            if (line.Contains(" over: ", StringComparison.Ordinal)) atResults.Add(ResidentMiB(p.Id));
            // The server's own line once the race's map has unloaded (a room map's going is not counted).
            else if (line.Contains("Memory after Map_", StringComparison.Ordinal) || line.Contains("Memory after Simulation", StringComparison.Ordinal))
                afterMap.Add(ResidentMiB(p.Id));
        }
        p.WaitForExit();
        for (int i = 0; i < atResults.Count; i++)
            if (i == 0 || (i + 1) % 5 == 0)
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{i + 1,5} {atResults[i],11:0.0} {(i < afterMap.Count ? afterMap[i].ToString("0.0", CultureInfo.InvariantCulture) : "-"),9}"));
        Directory.Delete(data, true);
        if (afterMap.Count == 0 && atResults.Count > 0)
            Console.WriteLine("(this server logs no line after a map unloads: figures at the results only)");
        Summary("at results", atResults);
        Summary("map gone", afterMap);
        return 0;
    }

    static void Summary(string what, List<double> v)
    {
        if (v.Count == 0) return;
        int tenth = Math.Max(1, v.Count / 10);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{what}: race 1 {v[0]:0.0}, first tenth {v.Take(tenth).Average():0.0}, last tenth {v.TakeLast(tenth).Average():0.0}, max {v.Max():0.0} MiB over {v.Count} races"));
    }

    static double ResidentMiB(int pid)
    {
        try
        {
            foreach (var l in File.ReadLines($"/proc/{pid}/status"))
                if (l.StartsWith("VmRSS:", StringComparison.Ordinal))
                    return long.Parse(l[6..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) / 1024.0;
        }
        catch (IOException) { }
        return 0;
    }
}
