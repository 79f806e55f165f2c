using Bastionfray.Server.LiveOps;

namespace Bastionfray.Server.BattlePass;

/// <summary>The instances the battle pass answers for, and the key that verifies the store's receipts (none: every paid unlock is refused).</summary>
internal sealed record BattlePassSettings(IReadOnlyDictionary<string, BattlePassInstanceDefinition> Instances, byte[]? StoreReceiptKey);
