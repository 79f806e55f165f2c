/*
 * Builds the metadata of a call: the authorization if there is one, then version, platform and
 * send time. The two authorization helpers produce values that fit the first argument of Build.
 */
using System.Globalization;
using System.Text;

namespace Bastionfray.Backend.Transport;

/// <summary>The headers every call to the game server carries, in the order the server reads them.</summary>
public static class CallHeaders
{
    public const string Authorization = "authorization";
    public const string Version = "version";
    public const string Platform = "platform";
    public const string SentAt = "sentat";
    public const string PlatformValue = "android";

    public static string GenerateBearerToken(string userKey) => "Bearer " + userKey;

    /// <summary>
    /// The key stands as user name before an empty password, hence the colon: "abc" becomes "Basic
    /// YWJjOg==". A null key counts as empty.
    /// </summary>
    public static string GenerateBasicAuth(string? serverKey) =>
        "Basic " + Convert.ToBase64String(Encoding.UTF8.GetBytes((serverKey ?? "") + ":"));

    public static string FormatSentAt(long unixSeconds) => unixSeconds.ToString(CultureInfo.InvariantCulture);

    public static GrpcNakamaMetadata Build(string? authorization, string applicationVersion, long unixSeconds)
    {
        var metadata = new GrpcNakamaMetadata();
        // Null leaves the header out; an empty string would still be added.
        if (authorization != null)
            metadata.Add(Authorization, authorization);
        metadata.Add(Version, applicationVersion);
        metadata.Add(Platform, PlatformValue);
        metadata.Add(SentAt, FormatSentAt(unixSeconds));
        return metadata;
    }
}
