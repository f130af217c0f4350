namespace Zentra.Engine.Audio;

/// <summary>Which output <see cref="AudioSystem.Open"/> picks.</summary>
public enum AudioOutputMode
{
    /// <summary>The sound device when one can be opened, the silent output otherwise.</summary>
    Auto,

    /// <summary>Always the silent output, even with a device (headless runs, tests, a "no sound" option).</summary>
    Silent,
}
