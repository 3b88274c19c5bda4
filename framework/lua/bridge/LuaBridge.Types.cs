using KeraLua;
using KLuaType = KeraLua.LuaType;

namespace Corrane;

/// <summary>Registration of exposed types: one global per type, metatables for their instances.</summary>
internal sealed partial class LuaBridge
{
    // [A-Za-z_][A-Za-z0-9_]*, checked by hand: building a regular expression cost milliseconds of start-up.
    private static bool IsIdentifier(string? name)
    {
        if (string.IsNullOrEmpty(name) || char.IsAsciiDigit(name[0])) return false;
        foreach (char c in name)
        {
            if (!char.IsAsciiLetterOrDigit(c) && c != '_') return false;
        }
        return true;
    }

    /// <summary>
    /// Makes <paramref name="type"/> visible to scripts as the global <paramref name="name"/>: an enum as a table
    /// of numbers, any other type as its class table (statics, constructor) plus the metatable its instances get.
    /// </summary>
    public void Register(string name, Type type) => Register(new LuaBinding(name, type));

    /// <summary>
    /// Registers <paramref name="binding"/>: its type under its name, without the members it (or a registered base
    /// type's binding) hides; an extension class also lends its extension methods to the registered types it extends.
    /// </summary>
    public void Register(LuaBinding binding)
    {
        CheckAccess();
        ArgumentNullException.ThrowIfNull(binding);
        string name = binding.Name;
        Type type = binding.Type;
        ArgumentNullException.ThrowIfNull(type);
        if (!IsIdentifier(name))
            throw new ArgumentException($"'{name}' is not a Lua identifier", nameof(name));
        if (type.ContainsGenericParameters || LuaMemberFilter.IsDenied(type) || typeof(Delegate).IsAssignableFrom(type))
            throw new ArgumentException($"{type.FullName} cannot be exposed to scripts", nameof(type));
        if (_bindingByName.TryGetValue(name, out LuaTypeBinding? existing))
        {
            if (existing.Type == type) return;
            throw new ArgumentException($"the Lua name '{name}' already stands for {existing.Type.FullName}", nameof(name));
        }
        if (RawGetGlobal(name) != KLuaType.Nil)
        {
            _state.Pop(1);
            throw new ArgumentException($"the Lua global '{name}' is already taken", nameof(name));
        }
        _state.Pop(1);

        var typeBinding = LuaSurface.Build(_bindings.Count, binding, _registered);
        _registered.Add(binding);
        _bindings.Add(typeBinding);
        _bindingByName[name] = typeBinding;
        _bindingByType.TryAdd(type, typeBinding);
        _nearestBinding.Clear();

        int top = _state.GetTop();
        try
        {
            if (typeBinding.IsEnum)
            {
                PushEnumTable(type);
            }
            else
            {
                // The metatable of its instances is made when the first instance crosses (InstanceMetaOf).
                PushClassTable(typeBinding);
            }
            RawSetGlobal(name);
            if (binding.ProvidesExtensions) LendExtensions(binding);
        }
        finally
        {
            _state.SetTop(top);
        }
    }

    // Types registered before the extension class get its methods now (those whose instance side is not built
    // yet, when it is); later ones pick them up as they are built.
    private void LendExtensions(LuaBinding source)
    {
        var sourceHidden = new HashSet<string>(source.Hidden, StringComparer.Ordinal);
        foreach (LuaTypeBinding target in _bindings)
        {
            IReadOnlyList<string> changed = target.AddExtensions(source.Type, sourceHidden);
            if (changed.Count == 0 || target.InstanceMetaRef == 0) continue;
            _state.RawGetInteger(LuaRegistry.Index, target.MethodsRef);
            foreach (string methodName in changed)
            {
                PushWrapped(!target.InstanceMethods[methodName].HasOutParameters, s_callMethod, AddGroup(target.InstanceMethods[methodName]), 0);
                _state.SetField(-2, methodName);
            }
            _state.Pop(1);
        }
    }

    /// <summary>True when <paramref name="name"/> is a registered type's global.</summary>
    public bool IsRegistered(string name) => _bindingByName.ContainsKey(name);

    private void PushEnumTable(Type type)
    {
        _state.NewTable();
        foreach (string member in Enum.GetNames(type))
        {
            _state.PushInteger(Convert.ToInt64(Enum.Parse(type, member), System.Globalization.CultureInfo.InvariantCulture));
            _state.SetField(-2, member);
        }
    }

    /// <summary>
    /// The registry reference of the metatable for instances of <paramref name="binding"/>'s type, made on the
    /// first call: its instance side is collected then. A failure to collect it is thrown again on every call.
    /// </summary>
    private int InstanceMetaOf(LuaTypeBinding binding)
    {
        if (binding.InstanceMetaRef != 0) return binding.InstanceMetaRef;
        int top = _state.GetTop();
        try
        {
            BuildInstanceMeta(binding);
        }
        finally
        {
            _state.SetTop(top);
        }
        return binding.InstanceMetaRef;
    }

    /// <summary>
    /// Collects the instance side of every registered type and makes its metatable, as a first instance of each
    /// would; returns "Name: message" for each type whose binding failed (empty when all are sound).
    /// </summary>
    public IReadOnlyList<string> CompleteBindings()
    {
        CheckAccess();
        var failures = new List<string>();
        foreach (LuaTypeBinding binding in _bindings.ToArray())
        {
            if (!binding.HasInstances) continue;
            try
            {
                InstanceMetaOf(binding);
            }
            catch (Exception e)
            {
                failures.Add(binding.Name + ": " + Describe(e));
            }
        }
        return failures;
    }

    private void BuildInstanceMeta(LuaTypeBinding binding)
    {
        binding.BuildInstanceSide();
        _state.NewTable();
        int meta = _state.GetTop();
        _state.NewTable();
        int methods = _state.GetTop();
        foreach (var (methodName, group) in binding.InstanceMethods)
        {
            PushWrapped(!group.HasOutParameters, s_callMethod, AddGroup(group), 0);
            _state.SetField(methods, methodName);
        }
        _state.PushCopy(methods);
        int methodsRef = _state.Ref(LuaRegistry.Index);
        PushInstanceIndex(methods, binding);
        _state.SetField(meta, "__index");
        _state.Pop(1);

        PushWrapped(OneResult, s_instanceSet, binding.Index);
        _state.SetField(meta, "__newindex");
        foreach (var (metaName, group) in binding.Operators)
        {
            PushWrapped(OneResult, s_callOperator, AddGroup(group), metaName == "__unm" ? 1 : 2);
            _state.SetField(meta, metaName);
        }
        FinishMeta(meta, KindInstance, binding.Name);
        // Set together at the end: a failure above leaves the binding without a metatable, to be made again.
        binding.MethodsRef = methodsRef;
        binding.InstanceMetaRef = _state.Ref(LuaRegistry.Index);
    }

    private void PushClassTable(LuaTypeBinding binding)
    {
        _state.NewTable();
        int cls = _state.GetTop();
        foreach (var (methodName, group) in binding.StaticMethods)
        {
            PushWrapped(!group.HasOutParameters, s_callMethod, AddGroup(group), 0);
            _state.SetField(cls, methodName);
        }
        int ctorGroup = binding.Constructor is null ? -1 : AddGroup(binding.Constructor);
        if (ctorGroup >= 0 && !binding.StaticMethods.ContainsKey("New") && !binding.StaticValues.ContainsKey("New"))
        {
            PushWrapped(OneResult, s_callMethod, ctorGroup, 0);
            _state.SetField(cls, "New");
        }

        _state.NewTable();
        int meta = _state.GetTop();
        PushWrapped(OneResult, s_staticGet, binding.Index);
        _state.SetField(meta, "__index");
        PushWrapped(OneResult, s_staticSet, binding.Index);
        _state.SetField(meta, "__newindex");
        if (ctorGroup >= 0)
        {
            PushWrapped(OneResult, s_callMethod, ctorGroup, 1);
            _state.SetField(meta, "__call");
        }
        _state.PushBoolean(false);
        _state.SetField(meta, "__metatable");
        _state.PushString(binding.Name);
        _state.SetField(meta, "__name");
        _state.SetMetaTable(cls);

        _state.RawGetInteger(LuaRegistry.Index, _classesRef);
        _state.PushCopy(cls);
        _state.PushInteger(binding.Index);
        _state.RawSet(-3);
        _state.Pop(1);
    }

    // The parts every handle metatable shares; leaves the metatable on the stack.
    private void FinishMeta(int meta, int kind, string name)
    {
        PushWrapped(OneResult, s_toString);
        _state.SetField(meta, "__tostring");
        PushWrapped(OneResult, s_equals);
        _state.SetField(meta, "__eq");
        PushClosure(s_collect);
        _state.SetField(meta, "__gc");
        // getmetatable(handle) gives false: scripts cannot read or change what a handle can do.
        _state.PushBoolean(false);
        _state.SetField(meta, "__metatable");
        _state.PushString(name);
        _state.SetField(meta, "__name");
        _state.PushLightUserData(HandleMarker);
        _state.PushInteger(kind);
        _state.RawSet(meta);
        // The same mark at an integer key, which the native helper's handle check reads without a hashed lookup.
        _state.PushLightUserData(HandleMarker);
        _state.RawSetInteger(meta, 1);
    }

    private int BuildSpecialMeta(int kind, string name)
    {
        _state.NewTable();
        int meta = _state.GetTop();
        if (kind == KindDelegate)
        {
            PushWrapped(s_callDelegate);
            _state.SetField(meta, "__call");
        }
        else if (kind == KindArray)
        {
            PushWrapped(OneResult, s_arrayGet);
            _state.SetField(meta, "__index");
            PushWrapped(OneResult, s_arraySet);
            _state.SetField(meta, "__newindex");
            PushWrapped(OneResult, s_arrayLength);
            _state.SetField(meta, "__len");
        }
        FinishMeta(meta, kind, name);
        return _state.Ref(LuaRegistry.Index);
    }

    // Every native function of a binding leaves at most one value.
    private const bool OneResult = true;

    private int AddGroup(LuaMethodGroup group)
    {
        _groups.Add(group);
        return _groups.Count - 1;
    }

    /// <summary>Pushes a native closure over this bridge and the given integers.</summary>
    internal void PushClosure(LuaFunction fn, params ReadOnlySpan<int> upvalues)
    {
        _state.PushLightUserData(_selfPtr);
        foreach (int v in upvalues) _state.PushInteger(v);
        _state.PushCClosure(fn, 1 + upvalues.Length);
    }

    /// <summary>Pushes a native closure wrapped so that its error marker becomes a Lua error in the caller.</summary>
    internal void PushWrapped(LuaFunction fn, params ReadOnlySpan<int> upvalues) => PushWrapped(false, fn, upvalues);

    /// <summary>The same; with <paramref name="oneResult"/>, for a function that leaves at most one value (or raises).</summary>
    internal void PushWrapped(bool oneResult, LuaFunction fn, params ReadOnlySpan<int> upvalues)
    {
        if (_native && fn == s_callMethod && upvalues.Length == 2)
        {
            // Methods have a trampoline of their own that reads their upvalues and object for the managed side.
            bool onObject = _groups[upvalues[0]].HasSelf;
            unsafe
            {
                var call = (LuaNative.MethodCall*)_state.NewUserData(sizeof(LuaNative.MethodCall));
                *call = new LuaNative.MethodCall { Bridge = _selfPtr, Group = upvalues[0], Skip = onObject ? -1 : upvalues[1], Entry = MethodEntryPoint };
            }
            LuaRaw.lua_pushcclosure(_state.Handle, LuaNative.MethodTrampoline(oneResult), 1);
            return;
        }
        if (_native)
        {
            // The managed function after its own upvalues, behind the trampoline that raises its error marker.
            _state.PushLightUserData(_selfPtr);
            foreach (int v in upvalues) _state.PushInteger(v);
            _state.PushLightUserData(EntryPointOf(fn));
            int count = 2 + upvalues.Length;
            LuaRaw.lua_pushcclosure(_state.Handle, LuaNative.Trampoline(count, oneResult), count);
            return;
        }
        _state.RawGetInteger(LuaRegistry.Index, _wrapRef);
        PushClosure(fn, upvalues);
        _state.PushBoolean(oneResult);
        CallSetup(2);
    }

    // The instance __index over the methods table at stack slot `methods`: methods from the table, anything else
    // from the native getter, whose error marker is raised in the caller.
    private void PushInstanceIndex(int methods, LuaTypeBinding binding)
    {
        if (_native)
        {
            _state.PushLightUserData(_selfPtr);
            _state.PushInteger(binding.Index);
            _state.PushCopy(methods);
            _state.PushLightUserData(EntryPointOf(s_instanceGet));
            LuaRaw.lua_pushcclosure(_state.Handle, LuaNative.InstanceIndex, 4);
            return;
        }
        _state.RawGetInteger(LuaRegistry.Index, _indexFactoryRef);
        _state.PushCopy(methods);
        PushClosure(s_instanceGet, binding.Index);
        CallSetup(2);
    }

    // A call made while setting up, with its function and arguments on the stack; leaves one result.
    private void CallSetup(int nargs)
    {
        if (_state.PCall(nargs, 1, 0) != LuaStatus.OK)
        {
            string message = _state.ToString(-1, false) ?? "set-up call failed";
            _state.Pop(1);
            throw new InvalidOperationException(message);
        }
    }
}
