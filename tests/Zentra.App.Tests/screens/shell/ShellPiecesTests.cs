/*
 * Tests the shell's small widgets by adding each one to a scene registered on the test's own
 * runtime and then driving time, frames or input. A scene's callback runs when LoadNow builds the
 * scene, so a widget reaches its test through a captured local that is null until then. The
 * pictures are solid-colour textures, which a test can tell apart by reference or by a single
 * rendered pixel. Tests that click, type or read pixels put a headless host around the runtime;
 * the others advance it with pulses or single frames.
 */
using SkiaSharp;
using Zentra.App.Screens;
using Zentra.App.Screens.Shell;
using Zentra.App.Tests.Fixtures;
using Zentra.Engine.Hosting;
using Zentra.Engine.Input;
using Zentra.Engine.Rendering;
using Zentra.Engine.UI;

namespace Zentra.App.Tests.Screens.Shell;

/// <summary>The shell's small pieces on a real runtime and the real renderer: the guide, the slide shows, the frame animation, the input-bound button.</summary>
public sealed class ShellPiecesTests : IDisposable
{
    /// <summary>
    /// The order matters: mPictures is built from this list, so picture i has colour i, and the
    /// guide test relies on that when it compares pixels.
    /// </summary>
    private static readonly SKColor[] Colours = [SKColors.Red, SKColors.Lime, SKColors.Blue, SKColors.Yellow];
    private readonly ClientRuntime mClient = new();
    private readonly List<Texture> mPictures = [.. Colours.Select(Solid)];

    public void Dispose()
    {
        // The runtime goes first, because widgets in its scenes still refer to the textures that
        // the test owns.
        mClient.Dispose();
        foreach (var picture in mPictures) picture.Dispose();
    }

    private Zentra.Engine.Runtime Runtime => mClient.Runtime;

    [Fact]
    public void TheGuideShowsItsPicturesInTurnOnceAndNeverAgain()
    {
        GuideSlideShow? guide = null;
        Runtime.Scenes.Register("guided", scene =>
        {
            scene.Root.Add(new Backdrop());
            guide = scene.Root.Add(new GuideSlideShow(mPictures[..3], ["first", "second", "third"]));
        });
        using var host = new HeadlessHost(Runtime);
        Runtime.Scenes.LoadNow("guided");
        host.Settle();
        // The mark is stored as soon as the guide is shown, before the first click, not when the
        // last picture is closed.
        Assert.Equal(1, Runtime.Preferences.GetInt(GuideSlideShow.ShownKey));

        for (var i = 0; i < 3; i++)
        {
            Assert.True(guide!.IsShown);
            Assert.Equal(("first second third".Split(' ')[i], i), (guide.captionLabel.Text, guide.index));
            // Each picture is one flat colour, so a single pixel at its centre is enough to tell
            // which one was drawn.
            var centre = guide.displayImg.ScreenCenter;
            AssertClose(Colours[i], host.PixelAt((int)centre.X, (int)centre.Y));
            // The middle picture is left with Enter and the others with a click, so both ways
            // forward are covered.
            if (i == 1) host.Key(Key.Enter);
            else host.Click(guide);
        }
        Assert.False(guide!.IsShown);

        // A later visit: the stored mark keeps it away.
        Runtime.Scenes.LoadNow("guided");
        // Loading again runs the callback again, so guide now refers to a new widget and not to
        // the one closed above.
        host.Settle();
        Assert.False(guide.IsShown);
    }

    [Fact]
    public void EscapeClosesTheGuideEarly()
    {
        GuideSlideShow? guide = null;
        Runtime.Scenes.Register("guided", scene => guide = scene.Root.Add(new GuideSlideShow(mPictures)));
        using var host = new HeadlessHost(Runtime);
        Runtime.Scenes.LoadNow("guided");
        host.Key(Key.Escape);
        Assert.False(guide!.IsShown);
        // The index is still 0, so Escape closed the guide outright instead of stepping through
        // the four pictures.
        Assert.Equal(0, guide.index);
    }

    /// <summary>
    /// The stored number is the place to start from, wrapped by the picture count, and the place
    /// after it is written back. With 3 pictures and 7 stored, 7 mod 3 = 1 is shown first, 2 waits
    /// on the other card, and 2 is stored for the next visit. With a single picture both cards hold
    /// it.
    /// </summary>
    [Theory]
    [InlineData(3, 2, 2, 0)]       // the last picture, then the first again
    [InlineData(3, null, 0, 1)]
    [InlineData(3, 7, 1, 2)]       // a stored place past the end, from a longer list
    [InlineData(1, 0, 0, 0)]
    public void EachVisitOfTheFadingShowStartsOnePictureFurther(int pictures, int? stored, int first, int second)
    {
        // A null case leaves the preference unset, which has to behave like a stored 0.
        if (stored is { } value) Runtime.Preferences.SetInt(ImageSlideShowControl.SlideCountKey, value);
        // Capturing starts before the show is built, so that lines logged during the build are
        // caught.
        using var logs = new LogCapture();
        var show = Show(mPictures[..pictures], moving: false);
        Assert.Equal([mPictures[first], mPictures[second]], show.slideCard.Select(c => c.Texture));
        Assert.Equal(second, Runtime.Preferences.GetInt(ImageSlideShowControl.SlideCountKey));
        Assert.Contains("FADE", logs.Lines.Select(l => l.Text));

        // The second picture fades in over the first once its time is up.
        Assert.Equal(0, show.card1.Alpha);
        // Three seconds cover the two that Show gives each picture and leave one for the fade.
        Runtime.Pulse(TimeSpan.FromSeconds(3));
        Assert.Equal(1, show.card1.Alpha);
    }

    [Fact]
    public void TheMovingShowSlidesTheCardsInTurnAndBringsEveryPicture()
    {
        var show = Show(mPictures[..3], moving: true);
        // The resting place is read before any time passes, while card0 has not yet moved.
        var home = show.card0.Position;
        Assert.Equal((mPictures[0], mPictures[1]), (show.slideCard[0].Texture, show.slideCard[1].Texture));

        // Two seconds per picture, then half a second of sliding: a change has just ended at 2.6 s, 5.1 s, ...
        var seen = new List<Texture?>();
        // This is 2 s of rest, 0.5 s of sliding and 0.1 s to spare. Each further 2.5 s is one
        // whole cycle, so every sample falls 0.1 s after a change.
        Runtime.Pulse(TimeSpan.FromSeconds(2.6), TimeSpan.FromMilliseconds(50));
        for (var change = 0; change < 4; change++)
        {
            if (change > 0) Runtime.Pulse(TimeSpan.FromSeconds(2.5), TimeSpan.FromMilliseconds(50));
            // Single also fails when neither card or both cards are at the resting place, so a
            // sample taken in mid-slide cannot pass.
            var onScreen = show.slideCard.Single(c => Math.Abs(c.Position.X - home.X) < 0.5f);
            var off = show.slideCard.Single(c => c != onScreen);
            Assert.True(off.Position.X <= -999, "the card that left is off to the left");
            seen.Add(onScreen.Texture);
        }
        // Two cards carry three pictures, so a card that has left must get a new picture before it
        // returns. The third change proves the wrap to picture 0.
        Assert.Equal([mPictures[1], mPictures[2], mPictures[0], mPictures[1]], seen);
    }

    [Fact]
    public void TheFrameAnimationShowsTheNextPictureEachFrameOnlyWhileShown()
    {
        CustomUIAnimate? animate = null;
        Runtime.Scenes.Register("animated", scene => animate = scene.Root.Add(new CustomUIAnimate(mPictures[..3]).Center(200, 200)));
        Runtime.Scenes.LoadNow("animated");
        var shown = new List<Texture?>();
        for (var i = 0; i < 4; i++)
        {
            Runtime.Loop.RunFrame();
            shown.Add(animate!.image.Texture);
        }
        // The very first frame already moves on from picture 0, so the list starts with picture 1.
        Assert.Equal([mPictures[1], mPictures[2], mPictures[0], mPictures[1]], shown);
        animate!.Visible = false;
        Runtime.Loop.RunFrame();
        // One more visible frame would have shown picture 2; the hidden widget keeps picture 1.
        Assert.Same(mPictures[1], animate.image.Texture);
    }

    [Fact]
    public void AButtonBoundToAnInputIsUsableOnlyWithSomethingTyped()
    {
        InputField? field = null;
        Button? send = null;
        Runtime.Scenes.Register("form", scene =>
        {
            field = scene.Root.Add(new InputField("code").Center(600, 120, 0.5f, 0.3f));
            send = scene.Root.Add(Ui.PrimaryButton("OK", "send").Center(400, 120, 0.5f, 0.6f));
            scene.Root.Add(new ButtonWithInput(field, send));
        });
        using var host = new HeadlessHost(Runtime);
        Runtime.Scenes.LoadNow("form");
        var clicks = 0;
        send!.Clicked += () => clicks++;
        Assert.False(send.Interactable.Value);
        host.Click(send);
        Assert.Equal(0, clicks);

        host.Click(field!);
        host.Type("A");
        Assert.True(send.Interactable.Value);
        // Backspace removes the only character, which shows that the button follows the field both
        // ways and does not stay usable once enabled.
        host.Key(Key.Backspace);
        Assert.False(send.Interactable.Value);
    }

    private ImageSlideShowControl Show(IReadOnlyList<Texture> pictures, bool moving)
    {
        ImageSlideShowControl? show = null;
        // The timings in both slide show tests are worked out from these 2 seconds per picture.
        Runtime.Scenes.Register("show", scene => show = scene.Root.Add(new ImageSlideShowControl(pictures, moving, secondsPerPicture: 2).Center(600, 400)));
        Runtime.Scenes.LoadNow("show");
        return show!;
    }

    private static Texture Solid(SKColor colour)
    {
        using var bitmap = new SKBitmap(64, 64);
        bitmap.Erase(colour);
        // PNG is lossless, so the texture keeps the exact colour.
        using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        return Texture.FromEncoded(data.Span);
    }

    /// <summary>
    /// Allows each channel to differ by up to 3, so rounding in the renderer does not fail a test;
    /// alpha is not compared. Subtracting two bytes gives an int in C#, so a negative difference
    /// does not wrap.
    /// </summary>
    private static void AssertClose(SKColor expected, SKColor actual)
    {
        Assert.InRange(Math.Abs(expected.Red - actual.Red), 0, 3);
        Assert.InRange(Math.Abs(expected.Green - actual.Green), 0, 3);
        Assert.InRange(Math.Abs(expected.Blue - actual.Blue), 0, 3);
    }
}
