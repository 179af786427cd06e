/*
 * Pins down the helpers that step an engine for a time or until a condition holds, counting
 * Updates on a spawned Probe to see how many frames really ran.
 */
using Xunit.Sdk;

namespace Velkaro.Platform.Tests;

public class SteppingTests
{
    // seconds, step, frames: the fewest whole frames that last at least that long
    public static TheoryData<float, float, int> Rounding => new()
    {
        { 0.1f, 0.02f, 5 },
        { 0.05f, 0.02f, 3 },
        { 0.25f, 0.02f, 13 },
        { 0.01f, 0.02f, 1 },
        { 0, 0.02f, 0 },
        { 1, 1f / 60, 60 },
        { 0.27f, 1f / 60, 17 },
    };

    [Theory]
    [MemberData(nameof(Rounding))]
    public void Seconds_step_the_fewest_whole_frames_that_last_that_long(float seconds, float step, int frames)
    {
        var engine = TestWorld.Create();
        var probe = engine.Spawn<Probe>().GetComponent<Probe>()!;

        // Rounds up: 0.05 / 0.02 = 2.5 gives 3 frames, while 1 s at 1/60 must give 60 and not 61
        // through float error.
        engine.StepSeconds(seconds, step);

        Assert.Equal(frames, probe.Count("Update"));
        Assert.Equal(frames, Stepping.FramesIn(seconds, step));
    }

    [Fact]
    public void Stepping_until_a_condition_stops_at_once_when_it_holds_and_fails_with_its_reason_when_it_never_does()
    {
        var engine = TestWorld.Create();
        var probe = engine.Spawn<Probe>().GetComponent<Probe>()!;

        engine.StepUntil(() => probe.Count("Update") == 4, 1);
        Assert.Equal(4, probe.Count("Update"));

        // The count is never below zero, so the full 0.1 s is spent: 5 frames on top of the 4,
        // hence 9. With no reason given, the message quotes the condition's source text.
        var unnamed = Assert.Throws<FailException>(() => engine.StepUntil(() => probe.Count("Update") < 0, 0.1f));
        Assert.Equal("() => probe.Count(\"Update\") < 0 did not hold (within 0.1 s: 5 frames of 0.02 s)", unnamed.Message);
        Assert.Equal(9, probe.Count("Update"));
        var named = Assert.Throws<FailException>(() => engine.StepUntil(() => false, 0.04f, () => $"still {probe.Count("Update")} updates"));
        // The reason is read after the last frame, so it says 9 + 2 = 11.
        Assert.Equal("still 11 updates (within 0.04 s: 2 frames of 0.02 s)", named.Message);
    }
}
