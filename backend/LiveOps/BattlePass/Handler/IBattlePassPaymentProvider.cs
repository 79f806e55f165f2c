namespace Bastionfray.Backend.LiveOps.BattlePass.Handler;

/// <summary>The store's proof of one charge: its signature over the transaction id and the product id.</summary>
public sealed record BattlePassReceipt(string TransactionId, string ProductId, string Signature);

/// <summary>The outcome of a payment: charged with the store's receipt, or declined and nobody charged.</summary>
public sealed record BattlePassPayment(bool Charged, BattlePassReceipt? Receipt)
{
    public static readonly BattlePassPayment Declined = new(false, null);

    public static BattlePassPayment Paid(BattlePassReceipt receipt) => new(true, receipt ?? throw new ArgumentNullException(nameof(receipt)));
}

/// <summary>The game's purchase flow; an exception means the payment failed.</summary>
public interface IBattlePassPaymentProvider
{
    Task<BattlePassPayment> ProcessPaymentAsync(string productId, CancellationToken cancellationToken);
}
