using Marbleway.Game.files;

namespace Marbleway.Game.Tests.files;

public class StreamFuzzTests
{
    [Fact]
    public void Mutated_and_truncated_streams_of_every_kind_end_in_a_record_or_a_rejection()
    {
        var report = new StreamFuzzer(seed: 20261222).Run(20_000, slowLimit: TimeSpan.FromSeconds(2));

        Assert.Null(report.Failure);
        Assert.Equal(20_000, report.Inputs);
        // The mutations reach both outcomes, so the run exercises more than the header check.
        Assert.True(report.Accepted > 100, $"accepted {report.Accepted}");
        Assert.True(report.Rejected > 10_000, $"rejected {report.Rejected}");
    }

    [Fact]
    public void The_seeds_are_valid_streams()
    {
        var report = new StreamFuzzer.Report();
        foreach (var s in StreamFuzzer.Seeds())
            StreamFuzzer.Check(s, report, TimeSpan.FromSeconds(2));
        Assert.Null(report.Failure);
        // Each seed is accepted by its own reader and by the kind reader.
        Assert.Equal(StreamFuzzer.Seeds().Length * 2, report.Accepted);
    }
}
