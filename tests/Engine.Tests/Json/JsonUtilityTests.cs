/*
 * Checks how JsonUtility writes records, reads them into new objects and overwrites existing ones.
 * Route and its nested Stop offer a mix of numbers, text, lists, arrays and a property, plus two
 * members that must not be written. The non-zero defaults in Route let a test tell a key that was
 * absent from one that was read as zero.
 */
using Mainline.Engine;

namespace Mainline.Engine.Tests.Json;

public class JsonUtilityTests
{
    public class Stop
    {
        public string name = "";
        public float km;
    }

    public class Route
    {
        public string routeName = "default";
        public int coins = 5;
        public float speed;
        public bool electrified;
        public List<Stop> stops = new();
        public int[] ids = Array.Empty<int>();
        public Stop? depot;
        public Texture2D? poster;
        public Action? changed;
        public string Label { get; set; } = "";
    }

    /// <summary>
    /// Its field must come after the whole of Route, including the Label property, which itself
    /// follows Route's fields.
    /// </summary>
    public class Extended : Route
    {
        public long distance;
    }

    [Fact]
    public void Keys_follow_field_order_base_first_and_skip_engine_objects_and_delegates()
    {
        var r = new Extended { routeName = "Alpine", coins = 3, speed = 1.5f, ids = new[] { 1, 2 }, distance = 9, Label = "L" };
        r.stops.Add(new Stop { name = "Chur", km = 0.5f });
        // A null depot is written as null, whereas the equally null poster and changed are
        // missing: their types decide that, not their values.
        Assert.Equal(
            "{\"routeName\":\"Alpine\",\"coins\":3,\"speed\":1.5,\"electrified\":false,\"stops\":[{\"name\":\"Chur\",\"km\":0.5}],\"ids\":[1,2],\"depot\":null,\"Label\":\"L\",\"distance\":9}",
            JsonUtility.ToJson(r));
    }

    [Fact]
    public void Round_trip_keeps_nested_records_lists_and_unicode()
    {
        var r = new Route { routeName = "Zürich → 東京 \"night\"", coins = -7, speed = 0.1f, electrified = true, ids = new[] { 3 }, depot = new Stop { name = "Depot", km = 2 } };
        r.stops.Add(new Stop { name = "A" });
        var back = JsonUtility.FromJson<Route>(JsonUtility.ToJson(r, prettyPrint: true))!;
        Assert.Equal(r.routeName, back.routeName);
        Assert.Equal(-7, back.coins);
        // Exact equality is intended: the writer has to emit enough digits for the float to come
        // back unchanged.
        Assert.Equal(0.1f, back.speed);
        Assert.True(back.electrified);
        Assert.Equal("A", Assert.Single(back.stops).name);
        Assert.Equal(new[] { 3 }, back.ids);
        Assert.Equal(2f, back.depot!.km);
    }

    /// <summary>
    /// Whole numbers may be written as 3.0, 1e2 or quoted text, and a trailing comma is accepted.
    /// Key matching is case-sensitive, so CoinS counts as unknown and coins stays 5.
    /// </summary>
    [Theory]
    [InlineData("{}", "default", 5, 0f)]
    [InlineData("{\"coins\":3.0,\"speed\":2}", "default", 3, 2f)]
    [InlineData("{\"coins\":\"12\",\"speed\":\"0.5\"}", "default", 12, 0.5f)]
    [InlineData("{\"unknown\":{\"deep\":[1,2]},\"routeName\":\"R\"}", "R", 5, 0f)]
    [InlineData("{\"CoinS\":9}", "default", 5, 0f)]
    [InlineData("{\"coins\":1e2,}", "default", 100, 0f)]
    public void Missing_keys_keep_defaults_unknown_keys_are_ignored_and_numbers_are_tolerant(string json, string name, int coins, float speed)
    {
        var r = JsonUtility.FromJson<Route>(json)!;
        Assert.Equal(name, r.routeName);
        Assert.Equal(coins, r.coins);
        Assert.Equal(speed, r.speed);
    }

    /// <summary>
    /// Tolerance ends where a value would be altered: 1.5 is not whole and 3000000000 exceeds the
    /// int maximum of 2147483647. A wrong kind of value, at the root or in a field, fails the same
    /// way as broken syntax.
    /// </summary>
    [Theory]
    [InlineData("{\"coins\":")]
    [InlineData("not json")]
    [InlineData("{\"coins\":1.5}")]
    [InlineData("{\"coins\":3000000000}")]
    [InlineData("{\"stops\":5}")]
    [InlineData("[1,2]")]
    public void Parse_failures_raise_an_argument_exception_with_the_cause(string json)
    {
        var e = Assert.Throws<ArgumentException>(() => JsonUtility.FromJson<Route>(json));
        Assert.NotNull(e.InnerException);
    }

    /// <summary>
    /// Blank text and a literal null return null instead of raising, so callers have to check the
    /// result.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("  ")]
    [InlineData("null")]
    public void Empty_text_gives_no_record(string json) => Assert.Null(JsonUtility.FromJson<Route>(json));

    [Fact]
    public void Wrapped_array_of_records_reads_as_a_list()
    {
        var body = "[{\"name\":\"a\",\"km\":1},{\"name\":\"b\",\"km\":2.5}]";
        // An array at the root is refused, so a bare list is read by wrapping it in an object
        // whose key names the list field.
        var list = JsonUtility.FromJson<Route>("{\"stops\":" + body + "}")!;
        Assert.Equal(new[] { "a", "b" }, list.stops.Select(s => s.name));
        Assert.Equal(2.5f, list.stops[1].km);
    }

    [Fact]
    public void Overwrite_changes_only_the_keys_present_and_a_bad_value_changes_nothing()
    {
        var r = new Route { routeName = "keep", coins = 1, speed = 4 };
        JsonUtility.FromJsonOverwrite("{\"coins\":2,\"Label\":\"x\"}", r);
        Assert.Equal(("keep", 2, 4f, "x"), (r.routeName, r.coins, r.speed, r.Label));

        // The valid routeName comes before the bad coins, so assigning values while reading would
        // leave "new" behind. The values have to be converted before the first one is stored.
        Assert.Throws<ArgumentException>(() => JsonUtility.FromJsonOverwrite("{\"routeName\":\"new\",\"coins\":\"many\"}", r));
        Assert.Equal(("keep", 2), (r.routeName, r.coins));
        Assert.Throws<ArgumentException>(() => JsonUtility.FromJsonOverwrite("[]", r));
    }
}
