using Zentra.Engine;

namespace Zentra.AlarmAgent;

/// <summary>The player where no sound device exists: it logs and keeps the playing state, so everything else behaves the same.</summary>
public sealed class SilentRingtonePlayer : IRingtonePlayer
{
    private readonly Lock _gate = new();
    private string? _file;

    public bool Audible => false;

    public bool IsPlaying
    {
        get { lock (_gate) return _file is not null; }
    }

    public string? CurrentFile
    {
        get { lock (_gate) return _file; }
    }

    public void Play(string audioFile)
    {
        lock (_gate) _file = audioFile;
        Log.Info("[AlarmAgent] ringing (silent, no sound device): {0}", audioFile);
    }

    public void Stop()
    {
        lock (_gate)
        {
            if (_file is null) return;
            _file = null;
        }
        Log.Info("[AlarmAgent] ringtone stopped");
    }
}
