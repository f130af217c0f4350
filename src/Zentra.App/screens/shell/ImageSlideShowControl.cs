using SkiaSharp;
using Zentra.Engine;
using Zentra.Engine.Rendering;
using Zentra.Engine.UI;

namespace Zentra.App.Screens.Shell;

/// <summary>
/// A slide show of pictures on two cards. Moving: the cards take turns sliding out to the left while the other slides
/// in from the right, every <see cref="changeTime"/> seconds, without end; the card that has just left takes the next
/// picture, so every picture comes in turn however many there are. Fading: each visit starts one picture further (the
/// place is kept under "slideCount"); the second card fades in over the first after <see cref="changeTime"/>.
/// Frame thread only.
/// </summary>
public sealed class ImageSlideShowControl : Widget
{
    /// <summary>Preference: index of the picture the next visit of the fading show starts with.</summary>
    public const string SlideCountKey = "slideCount";

    private const float OutX = -1000;
    private const float InX = 1000;

    public readonly bool moveImage;
    public readonly Image[] slideCard = new Image[2];
    public readonly IReadOnlyList<Texture> allSprite;
    public float changeTime;
    public int slideCount;

    private SKPoint mHome;

    /// <param name="pictures">The pictures, in order; the show does not own them.</param>
    /// <param name="moving">Slide the cards in turn rather than fade from one picture to the next.</param>
    /// <param name="secondsPerPicture">How long each picture stays before the next comes.</param>
    public ImageSlideShowControl(IReadOnlyList<Texture> pictures, bool moving, float secondsPerPicture = 4, string? name = null)
        : base(name ?? nameof(ImageSlideShowControl))
    {
        allSprite = pictures;
        moveImage = moving;
        changeTime = secondsPerPicture;
        ClipChildren = true;
        for (var i = 0; i < slideCard.Length; i++)
            slideCard[i] = Add(new Image(null, "slideCard" + i) { PreserveAspect = true, BlocksInput = false }.Stretch());
    }

    public Widget card0 => slideCard[0];

    public Widget card1 => slideCard[1];

    protected override void OnLoad()
    {
        base.OnLoad();
        if (allSprite.Count == 0) return;
        mHome = card0.Position;
        if (moveImage) StartMoving();
        else StartFading();
    }

    private void StartMoving()
    {
        slideCard[0].Texture = allSprite[0];
        slideCard[1].Texture = allSprite[1 % allSprite.Count];
        card1.Position = new SKPoint(InX, mHome.Y);
        slideCount = 2;
        StartStep(async ct =>
        {
            var time = TimeSpan.FromSeconds(changeTime);
            for (var leaving = 0; ; leaving = 1 - leaving)
            {
                await Runtime!.Loop.Delay(time, ct);
                await ChangeSlide(slideCard[leaving], slideCard[1 - leaving], ct);
            }
        });
    }

    // One change: the card on screen leaves to the left, the other comes in from the right; the one that left then
    // takes the next picture for its next entry.
    private async Task ChangeSlide(Image leaving, Image coming, CancellationToken ct)
    {
        var time = TimeSpan.FromSeconds(Math.Min(0.5, changeTime / 2));
        coming.Position = new SKPoint(InX, mHome.Y);
        var outgoing = Tween.Move(leaving, new SKPoint(OutX, mHome.Y), time);
        var incoming = Tween.Move(coming, mHome, time);
        // Waited frame by frame, on the frame thread, so the next picture is in place the frame the slide ends.
        while (outgoing.IsRunning || incoming.IsRunning) await Runtime!.Loop.NextFrame(ct);
        leaving.Texture = allSprite[slideCount % allSprite.Count];
        slideCount++;
    }

    private void StartFading()
    {
        Log.Info("FADE");
        var preferences = Runtime!.Preferences;
        slideCount = ((preferences.GetInt(SlideCountKey) % allSprite.Count) + allSprite.Count) % allSprite.Count;
        var next = slideCount + 1 >= allSprite.Count ? 0 : slideCount + 1;
        slideCard[0].Texture = allSprite[slideCount];
        slideCard[1].Texture = allSprite[next];
        preferences.SetInt(SlideCountKey, next);
        card1.Alpha = 0;
        StartStep(async ct =>
        {
            await Runtime!.Loop.Delay(TimeSpan.FromSeconds(changeTime), ct);
            Tween.Fade(card1, 1, TimeSpan.FromSeconds(Math.Min(0.8, changeTime / 2)));
        });
    }
}
