using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net.Sockets;
using System.Runtime.InteropServices;

namespace KartServer.Tests;

/// <summary>
/// Machines made of network namespaces on this computer: each one a namespace with one address on a
/// private /24, all joined by a bridge in a namespace of their own. Made by the constructor, removed by
/// Dispose (removing a namespace removes its links). Needs root and iproute2.
/// </summary>
sealed class Machines : IDisposable
{
    readonly string prefix = "kt" + Guid.NewGuid().ToString("N")[..6];
    readonly List<string> made = new();
    readonly string subnet;
    public readonly Dictionary<string, (string netns, string address)> hosts = new();

    /// <summary>Why machines cannot be made here, or null.</summary>
    public static string? CannotMake()
    {
        if (!OperatingSystem.IsLinux()) return "network namespaces are Linux only";
        if (!Environment.IsPrivilegedProcess) return "making network namespaces needs root";
        if (!File.Exists("/usr/sbin/ip") && !File.Exists("/sbin/ip") && !File.Exists("/usr/bin/ip")) return "iproute2's ip is not installed";
        return null;
    }

    public Machines(params string[] names)
    {
        // A subnet of 10.231.0.0/16 picked at random, so two runs side by side do not meet.
        subnet = "10.231." + Random.Shared.Next(1, 250);
        try
        {
            string sw = prefix + "sw";
            Add(sw);
            Ip("-n", sw, "link", "add", "br0", "type", "bridge");
            Ip("-n", sw, "link", "set", "br0", "up");
            for (int i = 0; i < names.Length; i++)
            {
                string ns = prefix + names[i];
                Add(ns);
                string address = $"{subnet}.{i + 1}";
                Ip("link", "add", "eth0", "netns", ns, "type", "veth", "peer", "name", "p" + i, "netns", sw);
                Ip("-n", ns, "addr", "add", address + "/24", "dev", "eth0");
                Ip("-n", ns, "link", "set", "eth0", "up");
                Ip("-n", ns, "link", "set", "lo", "up");
                Ip("-n", sw, "link", "set", "p" + i, "master", "br0");
                Ip("-n", sw, "link", "set", "p" + i, "up");
                hosts[names[i]] = (ns, address);
            }
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    public string Netns(string host) => hosts[host].netns;
    public string Address(string host) => hosts[host].address;

    void Add(string ns)
    {
        Ip("netns", "add", ns);
        made.Add(ns);
    }

    static void Ip(params string[] args)
    {
        var info = new ProcessStartInfo("ip") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in args) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        string errors = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"ip {string.Join(' ', args)}: {errors}");
    }

    public void Dispose()
    {
        foreach (var ns in made.AsEnumerable().Reverse())
            try { Ip("netns", "del", ns); } catch (InvalidOperationException) { }
        made.Clear();
    }
}

/// <summary>
/// A thread living in one network namespace: what it runs makes its sockets there. Sockets made on other
/// threads (the HTTP client's) come from <see cref="Handler"/>, which asks this thread for them.
/// </summary>
sealed class NetnsThread : IDisposable
{
    const int CloneNewNet = 0x40000000;

    [DllImport("libc", SetLastError = true)]
    static extern int setns(int fd, int nstype);

    readonly BlockingCollection<(Action work, TaskCompletionSource done)> queue = new();
    readonly Thread thread;

    public NetnsThread(string netns)
    {
        var ready = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        thread = new Thread(() =>
        {
            try
            {
                using var handle = File.OpenHandle("/var/run/netns/" + netns);
                if (setns((int)handle.DangerousGetHandle(), CloneNewNet) != 0)
                    throw new IOException($"setns into {netns} failed: errno {Marshal.GetLastPInvokeError()}");
                ready.SetResult();
            }
            catch (Exception e)
            {
                ready.SetException(e);
                return;
            }
            foreach (var (work, done) in queue.GetConsumingEnumerable())
            {
                try { work(); done.SetResult(); }
                catch (Exception e) { done.SetException(e); }
            }
        }) { IsBackground = true, Name = "netns " + netns };
        thread.Start();
        ready.Task.GetAwaiter().GetResult();
    }

    public void Run(Action work)
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        queue.Add((work, done));
        done.Task.GetAwaiter().GetResult();
    }

    public T Run<T>(Func<T> work)
    {
        T result = default!;
        Run(() => { result = work(); });
        return result;
    }

    /// <summary>An HTTP handler whose connections are made in this thread's namespace.</summary>
    public SocketsHttpHandler Handler() => new()
    {
        UseProxy = false,
        ConnectCallback = async (context, cancel) =>
        {
            var socket = Run(() => new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp));
            try
            {
                await socket.ConnectAsync(context.DnsEndPoint, cancel);
                return new NetworkStream(socket, ownsSocket: true);
            }
            catch
            {
                socket.Dispose();
                throw;
            }
        },
    };

    public void Dispose() => queue.CompleteAdding();
}
