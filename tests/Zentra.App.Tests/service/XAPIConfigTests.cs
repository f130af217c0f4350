/*
 * Fixes how XAPIConfig joins host and port into an endpoint and how leniently it reads its values
 * from JSON.
 */
using Zentra.App.Service;

namespace Zentra.App.Tests.Service;

public sealed class XAPIConfigTests
{
    [Theory]
    [InlineData("https://api.zentra.example", 8090, "https://api.zentra.example")]
    [InlineData("https://api.zentra.example", 0, "https://api.zentra.example")]
    [InlineData("http://127.0.0.1", 8090, "http://127.0.0.1:8090")]
    [InlineData("http://192.168.1.10", 8090, "http://192.168.1.10:8090")]
    [InlineData("HTTPS://api.zentra.example", 8090, "HTTPS://api.zentra.example:8090")]
    [InlineData("Https://api.zentra.example", 443, "Https://api.zentra.example:443")]
    [InlineData("httpsfoo", 1, "httpsfoo")]
    [InlineData("", 0, ":0")]
    [InlineData("http://[::1]", 41234, "http://[::1]:41234")]
    public void EndpointAppendsThePortUnlessTheHostStartsWithHttps(string host, int port, string expected) =>
        Assert.Equal(expected, XAPIConfig.New(host, port, "0.0.1", 1).URLEndPoint());

    /// <summary>
    /// Values of another type are converted, not refused: 5 becomes "5", "81" becomes 81, 80.9 is
    /// cut to 80, and a JSON null read as text becomes "null". Missing members, and true read as a
    /// number, give the empty string or 0.
    /// </summary>
    [Theory]
    [InlineData("{}", "", 0, "", 0)]
    [InlineData("""{"host":"http://h","port":8090,"version":"1.2","versionCode":7}""", "http://h", 8090, "1.2", 7)]
    [InlineData("""{"host":5,"port":"81","version":null}""", "5", 81, "null", 0)]
    [InlineData("""{"port":80.9,"versionCode":true}""", "", 80, "", 0)]
    public void FromJsonReadsMembersByTheReadingRules(string json, string host, int port, string version, int versionCode)
    {
        var config = XAPIConfig.FromJSON(json);
        Assert.Equal((host, port, version, versionCode), (config.Host(), config.Port(), config.Version(), config.VersionCode()));
    }

    [Theory]
    [InlineData("[]")]
    [InlineData("not json")]
    public void FromJsonOfSomethingElseThanAnObjectFails(string json) =>
        Assert.Throws<XJsonFormatException>(() => XAPIConfig.FromJSON(json));
}
