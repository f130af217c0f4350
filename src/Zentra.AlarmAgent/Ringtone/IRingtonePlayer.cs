namespace Zentra.AlarmAgent;

/// <summary>Plays the ringtone file of a due alarm, looped, until stopped. Called from the agent's threads.</summary>
public interface IRingtonePlayer
{
    /// <summary>True when the sound reaches a device; false for a player that only keeps the state.</summary>
    bool Audible { get; }

    bool IsPlaying { get; }

    /// <summary>The file now playing, if any.</summary>
    string? CurrentFile { get; }

    /// <summary>Starts playing <paramref name="audioFile"/> looped, replacing whatever plays.</summary>
    void Play(string audioFile);

    void Stop();
}
