namespace Zentra.Engine.Rendering;

/// <summary>The scripts the bundled fonts cover; text is split into runs of one script before shaping.</summary>
public enum FontScript
{
    Latin,
    Thai,

    /// <summary>Any other script (a Japanese name, an emoji): drawn with a system font that has the character.</summary>
    Fallback,
}
