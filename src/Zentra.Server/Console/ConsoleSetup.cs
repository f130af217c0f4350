using Microsoft.AspNetCore.Authentication;
using Microsoft.AspNetCore.Authentication.Cookies;
using Microsoft.AspNetCore.DataProtection;
using Zentra.Server.Operations;

// Not "Console": a namespace of that name would hide System.Console in every Zentra.Server namespace.
namespace Zentra.Server.OperatorConsole;

/// <summary>
/// Wires the operators' console into the backend: server-rendered pages under /console, their own sign-in cookie,
/// anti-forgery on every form, and a content policy that lets the pages load only the console's own style sheet.
/// Every call here does nothing while the console is off.
/// </summary>
public static class ConsoleSetup
{
    public const string PathBase = "/console";

    /// <summary>Lets pages use their forms and the one style sheet, nothing from elsewhere, no scripts.</summary>
    public const string ContentSecurityPolicy =
        "default-src 'none'; style-src 'self'; img-src 'self' data:; form-action 'self'; frame-ancestors 'none'; base-uri 'none'";

    public static IServiceCollection AddZentraConsole(this IServiceCollection services, IConfiguration configuration, ServerSettings server)
    {
        var settings = configuration.GetSection(ConsoleSettings.SectionName).Get<ConsoleSettings>() ?? new ConsoleSettings();
        services.AddSingleton(settings);
        if (!settings.Enabled) return services;

        // Keys of the sign-in and anti-forgery cookies stay in the data folder, so sessions and open forms
        // survive a restart; several instances behind one address need the same folder.
        services.AddDataProtection().SetApplicationName("zentra-console")
            .PersistKeysToFileSystem(new DirectoryInfo(Path.Combine(server.DataDir, "keys", "console")));
        services.AddRazorPages(o =>
        {
            o.RootDirectory = "/Console/Pages";
            o.Conventions.AuthorizeFolder("/");
            o.Conventions.AllowAnonymousToPage("/SignIn");
            o.Conventions.ConfigureFilter(new ConsoleRoleFilter());
        });
        services.AddAntiforgery(o =>
        {
            o.Cookie.Name = "zentra.console.af";
            o.Cookie.Path = PathBase;
            o.Cookie.SameSite = SameSiteMode.Strict;
        });
        services.AddAuthentication(ConsoleClaims.Scheme).AddCookie(ConsoleClaims.Scheme, o =>
        {
            o.Cookie.Name = "zentra.console";
            o.Cookie.Path = PathBase;
            o.Cookie.HttpOnly = true;
            o.Cookie.SameSite = SameSiteMode.Strict;
            o.Cookie.SecurePolicy = CookieSecurePolicy.SameAsRequest;
            o.LoginPath = PathBase + "/signin";
            o.LogoutPath = PathBase + "/signout";
            o.ExpireTimeSpan = TimeSpan.FromMinutes(settings.IdleMinutes);
            o.SlidingExpiration = true;
            o.Events.OnValidatePrincipal = ValidateAsync;
            o.Events.OnRedirectToAccessDenied = context =>
            {
                context.Response.StatusCode = StatusCodes.Status403Forbidden;
                return Task.CompletedTask;
            };
        });
        services.AddOptions<CookieAuthenticationOptions>(ConsoleClaims.Scheme).Configure<TimeProvider>((o, time) => o.TimeProvider = time);
        services.AddAuthorization();
        return services;
    }

    /// <summary>Reads the sign-in cookie and enforces roles; before the endpoints, after routing.</summary>
    public static void UseZentraConsole(this WebApplication app)
    {
        if (!app.Services.GetRequiredService<ConsoleSettings>().Enabled) return;
        app.UseWhen(c => c.Request.Path.StartsWithSegments(PathBase), console => console.Use(next => context =>
        {
            context.Response.Headers.ContentSecurityPolicy = ContentSecurityPolicy;
            context.Response.Headers.CacheControl = "no-store";
            return next(context);
        }));
        app.UseAuthentication();
        app.UseAuthorization();
    }

    public static void MapZentraConsole(this WebApplication app)
    {
        var settings = app.Services.GetRequiredService<ConsoleSettings>();
        if (!settings.Enabled) return;
        var pages = app.MapRazorPages();
        var style = app.MapGet(PathBase + "/console.css", () => TypedResults.Bytes(ConsoleStyle.Bytes, "text/css; charset=utf-8"));
        if (settings.Host.Length > 0)
        {
            pages.RequireHost(settings.Host);
            style.RequireHost(settings.Host);
        }
    }

    /// <summary>
    /// A session ends when its operator is gone, when the password or role changed (the stamp), or when it is older
    /// than the longest session, however busy it was.
    /// </summary>
    private static async Task ValidateAsync(CookieValidatePrincipalContext context)
    {
        var services = context.HttpContext.RequestServices;
        var settings = services.GetRequiredService<ConsoleSettings>();
        var now = services.GetRequiredService<TimeProvider>().GetUtcNow();
        string id = context.Principal?.FindFirst(System.Security.Claims.ClaimTypes.NameIdentifier)?.Value ?? "";
        var account = await services.GetRequiredService<OperatorAccounts>().FindAsync(id, context.HttpContext.RequestAborted);
        bool tooOld = context.Principal is null || ConsoleClaims.SignedInOf(context.Principal) is not { } signedIn
            || now - signedIn > TimeSpan.FromHours(settings.MaxSessionHours);
        if (account is null || tooOld || account.SecurityStamp != context.Principal?.FindFirst(ConsoleClaims.Stamp)?.Value
            || account.Role != ConsoleClaims.RoleOf(context.Principal!))
        {
            context.RejectPrincipal();
            await context.HttpContext.SignOutAsync(ConsoleClaims.Scheme);
        }
    }
}
