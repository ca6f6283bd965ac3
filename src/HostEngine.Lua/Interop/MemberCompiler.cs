/*
 * Turns methods, constructors, fields and properties into compiled delegates that take a Lua state
 * and return the number of results pushed. Method describes an overload and passes CompileMethod
 * along as a callback, while Getter and Setter compile at once. The generated code uses fixed
 * stack positions: self at 1 for instance members, then the arguments in parameter order. A value
 * type is worked on as a copy, which is written back into its userdata after a call or an
 * assignment.
 */
using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace HostEngine.Lua.Interop;

/// <summary>
/// Builds the invoker of a member once, as a compiled expression: it reads the Lua arguments with
/// the typed conversions, calls the member directly and pushes the results. No reflective invoke
/// happens on a call.
/// </summary>
internal static class MemberCompiler
{
    /// <summary>
    /// Open generic methods, closed over the actual type while an expression is built. They are
    /// looked up by name alone, so a second public overload of one of them in Values would make the
    /// lookup ambiguous and throw.
    /// </summary>
    private static readonly MethodInfo ReadMethod = typeof(Values).GetMethod(nameof(Values.Read))!;
    private static readonly MethodInfo PushMethod = typeof(Values).GetMethod(nameof(Values.Push))!;
    private static readonly MethodInfo MatchMethod = typeof(Values).GetMethod(nameof(Values.Match))!;
    private static readonly MethodInfo IsGivenMethod = typeof(Values).GetMethod(nameof(Values.IsGiven))!;
    private static readonly MethodInfo ReadSelfMethod = typeof(MemberCompiler).GetMethod(nameof(ReadSelf), BindingFlags.NonPublic | BindingFlags.Static)!;

    /// <summary>
    /// Tells whether a changed copy can be written back through InlineValues. A struct of two
    /// floats qualifies; one with a string field does not.
    /// </summary>
    public static bool IsInline(Type t) =>
        t.IsValueType && !t.IsEnum && !t.IsPrimitive && Nullable.GetUnderlyingType(t) is null && !ContainsReferences(t);

    /// <summary>
    /// The check is generic but the type is known only at run time, so it is closed by reflection
    /// and invoked at once.
    /// </summary>
    private static bool ContainsReferences(Type t) =>
        (bool)typeof(RuntimeHelpers).GetMethod(nameof(RuntimeHelpers.IsReferenceOrContainsReferences))!
            .MakeGenericMethod(t).CreateDelegate<Func<bool>>()();

    public static ValueMatcher Matcher(Type t) =>
        MatchMethod.MakeGenericMethod(t).CreateDelegate<ValueMatcher>();

    private static Expression Read(Type t, ParameterExpression l, int idx) =>
        Expression.Call(ReadMethod.MakeGenericMethod(t), l, Expression.Constant(idx));

    private static Expression Push(Type t, ParameterExpression l, Expression value) =>
        Expression.Call(PushMethod.MakeGenericMethod(t), l, value);

    private static unsafe T ReadSelf<T>(nint l, int idx)
        where T : class
    {
        // The common case in one pointer read. lua_touserdata also answers for light userdata;
        // the only ones the bridge makes point at zeroed blocks, which the magic test refuses.
        var h = (UserdataHeader*)Native.LuaNative.ToUserdata(l, idx);
        // Magic is tested before the other fields because they mean nothing in a foreign userdata.
        // A handle below zero marks an inline value or a released object, and neither has a slot
        // in the object table.
        if (h != null && h->Magic == UserdataHeader.MagicValue && h->Handle >= 0 && LuaRuntime.FromState(l).Objects.Get(h->Handle) is T self)
        {
            return self;
        }
        // Covers both nil and a missing argument. The codec of a class reads nil as null, so
        // without this check the member would be called on a null self.
        if (Native.LuaNative.Type(l, idx) <= Native.LuaNative.TypeNil)
        {
            throw new LuaArgumentException(idx, "self is nil (call instance members with ':')");
        }
        // Anything else takes the general conversion, which also words the error.
        return Values.Read<T>(l, idx);
    }

    /// <summary>
    /// ReadSelf is limited to classes, so a value type takes the general reader and yields a copy.
    /// </summary>
    private static Expression Self(Type t, ParameterExpression l) => t.IsValueType
        ? Read(t, l, 1)
        : Expression.Call(ReadSelfMethod.MakeGenericMethod(t), l, Expression.Constant(1));

    /// <summary>An overload for a method or constructor. Instance methods take self at stack index 1.</summary>
    public static Overload Method(MethodBase method, bool asInstance)
    {
        ParameterInfo[] ps = method.GetParameters();
        // An out parameter takes no argument from Lua, while a ref parameter does. For int M(int
        // a, out int b, ref int c, int d = 5) the inputs are a, c and d, so min is 2, and there
        // are 3 results: the return value, b and c.
        var inputs = ps.Where(p => !p.IsOut).ToArray();
        int min = inputs.Count(p => !p.IsOptional && !p.HasDefaultValue);
        ValueMatcher[] matchers = inputs.Select(p => Matcher(Unref(p.ParameterType))).ToArray();
        int results = (method is MethodInfo mi && mi.ReturnType != typeof(void) ? 1 : 0) + ps.Count(p => p.ParameterType.IsByRef);
        if (method is ConstructorInfo)
        {
            results = 1;
        }
        // The callback defers the work: nothing is compiled at this point.
        return new Overload(method, min, matchers, Math.Max(results, 1), () => CompileMethod(method, asInstance));
    }

    /// <summary>
    /// A by-ref type cannot be a generic argument, so int&amp; must become int before Read, Push or
    /// Match is closed over it.
    /// </summary>
    private static Type Unref(Type t) => t.IsByRef ? t.GetElementType()! : t;

    private static Func<nint, int> CompileMethod(MethodBase method, bool asInstance)
    {
        var l = Expression.Parameter(typeof(nint), "l");
        var body = new List<Expression>();
        var locals = new List<ParameterExpression>();
        // Counts Lua arguments, not parameters: an out parameter does not advance it.
        int pos = asInstance ? 2 : 1;
        ParameterExpression? self = null;
        Type declaring = method.DeclaringType!;
        if (asInstance)
        {
            self = Expression.Variable(declaring, "self");
            locals.Add(self);
            // Self is read before the arguments, so a call with a bad self reports that first. The
            // local also keeps the copy of a value type for the write-back.
            body.Add(Expression.Assign(self, Self(declaring, l)));
        }
        var args = new List<Expression>();
        var byRef = new List<ParameterExpression>();
        foreach (ParameterInfo p in method.GetParameters())
        {
            Type pt = Unref(p.ParameterType);
            if (p.ParameterType.IsByRef)
            {
                // By-ref parameters need a variable the callee can write to, which is read again
                // after the call. The variable of an out parameter starts at its default.
                var v = Expression.Variable(pt, p.Name);
                locals.Add(v);
                byRef.Add(v);
                if (!p.IsOut)
                {
                    body.Add(Expression.Assign(v, Argument(p, pt, l, pos++)));
                }
                args.Add(v);
                continue;
            }
            // This read becomes part of the call expression, so it runs after the reads of ref
            // parameters above; the stack positions are already fixed and do not depend on that
            // order.
            args.Add(Argument(p, pt, l, pos++));
        }
        int results = 0;
        Expression call = method switch
        {
            ConstructorInfo c => Expression.New(c, args),
            MethodInfo m when m.IsStatic => Expression.Call(m, args),
            MethodInfo m => Expression.Call(self!, m, args),
            _ => throw new NotSupportedException(method.ToString()),
        };
        Type returns = call.Type;
        if (returns != typeof(void))
        {
            // The call is nested as the value to push, so it runs before anything is put on the
            // stack.
            body.Add(Push(returns, l, call));
            results++;
        }
        else
        {
            body.Add(call);
        }
        // The result may already be on the stack, but self is addressed from the bottom, so index
        // 1 still finds it.
        if (self is not null && declaring.IsValueType && IsInline(declaring))
        {
            // Instance methods of a value change the copy; write it back so v:Set(...) works.
            body.Add(Expression.Call(typeof(InlineValues<>).MakeGenericType(declaring).GetMethod("Write")!, l, Expression.Constant(1), self));
        }
        // Ref and out values follow the return value in parameter order: bool TryGet(out int v)
        // gives Lua two results, the flag and then v.
        foreach (var v in byRef)
        {
            body.Add(Push(v.Type, l, v));
            results++;
        }
        if (method is ConstructorInfo)
        {
            results = 1;
        }
        body.Add(Expression.Constant(results));
        return Expression.Lambda<Func<nint, int>>(Expression.Block(locals, body), l).Compile();
    }

    /// <summary>The default constructor of a value type (no constructor method exists for it).</summary>
    public static Overload DefaultValue(Type t)
    {
        // Overload takes a MethodBase, so one is supplied here, but the callback does not call it:
        // it pushes the type's default value and returns 1.
        return new Overload(t.TypeInitializer ?? (MethodBase)typeof(object).GetConstructor(Type.EmptyTypes)!, 0, [], 1, () =>
        {
            var l = Expression.Parameter(typeof(nint), "l");
            return Expression.Lambda<Func<nint, int>>(
                Expression.Block(Push(t, l, Expression.Default(t)), Expression.Constant(1)), l).Compile();
        });
    }

    private static Expression Argument(ParameterInfo p, Type pt, ParameterExpression l, int pos)
    {
        Expression read = Read(pt, l, pos);
        if (!p.IsOptional && !p.HasDefaultValue)
        {
            return read;
        }
        object? def = p.DefaultValue;
        // An optional parameter may carry no usable default, and then the type's own default
        // stands in. The Convert is needed because the constant's type can differ from the
        // parameter's: for int? x = 5 the constant is an int.
        Expression fallback = def is null || def is DBNull || def is Missing
            ? Expression.Default(pt)
            : Expression.Convert(Expression.Constant(def), pt);
        // Only the chosen branch runs, so the reader is not called for an argument that was left
        // out.
        return Expression.Condition(Expression.Call(IsGivenMethod, l, Expression.Constant(pos)), read, fallback);
    }

    /// <summary>Getter of a field or property: static ones take nothing, instance ones self at 1.</summary>
    public static Func<nint, int> Getter(MemberInfo member)
    {
        var l = Expression.Parameter(typeof(nint), "l");
        bool isStatic = IsStatic(member);
        // Expression trees want a null target for a static member.
        Expression? target = isStatic ? null : Self(member.DeclaringType!, l);
        Expression value = member is FieldInfo f ? Expression.Field(target, f) : Expression.Property(target, (PropertyInfo)member);
        return Expression.Lambda<Func<nint, int>>(
            Expression.Block(Push(value.Type, l, value), Expression.Constant(1)), l).Compile();
    }

    /// <summary>Setter: static ones take the value at 1, instance ones self at 1 and the value at 2.</summary>
    public static Func<nint, int> Setter(MemberInfo member)
    {
        var l = Expression.Parameter(typeof(nint), "l");
        bool isStatic = IsStatic(member);
        Type declaring = member.DeclaringType!;
        Type valueType = member is FieldInfo fi ? fi.FieldType : ((PropertyInfo)member).PropertyType;
        // Only builds the expression; the value is read when the assignment runs, after self.
        Expression value = Read(valueType, l, isStatic ? 1 : 2);
        var body = new List<Expression>();
        var locals = new List<ParameterExpression>();
        Expression? target = null;
        if (!isStatic)
        {
            var self = Expression.Variable(declaring, "self");
            locals.Add(self);
            body.Add(Expression.Assign(self, Self(declaring, l)));
            target = self;
        }
        Expression slot = member is FieldInfo f ? Expression.Field(target, f) : Expression.Property(target, (PropertyInfo)member);
        body.Add(Expression.Assign(slot, value));
        // The assignment changed only the local copy of the value, so without this step the
        // script's userdata would keep its old contents.
        if (target is not null && declaring.IsValueType && IsInline(declaring))
        {
            body.Add(Expression.Call(typeof(InlineValues<>).MakeGenericType(declaring).GetMethod("Write")!, l, Expression.Constant(1), target));
        }
        body.Add(Expression.Constant(0));
        return Expression.Lambda<Func<nint, int>>(Expression.Block(locals, body), l).Compile();
    }

    /// <summary>
    /// A property has no static flag of its own, so an accessor tells; the setter is asked when
    /// there is no getter.
    /// </summary>
    public static bool IsStatic(MemberInfo m) => m switch
    {
        FieldInfo f => f.IsStatic,
        PropertyInfo p => (p.GetMethod ?? p.SetMethod)!.IsStatic,
        MethodBase b => b.IsStatic,
        _ => false,
    };
}
