using System.Text.Json.Nodes;
using Bastionfray.Backend.Transport;
using Google.Protobuf;
using Google.Protobuf.WellKnownTypes;

namespace Bastionfray.Backend.Tests.Transport;

public sealed class ProtobufExtensionsTests
{
    [Theory]
    [InlineData(null, false)]
    [InlineData("", false)]
    [InlineData("[1, 2]", true)]
    [InlineData("{not json", true)]
    public void StructFromJson_GivesEmptyStruct_LoggingOnlyWhenTheTextIsBad(string? json, bool logged)
    {
        using var log = new LogCapture();

        var result = ProtobufExtensions.StructFromJson(json);

        Assert.Empty(result.Fields);
        Assert.Equal(logged ? 1 : 0, log.Texts.Count(t => t.StartsWith("NakamaLogger.Server: Failed to parse JSON to cloud data: ", StringComparison.Ordinal)));
        Assert.Equal(logged ? 1 : 0, log.Lines.Count);
    }

    [Fact]
    public void StructFromJson_KeepsLargeIntegersExactAndDateTextVerbatim_ThroughTheWireAndBack()
    {
        const string json = """
            {"ticks": 638712345678901234, "negative": -9007199254740993, "limit": 9007199254740992,
             "huge": 123456789012345678901234567890, "small": 5, "ratio": 0.25,
             "when": "2026-12-28T10:00:00.1234567+01:00", "textTicks": "638712345678901234"}
            """;

        var onWire = Struct.Parser.ParseFrom(ProtobufExtensions.StructFromJson(json).ToByteArray());
        var back = ProtobufExtensions.JObjectFromStruct(onWire);

        Assert.Equal("638712345678901234", onWire.Fields["ticks"].StringValue);
        Assert.Equal("-9007199254740993", onWire.Fields["negative"].StringValue);
        Assert.Equal(9007199254740992d, onWire.Fields["limit"].NumberValue);
        Assert.Equal("123456789012345678901234567890", onWire.Fields["huge"].StringValue);
        Assert.Equal(5d, onWire.Fields["small"].NumberValue);
        Assert.Equal("638712345678901234", back["ticks"]!.GetValue<string>());
        Assert.Equal(638712345678901234L, long.Parse(back["textTicks"]!.GetValue<string>(), System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal("2026-12-28T10:00:00.1234567+01:00", back["when"]!.GetValue<string>());
        Assert.Equal(0.25, back["ratio"]!.GetValue<double>());
        Assert.Equal(["ticks", "negative", "limit", "huge", "small", "ratio", "when", "textTicks"], back.Select(p => p.Key));
    }

    [Theory]
    [InlineData(638712345678901234L, "638712345678901234")]
    [InlineData(-638712345678901234L, "-638712345678901234")]
    [InlineData(9007199254740992L, null)]
    [InlineData(42L, null)]
    public void ValueFromObject_WritesIntegersBeyondDoublePrecisionAsText(long number, string? expectedText)
    {
        var value = ProtobufExtensions.ValueFromObject(number);

        if (expectedText == null)
            Assert.Equal((double)number, value.NumberValue);
        else
            Assert.Equal(expectedText, value.StringValue);
        Assert.Equal("18446744073709551615", ProtobufExtensions.ValueFromObject(ulong.MaxValue).StringValue);
    }

    [Fact]
    public void JObjectFromStruct_GivesFloatMembers_ForJsonIntegers()
    {
        var back = ProtobufExtensions.JObjectFromStruct(ProtobufExtensions.StructFromJObject(new JsonObject { ["n"] = 1 }));

        Assert.Equal(1.0, back["n"]!.GetValue<double>());
        Assert.Equal("{}", ProtobufExtensions.JsonFromStruct(new Struct()));
        Assert.Equal("{}", ProtobufExtensions.JsonFromStruct(null));
    }

    [Fact]
    public void Bytes_TravelAsMarkedStruct_AndComeBackAsBase64TextOrByteArray()
    {
        byte[] bytes = [0, 1, 2, 250, 255];
        var source = new JsonObject { ["blob"] = JsonValue.Create(bytes) };

        var wire = ProtobufExtensions.StructFromJObject(source);
        var marked = wire.Fields["blob"].StructValue;

        Assert.Equal(["@nakamabytes"], marked.Fields.Keys);
        Assert.Equal(Convert.ToBase64String(bytes), marked.Fields["@nakamabytes"].StringValue);
        Assert.Equal(Convert.ToBase64String(bytes), ProtobufExtensions.JObjectFromStruct(wire)["blob"]!.GetValue<string>());
        Assert.Equal(bytes, (byte[])ProtobufExtensions.ObjectFromValue(wire.Fields["blob"])!);
    }

    [Theory]
    [InlineData("{\"@nakamabytes\": \"not base64!\"}")]
    [InlineData("{\"@nakamabytes\": \"AAE=\", \"other\": 1}")]
    [InlineData("{\"@nakamabytes\": 5}")]
    public void MarkerLikeObjects_StayOrdinaryObjects_UnlessExactlyTheBytesForm(string json)
    {
        var wire = ProtobufExtensions.StructFromJson(json);

        Assert.False(ProtobufExtensions.TryUnwrapBytes(wire, out var bytes));
        Assert.Null(bytes);
        Assert.Equal(JsonNode.Parse(json)!["@nakamabytes"]!.ToJsonString(),
            ProtobufExtensions.JObjectFromStruct(wire)["@nakamabytes"]!.ToJsonString());
        Assert.IsType<Dictionary<string, object?>>(ProtobufExtensions.ObjectFromValue(Value.ForStruct(wire)));
    }

    private enum Colour { Red, Green }

    [Fact]
    public void ValueFromObject_ConvertsPlainObjectsRecursively_AndRefusesUnknownTypes()
    {
        var nested = new Dictionary<string, object?>
        {
            ["colour"] = Colour.Green,
            ["numbers"] = new List<int> { 1, 2, 3 },
            ["names"] = new[] { "a", "b" },
            ["inner"] = new Dictionary<string, object?> { ["flag"] = true, ["none"] = null },
        };

        var back = ProtobufExtensions.DictFromStruct(ProtobufExtensions.StructFromDict(nested));

        Assert.Equal("Green", back["colour"]);
        Assert.Equal(new List<object?> { 1d, 2d, 3d }, back["numbers"]);
        Assert.Equal(new List<object?> { "a", "b" }, back["names"]);
        Assert.Equal(true, ((Dictionary<string, object?>)back["inner"]!)["flag"]);
        Assert.Null(((Dictionary<string, object?>)back["inner"]!)["none"]);
        Assert.Equal(["colour", "numbers", "names", "inner"], back.Keys);
        Assert.Equal("Unsupported type: System.Char", Assert.Throws<ArgumentException>(() => ProtobufExtensions.ValueFromObject('x')).Message);
        Assert.Equal("Unsupported type: System.DateTime", Assert.Throws<ArgumentException>(() => ProtobufExtensions.ValueFromObject(DateTime.MinValue)).Message);
    }
}
