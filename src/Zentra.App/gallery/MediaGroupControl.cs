using LumoReminderServer.Models;
using SkiaSharp;
using Zentra.App.Media;
using Zentra.App.Screens;
using Zentra.Engine;
using Zentra.Engine.Rendering;
using Zentra.Engine.UI;

namespace Zentra.App.Gallery;

/// <summary>
/// The card grid of the gallery: every card of the catalogue (owned ones with their thumbnails, the others as the
/// locked placeholder of their rarity), or the cards of one collection or one member, with the count of owned cards.
/// Each build reads the profile and the catalogue anew, so cards won since the screen opened show at the next build;
/// a new build cancels the one under way, so only the newest build's cards are ever listed. Frame thread only.
/// </summary>
public sealed class MediaGroupControl : Widget
{
    public const string kCollectionTitle = "COLLECTION";

    /// <summary>Thumbnails waited for before their card is listed: about one screenful, so the first view is complete.</summary>
    public const int kFirstScreenCards = 12;

    /// <summary>When false the grid starts hidden and shows only when a filter or a member opens it.</summary>
    public bool showAll = true;

    public readonly CardGrid<GalleryCard, MediaCardControl> cardGroup;
    public readonly Label totalNumLabel;
    public readonly Panel loading;
    public readonly Label topicLabel;

    /// <summary>The row of collection filter buttons.</summary>
    public readonly Widget btnGroup;

    /// <summary>The preview an owned card opens.</summary>
    public BigImagePreview? bigImg;

    public Texture lockedSpriteN = null!;
    public Texture lockedSpriteR = null!;
    public Texture lockedSpriteSR = null!;

    /// <summary>The cards the last build listed, in grid order.</summary>
    public List<GalleryCard> allCard = [];

    /// <summary>The profile's owned items, as the last build read them.</summary>
    public List<LumoItem> unlockedItem = [];

    /// <summary>The catalogue in its order, as the last build read it.</summary>
    public List<LumoItem> allItem = [];

    private readonly Func<LumoUserProfile?> mProfile;
    private readonly ThumbnailCache mThumbnails;
    private HashSet<string> mOwnedKeys = new(StringComparer.Ordinal);
    private CancellationTokenSource? mBuild;

    /// <param name="profile">The profile whose items count as owned; read at each build.</param>
    /// <param name="thumbnails">The decoded pictures shared by the gallery's grids.</param>
    public MediaGroupControl(Func<LumoUserProfile?> profile, ThumbnailCache thumbnails) : base(nameof(MediaGroupControl))
    {
        mProfile = profile;
        mThumbnails = thumbnails;
        topicLabel = Add(Ui.Text(kCollectionTitle, "topicLabel", 60, AppLook.Text, bold: true).Place(260, 10, 560, 100));
        topicLabel.ShrinkToFit = true;
        topicLabel.MinFontSize = 36;
        btnGroup = Add(new Widget("btnGroup").Place(0, 240, 1080, 100));
        totalNumLabel = Add(Ui.Text("", "totalNumLabel", 44, AppLook.AccentSoft, bold: true, align: HorizontalAlignment.Right).Place(560, 350, 460, 60));
        cardGroup = Add(new CardGrid<GalleryCard, MediaCardControl>(MakeCard, BindCard, "cardGroup")
        {
            CellSize = new SKSize(320, 470),
            Columns = 3,
            Spacing = 20,
            Padding = 20,
        }.Place(0, 420, 1080, 1450));
        loading = Add(new Panel(SKColors.Transparent, "loading") { Visible = false, BlocksInput = false }.Place(0, 420, 1080, 400));
        loading.Add(Ui.Text(StartupTexts.Loading, "loadingText", 48, AppLook.TextMuted).Center(800, 90));
    }

    /// <summary>The build under way or last run.</summary>
    public Task Building { get; private set; } = Task.CompletedTask;

    /// <summary>How many builds were started.</summary>
    public int BuildsStarted { get; private set; }

    public Texture GetLockedSprite(LumoItem.RarityType rarity) => rarity switch
    {
        LumoItem.RarityType.SuperRare => lockedSpriteSR,
        LumoItem.RarityType.Rare => lockedSpriteR,
        _ => lockedSpriteN,
    };

    public bool CheckUnlockedItem(string key) => mOwnedKeys.Contains(key);

    /// <summary>The thumbnail file of a card under the client assets; none for a key unsafe as a file name.</summary>
    public static string? ThumbnailPath(string key) => MediaPaths.Inside(DataManager.resourcePath, "thumbnails/" + key + ".png");

    protected override void OnLoad()
    {
        base.OnLoad();
        lockedSpriteN ??= LockedSprites.Make(LumoItem.RarityType.Normal);
        lockedSpriteR ??= LockedSprites.Make(LumoItem.RarityType.Rare);
        lockedSpriteSR ??= LockedSprites.Make(LumoItem.RarityType.SuperRare);
        ReadProfile();
        if (!showAll) Visible = false;
    }

    protected override void OnUnload()
    {
        base.OnUnload();
        mBuild?.Cancel();
        foreach (var sprite in new[] { lockedSpriteN, lockedSpriteR, lockedSpriteSR }) sprite?.Dispose();
    }

    /// <summary>The full grid: every card of the catalogue, the count of owned cards over the catalogue's size.</summary>
    public void LoadAll() => StartBuild(async ct =>
    {
        loading.Visible = true;
        topicLabel.Text = kCollectionTitle;
        var list = NewList();
        // A sign-in of another user clears the preferences after the start-up stored the catalogue's size.
        var prefs = Runtime!.Preferences;
        if (prefs.GetInt(PrefKeys.totalItem) == 0 && allItem.Count > 0) prefs.SetInt(PrefKeys.totalItem, allItem.Count);
        totalNumLabel.Text = GalleryCatalogue.CountText(unlockedItem.Count, prefs.GetInt(PrefKeys.totalItem));
        await AddCards(list, GalleryCatalogue.All(allItem, mOwnedKeys), ct);
        await Finish(ct);
    });

    /// <summary>Shows the grid with the cards whose key holds <paramref name="filter"/> (a collection code).</summary>
    public void LoadByFilter(string filter)
    {
        Visible = true;
        StartBuild(async ct =>
        {
            Log.Info("Using Filter : " + filter);
            topicLabel.Text = GalleryCatalogue.FilterTitle(filter);
            var list = NewList();
            var cards = GalleryCatalogue.Matching(allItem, mOwnedKeys, [filter]);
            await AddCards(list, cards, ct);
            cardGroup.ScrollOffset = 0;
            totalNumLabel.Text = GalleryCatalogue.CountText(cards.Count(c => c.IsUnlocked), cards.Count);
            await Finish(ct);
        });
    }

    /// <summary>Shows the grid with a member's cards: those matching any of the member's character names, name by name.</summary>
    public void LoadByFilters(string filter)
    {
        Visible = true;
        topicLabel.Text = NameManager.GetThaiName(filter);
        StartBuild(async ct =>
        {
            var names = NameManager.GetCharacterNameList(filter);
            var list = NewList();
            var cards = new List<GalleryCard>();
            foreach (var name in names)
            {
                Log.Info("Using Filter : " + name);
                btnGroup.Visible = false;
                cards.AddRange(GalleryCatalogue.Matching(allItem, mOwnedKeys, [name]));
            }
            await AddCards(list, cards, ct);
            cardGroup.ScrollOffset = 0;
            totalNumLabel.Text = GalleryCatalogue.CountText(cards.Count(c => c.IsUnlocked), cards.Count);
            await Finish(ct);
        });
    }

    /// <summary>Opens the preview of an owned card.</summary>
    public void ShowBigImage(string imageName) => bigImg?.PreviewSetup(imageName);

    private void StartBuild(Func<CancellationToken, Task> build)
    {
        // The older build stops at its next step, before it lists another card anywhere.
        mBuild?.Cancel();
        var cts = CancellationTokenSource.CreateLinkedTokenSource(Lifetime);
        mBuild = cts;
        BuildsStarted++;
        ReadProfile();
        Building = StartStep(async _ =>
        {
            try
            {
                await build(cts.Token);
            }
            catch (OperationCanceledException) when (cts.IsCancellationRequested)
            {
            }
        });
    }

    private void ReadProfile()
    {
        unlockedItem = [.. mProfile()?.ItemList() ?? []];
        allItem = [.. LumoItem.AllItems()];
        mOwnedKeys = new HashSet<string>(unlockedItem.Select(i => i.key), StringComparer.Ordinal);
    }

    private List<GalleryCard> NewList()
    {
        var list = new List<GalleryCard>();
        allCard = list;
        cardGroup.Entries = list;
        return list;
    }

    // The first screenful waits for its thumbnails (decoded on pool threads); the rest is listed at once and its
    // pictures come in when their rows scroll into view.
    private async Task AddCards(List<GalleryCard> list, List<GalleryCard> cards, CancellationToken ct)
    {
        for (var i = 0; i < cards.Count; i++)
        {
            var card = cards[i];
            if (i < kFirstScreenCards && card.IsUnlocked && ThumbnailPath(card.Key) is { } path)
            {
                await mThumbnails.Load(path);
                ct.ThrowIfCancellationRequested();
            }
            list.Add(card);
            if (i < kFirstScreenCards) cardGroup.EntriesAdded();
        }
        cardGroup.EntriesAdded();
    }

    private async Task Finish(CancellationToken ct)
    {
        cardGroup.ScrollOffset = 0;
        await Runtime!.Loop.Delay(TimeSpan.FromSeconds(0.1), ct);
        cardGroup.EntriesAdded();
        loading.Visible = false;
    }

    private MediaCardControl MakeCard()
    {
        var card = new MediaCardControl();
        card.Opened += ShowBigImage;
        return card;
    }

    private void BindCard(MediaCardControl cell, GalleryCard card)
    {
        if (!card.IsUnlocked)
        {
            cell.CardSetup(card.Key, GetLockedSprite(card.Rarity), false);
            return;
        }
        var path = ThumbnailPath(card.Key);
        var picture = path is null ? null : mThumbnails.TryGet(path);
        cell.CardSetup(card.Key, picture, true);
        if (picture is not null || path is null) return;
        StartStep(async _ =>
        {
            var loaded = await mThumbnails.Load(path);
            // The cell may show another card by now.
            if (loaded is not null && cell.thisCardName == card.Key) cell.SetPicture(loaded);
        });
    }
}
