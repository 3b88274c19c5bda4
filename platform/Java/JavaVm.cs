namespace Brindlow.Platform.Java;

/// <summary>
/// The emulated Java side of the device: classes by name, static and instance calls chosen by name and the
/// run-time types of the arguments (as the JVM would: a call that fits no overload is a no-such-method error,
/// an unknown class a class-not-found error), interface proxies, the current activity, and a few built-in
/// classes (strings, arrays, the reflection array factory, a JSON object). SDK Java sides register their
/// classes here; every call is recorded.
/// </summary>
public sealed class JavaVm
{
    /// <summary>The class whose static field "currentActivity" is the running activity.</summary>
    public const string PlayerClass = "com.brindlow.player.BrindlowPlayer";

    private static JavaVm? s_current;
    private readonly object _gate = new();
    private readonly Dictionary<string, JavaClassDef> _classes = new(StringComparer.Ordinal);

    public JavaVm()
    {
        JavaBuiltins.Define(this);
        JavaClassDef activityClass = new("com.brindlow.player.BrindlowActivity", JavaTypes.Activity);
        Define(activityClass);
        CurrentActivity = new JavaInstance(activityClass, null);
        Define(new JavaClassDef(PlayerClass).StaticField("currentActivity", () => CurrentActivity));
    }

    /// <summary>The device's VM, made on first use.</summary>
    public static JavaVm Current => Volatile.Read(ref s_current) ?? Interlocked.CompareExchange(ref s_current, new JavaVm(), null) ?? s_current!;

    public JavaCallRecorder Recorder { get; } = new();

    /// <summary>The running activity, handed to SDK calls that need one.</summary>
    public JavaInstance CurrentActivity { get; }

    /// <summary>Adds (or replaces) a class.</summary>
    public void Define(JavaClassDef cls)
    {
        lock (_gate) _classes[cls.Name] = cls;
    }

    public bool HasClass(string name)
    {
        lock (_gate) return _classes.ContainsKey(name);
    }

    /// <summary>The class, or a class-not-found error naming it.</summary>
    public JavaClassDef FindClass(string name)
    {
        lock (_gate)
        {
            if (name is not null && _classes.TryGetValue(name, out JavaClassDef? cls)) return cls;
        }
        throw new AndroidJavaException(AndroidJavaException.ClassNotFound, name ?? "null");
    }

    /// <summary>A new object of a class made by C# code of the Java side (no constructor runs).</summary>
    public JavaInstance NewObject(string className, object? state) => new(FindClass(className), state);

    /// <summary>The array type's class ("java.lang.String[]"), made on first use for any element class.</summary>
    internal JavaClassDef ArrayClass(string elementType)
    {
        string name = elementType + "[]";
        lock (_gate)
        {
            if (_classes.TryGetValue(name, out JavaClassDef? cls)) return cls;
            cls = new JavaClassDef(name);
            _classes[name] = cls;
            return cls;
        }
    }

    /// <summary>Runs a constructor of <paramref name="className"/> chosen by the arguments.</summary>
    public JavaInstance Construct(string className, object?[] args)
    {
        JavaClassDef cls = FindClass(className);
        if (cls.IsInterface) throw new AndroidJavaException("java.lang.InstantiationException", className + " is an interface");
        Recorder.Record(JavaCallKind.Constructor, className, "<init>", args);
        var self = new JavaInstance(cls, null);
        // A class without constructors has the implicit no-argument one.
        if (args.Length == 0 && !cls.Methods.Any(m => m.Name == "<init>")) return self;
        JavaMethod ctor = Resolve(cls, "<init>", false, args, null);
        ctor.Body(self, Pack(ctor, args));
        return self;
    }

    /// <summary>A static call; <paramref name="returnType"/> is the Java type the caller expects back (null: any).</summary>
    public object? CallStatic(string className, string method, string? returnType, object?[] args)
    {
        JavaClassDef cls = FindClass(className);
        Recorder.Record(JavaCallKind.Static, className, method, args);
        JavaMethod m = Resolve(cls, method, true, args, returnType);
        return m.Body(null, Pack(m, args));
    }

    /// <summary>An instance call on <paramref name="self"/>, looked up along its class's super classes.</summary>
    public object? Call(JavaInstance self, string method, string? returnType, object?[] args)
    {
        ArgumentNullException.ThrowIfNull(self);
        Recorder.Record(JavaCallKind.Instance, self.Class.Name, method, args);
        JavaMethod m = Resolve(self.Class, method, false, args, returnType);
        return m.Body(self, Pack(m, args));
    }

    /// <summary>A static field's value, or a no-such-field error.</summary>
    public object? GetStatic(string className, string field)
    {
        JavaClassDef cls = FindClass(className);
        if (cls.TryGetStaticField(field, out Func<object?> read)) return read();
        throw new AndroidJavaException(AndroidJavaException.NoSuchField, className + "." + field);
    }

    /// <summary>
    /// The Java side calling a method of an interface proxy (on whatever thread the SDK runs), recorded like
    /// any other call. A proxy without the method is a no-such-method error for the Java caller.
    /// </summary>
    public object? InvokeProxy(AndroidJavaProxy proxy, string method, params object?[] args)
    {
        ArgumentNullException.ThrowIfNull(proxy);
        Recorder.Record(JavaCallKind.Proxy, proxy.JavaInterface, method, args);
        return proxy.Invoke(method, args);
    }

    /// <summary>True when a value of Java type <paramref name="from"/> (null: a null reference) may be passed as <paramref name="to"/>.</summary>
    public bool IsAssignable(string? from, string to)
    {
        if (from is null) return !JavaTypes.IsPrimitive(to);
        if (from == to) return true;
        if (JavaTypes.IsPrimitive(from) || JavaTypes.IsPrimitive(to)) return false;
        if (to == JavaTypes.Object) return true;
        if (from.EndsWith("[]", StringComparison.Ordinal))
            return to.EndsWith("[]", StringComparison.Ordinal) && IsAssignable(from[..^2], to[..^2]);
        // Walk super classes and interfaces; bounded, since definitions come from code but may loop by mistake.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var pending = new Stack<string>();
        pending.Push(from);
        while (pending.Count > 0 && seen.Count < 256)
        {
            string name = pending.Pop();
            if (!seen.Add(name)) continue;
            if (name == to) return true;
            JavaClassDef? cls;
            lock (_gate) _classes.TryGetValue(name, out cls);
            if (cls is null) continue;
            if (cls.Super is not null) pending.Push(cls.Super);
            foreach (string i in cls.Interfaces) pending.Push(i);
        }
        return false;
    }

    private JavaMethod Resolve(JavaClassDef cls, string name, bool isStatic, object?[] args, string? returnType)
    {
        string?[] types = args.Select(JavaTypes.Of).ToArray();
        var named = new List<JavaMethod>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (JavaClassDef? c = cls; c is not null && seen.Add(c.Name);)
        {
            foreach (JavaMethod m in c.Methods)
            {
                if (m.Name != name || m.IsStatic != isStatic) continue;
                named.Add(m);
                if (Fits(m, types) && (returnType is null || ReturnFits(m.ReturnType, returnType))) return m;
            }
            if (isStatic || name == "<init>" || c.Super is null) break;
            lock (_gate) _classes.TryGetValue(c.Super, out c);
        }
        string kind = isStatic ? "static method" : name == "<init>" ? "constructor" : "method";
        string call = name + "(" + string.Join(", ", types.Select(t => t ?? "null")) + ")" + (returnType is null or "void" ? "" : " -> " + returnType);
        string known = named.Count == 0 ? "" : "; candidates: " + string.Join("; ", named.Select(m => m.Describe()));
        throw new AndroidJavaException(AndroidJavaException.NoSuchMethod, $"no {kind} {call} in class {cls.Name}{known}");
    }

    private bool ReturnFits(string declared, string expected) =>
        expected == JavaTypes.Object ? !JavaTypes.IsPrimitive(declared) && declared != "void" : declared == expected;

    private bool Fits(JavaMethod m, string?[] types)
    {
        IReadOnlyList<string> ps = m.Parameters;
        if (types.Length == ps.Count && types.Select((t, i) => IsAssignable(t, ps[i])).All(ok => ok)) return true;
        if (!m.IsVarArgs || types.Length < ps.Count - 1) return false;
        string element = ps[^1][..^2];
        for (int i = 0; i < types.Length; i++)
        {
            if (!IsAssignable(types[i], i < ps.Count - 1 ? ps[i] : element)) return false;
        }
        return true;
    }

    // Spread variadic arguments are gathered into the array the method receives.
    private object?[] Pack(JavaMethod m, object?[] args)
    {
        if (!m.IsVarArgs) return args;
        int fixedCount = m.Parameters.Count - 1;
        if (args.Length == m.Parameters.Count && (args[^1] is null || args[^1] is JavaInstance { State: object?[] })) return args;
        var rest = new object?[args.Length - fixedCount];
        Array.Copy(args, fixedCount, rest, 0, rest.Length);
        var packed = new object?[fixedCount + 1];
        Array.Copy(args, packed, fixedCount);
        packed[fixedCount] = new JavaInstance(ArrayClass(m.Parameters[^1][..^2]), rest);
        return packed;
    }

    internal static void ResetForTests() => Volatile.Write(ref s_current, null);
}
