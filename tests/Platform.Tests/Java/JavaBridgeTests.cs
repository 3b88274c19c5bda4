/*
 * Exercises the emulated Java bridge through a small class that the constructor defines in the VM,
 * with C# lambdas as its method bodies. A test calls through AndroidJavaClass or
 * AndroidJavaObject; the VM picks an overload, runs the body and records the call, and the test
 * checks the result, the exception's Java class or the record. The VM is process-wide, so it is
 * reset before and after each test, and the collection at the end keeps these tests from running
 * in parallel with others.
 */
using Brindlow.Platform.Java;

namespace Brindlow.Platform.Tests.Java;

/// <summary>The emulated Java bridge: overloads chosen by the run-time argument types, errors as a JVM gives them, proxies, built-ins.</summary>
[Collection(JavaVmCollection.Name)]
public sealed class JavaBridgeTests : IDisposable
{
    private const string Cls = "com.example.Calc";
    /// <summary>
    /// Filled by the body of "take", which returns nothing, so that a test can see what arrived.
    /// </summary>
    private readonly List<string> _seen = new();

    public JavaBridgeTests()
    {
        // The reset comes first, so that the definitions below go into the VM the test will use.
        JavaVm.ResetForTests();
        SecretRedactor.ResetForTests();
        // The two "add" overloads differ in both parameter and return types, which the matching
        // tests rely on. "join" takes a variable number of strings, and its body receives them as
        // one Java array whose State holds the elements. "poke" calls back into the C# proxy it is
        // given.
        JavaVm.Current.Define(new JavaClassDef(Cls)
            .Static("add", "int", ["int", "int"], (_, a) => (int)a[0]! + (int)a[1]!)
            .Static("add", "long", ["long", "long"], (_, a) => (long)a[0]! + (long)a[1]!)
            .Static("join", JavaTypes.String, [JavaTypes.String + "..."], (_, a) => string.Join("|", (object?[])((JavaInstance)a[0]!).State!))
            .Static("take", "void", [JavaTypes.Activity, JavaTypes.String, "boolean"], (_, a) => { _seen.Add($"{a[1]} {a[2]}"); return null; })
            .Static("poke", "void", ["com.example.Listener"], (_, a) => { JavaVm.Current.InvokeProxy((AndroidJavaProxy)a[0]!, "onEvent", "hello", 7); return null; }));
        // The class above already names this interface as a parameter type, so a definition may
        // mention a type that is defined later.
        JavaVm.Current.Define(new JavaClassDef("com.example.Listener") { IsInterface = true });
    }

    public void Dispose() => JavaVm.ResetForTests();

    private sealed class Listener : AndroidJavaProxy
    {
        public readonly List<string> Events = new();
        public Listener() : base("com.example.Listener") { }
        /// <summary>
        /// The VM finds this method by its Java name, so the lower-case spelling must stay.
        /// </summary>
        public void onEvent(string text, int n) => Events.Add(text + n);
    }

    [Fact]
    public void Overloads_are_chosen_by_the_run_time_types_of_the_arguments()
    {
        var c = new AndroidJavaClass(Cls);
        Assert.Equal(5, c.CallStatic<int>("add", 2, 3));
        Assert.Equal(5L, c.CallStatic<long>("add", 2L, 3L));
        // Three loose strings are packed into the single array parameter.
        Assert.Equal("a|b|c", c.CallStatic<string>("join", "a", "b", "c"));
        // The outer object array stops C# from spreading the string array over the params list, so
        // "join" gets one argument that is already an array and takes it as it is.
        Assert.Equal("a|b", c.CallStatic<string>("join", new object?[] { new[] { "a", "b" } }));
        AndroidJavaObject activity = new AndroidJavaClass(JavaVm.PlayerClass).GetStatic<AndroidJavaObject>("currentActivity");
        c.CallStatic("take", activity, "x", true);
        Assert.Equal(new[] { "x True" }, _seen);
        JavaCall call = JavaVm.Current.Recorder.Of("take").Single();
        // The record shows the run-time class of the activity, not the type that "take" declares.
        Assert.Equal(new[] { "com.brindlow.player.BrindlowActivity", "java.lang.String", "boolean" }, call.ArgTypes);
        // Strings are recorded with quotes around them.
        Assert.Equal("\"x\"", call.Args[1]);
    }

    /// <summary>
    /// Arguments are not converted to make a call fit: an int with a long matches neither "add",
    /// although a Java compiler would widen the int. The string in each row only labels a failed
    /// assertion.
    /// </summary>
    public static TheoryData<string, object?[]> Misfits() => new()
    {
        { "int and long mixed", new object?[] { 2, 3L } },
        { "too few", new object?[] { 2 } },
        { "a string for an int", new object?[] { "2", 3 } },
        { "a boolean for an int", new object?[] { true, 3 } },
    };

    [Theory]
    [MemberData(nameof(Misfits))]
    public void A_call_that_fits_no_overload_is_a_no_such_method_error(string what, object?[] args)
    {
        var e = Assert.Throws<AndroidJavaException>(() => new AndroidJavaClass(Cls).CallStatic<int>("add", args));
        Assert.True(e.JavaClass == AndroidJavaException.NoSuchMethod, what);
        // The message has to name the method, the class and the candidates, so that a failed
        // lookup can be diagnosed from the exception alone.
        Assert.Contains("add(", e.Message);
        Assert.Contains("com.example.Calc", e.Message);
        Assert.Contains("candidates", e.Message);
    }

    [Fact]
    public void The_expected_return_type_is_part_of_the_match_and_classes_must_exist()
    {
        var c = new AndroidJavaClass(Cls);
        // The arguments fit add(int, int), but the caller expects a String, so there is no match;
        // the next line fails likewise because the plain CallStatic expects void.
        Assert.Equal(AndroidJavaException.NoSuchMethod, Assert.Throws<AndroidJavaException>(() => c.CallStatic<string>("add", 1, 2)).JavaClass);
        Assert.Equal(AndroidJavaException.NoSuchMethod, Assert.Throws<AndroidJavaException>(() => c.CallStatic("add", 1, 2)).JavaClass);
        // A missing class fails as soon as the wrapper is constructed, before any method is
        // called.
        var missing = Assert.Throws<AndroidJavaException>(() => new AndroidJavaClass("com.example.Missing"));
        Assert.Equal(AndroidJavaException.ClassNotFound, missing.JavaClass);
        Assert.Contains("com.example.Missing", missing.Message);
        Assert.Equal(AndroidJavaException.NoSuchField, Assert.Throws<AndroidJavaException>(() => c.GetStatic<int>("nothing")).JavaClass);
        // A plain C# object has no Java counterpart, so the bridge refuses it with a .NET
        // exception instead of a Java one.
        Assert.Throws<ArgumentException>(() => c.CallStatic("take", new object(), "x", true));
    }

    [Fact]
    public void Proxies_receive_java_calls_and_a_missing_proxy_method_is_an_error()
    {
        var listener = new Listener();
        // "poke" invokes onEvent with "hello" and 7, which the listener joins to "hello7".
        new AndroidJavaClass(Cls).CallStatic("poke", listener);
        Assert.Equal(new[] { "hello7" }, listener.Events);
        var e = Assert.Throws<AndroidJavaException>(() => JavaVm.Current.InvokeProxy(listener, "onOther", "x"));
        Assert.Equal(AndroidJavaException.NoSuchMethod, e.JavaClass);
        // Calls from Java into C# are recorded too, under their own kind.
        Assert.Contains(JavaVm.Current.Recorder.Calls, c => c.Kind == JavaCallKind.Proxy && c.Method == "onEvent");
    }

    [Fact]
    public void Reflection_arrays_strings_and_json_objects_behave_as_on_java()
    {
        var array = new AndroidJavaClass("java.lang.reflect.Array");
        // Passing the class wrapper as an argument stands for the Java Class object, so this
        // creates a String array of length 2.
        AndroidJavaObject tags = array.CallStatic<AndroidJavaObject>("newInstance", new AndroidJavaClass("java.lang.String"), 2);
        // An element may be a wrapped Java String or, as on the next line, a plain C# string.
        array.CallStatic("set", tags, 0, new AndroidJavaObject("java.lang.String", "A"));
        array.CallStatic("set", tags, 1, "B");
        Assert.Equal("java.lang.String[]", tags.JavaClassName);
        Assert.Equal(2, array.CallStatic<int>("getLength", tags));
        // The valid indexes are 0 and 1. An element of the wrong type, tried next, is a different
        // error from a bad index.
        Assert.Equal(AndroidJavaException.IndexOutOfBounds, Assert.Throws<AndroidJavaException>(() => array.CallStatic("set", tags, 2, "C")).JavaClass);
        Assert.Equal(AndroidJavaException.IllegalArgument, Assert.Throws<AndroidJavaException>(() => array.CallStatic("set", tags, 0, new AndroidJavaObject("org.json.JSONObject"))).JavaClass);

        var json = new AndroidJavaObject("org.json.JSONObject", "{\"a\":\"1\",\"n\":2}");
        Assert.Equal("1", json.Call<string>("getString", "a"));
        // The value under "n" is the number 2, and optString returns it as text.
        Assert.Equal("2", json.Call<string>("optString", "n"));
        Assert.True(json.Call<bool>("has", "a"));
        Assert.Equal(AndroidJavaException.JsonError, Assert.Throws<AndroidJavaException>(() => json.Call<string>("getString", "zz")).JavaClass);
        // Valid JSON is not enough: the constructor needs an object at the top, so an array is
        // refused.
        Assert.Equal(AndroidJavaException.JsonError, Assert.Throws<AndroidJavaException>(() => new AndroidJavaObject("org.json.JSONObject", "[1]")).JavaClass);
        // The text is well formed, so only its nesting depth can cause the error; it must arrive
        // as a JSON exception like other bad input.
        string deep = new string('[', 200) + new string(']', 200);
        Assert.Equal(AndroidJavaException.JsonError, Assert.Throws<AndroidJavaException>(() => new AndroidJavaObject("org.json.JSONObject", "{\"a\":" + deep + "}")).JavaClass);
        Assert.Equal("hi", new AndroidJavaObject("java.lang.String", "hi").ToString());
    }

    [Fact]
    public void The_recorder_masks_registered_keys_and_keeps_a_bounded_history()
    {
        // Registered before the call, so the value is already known when the recorder writes the
        // argument down.
        SecretRedactor.Register("0123456789abcdef0123456789abcdef");
        var c = new AndroidJavaClass(Cls);
        c.CallStatic<string>("join", "key=0123456789abcdef0123456789abcdef", "ok");
        JavaCall call = JavaVm.Current.Recorder.Of("join").Single();
        // Searching for half of the key also catches a mask that hides only part of it.
        Assert.DoesNotContain("0123456789abcdef", call.ToString());
        Assert.Contains("key=***", call.ToString());
        // Ten calls more than Capacity show that the history stops growing there.
        for (int i = 0; i < JavaCallRecorder.Capacity + 10; i++) c.CallStatic<int>("add", 1, 1);
        Assert.Equal(JavaCallRecorder.Capacity, JavaVm.Current.Recorder.Calls.Count);
    }
}

/// <summary>
/// Tests in this collection do not run in parallel with others, because a reset of the shared VM
/// would pull the definitions from under a test still running.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class JavaVmCollection
{
    public const string Name = "Java VM (process-wide)";
}
