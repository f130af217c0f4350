/*
 * Drives buttons, toggles and a slider through simulated pointer input and checks their state,
 * events and colours. Each test puts widgets at known places on a TestScreen, sends clicks, moves
 * or drags through its host, and counts events or reads single pixels. The coordinates in the
 * tests follow from the rectangles given to Place: a button at (100, 100) of size 400 by 120 has
 * its centre at (300, 160). Changing a rectangle therefore means changing the points that refer to
 * it.
 */
using SkiaSharp;
using Zentra.Engine.UI;

namespace Zentra.Engine.Tests.UI;

public class ButtonAndToggleTests
{
    [Fact]
    public void ClickingAButtonRaisesClickedOnceAndOnlyWhenInteractable()
    {
        using var screen = new TestScreen();
        var button = screen.Add(new Button("OK").Place(100, 100, 400, 120));
        var clicks = 0;
        button.Clicked += () => clicks++;

        screen.Host.Click(button);
        Assert.Equal(1, clicks);
        button.Interactable.Value = false;
        screen.Host.Click(button);
        // The count stays at 1: the second click hit the same button, but it was no longer
        // interactable.
        Assert.Equal(1, clicks);
        PixelAssert.Is(button.Colors.Disabled, screen.Pixel(300, 160), "disabled colour");
    }

    [Fact]
    public void ReleasingOutsideTheButtonIsNoClick()
    {
        using var screen = new TestScreen();
        var button = screen.Add(new Button("OK").Place(100, 100, 400, 120));
        var clicks = 0;
        button.Clicked += () => clicks++;
        screen.Host.Input.PointerDown(new SKPoint(300, 160));
        Assert.True(button.Pressed.Value);
        // The button ends at y 220, so a release at 600 is well outside. It must clear the pressed
        // state all the same, or the button would stay stuck looking pressed.
        screen.Host.Input.PointerUp(new SKPoint(300, 600));
        Assert.False(button.Pressed.Value);
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void ClickOnTheButtonsLabelReachesTheButton()
    {
        using var screen = new TestScreen();
        var button = screen.Add(new Button("OK").Place(100, 100, 400, 120));
        var clicks = 0;
        button.Clicked += () => clicks++;
        // The label lies inside the button and has no click handler in this test, so the click has
        // to pass on to the button that contains it.
        screen.Host.Click(button.Label);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void TopmostWidgetTakesTheClickAndSurvivorsAreAboveTheScene()
    {
        using var screen = new TestScreen();
        var below = screen.Add(new Button("below").Place(100, 100, 400, 120));
        var above = screen.Add(new Button("above").Place(100, 100, 400, 120));
        int belowClicks = 0, aboveClicks = 0, overlayClicks = 0;
        below.Clicked += () => belowClicks++;
        above.Clicked += () => aboveClicks++;
        // Both buttons fill the same rectangle. The one added last is on top and takes the click
        // alone; it does not reach the one below.
        screen.Host.Click(new SKPoint(300, 160));
        Assert.Equal((0, 1), (belowClicks, aboveClicks));

        // A widget kept alive across scenes lies above the scene's own widgets, so it takes the
        // next click and the other two counts stay as they were.
        var overlay = screen.Runtime.Scenes.KeepAlive(new Button("overlay").Place(100, 100, 400, 120));
        overlay.Clicked += () => overlayClicks++;
        screen.Host.Click(new SKPoint(300, 160));
        Assert.Equal((0, 1, 1), (belowClicks, aboveClicks, overlayClicks));
    }

    [Fact]
    public void HoverAndPressRecolourTheBackground()
    {
        using var screen = new TestScreen();
        // Without a caption the centre pixel shows the background colour and not part of a letter.
        var button = screen.Add(new Button().Place(100, 100, 400, 120));
        PixelAssert.Is(button.Colors.Normal, screen.Pixel(300, 160), "normal");
        screen.Host.Input.PointerMove(new SKPoint(300, 160));
        screen.Host.Settle();
        PixelAssert.Is(button.Colors.Hover, screen.Pixel(300, 160), "hover", 4);
        screen.Host.Input.PointerDown(new SKPoint(300, 160));
        screen.Host.Settle();
        PixelAssert.Is(button.Colors.Pressed, screen.Pixel(300, 160), "pressed", 4);
    }

    /// <summary>
    /// The last value is the toggle left on, or -1 for none. With switching off forbidden, clicks
    /// 0, 1, 1, 2 leave 1 on after its second click, and then 2 takes over. With it allowed, the
    /// second click on 1 turns it off and none remains.
    /// </summary>
    [Theory]
    [InlineData(false, new[] { 0, 1, 1, 2 }, 2)]
    [InlineData(true, new[] { 0, 1, 1 }, -1)]
    [InlineData(false, new[] { 2, 2 }, 2)]
    [InlineData(true, new[] { 2, 2, 0 }, 0)]
    public void ToggleGroupKeepsAtMostOneOn(bool allowSwitchOff, int[] clicks, int expectedOn)
    {
        using var screen = new TestScreen();
        var group = new ToggleGroup { AllowSwitchOff = allowSwitchOff };
        var toggles = Enumerable.Range(0, 3)
            .Select(i => screen.Add(new Toggle($"t{i}") { Group = group }.Place(100, 100 + i * 150, 400, 80)))
            .ToArray();
        foreach (var index in clicks)
        {
            screen.Host.Click(toggles[index]);
            // Checked after each click, not just at the end, so two toggles on at once in between
            // would be caught.
            Assert.True(toggles.Count(t => t.IsOn.Value) <= 1);
        }
        // No index equals -1, so in that case this requires all toggles to be off, and the group's
        // active toggle must then be null.
        for (var i = 0; i < toggles.Length; i++) Assert.Equal(i == expectedOn, toggles[i].IsOn.Value);
        Assert.Same(expectedOn < 0 ? null : toggles[expectedOn], group.ActiveToggle);
    }

    [Fact]
    public void FreeToggleFlipsAndShowsItsMark()
    {
        using var screen = new TestScreen();
        var toggle = screen.Add(new Toggle("Snooze").Place(100, 100, 400, 80));
        var changes = new List<bool>();
        toggle.IsOn.ValueChanged += e => changes.Add(e.NewValue);
        screen.Host.Click(toggle);
        // The point is 32 units in from the toggle's left edge and halfway down its height of 80,
        // where the mark is drawn.
        PixelAssert.Is(toggle.Mark.Color, screen.Pixel(132, 140), "mark shown");
        screen.Host.Click(toggle);
        PixelAssert.Is(SKColors.White, screen.Pixel(132, 140), "mark hidden");
        // Exactly one event per click, in order; a repeated notification would make the list
        // longer.
        Assert.Equal([true, false], changes);
    }

    [Fact]
    public void SliderFollowsThePointer()
    {
        using var screen = new TestScreen();
        var slider = screen.Add(new Slider { MinValue = 0, MaxValue = 10, WholeNumbers = true }.Place(100, 100, 1000 - 100, 80));
        // x is 370, which is 30% of the way along a track from 100 to 1000, so a range of 0 to 10
        // gives 3. WholeNumbers removes any rounding error, so the exact comparison holds.
        screen.Host.Click(new SKPoint(100 + 900 * 0.3f, 140));
        Assert.Equal(3, slider.Value);
        // The drag ends at x 2000, far past the slider's right edge at 1000, and the value must
        // stop at the maximum.
        screen.Host.Drag(new SKPoint(100 + 900 * 0.3f, 140), new SKPoint(2000, 140));
        Assert.Equal(10, slider.Value);
    }
}
