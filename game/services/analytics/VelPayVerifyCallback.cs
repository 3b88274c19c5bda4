/// <summary>Receives purchase-validation results (on the main thread).</summary>
public interface VelPayVerifyCallback
{
    void onSuccess();
    void onValidateInAppFailure(string error);
}
