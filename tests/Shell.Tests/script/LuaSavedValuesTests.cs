/*
 * Pins down the format in which a script's saved values are stored: a map of names to values
 * flattened into four lists of strings, integers, singles and engine objects. Write fills the
 * lists in entry order, and Read walks them again with a position in each, so an entry that takes
 * too much or too little would shift those after it. The tests check the exact layout, the types
 * values come back as, the handling of vanished or unsupported types, and the refusal of broken
 * input. Most go through the Codec, Write and Read helpers, and logged errors collect in _log.
 */
using System.Numerics;
using FW;
using Lantern.Engine.Core;
using Lantern.Engine.Logging;
using Lantern.Engine.Rendering;

namespace Lantern.Shell.Tests.script;

public class LuaSavedValuesTests
{
    /// <summary>
    /// Two unrelated engine object types, so a typed array can be given an object that doesn't fit
    /// it.
    /// </summary>
    private sealed class Thing : EngineObject;

    private sealed class OtherThing : EngineObject;

    /// <summary>
    /// Rectangles and bounds have no fixed type in the codec; this type and the next are plugged in
    /// through functions that split a value into parts and join it again.
    /// </summary>
    private readonly record struct Box(float X, float Y, float W, float H);

    private readonly record struct Volume(Vector3 Center, Vector3 Size);

    private readonly List<string> _log = [];

    /// <summary>
    /// Builds a codec that knows both plugged-in types and reports unsupported ones to _log.
    /// </summary>
    private LuaSavedValues Codec() => new(
        SavedValueType.Rect<Box>(b => (b.X, b.Y, b.W, b.H), (x, y, w, h) => new Box(x, y, w, h)),
        SavedValueType.Bounds<Volume>(v => (v.Center, v.Size), (c, s) => new Volume(c, s)),
        logError: _log.Add);

    /// <summary>
    /// Strings holds entry names, string values and type names; Indexes holds type codes, integers,
    /// enum values and array lengths.
    /// </summary>
    private sealed record Sequences(List<string> Strings, List<int> Indexes, List<float> Singles, List<EngineObject?> Objects)
    {
        public Sequences() : this([], [], [], []) { }
    }

    /// <summary>
    /// Keeps the order of the pairs, on which the expected layouts depend.
    /// </summary>
    private Sequences Write(LuaSavedValues codec, params (string Name, object? Value)[] values)
    {
        var s = new Sequences();
        codec.Write(values.Select(v => KeyValuePair.Create(v.Name, v.Value)), s.Strings, s.Indexes, s.Singles, s.Objects);
        return s;
    }

    private static Dictionary<string, object?> Read(LuaSavedValues codec, Sequences s) =>
        codec.Read(s.Strings, s.Indexes, s.Singles, s.Objects);

    [Fact]
    public void WritesTheAuthoringLayoutExactly()
    {
        var thing = new Thing();
        var s = Write(Codec(),
            ("a", 1), ("s", "x"), ("v", new Vector2(1, 2)), ("e", LogLevel.Warning), ("o", thing),
            ("arr", new[] { true, false }), ("skipped", null), ("f", 0.5f));

        Assert.Equal(["a", "s", "x", "v", "e", "Lantern.Engine.Logging.LogLevel", "o", "arr", "f"], s.Strings);
        // Read by entry: a is 5,1; s is 2; v is 6; e is 3456 and its value; o is 4567; arr is
        // 2345, element code 1, length 2, then 1,0; f is 0. The null entry writes nothing, not
        // even its name.
        Assert.Equal([5, 1, 2, 6, 3456, (int)LogLevel.Warning, 4567, 2345, 1, 2, 1, 0, 0], s.Indexes);
        Assert.Equal([1f, 2f, 0.5f], s.Singles);
        Assert.Equal([thing], s.Objects);
    }

    [Fact]
    public void BoundsAreStoredCentreAndSizePerAxisAndRectanglesAsXYWidthHeight()
    {
        var codec = Codec();
        var s = Write(codec, ("b", new Volume(new Vector3(1, 2, 3), new Vector3(10, 20, 30))), ("r", new Box(5, 6, 7, 8)));

        Assert.Equal([11, 10], s.Indexes);
        // Bounds alternate centre and size for each axis (1,10 then 2,20 then 3,30), while the
        // rectangle's four numbers follow in plain order.
        Assert.Equal([1f, 10f, 2f, 20f, 3f, 30f, 5f, 6f, 7f, 8f], s.Singles);
        var back = Read(codec, s);
        Assert.Equal(new Volume(new Vector3(1, 2, 3), new Vector3(10, 20, 30)), back["b"]);
        Assert.Equal(new Box(5, 6, 7, 8), back["r"]);
    }

    /// <summary>
    /// Each row is the value written and the value expected back. Single doubles return as float
    /// and single booleans as 1 or 0, but arrays keep their element type; a double array still
    /// loses precision, so 0.1 returns as (double)0.1f.
    /// </summary>
    public static TheoryData<object, object> RoundTrips => new()
    {
        { 1.5f, 1.5f },
        { 0.1, 0.1f },
        { -3.75, -3.75f },
        { 42, 42 },
        { int.MinValue, int.MinValue },
        { true, 1 },
        { false, 0 },
        { "中文 text", "中文 text" },
        { "", "" },
        { new Vector2(1, -2), new Vector2(1, -2) },
        { new Vector3(1, 2, 3), new Vector3(1, 2, 3) },
        { new Vector4(1, 2, 3, 4), new Vector4(1, 2, 3, 4) },
        { new Color(0.1f, 0.2f, 0.3f, 0.4f), new Color(0.1f, 0.2f, 0.3f, 0.4f) },
        { LogLevel.Error, LogLevel.Error },
        { new[] { 3, 1, 2 }, new[] { 3, 1, 2 } },
        { new[] { 0.5f, 2f }, new[] { 0.5f, 2f } },
        { new[] { 0.1, 2.0 }, new[] { (double)0.1f, 2.0 } },
        { new[] { true, false, true }, new[] { true, false, true } },
        { new[] { "a", "", "c" }, new[] { "a", "", "c" } },
        { new[] { LogLevel.Info, LogLevel.Error }, new[] { LogLevel.Info, LogLevel.Error } },
        { new[] { new Vector3(1, 2, 3), new Vector3(4, 5, 6) }, new[] { new Vector3(1, 2, 3), new Vector3(4, 5, 6) } },
        { Array.Empty<int>(), Array.Empty<int>() },
    };

    [Theory]
    [MemberData(nameof(RoundTrips))]
    public void ValuesComeBackAsTheReadingRulesSay(object written, object expected)
    {
        var codec = Codec();
        // A neighbour on each side shows the cursors stay aligned.
        var back = Read(codec, Write(codec, ("before", "x"), ("value", written), ("after", 7)));

        Assert.Equal(expected, back["value"]);
        // The type is checked as well, because scripts receive the value boxed and 0.1 must come
        // back as a float.
        Assert.Equal(expected.GetType(), back["value"]!.GetType());
        Assert.Equal("x", back["before"]);
        Assert.Equal(7, back["after"]);
    }

    [Fact]
    public void EngineObjectsAndArraysOfThemKeepTheirReferences()
    {
        var codec = Codec();
        var a = new Thing();
        var b = new Thing();
        var back = Read(codec, Write(codec, ("one", a), ("many", new[] { b, null, a })));

        Assert.Same(a, back["one"]);
        // The array is rebuilt with its element type, and a null element keeps its place.
        var many = Assert.IsType<Thing?[]>(back["many"]);
        Assert.Same(b, many[0]);
        Assert.Null(many[1]);
        Assert.Same(a, many[2]);
    }

    [Fact]
    public void AnObjectOfAnotherTypeInATypedArrayReadsAsEmpty()
    {
        var codec = Codec();
        var s = Write(codec, ("many", new[] { new Thing() }));
        // Swaps the stored object after writing, as if the reference now pointed to something
        // else; the element becomes null instead of making the read fail.
        s.Objects[0] = new OtherThing();
        var many = Assert.IsType<Thing?[]>(Read(codec, s)["many"]);
        Assert.Null(many[0]);
    }

    [Fact]
    public void TypeNamesWrittenByTheAuthoringToolResolve()
    {
        // Here simple values use code 3456 plus a type name: Number takes its value from the
        // singles, String from the strings, Boolean from the integers. The final entry, with code
        // 4, gets 9 only if the earlier ones took exactly their share.
        var s = new Sequences(
            ["speed", "Number", "label", "String", "hello", "flag", "Boolean", "level", "Lantern.Engine.Logging.LogLevel", "second"],
            [3456, 3456, 3456, 1, 3456, 2, 4],
            [2.5f, 9f],
            []);
        var back = Read(Codec(), s);
        Assert.Equal(2.5f, back["speed"]);
        Assert.Equal("hello", back["label"]);
        Assert.Equal(1, back["flag"]);
        Assert.Equal(LogLevel.Error, back["level"]);
        Assert.Equal(9f, back["second"]);
    }

    [Fact]
    public void AnEnumWhoseTypeIsGoneIsEmptyAndTheEntriesAfterItStillRead()
    {
        // The unknown enum's value 4, and the array's length 2 with values 1 and 2, must still be
        // consumed, or next would not find its code 5 and value 11. The names stay in the map with
        // null values.
        var s = new Sequences(["gone", "No.Such.Enum", "gones", "No.Such.Enum", "next"], [3456, 4, 2345, 3456, 2, 1, 2, 5, 11], [], []);
        var back = Read(Codec(), s);
        Assert.Null(back["gone"]);
        Assert.Null(back["gones"]);
        Assert.Equal(11, back["next"]);
    }

    [Fact]
    public void UnsupportedTypesAreLoggedAndDoNotSpoilTheOtherEntries()
    {
        var codec = Codec();
        var s = Write(codec, ("when", new DateTime(2020, 1, 1)), ("dates", new[] { DateTime.MinValue }), ("n", 3L), ("good", 3));

        Assert.Contains("unsupport type System.DateTime case exception", _log);
        Assert.Contains("unsupport type System.Int64 case exception", _log);
        // An unsupported value stores only -1. An unsupported array stores 2345, -1 and its
        // length, without elements. The long is refused too, although int is supported.
        Assert.Equal([-1, 2345, -1, 1, -1, 5, 3], s.Indexes);
        var back = Read(codec, s);
        Assert.Null(back["when"]);
        Assert.Null(back["dates"]);
        Assert.Equal(3, back["good"]);
    }

    /// <summary>
    /// Rows cover unknown codes, a missing code, too few singles, strings or objects, a negative
    /// length, an array shorter than its length, an unknown element code, and a type name that is
    /// not an enum. Code -2 is refused, whereas -1 is the valid mark for an unsupported value.
    /// </summary>
    public static TheoryData<string[], int[], float[], int> Malformed => new()
    {
        { ["x"], [99], [], 0 },
        { ["x"], [-2], [], 0 },
        { ["x"], [], [], 0 },
        { ["x"], [0], [], 0 },
        { ["x"], [7], [1f, 2f], 0 },
        { ["x"], [2], [], 0 },
        { ["x"], [4567], [], 0 },
        { ["x"], [3456], [], 0 },
        { ["x"], [2345, 5, -1], [], 0 },
        { ["x"], [2345, 5, 3, 1, 2], [], 0 },
        { ["x"], [2345, 77, 1], [], 0 },
        { ["x", "System.DateTime"], [3456], [], 0 },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void SequencesThatDoNotHoldAMapAreRefused(string[] strings, int[] indexes, float[] singles, int objects)
    {
        // The last column says how many null objects to supply.
        var s = new Sequences([.. strings], [.. indexes], [.. singles], [.. new EngineObject?[objects]]);
        Assert.Throws<SavedValuesFormatException>(() => Read(Codec(), s));
    }

    [Fact]
    public void WithoutRectangleAndBoundsTypesTheirCodesAreUnreadable()
    {
        // Four singles are present, so the read fails because code 10 has no type and not for lack
        // of data.
        var codec = new LuaSavedValues(logError: _log.Add);
        Assert.Null(codec.SupportTypes[10]);
        Assert.Throws<SavedValuesFormatException>(() => codec.Read(["r"], [10], [1, 2, 3, 4], []));
    }

    /// <summary>
    /// Number, String and Boolean are short names used beside full type names; an empty or unknown
    /// name gives null instead of throwing.
    /// </summary>
    [Theory]
    [InlineData("", null)]
    [InlineData("Number", typeof(float))]
    [InlineData("String", typeof(string))]
    [InlineData("Boolean", typeof(bool))]
    [InlineData("System.Int32", typeof(int))]
    [InlineData("Lantern.Engine.Logging.LogLevel", typeof(LogLevel))]
    [InlineData("No.Such.Type", null)]
    public void GetInternalTypeResolvesSavedTypeNames(string name, Type? expected)
    {
        Assert.Equal(expected, Codec().GetInternalType(name));
    }

    [Fact]
    public void WritingReplacesWhatTheSequencesHeld()
    {
        var codec = Codec();
        var s = Write(codec, ("a", 1f), ("b", new Thing()));
        // The second write must clear the lists first; leftovers from a and b would otherwise be
        // read as part of the new map.
        codec.Write([KeyValuePair.Create<string, object?>("c", 2)], s.Strings, s.Indexes, s.Singles, s.Objects);
        Assert.Equal(["c"], s.Strings);
        Assert.Equal([5, 2], s.Indexes);
        Assert.Empty(s.Singles);
        Assert.Empty(s.Objects);
    }
}
