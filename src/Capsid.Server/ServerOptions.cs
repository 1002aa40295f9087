using System.Globalization;

namespace Capsid.Server;

/// <summary>The server's command line and environment.</summary>
public sealed class ServerOptions
{
    public const int DefaultPort = 8080;

    public string Host = "127.0.0.1";
    public int Port = DefaultPort;
    /// <summary>The data folder: the SQLite database lives here (nothing else does).</summary>
    public string DataDir = DefaultDataDir();
    /// <summary>A PostgreSQL connection string; null keeps to SQLite in the data folder.</summary>
    public string? Database;
    /// <summary>Verifier processes this process starts and keeps running.</summary>
    public int Verifiers = Environment.ProcessorCount;
    public bool Http = true;
    /// <summary>This process is one verifier (what the others start).</summary>
    public bool VerifierOnly;
    /// <summary>A verifier started by a server: it stops when its standard input closes (the server is gone).</summary>
    public bool ExitWithParent;
    /// <summary>How long a verifier holds a run before another may take it again.</summary>
    public TimeSpan Lease = TimeSpan.FromSeconds(30);
    /// <summary>Submissions a minute, per address and per key.</summary>
    public int RatePerAddress = 30, RatePerKey = 10;
    /// <summary>Proxies in front of the server whose X-Forwarded-For is believed (the client's address for the
    /// limits and the log); from anyone else the header is ignored.</summary>
    public List<System.Net.IPAddress> Proxies = new();
    /// <summary>Longest game that counts.</summary>
    public int MaxMinutes = 30;

    public static string DefaultDataDir()
    {
        var env = Environment.GetEnvironmentVariable("CAPSID_SERVER_DATA");
        if (!string.IsNullOrEmpty(env)) return env;
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(xdg))
            xdg = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(xdg, "capsid-server");
    }

    public const string Usage =
        "Usage: Capsid.Server [--host ADDR] [--port N] [--data DIR] [--db POSTGRES-CONNECTION] [--verify N] [--no-http]\n" +
        "                     [--lease SECONDS] [--rate-address N] [--rate-key N] [--max-minutes N] [--proxy ADDR]\n" +
        "Serves the leaderboard on ADDR:N (127.0.0.1:8080) and runs N verifier processes (one per core). SQLite in DIR\n" +
        "unless --db or CAPSID_SERVER_DB gives a PostgreSQL connection string.";

    /// <summary>Parses <paramref name="args"/>; null with <paramref name="error"/> set (one line) when they are bad,
    /// null with no error for --help.</summary>
    public static ServerOptions? Parse(string[] args, out string? error)
    {
        error = null;
        var o = new ServerOptions();
        var db = Environment.GetEnvironmentVariable("CAPSID_SERVER_DB");
        if (!string.IsNullOrWhiteSpace(db)) o.Database = db;
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string? Value()
            {
                if (i + 1 < args.Length) return args[++i];
                return null;
            }
            int? Number(int min, int max)
            {
                var v = Value();
                if (v != null && int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n >= min && n <= max) return n;
                return null;
            }
            switch (a)
            {
                case "--help" or "-h":
                    return null;
                case "--host":
                    var host = Value();
                    if (host == null || !System.Net.IPAddress.TryParse(host, out _)) { error = "--host takes an IP address to listen on, such as 0.0.0.0"; return null; }
                    o.Host = host;
                    break;
                case "--port":
                    if (Number(0, 65535) is not { } port) { error = "--port takes a port number (0 to 65535)"; return null; }
                    o.Port = port;
                    break;
                case "--data":
                    var dir = Value();
                    if (string.IsNullOrWhiteSpace(dir)) { error = "--data takes a folder"; return null; }
                    o.DataDir = Path.GetFullPath(dir);
                    break;
                case "--db":
                    var conn = Value();
                    if (string.IsNullOrWhiteSpace(conn) || !conn.Contains('=')) { error = "--db takes a PostgreSQL connection string, such as \"Host=localhost;Database=capsid;Username=capsid\""; return null; }
                    o.Database = conn;
                    break;
                case "--verify":
                    if (Number(0, 1024) is not { } n) { error = "--verify takes how many verifier processes to run (0 to 1024)"; return null; }
                    o.Verifiers = n;
                    break;
                case "--no-http":
                    o.Http = false;
                    break;
                case "--verifier":
                    o.VerifierOnly = true;
                    break;
                case "--exit-with-parent":
                    o.ExitWithParent = true;
                    break;
                case "--proxy":
                    var proxy = Value();
                    if (proxy == null || !System.Net.IPAddress.TryParse(proxy, out var proxyAddress)) { error = "--proxy takes the IP address of a proxy in front of the server"; return null; }
                    o.Proxies.Add(proxyAddress);
                    break;
                case "--lease":
                    if (Number(1, 3600) is not { } lease) { error = "--lease takes seconds (1 to 3600)"; return null; }
                    o.Lease = TimeSpan.FromSeconds(lease);
                    break;
                case "--rate-address":
                    if (Number(1, 1_000_000) is not { } ra) { error = "--rate-address takes submissions a minute (1 or more)"; return null; }
                    o.RatePerAddress = ra;
                    break;
                case "--rate-key":
                    if (Number(1, 1_000_000) is not { } rk) { error = "--rate-key takes submissions a minute (1 or more)"; return null; }
                    o.RatePerKey = rk;
                    break;
                case "--max-minutes":
                    if (Number(1, 24 * 60) is not { } mm) { error = "--max-minutes takes minutes (1 to 1440)"; return null; }
                    o.MaxMinutes = mm;
                    break;
                default:
                    error = "unknown option " + a + " (--help lists them)";
                    return null;
            }
        }
        if (!o.Http && o.Verifiers == 0 && !o.VerifierOnly) { error = "--no-http with --verify 0 leaves nothing to do"; return null; }
        return o;
    }

    /// <summary>The options a verifier process started by this one is given (the connection string goes by the
    /// environment, not the command line, so that no password shows in the process list).</summary>
    public List<string> VerifierArgs()
    {
        var list = new List<string> { "--verifier", "--exit-with-parent", "--data", DataDir, "--lease", ((int)Lease.TotalSeconds).ToString(CultureInfo.InvariantCulture),
            "--max-minutes", MaxMinutes.ToString(CultureInfo.InvariantCulture) };
        return list;
    }
}
