using LumoReminderServer.Models;
using SkiaSharp;
using Zentra.Engine;
using Zentra.Engine.UI;

namespace Zentra.App.Gallery;

/// <summary>
/// One row of filter buttons: for collections ("All", then each collection code in catalogue order) or for members
/// (only "All"). Choosing a button builds its grid and slides the content panel in from the side of the button.
/// Frame thread only.
/// </summary>
public sealed class CreateFilterTab : Widget
{
    public enum FilterType
    {
        Collection = 0,
        Member = 1,
    }

    public const string kAll = "All";
    public const float kSlideFrom = 1000;

    public readonly ScrollList itemGroup;
    public readonly FilterType filterType;
    public readonly List<FilterButtonControl> buttonItem = [];
    public MediaGroupControl? mediaGroupControl;
    public MediaMemberControl? mediaMemberControl;

    /// <summary>The content panel that slides in when a button is chosen.</summary>
    public Widget? movePanelTween;

    /// <summary>The panel's resting position, taken when the row is created.</summary>
    public SKPoint startPoint;

    /// <summary>The order of the button that is on.</summary>
    public int currentOrder;

    public TeamFilter[] teamFilters = [];

    /// <summary>How long a slide takes.</summary>
    public TimeSpan slideDuration = TimeSpan.FromSeconds(0.25);

    private readonly ToggleGroup mGroup = new();

    public CreateFilterTab(FilterType type) : base(nameof(CreateFilterTab) + type)
    {
        filterType = type;
        itemGroup = Add(new ScrollList("itemGroup") { Orientation = ScrollOrientation.Horizontal, Spacing = 16, Padding = 8 }.Stretch());
    }

    /// <summary>The last slide started, if any.</summary>
    public Tween? Slide { get; private set; }

    protected override void OnLoad()
    {
        base.OnLoad();
        if (movePanelTween is not null) startPoint = movePanelTween.Position;
        if (buttonItem.Count == 0) Build();
    }

    /// <summary>Makes the row's buttons for its type; the first ("All") is not switched on here.</summary>
    public void Build()
    {
        foreach (var button in buttonItem) button.Destroy();
        buttonItem.Clear();
        var codes = filterType == FilterType.Collection ? GalleryCatalogue.CollectionCodes(LumoItem.AllItems()) : [];
        if (filterType == FilterType.Member) teamFilters = [];
        MakeButton(kAll, 0);
        for (var i = 0; i < codes.Count; i++) MakeButton(codes[i], i + 1);
    }

    /// <summary>Switches a button on from code, as a tap does.</summary>
    public void Choose(int order)
    {
        if (buttonItem.Count == 0) Build();
        buttonItem[order].IsOn.Value = true;
    }

    public void ApplyButtonFilter(string filterText, int order)
    {
        Log.Info("UseFilter : " + filterText);
        if (filterText == kAll)
        {
            if (filterType == FilterType.Member) mediaMemberControl?.LoadAll();
            else mediaGroupControl?.LoadAll();
        }
        else if (filterType == FilterType.Member)
        {
            mediaMemberControl?.LoadFromList(teamFilters.Where(t => t.filterName == filterText).SelectMany(t => t.namelist).ToArray());
        }
        else
        {
            mediaGroupControl?.LoadByFilter(NameManager.GetCollectionKey(filterText));
        }
        if (order > currentOrder) MovePanelEffect(true);
        else if (order < currentOrder) MovePanelEffect(false);
        currentOrder = order;
    }

    /// <summary>Slides the content panel in: from the right (<paramref name="isLeft"/>, moving left) or from the left.</summary>
    public void MovePanelEffect(bool isLeft)
    {
        Log.Info("MOVE PANEL");
        if (movePanelTween is not { } panel) return;
        Slide?.Cancel();
        panel.Position = new SKPoint(isLeft ? kSlideFrom : -kSlideFrom, startPoint.Y);
        Slide = Tween.Move(panel, startPoint, slideDuration);
    }

    private void MakeButton(string filter, int order)
    {
        var button = itemGroup.AddItem(new FilterButtonControl());
        var label = NameManager.GetCollectionString(filter);
        button.Size = new SKSize(Math.Clamp(label.Length * 26 + 80, 200, 460), 84);
        button.Group = mGroup;
        button.ButtonSetup(filter, this, order);
        buttonItem.Add(button);
    }
}
