/*
 * Checks that VendorEventLog writes each event as one JSON line and reads back only what that log
 * object wrote. Lines go to a file under the opened preference folder, or stay in memory while
 * none is open. One test compares the written text with a line built separately through JsonNode;
 * the other mixes two logs and an earlier run's line in one file. PreferenceStore is static, so
 * each test uses a folder of its own and returns the store to memory.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine.Data;
using Vendors.Analytics;

namespace Vendors.Tests.Analytics;

public sealed class VendorEventLogTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "vendor-log-" + Guid.NewGuid().ToString("N"));
    private readonly StandInWorld _world = new();

    public void Dispose()
    {
        _world.Dispose();
        // The store leaves the folder before it is deleted, so later tests do not start on a path
        // that is gone.
        PreferenceStore.OpenInMemory();
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    // The line as the log made it from the text's parsed form (a text that is not JSON kept as a text).
    private static string ParsedLine(string name, string json)
    {
        JsonNode? parsed;
        try
        {
            parsed = JsonNode.Parse(json);
        }
        catch (JsonException)
        {
            parsed = JsonValue.Create(json);
        }
        // The JSON text null parses to a null node and is written as null, while text that fails
        // to parse, such as two objects in a row, becomes a JSON string.
        return new JsonObject { ["call"] = "reportEvent", ["event"] = name, ["params"] = parsed }.ToJsonString();
    }

    [Theory]
    [InlineData("""{"level_number":1,"level_id":"Level01"}""")]
    [InlineData("""{"name":"Caf\u00e9 <b>&'\"\\ \t\n\u0001 \ud83d\ude00","big":1E+20,"small":-0.0015,"whole":12345678901,"flag":true,"none":null}""")]
    [InlineData("""{"list":[1,"two",[3.5,{"x":false}],{}],"empty":[]} """)]
    [InlineData("""  {"spaced" : [ 1 , 2 ] }""")]
    [InlineData("null")]
    [InlineData("\"just text\"")]
    [InlineData("")]
    [InlineData("not json")]
    [InlineData("""{"a":1} {"b":2}""")]
    [InlineData("""{"unclosed":""")]
    public void A_json_text_is_written_as_its_parsed_form_writes_it(string json)
    {
        PreferenceStore.Open(_folder);
        var log = new VendorEventLog("equivalence");
        log.EventWithJson("reportEvent", "some_event", "params", json);

        string written = File.ReadAllLines(Path.Combine(_folder, VendorEventLog.Folder, "equivalence.jsonl")).Single();
        // Raw text is compared, so escapes, number spelling and key order must match, not just the
        // values.
        Assert.Equal(ParsedLine("some_event", json), written);
        Assert.Equal(written, log.Lines.Single().ToJsonString());
    }

    [Fact]
    public void A_log_reads_back_only_its_own_lines_wherever_they_went()
    {
        string path = Path.Combine(_folder, VendorEventLog.Folder, "mine.jsonl");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, "{\"call\":\"from an earlier run\"}\n");
        var log = new VendorEventLog("mine");
        var other = new VendorEventLog("mine");

        // This event comes before the folder is opened and the next ones after, on the same log
        // object: the destination is settled per event, not when the log is built.
        log.Event("held", "in memory");
        PreferenceStore.Open(_folder);
        log.Event("filed", "first", new Dictionary<string, object?> { ["n"] = 1 });
        other.Event("filed", "by another log");
        log.Event<int>("filed", "second", 7, static (line, n) => line.WriteNumber("n", n));
        log.EventWithJson("filed", "third", "params", """{"x":[1,2]}""");

        Assert.Equal(new[] { "in memory", "first", "second", "third" }, log.EventNames);
        Assert.Equal(new[] { "by another log" }, other.EventNames);
        Assert.Equal(7, (int)log.Lines[2]["n"]!);
        // The earlier run's line, both logs' filed ones; the held one stayed in memory.
        Assert.Equal(5, File.ReadAllLines(path).Length);
        log.Clear();
        Assert.Empty(log.Lines);
        log.Event("filed", "after clearing");
        Assert.Equal(new[] { "after clearing" }, log.EventNames);
    }
}
