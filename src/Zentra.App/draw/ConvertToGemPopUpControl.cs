using System.Globalization;

namespace Zentra.App.Draw;

/// <summary>The duplicate popup: how many gems the service credited for the duplicates of a draw.</summary>
public sealed class ConvertToGemPopUpControl() : MessagePopup(nameof(ConvertToGemPopUpControl), new SkiaSharp.SKColor(0x7F, 0xD8, 0xFF))
{
    /// <summary>The text for <paramref name="gemNum"/> gems credited; <paramref name="dupNum"/> is not shown.</summary>
    public static string Text(int gemNum) => "ว้าาาย ได้ซ้ำ ไม่เป็นไรนะ\n เอา " + gemNum.ToString(CultureInfo.InvariantCulture) + " ดาวไปลองใหม่";

    public void SetText(int dupNum, int gemNum) => SetText(Text(gemNum));
}
