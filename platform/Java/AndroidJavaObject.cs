namespace Brindlow.Platform.Java;

/// <summary>
/// A handle to a Java object, as the engine's Java bridge gives one: made by constructor name and
/// arguments, or wrapping an object a call returned. Calls go to the device's <see cref="JavaVm"/>.
/// </summary>
public class AndroidJavaObject : IDisposable
{
    /// <summary>A new object of <paramref name="className"/>, the constructor chosen by the arguments.</summary>
    public AndroidJavaObject(string className, params object?[]? args)
    {
        Vm = JavaVm.Current;
        Instance = Vm.Construct(className, Normalize(args));
    }

    internal AndroidJavaObject(JavaVm vm, JavaInstance instance)
    {
        Vm = vm;
        Instance = instance;
    }

    internal JavaVm Vm { get; }

    /// <summary>The Java object behind the handle.</summary>
    public JavaInstance Instance { get; }

    /// <summary>The object's Java class name.</summary>
    public string JavaClassName => Instance.Class.Name;

    /// <summary>Calls a void instance method.</summary>
    public void Call(string methodName, params object?[]? args) => Vm.Call(Instance, methodName, "void", Normalize(args));

    /// <summary>Calls an instance method returning <typeparamref name="T"/> (string, bool, int, long, float, double or a Java object).</summary>
    public T Call<T>(string methodName, params object?[]? args) =>
        FromJava<T>(Vm, Vm.Call(Instance, methodName, ReturnTypeOf<T>(), Normalize(args)));

    /// <summary>Calls a void static method of the object's class.</summary>
    public void CallStatic(string methodName, params object?[]? args) => Vm.CallStatic(StaticClassName, methodName, "void", Normalize(args));

    public T CallStatic<T>(string methodName, params object?[]? args) =>
        FromJava<T>(Vm, Vm.CallStatic(StaticClassName, methodName, ReturnTypeOf<T>(), Normalize(args)));

    /// <summary>A static field of the object's class.</summary>
    public T GetStatic<T>(string fieldName) => FromJava<T>(Vm, Vm.GetStatic(StaticClassName, fieldName));

    /// <summary>The class whose statics this handle reaches.</summary>
    protected virtual string StaticClassName => Instance.Class.Name;

    /// <summary>The Java object's own toString.</summary>
    public override string ToString() => Call<string>("toString") ?? "null";

    public void Dispose() => GC.SuppressFinalize(this);

    internal static object?[] Normalize(object?[]? args)
    {
        if (args is null) return [null];
        var result = new object?[args.Length];
        for (int i = 0; i < args.Length; i++)
        {
            result[i] = args[i] switch
            {
                AndroidJavaObject o => o.Instance.State is string s && o.Instance.Class.Name == JavaTypes.String ? s : o.Instance,
                string[] strings => new JavaInstance(JavaVm.Current.ArrayClass(JavaTypes.String), strings.Cast<object?>().ToArray()),
                var v => v,
            };
            JavaTypes.Of(result[i]);
        }
        return result;
    }

    internal static string ReturnTypeOf<T>()
    {
        Type t = typeof(T);
        if (t == typeof(string)) return JavaTypes.String;
        if (t == typeof(bool)) return "boolean";
        if (t == typeof(int)) return "int";
        if (t == typeof(long)) return "long";
        if (t == typeof(float)) return "float";
        if (t == typeof(double)) return "double";
        if (typeof(AndroidJavaObject).IsAssignableFrom(t)) return JavaTypes.Object;
        throw new ArgumentException($"A Java call cannot return a {t.Name}.");
    }

    internal static T FromJava<T>(JavaVm vm, object? value)
    {
        if (typeof(T) == typeof(string))
            return (T)(object?)(value switch { JavaInstance { State: string s } => s, JavaInstance j => j.ToString(), var v => (string?)v })!;
        if (typeof(AndroidJavaObject).IsAssignableFrom(typeof(T)))
        {
            return value switch
            {
                null => default!,
                JavaInstance j => (T)(object)new AndroidJavaObject(vm, j),
                string s => (T)(object)new AndroidJavaObject(vm, vm.NewObject(JavaTypes.String, s)),
                _ => throw new InvalidCastException($"Java returned a {value.GetType().Name}, not an object."),
            };
        }
        if (value is T t) return t;
        throw new InvalidCastException($"Java returned {JavaTypes.Show(value)}, not a {typeof(T).Name}.");
    }
}
