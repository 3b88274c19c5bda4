namespace Brindlow.Platform.Java;

/// <summary>A Java exception surfacing on the C# side: its Java class name and message, as a JVM would report them.</summary>
public sealed class AndroidJavaException : Exception
{
    public AndroidJavaException(string javaClass, string message) : base(javaClass + ": " + message)
    {
        JavaClass = javaClass;
    }

    /// <summary>"java.lang.ClassNotFoundException", "java.lang.NoSuchMethodError", ...</summary>
    public string JavaClass { get; }

    public const string ClassNotFound = "java.lang.ClassNotFoundException";
    public const string NoSuchMethod = "java.lang.NoSuchMethodError";
    public const string NoSuchField = "java.lang.NoSuchFieldError";
    public const string IllegalArgument = "java.lang.IllegalArgumentException";
    public const string IllegalState = "java.lang.IllegalStateException";
    public const string IndexOutOfBounds = "java.lang.ArrayIndexOutOfBoundsException";
    public const string JsonError = "org.json.JSONException";
}
