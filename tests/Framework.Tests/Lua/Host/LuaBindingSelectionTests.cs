/*
 * Checks which members a script can reach once bindings hide methods, make values read-only or
 * lend extension methods, above all where a base type and a derived type are both bound. The small
 * types at the top are the material, and the strings they return tell which method ran. Host
 * registers base, derived and extensions in that order, while the tests about order build their
 * own fixture. Hiding on a base is refused once its derived type is registered, whereas an
 * extension class may come before or after the types it extends.
 */
namespace Corrane.Framework.Tests.Lua.Host;

/// <summary>Base and derived types whose members a binding hides, keeps read-only or extends.</summary>
public class SelectionBase
{
    /// <summary>
    /// Host makes Where read-only and leaves Kept writable, so the two fields show the difference
    /// on one object.
    /// </summary>
    public string Where = "base";
    public string Kept = "kept";

    public string Secret() => "secret";

    /// <summary>
    /// Shares its name with an extension method below, so the returned text shows which of the two
    /// a script reached.
    /// </summary>
    public string Own() => "own";
}

public sealed class SelectionDerived : SelectionBase
{
    public string Extra() => "extra";
}

public static class SelectionExtensions
{
    /// <summary>
    /// The text includes self.Kept, so a script's write to that field can be seen in the greeting.
    /// </summary>
    public static string Greet(this SelectionBase self, string who) => self.Kept + " greets " + who;

    // The derived type's own form wins over the base form for the same parameters.
    public static string Greet(this SelectionDerived self, string who) => "derived greets " + who;

    // Own members shadow extensions of the same name, as in C#.
    public static string Own(this SelectionBase self) => "extension";

    public static string Twice(this int n) => (n * 2).ToString();

    /// <summary>
    /// Extends object, and must not be lent to bound types: calling it on a LuaProbe is an error,
    /// and the surface listing has no entry for it.
    /// </summary>
    public static string Any(this object o) => "any";
}

/// <summary>A type whose instance members cannot be read (as when a signature names a type that fails to load).</summary>
public sealed class UnreadableInstanceMembers(Type type) : System.Reflection.TypeDelegator(type)
{
    /// <summary>
    /// Requests that include instance members throw, while purely static ones pass through. That
    /// lets the class table be built although the instance side fails.
    /// </summary>
    public override System.Reflection.MethodInfo[] GetMethods(System.Reflection.BindingFlags bindingAttr) =>
        (bindingAttr & System.Reflection.BindingFlags.Instance) != 0
            ? throw new TypeLoadException("a member's signature names a type that does not load")
            : base.GetMethods(bindingAttr);
}

public class LuaBindingSelectionTests
{
    /// <summary>
    /// The caller owns the returned fixture and disposes it. The base comes first because its Hide
    /// would be refused after the derived type.
    /// </summary>
    private static LuaHostFixture Host()
    {
        var host = new LuaHostFixture();
        host.Mgr.Register([
            LuaBinding.Of<SelectionBase>().Hide("Secret").ReadOnlyValues("Where"),
            LuaBinding.Of<SelectionDerived>(),
            LuaBinding.Extensions(typeof(SelectionExtensions)),
        ]);
        return host;
    }

    [Theory]
    [InlineData("SelectionBase():Secret()")]
    [InlineData("SelectionDerived():Secret()")]
    [InlineData("SelectionBase().Where = 'elsewhere'")]
    [InlineData("SelectionDerived().Where = 'elsewhere'")]
    [InlineData("LuaProbe():Any()")]
    public void Hidden_and_read_only_members_stay_out_of_reach_on_derived_types_too(string code)
    {
        using var host = Host();
        // DoString must raise for each row: calling a hidden method, assigning a read-only field,
        // or calling an extension of object, whether through the base or the derived type.
        Assert.Throws<LuaScriptException>(() => host.Mgr.DoString(code));
    }

    [Fact]
    public void Extension_methods_are_called_on_the_objects_they_extend()
    {
        using var host = Host();
        // Kept is changed first so that the greeting shows the receiver's own state. A hidden
        // member reads as nil and raises no error until it is called. The last entry calls the
        // extension through its class table, with the object as an ordinary first argument.
        string? result = host.Eval<string>("""
            local b, d = SelectionBase(), SelectionDerived()
            b.Kept = 'base'
            result = table.concat({ b:Greet('a'), d:Greet('b'), b:Own(), d:Extra(), b.Where, tostring(b.Secret),
              SelectionExtensions.Greet(b, 'c') }, '|')
            """);
        Assert.Equal("base greets a|derived greets b|own|extra|base|nil|base greets c", result);

        // With '.' the string 'x' lands where the object belongs, and the message has to point the
        // script's author to ':'.
        var e = Assert.Throws<LuaScriptException>(() => host.Mgr.DoString("SelectionBase().Greet('x')"));
        Assert.Contains("call it with ':'", e.LuaMessage);
    }

    [Fact]
    public void A_type_registered_after_its_extension_class_gets_the_extensions_too()
    {
        using var host = new LuaHostFixture();
        host.Mgr.Register([LuaBinding.Extensions(typeof(SelectionExtensions)), LuaBinding.Of<SelectionDerived>()]);
        Assert.Equal("derived greets z", host.Eval<string>("result = SelectionDerived():Greet('z')"));
    }

    // An instance's metatable is made when the first instance reaches a script: an extension class registered
    // before that is applied then, one registered after it is lent to the metatable already made.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_extension_class_reaches_a_type_whether_or_not_its_instances_were_seen_before(bool instanceFirst)
    {
        using var host = new LuaHostFixture();
        host.Mgr.Register([LuaBinding.Of<SelectionBase>(), LuaBinding.Of<SelectionDerived>()]);
        // Creating instances here forces their metatables to be made before the extensions arrive.
        // In the other case both globals stay nil, and the "or" in the script below makes fresh
        // instances instead.
        if (instanceFirst) host.Mgr.DoString("early, earlyDerived = SelectionBase(), SelectionDerived()");
        host.Mgr.Register([LuaBinding.Extensions(typeof(SelectionExtensions))]);
        // The last greeting comes from an instance made after both registrations, so old and new
        // instances are both covered.
        Assert.Equal("kept greets a|derived greets b|own|kept greets c", host.Eval<string>("""
            local b, d = early or SelectionBase(), earlyDerived or SelectionDerived()
            result = table.concat({ b:Greet('a'), d:Greet('b'), b:Own(), SelectionBase():Greet('c') }, '|')
            """));
        // CompleteBindings finishes every binding and returns the failures as text, so an empty
        // result means none failed.
        Assert.Empty(host.Mgr.CompleteBindings());
    }

    // A binding that fails while its instance side is collected fails with the same text at its first use, at
    // every later one and in the check that finishes every binding; its class table works meanwhile.
    [Fact]
    public void A_type_whose_instance_members_cannot_be_read_fails_alike_at_every_use()
    {
        using var host = new LuaHostFixture();
        // Registering succeeds even though the type is broken; the error waits until an instance
        // is needed.
        host.Mgr.Register([LuaBinding.Of(new UnreadableInstanceMembers(typeof(SelectionBase)))]);
        Assert.Equal("table", host.Eval<string>("result = type(SelectionBase)"));
        const string expected = "TypeLoadException: a member's signature names a type that does not load";
        // The second pass shows that a failed attempt leaves no half-built binding behind that a
        // later use would accept.
        for (int use = 0; use < 2; use++)
        {
            var e = Assert.Throws<LuaScriptException>(() => host.Mgr.DoString("local b = SelectionBase()"));
            Assert.Contains(expected, e.LuaMessage);
        }
        Assert.Equal(["SelectionBase: " + expected], host.Mgr.CompleteBindings());
        // Asking again must report the same failure, not treat the binding as finished.
        Assert.Equal(["SelectionBase: " + expected], host.Mgr.CompleteBindings());
    }

    [Fact]
    public void Hiding_members_of_a_base_registered_after_its_derived_type_is_refused()
    {
        using var host = new LuaHostFixture();
        host.Mgr.Register([LuaBinding.Of<SelectionDerived>()]);
        // The message must name the cure, which is to register the base first.
        var e = Assert.Throws<ArgumentException>(() => host.Mgr.Register([LuaBinding.Of<SelectionBase>().Hide("Secret")]));
        Assert.Contains("register SelectionBase first", e.Message);
        // SelectionBase is an ordinary class and not a static holder of extension methods, so
        // Extensions refuses it.
        Assert.Throws<ArgumentException>(() => LuaBinding.Extensions(typeof(SelectionBase)));
    }

    [Fact]
    public void The_surface_listing_shows_hidden_read_only_and_extension_members_as_scripts_see_them()
    {
        // The listing is worked out from the bindings alone, without a host or a script.
        var lines = LuaSurface.Describe([
            LuaBinding.Of<SelectionBase>().Hide("Secret").ReadOnlyValues("Where"),
            LuaBinding.Of<SelectionDerived>(),
            LuaBinding.Extensions(typeof(SelectionExtensions)),
        ]);
        Assert.Contains("SelectionBase obj.Where: string get", lines);
        Assert.Contains("SelectionBase obj.Kept: string get set", lines);
        Assert.Contains("SelectionBase obj:Greet(string who): string from SelectionExtensions", lines);
        Assert.Contains("SelectionDerived obj:Greet(string who): string from SelectionExtensions", lines);
        Assert.Contains("SelectionDerived = class Corrane.Framework.Tests.Lua.Host.SelectionDerived : SelectionBase", lines);
        // Kept is listed under the base and not repeated for the derived type, whose own line
        // names SelectionBase after the colon. Greet, in contrast, appears under both types.
        Assert.DoesNotContain(lines, l => l.Contains("Secret") || l.Contains("obj:Any") || l.Contains("SelectionDerived obj.Kept"));
    }
}
