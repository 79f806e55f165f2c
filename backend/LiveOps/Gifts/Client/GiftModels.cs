using System.Globalization;

namespace Bastionfray.Backend.LiveOps.Gifts.Client;

public enum GiftType
{
    Support = 0,
    WebStore = 1,
}

/// <summary>A bundle of items with a message, addressed to one player.</summary>
public sealed class Gift
{
    public string Id { get; set; } = "";
    /// <summary>Item id to quantity; the mapper always sets it.</summary>
    public Dictionary<string, int>? Items { get; set; }
    public string Message { get; set; } = "";
    public int SentAtUnixSecs { get; set; }
    public int ClaimedAtUnixSecs { get; set; }
    public GiftType Type { get; set; }
    /// <summary>The store's bundle id of a web-store gift; absent without purchase data.</summary>
    public string? BundleSku { get; set; }
}

/// <summary>What a new gift holds.</summary>
public sealed class GiftContent
{
    public Dictionary<string, int> Items { get; set; } = new(StringComparer.Ordinal);
    public string? Message { get; set; }
}

public sealed class RewardItem
{
    public string? Identifier { get; set; }
    public string? Description { get; set; }
}

/// <summary>A gift whose claim on the server failed.</summary>
public sealed class GiftClaimFailure(Gift gift, Exception error)
{
    public Gift Gift { get; set; } = gift;
    public Exception Error { get; set; } = error;
}

/// <summary>A claimed gift whose local grant failed.</summary>
public sealed class GiftGrantFailure(Gift gift, Exception error)
{
    public Gift Gift { get; set; } = gift;
    public Exception Error { get; set; } = error;
}

/// <summary>What one claim-and-grant, recovery or retry did, gift by gift.</summary>
public sealed class GiftClaimResult
{
    public List<Gift> GrantedGifts { get; set; } = [];
    public List<GiftGrantFailure> GrantFailures { get; set; } = [];
    public List<GiftClaimFailure> ClaimFailures { get; set; } = [];
    public List<string> NotFoundGiftIds { get; set; } = [];
    public List<Gift> UnprocessedGifts { get; set; } = [];
    public bool WasCancelled { get; set; }

    public bool HasFailures => GrantFailures.Count > 0 || ClaimFailures.Count > 0;

    public bool IsFullSuccess => !HasFailures && !WasCancelled && NotFoundGiftIds.Count == 0 && UnprocessedGifts.Count == 0;

    /// <summary>Every gift the server claimed: granted ones, then those whose grant failed.</summary>
    public List<Gift> ClaimedGifts => [.. GrantedGifts, .. GrantFailures.Select(f => f.Gift)];
}

/// <summary>For callers that treat a claim-and-grant with failures as an error.</summary>
public sealed class GiftClaimPartialFailureException : Exception
{
    public GiftClaimPartialFailureException(GiftClaimResult result)
        : base(Describe(result ?? throw new ArgumentNullException(nameof(result)))) => Result = result;

    public GiftClaimResult Result { get; }

    static string Describe(GiftClaimResult r) => string.Format(CultureInfo.InvariantCulture,
        "Gift claim-and-grant completed with partial failures: {0} granted, {1} grant failure(s), {2} claim failure(s), {3} not found.",
        r.GrantedGifts.Count, r.GrantFailures.Count, r.ClaimFailures.Count, r.NotFoundGiftIds.Count);
}
