using System.Numerics;
using Capsid.Engine;
using Capsid.Game.Input;
using static Capsid.Game.Input.PadInputConfigManager;

namespace Capsid.Game.Tests.Input;

/// <summary>The readers driven directly; time moves in steps of 1/64 s so that window edges are exact.</summary>
public class HijackTriggerReaderTests : GameTest
{
    private sealed class Target : InputMethod { }

    private const float Step = 1f / 64f;
    private Target target = null!;
    private int fired;
    private DoubleTapReader doubleTap = null!;
    private SwipeReader swipe = null!;
    private ReleaseReader release = null!;
    private HijackTriggerHolder holder = null!;

    private void Build(float tapTime = 0.2f, float maxBetween = 0.3f)
    {
        LoadScene("Readers", _ =>
        {
            target = new GameObject("Target").AddComponent<Target>();
            holder = Capsid.Game.Scenes.TouchPads.BuildTriggerHolder();
            doubleTap = holder.doubleTapReader!;
            doubleTap.tapTime = tapTime;
            doubleTap.maxTimeBetweenTaps = maxBetween;
            swipe = holder.swipeReader!;
            release = holder.releaseReader!;
        });
        target.OnFireTrigger += () => fired++;
        foreach (HijackTriggerReader r in new HijackTriggerReader[] { doubleTap, swipe, release }) r.SetInputMethod(target);
    }

    private static void Wait(float seconds)
    {
        int frames = (int)MathF.Round(seconds / Step);
        for (int i = 0; i < frames; i++) Loop.Step(Step);
    }

    private static TouchSample At(float y) => new(0, new Vector2(100, y), TouchPhase.Moved);

    private void Tap(float length)
    {
        doubleTap.TapStart(default);
        Wait(length);
        doubleTap.TapEnd(default);
    }

    [Theory]
    [InlineData(0.25f, 1)]
    [InlineData(0.375f, 0)]
    public void Double_tap_fires_only_when_the_ends_are_strictly_closer_than_the_window(float gap, int expected)
    {
        // A window of 0.375 s: three eighths are exact, so the strict comparison is what decides.
        Build(maxBetween: 0.375f);
        Wait(1);
        Tap(0.125f);
        Wait(gap - 0.125f);
        Tap(0.125f);
        Assert.Equal(expected, fired);
        Assert.Equal(expected == 0 ? Time.time : 1.125f, doubleTap.lastTapTime);
    }

    [Fact]
    public void Double_tap_touch_of_exactly_the_tap_time_is_no_tap()
    {
        Build(tapTime: 0.25f, maxBetween: 0.5f);
        Wait(1);
        Tap(0.1f);
        Tap(0.25f);
        Assert.Equal(0, fired);
        Tap(0.1f);
        Assert.Equal(1, fired);
    }

    [Fact]
    public void Triple_tap_fires_twice_because_firing_keeps_the_first_tap_time()
    {
        Build();
        Wait(1);
        Tap(0.05f);
        Tap(0.05f);
        Tap(0.05f);
        Assert.Equal(2, fired);
        // Once the window from the first tap has passed, a tap only starts a new pair.
        Wait(0.3f);
        Tap(0.05f);
        Assert.Equal(2, fired);
        Tap(0.05f);
        Assert.Equal(3, fired);
    }

    [Fact]
    public void Double_tap_pairs_a_single_tap_with_the_readers_first_frame()
    {
        Build();
        Loop.Step(Step);
        Tap(0.1f);
        Assert.Equal(1, fired);
    }

    [Fact]
    public void Double_tap_reset_closes_the_pairing_window()
    {
        Build();
        Wait(1);
        Tap(0.1f);
        doubleTap.ResetTriggerRead();
        Tap(0.1f);
        Assert.Equal(0, fired);
        Assert.Equal(Time.time, doubleTap.lastTapTime);
    }

    [Theory]
    [InlineData(41f, 1)]
    [InlineData(40f, 0)]
    [InlineData(-200f, 0)]
    public void Swipe_compares_the_release_with_the_sample_five_reports_earlier(float rise, int expected)
    {
        Build();
        Loop.Step(Step);
        swipe.TapStart(At(0));
        // A slow start that the window forgets, then the last five reports.
        for (int i = 1; i <= 20; i++) swipe.TapContinue(At(i < 15 ? -300 : 100));
        swipe.TapEnd(At(100 + rise));
        Assert.Equal(expected, fired);
    }

    [Fact]
    public void Swipe_quick_flick_compares_with_the_start()
    {
        Build();
        Loop.Step(Step);
        swipe.TapStart(At(100));
        swipe.TapContinue(At(120));
        swipe.TapEnd(At(141));
        Assert.Equal(1, fired);
    }

    [Fact]
    public void Swipe_reset_while_down_ignores_the_rest_of_the_gesture()
    {
        Build();
        Loop.Step(Step);
        swipe.TapStart(At(0));
        swipe.ResetTriggerRead();
        swipe.TapContinue(At(10));
        Assert.Empty(swipe.touches);
        swipe.TapEnd(At(500));
        Assert.Equal(0, fired);
    }

    [Fact]
    public void Release_fires_on_every_end_and_nothing_else()
    {
        Build();
        release.TapStart(default);
        release.TapContinue(default);
        release.ResetTriggerRead();
        Assert.Equal(0, fired);
        release.TapEnd(default);
        release.TapEnd(default);
        Assert.Equal(2, fired);
    }

    [Fact]
    public void A_gesture_with_nothing_subscribed_has_no_effect()
    {
        Build();
        var lonely = new GameObject("Lonely").AddComponent<Target>();
        release.SetInputMethod(lonely);
        release.TapEnd(default);
        Assert.Equal(0, fired);
    }

    [Theory]
    [InlineData(HijackTriggerType.DoubleTap, 0)]
    [InlineData(HijackTriggerType.Swipe, 1)]
    [InlineData(HijackTriggerType.Release, 2)]
    [InlineData((HijackTriggerType)7, -1)]
    public void Holder_hands_out_the_reader_the_setting_names(HijackTriggerType type, int index)
    {
        Build();
        SetupPadConfig();
        if ((int)type <= 2) Hijack = type;
        else typeof(PadInputConfigManager).GetField("hijack", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!.SetValue(null, type);
        var readers = new HijackTriggerReader[] { doubleTap, swipe, release };
        Assert.Same(index < 0 ? null : readers[index], SceneManager.Find<HijackTriggerHolder>()!.GetHijackTriggerReaderFromSettings());
    }
}
