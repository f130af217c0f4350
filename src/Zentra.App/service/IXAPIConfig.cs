namespace Zentra.App.Service;

/// <summary>How the request engine reads where the service is.</summary>
public interface IXAPIConfig
{
    string Host();

    int Port();

    string URLEndPoint();

    string Version();

    int VersionCode();
}
