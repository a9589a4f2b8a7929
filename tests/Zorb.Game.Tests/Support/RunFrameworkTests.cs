using Zorb.Tests;

namespace Zorb.Game.Tests.Support;

public class RunFrameworkTests
{
    [Theory]
    [InlineData(null, null, null)]
    [InlineData("", null, null)]
    [InlineData("0/1", 0, 1)]
    [InlineData("3/4", 3, 4)]
    public void The_share_reads_as_K_of_N(string? text, int? index, int? count)
    {
        var share = RunFramework.Parse(text);
        Assert.Equal(index, share?.index);
        Assert.Equal(count, share?.count);
    }

    [Theory]
    [InlineData("4/4")]
    [InlineData("-1/4")]
    [InlineData("1/0")]
    [InlineData("1")]
    [InlineData("a/b")]
    [InlineData("1/2/3")]
    public void A_share_that_does_not_read_stops_the_run_instead_of_running_nothing_or_everything(string text)
    {
        var e = Assert.Throws<ArgumentException>(() => RunFramework.Parse(text));
        Assert.Contains(RunFramework.Variable, e.Message);
    }

    [Fact]
    public void The_shares_of_a_run_take_every_method_once_and_in_even_numbers()
    {
        // Given in any order and with a theory's cases repeating its name, as the runner hands them over.
        var names = Enumerable.Range(0, 103).Select(i => $"T{i % 17}.M{i}").ToList();
        var given = names.Concat(names.Take(40)).Reverse().ToList();
        var shares = Enumerable.Range(0, 4).Select(k => RunFramework.ShareOf(given, k, 4)).ToList();

        Assert.Equal(names.Order(StringComparer.Ordinal), shares.SelectMany(s => s).Order(StringComparer.Ordinal));
        Assert.All(shares, s => Assert.InRange(s.Count, 103 / 4, 103 / 4 + 1));
        // Every process of the run deals the same shares, whatever order it was given the names in.
        Assert.Equal(shares[2].Order(StringComparer.Ordinal), RunFramework.ShareOf(names, 2, 4).Order(StringComparer.Ordinal));
    }
}
