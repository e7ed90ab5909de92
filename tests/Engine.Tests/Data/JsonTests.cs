/*
 * Checks the general JSON serializer on a sample save profile. Unlike the helper that handles
 * fields alone, it writes properties too, along with nulls, enum numbers and private fields marked
 * SerializeField. The tests write a profile and inspect the text, send a filled Sample through
 * text and back, or read hand-written text to see which defaults survive. Deserialize returns the
 * object, while TryDeserialize turns bad input into false and an error message.
 */
using System.Text.Json;
using Engine.Data;

namespace Engine.Tests.Data;

public sealed class JsonTests
{
    /// <summary>
    /// Angry is 5 and not the next number, 1, so the text shows that the enum's value is written
    /// and not its position.
    /// </summary>
    public enum Mood { Calm, Angry = 5 }

    public sealed class Board
    {
        public string Id = "";
        public List<int> Levels { get; set; } = new();
    }

    public class SaveBase
    {
        [SerializeField] private int baseSecret = 1;
        public int BaseSecret => baseSecret;
        public void SetBaseSecret(int value) => baseSecret = value;
    }

    /// <summary>
    /// The defaults are mostly not the zero values of their types, so a member that kept its
    /// default can be told from one that was cleared.
    /// </summary>
    public sealed class Profile : SaveBase
    {
        public int Coins = 100;
        public string Name { get; set; } = "Player";
        public string? Nick;
        public Mood Mood = Mood.Angry;
        public List<Board> Boards = new();
        public int[] Scores = [];
        public Dictionary<string, int> Upgrades = new();
        public float Volume = 0.75f;
        [SerializeField] private int secret = 7;
        private int notSaved = 3;

        public int Secret => secret;
        public int NotSaved => notSaved;

        public void SetPrivate(int secretValue, int notSavedValue)
        {
            secret = secretValue;
            notSaved = notSavedValue;
        }
    }

    /// <summary>
    /// Fills the profile with values that are easily damaged on the way: characters outside ASCII,
    /// a fraction with no exact decimal form, an empty inner list and a dictionary entry of 0.
    /// </summary>
    private static Profile Sample()
    {
        var profile = new Profile
        {
            Coins = 250,
            Name = "Zoë 🛹",
            Mood = Mood.Calm,
            Boards = [new Board { Id = "b1", Levels = [1, 2] }, new Board { Id = "b2" }],
            Scores = [3, 1, 2],
            Upgrades = new() { ["speed"] = 2, ["grip"] = 0 },
            Volume = 1f / 3f,
        };
        // The 42 goes into the marked field and must come back. The 99 goes into the unmarked one
        // and must be lost.
        profile.SetPrivate(42, 99);
        profile.SetBaseSecret(8);
        return profile;
    }

    [Fact]
    public void Serialize_is_indented_writes_fields_properties_nulls_and_enum_numbers()
    {
        string json = Json.Serialize(new Profile());
        using JsonDocument document = JsonDocument.Parse(json);
        JsonElement root = document.RootElement;

        Assert.Contains('\n', json);
        Assert.Equal(100, root.GetProperty("Coins").GetInt32());
        Assert.Equal("Player", root.GetProperty("Name").GetString());
        // A null member is written as null and not left out of the text.
        Assert.Equal(JsonValueKind.Null, root.GetProperty("Nick").ValueKind);
        // Mood starts as Angry, so the number is 5.
        Assert.Equal(5, root.GetProperty("Mood").GetInt32());
        Assert.Equal(7, root.GetProperty("secret").GetInt32());
        Assert.Equal(1, root.GetProperty("baseSecret").GetInt32());
        Assert.False(root.TryGetProperty("notSaved", out _));
    }

    [Fact]
    public void A_document_round_trips_nested_lists_arrays_dictionaries_and_marked_private_fields()
    {
        Profile back = Json.Deserialize<Profile>(Json.Serialize(Sample()))!;

        Assert.Equal(250, back.Coins);
        Assert.Equal("Zoë 🛹", back.Name);
        Assert.Equal(Mood.Calm, back.Mood);
        Assert.Equal(["b1", "b2"], back.Boards.Select(b => b.Id));
        Assert.Equal([1, 2], back.Boards[0].Levels);
        Assert.Empty(back.Boards[1].Levels);
        Assert.Equal([3, 1, 2], back.Scores);
        Assert.Equal(new Dictionary<string, int> { ["speed"] = 2, ["grip"] = 0 }, back.Upgrades);
        // Compared without tolerance, so enough digits must be written to give back the very same
        // float.
        Assert.Equal(1f / 3f, back.Volume);
        Assert.Equal(42, back.Secret);
        Assert.Equal(8, back.BaseSecret);
        // The sample held 99; the 3 comes from the field initialiser of the new object.
        Assert.Equal(3, back.NotSaved);
    }

    [Fact]
    public void Members_missing_from_the_text_keep_the_constructor_defaults_and_unknown_ones_are_ignored()
    {
        // notSaved is a real field but unmarked, so its 50 is ignored just like the unknown
        // "Removed" with its nested content.
        var back = Json.Deserialize<Profile>("{\"Coins\": 5, \"Removed\": {\"a\": [1]}, \"notSaved\": 50}")!;

        Assert.Equal(5, back.Coins);
        Assert.Equal("Player", back.Name);
        Assert.Equal(Mood.Angry, back.Mood);
        Assert.Equal(0.75f, back.Volume);
        Assert.Equal(7, back.Secret);
        Assert.Equal(1, back.BaseSecret);
        Assert.Equal(3, back.NotSaved);
        Assert.Empty(back.Boards);
    }

    [Fact]
    public void The_non_generic_form_reads_the_given_type()
    {
        object? back = Json.Deserialize(Json.Serialize(Sample()), typeof(Profile));

        // IsType demands exactly Profile and returns the value cast, so the method must use the
        // type it is given although its result is a plain object.
        Assert.Equal(250, Assert.IsType<Profile>(back).Coins);
    }

    [Fact]
    public void Non_finite_floats_do_not_break_a_save()
    {
        // By default System.Text.Json throws when it has to write NaN, so both writing and reading
        // must be set up to accept it.
        var profile = new Profile { Volume = float.NaN };

        Assert.True(float.IsNaN(Json.Deserialize<Profile>(Json.Serialize(profile))!.Volume));
    }

    /// <summary>
    /// Besides malformed text, the rows include valid JSON that is still refused: a top-level null,
    /// an array and members of the wrong type. The last has a complete object followed by more
    /// text.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("{")]
    [InlineData("not json")]
    [InlineData("null")]
    [InlineData("[1, 2]")]
    [InlineData("{\"Coins\": \"many\"}")]
    [InlineData("{\"Boards\": 3}")]
    [InlineData("{\"Coins\": 1} trailing")]
    public void TryDeserialize_reports_broken_text_without_throwing(string? text)
    {
        Assert.False(Json.TryDeserialize(text, out Profile? value, out string? error));
        // On failure the value is null and not a half-filled profile, and the error always has
        // some text to show.
        Assert.Null(value);
        Assert.False(string.IsNullOrWhiteSpace(error));
    }

    [Fact]
    public void TryDeserialize_gives_the_value_for_good_text()
    {
        Assert.True(Json.TryDeserialize("{\"Coins\": 9}", out Profile? value, out string? error));
        Assert.Equal(9, value.Coins);
        // On success there is no message, so a caller can tell the outcomes apart by the error as
        // well.
        Assert.Null(error);
    }
}
