/*
 * Lets a reviewer try the shop's purchases from one list and read the outcome beside the product.
 * Enabling the panel in the sandbox activates review mode, prepares the offers, builds the rows
 * from the product table if there are none yet, and asks for their prices. A row's click comes
 * back to OnBuy, which sends the season pass to its own asynchronous checkout and other products
 * to the store manager. Both paths write their progress to the clicked row and raise the resource
 * update event when an outcome arrives.
 */
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Storage;
using Bastionfray.Engine.UI.Controls;
using Bastionfray.Engine.UI.Text;
using Bastionfray.Game.Core.Events;
using Bastionfray.Game.Core.Ports.Shop;
using Bastionfray.Game.Meta.Shop.Purchases;
using Bastionfray.Game.Meta.Shop.Review;

namespace Bastionfray.Game.Screens.Shop.Review;

/// <summary>
/// Review builds only: one row per sellable product with a buy button and a plain English status,
/// for checking every purchase. Hides itself at once in any other build.
/// </summary>
public sealed class ReviewPurchasesPanel : Behaviour
{
    [Needs] readonly ServiceRef<IAPManager> _apManager = default;
    [Needs] readonly ServiceRef<ReviewOffers> _reviewOffers = default;
    [Needs] readonly ServiceRef<ISeasonPassPurchase> _seasonPassPurchase = default;

    public const string StoreNotReady = "Store not ready";
    public const string Purchasing = "Purchasing...";
    public const string Delivered = "Delivered";
    public const string Failed = "Failed / cancelled";
    /// <summary>
    /// Shown when BuyProduct returns false, so no purchase began; Failed is for one that began and
    /// then reported no success.
    /// </summary>
    public const string CouldNotStart = "Could not start: product not loaded, no internet, or a purchase is running";
    public const string SeasonPassUnavailable = "Season Pass not available: season not loaded, already owned, or tutorial unfinished";

    /// <summary>Every product a reviewer can buy, in row order, with the row's name.</summary>
    public static readonly (string ProductId, string Name)[] Products =
    [
        ("bastionfray.gems.tiny", "Tiny Gem Package"),
        ("bastionfray.gems.small", "Small Gem Package"),
        ("bastionfray.gems.medium", "Medium Gem Package"),
        ("bastionfray.gems.large", "Large Gem Package"),
        ("bastionfray.gems.huge", "Huge Gem Pack"),
        ("bastionfray.gems.mega", "Mega Gem Package"),
        ("bastionfray.wildcards.tiny", "Tiny Wildcard Package"),
        ("bastionfray.wildcards.small", "Small Wildcard Package"),
        ("bastionfray.wildcards.medium", "Medium Wildcard Package"),
        ("bastionfray.wildcards.large", "Large Wildcard Package"),
        ("bastionfray.wildcards.huge", "Huge Wildcard Package"),
        ("bastionfray.starter.offer", "Starter Pack"),
        ("bastionfray.champion.offer", "Champion Pack"),
        ("bastionfray.elite.offer", "Elite Pack"),
        ("bastionfray.arenaunlock.offer", "Arena Pack"),
        ("bastionfray.boosthero.offer", "Hero Boost"),
        ("bastionfray.heromoommaiden.offer", "Moon Maiden Offer"),
        ("bastionfray.herovampirehunter.offer", "Vampire Hunter Offer"),
        ("bastionfray.pass.battle", "Battle Pass"),
        ("bastionfray.pass.season", "Season Pass"),
        ("bastionfray.ads.no_video.temporary", "No Ads Temporary"),
        ("bastionfray.pass.forge.14days", "Forge Pass - Biweekly"),
    ];

    public Transform? RowContainer;
    public ReviewPurchaseRow? RowTemplate;
    public Button? CloseButton;

    /// <summary>
    /// Filled by BuildRows and kept while the panel is closed, so a row still shows its last status
    /// when the panel is opened again.
    /// </summary>
    [NoClone] readonly List<ReviewPurchaseRow> _rows = [];

    public IReadOnlyList<ReviewPurchaseRow> Rows => _rows;

    protected override void Awake() => CloseButton?.OnClick.AddListener(ClickOnClose);

    protected override void OnEnable()
    {
        // This check comes first so that outside the sandbox neither review mode nor the offers
        // are touched.
        if (!ReviewMode.IsSandbox)
        {
            SceneObject.SetActive(false);
            return;
        }
        ReviewMode.Activate();
        PrepareOffers();
        // Rows are built on the first enable and reused afterwards. Prices are requested on every
        // enable, because the store may not have been ready the last time.
        if (_rows.Count == 0) BuildRows();
        foreach (ReviewPurchaseRow row in _rows) row.RefreshPrice();
    }

    public void ClickOnClose() => SceneObject.SetActive(false);

    public void PrepareOffers() => _reviewOffers.Value?.Prepare();

    /// <summary>
    /// Clones the template once per entry of Products. It appends without clearing _rows, so a
    /// second call would add a second set; OnEnable guards against that with its count check.
    /// </summary>
    public void BuildRows()
    {
        if (RowTemplate is null) return;
        Transform parent = RowContainer ?? RowTemplate.Transform.Parent!;
        foreach (var (productId, name) in Products)
        {
            ReviewPurchaseRow row = SceneObject.Instantiate(RowTemplate.SceneObject, parent).GetComponent<ReviewPurchaseRow>()!;
            // The template is switched off after the loop, so a copy is activated explicitly and
            // does not depend on the template's state.
            row.SceneObject.SetActive(true);
            row.Init(productId, name, OnBuy);
            _rows.Add(row);
        }
        RowTemplate.SceneObject.SetActive(false);
    }

    /// <summary>
    /// Handles the click of any row. The row itself is passed in, so a late result still lands on
    /// the product it belongs to, even if another row was clicked meanwhile.
    /// </summary>
    public void OnBuy(ReviewPurchaseRow row)
    {
        if (_apManager.Value is not { } shop)
        {
            row.SetStatus(StoreNotReady);
            return;
        }
        PrepareOffers();
        if (row.ProductId == ProductIds.IAP_SEASON_PASS)
        {
            // The task is discarded so the click returns at once; BuySeasonPass reports through
            // the row's status instead of a result.
            _ = BuySeasonPass(row);
            return;
        }
        var properties = new Dictionary<string, string>
        {
            ["triggered_by"] = "direct_widget", ["source"] = "review_panel", ["offer_type"] = "review",
            ["ui_name"] = "review_panel", ["item_type"] = "consumable", ["offer_items"] = row.ProductId,
        };
        // Set before the call, so that a result delivered while BuyProduct is still running is not
        // overwritten by "Purchasing...".
        row.SetStatus(Purchasing);
        bool started = shop.BuyProduct(row.ProductId, "review", success =>
        {
            row.SetStatus(success ? Delivered : Failed);
            // Raised after failure as well as success, so listeners are notified whichever way the
            // purchase ended.
            OWKEventManager.TriggerEvent(EventName.UpdateRessources);
        }, properties);
        // A false return replaces "Purchasing...", which would otherwise stay on the row with no
        // purchase behind it.
        if (!started) row.SetStatus(CouldNotStart);
    }

    /// <summary>Sells the season pass premium; runs on the main thread's context and never throws.</summary>
    public async Task BuySeasonPass(ReviewPurchaseRow row)
    {
        // One pattern covers three refusals: no service, no active feature, and a premium that
        // cannot be bought now. They share one status text and raise no event.
        if (_seasonPassPurchase.Value is not { HasActiveFeature: true, CanPurchasePremium: true } pass)
        {
            row.SetStatus(SeasonPassUnavailable);
            return;
        }
        row.SetStatus(Purchasing);
        // The await sits inside the try, so a checkout that fails later is caught here too and
        // ends as Failed instead of leaving the row on "Purchasing...".
        try { row.SetStatus(await pass.PurchasePremiumAsync() ? Delivered : Failed); }
        catch (Exception e)
        {
            Log.Warning("Review panel season pass checkout: " + e.Message);
            row.SetStatus(Failed);
        }
        OWKEventManager.TriggerEvent(EventName.UpdateRessources);
    }
}

/// <summary>One product of the review panel: its name, store price, buy button and status.</summary>
public sealed class ReviewPurchaseRow : Behaviour
{
    [Needs] readonly ServiceRef<IAPManager> _apManager = default;

    public Label? NameText, PriceText, StatusText;
    public Button? BuyButton;

    public string ProductId { get; private set; } = "";

    /// <summary>
    /// Binds a fresh copy to its product. Call it before RefreshPrice, which looks the price up by
    /// ProductId.
    /// </summary>
    public void Init(string productId, string displayName, Action<ReviewPurchaseRow> onBuy)
    {
        ProductId = productId;
        if (NameText is not null) NameText.Text = displayName;
        SetStatus("");
        // Clearing first keeps one handler per button, so a repeated Init does not make one click
        // start two purchases.
        BuyButton?.OnClick.RemoveAllListeners();
        BuyButton?.OnClick.AddListener(() => onBuy(this));
    }

    public void SetStatus(string text)
    {
        if (StatusText is not null) StatusText.Text = text;
    }

    /// <summary>
    /// Without a store manager nothing happens and the label keeps its text; the next enable of the
    /// panel asks again.
    /// </summary>
    public void RefreshPrice() => _apManager.Value?.SetPrice(ProductId, PriceText, 1);
}
