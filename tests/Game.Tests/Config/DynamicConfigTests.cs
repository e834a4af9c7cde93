/*
 * Pins down how DynamicConfig turns JSON into a flat, ordered set of dotted keys, reads typed
 * values from it and nests it back into JSON. Loading replaces the whole content, while SetValue
 * changes or adds one key and stores the value with its own type. The getters therefore meet both
 * parsed values, where numbers are doubles, and values set directly, such as int, float or JToken.
 * ToJson walks the keys in order, which makes that order significant when two keys claim the same
 * place.
 */
using Newtonsoft.Json.Linq;
using ZududIvedUdozivavu.Managers;

namespace Game.Tests.Config;

public sealed class DynamicConfigFlattenTests
{
    // Nested objects, an array with a scalar and an object, a null, an empty object and plain scalars.
    private const string Fixture = """
        {"a":{"b":1,"c":{"d":"x"}},"e":[1,{"f":true,"g":{"h":2}}],"g":null,"empty":{},"n":2.5,"flag":false,"s":"text"}
        """;

    private static DynamicConfig Load(string json)
    {
        var config = new DynamicConfig();
        config.LoadFromJson(json);
        return config;
    }

    [Fact]
    public void Flattening_gives_dotted_keys_in_document_order_with_plain_values()
    {
        var config = Load(Fixture);

        // An array stays one value under its own key, and an empty object leaves no key at all,
        // whereas a null member keeps its key with a null value.
        Assert.Equal(new[] { "a.b", "a.c.d", "e", "g", "n", "flag", "s" }, config.GetAllKeys());
        var values = config.GetAllValues().ToDictionary(p => p.Key, p => p.Value);
        Assert.Equal(1.0, values["a.b"]);
        Assert.Equal("x", values["a.c.d"]);
        Assert.Null(values["g"]);
        Assert.Equal(false, values["flag"]);
        var list = Assert.IsType<List<object?>>(values["e"]);
        Assert.Equal(1.0, list[0]);
        // Objects inside an array are flattened on their own, with keys relative to the item:
        // {"g":{"h":2}} becomes "g.h", not "e.g.h".
        var map = Assert.IsType<OrderedDictionary<string, object?>>(list[1]);
        Assert.Equal(new[] { "f", "g.h" }, map.Keys);
        Assert.Equal(true, map["f"]);
        Assert.Equal(2.0, map["g.h"]);
        Assert.True(config.HasKey("g"));
        Assert.False(config.HasKey("empty"));
    }

    /// <summary>
    /// A root that is not an object has no member name, so its value is stored under the empty key;
    /// a null root stores nothing. In the last row both members flatten to "a.b" and share one key.
    /// </summary>
    [Theory]
    [InlineData("[1,2]", new[] { "" })]
    [InlineData("null", new string[0])]
    [InlineData("5", new[] { "" })]
    [InlineData("""{"a":{}}""", new string[0])]
    [InlineData("""{"a.b":1,"a":{"b":2}}""", new[] { "a.b" })]
    public void Root_shapes_and_key_collisions(string json, string[] keys)
    {
        var config = Load(json);
        Assert.Equal(keys, config.GetAllKeys());
    }

    [Fact]
    public void A_later_member_with_the_same_flattened_key_wins_and_keeps_the_first_place()
    {
        // The value 1 is stored first under "a.b"; the nested member then overwrites it with 2
        // without moving the key behind "z".
        var config = Load("""{"a.b":1,"z":0,"a":{"b":2}}""");
        Assert.Equal(new[] { "a.b", "z" }, config.GetAllKeys());
        Assert.Equal(2, config.GetInt("a.b"));
    }

    [Fact]
    public void Three_levels_of_arrays_end_in_an_empty_text()
    {
        // The root array and the array inside it become lists, but the third level is replaced by
        // an empty string, so the 1 is lost.
        var config = Load("[[[1]]]");
        var outer = Assert.IsType<List<object?>>(config.GetAllValues().Single().Value);
        var middle = Assert.IsType<List<object?>>(Assert.Single(outer));
        Assert.Equal("", Assert.Single(middle));
    }

    [Fact]
    public void Loading_again_replaces_every_key_and_malformed_text_reaches_the_caller()
    {
        var config = Load("""{"old":1}""");
        config.LoadFromJson("""{"new":2}""");
        Assert.Equal(new[] { "new" }, config.GetAllKeys());

        // Parse errors are not swallowed here, whether the text is cut short or has content after
        // the root value. Callers such as ConfigManager have to handle them.
        Assert.ThrowsAny<Exception>(() => config.LoadFromJson("{\"a\": "));
        Assert.ThrowsAny<Exception>(() => config.LoadFromJson("{\"a\":1} trailing"));
    }

    [Fact]
    public void Strings_that_look_like_dates_stay_texts()
    {
        // Json.NET by default parses ISO-looking strings into date values, whose text form can
        // differ from the input. The load must keep the exact characters.
        var config = Load("""{"d":"2024-05-06T09:05:03"}""");
        Assert.Equal("2024-05-06T09:05:03", config.GetString("d"));
    }
}

public sealed class DynamicConfigGetterTests
{
    /// <summary>
    /// Shared by the tests in this class, which only read it; a test that needs to change values
    /// builds its own instance.
    /// </summary>
    private static readonly DynamicConfig Config = Build();

    private static DynamicConfig Build()
    {
        var config = new DynamicConfig();
        config.LoadFromJson("""
            {"one":1,"pos":2.9,"neg":-2.9,"t7":"7","t7dot":"7.0","tBlankInt":" 12 ","yes":true,"FALSE":"  FALSE ",
             "word":"yes","half":0.5,"none":null,"arr":["x",null,3],"huge":1e12,"tf":"1.25"}
            """);
        // Set directly rather than parsed, so these keep the types int, float and JToken instead
        // of the double that parsing gives.
        config.SetValue("i32", 42);
        config.SetValue("f32", 2.5f);
        config.SetValue("node", JToken.Parse("""{"k":[1,2]}"""));
        return config;
    }

    /// <summary>
    /// Doubles are cut towards zero for int (2.9 gives 2, -2.9 gives -2), and 1e12 exceeds the int
    /// range, so the default 9 is returned. The text " 12 " parses despite its blanks, but "7.0" is
    /// not an integer text. A float set directly is refused by GetInt even though a parsed double
    /// is accepted, while GetFloat takes both int and float. A null value counts as missing.
    /// </summary>
    public static TheoryData<string, string, object, object> Cases => new()
    {
        // getter, key, default, expected
        { "int", "one", 9, 1 },
        { "int", "pos", 9, 2 },
        { "int", "neg", 9, -2 },
        { "int", "t7", 9, 7 },
        { "int", "t7dot", 9, 9 },
        { "int", "tBlankInt", 9, 12 },
        { "int", "yes", 9, 9 },
        { "int", "none", 9, 9 },
        { "int", "missing", 9, 9 },
        { "int", "huge", 9, 9 },
        { "int", "i32", 9, 42 },
        { "int", "f32", 9, 9 },
        { "float", "one", 9f, 1f },
        { "float", "half", 9f, 0.5f },
        { "float", "tf", 9f, 1.25f },
        { "float", "word", 9f, 9f },
        { "float", "f32", 9f, 2.5f },
        { "float", "i32", 9f, 42f },
        { "bool", "yes", false, true },
        { "bool", "FALSE", true, false },
        { "bool", "word", true, true },
        { "bool", "one", true, true },
        { "bool", "none", true, true },
        { "string", "one", "d", "1" },
        { "string", "half", "d", "0.5" },
        { "string", "yes", "d", "True" },
        { "string", "none", "d", "d" },
        { "string", "missing", "d", "d" },
        { "string", "i32", "d", "42" },
        { "string", "node", "d", """{"k":[1,2]}""" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Typed_getters_convert_or_fall_back_to_the_default(string getter, string key, object defaultValue, object expected)
    {
        // Unboxing requires the exact type, so float rows must write 9f rather than 9. The arms
        // share no common type, so the results are boxed separately and the comparison also covers
        // the returned type.
        object actual = getter switch
        {
            "int" => Config.GetInt(key, (int)defaultValue),
            "float" => Config.GetFloat(key, (float)defaultValue),
            "bool" => Config.GetBool(key, (bool)defaultValue),
            _ => Config.GetString(key, (string)defaultValue),
        };
        Assert.Equal(expected, actual);
    }

    [Fact]
    public void String_arrays_render_items_and_give_empty_for_non_lists()
    {
        // A null item becomes an empty string instead of being dropped, so positions in the array
        // are kept; the stored 3.0 is rendered as "3".
        Assert.Equal(new[] { "x", "", "3" }, Config.GetStringArray("arr"));
        Assert.Empty(Config.GetStringArray("word"));
        Assert.Empty(Config.GetStringArray("missing"));
    }

    [Fact]
    public void Set_value_replaces_in_place_or_appends()
    {
        var config = new DynamicConfig();
        config.LoadFromJson("""{"a":1,"b":2}""");
        config.SetValue("a", "changed");
        config.SetValue("c", true);
        Assert.Equal(new[] { "a", "b", "c" }, config.GetAllKeys());
        Assert.Equal("changed", config.GetString("a"));
    }
}

public sealed class DynamicConfigToJsonTests
{
    [Fact]
    public void Re_nesting_round_trips_the_fixture_with_none_written_as_the_text_null()
    {
        // No empty object appears in this text, because flattening would drop it and the key lists
        // could not match.
        const string json = """
            {"a":{"b":1,"c":{"d":"x"}},"e":[1,"two",true,{"f":true,"g":{"h":2}},[3,"y"]],"g":null,"n":2.5,"flag":false,"s":"text"}
            """;
        var first = new DynamicConfig();
        first.LoadFromJson(json);

        var again = new DynamicConfig();
        again.LoadFromJson(first.ToJson());

        Assert.Equal(first.GetAllKeys(), again.GetAllKeys());
        Assert.Equal(1, again.GetInt("a.b"));
        Assert.Equal("x", again.GetString("a.c.d"));
        Assert.Equal(2.5f, again.GetFloat("n"));
        Assert.False(again.GetBool("flag", true));
        // The null was written as a string, so after reloading it is an ordinary text and
        // GetString returns it instead of the default.
        Assert.Equal("null", again.GetString("g"));
        // The list is compared as parsed JSON, so whitespace does not matter. It also checks that
        // "g.h" inside an item is nested again.
        var expectedList = JToken.Parse("""[1,"two",true,{"f":true,"g":{"h":2}},[3,"y"]]""");
        Assert.True(JToken.DeepEquals(expectedList, JToken.Parse(again.GetString("e"))), again.GetString("e"));
    }

    [Fact]
    public void A_none_value_becomes_the_quoted_text_null_in_indented_output()
    {
        var config = new DynamicConfig();
        config.LoadFromJson("""{"k":null}""");
        Assert.Equal("{\n    \"k\": \"null\"\n}", config.ToJson());
    }

    [Fact]
    public void An_existing_object_is_filled_in_place_and_untouched_members_stay()
    {
        var config = new DynamicConfig();
        config.SetValue("a.b", 3);
        // The number at "a" cannot hold a child, so writing "a.b" replaces it with an object,
        // while "keep" is left alone.
        var existing = JObject.Parse("""{"keep":1,"a":2}""");

        var text = config.ToJson(existing);

        Assert.True(JToken.DeepEquals(JObject.Parse("""{"keep":1,"a":{"b":3}}"""), JObject.Parse(text)), text);
        Assert.Contains("\n", text);
    }

    /// <summary>
    /// The later key wins in both directions: setting "a" discards the object built for "a.b", and
    /// setting "a.b" discards the text stored at "a".
    /// </summary>
    [Theory]
    [InlineData("a.b", 1, "a", "x", """{"a":"x"}""")]
    [InlineData("a", "x", "a.b", 1, """{"a":{"b":1}}""")]
    public void Key_order_decides_conflicts(string firstKey, object firstValue, string secondKey, object secondValue, string expected)
    {
        var config = new DynamicConfig();
        config.SetValue(firstKey, firstValue);
        config.SetValue(secondKey, secondValue);
        Assert.True(JToken.DeepEquals(JToken.Parse(expected), JToken.Parse(config.ToJson())));
    }

    [Fact]
    public void Json_looking_texts_are_nested_and_a_rejected_one_skips_only_its_key()
    {
        var config = new DynamicConfig();
        config.SetValue("obj", """{"x":[1]}""");
        // Enclosed in braces, this text is tried as JSON, fails and is left out of the result. The
        // next one has no closing brace, so it is written as an ordinary string; its presence
        // shows that the failure did not stop the loop.
        config.SetValue("bad", "{not json}");
        config.SetValue("plain", "{open");
        config.SetValue("n", 20.0);

        var root = JObject.Parse(config.ToJson());

        Assert.True(JToken.DeepEquals(JToken.Parse("""{"x":[1]}"""), root["obj"]));
        Assert.Null(root["bad"]);
        Assert.Equal("{open", root["plain"]!.Value<string>());
        Assert.Equal("20", root["n"]!.ToString());
    }
}

public sealed class DynamicConfigFormatTests
{
    private static readonly DynamicConfig Config = new();

    /// <summary>
    /// Commas, colons and brackets inside a string must not cause line breaks, and an escaped quote
    /// must not end the string. An empty object still gets an indented blank line between its
    /// braces.
    /// </summary>
    [Theory]
    [InlineData("{}", "{\n    \n}")]
    [InlineData("""{"a":[1,2]}""", "{\n    \"a\": [\n        1,\n        2\n    ]\n}")]
    [InlineData("""{"s":"a,b:{[\"q\"]}"}""", "{\n    \"s\": \"a,b:{[\\\"q\\\"]}\"\n}")]
    [InlineData("", "")]
    public void Format_indents_structure_and_copies_strings_unchanged(string input, string expected)
    {
        Assert.Equal(expected, Config.FormatJson(input));
    }

    [Theory]
    [InlineData("\u00e9\n", "\\u00E9\\n")]
    [InlineData("a\"b\\c\t\u000b", "a\\\"b\\\\c\\t\\u000B")]
    [InlineData("", "")]
    public void Escaping_uses_short_forms_and_unicode_escapes(string input, string expected)
    {
        Assert.Equal(expected, Config.EscapeJsonString(input));
    }
}
