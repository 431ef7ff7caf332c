using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Npgsql;

namespace Quib.Services.Tests;

/// <summary>
/// A PostgreSQL cluster and a Redis server of the tests' own: the cluster made with initdb in a
/// temporary folder and served on a free loopback port and a socket folder of its own, Redis on another
/// free port with nothing saved. Started once for the test run and stopped when it ends, also after a
/// failure; never the machine's default servers. As root (CI), PostgreSQL runs as the "postgres" user,
/// since it refuses to run as root.
/// </summary>
public sealed class ExternalServers : IDisposable
{
    private readonly string _root;
    private readonly Process? _postgres;
    private readonly Process? _redis;
    private int _databases;

    public ExternalServers()
    {
        _root = Directory.CreateTempSubdirectory("quib-services-").FullName;
        try
        {
            (_postgres, PostgresPort) = StartPostgres(_root);
            (_redis, RedisPort) = StartRedis(_root);
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    public int PostgresPort { get; }

    public int RedisPort { get; }

    public string Redis => $"127.0.0.1:{RedisPort}";

    /// <summary>A new empty database of the cluster, so each test sees only its own accounts.</summary>
    public string NewDatabase()
    {
        string name = "quib_" + Interlocked.Increment(ref _databases) + "_" + Environment.ProcessId;
        using var c = new NpgsqlConnection(ConnectionString("postgres"));
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "CREATE DATABASE " + name;
        cmd.ExecuteNonQuery();
        return ConnectionString(name);
    }

    private string ConnectionString(string database) =>
        $"Host=127.0.0.1;Port={PostgresPort};Username=postgres;Database={database};Pooling=true;Maximum Pool Size=40;Timeout=15";

    private static string Tool(string name, string package)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Concat(
            Directory.Exists("/usr/lib/postgresql") ? Directory.GetDirectories("/usr/lib/postgresql").OrderDescending().Select(d => Path.Combine(d, "bin")) : []))
        {
            var path = Path.Combine(dir, name);
            if (File.Exists(path)) return path;
        }
        throw new InvalidOperationException($"These tests need {name}; install the Debian package {package} (CI installs it).");
    }

    private static bool IsRoot => Environment.UserName == "root";

    private static (Process, int) StartPostgres(string root)
    {
        string initdb = Tool("initdb", "postgresql");
        string postgres = Tool("postgres", "postgresql");
        string data = Path.Combine(root, "pg");
        string sockets = Path.Combine(root, "pgsock");
        Directory.CreateDirectory(sockets);
        if (IsRoot)
        {
            Run("chown", "postgres", root);
            Run("chown", "postgres", sockets);
        }
        Run(initdb, "-D", data, "-U", "postgres", "-A", "trust", "--no-sync", "-E", "UTF8", "--locale=C");
        int port = FreePort();
        var p = Start(postgres, "-D", data, "-p", port.ToString(System.Globalization.CultureInfo.InvariantCulture), "-k", sockets,
            "-c", "listen_addresses=127.0.0.1", "-c", "fsync=off", "-c", "synchronous_commit=off", "-c", "full_page_writes=off",
            "-c", "max_connections=200");
        WaitForPort(port, p, "PostgreSQL");
        // Accepting connections a moment after the port opens.
        for (int i = 0; ; i++)
        {
            try
            {
                using var c = new NpgsqlConnection($"Host=127.0.0.1;Port={port};Username=postgres;Database=postgres;Timeout=5");
                c.Open();
                break;
            }
            catch (NpgsqlException) when (i < 100)
            {
                Thread.Sleep(100);
            }
        }
        return (p, port);
    }

    private static (Process, int) StartRedis(string root)
    {
        string redis = Tool("redis-server", "redis-server");
        int port = FreePort();
        var p = Start(redis, "--port", port.ToString(System.Globalization.CultureInfo.InvariantCulture), "--bind", "127.0.0.1",
            "--save", "", "--appendonly", "no", "--dir", root, "--protected-mode", "yes");
        WaitForPort(port, p, "Redis");
        return (p, port);
    }

    private static void Run(string file, params string[] args)
    {
        using var p = Start(file, args);
        string output = p.StandardOutput.ReadToEnd() + p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{Path.GetFileName(file)} failed ({p.ExitCode}): {output}");
    }

    private static Process Start(string file, params string[] args)
    {
        var info = new ProcessStartInfo(IsRoot && file != "chown" ? "runuser" : file)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (IsRoot && file != "chown")
        {
            foreach (var a in new[] { "-u", "postgres", "--", file }) info.ArgumentList.Add(a);
        }
        foreach (var a in args) info.ArgumentList.Add(a);
        var p = Process.Start(info) ?? throw new InvalidOperationException("Cannot start " + file);
        if (file != "chown" && !file.EndsWith("initdb", StringComparison.Ordinal))
        {
            // Servers talk a lot; their output is drained so they never block on a full pipe.
            p.OutputDataReceived += (_, _) => { };
            p.ErrorDataReceived += (_, _) => { };
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
        }
        return p;
    }

    private static int FreePort()
    {
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }

    private static void WaitForPort(int port, Process p, string what)
    {
        var until = DateTime.UtcNow.AddSeconds(30);
        while (DateTime.UtcNow < until)
        {
            if (p.HasExited) throw new InvalidOperationException($"{what} stopped at start (exit {p.ExitCode}).");
            try
            {
                using var c = new TcpClient();
                c.Connect(IPAddress.Loopback, port);
                return;
            }
            catch (SocketException)
            {
                Thread.Sleep(50);
            }
        }
        throw new InvalidOperationException($"{what} did not open port {port} in 30 s.");
    }

    public void Dispose()
    {
        NpgsqlConnection.ClearAllPools();
        foreach (var p in new[] { _redis, _postgres })
        {
            if (p == null) continue;
            try
            {
                if (!p.HasExited)
                {
                    // Under runuser the server is a child: a polite stop reaches it through the whole tree.
                    p.Kill(entireProcessTree: true);
                    p.WaitForExit(10_000);
                }
            }
            catch (InvalidOperationException)
            {
            }
            p.Dispose();
        }
        try
        {
            Directory.Delete(_root, recursive: true);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
