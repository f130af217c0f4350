/*
 * Drives the draw scene on a DrawWorld while a loopback server supplies the event pictures, to
 * check on which days the daily popup and the collection's popup show. A test enters through the
 * catalogue with Open, then loads the scene anew with Reopen to see what was remembered. Both
 * helpers end in Settled, so the asserts run only once both popups have finished with their
 * pictures.
 */
using SkiaSharp;
using Zentra.App.Draw;
using Zentra.App.Tests.Fixtures;
using static Zentra.App.Tests.Fixtures.LoopbackHttpServer;

namespace Zentra.App.Tests.Draw.Gacha;

/// <summary>The event popups of the draw scene: downloaded pictures, once a day each, across a month end.</summary>
public sealed class EventPopupSceneTests
{
    private static byte[] Picture()
    {
        using var bitmap = new SKBitmap(40, 60);
        bitmap.Erase(new SKColor(0x40, 0xA0, 0xFF));
        using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    [Fact]
    public void EachPopupShowsOnceADayAndAgainOnTheNextDateAcrossAMonthEnd()
    {
        using var pictures = Start();
        pictures.Route(new() { ["/images/event-popup.png"] = Bytes(Picture()), ["/images/event-popup-dawn.png"] = Bytes(Picture()) });
        // Pointing the picture base at the loopback server lets the test count picture requests
        // apart from the backend's traffic.
        using var draw = new DrawWorld(context: _ => new GachaContext { EventPictureBase = () => pictures.Endpoint });
        draw.World.Clock.Set(new DateTimeOffset(2026, 12, 31, 9, 0, 0, TimeSpan.Zero));

        var group = Open(draw);
        Assert.True(group.dailyInfo.Visible);
        Assert.True(group.gachaInfo!.Visible);
        Assert.NotNull(group.dailyInfo.infoImg.Texture);
        draw.World.Host.Click(group.dailyInfo.closeButton);
        Assert.False(group.dailyInfo.Visible);

        // The same day: the closed popup stays away; the collection's own popup has its own day and still shows.
        group = Reopen(draw);
        Assert.False(group.dailyInfo.Visible);
        Assert.True(group.gachaInfo!.Visible);
        draw.World.Host.Click(group.gachaInfo.closeButton);

        // The next date, in the next month and year: both show again.
        draw.World.Clock.Set(new DateTimeOffset(2027, 1, 1, 0, 30, 0, TimeSpan.Zero));
        group = Reopen(draw);
        Assert.True(group.dailyInfo.Visible);
        Assert.True(group.gachaInfo!.Visible);
        // Three scene loads give two requests: the reload on 31 December adds none, because that
        // popup was already closed for the day.
        Assert.Equal(2, pictures.Requests.Count(r => r.Path == "/images/event-popup.png"));
        // The picture host is not the backend, so the user's session token must not reach it.
        Assert.All(pictures.Requests, r => Assert.Null(r.Header("X-Session-Token")));
    }

    [Fact]
    public void APictureThatCannotBeFetchedHidesThePopupAndCountsAsClosedForTheDay()
    {
        using var pictures = Start();
        pictures.Answer(Status(404, "", "text/plain"));
        using var draw = new DrawWorld(context: _ => new GachaContext { EventPictureBase = () => pictures.Endpoint });

        var group = Open(draw);
        Assert.False(group.dailyInfo.Visible);
        Assert.False(group.gachaInfo!.Visible);
        var asked = pictures.RequestCount;
        Reopen(draw);
        // An unchanged count shows the failure was remembered: the second load does not even try
        // the pictures again.
        Assert.Equal(asked, pictures.RequestCount);
    }

    private static GachaBoxGroupControl Open(DrawWorld draw) => Settled(draw, draw.OpenBox());

    private static GachaBoxGroupControl Reopen(DrawWorld draw)
    {
        // Taken before the reload, because the wait below would otherwise be met at once by the
        // old, still loaded control.
        var before = draw.World.Runtime.Scenes.Find<GachaBoxGroupControl>()!;
        before.DrawAgain();
        draw.World.DriveUntil(() => draw.World.Runtime.Scenes.Find<GachaBoxGroupControl>() is { IsLoaded: true, thisBox: not null } g && g != before, "the draw scene again");
        return Settled(draw, draw.UntilBox());
    }

    private static GachaBoxGroupControl Settled(DrawWorld draw, GachaBoxGroupControl group)
    {
        // Shown also completes when a picture fails, as the 404 test relies on, so this wait ends
        // either way.
        draw.World.DriveUntil(() => group.dailyInfo.Shown.IsCompleted && group.gachaInfo!.Shown.IsCompleted, "the event pictures");
        return group;
    }
}
