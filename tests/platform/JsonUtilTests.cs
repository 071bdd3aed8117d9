/*
 * Pins down JsonUtil's conventions for writing, reading, overwriting and failing, using small
 * record types declared at the top. The theories take rows of a reason, an input and an
 * expectation, and the reason becomes the failure message. Several tests compare whole texts, so
 * the order and defaults of the fields in Sample are part of what is tested.
 */
using Kestrova.Platform.Storage;

namespace Kestrova.Tests.Platform;

public sealed class JsonUtilTests
{
    // Field initialisers stand for a record's constructor defaults.
#pragma warning disable CS0649 // assigned by the serializer
    public enum Mood
    {
        Calm = 0,
        /// <summary>
        /// The gap after 0 makes the number 3 differ from the member's position, 1, so writing the
        /// position instead would be noticed.
        /// </summary>
        Happy = 3,
    }

    public sealed class Inner
    {
        /// <summary>
        /// Defaults other than zero show whether a record was built through its initialisers or
        /// merely zeroed.
        /// </summary>
        public int Count = 5;
        public string Label = "in";
    }

    /// <summary>
    /// The serialized fields must stay in step with NewSampleJson, in order and in value. Most
    /// defaults are not zero, so a key that was wrongly reset is visible.
    /// </summary>
    public sealed class Sample
    {
        public string? Name = "n";
        public int Level = 1;
        public float Speed = 0.25f;
        public Mood Mood = Mood.Happy;
        public List<int>? Ids = [];
        public int[]? Slots = [];
        public Inner? Child = new();
        public bool Flag;
        /// <summary>
        /// This is 1099511627776, beyond the range of an int.
        /// </summary>
        public long Big = 1L << 40;

        // Not part of the JSON form.
        public int Hidden { get; set; } = 9;
        /// <summary>
        /// This and the other members left out of the JSON hold values other than 1, the number
        /// that the ignored-keys row in Reads tries to give them.
        /// </summary>
        public readonly int Fixed = 4;
        [NonSerialized] public int Skipped = 8;
        public static int Shared = 6;
        private int _private = 7;

        public int PrivateValue => _private;
    }

    public class BaseRecord
    {
        public int A = 1;
    }

    public sealed class DerivedRecord : BaseRecord
    {
        /// <summary>
        /// C stands before B, so sorting the keys by name would fail the order test.
        /// </summary>
        public int C = 3;
        public int B = 2;
    }

    /// <summary>
    /// Contains its own type, which lets the tests build both endless default nesting and a real
    /// cycle.
    /// </summary>
    public sealed class Node
    {
        public int Value;
        public Node? Next;
    }

    public sealed class Floats
    {
        public float F;
        public double D;
    }
#pragma warning restore CS0649

    private const string NewSampleJson =
        "{\"Name\":\"n\",\"Level\":1,\"Speed\":0.25,\"Mood\":3,\"Ids\":[],\"Slots\":[],\"Child\":{\"Count\":5,\"Label\":\"in\"},\"Flag\":false,\"Big\":1099511627776}";

    [Fact]
    public void PublicFieldsInDeclarationOrderWithTheirNames()
    {
        Assert.Equal(NewSampleJson, JsonUtil.ToJson(new Sample()));
    }

    [Fact]
    public void BaseClassFieldsComeFirst()
    {
        Assert.Equal("{\"A\":1,\"C\":3,\"B\":2}", JsonUtil.ToJson(new DerivedRecord()));
    }

    public static TheoryData<string, Action<Sample>, string> NullWrites => new()
    {
        { "null text written as empty", s => s.Name = null, "\"Name\":\"\"" },
        { "null list written as empty array", s => s.Ids = null, "\"Ids\":[]" },
        { "null array written as empty array", s => s.Slots = null, "\"Slots\":[]" },
        { "null nested record written with its defaults", s => s.Child = null, "\"Child\":{\"Count\":5,\"Label\":\"in\"}" },
        { "enum written as its number", s => s.Mood = Mood.Calm, "\"Mood\":0" },
    };

    [Theory]
    [MemberData(nameof(NullWrites))]
    public void WriteConventions(string because, Action<Sample> change, string expectedPart)
    {
        var sample = new Sample();
        change(sample);
        var json = JsonUtil.ToJson(sample);
        Assert.True(json.Contains(expectedPart, StringComparison.Ordinal), $"{because}: {json}");
        // Applies to every row, because null members of Sample are written as empty values or
        // defaults. A self-nested Node does end in a null, as a later test shows.
        Assert.DoesNotContain("null", json);
    }

    /// <summary>
    /// Some checks also look at fields the text does not name: after {"Level":4}, Speed must still
    /// be 0.25 and Child.Count 5, which needs the initialisers to have run.
    /// </summary>
    public static TheoryData<string, string, Func<Sample, bool>> Reads => new()
    {
        { "missing key keeps its default", "{\"Level\":4}", s => s.Level == 4 && s.Name == "n" && s.Speed == 0.25f && s.Child!.Count == 5 && s.Ids!.Count == 0 },
        { "empty object keeps every default", "{}", s => s.Level == 1 && s.Mood == Mood.Happy && s.Big == 1L << 40 },
        { "unknown key ignored", "{\"Nope\":{\"deep\":[1,2]},\"Level\":2}", s => s.Level == 2 },
        { "enum read from its number", "{\"Mood\":0}", s => s.Mood == Mood.Calm },
        { "keys are case-sensitive", "{\"level\":9}", s => s.Level == 1 },
        { "property keys ignored", "{\"Hidden\":1,\"Fixed\":1,\"Skipped\":1,\"_private\":1}", s => s.Hidden == 9 && s.Fixed == 4 && s.Skipped == 8 && s.PrivateValue == 7 },
        { "json null text reads as empty", "{\"Name\":null}", s => s.Name == "" },
        { "json null record reads as a new record", "{\"Child\":null}", s => s.Child is { Count: 5, Label: "in" } },
        { "json null list reads as empty", "{\"Ids\":null,\"Slots\":null}", s => s.Ids is { Count: 0 } && s.Slots is { Length: 0 } },
        { "nested record with a missing key", "{\"Child\":{\"Label\":\"x\"}}", s => s.Child is { Count: 5, Label: "x" } },
        { "comments and trailing commas", "{ // a comment\n \"Level\": 3, /* more */ \"Ids\": [1,2,], }", s => s.Level == 3 && s.Ids!.SequenceEqual([1, 2]) },
        { "number for a float field", "{\"Speed\":2}", s => s.Speed == 2f },
    };

    [Theory]
    [MemberData(nameof(Reads))]
    public void ReadConventions(string because, string json, Func<Sample, bool> check)
    {
        Assert.True(JsonUtil.TryFromJson<Sample>(json, out var sample), because);
        Assert.True(check(sample), because);
    }

    /// <summary>
    /// Covers absent content, broken syntax and values of the wrong kind. A null is refused for the
    /// int Level, although Reads accepts it for text, lists and nested records.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("null")]
    [InlineData("{\"Level\":")]
    [InlineData("{\"Level\":\"four\"}")]
    [InlineData("{\"Level\":1.5}")]
    [InlineData("{\"Level\":null}")]
    [InlineData("[1,2]")]
    [InlineData("not json at all")]
    public void UnreadableTextGivesNullWithoutThrowing(string? json)
    {
        // Both entry points must agree: null from one, false with a null out value from the other.
        Assert.Null(JsonUtil.FromJson<Sample>(json));
        Assert.False(JsonUtil.TryFromJson<Sample>(json, out var sample));
        Assert.Null(sample);
    }

    [Fact]
    public void RoundTripKeepsEveryField()
    {
        // Each serialized field gets a value other than its default, so one lost on the way cannot
        // pass by falling back to it.
        var sample = new Sample { Name = "Tiếng Việt ✓", Level = 42, Speed = 1f / 3f, Mood = Mood.Calm, Ids = [3, 1, 2], Slots = [9], Child = new Inner { Count = -1, Label = "" }, Flag = true, Big = long.MinValue };
        var json = JsonUtil.ToJson(sample);
        Assert.Contains("Tiếng Việt ✓", json);
        var back = JsonUtil.FromJson<Sample>(json)!;
        // Sample has no value equality, so the two records are compared through their texts.
        Assert.Equal(json, JsonUtil.ToJson(back));
        Assert.Equal(1f / 3f, back.Speed);
    }

    [Theory]
    [InlineData(0.1f)]
    [InlineData(1f / 3f)]
    [InlineData(float.MaxValue)]
    [InlineData(float.Epsilon)]
    [InlineData(-123456.79f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void FloatsRoundTripExactly(float value)
    {
        var json = JsonUtil.ToJson(new Floats { F = value, D = value });
        var back = JsonUtil.FromJson<Floats>(json)!;
        // Bit patterns are compared because == is false for NaN and treats 0 and -0 as equal.
        Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(back.F));
        Assert.Equal(BitConverter.DoubleToInt64Bits(value), BitConverter.DoubleToInt64Bits(back.D));
    }

    [Fact]
    public void ShortestFloatTextIsWritten()
    {
        // F must be written as a float: 0.1f widened to a double would come out as
        // 0.10000000149011612.
        Assert.Equal("{\"F\":0.1,\"D\":0.1}", JsonUtil.ToJson(new Floats { F = 0.1f, D = 0.1 }));
    }

    [Fact]
    public void SelfNestedRecordWithNullsDoesNotRecurseWithoutEnd()
    {
        var json = JsonUtil.ToJson(new Node { Value = 1 });
        Assert.NotEqual("", json);
        // Split gives one piece more than there are matches. For a depth of 2 the text ends in
        // "Next":null followed by three braces, one for each nested record and one for the outer.
        var depth = json.Split("\"Next\":{").Length - 1;
        Assert.InRange(depth, 1, JsonUtil.MaxDefaultDepth);
        Assert.EndsWith("\"Next\":null" + new string('}', depth + 1), json);
    }

    [Fact]
    public void ObjectCycleGivesAnEmptyTextNotAnException()
    {
        using var log = new LogCapture();
        var node = new Node();
        node.Next = node;
        // A cycle and a null argument both give the empty text, so a caller cannot tell them apart
        // by the result.
        Assert.Equal("", JsonUtil.ToJson(node));
        Assert.Equal("", JsonUtil.ToJson(null));
    }

    [Fact]
    public void OverwriteChangesOnlyTheNamedFields()
    {
        var target = new Sample { Name = "keep", Level = 7, Ids = [1] };
        Assert.True(JsonUtil.FromJsonOverwrite("{\"Level\":3,\"Ids\":[5,6],\"Unknown\":1}", target));
        Assert.Equal(3, target.Level);
        Assert.Equal("keep", target.Name);
        // The list is replaced, not extended; appending would give 1, 5, 6.
        Assert.Equal([5, 6], target.Ids);
    }

    /// <summary>
    /// In the first row a valid Level comes before the bad Name, so applying keys one at a time
    /// would leave Level at 3.
    /// </summary>
    [Theory]
    [InlineData("{\"Level\":3,\"Name\":5}")]
    [InlineData("{\"Level\":3,")]
    [InlineData("null")]
    [InlineData("")]
    public void FailedOverwriteLeavesTheTargetUnchanged(string json)
    {
        var target = new Sample { Name = "keep", Level = 7 };
        Assert.False(JsonUtil.FromJsonOverwrite(json, target));
        Assert.Equal(7, target.Level);
        Assert.Equal("keep", target.Name);
    }

    [Fact]
    public void PrettyPrintedTextReadsBackTheSame()
    {
        var pretty = JsonUtil.ToJson(new Sample(), prettyPrint: true);
        // Proves that the text really is indented, so the comparison below is not between two
        // compact texts.
        Assert.Contains('\n', pretty);
        Assert.Equal(NewSampleJson, JsonUtil.ToJson(JsonUtil.FromJson<Sample>(pretty)));
    }
}
