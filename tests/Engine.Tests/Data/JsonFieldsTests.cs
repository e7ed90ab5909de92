/*
 * Checks the JSON helper that works on fields alone: which members it writes and in what order,
 * what it reads back, and how it fails. Mission and its base class mix members that count (public
 * fields and private ones marked SerializeField) with members that do not, such as properties,
 * readonly, static and unmarked private fields. Most tests write or read a Mission and compare it
 * with the defaults its initialisers set. FromJson makes a new object, while FromJsonOverwrite
 * changes one it is given and must leave it untouched if the text is bad.
 */
using System.Text.Json;
using Engine.Data;

namespace Engine.Tests.Data;

public sealed class JsonFieldsTests
{
    public sealed class Step
    {
        public string name = "";
        public List<int> targets = new();
    }

    /// <summary>
    /// Its marked private field checks that base classes are searched themselves, because
    /// reflection on a derived type does not return the private fields of its base.
    /// </summary>
    public class MissionBase
    {
        public int baseValue = 1;
        [SerializeField] private string baseSecret = "b";
        public string BaseSecret => baseSecret;
    }

    public sealed class Mission : MissionBase
    {
        public string id = "m";
        public int Reward { get; set; } = 9;
        [SerializeField] private float progress = 0.5f;
        /// <summary>
        /// Public but readonly, so it is neither written nor changed by reading.
        /// </summary>
        public readonly int fixedValue = 4;
        private int notSaved = 2;
        public static int StaticValue = 1;
        public List<Step> steps = new();
        /// <summary>
        /// Declared before alpha on purpose for the order test: sorting by name would swap the two.
        /// </summary>
        public int zeta;
        public int alpha;

        public float Progress => progress;
        public int NotSaved => notSaved;

        /// <summary>
        /// Sets the private fields, one marked and one not, so the tests can see that the first is
        /// saved and the second is not.
        /// </summary>
        public void Set(float progressValue, int notSavedValue)
        {
            progress = progressValue;
            notSaved = notSavedValue;
        }
    }

    private static string[] MemberNames(string json)
    {
        using JsonDocument document = JsonDocument.Parse(json);
        // The names are copied into an array while the document is still open, since its elements
        // cannot be read once it is disposed. They keep the order of the text.
        return document.RootElement.EnumerateObject().Select(p => p.Name).ToArray();
    }

    [Fact]
    public void Only_serialised_fields_are_written_base_class_first_in_declaration_order()
    {
        // Reward, fixedValue, StaticValue and notSaved are absent from the list, so the comparison
        // covers what is left out as well as the order.
        Assert.Equal(
            ["baseValue", "baseSecret", "id", "progress", "steps", "zeta", "alpha"],
            MemberNames(JsonFields.ToJson(new Mission())));
    }

    [Fact]
    public void Properties_are_skipped_by_the_field_utility_and_kept_by_the_general_serializer()
    {
        Assert.DoesNotContain("Reward", MemberNames(JsonFields.ToJson(new Mission())));
        Assert.Contains("Reward", MemberNames(Json.Serialize(new Mission())));
    }

    [Fact]
    public void Pretty_printing_changes_only_the_layout()
    {
        var mission = new Mission { id = "x", steps = [new Step { name = "s" }] };
        string compact = JsonFields.ToJson(mission);
        string pretty = JsonFields.ToJson(mission, pretty: true);

        Assert.DoesNotContain('\n', compact);
        Assert.Contains('\n', pretty);
        // Parsing the indented text and writing it again without layout leaves members, order and
        // values, which must match the compact form.
        Assert.Equal(compact, JsonSerializer.Serialize(JsonDocument.Parse(pretty).RootElement));
    }

    [Fact]
    public void Nested_lists_and_marked_private_fields_round_trip()
    {
        var mission = new Mission
        {
            id = "daily ✓",
            baseValue = 5,
            steps = [new Step { name = "a", targets = [1, 2, 3] }, new Step { name = "b" }],
        };
        // The 77 goes into the unmarked field. It is not written, so the object read back has the
        // default 2.
        mission.Set(0.1f, 77);

        Mission back = JsonFields.FromJson<Mission>(JsonFields.ToJson(mission, pretty: true));

        Assert.Equal("daily ✓", back.id);
        Assert.Equal(5, back.baseValue);
        Assert.Equal(["a", "b"], back.steps.Select(s => s.name));
        Assert.Equal([1, 2, 3], back.steps[0].targets);
        Assert.Equal(0.1f, back.Progress);
        Assert.Equal(2, back.NotSaved);
    }

    [Fact]
    public void FromJson_keeps_defaults_for_missing_members_and_ignores_unknown_ones_and_properties()
    {
        // Names a property, a readonly field and an unmarked private field that do exist, besides
        // one that does not; all four must be passed over.
        Mission back = JsonFields.FromJson<Mission>(
            "{\"id\": \"read\", \"Reward\": 1, \"fixedValue\": 40, \"notSaved\": 20, \"gone\": [1, {}]}");

        Assert.Equal("read", back.id);
        Assert.Equal(9, back.Reward);
        Assert.Equal(4, back.fixedValue);
        Assert.Equal(2, back.NotSaved);
        Assert.Equal(0.5f, back.Progress);
        Assert.Equal("b", back.BaseSecret);
        Assert.Equal(1, back.baseValue);
    }

    [Fact]
    public void FromJsonOverwrite_sets_only_the_named_members_of_the_existing_instance()
    {
        // Sets values that differ from the defaults, so that a member kept from this object can be
        // told from one reset by a new object.
        var mission = new Mission { id = "kept", zeta = 3, Reward = 30, steps = [new Step { name = "old" }] };
        mission.Set(0.9f, 5);

        JsonFields.FromJsonOverwrite(
            "{\"alpha\": 8, \"progress\": 0.25, \"baseSecret\": \"new\", \"steps\": [{\"name\": \"new\"}], \"Reward\": 1, \"x\": 0}",
            mission);

        Assert.Equal("kept", mission.id);
        Assert.Equal(3, mission.zeta);
        Assert.Equal(8, mission.alpha);
        Assert.Equal(0.25f, mission.Progress);
        Assert.Equal("new", mission.BaseSecret);
        // The list is replaced and not added to: "old" is gone, and the step from the text stands
        // alone.
        Assert.Equal(["new"], mission.steps.Select(s => s.name));
        Assert.Equal(30, mission.Reward);
        Assert.Equal(5, mission.NotSaved);
    }

    /// <summary>
    /// These values would become a JSON number, a string and arrays, none of which can hold named
    /// fields.
    /// </summary>
    public static TheoryData<object> NonObjects => new() { 5, "text", new List<int> { 1 }, new int[0] };

    [Theory]
    [MemberData(nameof(NonObjects))]
    public void ToJson_refuses_a_top_level_that_is_not_an_object(object value)
    {
        Assert.Throws<ArgumentException>(() => JsonFields.ToJson(value));
    }

    /// <summary>
    /// The last row is well formed, and its id could be read before zeta fails. It shows that
    /// nothing may reach the target until the whole text has been read.
    /// </summary>
    [Theory]
    [InlineData("null")]
    [InlineData("[1]")]
    [InlineData("5")]
    [InlineData("\"text\"")]
    [InlineData("{\"id\": ")]
    [InlineData("{\"id\": \"changed\", \"zeta\": \"not a number\"}")]
    public void Reading_broken_text_or_a_top_level_that_is_not_an_object_fails_and_leaves_the_target_alone(string text)
    {
        var mission = new Mission { id = "kept" };

        // ThrowsAny also accepts types derived from JsonException, which the JSON library throws
        // for malformed text.
        Assert.ThrowsAny<JsonException>(() => JsonFields.FromJson<Mission>(text));
        Assert.ThrowsAny<JsonException>(() => JsonFields.FromJsonOverwrite(text, mission));
        Assert.Equal("kept", mission.id);
    }
}
