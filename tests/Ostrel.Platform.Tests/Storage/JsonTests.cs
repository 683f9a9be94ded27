/*
 * Exercises Json on a sample object whose defaults are all known. One test goes out to text and
 * back, one merges JSON into an existing instance, and one feeds broken or null input, which must
 * give null.
 */
using Ostrel.Platform.Storage;

namespace Ostrel.Platform.Tests.Storage;

public sealed class JsonTests
{
    public enum Mode
    {
        Light = 0,
        Dark = 1,
    }

    public sealed class Inner
    {
        public int a = 1;
        public int b = 2;
    }

    public sealed class Slice
    {
        public int schemaVersion = 1;
        public string name = "x";
        public Mode mode = Mode.Dark;
        public List<string> items = ["a", "b"];
        public Inner inner = new();

        public float Volume { get; set; } = 0.5f;
    }

    [Fact]
    public void Serializes_pretty_camel_case_with_enums_as_numbers()
    {
        var text = Json.Serialize(new Slice());
        Assert.Contains("\n", text);
        Assert.Contains("\"mode\": 1", text);
        Assert.Contains("\"volume\": 0.5", text);
        Assert.Contains("\"schemaVersion\": 1", text);
        var back = Json.Deserialize<Slice>(text)!;
        Assert.Equal(Mode.Dark, back.mode);
    }

    /// <summary>
    /// The expected string is name|mode|items|a,b|volume after the merge. A list is replaced whole,
    /// so "z" takes the place of "a,b", while a nested object is merged: setting b to 5 leaves a at
    /// 1.
    /// </summary>
    public static TheoryData<string, string> PopulateCases => new()
    {
        { "{\"name\":\"y\"}", "y|1|a,b|1,2|0.5" },
        { "{\"items\":[\"z\"]}", "x|1|z|1,2|0.5" },
        { "{\"mode\":0,\"unknown\":{\"deep\":true},\"volume\":0.9}", "x|0|a,b|1,2|0.9" },
        { "{\"inner\":{\"b\":5}}", "x|1|a,b|1,5|0.5" },
        { "{\"name\":", "x|1|a,b|1,2|0.5" },
        { "{\"mode\":\"Dark\"}", "x|1|a,b|1,2|0.5" },
        { "[1,2]", "x|1|a,b|1,2|0.5" },
        { "", "x|1|a,b|1,2|0.5" },
    };

    [Theory]
    [MemberData(nameof(PopulateCases))]
    public void Populate_overwrites_only_present_keys_and_leaves_the_target_alone_on_failure(string json, string expected)
    {
        var s = new Slice();
        var ok = Json.Populate(json, s);
        Assert.Equal(expected, $"{s.name}|{(int)s.mode}|{string.Join(",", s.items)}|{s.inner.a},{s.inner.b}|{s.Volume}");
        // The untouched defaults double as the mark of failure, so a case that should succeed must
        // change at least one value.
        Assert.Equal(expected != "x|1|a,b|1,2|0.5", ok);
    }

    [Fact]
    public void Deserialize_of_garbage_gives_null()
    {
        Assert.Null(Json.Deserialize<Slice>("{oops"));
        Assert.Null(Json.Deserialize<Slice>(null));
    }
}
