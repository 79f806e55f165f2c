using System.Collections;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Bastionfray.Backend.Core.Logging;
using Google.Protobuf.WellKnownTypes;

namespace Bastionfray.Backend.Transport;

/// <summary>
/// Conversions between protobuf Struct/Value/ListValue, JSON and plain objects. A byte array travels
/// as a Struct with the single field "@nakamabytes" holding its Base64 text. An integer a double
/// cannot hold exactly (beyond 2^53, such as 100-ns ticks) travels as its decimal text.
/// </summary>
public static class ProtobufExtensions
{
    public const string EMPTY_JSON = "{}";
    public const string BYTES_MARKER_KEY = "@nakamabytes";

    /// <summary>Largest magnitude up to which every integer is exact in a double.</summary>
    private const long MaxExactInteger = 1L << 53;

    private static readonly JsonSerializerOptions s_indentedOptions = new() { WriteIndented = true };

    public static Struct StructFromJson(string? json)
    {
        if (string.IsNullOrEmpty(json))
            return new Struct();
        try
        {
            if (JsonNode.Parse(json) is not JsonObject root)
                throw new JsonException("The JSON root is not an object.");
            return StructFromJObject(root);
        }
        catch (Exception e)
        {
            NakamaLogger.Server.Error("Failed to parse JSON to cloud data: " + e.Message);
            return new Struct();
        }
    }

    public static Struct StructFromJObject(JsonObject? jObject)
    {
        var result = new Struct();
        if (jObject == null)
            return result;
        foreach (var (name, node) in jObject)
            result.Fields.Add(name, ValueFromJToken(node));
        return result;
    }

    public static string JsonFromStruct(Struct? value)
    {
        if (value == null || value.Fields.Count == 0)
            return EMPTY_JSON;
        try
        {
            return JObjectFromStruct(value).ToJsonString(s_indentedOptions);
        }
        catch (Exception e)
        {
            NakamaLogger.Server.Error("Failed to convert Struct to JSON: " + e.Message);
            return EMPTY_JSON;
        }
    }

    public static JsonObject JObjectFromStruct(Struct? value)
    {
        var result = new JsonObject();
        if (value == null)
            return result;
        foreach (var field in value.Fields)
            result[field.Key] = JTokenFromValue(field.Value);
        return result;
    }

    public static JsonNode? JTokenFromValue(Value? value)
    {
        if (value == null)
            return null;
        switch (value.KindCase)
        {
            case Value.KindOneofCase.NumberValue:
                return JsonValue.Create(value.NumberValue);
            case Value.KindOneofCase.StringValue:
                return JsonValue.Create(value.StringValue);
            case Value.KindOneofCase.BoolValue:
                return JsonValue.Create(value.BoolValue);
            case Value.KindOneofCase.StructValue:
                return TryUnwrapBytes(value.StructValue, out var bytes)
                    ? JsonValue.Create(Convert.ToBase64String(bytes!))
                    : JObjectFromStruct(value.StructValue);
            case Value.KindOneofCase.ListValue:
                var array = new JsonArray();
                foreach (var item in value.ListValue.Values)
                    array.Add(JTokenFromValue(item));
                return array;
            default:
                return null;
        }
    }

    public static Value ValueFromJToken(JsonNode? token)
    {
        switch (token)
        {
            case null:
                return Value.ForNull();
            case JsonObject jObject:
                return Value.ForStruct(StructFromJObject(jObject));
            case JsonArray array:
                return Value.ForList([.. array.Select(ValueFromJToken)]);
        }
        var jValue = token.AsValue();
        if (jValue.TryGetValue<JsonElement>(out var element))
            return ValueFromElement(element);
        // A value made in memory rather than parsed: look at what it holds.
        if (jValue.TryGetValue<byte[]>(out var bytes))
            return bytes == null ? Value.ForNull() : WrapBytes(bytes);
        if (jValue.TryGetValue<object>(out var held))
        {
            switch (held)
            {
                case null:
                    return Value.ForNull();
                case DateTime or DateTimeOffset or Guid or Uri or TimeSpan:
                    return Value.ForString(Convert.ToString(held, CultureInfo.InvariantCulture) ?? "");
                case JsonElement inner:
                    return ValueFromElement(inner);
            }
            if (IsNumber(held) || held is bool or string)
                return ValueFromObject(held);
        }
        return Value.ForString(jValue.ToJsonString());
    }

    private static Value ValueFromElement(JsonElement element)
    {
        switch (element.ValueKind)
        {
            case JsonValueKind.String:
                return Value.ForString(element.GetString()!);
            case JsonValueKind.True:
                return Value.ForBool(true);
            case JsonValueKind.False:
                return Value.ForBool(false);
            case JsonValueKind.Number:
                if (element.TryGetInt64(out var integer))
                    return NumberOrText(integer);
                var raw = element.GetRawText();
                // An integer literal beyond 64 bits keeps all its digits as text.
                if (raw.AsSpan().IndexOfAny('.', 'e', 'E') < 0)
                    return Value.ForString(raw);
                return Value.ForNumber(element.GetDouble());
            case JsonValueKind.Object:
                return ValueFromJToken(JsonObject.Create(element));
            case JsonValueKind.Array:
                return ValueFromJToken(JsonArray.Create(element));
            default:
                return Value.ForNull();
        }
    }

    private static Value NumberOrText(long integer) =>
        integer is > MaxExactInteger or < -MaxExactInteger
            ? Value.ForString(integer.ToString(CultureInfo.InvariantCulture))
            : Value.ForNumber(integer);

    public static bool TryUnwrapBytes(Struct? value, out byte[]? bytes)
    {
        bytes = null;
        if (value == null || value.Fields.Count != 1
            || !value.Fields.TryGetValue(BYTES_MARKER_KEY, out var marker)
            || marker == null || marker.KindCase != Value.KindOneofCase.StringValue || marker.StringValue == null)
            return false;
        try
        {
            bytes = Convert.FromBase64String(marker.StringValue);
            return true;
        }
        catch (FormatException)
        {
            return false;
        }
    }

    public static Value WrapBytes(byte[] bytes)
    {
        var wrapped = new Struct();
        wrapped.Fields.Add(BYTES_MARKER_KEY, Value.ForString(Convert.ToBase64String(bytes)));
        return Value.ForStruct(wrapped);
    }

    public static Struct StructFromDict(IDictionary<string, object?>? dictionary)
    {
        var result = new Struct();
        if (dictionary == null)
            return result;
        foreach (var pair in dictionary)
            result.Fields.Add(pair.Key, ValueFromObject(pair.Value));
        return result;
    }

    public static Struct StructFromValueDict(IDictionary<string, Value?> dictionary)
    {
        var result = new Struct();
        foreach (var pair in dictionary)
            result.Fields.Add(pair.Key, pair.Value ?? Value.ForNull());
        return result;
    }

    public static Value ValueFromObject(object? value)
    {
        switch (value)
        {
            case null:
                return Value.ForNull();
            case bool flag:
                return Value.ForBool(flag);
            case string text:
                return Value.ForString(text);
        }
        if (IsNumber(value))
            return NumberValue(value);
        switch (value)
        {
            case System.Enum:
                return Value.ForString(value.ToString()!);
            case byte[] bytes:
                return WrapBytes(bytes);
            case Value protoValue when value.GetType() == typeof(Value):
                return protoValue;
            case Struct protoStruct when value.GetType() == typeof(Struct):
                return Value.ForStruct(protoStruct);
            case IDictionary<string, Value?> valueDictionary:
                return Value.ForStruct(StructFromValueDict(valueDictionary));
            case IDictionary<string, object?> objectDictionary:
                return Value.ForStruct(StructFromDict(objectDictionary));
            case IEnumerable<object?> typedList:
                return ValueForList(typedList);
            case IEnumerable untypedList:
                return ValueForNonGenericList(untypedList);
            default:
                throw new ArgumentException(string.Format(CultureInfo.InvariantCulture, "Unsupported type: {0}", value.GetType().FullName));
        }
    }

    private static bool IsNumber(object value) =>
        value is sbyte or byte or short or ushort or int or uint or long or ulong or float or double or decimal;

    private static Value NumberValue(object number) => number switch
    {
        long l => NumberOrText(l),
        ulong u when u > MaxExactInteger => Value.ForString(u.ToString(CultureInfo.InvariantCulture)),
        decimal d when decimal.Truncate(d) == d && (d > MaxExactInteger || d < -MaxExactInteger)
            => Value.ForString(d.ToString("0", CultureInfo.InvariantCulture)),
        _ => Value.ForNumber(Convert.ToDouble(number, CultureInfo.InvariantCulture)),
    };

    public static Value ValueForList(IEnumerable<object?> items) => ValueForNonGenericList(items);

    public static Value ValueForNonGenericList(IEnumerable items)
    {
        var values = new List<Value>();
        foreach (var item in items)
            values.Add(ValueFromObject(item));
        return Value.ForList([.. values]);
    }

    public static Dictionary<string, object?> DictFromStruct(Struct? value)
    {
        var result = new Dictionary<string, object?>();
        if (value == null)
            return result;
        foreach (var field in value.Fields)
            result[field.Key] = ObjectFromValue(field.Value);
        return result;
    }

    public static object? ObjectFromValue(Value? value)
    {
        if (value == null)
            return null;
        switch (value.KindCase)
        {
            case Value.KindOneofCase.None:
            case Value.KindOneofCase.NullValue:
                return null;
            case Value.KindOneofCase.NumberValue:
                return value.NumberValue;
            case Value.KindOneofCase.StringValue:
                return value.StringValue;
            case Value.KindOneofCase.BoolValue:
                return value.BoolValue;
            case Value.KindOneofCase.StructValue:
                return TryUnwrapBytes(value.StructValue, out var bytes) ? bytes : DictFromStruct(value.StructValue);
            case Value.KindOneofCase.ListValue:
                return ListFromValue(value.ListValue);
            default:
                throw new ArgumentException(string.Format(CultureInfo.InvariantCulture, "Unsupported value kind: {0}", value.KindCase));
        }
    }

    public static List<object?> ListFromValue(ListValue list)
    {
        var result = new List<object?>(list.Values.Count);
        foreach (var item in list.Values)
            result.Add(ObjectFromValue(item));
        return result;
    }
}
