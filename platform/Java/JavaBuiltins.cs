/*
 * Populates a JavaVm with the platform classes that every emulated program can count on. JavaVm's
 * constructor calls Define once per VM, and each JavaClassDef it registers holds C# lambdas as
 * method bodies. The VM picks an overload by argument types before it runs a body, so the casts
 * inside rely on that match. An object's data lives in JavaInstance.State, whose runtime type
 * depends on the class: string, JavaClassDef, object?[] or JsonObject.
 */
using System.Text.Json.Nodes;

namespace Brindlow.Platform.Java;

/// <summary>The few platform classes the SDK paths touch: Object, String, Class, reflect.Array, JSONObject, Activity.</summary>
internal static class JavaBuiltins
{
    /// <summary>Largest array the reflection factory makes.</summary>
    public const int MaxArrayLength = 1 << 16;

    public static void Define(JavaVm vm)
    {
        string[] none = Array.Empty<string>();
        // These serve other classes too, since instance lookup climbs to the super class: a Java
        // string's toString lands here and returns its text, while an object without string state
        // gives class name and hash.
        vm.Define(new JavaClassDef(JavaTypes.Object)
            .Constructor(none, (_, _) => { })
            .Instance("toString", JavaTypes.String, none, (self, _) => self!.State as string ?? self!.ToString())
            .Instance("hashCode", "int", none, (self, _) => self!.GetHashCode()));
        vm.Define(new JavaClassDef(JavaTypes.String)
            .Constructor([JavaTypes.String], (self, a) => self.State = (string)a[0]!)
            .Constructor(none, (self, _) => self.State = string.Empty)
            .Instance("length", "int", none, (self, _) => ((string)self!.State!).Length));
        vm.Define(new JavaClassDef(JavaTypes.Class)
            .Instance("getName", JavaTypes.String, none, (self, _) => ((JavaClassDef)self!.State!).Name));
        vm.Define(new JavaClassDef("java.lang.reflect.Array")
            .Static("newInstance", JavaTypes.Object, [JavaTypes.Class, "int"], (_, a) =>
            {
                // A java.lang.Class object carries its JavaClassDef as state, put there by
                // AndroidJavaClass.
                var element = (JavaClassDef)((JavaInstance)a[0]!).State!;
                int length = (int)a[1]!;
                // Lengths 0 to 65536 pass; -1 and 65537 both raise this exception, with the number
                // as its message.
                if (length < 0 || length > MaxArrayLength) throw new AndroidJavaException("java.lang.NegativeArraySizeException", length.ToString(System.Globalization.CultureInfo.InvariantCulture));
                return new JavaInstance(vm.ArrayClass(element.Name), new object?[length]);
            })
            .Static("set", "void", [JavaTypes.Object, "int", JavaTypes.Object], (_, a) =>
            {
                var array = (JavaInstance)a[0]!;
                if (array.State is not object?[] items) throw new AndroidJavaException(AndroidJavaException.IllegalArgument, "Argument is not an array");
                int i = (int)a[1]!;
                if (i < 0 || i >= items.Length) throw new AndroidJavaException(AndroidJavaException.IndexOutOfBounds, "length=" + items.Length + "; index=" + i);
                // Drops the trailing brackets: "java.lang.String[]" gives "java.lang.String".
                string element = array.Class.Name[..^2];
                // A null is accepted unless the element type is primitive.
                if (!vm.IsAssignable(JavaTypes.Of(a[2]), element)) throw new AndroidJavaException(AndroidJavaException.IllegalArgument, "array element type mismatch");
                // String arrays hold plain C# strings, so a string object is unwrapped to its text
                // before it is stored.
                items[i] = a[2] is JavaInstance { State: string s } && element == JavaTypes.String ? s : a[2];
                return null;
            })
            .Static("get", JavaTypes.Object, [JavaTypes.Object, "int"], (_, a) =>
            {
                var items = (((JavaInstance)a[0]!).State as object?[]) ?? throw new AndroidJavaException(AndroidJavaException.IllegalArgument, "Argument is not an array");
                int i = (int)a[1]!;
                if (i < 0 || i >= items.Length) throw new AndroidJavaException(AndroidJavaException.IndexOutOfBounds, "length=" + items.Length + "; index=" + i);
                // The declared return type is Object, so a C# caller must ask for an
                // AndroidJavaObject; asking for string matches no overload.
                return items[i];
            })
            .Static("getLength", "int", [JavaTypes.Object], (_, a) =>
                (((JavaInstance)a[0]!).State as object?[])?.Length ?? throw new AndroidJavaException(AndroidJavaException.IllegalArgument, "Argument is not an array")));
        vm.Define(new JavaClassDef(JavaTypes.JsonObject)
            .Constructor(none, (self, _) => self.State = new JsonObject())
            .Constructor([JavaTypes.String], (self, a) => self.State = JavaJson.Parse((string?)a[0]))
            .Instance("toString", JavaTypes.String, none, (self, _) => JavaJson.Text(self!))
            .Instance("length", "int", none, (self, _) => ((JsonObject)self!.State!).Count)
            .Instance("has", "boolean", [JavaTypes.String], (self, a) => ((JsonObject)self!.State!).ContainsKey((string)a[0]!))
            .Instance("optString", JavaTypes.String, [JavaTypes.String], (self, a) => Member(self!, (string)a[0]!) ?? "")
            .Instance("getString", JavaTypes.String, [JavaTypes.String], (self, a) =>
                Member(self!, (string)a[0]!) ?? throw new AndroidJavaException(AndroidJavaException.JsonError, "No value for " + a[0]))
            .Instance("put", JavaTypes.JsonObject, [JavaTypes.String, JavaTypes.String], (self, a) =>
            {
                ((JsonObject)self!.State!)[(string)a[0]!] = (string?)a[1];
                // Returning the receiver allows chaining, but a void Call finds no matching
                // overload. A null value is stored as JSON null: has then gives true, optString ""
                // and getString throws.
                return self;
            }));
        // The player's activity class names this one as its super class, so getPackageName on the
        // current activity resolves here.
        vm.Define(new JavaClassDef(JavaTypes.Activity)
            .Instance("getPackageName", JavaTypes.String, none, (_, _) => "com.garnuble.mossker"));
    }

    private static string? Member(JavaInstance obj, string key)
    {
        // A missing key and a JSON null both come back as null. Strings lose their quotes and
        // other values become JSON text: 5 gives "5", [1,2] gives "[1,2]".
        JsonNode? node = ((JsonObject)obj.State!)[key];
        return node switch
        {
            null => null,
            JsonValue v when v.TryGetValue(out string? s) => s,
            _ => node.ToJsonString(),
        };
    }
}
