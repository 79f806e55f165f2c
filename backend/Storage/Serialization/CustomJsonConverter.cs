/*
 * Reads and writes integers and enumerations for the storage's JSON, tolerating quoted numbers,
 * fractions and nulls on the way in. The factory picks the types it handles and builds one
 * Converter for the exact type asked for, nullable or not. Read refuses tokens other than null,
 * numbers and strings with a JsonException; Write puts enumerations out as strings and integers as
 * numbers. SyncedStorageSerializer adds the factory to both its local and its remote options, so
 * the two forms follow the same rules.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Bastionfray.Backend.Storage.Serialization;

/// <summary>
/// Integers and enumerations (and their nullable forms) as the storage keeps them: enumerations by
/// name, read back by number or by name ignoring case, an unknown name as the enumeration's default.
/// </summary>
public sealed class CustomJsonConverter : JsonConverterFactory
{
    static readonly HashSet<Type> s_integers =
    [
        typeof(sbyte), typeof(byte), typeof(short), typeof(ushort), typeof(int), typeof(uint), typeof(long), typeof(ulong),
    ];

    public override bool CanConvert(Type typeToConvert)
    {
        // Unwrapping first lets int and int? pass the same test; other types, such as double or
        // bool, stay with the serializer's own converters.
        var type = Nullable.GetUnderlyingType(typeToConvert) ?? typeToConvert;
        return type.IsEnum || s_integers.Contains(type);
    }

    public override JsonConverter CreateConverter(Type typeToConvert, JsonSerializerOptions options) =>
        (JsonConverter)Activator.CreateInstance(typeof(Converter<>).MakeGenericType(typeToConvert))!;

    sealed class Converter<T> : JsonConverter<T>
    {
        /// <summary>
        /// T may be the nullable form, so conversions aim at the underlying type: for int? the
        /// target is int, and the boxed int is then cast to T.
        /// </summary>
        static readonly Type s_target = Nullable.GetUnderlyingType(typeof(T)) ?? typeof(T);
        static readonly bool s_nullable = Nullable.GetUnderlyingType(typeof(T)) is not null;

        /// <summary>
        /// Without this the serializer would reject null for a non-nullable number before Read
        /// could turn it into zero.
        /// </summary>
        public override bool HandleNull => true;

        public override T? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (reader.TokenType == JsonTokenType.Null)
                return s_nullable ? default : (T)Activator.CreateInstance(s_target)!;
            if (reader.TokenType is not (JsonTokenType.Number or JsonTokenType.String))
                throw new JsonException(string.Format(CultureInfo.InvariantCulture, "Unexpected token type '{0}' when parsing {1}.", reader.TokenType, s_target.IsEnum ? "enum" : "number"));

            if (s_target.IsEnum)
            {
                if (reader.TokenType == JsonTokenType.String)
                    return (T)EnumByName(reader.GetString()!);
                // Takes whole numbers within the range of long and does not check that a member
                // has that value; a fraction ends in the exception below.
                if (reader.TryGetInt64(out long number))
                    return (T)Enum.ToObject(s_target, number);
                throw Unconvertible(reader.GetDouble().ToString(CultureInfo.InvariantCulture), null);
            }

            // The raw digits are taken rather than a double, which would lose precision in large
            // values; a token split over several buffers has to be joined first.
            string text = reader.TokenType == JsonTokenType.String
                ? reader.GetString()!
                : System.Text.Encoding.UTF8.GetString(reader.HasValueSequence ? System.Buffers.BuffersExtensions.ToArray(reader.ValueSequence) : reader.ValueSpan);
            try
            {
                // Decimal holds the full ulong range exactly. Halves round to the even neighbour,
                // so 2.5 gives 2 and 3.5 gives 4, and "1e3" gives 1000. A result outside the
                // target's range, such as 300 for a byte, overflows and becomes a JsonException.
                object value = decimal.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out decimal parsed)
                    ? Convert.ChangeType(Math.Round(parsed, MidpointRounding.ToEven), s_target, CultureInfo.InvariantCulture)
                    : Convert.ChangeType(text, s_target, CultureInfo.InvariantCulture);
                return (T)value;
            }
            catch (Exception e) when (e is FormatException or OverflowException or InvalidCastException)
            {
                throw Unconvertible(text, e);
            }
        }

        /// <summary>
        /// An ulong has its own branch because Convert.ToInt64 throws above long.MaxValue.
        /// </summary>
        public override void Write(Utf8JsonWriter writer, T value, JsonSerializerOptions options)
        {
            if (value is null)
                writer.WriteNullValue();
            else if (s_target.IsEnum)
                writer.WriteStringValue(value.ToString());
            else if (value is ulong big)
                writer.WriteNumberValue(big);
            else
                writer.WriteNumberValue(Convert.ToInt64(value, CultureInfo.InvariantCulture));
        }

        static object EnumByName(string name)
        {
            foreach (string candidate in Enum.GetNames(s_target))
            {
                if (string.Equals(candidate, name, StringComparison.OrdinalIgnoreCase))
                    return Enum.Parse(s_target, candidate);
            }
            // A DefaultValue attribute on the enumeration type itself decides first what an
            // unknown name becomes.
            if (Attribute.GetCustomAttribute(s_target, typeof(System.ComponentModel.DefaultValueAttribute)) is System.ComponentModel.DefaultValueAttribute declared && declared.Value is not null)
                return Enum.ToObject(s_target, declared.Value);
            // The values come sorted by unsigned magnitude, so an enumeration of A = 1 and B = 2
            // falls back to A, not to an undefined 0.
            var values = Enum.GetValuesAsUnderlyingType(s_target);
            return values.Length == 0 ? Activator.CreateInstance(s_target)! : Enum.ToObject(s_target, values.GetValue(0)!);
        }

        static JsonException Unconvertible(string value, Exception? inner) =>
            new(string.Format(CultureInfo.InvariantCulture, "Error converting value '{0}' to type '{1}'.", value, s_target), inner);
    }
}
