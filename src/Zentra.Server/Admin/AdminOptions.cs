using System.Globalization;

namespace Zentra.Server.Admin;

/// <summary>"--name value" options of an admin command; a name may repeat. Switches (<see cref="Switches"/>) take no value.</summary>
public sealed class AdminOptions
{
    /// <summary>The options that stand alone: their presence is the value.</summary>
    public static readonly IReadOnlySet<string> Switches = new HashSet<string>(StringComparer.Ordinal) { "create-database" };

    private readonly Dictionary<string, List<string>> mValues = [];

    public static AdminOptions Parse(string[] args)
    {
        ArgumentNullException.ThrowIfNull(args);
        var o = new AdminOptions();
        for (int i = 0; i < args.Length; i++)
        {
            string name = args[i].StartsWith("--", StringComparison.Ordinal) ? args[i][2..] : "";
            bool isSwitch = Switches.Contains(name);
            if (name.Length == 0 || (!isSwitch && i + 1 >= args.Length))
                throw new AdminUsageException($"expected '--name value', got '{args[i]}'");
            if (!o.mValues.TryGetValue(name, out var list)) o.mValues[name] = list = [];
            list.Add(isSwitch ? "true" : args[++i]);
        }
        return o;
    }

    /// <summary>Whether the switch <paramref name="name"/> was given.</summary>
    public bool Has(string name) => mValues.ContainsKey(name);

    public string? One(string name) => mValues.TryGetValue(name, out var v) ? v[^1] : null;

    public List<string> All(string name) => mValues.TryGetValue(name, out var v) ? [.. v] : [];

    public int? Number(string name)
    {
        if (One(name) is not { } text) return null;
        return int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) ? n : throw new AdminUsageException($"--{name} must be a number");
    }
}
