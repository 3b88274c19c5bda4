using System.Reflection;

namespace Brindlow.Platform.Java;

/// <summary>
/// A C# object implementing a Java interface: when the Java side calls a method of the interface, the public
/// instance method of the same name and parameter count runs, on the Java caller's thread. Java strings
/// arrive as strings, Java objects as <see cref="AndroidJavaObject"/> handles.
/// </summary>
public class AndroidJavaProxy
{
    public AndroidJavaProxy(string javaInterface)
    {
        if (string.IsNullOrEmpty(javaInterface)) throw new ArgumentException("A proxy needs the Java interface it implements.", nameof(javaInterface));
        JavaInterface = javaInterface;
    }

    /// <summary>The Java interface's name.</summary>
    public string JavaInterface { get; }

    /// <summary>Runs the proxy method <paramref name="methodName"/> with the Java arguments.</summary>
    public virtual object? Invoke(string methodName, object?[] args)
    {
        MethodInfo? method = GetType().GetMethods(BindingFlags.Public | BindingFlags.Instance)
            .FirstOrDefault(m => m.Name == methodName && m.DeclaringType != typeof(AndroidJavaProxy) && m.DeclaringType != typeof(object) && m.GetParameters().Length == args.Length);
        if (method is null)
            throw new AndroidJavaException(AndroidJavaException.NoSuchMethod, $"no method {methodName} with {args.Length} arguments in proxy {GetType().Name} for {JavaInterface}");
        ParameterInfo[] ps = method.GetParameters();
        var converted = new object?[args.Length];
        for (int i = 0; i < args.Length; i++) converted[i] = Convert(args[i], ps[i].ParameterType, methodName);
        try
        {
            return method.Invoke(this, converted);
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerException).Throw();
            throw;
        }
    }

    private static object? Convert(object? value, Type target, string method)
    {
        if (value is JavaInstance j)
        {
            if (target == typeof(string)) return j.State as string ?? JavaTypes.Show(j);
            if (target.IsAssignableFrom(typeof(AndroidJavaObject))) return new AndroidJavaObject(JavaVm.Current, j);
        }
        if (value is null ? !target.IsValueType : target.IsInstanceOfType(value)) return value;
        throw new AndroidJavaException(AndroidJavaException.IllegalArgument, $"proxy method {method} cannot take {JavaTypes.Show(value)} as {target.Name}");
    }
}
