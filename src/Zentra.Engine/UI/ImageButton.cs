using Zentra.Engine.Rendering;

namespace Zentra.Engine.UI;

/// <summary>A button drawn as a picture: the picture darkens while pressed and greys out when not interactable.</summary>
public class ImageButton : ButtonBase
{
    public ImageButton(Texture? texture = null, string? name = null) : base(name)
    {
        Image = Add(new Image(texture) { BlocksInput = false }.Stretch());
        Colors = ButtonColors.ForImages;
        TintTarget = Image;
    }

    /// <summary>The picture; it takes the state colours as its tint.</summary>
    public Image Image { get; }

    /// <summary>The picture's texture (not owned by the button).</summary>
    public Texture? Texture
    {
        get => Image.Texture;
        set => Image.Texture = value;
    }
}
