/*
 * Checks how LogSink limits what it is given: unprintable characters, overlong lines, a file grown
 * too large and a run that writes too much. The first test reads the lines kept in memory, the
 * second also the files in a temporary directory.
 */
using ParkDrive.Platform.Logging;

namespace ParkDrive.Platform.Tests.Logging;

public class LogSinkTests
{
    /// <summary>
    /// Each control character becomes one question mark, line breaks included, so one call stays
    /// one line.
    /// </summary>
    [Theory]
    [InlineData("plain line", "plain line")]
    [InlineData("PNG\0\0\u0001IHDR\r\nrest", "PNG???IHDR??rest")]
    public void Lines_are_written_printable(string written, string expected)
    {
        using var log = new LogSink(toConsole: false);
        log.Line(written);
        Assert.Equal(expected, Assert.Single(log.Lines));
    }

    [Fact]
    public void A_long_line_is_cut_with_a_note_and_a_large_log_is_moved_aside_at_the_next_start()
    {
        var dir = Directory.CreateTempSubdirectory("pd-log-").FullName;
        try
        {
            var path = Path.Combine(dir, "game.log");
            using (var log = new LogSink(path, toConsole: false))
            {
                log.Line(new string('x', 925_000));
                string line = Assert.Single(log.Lines);
                Assert.True(line.Length < LogSink.MaxLineLength + 60, $"{line.Length} characters");
                // 925,000 characters less the 924,000 reported leaves 1000 kept; the 60 above is
                // room for this note.
                Assert.EndsWith("(924000 more characters)", line);
            }
            // Exactly the limit, which is already enough to have the file moved aside when the
            // next sink opens it.
            File.WriteAllText(path, new string('y', (int)LogSink.RotateBytes));
            using (var log = new LogSink(path, toConsole: false))
            {
                log.Line("new run");
                // The run writes at most its share: the rest goes to the console only.
                for (int i = 0; i < 3000; i++) log.Line(new string('z', 999));
            }
            Assert.Equal(LogSink.RotateBytes, new FileInfo(path + ".1").Length);
            var lines = File.ReadAllLines(path);
            Assert.Contains("had grown to 1 MB; it is kept as the older log", lines[0]); // said once, in the new log
            Assert.Equal("new run", lines[1]);
            Assert.InRange(new FileInfo(path).Length, LogSink.MaxRunBytes - 2000, LogSink.MaxRunBytes + 2000);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
