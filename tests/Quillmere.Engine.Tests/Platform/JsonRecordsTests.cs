/*
 * Checks how JsonRecords turns records with public fields into JSON text and back. The nested
 * types are the sample records: their field order, defaults and nesting are what the expected
 * strings spell out, so changing an initializer changes what several tests expect. The tests first
 * pin the written form, then reading with missing, null or unknown members, then full round trips.
 * The last ones cover bad input, where wrong syntax or types throw, a number outside its range is
 * clamped, and unsupported kinds are refused.
 */
namespace Quillmere.Engine.Tests;

public class JsonRecordsTests
{
    /// <summary>
    /// The values have gaps so that a number can't be confused with a position: Hungry is the
    /// second name but must be written as 3.
    /// </summary>
    public enum Mood { Calm = 0, Hungry = 3, Full = 7 }

    public class GameManager
    {
        public class UserData
        {
            public int bestScore;
            public int deaths;
            public TutorialData[] tutoData = [];
            public bool resetDeath = true;
            public bool casual;
            public bool shopTutorial;
            public string infoVersion = "";

            public class TutorialData
            {
                public int tutoId;
                public bool completed;
            }
        }

        public class TitleData
        {
            public bool doWePlagiarize = true;
            /// <summary>
            /// 0.06 has no exact binary form; widened to double it would print as 0.0599999986...,
            /// so this default shows whether floats are written at their own precision.
            /// </summary>
            public float decreasePerStep = 0.06f;
            public Reward[] goldRewards = [new() { maxScore = 100, multiplier = 1f }, new() { maxScore = 200, multiplier = 1.25f }];

            public class Reward
            {
                public int maxScore;
                public float multiplier;
            }
        }
    }

    public class AnimalData
    {
        public Mood type;
        public bool unlocked;
        /// <summary>
        /// The -1 defaults differ from the runtime's zero, which lets a test tell a field that kept
        /// its initializer from one that was merely zeroed.
        /// </summary>
        public int headId = -1;
        public int glassId = -1;
        public int capeId = -1;
    }

    public class Nested
    {
        /// <summary>
        /// Both defaults are recognisable, so finding 9 and "nested" where a null was given proves
        /// that a new Nested was constructed in its place.
        /// </summary>
        public int id = 9;
        public string name = "nested";
    }

    public struct Point
    {
        public int x;
        public int y;
    }

    public class AllKinds
    {
        public bool flag;
        public sbyte tiny;
        public byte small;
        public short shortValue;
        public ushort ushortValue;
        public int number;
        public uint version;
        public long ticks;
        public ulong huge;
        public float single;
        public double precise;
        public string text = "";
        public Mood mood;
        public int[] ids = [];
        public List<string> names = new();
        public Nested nested = new();
        public Nested[] items = [];
        public List<Nested> list = new();
        public Point point;
        public int[][] grid = [];
    }

    public class Base
    {
        public int first = 1;
    }

    /// <summary>
    /// Only first and second belong in the JSON. The other members each stand for one exclusion: a
    /// property, a [NonSerialized] field, a private field and a static field.
    /// </summary>
    public class Derived : Base
    {
        public int second = 2;
        public int Property { get; set; } = 3;
        [NonSerialized] public int skipped = 4;
        private int _hidden = 5;
        public static int Shared = 6;
        public int Hidden => _hidden;
    }

    public class WithDate
    {
        /// <summary>
        /// DateTime is a field type that JsonRecords refuses, which makes this record the failing
        /// case for writing.
        /// </summary>
        public DateTime when;
    }

    [Fact]
    public void Writes_fields_in_declaration_order_compactly_with_empty_arrays()
    {
        // The whole text is compared, so a changed field order, an added space or a null in place
        // of [] would all fail here.
        Assert.Equal(
            """{"bestScore":0,"deaths":0,"tutoData":[],"resetDeath":true,"casual":false,"shopTutorial":false,"infoVersion":""}""",
            JsonRecords.ToJson(new GameManager.UserData()));
    }

    [Fact]
    public void Writes_nested_records_arrays_and_floats_in_shortest_form()
    {
        Assert.Equal(
            """{"doWePlagiarize":true,"decreasePerStep":0.06,"goldRewards":[{"maxScore":100,"multiplier":1},{"maxScore":200,"multiplier":1.25}]}""",
            JsonRecords.ToJson(new GameManager.TitleData()));
    }

    [Fact]
    public void Writes_enums_as_numbers_and_base_fields_first_without_properties_or_skipped_fields()
    {
        Assert.Equal("""{"type":3,"unlocked":true,"headId":-1,"glassId":2,"capeId":-1}""",
            JsonRecords.ToJson(new AnimalData { type = Mood.Hungry, unlocked = true, glassId = 2 }));
        Assert.Equal("""{"first":1,"second":2}""", JsonRecords.ToJson(new Derived()));
    }

    [Fact]
    public void Null_texts_arrays_and_records_are_written_as_empty_values()
    {
        // items holds one null element while the other fields are null themselves, so the two
        // cases are covered in one record. A null Nested is written with its constructor defaults,
        // not as null.
        var record = new AllKinds { text = null!, ids = null!, names = null!, nested = null!, items = [null!] };
        var json = JsonRecords.ToJson(record);
        Assert.Contains("\"text\":\"\"", json);
        Assert.Contains("\"ids\":[]", json);
        Assert.Contains("\"names\":[]", json);
        Assert.Contains("\"nested\":{\"id\":9,\"name\":\"nested\"}", json);
        Assert.Contains("\"items\":[{\"id\":9,\"name\":\"nested\"}]", json);
    }

    /// <summary>
    /// NaN and the infinities are expected in quotes because JSON has no number literal for them.
    /// Their read-back check works since Assert.Equal compares by Equals, under which NaN matches
    /// NaN.
    /// </summary>
    [Theory]
    [InlineData(0.1f, "0.1")]
    [InlineData(1f, "1")]
    [InlineData(0.55f, "0.55")]
    [InlineData(-2.5f, "-2.5")]
    [InlineData(1e-7f, "1E-07")]
    [InlineData(3.4028235e38f, "3.4028235E+38")]
    [InlineData(float.NaN, "\"NaN\"")]
    [InlineData(float.PositiveInfinity, "\"Infinity\"")]
    [InlineData(float.NegativeInfinity, "\"-Infinity\"")]
    public void Floats_are_written_in_invariant_shortest_form_and_read_back_exactly(float value, string written)
    {
        var json = JsonRecords.ToJson(new GameManager.TitleData { decreasePerStep = value, goldRewards = [] });
        // The trailing comma pins the end of the number. Without it, 0.1 would also match a text
        // such as 0.10000000149.
        Assert.Contains($"\"decreasePerStep\":{written},", json);
        Assert.Equal(value, JsonRecords.FromJson<GameManager.TitleData>(json).decreasePerStep);
    }

    [Theory]
    [InlineData("1", 1f)]
    [InlineData("1.0", 1f)]
    [InlineData("1e0", 1f)]
    [InlineData("-0.25", -0.25f)]
    [InlineData("5", 5f)]
    public void Floats_are_read_from_whole_and_decimal_numbers(string number, float expected)
    {
        // With $$ the single braces are literal JSON and {{number}} is the inserted value. The
        // same number is read once as a direct field and once inside an array element.
        var record = JsonRecords.FromJson<GameManager.TitleData>($$"""{"decreasePerStep":{{number}},"goldRewards":[{"multiplier":{{number}}}]}""");
        Assert.Equal(expected, record.decreasePerStep);
        Assert.Equal(expected, record.goldRewards[0].multiplier);
    }

    /// <summary>
    /// What counts is the value, not the notation: 5.0 and 1e3 are whole and give 5 and 1000, while
    /// 1.5 is refused in the malformed cases below. The lowest int must pass without clamping.
    /// </summary>
    [Theory]
    [InlineData("5", 5)]
    [InlineData("5.0", 5)]
    [InlineData("1e3", 1000)]
    [InlineData("-2147483648", int.MinValue)]
    public void Whole_numbers_in_any_notation_read_into_integers(string number, int expected) =>
        Assert.Equal(expected, JsonRecords.FromJson<GameManager.UserData>($$"""{"bestScore":{{number}}}""").bestScore);

    [Fact]
    public void Missing_members_keep_constructor_defaults_and_unknown_members_are_ignored()
    {
        // The unknown members are an object, an array and a string, so the reader has to skip
        // whole nested values and not just single tokens. capeId is absent and must stay -1.
        var animal = JsonRecords.FromJson<AnimalData>("""{"type":7,"unlocked":true,"headId":4,"glassId":-1,"wings":{"a":[1,2]},"extra":[{"x":1}],"note":"hi"}""");
        Assert.Equal(Mood.Full, animal.type);
        Assert.True(animal.unlocked);
        Assert.Equal(4, animal.headId);
        Assert.Equal(-1, animal.capeId);

        var title = JsonRecords.FromJson<GameManager.TitleData>("""{"goldRewards":[{"maxScore":50}]}""");
        Assert.True(title.doWePlagiarize);
        Assert.Equal(0.06f, title.decreasePerStep);
        // An array in the text replaces the default one: the two default rewards become one. The
        // new element's multiplier is 0, Reward's own default, and not the 1 of the default reward
        // it displaced.
        Assert.Equal(50, Assert.Single(title.goldRewards).maxScore);
        Assert.Equal(0f, title.goldRewards[0].multiplier);

        Assert.Equal(-1, JsonRecords.FromJson<AnimalData>("{}").headId);
    }

    [Fact]
    public void Null_members_keep_defaults_and_null_elements_read_as_empty_values()
    {
        // A null member leaves the field's default alone, but a null element has no default to
        // keep, so it becomes "" in names and a newly constructed Nested with id 9 in items.
        var record = JsonRecords.FromJson<AllKinds>("""{"text":null,"number":null,"names":["a",null],"items":[null],"nested":null}""");
        Assert.Equal("", record.text);
        Assert.Equal(["a", ""], record.names);
        Assert.Equal(9, Assert.Single(record.items).id);
        Assert.Equal("nested", record.nested.name);
    }

    [Fact]
    public void Every_field_kind_round_trips()
    {
        // The values sit where a careless conversion would show. huge and ticks exceed 2^53, so
        // passing through a double would lose their last digits; mood 42 has no name in the enum;
        // text mixes characters that need escaping with non-Latin letters and an emoji.
        var original = new AllKinds
        {
            flag = true,
            tiny = sbyte.MinValue,
            small = byte.MaxValue,
            shortValue = short.MinValue,
            ushortValue = ushort.MaxValue,
            number = int.MinValue,
            version = uint.MaxValue,
            ticks = 638_700_000_000_000_123,
            huge = ulong.MaxValue,
            single = 0.1f,
            precise = 1.0 / 3.0,
            text = "Quotes \" backslash \\ slash / tab \t line\nbreak \u0001 ñ Привет 好 😀 <b>€$@",
            mood = (Mood)42,
            ids = [3, -1, 0],
            names = ["", "x"],
            nested = new Nested { id = -4, name = "inner" },
            items = [new Nested { id = 1 }, new Nested { id = 2, name = "" }],
            list = [new Nested { id = 3 }],
            point = new Point { x = -3, y = 8 },
            grid = [[1, 2], []],
        };

        var json = JsonRecords.ToJson(original);
        var copy = JsonRecords.FromJson<AllKinds>(json);

        // Comparing the two texts covers fields not checked one by one. A loss during writing
        // would appear in both texts alike, so the checks on the copy against the original are
        // needed too.
        Assert.Equal(json, JsonRecords.ToJson(copy));
        Assert.Equal(original.huge, copy.huge);
        Assert.Equal(original.ticks, copy.ticks);
        Assert.Equal(original.precise, copy.precise);
        Assert.Equal(original.text, copy.text);
        Assert.Equal(original.mood, copy.mood);
        Assert.Equal(original.point, copy.point);
        Assert.Equal([2], copy.items.Skip(1).Select(i => i.id));
        Assert.Equal("", copy.items[1].name);
        Assert.Equal(2, copy.grid.Length);
        // The text field contains a line break, which must come out escaped, and the layout itself
        // may not add one.
        Assert.DoesNotContain('\n', json);
    }

    [Fact]
    public void Empty_arrays_read_back_as_empty_arrays()
    {
        var copy = JsonRecords.FromJson<AllKinds>(JsonRecords.ToJson(new AllKinds()));
        Assert.Empty(copy.ids);
        Assert.Empty(copy.names);
        Assert.Empty(copy.items);
    }

    [Fact]
    public void Non_generic_read_and_overwrite_follow_the_same_form()
    {
        var read = (AnimalData)JsonRecords.FromJson("""{"capeId":5}""", typeof(AnimalData));
        Assert.Equal((5, -1), (read.capeId, read.headId));

        var target = new AnimalData { headId = 8, unlocked = true };
        // headId isn't in the text and keeps the target's own 8, not the constructor's -1:
        // overwriting starts from the given object.
        JsonRecords.FromJsonOverwrite("""{"capeId":2,"unlocked":false}""", target);
        Assert.Equal((8, 2, false), (target.headId, target.capeId, target.unlocked));
    }

    [Fact]
    public void A_bad_member_leaves_an_overwritten_record_untouched()
    {
        var target = new AnimalData { headId = 8 };
        // headId is valid and comes before the bad capeId, yet it must still be 8 afterwards.
        // Values may therefore reach the target only once the whole text has been read without
        // error.
        Assert.Throws<FormatException>(() => JsonRecords.FromJsonOverwrite("""{"headId":1,"capeId":"x"}""", target));
        Assert.Equal((8, -1), (target.headId, target.capeId));
    }

    /// <summary>
    /// The cases go from broken syntax, through a root that isn't an object, to members of the
    /// wrong type. For nested members the message must give the full path, such as
    /// tutoData[0].tutoId.
    /// </summary>
    [Theory]
    [InlineData("", "not valid JSON")]
    [InlineData("{", "not valid JSON")]
    [InlineData("""{"bestScore":1,}""", "not valid JSON")]
    [InlineData("""{"bestScore":1} trailing""", "not valid JSON")]
    [InlineData("[]", "must be a JSON object")]
    [InlineData("42", "must be a JSON object")]
    [InlineData("""{"bestScore":"12"}""", "'bestScore'")]
    [InlineData("""{"bestScore":1.5}""", "not a whole number")]
    [InlineData("""{"casual":1}""", "'casual'")]
    [InlineData("""{"infoVersion":3}""", "'infoVersion'")]
    [InlineData("""{"tutoData":{}}""", "'tutoData'")]
    [InlineData("""{"tutoData":[{"tutoId":true}]}""", "'tutoData[0].tutoId'")]
    [InlineData("""{"tutoData":[1]}""", "'tutoData[0]'")]
    public void Malformed_text_throws_a_format_exception_naming_the_problem(string text, string expected)
    {
        var error = Assert.Throws<FormatException>(() => JsonRecords.FromJson<GameManager.UserData>(text));
        Assert.Contains("GameManager+UserData", error.Message);
        Assert.Contains(expected, error.Message);
    }

    /// <summary>
    /// Out of range is treated more mildly than a wrong type: 3e10 becomes 2147483647 and reading
    /// goes on, which deaths being 4 confirms. 1e30 doesn't fit a 64-bit integer either, so
    /// clamping can't rely on parsing to long first.
    /// </summary>
    [Theory]
    [InlineData("""{"bestScore":3e10,"deaths":4}""", int.MaxValue)]
    [InlineData("""{"bestScore":-99999999999,"deaths":4}""", int.MinValue)]
    [InlineData("""{"bestScore":1e30,"deaths":4}""", int.MaxValue)]
    public void A_number_out_of_its_range_is_clamped_with_a_warning_and_the_rest_is_kept(string text, int expected)
    {
        using var log = Debug.Capture();
        var record = JsonRecords.FromJson<GameManager.UserData>(text);
        Assert.Equal((expected, 4), (record.bestScore, record.deaths));
        Assert.Contains(log.Texts(LogLevel.Warning), t => t.Contains("'bestScore'") && t.Contains("clamped"));
    }

    [Fact]
    public void Values_it_cannot_store_fail_loudly()
    {
        // The field holds only its default value, so it is the type that is refused. The message
        // names record and field to make the culprit easy to find.
        var field = Assert.Throws<InvalidOperationException>(() => JsonRecords.ToJson(new WithDate()));
        Assert.Contains("WithDate.when", field.Message);
        Assert.Throws<ArgumentException>(() => JsonRecords.ToJson(42));
        Assert.Throws<ArgumentException>(() => JsonRecords.ToJson("text"));
        // A struct is passed as a copy, so overwritten values would never reach the caller; it is
        // refused even though the text has no members.
        Assert.Throws<ArgumentException>(() => JsonRecords.FromJsonOverwrite("{}", new Point()));
    }
}
