namespace Quillbash.Desktop.Tests;

public class FrameTimesTests
{
    [Fact]
    public void Each_phase_reports_min_median_and_95th_percentile_leaving_out_its_first_frames()
    {
        var times = new FrameTimes();
        // The first 30 frames of a phase compile code: the slow ones here must not count.
        for (int i = 0; i < 30; i++) times.Record("game/Running", 100.0);
        for (int i = 1; i <= 100; i++) times.Record("game/Running", i);
        for (int i = 0; i < 5; i++) times.Record("menu", 2.0);
        var lines = times.Summary().ToList();
        Assert.Equal(2, lines.Count);
        Assert.Equal("frame times (game/Running): min 1.00 ms, median 50.00 ms, p95 95.00 ms over 100 frames", lines[0]);
        // Too few frames to leave any out.
        Assert.Equal("frame times (menu): min 2.00 ms, median 2.00 ms, p95 2.00 ms over 5 frames", lines[1]);
    }
}
