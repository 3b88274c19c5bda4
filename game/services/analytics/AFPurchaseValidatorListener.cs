/*
 * Carries purchase-validation results from Java to the game: a result is dropped if no callback is
 * set, otherwise an action is queued that reads the callback field again when it runs.
 */
using Brindlow.Platform.Java;

/// <summary>The purchase-validation listener: results are queued for the main thread.</summary>
public sealed class AFPurchaseValidatorListener : AndroidJavaProxy
{
    public VelPayVerifyCallback? payVerifyCallback;

    public AFPurchaseValidatorListener(VelPayVerifyCallback? callback) : base("com.veldsdk.www.api.AFPurchaseValidatorListener")
    {
        payVerifyCallback = callback;
    }

    public void onValidateInApp()
    {
        if (payVerifyCallback is null) return;
        VeldSdk.Enqueue(_ => payVerifyCallback?.onSuccess());
    }

    public void onValidateInAppFailure(string? error)
    {
        if (payVerifyCallback is null) return;
        // A null error reaches the callback as empty text.
        VeldSdk.Enqueue(_ => payVerifyCallback?.onValidateInAppFailure(error ?? ""));
    }
}
