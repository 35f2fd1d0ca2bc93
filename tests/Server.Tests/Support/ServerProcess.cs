/*
 * Runs the server as a child process and hands it to a test once it answers requests. A caller
 * passes Start a port, usually one from FreePort; Start launches dotnet and polls the leaderboard
 * until it returns 200. Both output streams go into one queue, which Output joins for the failure
 * messages. The caller owns the returned object and must dispose it, which ends the whole process
 * tree.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Quellor.Server.Tests;

/// <summary>The server as its own process (<c>dotnet Quellor.Server.dll</c>) on a loopback port, as an operator runs it.</summary>
public sealed class ServerProcess : IDisposable
{
    private readonly Process process;
    private readonly ConcurrentQueue<string> lines = new();

    private ServerProcess(Process process) => this.process = process;

    public static string ServerDll => Path.Combine(AppContext.BaseDirectory, "Quellor.Server.dll");

    /// <summary>A port nothing listens on now.</summary>
    public static int FreePort()
    {
        // Port 0 lets the system pick an unused port; the real number can be read only after Start
        // has bound it.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    public string Output => string.Join("\n", lines);

    public static ServerProcess Start(int port, string dataDir, string token, params string[] extra)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        foreach (var a in new[] { ServerDll, "--urls", $"http://127.0.0.1:{port}", "--Live:DataDir=" + dataDir }.Concat(extra))
            start.ArgumentList.Add(a);
        // The token goes by environment, as an operator's secret store would hand it over, never on a command line.
        start.Environment["Live__OperatorToken"] = token;
        var p = new ServerProcess(Process.Start(start)!);
        p.process.OutputDataReceived += (_, e) => { if (e.Data is not null) p.lines.Enqueue(e.Data); };
        p.process.ErrorDataReceived += (_, e) => { if (e.Data is not null) p.lines.Enqueue(e.Data); };
        // Both redirected pipes must be drained while the server runs: a full pipe that nobody
        // reads would block its next write.
        p.process.BeginOutputReadLine();
        p.process.BeginErrorReadLine();
        var until = DateTime.UtcNow.AddSeconds(30);
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
        while (DateTime.UtcNow < until)
        {
            if (p.process.HasExited)
                throw new InvalidOperationException("the server stopped at start-up:\n" + p.Output);
            // A refused connection or the 2 s timeout surfaces through Result as an
            // AggregateException, which here means "not up yet"; any status but 200 is retried
            // too.
            try
            {
                if (http.GetAsync($"http://127.0.0.1:{port}/v1/leaderboard").Result.StatusCode == HttpStatusCode.OK)
                    return p;
            }
            catch (AggregateException)
            {
            }
            Thread.Sleep(100);
        }
        // Disposing first ends the process; the lines collected so far stay in the queue for the
        // message.
        p.Dispose();
        throw new TimeoutException("the server did not answer within 30 s:\n" + p.Output);
    }

    public void Kill()
    {
        if (!process.HasExited)
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit(10_000);
        }
    }

    public void Dispose()
    {
        Kill();
        process.Dispose();
    }
}
