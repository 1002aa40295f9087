using Capsid.Desktop.Window;

namespace Capsid.Desktop.Tests.Window;

public sealed class DrawCostMeterTests
{
    [Fact]
    public void The_busiest_cost_is_what_all_but_the_slowest_frames_stay_under()
    {
        var meter = new DrawCostMeter();
        // 980 frames of 4 ms for two million pixels, then 20 of 30 ms: the slowest 2% are left out.
        for (int i = 0; i < 980; i++) meter.Add(4, 2);
        Assert.Equal(2.25f, meter.Busiest());
        for (int i = 0; i < 20; i++) meter.Add(30, 2);
        Assert.Equal(2.25f, meter.Busiest());
        meter.Add(30, 2);
        Assert.Equal(15.25f, meter.Busiest());
    }

    [Fact]
    public void Too_few_frames_or_nonsense_measure_nothing()
    {
        var meter = new DrawCostMeter();
        for (int i = 0; i < 299; i++) meter.Add(5, 1);
        meter.Add(double.NaN, 1);
        meter.Add(5, 0);
        meter.Add(-1, 1);
        Assert.Null(meter.Busiest());
        meter.Add(5, 1);
        Assert.Equal(5.25f, meter.Busiest());
    }
}
