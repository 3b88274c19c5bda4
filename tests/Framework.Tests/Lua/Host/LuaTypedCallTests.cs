/*
 * Checks that members of a bound C# class behave the same from Lua on the first call and on many
 * repeats, and that repeats cost almost no managed memory. TypedProbe supplies the members, and
 * each test registers it in a fresh host. The theory runs one Lua body twenty times through the
 * Harness functions, turns each outcome into text and compares all twenty with the expected text.
 * The allocation test runs a mixed loop of calls, reads and writes and measures it from C#.
 */
namespace Corrane.Framework.Tests.Lua.Host;

/// <summary>
/// Members called often get a typed call that skips the general conversion: it must give the results and
/// errors the general path gives (the first calls run there), and it must not allocate for plain values.
/// </summary>
public class LuaTypedCallTests
{
    /// <summary>Registered only here: one member of every kind the typed call handles.</summary>
    public sealed class TypedProbe
    {
        /// <summary>
        /// Starts at 0 and grows with each Add, so twenty calls of Add(2) on one object give 2, 4
        /// and so on up to 40. A skipped or doubled call would shift the numbers.
        /// </summary>
        public long Total;
        public int Small { get; set; } = 5;
        public double Ratio = 0.5;
        /// <summary>
        /// 0.016f widened bit by bit to a double would print in Lua as 0.01600000076. The expected
        /// text "float:0.016" therefore pins a conversion that keeps the short decimal form;
        /// Third(0.3) checks the same for a method result.
        /// </summary>
        public float Scale { get; set; } = 0.016f;
        public bool On { get; set; } = true;
        public string? Name { get; set; } = "probe";
        public TypedProbe? Next { get; set; }
        public static string Kind { get; } = "typed";
        /// <summary>
        /// Static, so its value outlives the host of one case. The row that uses it writes 4 before
        /// reading, which keeps the result independent of the order of cases.
        /// </summary>
        public static int Shared { get; set; }

        /// <summary>
        /// The setter throws on every write, so the row "p.Strict = 1" shows how an exception from
        /// a setter reaches Lua: member name, exception type, then message.
        /// </summary>
        public int Strict
        {
            get => 0;
            set => throw new ArgumentOutOfRangeException(nameof(value), "too strict");
        }

        public long Add(long x) => Total += x;

        public int Clamp(int x, int max) => Math.Min(x, max);

        public double Half(double x) => x / 2;

        public float Third(float x) => x / 3;

        public bool Not(bool b) => !b;

        public string Greet(string? who) => "hi " + (who ?? "nobody");

        public int Length(string? s) => s?.Length ?? -1;

        public TypedProbe? Pass(TypedProbe? other) => other;

        public void Bump() => Total++;

        public long Fail(long x) => throw new InvalidOperationException("fail " + x);

        public string? Nothing() => null;

        public static long Twice(long x) => x * 2;
    }

    /// <summary>The text of every outcome: the value (with its Lua type) or the error message.</summary>
    private const string Harness = """
        local p = TypedProbe()
        p.Next = TypedProbe()
        local function show(ok, v)
          if not ok then return "error: " .. tostring(v) end
          if type(v) == "number" then return math.type(v) .. ":" .. tostring(v) end
          if type(v) == "userdata" then return "userdata:" .. tostring(v == p.Next) end
          return type(v) .. ":" .. tostring(v)
        end
        function outcomes(f)
          local seen = {}
          for i = 1, 20 do seen[#seen + 1] = show(pcall(f, p)) end
          return seen
        end
        """;

    /// <summary>
    /// Calls in the error rows stand in parentheses, which keeps them from being Lua tail calls, so
    /// the chunk's own frame is still there to give the message its "[string "chunk"]:1:" position.
    /// Numbers convert by value: 3.0 is accepted as an int, while 2^40 does not fit one and matches
    /// no overload. 'größe' has length 5 because C# counts characters, not its 7 UTF-8 bytes.
    /// </summary>
    [Theory]
    [InlineData("return p:Add(2)", null)]
    [InlineData("return p:Clamp(9, 4)", "integer:4")]
    [InlineData("return p:Clamp(3.0, 4)", "integer:3")]
    [InlineData("return (p:Clamp(2^40, 4))", "error: [string \"chunk\"]:1: TypedProbe.Clamp: no overload takes (number, number)")]
    [InlineData("return p:Half(3)", "float:1.5")]
    [InlineData("return p:Third(0.3)", "float:0.1")]
    [InlineData("return p:Not(false)", "boolean:true")]
    [InlineData("return (p:Not(nil))", "error: [string \"chunk\"]:1: TypedProbe.Not: no overload takes (nil)")]
    [InlineData("return p:Greet('you')", "string:hi you")]
    [InlineData("return p:Greet(nil)", "string:hi nobody")]
    [InlineData("return (p:Greet(12))", "error: [string \"chunk\"]:1: TypedProbe.Greet: no overload takes (number)")]
    [InlineData("return p:Length('größe')", "integer:5")]
    [InlineData("return p:Pass(p.Next)", "userdata:true")]
    [InlineData("return p:Pass(nil)", "nil:nil")]
    [InlineData("return (p:Pass({}))", "error: [string \"chunk\"]:1: TypedProbe.Pass: no overload takes (table)")]
    [InlineData("return p:Bump()", "nil:nil")]
    [InlineData("return (p:Add(1, 2))", "error: [string \"chunk\"]:1: TypedProbe.Add: no overload takes (number, number)")]
    [InlineData("return (p:Fail(3))", "error: [string \"chunk\"]:1: TypedProbe.Fail: InvalidOperationException: fail 3")]
    [InlineData("return p:Nothing()", "nil:nil")]
    [InlineData("return TypedProbe.Twice(21)", "integer:42")]
    [InlineData("return p.Small", "integer:5")]
    [InlineData("return p.Ratio", "float:0.5")]
    [InlineData("return p.Scale", "float:0.016")]
    [InlineData("return p.On", "boolean:true")]
    [InlineData("return p.Name", "string:probe")]
    [InlineData("return p.Next", "userdata:true")]
    [InlineData("return TypedProbe.Kind", "string:typed")]
    [InlineData("p.Small = 7; return p.Small", "integer:7")]
    [InlineData("p.Small = 2.0; return p.Small", "integer:2")]
    [InlineData("p.Small = 'x'", "error: [string \"chunk\"]:1: TypedProbe.Small: a string cannot be used as Int32")]
    [InlineData("p.Ratio = 3; return p.Ratio", "float:3.0")]
    [InlineData("p.On = false; return p.On", "boolean:false")]
    [InlineData("p.Name = 'n'; return p.Name", "string:n")]
    [InlineData("p.Name = nil; return p.Name", "nil:nil")]
    [InlineData("p.Next = p.Next; return p.Next", "userdata:true")]
    [InlineData("p.Next = 5", "error: [string \"chunk\"]:1: TypedProbe.Next: a number cannot be used as TypedProbe")]
    [InlineData("p.Strict = 1", "error: [string \"chunk\"]:1: TypedProbe.Strict: ArgumentOutOfRangeException: too strict (Parameter 'value')")]
    [InlineData("TypedProbe.Shared = 4; return TypedProbe.Shared", "integer:4")]
    public void Repeated_calls_give_what_the_first_call_gave(string body, string? expected)
    {
        using var host = new LuaHostFixture();
        host.Mgr.Register([LuaBinding.Of<TypedProbe>()]);
        // Must run before the next chunk, which calls the global function outcomes. The probe is a
        // local captured by outcomes, so all twenty calls act on the same object and see each
        // other's writes.
        host.Mgr.DoString(Harness);
        host.Mgr.DoString($"result = table.concat(outcomes(function(p) {body} end), '|')");
        string[] seen = host.Mgr.GetFromLua<string>("result")!.Split('|');
        Assert.Equal(20, seen.Length);
        if (expected is null)
        {
            // A method with an effect: the running totals show every call was made once.
            Assert.Equal(Enumerable.Range(1, 20).Select(i => "integer:" + i * 2), seen);
            return;
        }
        Assert.All(seen, s => Assert.Equal(expected, s));
    }

    [Fact]
    public void Calls_with_numbers_booleans_known_strings_and_objects_do_not_allocate()
    {
        using var host = new LuaHostFixture();
        host.Mgr.Register([LuaBinding.Of<TypedProbe>()]);
        host.Mgr.DoString("""
            local p = TypedProbe()
            p.Next = TypedProbe()
            function calls(n)
              local s = 0
              for i = 1, n do
                s = s + p:Add(i) + p:Clamp(i, 3) + p:Half(i) + p.Small + p.Ratio + p:Length('key') + TypedProbe.Twice(i)
                if p:Not(p.On) then s = s + 1 end
                if p:Pass(p.Next) == nil or p.Name == nil then s = s + 1 end
                p.Small = i
                p.Name = 'key'
                p.Next = p.Next
              end
              return s
            end
            """);
        // The sum turns into a Lua float as soon as p:Half(i) is added, hence the double result.
        var calls = host.Mgr.GetFunction<Func<long, double>>("calls")!;
        // 150,000 calls a round, in ten script calls: each stays well inside the script time budget on a loaded
        // machine. Boxing alone would be 24 bytes a call; what remains is the ten calls from C#.
        long allocated = SteadyState.AllocatedBytes(n => { for (int i = 0; i < n; i++) calls(1_000); }, warmup: 10, round: 10, bound: 3_999);
        // A single boxed value of 24 bytes per loop pass would come to 240,000 bytes over 10 calls
        // of 1,000 passes, far above this limit.
        Assert.True(allocated < 4_000, $"{allocated} bytes allocated");
    }
}
