using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Bastionfray.Game.SeasonPass;

/// <summary>What the season pass's own files share: the account digest in their names and their JSON form.</summary>
internal static class BattlePassFiles
{
    /// <summary>Compact, fields by their names, absent values as null, enumerations as numbers.</summary>
    public static readonly JsonSerializerOptions Json = new()
    {
        IncludeFields = true,
        WriteIndented = false,
        DefaultIgnoreCondition = JsonIgnoreCondition.Never,
    };

    /// <summary>The 64 upper-case hexadecimal digits of the SHA-256 of the account id's UTF-8 bytes.</summary>
    public static string AccountDigest(string userId) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(userId)));

    /// <summary>The compact JSON array of the given ids, the key of one season.</summary>
    public static string Key(params object?[] parts) => JsonSerializer.Serialize(parts, Json);
}
