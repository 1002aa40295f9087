using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;

namespace Capsid.Server;

/// <summary>One leaderboard server: the HTTP endpoints on the shared database, and the verifier processes it
/// keeps running. Tests start several in one process; each has its own limits and pool.</summary>
public sealed class ServerHost : IAsyncDisposable
{
    public Database Database { get; }
    public RunStore Store { get; }
    public Uri? Address { get; private set; }

    private readonly ServerOptions options;
    private readonly TextWriter log;
    private WebApplication? app;
    private SubmitLimits? limits;
    private SubmissionWriter? writer;
    private VerifierPool? pool;

    private ServerHost(ServerOptions options, Database db, TextWriter log)
    {
        this.options = options;
        Database = db;
        Store = new RunStore(db);
        this.log = log;
    }

    /// <summary>Opens the database (migrating it) and starts what the options ask: the endpoints, the verifiers.
    /// Throws <see cref="DatabaseException"/> or <see cref="IOException"/> (a port in use) with a readable reason.</summary>
    public static async Task<ServerHost> StartAsync(ServerOptions options, TextWriter log, TimeProvider? clock = null)
    {
        var db = await Database.OpenAsync(options);
        var host = new ServerHost(options, db, log);
        try
        {
            if (options.Http) await host.StartHttpAsync(clock ?? TimeProvider.System);
            if (options.Verifiers > 0)
            {
                host.pool = new VerifierPool(options, log);
                host.pool.Start();
            }
        }
        catch
        {
            await host.DisposeAsync();
            throw;
        }
        return host;
    }

    private async Task StartHttpAsync(TimeProvider clock)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = [], ContentRootPath = AppContext.BaseDirectory });
        builder.Logging.ClearProviders();
        builder.Logging.AddProvider(new LineLoggerProvider(log));
        builder.Logging.SetMinimumLevel(LogLevel.Information);
        builder.Logging.AddFilter("Microsoft", LogLevel.Warning);
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.Listen(System.Net.IPAddress.Parse(options.Host), options.Port);
            // Every body is bounded before it is read: no call takes more than a replay.
            k.Limits.MaxRequestBodySize = ReplayCheck.MaxReplayBytes;
            k.Limits.MaxRequestHeadersTotalSize = 16 * 1024;
            k.AddServerHeader = false;
        });
        builder.Services.ConfigureHttpJsonOptions(j => j.SerializerOptions.TypeInfoResolverChain.Insert(0, ApiJson.Default));
        app = builder.Build();
        if (options.Proxies.Count > 0)
        {
            var forwarded = new ForwardedHeadersOptions { ForwardedHeaders = ForwardedHeaders.XForwardedFor, ForwardLimit = 1 };
            forwarded.KnownIPNetworks.Clear();
            forwarded.KnownProxies.Clear();
            foreach (var p in options.Proxies) forwarded.KnownProxies.Add(p);
            app.UseForwardedHeaders(forwarded);
        }
        limits = new SubmitLimits(options.RatePerAddress, options.RatePerKey);
        var logger = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Capsid.Server");
        writer = new SubmissionWriter(Store, log);
        Api.Map(app, Store, writer, options, limits, clock, logger);
        await app.StartAsync();
        var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses;
        Address = new Uri(addresses.First());
    }

    public async ValueTask DisposeAsync()
    {
        if (pool != null) await pool.DisposeAsync();
        if (app != null)
        {
            await app.StopAsync();
            await app.DisposeAsync();
        }
        if (writer != null) await writer.DisposeAsync();
        limits?.Dispose();
        await Database.DisposeAsync();
    }
}
