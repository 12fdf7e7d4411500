/*
 * Plays UiAnimator states and a UiPulse in a small UiWorld and checks the motion values they leave
 * on a UiRect. PanelWorld builds the panel and states most tests share; a test then plays a state,
 * steps a number of frames and reads the offset, scale or alpha. Since a frame lasts 1/60 s, each
 * step count stands for an exact moment: 15 steps are 0.25 s. Play and switching a panel on apply
 * the start pose at once, so those values are read without a step.
 */
using System.Numerics;
using ParkDrive.Platform.UI;

namespace ParkDrive.Platform.Tests.UI;

public sealed class AnimationTests
{
    // 60 frames a second: frame times are exact multiples of 1/60.
    private static UiWorld PanelWorld(out UiAnimator anim, out UiRect rect, bool unscaled = true)
    {
        // A lambda cannot capture out parameters, hence the locals, which are copied out below.
        // This relies on UiWorld running the callback before its constructor returns.
        UiAnimator a = null!;
        UiRect r = null!;
        var w = new UiWorld(c =>
        {
            r = new Entity("Panel", c).Add<UiRect>().Stretch();
            r.Entity.Add<UiImage>();
            a = r.Entity.Add<UiAnimator>();
            a.UnscaledTime = unscaled;
            // Both clips start at 0, so the state lasts as long as the longer one, 0.5 s, while
            // the fade is done halfway through.
            a.AddState("MenuIn").Slide(new Vector2(0, 600), Vector2.Zero, 0.5f, UiEase.Linear).Fade(0, 1, 0.25f);
            a.AddState("MenuOut").Slide(Vector2.Zero, new Vector2(-1920, 0), 0.4f, UiEase.Linear);
            a.AddState("Idle").Scale(1f, 1.2f, 1f, UiEase.Linear).Looping();
            // The delays chain the clips: 0 to 0.1 s, 0.1 to 0.3 s and 0.3 to 0.4 s, each starting
            // from the offset where the one before ends. Changing one length means moving the
            // later delays too.
            a.AddState("Shake")
                .Slide(Vector2.Zero, new Vector2(-20, 0), 0.1f, UiEase.Linear)
                .Slide(new Vector2(-20, 0), new Vector2(20, 0), 0.2f, UiEase.Linear, delay: 0.1f)
                .Slide(new Vector2(20, 0), Vector2.Zero, 0.1f, UiEase.Linear, delay: 0.3f)
                .Then("MenuIn");
        });
        anim = a;
        rect = r;
        return w;
    }

    [Fact]
    public void A_state_plays_from_its_start_to_its_end_pose_and_reports_finishing_once()
    {
        using var w = PanelWorld(out var anim, out var rect);
        var finished = new List<string>();
        anim.OnStateFinished.Add(finished.Add);

        Assert.True(anim.Play("MenuIn"));
        Assert.Equal(new Vector2(0, 600), rect.MotionOffset);   // the start pose shows at once
        Assert.Equal(0f, rect.MotionAlpha);

        w.Steps(15);                                            // 0.25 s
        // 0.25 s of 0.5 s is half the slide, which leaves 300 of the 600 units, while the 0.25 s
        // fade has just reached 1.
        Assert.Equal(0.5f, anim.NormalizedTime, 3);
        Assert.Equal(300f, rect.MotionOffset.Y, 1);
        Assert.Equal(1f, rect.MotionAlpha, 3);
        Assert.Equal(300f + 0f, rect.Box.Y, 1);                 // the layout moved with it
        Assert.False(anim.IsFinished);

        // That makes 35 frames, about 0.58 s, so several frames run past the end. The list must
        // still hold a single entry, and normalized time must stop at 1.
        w.Steps(20);
        Assert.True(anim.IsFinished);
        Assert.Equal(Vector2.Zero, rect.MotionOffset);          // the end pose holds
        Assert.Equal(["MenuIn"], finished);
        Assert.Equal(1f, anim.NormalizedTime);
    }

    [Theory]
    [InlineData(true, 0.25f)]     // real time goes on while the game is paused
    [InlineData(false, 0f)]       // game time stands still
    public void Animators_run_on_real_time_or_game_time_as_chosen(bool unscaled, float expectedNormalized)
    {
        using var w = PanelWorld(out var anim, out _, unscaled);
        w.Engine.Clock.TimeScale = 0f;
        anim.Play("MenuIn");
        w.Steps(7);                                          // 7 frames ~ 0.1167 s
        // A nonzero row only says that time must run; the value compared is 7 / 60 / 0.5 = 0.233.
        Assert.Equal(expectedNormalized == 0 ? 0f : 7f / 60f / 0.5f, anim.NormalizedTime, 3);
    }

    [Fact]
    public void Keyframed_clips_follow_each_other_and_a_finished_state_goes_on_to_its_next()
    {
        using var w = PanelWorld(out var anim, out var rect);
        var finished = new List<string>();
        anim.OnStateFinished.Add(finished.Add);
        anim.Play("Shake");
        w.Steps(6);                                              // 0.1 s: the end of the first key
        Assert.Equal(-20f, rect.MotionOffset.X, 2);
        // The second clip runs from 0.1 to 0.3 s, so at 0.2 s it is midway between -20 and 20.
        w.Steps(6);                                              // 0.2 s: halfway through the second
        Assert.Equal(0f, rect.MotionOffset.X, 2);
        w.Steps(6);                                              // 0.3 s
        Assert.Equal(20f, rect.MotionOffset.X, 2);
        // 25 frames in all, one more than the 24 that Shake lasts.
        w.Steps(7);                                              // past 0.4 s: on to MenuIn
        Assert.Equal("MenuIn", anim.CurrentState);
        Assert.Equal(["Shake"], finished);
        // MenuIn may already have moved for a frame, which takes 20 of its 600 units off, so the
        // check leaves room rather than asking for the exact start.
        Assert.True(rect.MotionOffset.Y > 500f);                 // MenuIn's start
    }

    [Fact]
    public void Looping_states_never_finish_and_count_rounds_in_normalized_time()
    {
        using var w = PanelWorld(out var anim, out var rect);
        anim.Play("Idle");
        w.Steps(90);                                         // 1.5 s of a 1 s loop
        Assert.False(anim.IsFinished);
        // The whole part counts finished rounds and the fraction is the place in the current one:
        // 1.5 is one round and a half, which puts the scale at 1 + 0.5 * 0.2 = 1.1.
        Assert.Equal(1.5f, anim.NormalizedTime, 2);
        Assert.Equal(1.1f, rect.MotionScale.X, 2);
    }

    [Fact]
    public void Unknown_states_change_nothing_and_cues_follow_their_transitions()
    {
        using var w = PanelWorld(out var anim, out _);
        // A cue with a fromState works only while that state is current; without one it works from
        // any state.
        anim.AddCue("hide", "MenuOut", fromState: "MenuIn");
        anim.AddCue("poke", "Shake");
        anim.Play("MenuIn");

        // A wrong name is reported by the return value and a log line, not an exception, and the
        // state that was playing goes on.
        Assert.False(anim.Play("NoSuchState"));
        Assert.Equal("MenuIn", anim.CurrentState);
        Assert.Contains(w.Log, l => l.Contains("no state 'NoSuchState'"));

        Assert.True(anim.Cue("hide"));
        Assert.Equal("MenuOut", anim.CurrentState);
        // The first cue has already moved the animator to MenuOut, so the condition no longer
        // holds.
        Assert.False(anim.Cue("hide"));                          // only from MenuIn
        Assert.True(anim.Cue("poke"));                           // from any state
        Assert.Equal("Shake", anim.CurrentState);
    }

    [Fact]
    public void Switching_a_panel_back_on_starts_its_default_state_or_puts_it_at_rest()
    {
        using var w = PanelWorld(out var anim, out var rect);
        anim.Play("MenuOut");
        // 40 frames outlast the 0.4 s slide, so the panel now rests off the screen.
        w.Steps(40);
        Assert.Equal(-1920f, rect.MotionOffset.X);

        rect.Entity.SetActive(false);
        rect.Entity.SetActive(true);
        // Without a default state, the old pose must be cleared, or the panel would come back
        // still 1920 units to the left.
        Assert.Null(anim.CurrentState);
        Assert.Equal(Vector2.Zero, rect.MotionOffset);

        anim.DefaultState = "MenuIn";
        rect.Entity.SetActive(false);
        rect.Entity.SetActive(true);
        Assert.Equal("MenuIn", anim.CurrentState);
        // The start pose of MenuIn is there before a frame has run, so the panel does not flash at
        // its resting place.
        Assert.Equal(600f, rect.MotionOffset.Y);
    }

    [Fact]
    public void A_fade_dims_the_whole_subtree_and_a_faded_out_panel_lets_the_pointer_through()
    {
        int clicks = 0;
        UiAnimator anim = null!;
        UiRect child = null!;
        using var w = new UiWorld(c =>
        {
            // The button comes before the panel among the canvas's children, so the stretched
            // image lies on top of it and takes the pointer first.
            UiBuild.Button(c, "Below", new Vector2(960, 540), new Vector2(200, 200), () => clicks++);
            var panel = new Entity("Panel", c);
            panel.Add<UiRect>().Stretch();
            panel.Add<UiImage>();
            panel.Add<UiGroup>().Alpha = 0.5f;
            child = new Entity("Child", panel).Add<UiRect>();
            anim = panel.Add<UiAnimator>();
            anim.AddState("Out").Fade(1, 0, 0.2f);
        });
        // The child has no group or fade of its own; its alpha comes down from the panel.
        Assert.Equal(0.5f, child.Alpha, 3);

        w.Click(new Vector2(960, 540));
        Assert.Equal(0, clicks);                                  // the panel covers the button

        anim.Play("Out");
        w.Steps(6);                                                // halfway
        // The group's 0.5 and the fade, halfway at 0.5, multiply to 0.25.
        Assert.Equal(0.25f, child.Alpha, 2);
        // 16 frames are past the 0.2 s fade, so the panel's alpha is 0 and it no longer stops the
        // click below.
        w.Steps(10);
        w.Click(new Vector2(960, 540));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Clips_can_drive_a_named_child()
    {
        UiAnimator anim = null!;
        UiRect title = null!;
        using var w = new UiWorld(c =>
        {
            var panel = new Entity("Panel", c);
            panel.Add<UiRect>().Stretch();
            // The title sits two levels below the animator, under a Header without a UiRect, so
            // the target has to be found by its path from the panel.
            title = new Entity("Title", new Entity("Header", panel)).Add<UiRect>();
            anim = panel.Add<UiAnimator>();
            anim.AddState("Pop").Scale(0f, 1f, 0.3f, UiEase.Linear, target: "Header/Title");
        });
        anim.Play("Pop");
        w.Steps(9);
        Assert.Equal(0.5f, title.MotionScale.X, 2);
    }

    [Fact]
    public void The_pulse_grows_and_shrinks_over_its_period_and_stops_when_switched_off()
    {
        UiPulse pulse = null!;
        UiRect rect = null!;
        using var w = new UiWorld(c =>
        {
            rect = new Entity("Retry", c).Add<UiRect>();
            pulse = rect.Entity.Add<UiPulse>();
            pulse.From = 1f;
            pulse.To = 1.2f;
            pulse.Period = 1f;
        });
        // The world has run one frame already.
        w.Steps(29);                                              // half a period: largest
        // With the frame already run, 29 steps make 30 frames, or 0.5 s of a 1 s period.
        Assert.Equal(1.2f, rect.MotionScale.X, 2);
        w.Engine.Clock.TimeScale = 0f;                            // real time: it goes on while paused
        w.Steps(30);
        Assert.Equal(1f, rect.MotionScale.X, 2);
        w.Steps(15);                                              // a quarter: halfway up
        Assert.Equal(1.1f, rect.MotionScale.X, 2);

        pulse.Enabled = false;
        // Switching the pulse off resets the scale at once, without a step; the frames after it
        // show that it stays there.
        Assert.Equal(1f, rect.MotionScale.X);
        w.Steps(10);
        Assert.Equal(1f, rect.MotionScale.X);
    }
}
