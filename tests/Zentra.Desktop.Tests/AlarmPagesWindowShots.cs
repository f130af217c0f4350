using System.Diagnostics;
using Zentra.App.Alarms;
using Zentra.App.Draw;
using Zentra.App.Platform;
using Zentra.App.Screens;
using Zentra.App.Screens.Shell;
using Zentra.Engine;
using Zentra.Engine.Hosting;
using Zentra.Engine.Input;
using Zentra.Engine.UI;
using Zentra.Testing;

namespace Zentra.Desktop.Tests;

/// <summary>
/// The alarm pages, the side menu and the tutorial in the real window, composed as the desktop app composes them,
/// on the embedded backend: each screen is written as the window's frame (and kept, with the display as it shows the
/// window, when ZENTRA_SHOT_DIR asks for it), at both window sizes, for a person to look at.
/// </summary>
[Collection(DesktopCollection.Name)]
public sealed class AlarmPagesWindowShots : IDisposable
{
    private readonly string mFolder = Directory.CreateTempSubdirectory("zentra-window-shots-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(mFolder, recursive: true); }
        catch (IOException) { }
    }

    private readonly List<string> mCut = [];

    // Shoots the screen and notes every text on it that is cut or runs out of its box.
    private void Shot(AppWindowRun run, string name)
    {
        using var frame = run.Shot(name);
        mCut.AddRange(ScreenCheck.CutTexts(run.Runtime).Select(line => $"{name}: {line}"));
    }

    [DisplayFact]
    public void TheAlarmPagesTheMenuAndTheTutorialInTheWindow()
    {
        using var run = AppWindowRun.Start(Path.Combine(mFolder, "app"), width: 1080, height: 1920);
        var runtime = run.Runtime;
        runtime.Preferences.SetInt(PrefKeys.tutorialPlayed, 1);
        run.SignInAsGuest();
        // A new guest's first visit: the guide over the page, clicked through as a user would.
        var guide = runtime.Scenes.Find<MainPageControl>()!.firstRunGuide;
        Assert.NotNull(guide);
        Shot(run, "main-guide-1080");
        for (var i = 0; i < 3 && guide.IsShown; i++) run.Click(guide);
        Assert.False(guide.IsShown);

        foreach (var (width, height) in new[] { (1080, 1920), (540, 960) })
        {
            run.Resize(width, height);
            var size = "-" + width;

            var main = runtime.Scenes.Find<MainPageControl>() ?? run.Load<MainPageControl>(SceneNames.MainPage);
            run.Click(main.entryButtons.Single(b => b.Name == "entry_" + SceneNames.AlarmList));
            run.Until(() => runtime.Scenes.Find<AlarmListControl>() is { Building.IsCompleted: true }, "the alarm list");
            var list = runtime.Scenes.Find<AlarmListControl>()!;
            if (LumoAlarmManager.alarmEntryList.Count == 0)
            {
                foreach (var (hour, minute, days) in new[] { (6, 30, Array.Empty<RepeatDayEnum>()), (7, 15, [RepeatDayEnum.Monday, RepeatDayEnum.Friday]), (22, 0, [RepeatDayEnum.Saturday, RepeatDayEnum.Sunday]) })
                {
                    var entry = LumoAlarmManager.CreateNewAlarmEntry("", days);
                    entry.SetAlarmTime(hour, minute);
                    entry.isRepeat = days.Length > 0;
                    LumoAlarmManager.EnableAlarmEntry(entry);
                }
                LumoAlarmManager.Save();
                list.ReloadPage();
                run.Until(() => list.Building is { IsCompleted: true }, "the rebuilt list");
            }
            Assert.Equal(3, list.allAlarmList.Count);
            Shot(run, "alarm-list-3" + size);

            run.Click(list.addAlarmButton.button);
            Assert.True(list.setNewAlarm.Visible);
            Shot(run, "alarm-setup" + size);
            run.Click(list.setNewAlarm.timeCard);
            Shot(run, "alarm-setup-wheel" + size);
            run.Key(Key.Escape);
            run.Key(Key.Escape);
            run.Key(Key.Escape);
            main = run.WaitForMainPage();

            main.sideMenu.ShowMenu();
            Shot(run, "side-menu" + size);
            main.sideMenu.HideMenu();

            var slides = run.Load<SlideControl>(SceneNames.Tutorial);
            Shot(run, "tutorial-first" + size);
            for (var i = 1; i < slides.allSlide.Count; i++) slides.ButtonNextAction();
            Shot(run, "tutorial-last" + size);
            run.Load<MainPageControl>(SceneNames.MainPage);
        }
        Assert.True(mCut.Count == 0, string.Join("\n", mCut));
    }
}
