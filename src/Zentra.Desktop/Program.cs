namespace Zentra.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        var (options, code) = DesktopCommandLine.Parse(args);
        return options is null ? code : new DesktopApp(options).Run();
    }
}
