using System.Buffers;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Bastionfray.Server.Core;

/// <summary>Compact HS256 tokens: header.payload.signature, each base64url.</summary>
internal static class JsonWebToken
{
    private static readonly byte[] s_header = Encoding.UTF8.GetBytes("""{"alg":"HS256","typ":"JWT"}""");
    private static readonly byte[] s_encodedHeader = Encoding.ASCII.GetBytes(Base64Url(s_header));

    private const int SignatureBytes = 32;

    // A token is written on one thread without a pause, so each thread keeps its claims buffer and writer.
    [ThreadStatic] private static ArrayBufferWriter<byte>? s_claims;
    [ThreadStatic] private static Utf8JsonWriter? s_writer;

    public static string Sign<TState>(byte[] key, TState state, Action<Utf8JsonWriter, TState> writeClaims)
    {
        var claims = s_claims ??= new ArrayBufferWriter<byte>(256);
        claims.ResetWrittenCount();
        var writer = s_writer ??= new Utf8JsonWriter(claims);
        writer.Reset(claims);
        writer.WriteStartObject();
        writeClaims(writer, state);
        writer.WriteEndObject();
        writer.Flush();

        var payload = claims.WrittenSpan;
        int signedLength = s_encodedHeader.Length + 1 + System.Buffers.Text.Base64Url.GetEncodedLength(payload.Length);
        int length = signedLength + 1 + System.Buffers.Text.Base64Url.GetEncodedLength(SignatureBytes);
        byte[]? rented = null;
        Span<byte> text = length <= 1024 ? stackalloc byte[1024] : (rented = ArrayPool<byte>.Shared.Rent(length));
        s_encodedHeader.CopyTo(text);
        text[s_encodedHeader.Length] = (byte)'.';
        System.Buffers.Text.Base64Url.EncodeToUtf8(payload, text[(s_encodedHeader.Length + 1)..]);
        Span<byte> signature = stackalloc byte[SignatureBytes];
        KeyedHash.Compute(key, text[..signedLength], signature);
        text[signedLength] = (byte)'.';
        System.Buffers.Text.Base64Url.EncodeToUtf8(signature, text[(signedLength + 1)..]);
        var token = Encoding.ASCII.GetString(text[..length]);
        if (rented is not null)
            ArrayPool<byte>.Shared.Return(rented, clearArray: true); // it held a credential
        return token;
    }

    /// <summary>The payload of a token whose HS256 signature checks with the key; null otherwise.</summary>
    public static JsonElement? Verify(byte[] key, string? token)
    {
        if (string.IsNullOrEmpty(token) || token.Length > 4096)
            return null;
        var parts = token.Split('.');
        if (parts.Length != 3)
            return null;
        try
        {
            using var header = JsonDocument.Parse(FromBase64Url(parts[0]));
            if (!header.RootElement.TryGetProperty("alg", out var alg) || alg.ValueKind != JsonValueKind.String || alg.GetString() != "HS256")
                return null;
            var expected = HMACSHA256.HashData(key, Encoding.ASCII.GetBytes(parts[0] + "." + parts[1]));
            // Compared as text: base64url leaves spare bits in its last character, so a signature that
            // decodes to the right bytes may still be a different token.
            if (!CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(Base64Url(expected)), Encoding.ASCII.GetBytes(parts[2])))
                return null;
            using var payload = JsonDocument.Parse(FromBase64Url(parts[1]));
            return payload.RootElement.ValueKind == JsonValueKind.Object ? payload.RootElement.Clone() : null;
        }
        catch (Exception e) when (e is FormatException or JsonException)
        {
            return null;
        }
    }

    public static string? StringClaim(JsonElement payload, string name) =>
        payload.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString() : null;

    public static long? IntegerClaim(JsonElement payload, string name) =>
        payload.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.Number && value.TryGetInt64(out var number) ? number : null;

    public static string Base64Url(ReadOnlySpan<byte> bytes) =>
        Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    public static byte[] FromBase64Url(string text)
    {
        var padded = text.Replace('-', '+').Replace('_', '/');
        padded += (padded.Length % 4) switch { 2 => "==", 3 => "=", 0 => "", _ => throw new FormatException("bad base64url length") };
        return Convert.FromBase64String(padded);
    }
}
