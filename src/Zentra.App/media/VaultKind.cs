namespace Zentra.App.Media;

/// <summary>The three kinds of card media in the vault; each has its letter in the vault file name.</summary>
public enum VaultKind
{
    /// <summary>Photo, "i".</summary>
    Image,
    /// <summary>Voice clip, "a".</summary>
    Sound,
    /// <summary>Video, "v".</summary>
    Video,
}
