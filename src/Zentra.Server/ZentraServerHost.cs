using System.Net.Sockets;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.EntityFrameworkCore;
using Zentra.Server.Features;
using Zentra.Server.Infrastructure;
using Zentra.Server.Infrastructure.Http;
using Zentra.Server.Infrastructure.Mail;
using Zentra.Server.Infrastructure.Media;
using Zentra.Server.Infrastructure.Migrations;
using Zentra.Server.Infrastructure.Push;
using Zentra.Server.Infrastructure.Security;
using Zentra.Server.Infrastructure.Seed;
using Zentra.Server.OperatorConsole;
using Zentra.Server.Operations;

namespace Zentra.Server;

/// <summary>
/// Builds and starts the service. The desktop app calls <see cref="StartAsync"/> to run it in-process (the
/// embedded backend); <c>dotnet run --project src/Zentra.Server -- --urls URL --data-dir DIR</c> runs it alone.
/// </summary>
public static class ZentraServerHost
{
    /// <summary>
    /// Builds the service, prepares the database (schema, seed content) and starts listening. Throws
    /// <see cref="ServerStartException"/> with a clear message when the port is taken or the data folder or
    /// database cannot be used; it never waits for a port to come free.
    /// </summary>
    public static async Task<WebApplication> StartAsync(ServerStartOptions options, CancellationToken ct = default)
    {
        WebApplication app;
        try { app = Build(options); }
        catch (InvalidOperationException e) { throw new ServerStartException($"The backend settings are not usable: {e.Message}", e); }
        try
        {
            await PrepareAsync(app.Services, ct);
            await app.StartAsync(ct);
            // The addresses really bound, which may come from configuration beyond the given URLs.
            RefuseStandInsBeyondLoopback(string.Join(";", Addresses(app)), app.Services.GetRequiredService<ServerSettings>());
        }
        catch (Exception e) when (FindBindFailure(e) is { } bind)
        {
            await app.DisposeAsync();
            throw new ServerStartException($"Cannot listen on {options.Urls}: the address is already in use ({bind.Message}).", e);
        }
        catch (ServerStartException)
        {
            await app.DisposeAsync();
            throw;
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            await app.DisposeAsync();
            throw new ServerStartException($"The backend could not start: {e.Message}", e);
        }
        return app;
    }

    /// <summary>The addresses the started server listens on (with the real port when port 0 was asked for).</summary>
    public static IReadOnlyList<string> Addresses(WebApplication app) =>
        app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses.ToList() ?? [];

    /// <summary>Builds the application without starting it.</summary>
    public static WebApplication Build(ServerStartOptions options)
    {
        if (string.IsNullOrWhiteSpace(options.DataDir))
            throw new ServerStartException("A data folder is required (--data-dir DIR).");
        string dataDir = Path.GetFullPath(options.DataDir);
        try
        {
            PrivateFiles.EnsureFolder(dataDir);
            foreach (string folder in new[] { "keys", "media", "outbox" }) PrivateFiles.EnsureFolder(Path.Combine(dataDir, folder));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ServerStartException($"Cannot create the data folder {dataDir}: {e.Message}", e);
        }

        var builder = WebApplication.CreateBuilder(new WebApplicationOptions
        {
            Args = options.Args,
            ContentRootPath = AppContext.BaseDirectory,
            ApplicationName = typeof(ZentraServerHost).Assembly.GetName().Name,
        });
        var extra = new Dictionary<string, string?>(options.Configuration)
        {
            [$"{ServerSettings.SectionName}:{nameof(ServerSettings.DataDir)}"] = dataDir,
        };
        if (!string.IsNullOrWhiteSpace(options.Database))
            extra[$"{ServerSettings.SectionName}:{nameof(ServerSettings.Database)}"] = options.Database;
        // Framework logs would print raw paths and query strings (download signatures, session tokens in paths);
        // the request log below writes route patterns instead.
        extra.TryAdd("Logging:LogLevel:Microsoft.AspNetCore", "Warning");
        extra.TryAdd("Logging:LogLevel:Microsoft.EntityFrameworkCore", "Warning");
        // A failed start is reported once, by ServerStartException, not also as a stack trace.
        extra.TryAdd("Logging:LogLevel:Microsoft.Extensions.Hosting.Internal.Host", "None");
        builder.Configuration.AddInMemoryCollection(extra);
        builder.WebHost.UseUrls(options.Urls);
        builder.WebHost.UseShutdownTimeout(TimeSpan.FromSeconds(5));
        options.ConfigureLogging?.Invoke(builder.Logging);

        var settings = builder.Configuration.GetSection(ServerSettings.SectionName).Get<ServerSettings>() ?? new ServerSettings();
        settings.DataDir = dataDir;
        RefuseStandInsBeyondLoopback(builder.Configuration[WebHostDefaults.ServerUrlsKey] ?? options.Urls, settings);
        if (string.IsNullOrWhiteSpace(settings.Database))
        {
            try { PrivateFiles.PrepareSqliteFile(Path.Combine(dataDir, "zentra.db")); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new ServerStartException($"Cannot create the database file in {dataDir}: {e.Message}", e);
            }
        }
        ConfigureServices(builder.Services, settings, options.Time ?? TimeProvider.System);
        builder.Services.AddZentraConsole(builder.Configuration, settings);
        options.ConfigureServices?.Invoke(builder.Services);

        var app = builder.Build();
        ConfigurePipeline(app);
        return app;
    }

    /// <summary>Creates or checks the schema and loads the seed catalogue into an empty database, one instance at a time.</summary>
    public static async Task PrepareAsync(IServiceProvider services, CancellationToken ct)
    {
        await using var scope = services.CreateAsyncScope();
        var db = scope.ServiceProvider.GetRequiredService<ZentraDbContext>();
        // Instances sharing a database prepare it one after the other; the later ones find it done.
        await using var preparing = await FirstStartLock.AcquireAsync(db, ct);
        await SchemaMigrator.MigrateAsync(db, ct);
        await scope.ServiceProvider.GetRequiredService<ContentSeeder>().SeedAsync(ct);
    }

    private static void ConfigureServices(IServiceCollection services, ServerSettings settings, TimeProvider time)
    {
        services.AddSingleton(settings);
        services.AddSingleton(time);
        services.AddZentraDatabase(settings);
        SeveralInstances.Check(settings);
        // Made now, so a wrong store setting stops the start; given through a factory, so the host disposes it.
        var media = MediaStores.Create(settings.MediaStore, settings.DataDir);
        services.AddSingleton<IMediaStore>(_ => media);
        // Made now, so a wrong key setting stops the start instead of failing a later request.
        services.AddSingleton(VaultCipher.FromSettings(settings));
        services.AddSingleton(PurchaseCipher.FromSettings(settings));
        // Keys are read now too, so a broken key file stops the start rather than failing each request.
        string keys = Path.Combine(settings.DataDir, "keys");
        services.AddSingleton(new UrlSigner(KeyFile.LoadOrCreate(settings.MediaUrlKey, nameof(settings.MediaUrlKey), Path.Combine(keys, "media-url.key")), time));
        services.AddSingleton(new DevIdentityTokens(
            KeyFile.LoadOrCreate(settings.DevIdentitySigningKey, nameof(settings.DevIdentitySigningKey), Path.Combine(keys, DevIdentityTokens.KeyFileName)), settings, time));
        services.AddSingleton(new SandboxReceipts(
            KeyFile.LoadOrCreate(settings.SandboxStoreSigningKey, nameof(settings.SandboxStoreSigningKey), Path.Combine(keys, SandboxReceipts.KeyFileName)), settings));
        services.AddSingleton<ResponseCache>();
        services.AddSingleton(MailSenders.Create(settings.Mail, settings.DataDir, time));
        services.AddSingleton<DrawBoxCache>();
        services.AddSingleton<PushHub>();
        services.AddHostedService(sp => sp.GetRequiredService<PushHub>());
        services.AddScoped<SessionService>();
        services.AddScoped<ContentSeeder>();
        services.AddScoped<GemService>();
        services.AddScoped<Features.AuthServices>();
        services.AddScoped<DownloadLinks>();
        services.AddZentraOperations();
        services.AddSingleton<Microsoft.AspNetCore.Identity.IPasswordHasher<Domain.UserAccount>, Microsoft.AspNetCore.Identity.PasswordHasher<Domain.UserAccount>>();
        services.ConfigureHttpJsonOptions(o => o.SerializerOptions.Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping);
        services.AddSingleton<DatabaseRateCounter>();
        services.AddHealthChecks();
        // Over HTTPS the framework leaves answers uncompressed (an answer mixing secrets and request input must not
        // be); the catalogue's cached answers bring their own compressed forms.
        services.AddResponseCompression(o =>
        {
            o.Providers.Add<Microsoft.AspNetCore.ResponseCompression.BrotliCompressionProvider>();
            o.Providers.Add<Microsoft.AspNetCore.ResponseCompression.GzipCompressionProvider>();
        });
    }

    private static void ConfigurePipeline(WebApplication app)
    {
        if (app.Services.GetRequiredService<ServerSettings>().TrustForwardedHeaders)
        {
            var forwarded = new ForwardedHeadersOptions { ForwardedHeaders = Microsoft.AspNetCore.HttpOverrides.ForwardedHeaders.XForwardedFor | Microsoft.AspNetCore.HttpOverrides.ForwardedHeaders.XForwardedProto };
            ForwardedFrom.Apply(forwarded, app.Services.GetRequiredService<ServerSettings>().ForwardedHeadersFrom);
            app.UseForwardedHeaders(forwarded);
        }
        app.UseMiddleware<RequestLogMiddleware>();
        app.UseResponseCompression();
        app.UseMiddleware<SecurityHeadersMiddleware>();
        app.UseExceptionHandler(error => error.Run(ApiExceptionHandler.HandleAsync));
        app.UseStatusCodePages(context =>
        {
            var response = context.HttpContext.Response;
            var error = response.StatusCode switch
            {
                404 => ApiErrors.NotFound,
                405 => ApiErrors.InvalidInput.WithMessage("Method not allowed"),
                >= 500 => ApiErrors.Internal,
                _ => ApiErrors.InvalidInput,
            };
            return context.HttpContext.Request.Method == "HEAD" ? Task.CompletedTask : response.WriteAsJsonAsync(Api.Envelope(error with { HttpStatus = response.StatusCode }));
        });
        // Routing after the exception handler, so failures while matching also answer with the envelope.
        app.UseRouting();
        app.UseMiddleware<FormBufferingMiddleware>();
        app.UseMiddleware<SessionPreloadMiddleware>();
        app.UseMiddleware<RateLimitMiddleware>();
        app.UseZentraConsole();

        app.MapHealthChecks("/health");
        app.MapAppConfigApi();
        app.MapAuthApi();
        app.MapProviderAuthApi();
        app.MapCatalogueApi();
        app.MapMediaApi();
        app.MapClientConfigApi();
        app.MapProfileApi();
        app.MapDrawsApi();
        app.MapDrawHistoryApi();
        app.MapPurchaseApi();
        app.MapRedeemApi();
        app.MapPushApi();
        app.MapAlarmListApi();
        app.MapDevIdentityApi();
        app.MapSandboxStoreApi();
        app.MapZentraConsole();
    }

    /// <summary>
    /// The development identity providers and the sandbox store let anyone mint sign-ins and free purchases; that
    /// is their purpose on a desktop, but a server reachable from other machines must not offer them unless its
    /// operator says so. Download addresses there need a configured public address, not a client's Host header.
    /// </summary>
    private static void RefuseStandInsBeyondLoopback(string urls, ServerSettings settings)
    {
        var beyond = urls.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Where(u => !IsLoopback(u)).ToList();
        if (beyond.Count == 0) return;
        if ((settings.DevIdentityEnabled || settings.SandboxStoreEnabled) && !settings.AllowStandInsBeyondLoopback)
            throw new ServerStartException(
                $"Refusing to listen on {string.Join(", ", beyond)} (beyond this machine) with the development identity providers or the sandbox store " +
                "switched on: set Zentra:DevIdentityEnabled=false and Zentra:SandboxStoreEnabled=false, or Zentra:AllowStandInsBeyondLoopback=true to offer them anyway.");
        if (string.IsNullOrWhiteSpace(settings.PublicBaseUrl))
            throw new ServerStartException(
                $"Refusing to listen on {string.Join(", ", beyond)} (beyond this machine) without Zentra:PublicBaseUrl, the address download links are built from.");
    }

    /// <summary>Whether a listening address reaches this machine only ("localhost", 127.0.0.0/8, ::1); "*", "+" and 0.0.0.0 do not.</summary>
    public static bool IsLoopback(string url)
    {
        // "*" and "+" are not valid URI hosts; they mean every interface.
        if (!Uri.TryCreate(url.Replace("://*", "://any", StringComparison.Ordinal).Replace("://+", "://any", StringComparison.Ordinal), UriKind.Absolute, out var uri))
            return false;
        if (string.Equals(uri.Host, "localhost", StringComparison.OrdinalIgnoreCase)) return true;
        return System.Net.IPAddress.TryParse(uri.Host.Trim('[', ']'), out var ip) && System.Net.IPAddress.IsLoopback(ip);
    }

    private static SocketException? FindBindFailure(Exception e)
    {
        for (Exception? x = e; x is not null; x = x.InnerException)
        {
            if (x is SocketException { SocketErrorCode: SocketError.AddressAlreadyInUse } s) return s;
            if (x is IOException && x.Message.Contains("address already in use", StringComparison.OrdinalIgnoreCase))
                return new SocketException((int)SocketError.AddressAlreadyInUse);
        }
        return null;
    }
}
