using Zentra.Server;
using Zentra.Server.Admin;

// zentra-server [--urls URL] [--data-dir DIR] [--db CONNECTION] [--Zentra:Setting=value ...]
// zentra-server admin <command> ...   (see AdminCommand)
if (args.Length > 0 && args[0] == "admin")
    return await AdminCommand.RunAsync(args[1..], Console.Out, Console.Error);

var (options, error) = CommandLine.Parse(args);
if (error is not null)
{
    Console.Error.WriteLine(error);
    Console.Error.WriteLine(CommandLine.Usage);
    return 2;
}
try
{
    await using var app = await ZentraServerHost.StartAsync(options!);
    Console.WriteLine($"Zentra backend listening on {string.Join(", ", ZentraServerHost.Addresses(app))}");
    await app.WaitForShutdownAsync();
    return 0;
}
catch (ServerStartException e)
{
    Console.Error.WriteLine(e.Message);
    return 1;
}

/// <summary>Entry point type, public so tests and embedders can name it.</summary>
public partial class Program;
