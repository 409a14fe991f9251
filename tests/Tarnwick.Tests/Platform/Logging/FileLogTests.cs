using Tarnwick.Platform.Logging;
using Tarnwick.Tests.Support;

namespace Tarnwick.Tests.Platform.Logging;

public class FileLogTests
{
    [Fact]
    public void Log_lines_from_many_threads_stay_whole()
    {
        using var folder = new TempFolder();
        string path = folder.File("tarnwick.log");
        using (var log = new FileLog(path, echoToConsole: false))
        {
            Parallel.For(0, 8, t =>
            {
                for (int i = 0; i < 300; i++) log.Write($"thread {t} line {i} " + new string('x', 40));
            });
        }
        var lines = File.ReadAllLines(path);
        Assert.Equal(2400, lines.Length);
        Assert.All(lines, l => Assert.Matches(@"^\S+ \S+ thread \d line \d+ x{40}$", l));
    }
}
