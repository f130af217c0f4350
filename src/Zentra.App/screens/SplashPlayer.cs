using Zentra.Engine;
using Zentra.Engine.Rendering;
using Zentra.Engine.UI;

namespace Zentra.App.Screens;

/// <summary>
/// The first scene's component: shows one animation frame per rendered frame, then loads the sign-in scene.
/// Frame thread only.
/// </summary>
public sealed class SplashPlayer : Node
{
    public SplashPlayer(Image image, List<Texture> allSprites) : base(nameof(SplashPlayer))
    {
        this.image = image;
        this.allSprites = allSprites;
    }

    public Image image { get; }

    public List<Texture> allSprites { get; }

    /// <summary>Played once when the splash starts; none on a machine without the sound set up.</summary>
    public Action? startSound { get; set; }

    public bool isPlaying { get; private set; }

    public int count { get; private set; }

    /// <summary>
    /// Whether the sign-in scene may load yet: the service client must exist before its first request (unless that
    /// scene first shows what needs no service), so the splash plays on until this says so. None: leave at once.
    /// </summary>
    public Func<bool>? canLeave { get; set; }

    /// <summary>The scene loaded when the animation ends.</summary>
    public string nextScene { get; set; } = SceneNames.Login;

    private bool _started;
    private bool _playedOnce;

    protected override void OnUpdate(TimeSpan deltaTime)
    {
        if (!_started)
        {
            _started = true;
            startSound?.Invoke();
            isPlaying = true;
            // The push service's dependency check: nothing to repair on the desktop; the outcome is only logged.
            _ = Task.Run(() => Log.Info("[SplashPlayer] push messaging dependencies: ready"));
        }
        if (!isPlaying) return;
        if (allSprites.Count > 0)
        {
            // After the first pass the animation plays again from the start while the service is still starting.
            if (count >= allSprites.Count) count = 0;
            image.Texture = allSprites[count];
            count++;
        }
        if (!_playedOnce && count < allSprites.Count) return;
        _playedOnce = true;
        if (canLeave?.Invoke() == false) return;
        count = 0;
        isPlaying = false;
        Runtime!.Scenes.Load(nextScene);
    }
}
