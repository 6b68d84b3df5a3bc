using System.Numerics;
using Engine.Loop;
using Engine.Platform.Dialogs;

namespace Engine.Platform.Purchases;

/// <summary>
/// The local store's purchase window in the game's window: the product, its price, and Confirm, Cancel or
/// Fail with the reason chosen on the reason button (each press moves to the next reason). The back key
/// cancels. Plain English, as a store's own window speaks the platform's language.
/// </summary>
public sealed class PurchaseDialog : IPurchasePrompt
{
    public const string ConfirmText = "Confirm";

    public const string CancelText = "Cancel";

    public const string FailText = "Fail";

    /// <summary>The reasons the Fail button can give, in the order the reason button steps through them.</summary>
    public static readonly PurchaseFailureReason[] FailureReasons =
    [
        PurchaseFailureReason.PaymentDeclined,
        PurchaseFailureReason.PurchasingUnavailable,
        PurchaseFailureReason.ProductUnavailable,
        PurchaseFailureReason.SignatureInvalid,
        PurchaseFailureReason.DuplicateTransaction,
        PurchaseFailureReason.ExistingPurchasePending,
        PurchaseFailureReason.Unknown,
    ];

    private readonly EngineHost _host;

    public PurchaseDialog(EngineHost host) => _host = host ?? throw new ArgumentNullException(nameof(host));

    /// <summary>The window open now, or none.</summary>
    public DialogOverlay? Current { get; private set; }

    /// <summary>The reason the open window's Fail button gives.</summary>
    public PurchaseFailureReason Reason { get; private set; } = FailureReasons[0];

    public static string ReasonText(PurchaseFailureReason reason) => $"Reason: {reason}";

    public Task<PurchaseChoice> AskAsync(Product product)
    {
        ArgumentNullException.ThrowIfNull(product);
        var answer = new TaskCompletionSource<PurchaseChoice>();
        DialogOverlay.OnMainThread(_host, () =>
        {
            var metadata = product.Metadata;
            var price = string.IsNullOrEmpty(metadata.LocalizedPriceString) ? "no price" : metadata.LocalizedPriceString;
            var window = DialogOverlay.Open(
                _host,
                "Confirm your purchase",
                $"{metadata.LocalizedTitle}\n{metadata.LocalizedDescription}\n{price}",
                [ConfirmText, CancelText, FailText],
                new Vector2(480f, 400f));
            Current = window;
            Reason = FailureReasons[0];
            var reasonButton = window.AddButton(ReasonText(Reason), new Vector2(0f, 124f), new Vector2(440f, 48f));
            reasonButton.OnClick.AddListener(() =>
            {
                Reason = FailureReasons[(Array.IndexOf(FailureReasons, Reason) + 1) % FailureReasons.Length];
                if (reasonButton.Node.GetComponentInChildren<UI.Label>() is { } label)
                {
                    label.Text = ReasonText(Reason);
                }
            });

            void Answer(PurchaseChoice choice)
            {
                if (window.IsOpen)
                {
                    answer.TrySetResult(choice);
                    window.Close();
                }
            }

            window.Buttons[0].OnClick.AddListener(() => Answer(PurchaseChoice.Confirm));
            window.Buttons[1].OnClick.AddListener(() => Answer(PurchaseChoice.Cancel));
            window.Buttons[2].OnClick.AddListener(() => Answer(PurchaseChoice.Fail(Reason)));
            window.BackButton = window.Buttons[1];
            window.Closed += () =>
            {
                answer.TrySetResult(PurchaseChoice.Cancel);
                if (Current == window)
                {
                    Current = null;
                }
            };
        });
        return answer.Task;
    }
}
