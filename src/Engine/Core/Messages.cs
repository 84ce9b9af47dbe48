/*
 * Lets engine code call a method on an object by name alone, private and inherited ones included,
 * and start routines the same way. Resolve looks up the target's runtime type and the name in a
 * shared cache; on a miss, Build walks the class hierarchy and fills a Receiver with up to four
 * delegates: with or without a parameter, plain or routine. Invoke and CreateRoutine then choose
 * among them by whether the argument is null, converting it first where a parameter takes it. The
 * generic Invoke keeps a second cache of delegates that take their argument unboxed.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Dustline.Engine.Core;

/// <summary>
/// Calls methods by name. Each (type, name) is resolved by reflection once and turned into a delegate,
/// so repeated sends cost a dictionary look-up and a delegate call; delayed calls keep what they resolved
/// and cost the delegate call alone.
/// </summary>
public static class Messages
{
    /// <summary>What a (type, name) resolved to; callers that call the same method again keep it.</summary>
    internal sealed class Receiver
    {
        public Action<object>? NoArg;
        public Action<object, object?>? OneArg;
        /// <summary>
        /// Shared by OneArg and RoutineOneArg, so Build accepts both only when their parameter
        /// types are identical.
        /// </summary>
        public Type? ParamType;
        /// <summary>
        /// Kept beside OneArg because Typed needs the method itself to build a delegate that takes
        /// an unboxed argument.
        /// </summary>
        public MethodInfo? OneArgMethod;
        public Func<object, IEnumerator?>? RoutineNoArg;
        public Func<object, object?, IEnumerator?>? RoutineOneArg;
        public bool Exists => NoArg != null || OneArg != null || RoutineNoArg != null || RoutineOneArg != null;
    }

    readonly record struct Key(Type Type, string Name);

    static readonly ConcurrentDictionary<Key, Receiver> Cache = new();
    /// <summary>
    /// Shared answer for every (type, name) without a match; it must stay empty, since filling it
    /// would give all those types a receiver.
    /// </summary>
    static readonly Receiver None = new();

    const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    /// <summary>
    /// Also true when the name matches only a routine method.
    /// </summary>
    public static bool HasMethod(Type type, string name) => Resolve(type, name).Exists;

    /// <summary>Invokes the named method on the target when it has one; returns whether it did.</summary>
    public static bool Invoke(object target, string name, object? arg) => Invoke(Resolve(target.GetType(), name), target, name, arg);

    /// <summary>As above with the receiver already resolved for the target's type (delayed calls keep theirs).</summary>
    internal static bool Invoke(Receiver r, object target, string name, object? arg)
    {
        if (!r.Exists) return false;
        try
        {
            // A null argument prefers the parameterless overload. Otherwise the one-parameter
            // method wins, and a parameterless one is the fallback that drops the argument:
            // sending 5 to a lone Hit() still calls it, and sending null to a lone Hit(int) passes
            // 0.
            if (arg == null && r.NoArg != null) r.NoArg(target);
            else if (r.OneArg != null)
            {
                if (!TryConvert(arg, r.ParamType!, out var converted))
                {
                    Log.Error($"message '{name}' on {Describe(target)}: a {arg?.GetType().Name ?? "null"} does not fit {r.ParamType!.Name}");
                    // True means a receiver was found, not that it ran to its end; a misfit
                    // argument or a throwing method is logged and still gives true.
                    return true;
                }
                r.OneArg(target, converted);
            }
            else if (r.NoArg != null) r.NoArg(target);
            else if (target is Component c)
            {
                // A routine method reached by a message runs as a routine.
                var body = CreateRoutine(c, name, arg);
                // A null body has already been logged by CreateRoutine. Start runs the body up to
                // its first wait before returning, and the name passed here is what StopByName
                // matches later.
                if (body != null) c.Entity.Runtime.Routines.Start(c, body, name);
            }
        }
        catch (Exception e)
        {
            Log.Exception(e, $"message '{name}' on {Describe(target)}");
        }
        return true;
    }

    /// <summary>
    /// Like <see cref="Invoke(object, string, object?)"/>, but a method whose parameter is exactly a
    /// <typeparamref name="T"/> is called without boxing (callbacks that run every frame allocate nothing).
    /// </summary>
    public static bool Invoke<T>(object target, string name, T arg)
    {
        var type = target.GetType();
        var r = Resolve(type, name);
        // The cast to object selects the non-generic overload; without it this call would bind to
        // itself and recurse forever. Null goes that way too, so that a parameterless overload can
        // be preferred.
        if (r.OneArg == null || r.ParamType != typeof(T) || arg == null) return Invoke(target, name, (object?)arg);
        try { Typed<T>.For(type, name, r.OneArgMethod!)(target, arg); }
        catch (Exception e) { Log.Exception(e, $"message '{name}' on {Describe(target)}"); }
        return true;
    }

    static class Typed<T>
    {
        /// <summary>
        /// A static field of a generic class exists once per T, so the key needs no parameter type.
        /// </summary>
        static readonly ConcurrentDictionary<Key, Action<object, T>> Map = new();

        /// <summary>
        /// The look-up comes first because Compile is evaluated as an ordinary argument of
        /// GetOrAdd, and would otherwise run on each call.
        /// </summary>
        public static Action<object, T> For(Type type, string name, MethodInfo m) =>
            Map.TryGetValue(new Key(type, name), out var d) ? d : Map.GetOrAdd(new Key(type, name), Compile(type, m));

        static Action<object, T> Compile(Type type, MethodInfo m)
        {
            if (Direct(m, typeof(void))) return Make<Action<object, T>>(nameof(WrapTyped), m, m.DeclaringType!, typeof(T));
            var target = Expression.Parameter(typeof(object));
            var arg = Expression.Parameter(typeof(T));
            var call = Expression.Call(Expression.Convert(target, type), m, arg);
            return Expression.Lambda<Action<object, T>>(call, target, arg).Compile();
        }
    }

    /// <summary>The enumerator of a routine method by name, or null with an error line.</summary>
    public static IEnumerator? CreateRoutine(Component target, string name, object? arg)
    {
        var r = Resolve(target.GetType(), name);
        try
        {
            // Same order of preference as Invoke, limited to routine methods.
            if (arg == null && r.RoutineNoArg != null) return r.RoutineNoArg(target);
            if (r.RoutineOneArg != null)
            {
                var pt = r.ParamType!;
                if (!TryConvert(arg, pt, out var converted))
                {
                    Log.Error($"routine '{name}' on {Describe(target)}: a {arg?.GetType().Name ?? "null"} does not fit {pt.Name}");
                    return null;
                }
                return r.RoutineOneArg(target, converted);
            }
            if (r.RoutineNoArg != null) return r.RoutineNoArg(target);
        }
        catch (Exception e)
        {
            Log.Exception(e, $"routine '{name}' on {Describe(target)}");
            return null;
        }
        Log.Error($"routine '{name}' could not be started: {Describe(target)} has no such routine method");
        return null;
    }

    static string Describe(object target) => target is Component c ? c.Describe() : target.GetType().Name;

    static bool TryConvert(object? arg, Type type, out object? converted)
    {
        converted = arg;
        // Null becomes the default of a value type (0 for int), since the wrappers' cast to such a
        // type would throw on null.
        if (arg == null) { converted = type.IsValueType ? Activator.CreateInstance(type) : null; return true; }
        if (type.IsInstanceOfType(arg)) return true;
        if (arg is IConvertible && (type.IsPrimitive || type == typeof(string) || type.IsEnum))
        {
            try
            {
                // Lets loosely typed senders fit: "5" reaches an int parameter as 5, and 2.5 as 2,
                // because ChangeType rounds halves to even. An enum takes a number but not a
                // string, which throws and so counts as a misfit.
                converted = type.IsEnum ? Enum.ToObject(type, arg) : Convert.ChangeType(arg, type, System.Globalization.CultureInfo.InvariantCulture);
                return true;
            }
            catch (Exception) { return false; }
        }
        return false;
    }

    /// <summary>
    /// Threads that miss together may each run Build, but GetOrAdd stores one result and returns it
    /// to all of them. Receivers are not changed after that.
    /// </summary>
    internal static Receiver Resolve(Type type, string name) => Cache.GetOrAdd(new Key(type, name), static k => Build(k.Type, k.Name));

    static Receiver Build(Type type, string name)
    {
        var r = new Receiver();
        // Goes from the most derived class to the base, one level at a time: DeclaredOnly is what
        // brings in private base methods, and the first match in each slot wins, so an override
        // hides what it overrides. With Hit() in a class and Hit(int) in its base, both slots are
        // filled.
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(Flags | BindingFlags.DeclaredOnly))
            {
                if (m.Name != name || m.IsGenericMethodDefinition) continue;
                var ps = m.GetParameters();
                if (ps.Length > 1 || ps.Any(p => p.ParameterType.IsByRef)) continue;
                bool isRoutine = typeof(IEnumerator).IsAssignableFrom(m.ReturnType);
                if (ps.Length == 0)
                {
                    if (isRoutine) r.RoutineNoArg ??= CompileRoutine0(type, m);
                    else r.NoArg ??= Compile0(type, m);
                }
                else
                {
                    // The first one-parameter overload met fixes the type. If a derived class has
                    // Hit(int) and its base Hit(string), the latter is ignored and a sent "7"
                    // arrives as 7.
                    if (r.ParamType != null && r.ParamType != ps[0].ParameterType) continue;
                    r.ParamType = ps[0].ParameterType;
                    if (isRoutine) r.RoutineOneArg ??= CompileRoutine1(type, m, ps[0].ParameterType);
                    else if (r.OneArg == null)
                    {
                        r.OneArg = Compile1(type, m, ps[0].ParameterType);
                        r.OneArgMethod = m;
                    }
                }
            }
        }
        return r.Exists ? r : None;
    }

    // Methods of classes returning nothing (or a routine) become open delegates wrapped once: no expression compiler
    // to load at start-up. Anything else (struct methods, other return types) is compiled from an expression.
    static bool Direct(MethodInfo m, Type returns) =>
        m.DeclaringType is { IsValueType: false, ContainsGenericParameters: false } && (returns == typeof(void) ? m.ReturnType == typeof(void) : returns.IsAssignableFrom(m.ReturnType) && !m.ReturnType.IsValueType);

    /// <summary>
    /// Closes a private generic wrapper over types known only at run time and runs it once; later
    /// sends use just the delegate it returns. The wrapper is found by name alone, so each needs a
    /// name of its own in this class.
    /// </summary>
    static T Make<T>(string wrapper, MethodInfo m, params Type[] types) =>
        (T)typeof(Messages).GetMethod(wrapper, BindingFlags.NonPublic | BindingFlags.Static)!.MakeGenericMethod(types).Invoke(null, [m])!;

    /// <summary>
    /// The class constraint matters: an open delegate on a struct method would have to take its
    /// target by reference.
    /// </summary>
    static Action<object> Wrap0<T>(MethodInfo m) where T : class
    {
        var d = m.CreateDelegate<Action<T>>();
        return o => d((T)o);
    }

    static Action<object, object?> Wrap1<T, P>(MethodInfo m) where T : class
    {
        var d = m.CreateDelegate<Action<T, P>>();
        // Casting to a value type only unboxes and never converts, so TryConvert must have run on
        // the argument beforehand.
        return (o, a) => d((T)o, (P)a!);
    }

    static Action<object, P> WrapTyped<T, P>(MethodInfo m) where T : class
    {
        var d = m.CreateDelegate<Action<T, P>>();
        return (o, a) => d((T)o, a);
    }

    static Func<object, IEnumerator?> WrapRoutine0<T>(MethodInfo m) where T : class
    {
        // Delegate covariance lets a method returning a more specific enumerator class or
        // interface bind here; it does not cover structs, which is why Direct rejects value-type
        // returns.
        var d = m.CreateDelegate<Func<T, IEnumerator?>>();
        return o => d((T)o);
    }

    static Func<object, object?, IEnumerator?> WrapRoutine1<T, P>(MethodInfo m) where T : class
    {
        var d = m.CreateDelegate<Func<T, P, IEnumerator?>>();
        return (o, a) => d((T)o, (P)a!);
    }

    static Action<object> Compile0(Type type, MethodInfo m)
    {
        if (Direct(m, typeof(void))) return Make<Action<object>>(nameof(Wrap0), m, m.DeclaringType!);
        var target = Expression.Parameter(typeof(object));
        var call = Expression.Call(Expression.Convert(target, type), m);
        // An expression with a value may be the body of an Action, so a method's return value is
        // simply discarded.
        return Expression.Lambda<Action<object>>(call, target).Compile();
    }

    static Action<object, object?> Compile1(Type type, MethodInfo m, Type param)
    {
        if (Direct(m, typeof(void))) return Make<Action<object, object?>>(nameof(Wrap1), m, m.DeclaringType!, param);
        var target = Expression.Parameter(typeof(object));
        var arg = Expression.Parameter(typeof(object));
        var call = Expression.Call(Expression.Convert(target, type), m, Expression.Convert(arg, param));
        return Expression.Lambda<Action<object, object?>>(call, target, arg).Compile();
    }

    static Func<object, IEnumerator?> CompileRoutine0(Type type, MethodInfo m)
    {
        if (Direct(m, typeof(IEnumerator))) return Make<Func<object, IEnumerator?>>(nameof(WrapRoutine0), m, m.DeclaringType!);
        var target = Expression.Parameter(typeof(object));
        // The outer conversion boxes an enumerator that is a struct, a case the direct route
        // leaves to this one.
        var call = Expression.Convert(Expression.Call(Expression.Convert(target, type), m), typeof(IEnumerator));
        return Expression.Lambda<Func<object, IEnumerator?>>(call, target).Compile();
    }

    static Func<object, object?, IEnumerator?> CompileRoutine1(Type type, MethodInfo m, Type param)
    {
        if (Direct(m, typeof(IEnumerator))) return Make<Func<object, object?, IEnumerator?>>(nameof(WrapRoutine1), m, m.DeclaringType!, param);
        var target = Expression.Parameter(typeof(object));
        var arg = Expression.Parameter(typeof(object));
        var call = Expression.Convert(Expression.Call(Expression.Convert(target, type), m, Expression.Convert(arg, param)), typeof(IEnumerator));
        return Expression.Lambda<Func<object, object?, IEnumerator?>>(call, target, arg).Compile();
    }
}
