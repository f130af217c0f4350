using System.Globalization;

namespace Zentra.App.Service;

/// <summary>Where the service is: host with scheme, port, and the client's own version numbers.</summary>
public sealed class XAPIConfig : IXAPIConfig
{
    public string host = "";
    public int port;
    public string version = "";
    public int versionCode;

    /// <summary>Declared for completeness; environment selection goes through <see cref="XCoreManager.HostType"/>.</summary>
    public enum EnvironmentEnum
    {
        Production = 0,
        Development = 1,
        Localhost = 2,
    }

    public static XAPIConfig New(string host, int port, string version, int versionCode) =>
        new() { host = host, port = port, version = version, versionCode = versionCode };

    /// <summary>Reads "host", "port", "version" and "versionCode"; a missing member gives "" or 0.</summary>
    /// <exception cref="XJsonFormatException">The text is not a JSON object.</exception>
    public static XAPIConfig FromJSON(string json)
    {
        var obj = XJson.ParseObject(json);
        return New(XJson.ReadString(obj, "host"), XJson.ReadInt(obj, "port"),
            XJson.ReadString(obj, "version"), XJson.ReadInt(obj, "versionCode"));
    }

    public string Host() => host;

    public int Port() => port;

    public string Version() => version;

    public int VersionCode() => versionCode;

    /// <summary>
    /// The base address of every request: an "https" host (case-sensitive) stands as it is, any other host gets
    /// ":" and the port appended.
    /// </summary>
    public string URLEndPoint() =>
        host.StartsWith("https", StringComparison.Ordinal)
            ? host
            : string.Format(CultureInfo.InvariantCulture, "{0}:{1}", host, port);
}
