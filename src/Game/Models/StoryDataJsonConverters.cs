/*
 * Turns the loosely typed values of a story document into enumerations, subtitle groups and
 * primitive fields. The enumeration and subtitle converters are listed in StoryDataJson.Settings;
 * the primitive one is attached by StoryContractResolver, which the same settings name. Json.NET
 * calls ReadJson with the reader on a value's first token, and the method has to leave it on that
 * value's last token, or the surrounding record goes out of step. Unknown enumeration values
 * become a fallback, while an unusable primitive throws, and the error hook in the settings then
 * skips that field. The converters hold no state between calls, so parallel reads can share them.
 */
using System.Globalization;
using System.Numerics;
using Newtonsoft.Json;

namespace ZududIvedUdozivavu.Models
{
    /// <summary>
    /// Shared reading of lenient enumeration values: each converter answers for its type and its optional
    /// form, writes the member's number, and never fails on a value it does not know.
    /// </summary>
    public abstract class LenientEnumJsonConverter<T> : JsonConverter where T : struct, Enum
    {
        /// <summary>
        /// One registration serves both the plain and the nullable form; ReadJson tells them apart
        /// by objectType.
        /// </summary>
        public override bool CanConvert(Type objectType) => objectType == typeof(T) || objectType == typeof(T?);

        public override object? ReadJson(JsonReader reader, Type objectType, object? existingValue, JsonSerializer serializer)
        {
            // Only the null case depends on this; other tokens give the same value for both forms.
            var optional = objectType == typeof(T?);
            switch (reader.TokenType)
            {
                case JsonToken.Null:
                case JsonToken.Undefined:
                    // A null stays null only for the optional form of a type that leaves
                    // NullIsValue false; otherwise it becomes Fallback.
                    return optional && !NullIsValue ? null : Fallback;
                case JsonToken.Integer:
                    // Widened first because a document integer may exceed long; the range check or
                    // clamp then happens before the cast to the enumeration.
                    return FromInteger(ToBigInteger(reader.Value));
                case JsonToken.Float:
                    return FromFloat(Convert.ToDouble(reader.Value, CultureInfo.InvariantCulture));
                case JsonToken.String:
                    // Trimmed here, so FromText implementations get text that is not null and has
                    // no outer white space.
                    return FromText((reader.Value as string ?? string.Empty).Trim());
                // A boolean lands here too: Skip does not move past a scalar, so the reader is
                // already where it must stay.
                default:
                    // An object, array or anything else: consume it whole and fall back.
                    reader.Skip();
                    return Fallback;
            }
        }

        /// <summary>
        /// Writes a number, not a name, so renaming a member keeps written files readable while
        /// renumbering one changes their meaning.
        /// </summary>
        public override void WriteJson(JsonWriter writer, object? value, JsonSerializer serializer)
        {
            if (value == null) writer.WriteNull();
            else writer.WriteValue(Convert.ToInt32(value, CultureInfo.InvariantCulture));
        }

        /// <summary>The value of anything no spelling matches.</summary>
        protected abstract T Fallback { get; }

        /// <summary>Whether a JSON null gives <see cref="Fallback"/> even for the optional form.</summary>
        protected virtual bool NullIsValue => false;

        /// <summary>
        /// Receives numbers of unlimited size, so an implementation has to limit them before
        /// casting to int.
        /// </summary>
        protected abstract T FromInteger(BigInteger number);

        /// <summary>
        /// Halves go to the even neighbour: 2.5 gives 2 and 3.5 gives 4. NaN and the infinities are
        /// turned away first because BigInteger cannot be built from them and would throw.
        /// </summary>
        protected virtual T FromFloat(double number) =>
            double.IsFinite(number) ? FromInteger(new BigInteger(Math.Round(number, MidpointRounding.ToEven))) : Fallback;

        protected abstract T FromText(string text);

        /// <summary>
        /// Clamps before the cast so that the cast cannot overflow: with 0 to 4, -3 gives 0 and 12
        /// gives 4. Enum.ToObject accepts undefined numbers, so the bounds must match the members
        /// of T.
        /// </summary>
        protected static T Clamp(BigInteger number, int min, int max) =>
            (T)Enum.ToObject(typeof(T), (int)BigInteger.Clamp(number, min, max));

        /// <summary>
        /// Both ends are included.
        /// </summary>
        protected static bool InRange(BigInteger number, int min, int max) => number >= min && number <= max;

        /// <summary>
        /// The integer arms keep the exact value; only other types go through double, which is
        /// exact for whole numbers just up to 2^53.
        /// </summary>
        private static BigInteger ToBigInteger(object? value) => value switch
        {
            BigInteger b => b,
            long l => l,
            int i => i,
            ulong u => u,
            _ => new BigInteger(Convert.ToDouble(value, CultureInfo.InvariantCulture)),
        };
    }

    /// <summary>Display type: 0 and 1 by number, member names ignoring case; the legacy "Fill"/"Fit" and anything else read as Auto.</summary>
    public sealed class VideoNodeDisplayTypeJsonConverter : LenientEnumJsonConverter<VideoNodeDisplayType>
    {
        protected override VideoNodeDisplayType Fallback => VideoNodeDisplayType.Auto;

        /// <summary>
        /// Out of range means Auto, not the nearest member: 7 gives Auto, where clamping would give
        /// 1.
        /// </summary>
        protected override VideoNodeDisplayType FromInteger(BigInteger number) =>
            InRange(number, 0, 1) ? (VideoNodeDisplayType)(int)number : VideoNodeDisplayType.Auto;

        /// <summary>
        /// Names are tried before digits. "1" matches no name and goes through FromInteger, "-1"
        /// parses but is out of range, and "1.0" does not parse because only a leading sign is
        /// allowed; the last two give Auto.
        /// </summary>
        protected override VideoNodeDisplayType FromText(string text)
        {
            foreach (var member in Enum.GetValues<VideoNodeDisplayType>())
            {
                if (string.Equals(member.ToString(), text, StringComparison.OrdinalIgnoreCase)) return member;
            }
            return BigInteger.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n)
                ? FromInteger(n)
                : VideoNodeDisplayType.Auto;
        }
    }

    /// <summary>Condition operation: numbers 0 to 5, member names, symbols and short words; anything else is Equals.</summary>
    public sealed class VariableOperationJsonConverter : LenientEnumJsonConverter<VariableOperation>
    {
        protected override VariableOperation Fallback => VariableOperation.Equals;

        /// <summary>
        /// An explicit null on an optional operation therefore reads as Equals, so code after the
        /// read cannot tell the two apart.
        /// </summary>
        protected override bool NullIsValue => true;

        /// <summary>
        /// Not clamped: 9 becomes Equals, not the operation numbered 5.
        /// </summary>
        protected override VariableOperation FromInteger(BigInteger number) =>
            InRange(number, 0, 5) ? (VariableOperation)(int)number : VariableOperation.Equals;

        /// <summary>
        /// Unknown text is settled by the condition parser itself; Fallback is not consulted on
        /// this path.
        /// </summary>
        protected override VariableOperation FromText(string text) => VariableCondition.ParseOperationText(text);
    }

    /// <summary>Effect operation: numbers clamped to 0..4, the effect spellings; anything else is Set.</summary>
    public sealed class VariableEffectOperationJsonConverter : LenientEnumJsonConverter<VariableEffectOperation>
    {
        protected override VariableEffectOperation Fallback => VariableEffectOperation.Set;

        /// <summary>
        /// Out-of-range numbers move to the nearest end: 7 gives 4 and -1 gives 0.
        /// </summary>
        protected override VariableEffectOperation FromInteger(BigInteger number) => Clamp(number, 0, 4);

        protected override VariableEffectOperation FromText(string text) =>
            VariableEffect.TryParseEffectOperation(text, out var operation) ? operation : VariableEffectOperation.Set;
    }

    /// <summary>Persistence kind: integers clamped to 0..3, the persistence spellings; fractions and anything else are Accumulative.</summary>
    public sealed class VariablePersistenceTypeJsonConverter : LenientEnumJsonConverter<VariablePersistenceType>
    {
        protected override VariablePersistenceType Fallback => VariablePersistenceType.Accumulative;

        protected override VariablePersistenceType FromInteger(BigInteger number) => Clamp(number, 0, 3);

        /// <summary>
        /// Replaces the rounding of the base class: 2.0 arrives as a float token and gives
        /// Accumulative, while the integer 2 gives the member numbered 2.
        /// </summary>
        protected override VariablePersistenceType FromFloat(double number) => VariablePersistenceType.Accumulative;

        protected override VariablePersistenceType FromText(string text) =>
            VariableEffect.TryParsePersistenceType(text, out var type) ? type : VariablePersistenceType.Accumulative;
    }

    /// <summary>
    /// Subtitles as an object holding the key "subtitles" or as a bare array of lines; anything else is an
    /// empty group. Written back as the object form.
    /// </summary>
    public sealed class SubtitleGroupJsonConverter : JsonConverter
    {
        public override bool CanConvert(Type objectType) => objectType == typeof(SubtitleGroup);

        public override object? ReadJson(JsonReader reader, Type objectType, object? existingValue, JsonSerializer serializer)
        {
            switch (reader.TokenType)
            {
                case JsonToken.StartArray:
                    return new SubtitleGroup { subtitles = ReadLines(reader, serializer) };
                case JsonToken.StartObject:
                {
                    var group = new SubtitleGroup();
                    // Properties of this object lie one level deeper and its closing brace returns
                    // to this depth, which is what ends the loop.
                    var depth = reader.Depth;
                    while (reader.Read() && reader.Depth > depth)
                    {
                        if (reader.TokenType != JsonToken.PropertyName) continue;
                        var key = reader.Value as string;
                        // Moves from the key to its value. If the text ends here, the group keeps
                        // the lines read so far.
                        if (!reader.Read()) break;
                        // The key matches in any case, and a repeated key replaces the earlier
                        // lines. Other values are skipped whole, so a "subtitles" key nested
                        // inside one is not taken for this group's own.
                        if (string.Equals(key, "subtitles", StringComparison.OrdinalIgnoreCase) && reader.TokenType == JsonToken.StartArray)
                            group.subtitles = ReadLines(reader, serializer);
                        else
                            reader.Skip();
                    }
                    return group;
                }
                default:
                    // Null, numbers and texts end here as well; Skip leaves the reader on them.
                    reader.Skip();
                    return new SubtitleGroup();
            }
        }

        /// <summary>
        /// Expects the reader on the opening bracket and leaves it on the matching closing one,
        /// whether the lines were read or given up.
        /// </summary>
        private static List<SubtitleData> ReadLines(JsonReader reader, JsonSerializer serializer)
        {
            // The matching closing bracket has this same depth while nested arrays close deeper,
            // so recovery can tell them apart.
            var depth = reader.Depth;
            try
            {
                // Uses the caller's serializer, so its converters and error hook also apply inside
                // the lines.
                var lines = serializer.Deserialize<List<SubtitleData?>>(reader);
                if (lines == null) return new List<SubtitleData>();
                // Null entries in the array survive as null elements; removing them lets the
                // result be treated as a list without nulls.
                lines.RemoveAll(l => l == null);
                return lines!;
            }
            catch (Exception e) when (e is JsonException or FormatException or InvalidCastException or OverflowException or ArgumentException)
            {
                // Without an error hook in the settings a bad line throws: an unreadable list is an empty one.
                // Move past the rest of the array so the surrounding record reads on.
                while (!(reader.Depth == depth && reader.TokenType == JsonToken.EndArray) && reader.Read()) { }
                return new List<SubtitleData>();
            }
        }

        /// <summary>
        /// A missing group or list is written as an empty array under the key, a form ReadJson
        /// accepts.
        /// </summary>
        public override void WriteJson(JsonWriter writer, object? value, JsonSerializer serializer)
        {
            writer.WriteStartObject();
            writer.WritePropertyName("subtitles");
            serializer.Serialize(writer, (value as SubtitleGroup)?.subtitles ?? new List<SubtitleData>());
            writer.WriteEndObject();
        }
    }
}

namespace ZududIvedUdozivavu.Models
{
    /// <summary>
    /// Reads the primitive fields of story records from whatever token the document holds: numbers and
    /// booleans into texts, texts into numbers and booleans, fractions into integers (halves to even),
    /// numbers into booleans. Any other shape fails the field only, after the whole value has been consumed,
    /// so the rest of the record reads on.
    /// </summary>
    public sealed class LenientPrimitiveJsonConverter : JsonConverter
    {
        public static readonly LenientPrimitiveJsonConverter Instance = new();

        private LenientPrimitiveJsonConverter() { }

        /// <summary>
        /// Makes Json.NET write primitives in its own way, so WriteJson is not reached during
        /// serialization.
        /// </summary>
        public override bool CanWrite => false;

        /// <summary>
        /// ReadJson treats whatever is not text, int or float as a boolean, so a type added here
        /// needs its own branch there.
        /// </summary>
        public override bool CanConvert(Type objectType) =>
            objectType == typeof(string) || objectType == typeof(int) || objectType == typeof(float) || objectType == typeof(bool)
            || objectType == typeof(int?) || objectType == typeof(float?) || objectType == typeof(bool?);

        public override object? ReadJson(JsonReader reader, Type objectType, object? existingValue, JsonSerializer serializer)
        {
            // Token and value are taken before Skip moves the reader, so the error names the
            // opening token.
            var token = reader.TokenType;
            var value = reader.Value;
            if (token is JsonToken.StartObject or JsonToken.StartArray or JsonToken.StartConstructor)
            {
                reader.Skip();
                throw Fail(token, objectType);
            }
            if (token is JsonToken.Null or JsonToken.Undefined)
            {
                // Text and nullable fields can hold null; a plain int, float or bool cannot, so
                // the field fails.
                if (objectType == typeof(string) || Nullable.GetUnderlyingType(objectType) != null) return null;
                throw Fail(token, objectType);
            }

            // With null out of the way, int? and int read alike, as a boxed int fits both.
            var target = Nullable.GetUnderlyingType(objectType) ?? objectType;
            if (target == typeof(string)) return ToText(token, value, objectType);
            if (target == typeof(int)) return ToInt(token, value, objectType);
            if (target == typeof(float)) return ToFloat(token, value, objectType);
            return ToBool(token, value, objectType);
        }

        public override void WriteJson(JsonWriter writer, object? value, JsonSerializer serializer) =>
            throw new NotSupportedException();

        /// <summary>
        /// Numbers are formatted from their parsed value, not copied from the document, so 1.50
        /// becomes "1.5". Date-like text arrives as a plain string because the settings turn date
        /// parsing off.
        /// </summary>
        private static string ToText(JsonToken token, object? value, Type type) => token switch
        {
            JsonToken.String => (string)value!,
            JsonToken.Boolean => (bool)value! ? "True" : "False",
            JsonToken.Integer or JsonToken.Float => Convert.ToString(value, CultureInfo.InvariantCulture) ?? string.Empty,
            _ => throw Fail(token, type),
        };

        private static int ToInt(JsonToken token, object? value, Type type)
        {
            switch (token)
            {
                // A long outside the int range breaks out to the range error below; an integer too
                // large for long does not match this case and goes to the default.
                case JsonToken.Integer when value is long l:
                    if (l is >= int.MinValue and <= int.MaxValue) return (int)l;
                    break;
                case JsonToken.Float:
                {
                    var d = Convert.ToDouble(value, CultureInfo.InvariantCulture);
                    // Rounding precedes the range check: 2147483647.4 rounds down and fits, while
                    // 2147483647.5 rounds to 2147483648 and is rejected.
                    var rounded = Math.Round(d, MidpointRounding.ToEven);
                    if (double.IsFinite(rounded) && rounded is >= int.MinValue and <= int.MaxValue) return (int)rounded;
                    break;
                }
                case JsonToken.String:
                    // Accepts a sign and outer white space but no fraction: the text "2.5" fails,
                    // although the number 2.5 gives 2.
                    if (int.TryParse((string)value!, NumberStyles.Integer, CultureInfo.InvariantCulture, out var parsed)) return parsed;
                    throw new JsonSerializationException($"Could not convert string to integer: {value}.");
                default:
                    throw Fail(token, type);
            }
            throw new JsonSerializationException($"Value {Convert.ToString(value, CultureInfo.InvariantCulture)} is out of the range of a 32-bit integer.");
        }

        private static float ToFloat(JsonToken token, object? value, Type type)
        {
            double d;
            switch (token)
            {
                case JsonToken.Integer or JsonToken.Float:
                    d = Convert.ToDouble(value, CultureInfo.InvariantCulture);
                    break;
                case JsonToken.String:
                    // Decimal point and exponent are accepted, so "1e3" gives 1000; a comma is
                    // not, so "1,5" fails.
                    if (!double.TryParse((string)value!, NumberStyles.Float, CultureInfo.InvariantCulture, out d))
                        throw new JsonSerializationException($"Could not convert string to float: {value}.");
                    break;
                default:
                    throw Fail(token, type);
            }
            // A finite number such as 1e39 would turn into infinity in the cast, so it fails
            // instead. NaN and infinities pass through unchanged.
            if (double.IsFinite(d) && Math.Abs(d) > float.MaxValue)
                throw new JsonSerializationException($"Value {d.ToString(CultureInfo.InvariantCulture)} is out of the range of a float.");
            return (float)d;
        }

        private static bool ToBool(JsonToken token, object? value, Type type)
        {
            switch (token)
            {
                case JsonToken.Boolean:
                    return (bool)value!;
                case JsonToken.Integer or JsonToken.Float:
                    // Nonzero means true, so 0.1 and -1 both do.
                    return Convert.ToDouble(value, CultureInfo.InvariantCulture) != 0;
                case JsonToken.String:
                    // Takes only "true" and "false", in any case: the text "1" fails although the
                    // number 1 is true.
                    if (bool.TryParse(((string)value!).Trim(), out var b)) return b;
                    throw new JsonSerializationException($"Could not convert string to boolean: {value}.");
                default:
                    throw Fail(token, type);
            }
        }

        /// <summary>
        /// Returns the exception for the caller to throw, which lets it be used inside switch
        /// expressions.
        /// </summary>
        private static JsonSerializationException Fail(JsonToken token, Type type) =>
            new($"Unexpected token {token} when reading a value of type {type.Name}.");
    }

    /// <summary>
    /// Contracts of story reads: primitive fields read leniently, and ignored members take no part in key
    /// matching, so a key that differs only in case from a field still finds it.
    /// </summary>
    public sealed class StoryContractResolver : Newtonsoft.Json.Serialization.DefaultContractResolver
    {
        /// <summary>
        /// The base resolver caches contracts per instance, so sharing one avoids repeating the
        /// reflection for each settings object.
        /// </summary>
        public static readonly StoryContractResolver Instance = new();

        protected override Newtonsoft.Json.Serialization.JsonContract CreateContract(Type objectType)
        {
            var contract = base.CreateContract(objectType);
            // Attached to the type's contract, it also covers elements of lists such as
            // List<string>. A converter already set on the contract is kept.
            if (LenientPrimitiveJsonConverter.Instance.CanConvert(objectType) && contract.Converter == null)
                contract.Converter = LenientPrimitiveJsonConverter.Instance;
            return contract;
        }

        /// <summary>
        /// Json.NET tries an exact key match before one that ignores case. With an ignored member
        /// Volume beside a field volume, the key "Volume" would stop at the ignored one; once that
        /// is removed, it reaches the field.
        /// </summary>
        protected override IList<Newtonsoft.Json.Serialization.JsonProperty> CreateProperties(Type type, MemberSerialization memberSerialization) =>
            base.CreateProperties(type, memberSerialization).Where(p => !p.Ignored).ToList();
    }
}
