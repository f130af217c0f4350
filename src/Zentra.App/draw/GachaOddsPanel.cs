using System.Globalization;
using LumoReminderServer.Models;
using SkiaSharp;
using Zentra.App.Screens;
using Zentra.App.Screens.Text;
using Zentra.Engine.UI;

namespace Zentra.App.Draw;

/// <summary>
/// The odds of a box, as the service publishes them with the collection (the same weights it draws with): the
/// chance of each rarity per drawn card. Shown before paying, one tap from the draw buttons.
/// </summary>
public sealed class GachaOddsPanel : MessagePopup
{
    public GachaOddsPanel() : base(nameof(GachaOddsPanel)) { }

    /// <summary>The rarity words lowest first, each with its name in the run's language.</summary>
    public static readonly (string Word, TextKey Name)[] Rarities =
        [("normal", TextKey.RarityNormal), ("rare", TextKey.RarityRare), ("superrare", TextKey.RaritySuperRare)];

    /// <summary>The odds text of <paramref name="collection"/>: a title, one line per rarity it draws, and a note.</summary>
    public static string Text(LumoItemCollection collection, TextTable texts)
    {
        var lines = new List<string> { texts[TextKey.DrawOddsTitle] };
        var known = Rarities.Where(r => collection.drawRates.ContainsKey(r.Word))
            .Select(r => (Name: texts[r.Name], Share: collection.drawRates[r.Word]));
        // A rarity word this app does not know yet still shows, under the service's own word.
        var others = collection.drawRates.Where(p => Rarities.All(r => r.Word != p.Key)).Select(p => (Name: p.Key, Share: p.Value));
        var shares = known.Concat(others).ToList();
        if (shares.Count == 0) lines.Add(texts[TextKey.DrawOddsNone]);
        foreach (var (name, share) in shares) lines.Add(name + "  " + share.ToString("0.##%", CultureInfo.InvariantCulture));
        lines.Add(texts[TextKey.DrawOddsNote]);
        return string.Join("\n", lines);
    }

    public void Show(LumoItemCollection collection)
    {
        card.Size = new SKSize(900, 760);
        displayText.Size = new SKSize(800, 520);
        closeButton.Position = new SKPoint(270, 610);
        SetText(Text(collection, Texts.Current));
    }
}
