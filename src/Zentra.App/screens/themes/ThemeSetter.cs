using Zentra.Engine;
using Zentra.Engine.UI;

namespace Zentra.App.Screens.Themes;

/// <summary>
/// Paints the widgets a screen lists for it in the current theme's colours, once, when the screen is created. Add it to
/// the screen after the widgets it paints; later theme changes are not followed (a theme holds for the whole run).
/// </summary>
public sealed class ThemeSetter : Node
{
    /// <summary>Which theme colour a background takes.</summary>
    public enum ColorMode
    {
        Primary = 0,
        Secondary = 1,
        Tertiary = 2,
    }

    /// <summary>The screen paints shaped widgets (panels, whose buttons follow) and labels rather than plain pictures.</summary>
    public bool usingSpriteWidgets;
    public List<Widget>? primaryColorItem;
    public List<Widget>? secondaryColorItem;
    public List<Widget>? tertiaryColorItem;
    public List<Widget>? selectColorItem;
    public List<Label>? primaryColorText;
    public List<Label>? secondaryColorText;
    public List<Image>? primmaryColorUIItem;
    public List<Image>? secondaryColorUIItem;
    public List<Image>? selectColorUIItem;

    /// <summary>A full-screen background whose colour follows <see cref="cameraColor"/>, or none.</summary>
    public Widget? cameraToChangeColor;
    public ColorMode cameraColor;
    public ThemeManager? themeManager;

    public ThemeSetter() : base(nameof(ThemeSetter)) { }

    protected override void OnLoad()
    {
        base.OnLoad();
        themeManager = Runtime!.Scenes.Find(ThemeManager.ObjectName) as ThemeManager;
        Apply(themeManager?.currentTheme ?? ThemeList.All[0]);
    }

    /// <summary>Paints the listed widgets in <paramref name="theme"/>'s colours.</summary>
    public void Apply(ThemeData theme)
    {
        var primary = ThemeData.ToColor(theme.primaryColor);
        var secondary = ThemeData.ToColor(theme.secondaryColor);
        var tertiary = ThemeData.ToColor(theme.tertiaryColor);
        var select = ThemeData.ToColor(theme.selectColor);
        if (usingSpriteWidgets)
        {
            PaintSprites(primaryColorItem, primary, withButton: true);
            PaintSprites(secondaryColorItem, secondary, withButton: true);
            PaintSprites(tertiaryColorItem, tertiary, withButton: true);
            PaintSprites(selectColorItem, select, withButton: false);
            foreach (var label in primaryColorText ?? []) label.Color = primary;
            foreach (var label in secondaryColorText ?? []) label.Color = secondary;
        }
        else
        {
            foreach (var image in primmaryColorUIItem ?? []) image.Color = primary;
            foreach (var image in secondaryColorUIItem ?? []) image.Color = secondary;
            foreach (var image in selectColorUIItem ?? []) image.Color = select;
        }
        if (cameraToChangeColor is { } background)
            background.Color = cameraColor switch
            {
                ColorMode.Primary => primary,
                ColorMode.Secondary => secondary,
                _ => tertiary,
            };
    }

    private static void PaintSprites(List<Widget>? sprites, SkiaSharp.SKColor color, bool withButton)
    {
        foreach (var sprite in sprites ?? [])
        {
            if (sprite is Button button)
            {
                button.Background.Color = color;
                if (withButton) button.Colors = button.Colors with { Normal = color };
            }
            else
            {
                sprite.Color = color;
            }
        }
    }
}
