namespace Bastionfray.Server.Gifts;

/// <summary>Whether gifts keep claim receipts; off, ListUnackedClaims and AckGrant answer Unimplemented.</summary>
internal sealed record GiftsSettings(bool ClaimReceipts);
