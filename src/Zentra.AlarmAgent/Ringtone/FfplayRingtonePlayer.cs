/*
 * Keeps two things under one lock: the file that counts as ringing and the ffplay process that
 * sounds it. Play ends the previous ring before it starts a new one, and Stop clears both.
 * IsPlaying and CurrentFile follow the file alone, so they report a ring even when no process
 * could be started.
 */
using System.Diagnostics;
using Zentra.Engine;

namespace Zentra.AlarmAgent;

/// <summary>Plays the ringtone through Debian's ffplay, looped, without a window. The path is passed as an argument, never through a shell.</summary>
public sealed class FfplayRingtonePlayer(string ffplayPath) : IRingtonePlayer
{
    private readonly Lock _gate = new();
    private Process? _process;
    private string? _file;

    public bool Audible => true;

    public bool IsPlaying
    {
        get { lock (_gate) return _file is not null; }
    }

    public string? CurrentFile
    {
        get { lock (_gate) return _file; }
    }

    /// <summary>The playing ffplay process, if one runs.</summary>
    internal int? ProcessId
    {
        get { lock (_gate) return _process?.Id; }
    }

    public void Play(string audioFile)
    {
        lock (_gate)
        {
            StopLocked();
            _file = audioFile;
            // The ring still counts (and is stopped as usual) when there is nothing to play.
            if (!File.Exists(audioFile)) return;
            var start = new ProcessStartInfo(ffplayPath)
            {
                UseShellExecute = false,
                RedirectStandardInput = true,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            };
            // "-loop 0" repeats without end, so "-autoexit" does not close ffplay after one pass
            // and the sound lasts until the process is killed.
            foreach (var arg in new[] { "-nodisp", "-autoexit", "-loglevel", "quiet", "-loop", "0", audioFile })
                start.ArgumentList.Add(arg);
            try
            {
                _process = Process.Start(start);
                Log.Info("[AlarmAgent] ringing: {0}", audioFile);
            }
            catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
            {
                Log.Error("[AlarmAgent] could not start {0}: {1}", ffplayPath, e.Message);
            }
        }
    }

    public void Stop()
    {
        lock (_gate) StopLocked();
    }

    private void StopLocked()
    {
        // With nothing to stop it returns before the log line, so a repeated Stop, or Play's own
        // call on an idle player, logs nothing.
        if (_file is null && _process is null) return;
        _file = null;
        if (_process is { } process)
        {
            _process = null;
            try
            {
                if (!process.HasExited)
                {
                    process.Kill();
                    // The wait is bounded because _gate is held: other calls to Play, Stop and the
                    // state properties can block here for up to two seconds.
                    process.WaitForExit(2000);
                }
            }
            catch (InvalidOperationException) { }
            process.Dispose();
        }
        Log.Info("[AlarmAgent] ringtone stopped");
    }
}
