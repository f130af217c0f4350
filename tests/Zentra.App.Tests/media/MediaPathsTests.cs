/*
 * Checks the two path guards of MediaPaths: one accepts a bare file name, the other joins a
 * relative path to a root or returns null.
 */
using Zentra.App.Media;

namespace Zentra.App.Tests.Media;

public sealed class MediaPathsTests
{
    /// <summary>
    /// Separators, a null character and two dots in a row are refused wherever they stand, so
    /// "a..b" fails although it climbs nowhere.
    /// </summary>
    [Theory]
    [InlineData("mira-dawn-normal-001", true)]
    [InlineData("6f1c2ab0i", true)]
    [InlineData("noti-morning", true)]
    [InlineData("มิระ", true)]
    [InlineData(".png", true)]
    [InlineData("", false)]
    [InlineData(null, false)]
    [InlineData("..", false)]
    [InlineData("a..b", false)]
    [InlineData("../x", false)]
    [InlineData("a/b", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("a\\b", false)]
    [InlineData("a\0b", false)]
    public void OnlyPlainFileNamesAreSafe(string? name, bool safe) => Assert.Equal(safe, MediaPaths.IsSafeFileName(name));

    /// <summary>
    /// Null means refused. Subfolders and spaces pass, but a leading slash, a backslash or a path
    /// naming no file does not.
    /// </summary>
    [Theory]
    [InlineData("thumbnails/a.png", "/root/Resources/thumbnails/a.png")]
    [InlineData("/thumbnails/a.png", null)]
    [InlineData("banner/x y.png", "/root/Resources/banner/x y.png")]
    [InlineData("../data/1i", null)]
    [InlineData("thumbnails/../../x", null)]
    [InlineData("thumbnails/..", null)]
    [InlineData("//etc/passwd", null)]
    [InlineData("thumbnails\\a.png", null)]
    [InlineData("", null)]
    [InlineData(".", null)]
    public void RelativePathsStayInsideTheRoot(string relative, string? expected) =>
        Assert.Equal(expected, MediaPaths.Inside("/root/Resources/", relative));
}
