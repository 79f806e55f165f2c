using Bastionfray.Backend.Core.Results;
using Bastionfray.Backend.LiveOps.BattlePass.Model;

namespace Bastionfray.Game.SeasonPass;

// Paid unlocks the service could no longer apply: the loaded account's list, and their acknowledgement.
public sealed partial class BattlePassManager
{
    IReadOnlyList<BattlePassDiscardedUnlock> _discardedPaidUnlocks = [];

    public IReadOnlyList<BattlePassDiscardedUnlock> DiscardedPaidUnlocks => HasLoadedAccount ? _discardedPaidUnlocks : [];

    public Task<Result<IReadOnlyList<BattlePassDiscardedUnlock>, BattlePassError>> GetDiscardedPaidUnlocksAsync(CancellationToken cancellationToken) =>
        RunAsync<IReadOnlyList<BattlePassDiscardedUnlock>>(async token =>
        {
            IReadOnlyList<BattlePassDiscardedUnlock> list = await _service!.GetDiscardedPaidUnlocksAsync();
            token.ThrowIfCancellationRequested();
            if (HasLoadedAccount) _discardedPaidUnlocks = list;
            return Result<IReadOnlyList<BattlePassDiscardedUnlock>, BattlePassError>.Success(list);
        }, cancellationToken, requireActiveContainer: false, updateFeatureCache: true, isFeatureFetch: false);

    public Task<Result<bool, BattlePassError>> AcknowledgeDiscardedPaidUnlockAsync(BattlePassDiscardedUnlock? discarded, CancellationToken cancellationToken) =>
        RunAsync<bool>(async token =>
        {
            if (discarded is null) return BattlePassError.InvalidArgument;
            await _service!.AcknowledgeDiscardedPaidUnlockAsync(discarded);
            token.ThrowIfCancellationRequested();
            IReadOnlyList<BattlePassDiscardedUnlock> list = await _service.GetDiscardedPaidUnlocksAsync();
            if (HasLoadedAccount) _discardedPaidUnlocks = list;
            return true;
        }, cancellationToken, requireActiveContainer: false, updateFeatureCache: true, isFeatureFetch: false);
}
