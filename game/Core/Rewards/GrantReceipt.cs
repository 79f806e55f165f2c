using System.Text.Json;
using System.Text.Json.Serialization;

namespace Bastionfray.Game.Core.Rewards;

/// <summary>
/// Says that the batch carrying it is booked, so the reward screen only presents it. Only the parts that book
/// can make one: a batch a screen put together never shows as booked.
/// </summary>
public sealed class GrantReceipt
{
    internal GrantReceipt() { }

    /// <summary>Stored as the bool the saves have always held: true for a booked batch.</summary>
    internal sealed class AsBool : JsonConverter<GrantReceipt?>
    {
        public override bool HandleNull => true;

        public override GrantReceipt? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
            reader.TokenType switch
            {
                JsonTokenType.True => new GrantReceipt(),
                JsonTokenType.False or JsonTokenType.Null => null,
                _ => throw new JsonException("A booking mark is true or false."),
            };

        public override void Write(Utf8JsonWriter writer, GrantReceipt? value, JsonSerializerOptions options) => writer.WriteBooleanValue(value is not null);
    }
}
