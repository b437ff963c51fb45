using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Npgsql;

namespace Tessera.Scores.Tests;

/// <summary>
/// A PostgreSQL cluster of its own in a temporary folder, on a free loopback port, made with the distribution's
/// initdb and pg_ctl and run as an unprivileged user (PostgreSQL refuses to run as root). Gone when disposed.
/// </summary>
public sealed class ThrowawayPostgres : IDisposable
{
    private static readonly string[] BinaryFolders = ["/usr/lib/postgresql", "/usr/local/bin", "/usr/bin"];
    private static readonly TimeSpan CommandLimit = TimeSpan.FromSeconds(60);
    private const string FolderPrefix = "tessera-pg-";
    private const string OwnerFile = "owner.pid";

    private readonly string _bin;
    private readonly string? _user;
    private bool _disposed;

    private ThrowawayPostgres(string bin, string? user)
    {
        _bin = bin;
        _user = user;
        Folder = Directory.CreateTempSubdirectory(FolderPrefix).FullName;
        Port = FreePort();
        var data = Path.Combine(Folder, "data");
        try
        {
            File.WriteAllText(Path.Combine(Folder, OwnerFile), Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
            if (_user is not null)
            {
                Run("chown", [_user, Folder]);
            }

            RunAs(Path.Combine(_bin, "initdb"), ["-D", data, "-U", "tessera", "--auth=trust", "-E", "UTF8", "--no-sync", "--locale=C"]);
            Start();
        }
        catch
        {
            Remove();
            throw;
        }
    }

    public string Folder { get; }
    public int Port { get; }

    public string ConnectionString(string database = "postgres") =>
        $"Host=127.0.0.1;Port={Port.ToString(CultureInfo.InvariantCulture)};Username=tessera;Database={database};Pooling=true;Timeout=5;Command Timeout=30";

    /// <summary>
    /// A cluster, or null when this machine has no PostgreSQL: its tests are then skipped (<see cref="SkipReason"/>),
    /// except under CI=true, where a missing PostgreSQL is an error.
    /// </summary>
    public static ThrowawayPostgres? TryStart()
    {
        var bin = FindBinaries();
        if (bin is null)
        {
            if (Environment.GetEnvironmentVariable("CI") == "true")
            {
                throw new InvalidOperationException("CI=true but PostgreSQL's initdb and pg_ctl were not found (install the postgresql package)");
            }

            return null;
        }

        var user = Environment.UserName == "root" ? UnprivilegedUser() : null;
        ReapAbandoned(bin, user);
        return new ThrowawayPostgres(bin, user);
    }

    /// <summary>
    /// Stops and removes the clusters of earlier runs whose test process is gone (killed before it could stop
    /// them). A folder without an owner, or whose owner still runs, is left alone.
    /// </summary>
    private static void ReapAbandoned(string bin, string? user)
    {
        foreach (var folder in Directory.GetDirectories(Path.GetTempPath(), FolderPrefix + "*"))
        {
            try
            {
                var owner = Path.Combine(folder, OwnerFile);
                if (!File.Exists(owner) || !int.TryParse(File.ReadAllText(owner).Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var pid) || IsRunning(pid))
                {
                    continue;
                }

                var data = Path.Combine(folder, "data");
                if (File.Exists(Path.Combine(data, "postmaster.pid")))
                {
                    RunAs(user, Path.Combine(bin, "pg_ctl"), ["-D", data, "-w", "-m", "immediate", "stop"]);
                }

                Directory.Delete(folder, recursive: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
            {
                // Someone else's, or already going: left as it is.
            }
        }
    }

    private static bool IsRunning(int pid)
    {
        try
        {
            using var process = Process.GetProcessById(pid);
            return !process.HasExited;
        }
        catch (ArgumentException)
        {
            return false;
        }
    }

    /// <summary>Why the score server's tests are skipped here, or null when they run (PostgreSQL found, or CI=true).</summary>
    public static string? SkipReason() =>
        FindBinaries() is null && Environment.GetEnvironmentVariable("CI") != "true"
            ? "PostgreSQL (initdb, pg_ctl) was not found; install the postgresql package to include the score server's tests"
            : null;

    /// <summary>Makes a fresh, empty database in the cluster and returns its connection string.</summary>
    public string CreateDatabase(string name)
    {
        using var connection = new NpgsqlConnection(ConnectionString());
        connection.Open();
        using var create = new NpgsqlCommand($"CREATE DATABASE \"{name}\"", connection);
        create.ExecuteNonQuery();
        return ConnectionString(name);
    }

    public void Start() =>
        RunAs(Path.Combine(_bin, "pg_ctl"), ["-D", Path.Combine(Folder, "data"), "-l", Path.Combine(Folder, "server.log"), "-w", "-t", "60",
            "-o", $"-p {Port.ToString(CultureInfo.InvariantCulture)} -k {Folder} -c listen_addresses=127.0.0.1 -c fsync=off -c max_connections=200", "start"]);

    /// <summary>Stops the server at once, as a crash would (unwritten work is recovered from its log at the next start).</summary>
    public void Stop() => RunAs(Path.Combine(_bin, "pg_ctl"), ["-D", Path.Combine(Folder, "data"), "-w", "-m", "immediate", "stop"]);

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        try
        {
            Stop();
        }
        catch (InvalidOperationException)
        {
            // Already stopped.
        }

        Remove();
    }

    private void Remove()
    {
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
            // Left for the system's temporary-file cleaning.
        }
    }

    internal static string? FindBinaries()
    {
        foreach (var root in BinaryFolders)
        {
            if (File.Exists(Path.Combine(root, "initdb")) && File.Exists(Path.Combine(root, "pg_ctl")))
            {
                return root;
            }

            if (root == "/usr/lib/postgresql" && Directory.Exists(root))
            {
                // The distribution's layout: /usr/lib/postgresql/VERSION/bin, newest first.
                var versions = Directory.GetDirectories(root);
                Array.Sort(versions, (a, b) => VersionOf(b).CompareTo(VersionOf(a)));
                foreach (var version in versions)
                {
                    var bin = Path.Combine(version, "bin");
                    if (File.Exists(Path.Combine(bin, "initdb")) && File.Exists(Path.Combine(bin, "pg_ctl")))
                    {
                        return bin;
                    }
                }
            }
        }

        return null;
    }

    private static int VersionOf(string folder) => int.TryParse(Path.GetFileName(folder), out var version) ? version : 0;

    // The distribution's postgres account where there is one, else nobody.
    private static string UnprivilegedUser()
    {
        foreach (var line in File.ReadLines("/etc/passwd"))
        {
            if (line.StartsWith("postgres:", StringComparison.Ordinal))
            {
                return "postgres";
            }
        }

        return "nobody";
    }

    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    private void RunAs(string program, IReadOnlyList<string> args) => RunAs(_user, program, args);

    private static void RunAs(string? user, string program, IReadOnlyList<string> args)
    {
        if (user is null)
        {
            Run(program, args);
            return;
        }

        var all = new List<string> { "-u", user, "--", program };
        all.AddRange(args);
        Run("runuser", all);
    }

    private static void Run(string program, IReadOnlyList<string> args)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = "/" };
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        using var process = Process.Start(start) ?? throw new InvalidOperationException($"{program} did not start");
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(CommandLimit))
        {
            process.Kill(entireProcessTree: true);
            throw new InvalidOperationException($"{program} did not finish in {CommandLimit.TotalSeconds} s");
        }

        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"{program} {string.Join(' ', args)} failed ({process.ExitCode}): {errors.Result}{output.Result}");
        }
    }
}
