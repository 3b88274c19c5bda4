using Brindlow.Platform.Java;

namespace com.pelads.sdk;

/// <summary>The ad SDK's console helpers.</summary>
public static class PELUtils
{
    public static bool isLog = true;

    public static void Log(string msg)
    {
        if (isLog) Brindlow.Engine.Debug.Log(SecretRedactor.Redact(msg));
    }

    /// <summary>Writes the message and shows it as a toast through the Java side.</summary>
    public static void showToast(string msg)
    {
        Brindlow.Engine.Debug.Log(SecretRedactor.Redact(msg));
        PELADSAndroid.Static("com.pelads.www.utils.Vosk2Android", "showToast", msg);
    }

    public static void null2Empty(ref string?[]? strs)
    {
        if (strs is null) return;
        for (int i = 0; i < strs.Length; i++)
        {
            if (string.IsNullOrEmpty(strs[i])) strs[i] = string.Empty;
        }
    }
}
