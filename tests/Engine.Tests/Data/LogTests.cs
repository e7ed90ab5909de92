/*
 * Checks what the process-wide log sends to its file, to the console and to listeners. Tests open
 * a real file in a temporary folder, log a few lines and compare what ReadLines returns with the
 * expected text, while LogCapture records what listeners are told. The open file and the console
 * switch are static state, so the class joins the collection that runs without parallel tests, and
 * Dispose resets both after each test.
 */
using Engine.Diagnostics;

namespace Engine.Tests.Data;

[Collection(EngineStaticState.Name)]
public sealed class LogTests : IDisposable
{
    private readonly TempFolder temp = new();

    public void Dispose()
    {
        // The file is closed before its folder is deleted, because an open file can block deletion
        // on Windows, and TempFolder swallows the resulting IOException and would leave the folder
        // behind.
        Log.CloseFile();
        Log.ConsoleEnabled = true;
        temp.Dispose();
    }

    // The writer holds the file open, so read it sharing write access.
    private static string[] ReadLines(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var reader = new StreamReader(stream);
        // Splitting on \n and trimming \r gives the same result for either line ending. Empty
        // entries are dropped, so the final newline adds no extra element.
        return reader.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.TrimEnd('\r')).ToArray();
    }

    [Fact]
    public void File_sink_appends_console_formatted_lines_flushed_as_they_are_written()
    {
        string path = temp.File("logs/player.log");
        Directory.CreateDirectory(temp.File("logs"));
        // Text already in the file shows that opening appends to it and does not truncate it.
        File.WriteAllText(path, "[Info] from an earlier run\n");

        Assert.True(Log.OpenFile(path));
        Log.Info("started");
        Log.Warning("low memory");
        Log.Error("lost connection");

        // The sink is still open here, so the lines can only be found if each one was flushed when
        // logged.
        Assert.Equal(
            ["[Info] from an earlier run", "[Info] started", "[Warning] low memory", "[Error] lost connection"],
            ReadLines(path));
    }

    [Fact]
    public void File_sink_creates_its_folder_and_stops_at_close()
    {
        string path = temp.File("new/folder/player.log");
        Assert.True(Log.OpenFile(path));
        Log.Info("kept");
        Log.CloseFile();
        Log.Info("after close");

        Assert.Equal(["[Info] kept"], ReadLines(path));
    }

    [Fact]
    public void Opening_a_second_file_moves_the_sink()
    {
        string first = temp.File("first.log"), second = temp.File("second.log");
        Log.OpenFile(first);
        Log.Info("one");
        // There is no CloseFile in between: opening the second file must itself end writing to the
        // first.
        Log.OpenFile(second);
        Log.Info("two");

        Assert.Equal(["[Info] one"], ReadLines(first));
        Assert.Equal(["[Info] two"], ReadLines(second));
    }

    [Fact]
    public void A_file_that_cannot_be_opened_is_reported_and_logging_goes_on()
    {
        // A directory at the file's path makes opening fail without depending on access rights.
        string directoryInTheWay = temp.File("player.log");
        Directory.CreateDirectory(directoryInTheWay);
        using var capture = new LogCapture();

        Assert.False(Log.OpenFile(directoryInTheWay));
        Log.Info("still logging");

        Assert.Contains(capture.Messages(LogLevel.Error), m => m.Contains(directoryInTheWay));
        Assert.Contains("still logging", capture.Messages(LogLevel.Info));
    }

    [Fact]
    public void Silenced_console_gets_nothing_while_file_and_listeners_still_get_every_line()
    {
        TextWriter original = Console.Out;
        var console = new StringWriter();
        string path = temp.File("player.log");
        using var capture = new LogCapture();
        try
        {
            Console.SetOut(console);
            Log.OpenFile(path);
            Log.ConsoleEnabled = false;
            Log.Warning("quiet");
            // The console is switched on again for the second line, so the redirected writer is
            // proved to work and the missing "quiet" must come from the switch.
            Log.ConsoleEnabled = true;
            Log.Warning("loud");
        }
        finally
        {
            Console.SetOut(original);
        }

        Assert.DoesNotContain("quiet", console.ToString());
        Assert.Contains("[Warning] loud", console.ToString());
        Assert.Equal(["[Warning] quiet", "[Warning] loud"], ReadLines(path));
        Assert.Equal([(LogLevel.Warning, "quiet"), (LogLevel.Warning, "loud")], capture.Entries);
    }

    [Fact]
    public void WarningOnce_logs_each_key_only_the_first_time()
    {
        // New keys for each run keep the result independent of keys already logged in this
        // process.
        string key = "once-" + Guid.NewGuid();
        string other = "once-" + Guid.NewGuid();
        using var capture = new LogCapture();

        Log.WarningOnce(key, "first");
        Log.WarningOnce(key, "second");
        Log.WarningOnce(other, "other key");

        Assert.Equal([(LogLevel.Warning, "first"), (LogLevel.Warning, "other key")], capture.Entries);
    }

    [Fact]
    public void Lines_written_from_many_threads_stay_whole()
    {
        string path = temp.File("player.log");
        Log.OpenFile(path);
        Log.ConsoleEnabled = false;
        const int threads = 8, lines = 200;
        string payload = new('x', 300);

        Parallel.For(0, threads, new ParallelOptions { MaxDegreeOfParallelism = threads }, t =>
        {
            for (int i = 0; i < lines; i++) Log.Info($"{t}:{i}:{payload}");
        });

        string[] written = ReadLines(path);
        Assert.Equal(threads * lines, written.Length);
        Assert.All(written, l => Assert.Matches(@"^\[Info\] \d+:\d+:x{300}$", l));
        // Thread and line number make each of the 8 * 200 = 1600 lines unique, so the distinct
        // count would expose a line written twice in place of a lost one.
        Assert.Equal(threads * lines, written.Distinct().Count());
    }
}
