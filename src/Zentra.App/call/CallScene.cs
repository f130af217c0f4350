using Zentra.App.Alarms;
using Zentra.App.Platform.Share;
using Zentra.App.Screens;
using Zentra.Engine;
using Zentra.Engine.Input;
using Zentra.App.Screens.Text;

namespace Zentra.App.Call;

/// <summary>
/// Builds the call scene "3_2AlarmCall": the backdrop, the ringing screen, the call screen, the recorder and the two
/// share panels, wired together. Frame thread only.
/// </summary>
public static class CallScene
{
    public const string Name = SceneNames.AlarmCall;

    /// <summary>
    /// Registers the scene with <paramref name="runtime"/> and points the in-app alarm watch at the ringing screen's
    /// entry setter. Call once at start, before any alarm can arrive.
    /// </summary>
    public static void Register(Runtime runtime, CallSceneOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        runtime.Scenes.Register(Name, scene => Build(scene, runtime, options));
    }

    /// <summary>Builds the scene's objects under <paramref name="scene"/>'s root.</summary>
    public static void Build(Scene scene, Runtime runtime, CallSceneOptions options)
    {
        var root = scene.Root;
        var backdrop = root.Add(new Backdrop());
        var share = options.Share?.Invoke() ?? new DesktopShare(InputSystem.For(runtime).Clipboard);
        var recorder = root.Add(new CallRecorder { recordMicrophone = options.RecordMicrophone, FfmpegPath = options.FfmpegPath });
        var calling = root.Add(new CallingControl(options.CameraFile) { isRecorded = options.IsRecorded, callRecorder = recorder, backdrop = backdrop });
        // The recording is composed for its landscape frame from the call screen, not copied from the portrait screen.
        recorder.Composer = root.Add(new CallRecordingFrame(calling));
        var incoming = root.Add(new IncomingCallControl(options.Media(), options.Ringtone ?? RingTone.Load(runtime.Paths.StreamingAssetsPath))
        {
            callingPage = calling,
        });
        incoming.videoDatas.AddRange(options.VideoDatas);
        var panel = root.Add(new CallShare("sharePanel", Texts.Current[TextKey.CallRecordedTitle], share, options.SaveAs) { callRecorder = recorder });
        var panel2 = root.Add(new CallShare("sharePanel2", Texts.Current[TextKey.StarCallTitle], share, options.SaveAs) { callRecorder = recorder });
        // The push-call panel clears its mark on the way out, so the next call shows the usual panel.
        panel2.leaveButton.Clicked += panel2.SetDefaultCallShare;
        calling.sharePanel = panel;
        calling.sharePanel2 = panel2;
    }
}
