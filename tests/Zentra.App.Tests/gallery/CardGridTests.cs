using Zentra.App.Gallery;
using Zentra.App.Tests.Platform.Store;
using Zentra.Engine.Hosting;
using Zentra.Engine.UI;

namespace Zentra.App.Tests.Gallery;

/// <summary>The card grid lays out and draws widgets for the rows in view only, whatever the number of entries.</summary>
public sealed class CardGridTests : IDisposable
{
    private readonly AppHarness mApp = new();
    private readonly HeadlessHost mHost;
    private readonly CardGrid<int, Label> mGrid;
    private int mBinds;

    public CardGridTests()
    {
        mHost = new HeadlessHost(mApp.Runtime);
        mApp.Runtime.Scenes.Register("grid", scene => scene.Root.Add(new CardGrid<int, Label>(() => new Label(), (cell, n) =>
        {
            cell.Text = n.ToString(System.Globalization.CultureInfo.InvariantCulture);
            mBinds++;
        }, "grid") { Spacing = 20, Padding = 20 }.Place(0, 420, 1080, 1450)));
        mApp.Runtime.Scenes.LoadNow("grid");
        mGrid = mApp.Runtime.Scenes.Find<CardGrid<int, Label>>()!;
        mGrid.Entries = Enumerable.Range(0, 300).ToList();
        mHost.Settle();
    }

    public void Dispose()
    {
        mHost.Dispose();
        mApp.Dispose();
    }

    [Fact]
    public void ThreeHundredEntriesNeedOnlyTheCellsOfTheRowsInView()
    {
        // 1450 px of 490 px rows: at most four rows show, in part at the edges.
        Assert.Equal(12, mGrid.CellCount);
        Assert.Equal(Enumerable.Range(0, 12), mGrid.ShownCells.Select(c => c.Index));
        Assert.Equal(100 * 470 + 99 * 20 + 40, mGrid.ContentLength);

        mGrid.ScrollOffset = mGrid.MaxScrollOffset;
        mHost.Settle();
        Assert.Equal(12, mGrid.CellCount);
        var shown = mGrid.ShownCells.ToList();
        Assert.Contains(shown, c => c.Index == 299);
        Assert.All(shown, c => Assert.Equal(c.Index.ToString(System.Globalization.CultureInfo.InvariantCulture), c.Cell.Text));
    }

    [Fact]
    public void AScrollOfOneRowFillsOnlyTheCellsOfTheRowThatCameIn()
    {
        var before = mBinds;
        // The first row (its top padding and 470 px) has left the view.
        mGrid.ScrollOffset = 510;
        mHost.Settle();
        Assert.Equal(3, mBinds - before);
        Assert.Equal(Enumerable.Range(3, 12), mGrid.ShownCells.Select(c => c.Index));
    }
}
