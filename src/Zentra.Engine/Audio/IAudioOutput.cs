namespace Zentra.Engine.Audio;

/// <summary>Where mixed sound goes: a sound device, or nowhere at the pace of the clock.</summary>
/// <remarks>Frame thread only. <see cref="Update"/> is called once per frame and pulls what the output needs from the mixer.</remarks>
public interface IAudioOutput : IDisposable
{
    /// <summary>A short name for logs: "raylib" or "silent".</summary>
    string Name { get; }

    /// <summary>True when the sound reaches a real device.</summary>
    bool IsAudible { get; }

    /// <summary>Pulls mixed blocks from the mixer for the sound consumed since the last call.</summary>
    void Update();
}
