using LumoReminderServer.Models;
using SkiaSharp;
using Zentra.App.Media;
using Zentra.App.Screens;
using Zentra.Engine;
using Zentra.Engine.UI;

namespace Zentra.App.Gallery;

/// <summary>
/// The member grid: one card per member of the name list whose icon exists; choosing a member shows that member's
/// cards in the card grid, with a back button to the members instead of the page's own. Frame thread only.
/// </summary>
public sealed class MediaMemberControl : Widget
{
    public readonly CardGrid<MemberCard, MediaCardControl> cardGroup;
    public readonly Panel loading;
    public readonly Label topicLabel;
    public readonly MediaGroupControl mediaGroupControl;
    public readonly Button btnBackPage;
    public readonly Button btnBackMember;

    /// <summary>The member cards the last build listed.</summary>
    public List<MemberCard> allCard = [];

    private readonly ThumbnailCache mIcons;
    private CancellationTokenSource? mBuild;

    public MediaMemberControl(MediaGroupControl cards, Button backPage, Button backMember, ThumbnailCache icons) : base(nameof(MediaMemberControl))
    {
        mediaGroupControl = cards;
        btnBackPage = backPage;
        btnBackMember = backMember;
        mIcons = icons;
        topicLabel = Add(Ui.Text(MediaGroupControl.kCollectionTitle, "memberTopicLabel", 60, AppLook.Text, bold: true).Place(260, 10, 560, 100));
        cardGroup = Add(new CardGrid<MemberCard, MediaCardControl>(MakeCard, BindCard, "memberGroup")
        {
            CellSize = new SKSize(320, 400),
            Columns = 3,
            Spacing = 20,
            Padding = 20,
        }.Place(0, 340, 1080, 1530));
        loading = Add(new Panel(SKColors.Transparent, "memberLoading") { Visible = false, BlocksInput = false }.Place(0, 340, 1080, 400));
        loading.Add(Ui.Text(StartupTexts.Loading, "memberLoadingText", 48, AppLook.TextMuted).Center(800, 90));
        btnBackMember.Visible = false;
        btnBackMember.Clicked += HideFilteredImage;
    }

    /// <summary>The build under way or last run.</summary>
    public Task Building { get; private set; } = Task.CompletedTask;

    /// <summary>True while a member's cards are shown in place of the members.</summary>
    public bool ShowsMemberCards => btnBackMember.Visible;

    protected override void OnUnload()
    {
        base.OnUnload();
        mBuild?.Cancel();
    }

    /// <summary>Builds the member grid from the member list, in its order; a member without an icon is left out.</summary>
    public void LoadAll()
    {
        mBuild?.Cancel();
        var cts = CancellationTokenSource.CreateLinkedTokenSource(Lifetime);
        mBuild = cts;
        Building = StartStep(async _ =>
        {
            try
            {
                loading.Visible = true;
                var list = new List<MemberCard>();
                allCard = list;
                cardGroup.Entries = list;
                foreach (var name in NameManager.GetStarNameList())
                {
                    if (MediaPaths.Inside(DataManager.resourcePath, "memberIcon/" + name + ".png") is not { } path) continue;
                    var icon = await mIcons.Load(path);
                    cts.Token.ThrowIfCancellationRequested();
                    if (icon is null) continue;
                    list.Add(new MemberCard(name, path));
                    cardGroup.EntriesAdded();
                }
                await Runtime!.Loop.Delay(TimeSpan.FromSeconds(0.1), cts.Token);
                cardGroup.EntriesAdded();
                loading.Visible = false;
            }
            catch (OperationCanceledException) when (cts.IsCancellationRequested)
            {
            }
        });
    }

    /// <summary>A member card was chosen: the card grid shows that member's cards.</summary>
    public void ShowBigImage(string imageName)
    {
        btnBackPage.Visible = false;
        btnBackMember.Visible = true;
        btnBackMember.BringToFront();
        mediaGroupControl.LoadByFilters(imageName);
        Visible = false;
    }

    /// <summary>Back from a member's cards to the members.</summary>
    public void HideFilteredImage()
    {
        mediaGroupControl.topicLabel.Text = MediaGroupControl.kCollectionTitle;
        mediaGroupControl.btnGroup.Visible = true;
        mediaGroupControl.Visible = false;
        Visible = true;
        btnBackPage.Visible = true;
        btnBackMember.Visible = false;
    }

    /// <summary>Team filters have no lists in this catalogue: nothing to do.</summary>
    public void LoadFromList(string[] nameList)
    {
    }

    private MediaCardControl MakeCard()
    {
        var card = new MediaCardControl(memberCard: true);
        card.Opened += ShowBigImage;
        return card;
    }

    private void BindCard(MediaCardControl cell, MemberCard member)
    {
        cell.CardSetup(member.Name, mIcons.TryGet(member.IconPath), true);
        if (cell.cardImg.Texture is not null) return;
        StartStep(async _ =>
        {
            var icon = await mIcons.Load(member.IconPath);
            if (icon is not null && cell.thisCardName == member.Name) cell.SetPicture(icon);
        });
    }
}
