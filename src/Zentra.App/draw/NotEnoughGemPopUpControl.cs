using Zentra.App.Screens;
using Zentra.App.Screens.Shell;
using Zentra.App.Screens.Text;
using Zentra.Engine;
using Zentra.Engine.UI;

namespace Zentra.App.Draw;

/// <summary>Shown when the balance does not pay for a draw: what it costs, what the user has, and the way to the gem shop.</summary>
public sealed class NotEnoughGemPopUpControl : MessagePopup
{
    public readonly Button buyButton;

    public NotEnoughGemPopUpControl() : base(nameof(NotEnoughGemPopUpControl))
    {
        closeButton.Place(60, 410, 360, 110);
        closeButton.Colors = Ui.Secondary;
        buyButton = card.Add(Ui.PrimaryButton(Texts.Current[TextKey.BuyGems], "BuyGemButton").Place(480, 410, 360, 110));
        buyButton.Clicked += GoToBuyGemPage;
    }

    public void ShowPopUp(int price, int gems) =>
        SetText(Texts.Current[TextKey.NotEnoughGemsTitle] + "\n" + Texts.Current.Format(TextKey.NotEnoughGemsBody, price, gems));

    /// <summary>Opens the gem shop, which returns to the scene this popup is in.</summary>
    public void GoToBuyGemPage()
    {
        Runtime!.Preferences.SetString(ChangeScene.PreviousSceneKey, Runtime.Scenes.Current?.Name ?? SceneNames.GachaMain);
        Runtime.Scenes.Load(SceneNames.BuyGem);
    }
}
