namespace Trivium.Server.Store;

/// <summary>An order to be paid: the store's receipt id, the player, the product and its listed price.</summary>
public sealed record PaymentOrder(string OrderId, long PlayerId, string ProductId, decimal Amount, string Currency);

public enum PaymentOutcome
{
    /// <summary>The money is taken; the purchase is granted.</summary>
    Settled,
    /// <summary>The payment was refused; nothing is granted.</summary>
    Declined,
    /// <summary>The payment waits (for example for an approval); the provider settles it later.</summary>
    Pending,
}

/// <summary>What a provider made of an order; <paramref name="Reference"/> is the provider's own id of the payment.</summary>
public sealed record PaymentResult(PaymentOutcome Outcome, string Reference, string Message = "");

/// <summary>
/// Takes the money for a store order. The store calls <see cref="SettleAsync"/> once per order, after
/// recording it, and grants the purchase only on <see cref="PaymentOutcome.Settled"/>.
/// </summary>
public interface IPaymentProvider
{
    /// <summary>Short name stored with each order ("sandbox").</summary>
    string Name { get; }

    /// <summary>True for a provider that charges no money; the game tells the player so.</summary>
    bool IsSandbox { get; }

    Task<PaymentResult> SettleAsync(PaymentOrder order, CancellationToken ct);
}

/// <summary>The test provider: every order is settled at once and no money is charged.</summary>
public sealed class SandboxPaymentProvider : IPaymentProvider
{
    public string Name => "sandbox";

    public bool IsSandbox => true;

    public Task<PaymentResult> SettleAsync(PaymentOrder order, CancellationToken ct)
    {
        ArgumentNullException.ThrowIfNull(order);
        return Task.FromResult(new PaymentResult(PaymentOutcome.Settled, "sandbox-" + order.OrderId));
    }
}
