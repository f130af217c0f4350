namespace Zentra.Server.OperatorConsole;

/// <summary>The console's one style sheet, built into the server so the pages need nothing from elsewhere.</summary>
public static class ConsoleStyle
{
    public static readonly byte[] Bytes = Load();

    private static byte[] Load()
    {
        using var stream = typeof(ConsoleStyle).Assembly.GetManifestResourceStream("Zentra.Server.OperatorConsole.console.css")
            ?? throw new InvalidOperationException("The console's style sheet is missing from the server.");
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return copy.ToArray();
    }
}
