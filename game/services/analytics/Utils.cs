using Brindlow.Platform.Java;

namespace com.veldsdk.sdk;

/// <summary>The analytics SDK's console and array helpers.</summary>
public static class Utils
{
    public static bool isLog = true;

    /// <summary>Writes a debug line when <see cref="isLog"/> is set; app keys are masked.</summary>
    public static void Log(string msg)
    {
        if (isLog) Brindlow.Engine.Debug.Log(SecretRedactor.Redact(msg));
    }

    /// <summary>Replaces every missing or empty element with the empty string.</summary>
    public static void null2Empty(ref string?[]? strs)
    {
        if (strs is null) return;
        for (int i = 0; i < strs.Length; i++)
        {
            if (string.IsNullOrEmpty(strs[i])) strs[i] = string.Empty;
        }
    }
}
