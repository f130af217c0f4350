/*
 * Drives a splash animation by hand, one RunFrame call at a time, and checks when it hands over to
 * the sign-in scene. Start registers a splash scene with a chosen number of textures and loads it
 * at once; an empty sign-in scene registered by the constructor is the target of the hand-over. No
 * real time passes, so the tests count frames exactly.
 */
using SkiaSharp;
using Zentra.App.Screens;
using Zentra.Engine;
using Zentra.Engine.Rendering;
using Zentra.Engine.UI;

namespace Zentra.App.Tests.Screens;

/// <summary>The splash: one frame of animation per rendered frame, then the sign-in scene once the service client exists.</summary>
public sealed class SplashPlayerTests : IDisposable
{
    private readonly string mFolder = Directory.CreateTempSubdirectory("zentra-splash-").FullName;
    private readonly Runtime mRuntime;
    private SplashPlayer? mPlayer;

    public SplashPlayerTests()
    {
        mRuntime = new Runtime(new ManualClock(new DateTimeOffset(2026, 12, 22, 7, 0, 0, TimeSpan.Zero)),
            new AppPaths(mFolder, Path.Combine(mFolder, "assets"))).MakeCurrent();
        mRuntime.Scenes.Register(SceneNames.Login, _ => { });
    }

    public void Dispose()
    {
        mRuntime.Shutdown();
        Directory.Delete(mFolder, recursive: true);
    }

    private void Start(int frames, Func<bool>? canLeave, Action? sound = null)
    {
        // The pictures are blank because their number is what matters: it sets the length of the
        // animation.
        var textures = Enumerable.Range(0, frames).Select(_ => Texture.Solid(4, 4, SKColors.White)).ToList();
        mRuntime.Scenes.Register(SceneNames.Splash, scene =>
        {
            var image = scene.Root.Add(new Image());
            mPlayer = scene.Root.Add(new SplashPlayer(image, textures) { canLeave = canLeave, startSound = sound });
        });
        mRuntime.Scenes.LoadNow(SceneNames.Splash);
    }

    private string? Scene => mRuntime.Scenes.Current?.Name;

    [Fact]
    public void TheSplashLastsOneFramePerAnimationFrameAndPlaysItsSoundOnce()
    {
        var sounds = 0;
        Start(3, canLeave: null, () => sounds++);
        // With 3 textures the splash is still current before frames 1, 2 and 3. The third frame
        // asks for the next scene.
        for (var i = 0; i < 3; i++)
        {
            Assert.Equal(SceneNames.Splash, Scene);
            mRuntime.Loop.RunFrame();
        }
        // The load happens at the start of the next frame.
        mRuntime.Loop.RunFrame();
        Assert.Equal(SceneNames.Login, Scene);
        Assert.Equal(1, sounds);
    }

    [Fact]
    public void TheSplashKeepsPlayingUntilTheServiceClientExists()
    {
        var ready = false;
        Start(3, () => ready);
        // Ten frames are more than three rounds of a 3-frame animation, so the splash must have
        // started over instead of stopping on its last picture.
        for (var i = 0; i < 10; i++) mRuntime.Loop.RunFrame();
        Assert.Equal(SceneNames.Splash, Scene);
        Assert.True(mPlayer!.isPlaying);
        // The lambda given to Start reads this variable, so the change reaches the player at once.
        // One frame notices it and the next carries out the load.
        ready = true;
        mRuntime.Loop.RunFrame();
        mRuntime.Loop.RunFrame();
        Assert.Equal(SceneNames.Login, Scene);
    }
}
