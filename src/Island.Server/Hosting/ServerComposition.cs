/*
 * Builds one server instance from its ServerSettings: a container of singletons, one Kestrel
 * endpoint with TLS, the request pipeline and the endpoints. Build creates the database object
 * first, because service registration, the rate limits and the startup work share it. Once the
 * host is built but before it listens, Prepare readies the data folder, the schema, the keys and
 * the certificate. Middleware is added after that, and its order decides which failures each step
 * sees. Build returns the application without starting it.
 */
using System.Threading.RateLimiting;
using Island.Server.Accounts;
using Island.Server.Chat;
using Island.Server.Contracts;
using Island.Server.Game;
using Island.Server.Mail;
using Island.Server.Social;
using Island.Server.Storage;
using Island.Server.Tls;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.RateLimiting;
using Microsoft.AspNetCore.Server.Kestrel.Https;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Island.Server.Hosting;

/// <summary>Wires services, Kestrel, middleware and endpoints of one server instance.</summary>
internal static class ServerComposition
{
    /// <summary>
    /// The caller starts and disposes the returned application. If Prepare throws, the half-built
    /// host is disposed here and the exception goes on to the caller.
    /// </summary>
    public static WebApplication Build(ServerSettings settings, string dataFolder, out string certificatePemPath)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            Args = [],
            ApplicationName = typeof(ServerHost).Assembly.GetName().Name,
            ContentRootPath = AppContext.BaseDirectory,
        });
        // Drops the builder's default sources, such as JSON files and environment variables, so
        // they cannot change the server behind ServerSettings' back.
        builder.Configuration.Sources.Clear();
        builder.Logging.ClearProviders();
        builder.Logging.SetMinimumLevel(settings.MinimumLogLevel);
        // A category rule takes precedence over the minimum level. With a minimum of Error, the
        // framework's warnings still pass; with Debug, its per-request Information lines stay out.
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        if (settings.ConsoleLogging)
            builder.Logging.AddSimpleConsole(o => o.SingleLine = true);
        if (settings.LoggerProvider is not null)
            builder.Logging.AddProvider(settings.LoggerProvider);
        // Registered after the builder's own lifetime, which listens for signals; when one service
        // is asked for, the last registration wins.
        if (!settings.HandleShutdownSignals)
            builder.Services.AddSingleton<IHostLifetime, InProcessLifetime>();
        // After ten seconds the token handed to stopping services is cancelled, so a slow one
        // cannot hold up the exit for long.
        builder.Services.Configure<HostOptions>(o => o.ShutdownTimeout = TimeSpan.FromSeconds(10));

        var database = Database.Create(settings, dataFolder);
        builder.Services.AddSingleton(settings);
        // The factory matters: the container disposes what a factory returned, but not an instance
        // passed in directly, like the settings above.
        builder.Services.AddSingleton(_ => database); // disposed with the host (PostgreSQL's connection pool)
        builder.Services.AddSingleton<StorageFailures>();
        builder.Services.AddSingleton(s => new UnservedConnections(settings.MaxUnservedConnectionsPerAddress, settings.MaxUnservedConnections,
            settings.Clock, s.GetRequiredService<ILoggerFactory>().CreateLogger("Island.Server.Connections")));
        builder.Services.AddSingleton<AccountStore>();
        builder.Services.AddSingleton<GameSocketTraffic>();
        builder.Services.AddSingleton<WorldStore>();
        builder.Services.AddSingleton(new PasswordHasher(settings.PasswordIterations));
        // A null Smtp fails this pattern just as an unconfigured one does, so both end up with the
        // mailbox that is given the data folder.
        if (settings.Smtp is { IsConfigured: true } smtp)
            builder.Services.AddSingleton<ICodeMailer>(new SmtpCodeMailer(smtp));
        else
            builder.Services.AddSingleton<ICodeMailer>(s => new DevMailbox(dataFolder, s.GetRequiredService<ILogger<DevMailbox>>(),
                settings.Clock, settings.DevMailboxMaxFiles, settings.DevMailboxMaxAge));
        builder.Services.AddSingleton<CodeMailQueue>();
        builder.Services.AddSingleton(s => new CodeHasher(ServerCertificate.LoadOrCreateCodeKey(settings, s.GetRequiredService<ILogger<CodeHasher>>())));
        builder.Services.AddSingleton<LoginThrottle>();
        builder.Services.AddSingleton<SessionRegistry>();
        builder.Services.AddSingleton<AccountService>();
        builder.Services.AddSingleton(s => new WorldWriter(s.GetRequiredService<WorldStore>(), s.GetRequiredService<AccountStore>(),
            s.GetRequiredService<StorageFailures>(), s.GetRequiredService<ILogger<WorldWriter>>()));
        builder.Services.AddSingleton<Cluster.InstanceMetrics>();
        builder.Services.AddSingleton<GameWorld>();
        builder.Services.AddSingleton<MemoryReturn>();
        // Hosts the singleton registered above. AddHostedService with only the type would create a
        // second instance, and Seen on the resolved one would then stay at zero.
        builder.Services.AddHostedService(s => s.GetRequiredService<MemoryReturn>());
        builder.Services.AddSingleton<ChatHub>();
        builder.Services.AddSingleton<Social.SocialHub>();
        builder.Services.AddSingleton<SocialStore>();
        builder.Services.AddSingleton<Social.SocialService>();
        Cluster.ClusterHosting.AddSilo(builder, settings);
        builder.Services.AddRateLimiter(o => ConfigureRateLimits(o, settings, database));

        // The certificate is loaded with a logger from the built host, yet Kestrel is configured
        // before that. The lambda below captures this empty slot, and Prepare fills it before the
        // server listens.
        var certificate = new CertificateSlot();
        var trustedProxies = settings.TrustedProxies;
        // The slim builder leaves out Kestrel's HTTPS support; this adds it.
        builder.WebHost.UseKestrelHttpsConfiguration();
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            kestrel.Limits.MaxRequestBodySize = settings.MaxRequestBodyBytes;
            kestrel.Listen(ServerSettings.ParseListenAddress(settings.ListenAddress)!, settings.Port, listen =>
            {
                // Before TLS: a passthrough balancer's header comes ahead of the client's ClientHello.
                if (trustedProxies.Count > 0)
                    listen.Use(ProxyProtocol.Middleware(trustedProxies,
                        listen.ApplicationServices.GetRequiredService<ILoggerFactory>().CreateLogger("Island.Server.ProxyProtocol")));
                // Connection middleware runs in the order added: after the PROXY step, so
                // RemoteEndPoint is already the client's, and before TLS, so connections that
                // never finish a handshake pass through here too.
                listen.Use(listen.ApplicationServices.GetRequiredService<UnservedConnections>().Middleware);
                listen.UseHttps(new HttpsConnectionAdapterOptions { ServerCertificateSelector = (_, _) => certificate.Value });
            });
        });

        var app = builder.Build();
        try
        {
            Prepare(app, settings, database, dataFolder, certificate, out certificatePemPath);
        }
        catch
        {
            ((IDisposable)app).Dispose();
            throw;
        }

        // First of the middleware added here, so requests that a later step refuses, for example
        // with 429, have passed it as well.
        app.Use(UnservedConnections.Served);
        var world = app.Services.GetRequiredService<GameWorld>();
        // Both callbacks run when stopping begins, before Kestrel shuts down. A token runs its
        // callbacks last registered first, so ChatHub's comes before the world's.
        app.Lifetime.ApplicationStopping.Register(world.BeginShutdown);
        app.Lifetime.ApplicationStopping.Register(app.Services.GetRequiredService<ChatHub>().BeginShutdown);
        // Lies outside the storage handler below and gets what that one lets through: failures
        // other than refused writes.
        app.UseExceptionHandler(handler => handler.Run(context =>
            ApiResults.Error(StatusCodes.Status500InternalServerError, AccountTexts.ServerError).ExecuteAsync(context)));
        app.UseGameSocketFrames();
        var storage = app.Services.GetRequiredService<StorageFailures>();
        app.Use(async (context, next) =>
        {
            // Once the response has started, its status can no longer change, so the filter lets
            // such an exception travel on.
            try
            {
                await next(context);
            }
            catch (Exception exception) when (StorageFailures.IsWriteFailure(exception) && !context.Response.HasStarted)
            {
                // A full disk is not a fault of the server: the client is told to come back, the log gets one line a minute.
                storage.Report(exception);
                // Removes headers and body the endpoint had already set; Retry-After has to be
                // added after this or it would be lost too.
                context.Response.Clear();
                context.Response.Headers.RetryAfter = StorageFailures.RetryAfterSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
                await ApiResults.Error(StatusCodes.Status503ServiceUnavailable, AccountTexts.StorageUnavailable).ExecuteAsync(context);
            }
        });
        app.UseWebSockets(new WebSocketOptions { KeepAliveInterval = TimeSpan.FromSeconds(20) });
        // WebApplication has already run routing, so the chosen endpoint's policy is known here.
        // No global limiter is set: endpoints without a policy, such as those of MapHealthApi, are
        // not counted.
        app.UseRateLimiter();
        app.MapHealthApi();
        app.MapAuthApi();
        app.MapAppearanceApi();
        app.MapGameApi();
        app.MapChatApi();
        app.MapSocialApi();
        return app;
    }

    /// <summary>
    /// Runs before the port opens, so a failure here stops the start instead of surfacing in a
    /// client's request.
    /// </summary>
    private static void Prepare(WebApplication app, ServerSettings settings, Database database, string dataFolder, CertificateSlot certificate,
        out string certificatePemPath)
    {
        var logger = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Island.Server");
        PrivateFiles.EnsureFolder(dataFolder, logger);
        // Comes before AccountStore is used, since that store works on the schema prepared here.
        var schemaVersion = database.Prepare(logger);
        app.Services.GetRequiredService<AccountStore>().FillUsernameKeys((id, name) =>
            logger.LogWarning("Account {AccountId}: user name {Name} equals an older account's after normalisation; it signs in by its exact name only", id, name));
        (certificate.Value, certificatePemPath) = ServerCertificate.Load(settings, logger);
        // Resolved only for its side effect: the factory loads or creates the code key now, not
        // when a request first needs it.
        app.Services.GetRequiredService<CodeHasher>();
        logger.LogInformation("Data folder {Folder}; database schema version {Version} ({Database})", dataFolder, schemaVersion, database.Description);
        logger.LogInformation("Mail delivery: {Delivery}", app.Services.GetRequiredService<ICodeMailer>().Description);
        logger.LogInformation("Clients pin the certificate in {PemPath}", certificatePemPath);
        if (settings.TrustedProxies.Count > 0)
            logger.LogInformation("Client addresses are read from the PROXY protocol headers of {Balancers}", string.Join(", ", settings.TrustedProxies));
        if (settings.PasswordIterations < ServerSettings.MinimumPasswordIterations)
            logger.LogWarning("Password hashing uses {Iterations} iterations, below the production floor (test setting)", settings.PasswordIterations);
    }

    private static void ConfigureRateLimits(RateLimiterOptions options, ServerSettings settings, Database database)
    {
        options.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
        options.OnRejected = (context, _) => new ValueTask(
            ApiResults.Error(StatusCodes.Status429TooManyRequests, AccountTexts.TooManyRequests).ExecuteAsync(context.HttpContext));
        // One SQLite file has one server (the folder lock), so its counts can stay in memory; servers sharing a
        // PostgreSQL count in it, so a client spreading its requests over them gets no more.
        var shared = database is PostgreSqlDatabase ? new SharedWindows(database, settings) : null;
        // Each policy counts separately, so an address that has used up its logins can still ask
        // for a code.
        AddPerAddress(options, AuthApi.LoginLimit, settings.LoginRequestsPerMinute, shared);
        AddPerAddress(options, AuthApi.RegisterLimit, settings.RegisterRequestsPerMinute, shared);
        AddPerAddress(options, AuthApi.CodeLimit, settings.CodeRequestsPerMinute, shared);
    }

    /// <summary>
    /// With perMinute at 5, an address gets five requests in a window; the sixth is refused at
    /// once, as QueueLimit 0 lets nothing wait.
    /// </summary>
    private static void AddPerAddress(RateLimiterOptions options, string policy, int perMinute, SharedWindows? shared) =>
        options.AddPolicy(policy, context =>
        {
            // This is the address the PROXY step put in place, so clients behind a balancer have
            // their own counts. Connections without an address share one.
            var address = context.Connection.RemoteIpAddress?.ToString() ?? "unknown";
            // The shared counts of the three policies live together, hence the policy name in the
            // key; the in-memory limiter keeps policies apart itself.
            return shared is null
                ? RateLimitPartition.GetFixedWindowLimiter(address,
                    _ => new FixedWindowRateLimiterOptions { PermitLimit = perMinute, Window = TimeSpan.FromMinutes(1), QueueLimit = 0 })
                : RateLimitPartition.Get(address, key => new SharedWindowLimiter(shared, policy + ":" + key, perMinute));
        });

    private sealed class CertificateSlot
    {
        /// <summary>
        /// Null until Prepare sets it; read again at each TLS handshake.
        /// </summary>
        public System.Security.Cryptography.X509Certificates.X509Certificate2? Value { get; set; }
    }

    /// <summary>An in-process server stops when its owner says so, not on Ctrl+C.</summary>
    private sealed class InProcessLifetime : IHostLifetime
    {
        /// <summary>
        /// Completes at once, so the host goes straight on to start its services.
        /// </summary>
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }
}
