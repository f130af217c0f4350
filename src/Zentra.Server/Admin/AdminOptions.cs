using System.Globalization;

namespace Zentra.Server.Admin;

/// <summary>"--name value" options of an admin command; a name may repeat.</summary>
public sealed class AdminOptions
{
    private readonly Dictionary<string, List<string>> mValues = [];

    public static AdminOptions Parse(string[] args)
    {
        var o = new AdminOptions();
        for (int i = 0; i < args.Length; i++)
        {
            if (!args[i].StartsWith("--", StringComparison.Ordinal) || i + 1 >= args.Length)
                throw new AdminUsageException($"expected '--name value', got '{args[i]}'");
            string name = args[i][2..];
            if (!o.mValues.TryGetValue(name, out var list)) o.mValues[name] = list = [];
            list.Add(args[++i]);
        }
        return o;
    }

    public string? One(string name) => mValues.TryGetValue(name, out var v) ? v[^1] : null;

    public List<string> All(string name) => mValues.TryGetValue(name, out var v) ? [.. v] : [];

    public int? Number(string name)
    {
        if (One(name) is not { } text) return null;
        return int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) ? n : throw new AdminUsageException($"--{name} must be a number");
    }
}
