/*
 * Covers how XCoreManager picks the engine's endpoint and how it and the dispatcher outlive scene
 * changes. A manager is put into a registered scene, and loading that scene gives it an engine
 * whose apiURLEndpoint the tests read. Managers and the dispatcher are looked up through the
 * runtime's scenes, where Survivors holds the nodes that stay when the current scene is replaced.
 */
using Zentra.App.Service;
using Zentra.App.Tests.Fixtures;
using Zentra.Engine;

namespace Zentra.App.Tests.Service;

public sealed class XCoreManagerTests : IDisposable
{
    private readonly ClientRuntime _rt = new();

    public void Dispose() => _rt.Dispose();

    /// <summary>
    /// Loading the scene runs the registered builder, which adds the manager to the scene root. The
    /// engine is read only after that, so callers must set hostUrl beforehand, as the object
    /// initializer in OtherKeepsTheHostTheSceneSet does.
    /// </summary>
    private XCoreManager Load(XCoreManager manager)
    {
        _rt.Runtime.Scenes.Register("1_1Login", s => s.Root.Add(manager));
        _rt.Runtime.Scenes.LoadNow("1_1Login");
        return manager;
    }

    [Theory]
    [InlineData(XCoreManager.HostType.LocalHost, "http://127.0.0.1:8090")]
    [InlineData(XCoreManager.HostType.TestServer, "http://192.0.2.10:8090")]
    [InlineData(XCoreManager.HostType.ProductionServer, "https://api.zentra.example")]
    [InlineData(XCoreManager.HostType.Other, "http://192.168.1.10:8090")]
    public void EnvironmentChoosesTheEndpoint(XCoreManager.HostType hostType, string endpoint)
    {
        using var log = new LogCapture();
        var manager = Load(new XCoreManager(hostType));
        Assert.Equal(endpoint, manager.mXCoreInstance!.apiURLEndpoint);
        Assert.Contains("set apiURLEndPoint: " + endpoint, log.Texts(LogType.Log));
    }

    [Fact]
    public void OtherKeepsTheHostTheSceneSet()
    {
        var manager = new XCoreManager(XCoreManager.HostType.Other) { hostUrl = "http://10.1.2.3" };
        Assert.Equal("http://10.1.2.3:8090", Load(manager).mXCoreInstance!.apiURLEndpoint);
    }

    [Theory]
    [InlineData("http://127.0.0.1:41234", "http://127.0.0.1:41234")]
    [InlineData("http://127.0.0.1:41234/", "http://127.0.0.1:41234")]
    [InlineData("http://localhost", "http://localhost:80")]
    [InlineData("https://api.zentra.example", "https://api.zentra.example")]
    [InlineData("https://api.zentra.example:8443/", "https://api.zentra.example:8443")]
    [InlineData("https://api.zentra.example/v2/", "https://api.zentra.example/v2")]
    public void ConfiguredBaseAddressWinsOverTheEnvironment(string address, string endpoint)
    {
        var settings = new XServiceSettings { BaseAddress = new Uri(address) };
        var manager = Load(new XCoreManager(XCoreManager.HostType.ProductionServer, settings));
        Assert.Equal(endpoint, manager.mXCoreInstance!.apiURLEndpoint);
    }

    /// <summary>
    /// Only http and https are accepted, and an http address may not carry a path, although an
    /// https one may ("/v2" above).
    /// </summary>
    [Theory]
    [InlineData("ftp://127.0.0.1")]
    [InlineData("http://127.0.0.1:80/prefix")]
    public void UnusableBaseAddressIsRefused(string address) =>
        Assert.Throws<ArgumentException>(() => XCoreManager.HostAndPortOf(new Uri(address)));

    [Fact]
    public void EnteringTheSceneAgainKeepsTheFirstManagerAndItsEngine()
    {
        // The builder makes a new manager on each entry, so the second visit to the login scene
        // offers a rival to the one that survived.
        _rt.Runtime.Scenes.Register("1_1Login", s => s.Root.Add(new XCoreManager()));
        _rt.Runtime.Scenes.Register("2_1MainPage", _ => { });
        _rt.Runtime.Scenes.LoadNow("1_1Login");
        var first = XCoreManager.instance!;
        var engine = first.mXCoreInstance;

        _rt.Runtime.Scenes.LoadNow("2_1MainPage");
        _rt.Runtime.Scenes.LoadNow("1_1Login");

        Assert.Same(first, XCoreManager.instance);
        Assert.Same(engine, XCoreManager.instance!.mXCoreInstance);
        Assert.True(first.IsLoaded);
        Assert.Single(_rt.Runtime.Scenes.Survivors.Children, n => n is XCoreManager);
        // The rival must not stay in the scene root either; otherwise two managers would exist
        // side by side.
        Assert.Null(_rt.Runtime.Scenes.Current!.Root.Find<XCoreManager>());
        Assert.Single(_rt.Runtime.Scenes.Survivors.Children, n => n.Name == "__XSystemDispatcher__");
    }

    [Fact]
    public void DispatcherIsMadeOnceAndFoundAgain()
    {
        var first = XSystemDispatcher.CurrentDispatcher(_rt.Runtime);
        // Initialize after the dispatcher exists must reuse it, as a second object would split the
        // steps between two owners.
        XSystemDispatcher.Initialize(_rt.Runtime);
        Assert.Same(first, XSystemDispatcher.CurrentDispatcher(_rt.Runtime));
        Assert.Equal("__XSystemDispatcher__", first.Name);
        Assert.Same(first, _rt.Runtime.Scenes.Find("__XSystemDispatcher__"));
    }
}
