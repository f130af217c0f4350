namespace Zentra.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        var (options, code) = DesktopCommandLine.Parse(args);
        if (options is null) return code;
        return 0;
    }
}
