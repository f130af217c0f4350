using Zentra.Engine;

namespace Zentra.App.Service;

/// <summary>
/// The one long-lived owner of the request engine. The first manager created in a runtime becomes that runtime's
/// <see cref="instance"/>, survives every scene load and builds <see cref="mXCoreInstance"/>, which every operation of
/// the app uses; a later manager (its scene entered again) destroys itself. Frame thread only.
/// </summary>
public sealed class XCoreManager : Node
{
    public const string ObjectName = "XCoreManager";

    /// <summary>Which environment the manager talks to.</summary>
    public enum HostType
    {
        /// <summary>The embedded backend on this machine over plain HTTP.</summary>
        LocalHost = 0,
        TestServer = 1,
        ProductionServer = 2,
        /// <summary>Whatever <see cref="hostUrl"/> holds.</summary>
        Other = 3,
    }

    private static readonly RuntimeLocal<ManagerSlot> s_slot = new(() => new ManagerSlot());

    /// <summary>The one live manager of the current runtime.</summary>
    public static XCoreManager? instance
    {
        get => s_slot.Value.Manager;
        set => s_slot.Value.Manager = value;
    }

    /// <summary>The request engine every Part uses; built when the manager loads.</summary>
    public XCore? mXCoreInstance;

    /// <summary>Base address of the service with its scheme, no trailing slash.</summary>
    public string hostUrl;

    public HostType hostType;

    private readonly XServiceSettings mSettings;

    /// <summary>The live manager of <paramref name="runtime"/>, none before it loaded.</summary>
    public static XCoreManager? InstanceOf(Runtime runtime) => s_slot.Of(runtime).Manager;

    public XCoreManager(HostType hostType = HostType.LocalHost, XServiceSettings? settings = null) : base(ObjectName)
    {
        mSettings = settings ?? XServiceSettings.Default;
        this.hostType = hostType;
        hostUrl = mSettings.OtherDefaultUrl;
    }

    public XServiceSettings Settings => mSettings;

    /// <summary>
    /// The host and port that make the endpoint rule yield <paramref name="baseAddress"/>: for plain HTTP the scheme
    /// and host, and the port; for HTTPS the whole address (the rule appends no port to it).
    /// </summary>
    /// <exception cref="ArgumentException">Not an absolute http or https address, or a plain-HTTP address with a path.</exception>
    public static (string Host, int Port) HostAndPortOf(Uri baseAddress)
    {
        if (!baseAddress.IsAbsoluteUri || (baseAddress.Scheme != Uri.UriSchemeHttp && baseAddress.Scheme != Uri.UriSchemeHttps))
            throw new ArgumentException($"The service address must be an http or https address: {baseAddress}", nameof(baseAddress));
        if (baseAddress.Scheme == Uri.UriSchemeHttps)
            return (baseAddress.GetLeftPart(UriPartial.Path).TrimEnd('/'), baseAddress.Port);
        if (baseAddress.AbsolutePath != "/" || baseAddress.Query.Length > 0)
            throw new ArgumentException($"A plain-HTTP service address takes no path: {baseAddress}", nameof(baseAddress));
        return (baseAddress.Scheme + "://" + baseAddress.Host, baseAddress.Port);
    }

    protected override void OnLoad()
    {
        var port = mSettings.Port;
        if (mSettings.BaseAddress is { } address)
            (hostUrl, port) = HostAndPortOf(address);
        else
            hostUrl = hostType switch
            {
                HostType.LocalHost => mSettings.LocalHostUrl,
                HostType.TestServer => mSettings.TestServerUrl,
                HostType.ProductionServer => mSettings.ProductionServerUrl,
                _ => hostUrl,
            };

        var slot = s_slot.Of(Runtime!);
        if (slot.Manager is { IsLoaded: true } && slot.Manager != this)
        {
            Destroy();
            return;
        }
        slot.Manager = this;
        Runtime!.Scenes.KeepAlive(this);
        // Running in the background needs nothing here: the desktop host keeps the frame loop going without focus.
        var config = XAPIConfig.New(hostUrl, port, "0.0.1", 1);
        mXCoreInstance = XCore.FromConfig(config, Runtime, mSettings);
        XSystemDispatcher.Initialize(Runtime);
    }

    protected override void OnUnload()
    {
        var slot = s_slot.Of(Runtime!);
        if (slot.Manager == this) slot.Manager = null;
    }

    private sealed class ManagerSlot
    {
        public XCoreManager? Manager;
    }
}
