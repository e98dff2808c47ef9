/*
 * Gives the storage tests a real PostgreSQL server, shared by the whole test process. The first
 * use of Instance or Unavailable runs TryStart, which creates a data folder, starts the server and
 * registers its shutdown; the outcome is kept, whether server or reason. PostgresFact turns a
 * missing server into a skipped test, and tests that do run call NewDatabase to stay apart from
 * one another.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Pictavo.Collector.Tests;

/// <summary>
/// A throw-away PostgreSQL server for the tests: initdb in a temporary folder and pg_ctl start on a free loopback
/// port, as the "postgres" user when the tests run as root (initdb refuses root). Stopped when the test process ends.
/// </summary>
internal sealed class PostgresServer
{
    /// <summary>
    /// Lazy runs TryStart once even when tests ask in parallel. TryStart returns failures as text,
    /// so a failed start is not tried again for each test.
    /// </summary>
    private static readonly Lazy<(PostgresServer? Server, string Why)> Shared = new(TryStart);

    private readonly string _bin;
    private readonly string _dir;
    private readonly bool _asPostgres;

    private PostgresServer(string bin, string dir, int port, bool asPostgres)
    {
        _bin = bin;
        _dir = dir;
        Port = port;
        _asPostgres = asPostgres;
    }

    public int Port { get; }

    public static PostgresServer? Instance => Shared.Value.Server;

    /// <summary>Why no server could be started; empty when one runs.</summary>
    public static string Unavailable => Shared.Value.Why;

    private static int _databases;

    /// <summary>A fresh, empty database on the server, as a connection string.</summary>
    public string NewDatabase()
    {
        // The process id and a counter keep names apart, such as t4242_1 and t4242_2. They hold
        // just letters, digits and an underscore, so they can stand unquoted in the SQL, where a
        // database name cannot be a parameter.
        string name = $"t{Environment.ProcessId}_{Interlocked.Increment(ref _databases)}";
        // A new database has to be created from an existing one; initdb makes "postgres".
        using var c = new Npgsql.NpgsqlConnection(ConnectionString("postgres"));
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = $"CREATE DATABASE {name}";
        cmd.ExecuteNonQuery();
        return ConnectionString(name);
    }

    /// <summary>
    /// No password is given: initdb sets up trust authentication and makes pictavo the superuser.
    /// </summary>
    public string ConnectionString(string database) =>
        $"Host=127.0.0.1;Port={Port};Username=pictavo;Database={database};Pooling=true;Timeout=10";

    private static (PostgresServer?, string) TryStart()
    {
        // Debian keeps one folder per version. The last path in text order that holds initdb wins,
        // so 16 is taken before 15.
        var bin = Directory.Exists("/usr/lib/postgresql")
            ? Directory.GetDirectories("/usr/lib/postgresql").Select(d => Path.Combine(d, "bin")).Where(b => File.Exists(Path.Combine(b, "initdb"))).OrderDescending().FirstOrDefault()
            : null;
        if (bin is null) return (null, "PostgreSQL is not installed (Debian package postgresql)");
        bool root = Environment.UserName == "root";
        var dir = Directory.CreateTempSubdirectory("pictavo-pg-").FullName;
        try
        {
            // The folder was created by root, and initdb, run as postgres, could not write into it
            // otherwise.
            if (root && Run("chown", $"postgres \"{dir}\"", false) != 0) return (null, "could not hand a data folder to the postgres user");
            int port = FreePort();
            var server = new PostgresServer(bin, dir, port, root);
            if (server.Pg("initdb", $"-D \"{dir}/data\" -A trust -U pictavo -E UTF8") != 0) return (null, "initdb failed");
            // The socket goes into the temporary folder, so the system's socket folder need not be
            // writable. fsync is off because the data need not outlive the run, and -w waits until
            // the server accepts connections.
            if (server.Pg("pg_ctl", $"-D \"{dir}/data\" -o \"-p {port} -k {dir} -c listen_addresses=127.0.0.1 -c fsync=off\" -l \"{dir}/log\" -w start") != 0)
                return (null, "pg_ctl could not start the server: " + SafeRead($"{dir}/log"));
            // Registered after a successful start, so that there is a server to stop.
            AppDomain.CurrentDomain.ProcessExit += (_, _) => server.Stop();
            return (server, "");
        }
        catch (Exception e)
        {
            return (null, "PostgreSQL could not be started: " + e.Message);
        }
    }

    private void Stop()
    {
        // An immediate stop skips the clean shutdown, which is enough as the data is deleted next.
        Pg("pg_ctl", $"-D \"{_dir}/data\" -m immediate stop");
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Left for the system's temporary-file cleaning.
        }
    }

    private int Pg(string tool, string arguments)
    {
        string exe = Path.Combine(_bin, tool);
        // As root, the tools run through runuser; the -- keeps their arguments from being read as
        // its own options.
        return _asPostgres ? Run("runuser", $"-u postgres -- {exe} {arguments}", true) : Run(exe, arguments, true);
    }

    private static int Run(string file, string arguments, bool quiet)
    {
        var info = new ProcessStartInfo(file, arguments) { RedirectStandardOutput = quiet, RedirectStandardError = quiet, UseShellExecute = false };
        using var p = Process.Start(info)!;
        if (quiet)
        {
            // The output is read and dropped, so that the child cannot block on a full pipe.
            p.StandardOutput.ReadToEndAsync();
            p.StandardError.ReadToEndAsync();
        }
        // A run longer than 60 seconds gives -1, which callers treat like any other failed exit
        // code.
        return p.WaitForExit(60_000) ? p.ExitCode : -1;
    }

    private static string SafeRead(string path)
    {
        try
        {
            // Line breaks become spaces, as the text ends up in a one-line skip reason.
            return File.ReadAllText(path).ReplaceLineEndings(" ");
        }
        catch (IOException)
        {
            return "";
        }
    }

    private static int FreePort()
    {
        // Port 0 lets the system choose a free port. The listener must be stopped before the
        // server can bind the same one.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }
}

/// <summary>A test that needs the PostgreSQL server; skipped, with the reason, when none can be started.</summary>
public sealed class PostgresFactAttribute : FactAttribute
{
    public PostgresFactAttribute()
    {
        if (PostgresServer.Instance is null) Skip = "No PostgreSQL server: " + PostgresServer.Unavailable;
    }
}
