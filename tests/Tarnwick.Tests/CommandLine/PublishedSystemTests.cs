using Tarnwick.CommandLine;

namespace Tarnwick.Tests.CommandLine;

/// <summary>A copy published for one system, started with dotnet on another, says so instead of failing on a native library.</summary>
public class PublishedSystemTests
{
    [Theory]
    [InlineData("linux-x64", "linux", "x64", false)]
    [InlineData("linux-musl-x64", "linux", "x64", false)]
    [InlineData("win-x64", "win", "x64", false)]
    [InlineData("osx-arm64", "osx", "arm64", false)]
    [InlineData("linux-x64", "win", "x64", true)]       // a Linux publish on Windows
    [InlineData("linux-x64", "osx", "arm64", true)]
    [InlineData("linux-x64", "linux", "arm64", true)]   // the right system, another processor
    [InlineData("win-x64", "linux", "x64", true)]
    [InlineData("osx-arm64", "osx", "x64", true)]
    [InlineData(null, "linux", "x64", false)]           // not published for a runtime (dotnet build, dotnet run)
    [InlineData("", "linux", "x64", false)]
    [InlineData("linux-x64", null, "x64", false)]       // a system we cannot name: nothing to compare
    [InlineData("linux-x64", "linux", null, false)]
    public void A_copy_runs_only_on_the_system_it_was_published_for(string? publishedFor, string? system, string? architecture, bool refused)
    {
        string? refusal = PublishedSystem.Refusal(publishedFor, system, architecture);

        if (!refused)
        {
            Assert.Null(refusal);
            return;
        }
        Assert.NotNull(refusal);
        Assert.Contains($"published for {publishedFor}", refusal);
        Assert.Contains($"({system}-{architecture})", refusal);
        Assert.Contains("dotnet publish src/Tarnwick -c Release", refusal);
    }

    [Fact]
    public void The_build_under_test_is_not_refused_here()
    {
        Assert.Null(PublishedSystem.Refusal());
    }
}
