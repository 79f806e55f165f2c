#if DEBUG
using System.Collections;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Routines;
using Bastionfray.Engine.Storage;
using Bastionfray.Game.Meta.Startup.Loading;

namespace Bastionfray.Game.Meta.Shop.Purchases;

/// <summary>
/// Debug builds: with BASTIONFRAY_SCRIPTED_PURCHASE set to a product id, buys that product again
/// and again once loading has completed, logging each outcome, so that a run can be stopped at
/// any point of a purchase.
/// </summary>
public sealed class ScriptedPurchases : Behaviour
{
    [Needs] readonly ServiceRef<IAPManager> _iapManager = default;
    [Needs] readonly ServiceRef<LoadingManager> _loadingManager = default;

    public const string Variable = "BASTIONFRAY_SCRIPTED_PURCHASE";

    string _productId = "";

    internal static void AttachWhenAsked(SceneObject root)
    {
        string? product = Environment.GetEnvironmentVariable(Variable);
        if (string.IsNullOrWhiteSpace(product) || root.GetComponent<ScriptedPurchases>() is not null) return;
        root.AddComponent<ScriptedPurchases>()._productId = product.Trim();
    }

    protected override void Start() => StartRoutine(Run());

    IEnumerator Run()
    {
        while (_loadingManager.Value?.IsLoadingComplete != true || _iapManager.Value is not { ProductsFetched: true }) yield return null;
        int number = 0;
        while (true)
        {
            IAPManager shop = _iapManager.Required;
            while (shop.IsPurchaseInProcess || shop.HasPendingPurchase(_productId)) yield return null;
            bool? outcome = null;
            number++;
            if (!shop.BuyProduct(_productId, ok => outcome = ok, null))
            {
                Log.Warning($"Scripted purchase {number} of {_productId} was refused.");
                yield return new WaitForSecondsRealtime(0.5f);
                continue;
            }
            while (outcome is null) yield return null;
            Log.Info($"Scripted purchase {number} of {_productId}: {(outcome.Value ? "granted" : "not granted")}.");
            yield return new WaitForSecondsRealtime(0.05f);
        }
    }
}
#endif
