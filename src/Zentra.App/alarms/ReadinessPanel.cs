/*
 * Builds a popup with a fixed set of text rows once, in the constructor, and afterwards only
 * rewrites their text and colour. ShowItems fills the rows and reveals the widget. The close
 * button merely hides it, so the old texts stay in place until the next ShowItems overwrites them.
 */
using Zentra.App.Screens;
using Zentra.App.Screens.Text;
using Zentra.Engine.UI;

namespace Zentra.App.Alarms;

/// <summary>The answers of "Check my alarm", one line per item with a mark, over the setup screen. Frame thread only.</summary>
public sealed class ReadinessPanel : Widget
{
    /// <summary>
    /// Bound to the layout: the fifth row starts at 150 + 4 * 190 = 910 and ends at 1090, where the
    /// close button begins.
    /// </summary>
    public const int kMaxItems = 5;

    public readonly Panel layer;
    public readonly Label titleLabel;
    public readonly Label[] itemLabels = new Label[kMaxItems];
    public readonly Button closeButton;

    public ReadinessPanel() : base(nameof(ReadinessPanel))
    {
        this.Stretch();
        Visible = false;
        BlocksInput = true;
        (layer, var card) = Ui.Popup("readinessPanel", 960, 1240);
        Add(layer);
        layer.Visible = true;
        titleLabel = card.Add(Ui.Text(AlarmTexts.CheckMyAlarm, "readinessTitle", 52, AppLook.Text, bold: true).Place(40, 30, 880, 100));
        for (var i = 0; i < kMaxItems; i++)
        {
            itemLabels[i] = card.Add(Ui.Text("", "readinessItem" + i, 36, AppLook.Text, wrap: true, align: HorizontalAlignment.Left)
                .Place(50, 150 + i * 190, 860, 180));
        }
        closeButton = card.Add(Ui.PrimaryButton(Texts.Current[TextKey.Ok], "readinessCloseButton").Place(280, 1090, 400, 120));
        closeButton.Clicked += () => Visible = false;
    }

    /// <summary>Shows <paramref name="items"/> (or a single line such as "checking…" or an error).</summary>
    public void ShowItems(IReadOnlyList<ReadinessItem> items)
    {
        ArgumentNullException.ThrowIfNull(items);
        for (var i = 0; i < kMaxItems; i++)
        {
            // Items past the last row are dropped, and rows without an item are blanked so a
            // shorter list leaves no old answers.
            var item = i < items.Count ? items[i] : null;
            itemLabels[i].Text = item is null ? "" : Mark(item.Ok) + "  " + item.Text;
            // Only a definite false turns red; an unknown answer (null) and an empty row keep the
            // normal colour.
            itemLabels[i].Color = item?.Ok == false ? Ui.ErrorColor : AppLook.Text;
        }
        Visible = true;
        BringToFront();
    }

    private static string Mark(bool? ok) => ok switch { true => "✓", false => "✗", null => "?" };
}
