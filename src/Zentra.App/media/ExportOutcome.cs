namespace Zentra.App.Media;

/// <summary>How an export ended: the archive written (with its entries), cancelled, or failed with a reason.</summary>
public sealed record ExportOutcome(bool Written, bool Cancelled, string? Error, IReadOnlyList<string> Entries)
{
    public static ExportOutcome Done(IReadOnlyList<string> entries) => new(true, false, null, entries);

    public static readonly ExportOutcome WasCancelled = new(false, true, null, []);

    public static ExportOutcome Failed(string error) => new(false, false, error, []);
}
