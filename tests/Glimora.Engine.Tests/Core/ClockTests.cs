namespace Glimora.Engine.Tests.Core;

public class ClockTests : EngineTest
{
    // Fixed steps of 1/30 s: a float sum rounds every step the same way at a given reading, so it drifted
    // with the running time (after ten minutes 58 ms behind), and whatever was paced by the clock came
    // out differently depending on how long the app had been running before.
    [Theory]
    [InlineData(1f / 30, 18_000, 1f)]       // ten minutes of an export's steps, scaled time as it is
    [InlineData(1f / 60, 36_000, 0.5f)]     // the window's steps with time at half speed
    public void The_clock_reads_the_sum_of_its_steps_to_within_its_own_precision(float dt, int steps, float scale)
    {
        Time.Scale = scale;
        for (int i = 0; i < steps; i++) World.Step(dt);
        double scaled = (double)dt * scale * steps, unscaled = (double)dt * steps;
        Assert.InRange(Time.Now, scaled - 1e-4, scaled + 1e-4);
        Assert.InRange(Time.UnscaledNow, unscaled - 1e-4, unscaled + 1e-4);
        Assert.Equal(steps, Time.FrameCount);
    }
}
