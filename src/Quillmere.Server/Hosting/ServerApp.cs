using OpenTelemetry.Metrics;
using System.Diagnostics;
using Microsoft.AspNetCore.Diagnostics;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.HttpOverrides;
using Quillmere.Persistence;
using Quillmere.Server.Api;
using Quillmere.Server.Storage;
using Quillmere.Protocol;

namespace Quillmere.Server.Hosting;

/// <summary>Builds the web application over one database; the command line and the tests start it alike.</summary>
public static class ServerApp
{
    public const string RequestLogCategory = "Quillmere.Server.Requests";

    /// <summary>How long a client is told to wait after a 503 of an unavailable database.</summary>
    public const int RetryAfterSeconds = 10;

    public static async Task<WebApplication> BuildAsync(ServerOptions options, Database db, Action<ILoggingBuilder>? logging = null)
    {
        if (options.Problem() is { } problem)
        {
            throw new Quillmere.Diagnostics.UsageException(problem);
        }

        await Schema.MigrateAsync(db);
        var recoveryKey = await Accounts.RecoveryKeyBinding.BindAsync(db, options.RecoveryKeyPath);
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = options.HostArgs.ToArray() });
        var urls = options.Urls ?? builder.Configuration["urls"] ?? ServerOptions.DefaultUrl;
        var metricsPort = options.MetricsUrl is { } metricsUrl ? new Uri(metricsUrl).Port : (int?)null;
        builder.WebHost.UseUrls(metricsPort is null ? urls : urls + ";" + options.MetricsUrl);

        // https addresses with a certificate from the configuration (Kestrel:Certificates:Default:Path, KeyPath).
        builder.WebHost.UseKestrelHttpsConfiguration();
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Limits.MaxRequestBodySize = 2L * Wire.SyncBodyLimit;
            ConnectionLimits.Apply(k, options);
            k.ConfigureEndpointDefaults(listen => listen.Use(next => connection =>
                listen.ApplicationServices.GetRequiredService<ConnectionLimits>().OnConnectionAsync(connection, next)));
        });
        builder.Services.Configure<HostOptions>(h => h.ShutdownTimeout = TimeSpan.FromSeconds(15));
        builder.Logging.ClearProviders();
        builder.Logging.AddJsonConsole(j =>
        {
            j.TimestampFormat = "yyyy-MM-ddTHH:mm:ss.fffZ";
            j.UseUtcTimestamp = true;
        });
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        logging?.Invoke(builder.Logging);
        builder.Services.AddSingleton(db);
        builder.Services.AddSingleton(options);
        builder.Services.AddSingleton(recoveryKey);
        Health.Register(builder.Services);
        builder.Services.AddSingleton(TimeProvider.System);
        builder.Services.AddSingleton<ServerMetrics>();
        builder.Services.AddSingleton<ConnectionLimits>();
        SyncLimits.Register(builder.Services, options);
        builder.Services.AddSingleton<ServerCore>();
        builder.Services.AddSingleton<DailyRanks>();
        builder.Services.AddHostedService<Housekeeping>();
        if (metricsPort is not null)
        {
            builder.Services.AddOpenTelemetry().WithMetrics(metrics => metrics
                .AddMeter(ServerMetrics.MeterName, "Microsoft.AspNetCore.Hosting", "Microsoft.AspNetCore.Server.Kestrel",
                    "Microsoft.AspNetCore.RateLimiting", "Npgsql")
                .AddPrometheusExporter(prometheus => prometheus.ScrapeResponseCacheDurationMilliseconds = 0));
        }

        var app = builder.Build();
        var connections = ConnectionLimits.Effective(options.MaxConnections, ConnectionLimits.FileLimit());
        if (connections < options.MaxConnections)
        {
            app.Services.GetRequiredService<ILogger<ConnectionLimits>>().LogWarning(
                "The file limit of this process ({Files}) is below --max-connections {Configured}: at most {Connections} connections are kept open; raise the limit (ulimit -n, LimitNOFILE)",
                ConnectionLimits.FileLimit(), options.MaxConnections, connections);
        }
        if (metricsPort is { } port)
        {
            // The scrape is answered on the metrics address only, and that address answers nothing else, so the
            // figures stay off the public port whatever Host header a request carries.
            app.UseWhen(http => http.Connection.LocalPort == port, only => only
                .UseOpenTelemetryPrometheusScrapingEndpoint(http => http.Request.Path == MetricsPath)
                .Run(http =>
                {
                    http.Response.StatusCode = StatusCodes.Status404NotFound;
                    return Task.CompletedTask;
                }));
        }

        if (options.Proxies.Count > 0)
        {
            var forwarded = new ForwardedHeadersOptions { ForwardedHeaders = ForwardedHeaders.XForwardedFor, ForwardLimit = 1 };
            forwarded.KnownProxies.Clear();
            forwarded.KnownIPNetworks.Clear();
            options.Proxies.ForEach(forwarded.KnownProxies.Add);
            app.UseForwardedHeaders(forwarded);
        }

        app.UseExceptionHandler(error => error.Run(WriteFailureAsync));
        app.UseStatusCodePages(WriteStatusAsync);
        app.UseRateLimiter();
        var requestLog = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger(RequestLogCategory);
        app.Use((http, next) => LogRequestAsync(http, next, requestLog));
        Health.Map(app);
        ConfigEndpoints.Map(app);
        AccountEndpoints.Map(app);
        SyncEndpoint.Map(app);
        InboxEndpoints.Map(app);
        TicketEndpoints.Map(app);
        CrashEndpoints.Map(app);
        DailyEndpoints.Map(app);
        return app;
    }

    public const string MetricsPath = "/metrics";

    /// <summary>The addresses Kestrel actually listens on for the API (a port 0 becomes the port it was given).</summary>
    public static IReadOnlyList<string> Addresses(WebApplication app)
    {
        var metrics = app.Services.GetRequiredService<ServerOptions>().MetricsUrl is { } url ? new Uri(url).Port : -1;
        return (app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses ?? [])
            .Where(a => new Uri(a).Port != metrics)
            .ToList();
    }

    /// <summary>
    /// One structured line per request: method, route pattern (not the raw path), status and time. Never a
    /// header, a query or a body, so no token, recovery code or ticket text reaches the log.
    /// </summary>
    private static async Task LogRequestAsync(HttpContext http, RequestDelegate next, ILogger log)
    {
        var started = Stopwatch.GetTimestamp();
        int? failed = null;
        try
        {
            await next(http);
        }
        catch (Exception e)
        {
            // The exception handler outside this writes the answer later: log the status it will send.
            failed = FailureStatus(e);
            throw;
        }
        finally
        {
            var route = (http.GetEndpoint() as RouteEndpoint)?.RoutePattern.RawText ?? "(none)";
            var status = failed ?? http.Response.StatusCode;
            if (route == ServerProtocol.SyncPath)
            {
                http.RequestServices.GetRequiredService<ServerMetrics>().Sync(SyncOutcome(status));
            }

            log.LogInformation(
                "{Method} {Route} {Status} {ElapsedMs}",
                http.Request.Method, route, status, Math.Round(Stopwatch.GetElapsedTime(started).TotalMilliseconds, 2));
        }
    }

    private static string SyncOutcome(int status) => status switch
    {
        200 => "ok",
        401 => "unauthorized",
        403 => "blocked",
        409 => "conflict",
        426 => "update_required",
        429 => "limited",
        503 => "unavailable",
        < 500 => "refused",
        _ => "failed",
    };

    private static async Task WriteFailureAsync(HttpContext http)
    {
        var error = http.Features.Get<IExceptionHandlerFeature>()?.Error;
        var status = FailureStatus(error);
        if (status >= 500)
        {
            http.RequestServices.GetRequiredService<ILogger<ServerCore>>().LogError("Request failed: {Error}", error?.GetType().Name + ": " + error?.Message);
        }

        if (status == StatusCodes.Status503ServiceUnavailable)
        {
            // The database is out for now: clients and balancers come back later instead of counting a fault.
            http.Response.Headers.RetryAfter = RetryAfterSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }

        await WriteErrorAsync(http, status);
    }

    private static int FailureStatus(Exception? error) => error switch
    {
        BadHttpRequestException bad => bad.StatusCode,
        _ when Database.IsOutage(error) => StatusCodes.Status503ServiceUnavailable,
        _ => StatusCodes.Status500InternalServerError,
    };

    private static Task WriteStatusAsync(StatusCodeContext context) => WriteErrorAsync(context.HttpContext, context.HttpContext.Response.StatusCode);

    private static Task WriteErrorAsync(HttpContext http, int status)
    {
        var (code, message) = status switch
        {
            400 => ("bad_request", "La petición no se ha podido leer."),
            401 => ("unauthorized", "Esta cuenta ya no está activa en este dispositivo."),
            404 => ("not_found", "No existe."),
            405 => ("method_not_allowed", "Método no permitido."),
            413 => ("too_large", "La petición es demasiado grande."),
            429 => ("too_many_requests", "Demasiadas peticiones a la vez. Inténtalo en un momento."),
            503 => ("unavailable", "El servidor no está disponible ahora. Inténtalo más tarde."),
            _ when status >= 500 => ("internal", "Error del servidor. Inténtalo más tarde."),
            _ => ("error", "La petición no se ha podido atender."),
        };
        http.Response.StatusCode = status;
        http.Response.ContentType = "application/json; charset=utf-8";
        return http.Response.WriteAsync(GameJson.Serialize(new ErrorDto { error = code, message = message }, ProtocolJson.Types.ErrorDto));
    }
}
