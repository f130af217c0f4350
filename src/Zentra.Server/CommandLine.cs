/*
 * Turns the argument array into start options or an error text. The data folder and database start
 * from environment variables, and an option on the command line replaces them.
 */
namespace Zentra.Server;

/// <summary>The server's command line: --urls, --data-dir, --db, and any other option for the host.</summary>
public static class CommandLine
{
    public const string Usage =
        "usage: zentra-server [--urls http://127.0.0.1:8090] --data-dir DIR [--db \"Host=...;Database=...\"] [--Zentra:Setting=value ...]\n" +
        "       zentra-server admin help";

    /// <summary>
    /// One half of the pair is null: a failure carries its message, and a help request carries an
    /// empty one.
    /// </summary>
    public static (ServerStartOptions? Options, string? Error) Parse(string[] args)
    {
        string urls = "http://127.0.0.1:8090";
        string? dataDir = Environment.GetEnvironmentVariable("ZENTRA_DATA_DIR");
        string? db = Environment.GetEnvironmentVariable("ZENTRA_DB");
        var rest = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            // Steps i past the value, so the loop doesn't read it as an option; a trailing
            // "--data-dir" yields null and ends in the required error.
            string? Value() => i + 1 < args.Length ? args[++i] : null;
            switch (a)
            {
                case "--urls": urls = Value() ?? ""; break;
                case "--data-dir": dataDir = Value(); break;
                case "--db": db = Value(); break;
                case "-h" or "--help": return (null, "");
                default: rest.Add(a); break;
            }
        }
        if (string.IsNullOrWhiteSpace(urls)) return (null, "--urls needs an address");
        if (string.IsNullOrWhiteSpace(dataDir)) return (null, "--data-dir DIR is required");
        return (new ServerStartOptions { Urls = urls, DataDir = dataDir, Database = db, Args = [.. rest] }, null);
    }
}
