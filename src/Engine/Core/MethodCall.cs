using System.Collections.Concurrent;
using System.Globalization;
using System.Reflection;

namespace Velmora.Engine;

/// <summary>
/// Finds methods by name on a component type, once per (type, name, argument types); misses are cached too.
/// Public and non-public instance methods of the type and its bases are searched.
/// </summary>
public static class MethodCache
{
    private readonly record struct Key(Type Type, string Name, int Arity, Type? Arg0, Type? Arg1, Type? Arg2, Type? Arg3);

    private sealed class Entry(MethodInfo method)
    {
        public readonly MethodInfo Method = method;
        public readonly MethodInvoker Invoker = MethodInvoker.Create(method);
    }

    private static readonly ConcurrentDictionary<Key, Entry?> cache = new();

    private const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    /// <summary>
    /// The method named <paramref name="name"/> taking arguments of the given types (null: any reference type),
    /// where numbers, strings and enums may also convert to the parameter's type. Null when none fits.
    /// </summary>
    public static MethodInfo? Find(Type type, string name, ReadOnlySpan<Type?> argumentTypes) => Lookup(type, name, argumentTypes)?.Method;

    internal static MethodInvoker? FindInvoker(Type type, string name, ReadOnlySpan<Type?> argumentTypes) => Lookup(type, name, argumentTypes)?.Invoker;

    private static Entry? Lookup(Type type, string name, ReadOnlySpan<Type?> args)
    {
        if (args.Length > 4) return Resolve(type, name, args.ToArray());
        var key = new Key(type, name, args.Length,
            args.Length > 0 ? args[0] : null, args.Length > 1 ? args[1] : null,
            args.Length > 2 ? args[2] : null, args.Length > 3 ? args[3] : null);
        if (cache.TryGetValue(key, out var hit)) return hit;
        var entry = Resolve(type, name, args.ToArray());
        cache[key] = entry;
        return entry;
    }

    private static Entry? Resolve(Type type, string name, Type?[] args)
    {
        MethodInfo? loose = null;
        for (var t = type; t is not null; t = t.BaseType)
        {
            foreach (var m in t.GetMethods(Flags | BindingFlags.DeclaredOnly))
            {
                if (m.Name != name || m.IsGenericMethodDefinition) continue;
                var ps = m.GetParameters();
                if (ps.Length != args.Length) continue;
                bool exact = true, fits = true;
                for (int i = 0; i < ps.Length && fits; i++)
                {
                    var p = ps[i].ParameterType;
                    var a = args[i];
                    if (a is null) { fits = !p.IsValueType || Nullable.GetUnderlyingType(p) is not null; exact &= fits; }
                    else if (p.IsAssignableFrom(a)) { }
                    else if (Convertible(a, p)) exact = false;
                    else fits = false;
                }
                if (!fits) continue;
                if (exact) return new Entry(m);
                loose ??= m;
            }
        }
        return loose is null ? null : new Entry(loose);
    }

    private static bool Convertible(Type from, Type to)
    {
        to = Nullable.GetUnderlyingType(to) ?? to;
        bool fromSimple = from.IsPrimitive || from == typeof(string) || from == typeof(decimal) || from.IsEnum;
        bool toSimple = to.IsPrimitive || to == typeof(string) || to == typeof(decimal) || to.IsEnum;
        return fromSimple && toSimple;
    }

    /// <summary>Converts a fixed argument to a parameter type (numbers, strings, enums).</summary>
    internal static object? ConvertArgument(object? value, Type to)
    {
        if (value is null || to.IsInstanceOfType(value)) return value;
        var target = Nullable.GetUnderlyingType(to) ?? to;
        if (target.IsEnum)
            return value is string s ? Enum.Parse(target, s, ignoreCase: false) : Enum.ToObject(target, Convert.ChangeType(value, Enum.GetUnderlyingType(target), CultureInfo.InvariantCulture)!);
        return Convert.ChangeType(value, target, CultureInfo.InvariantCulture);
    }

    internal static bool SendTo(Component target, string name, object? argument)
    {
        var type = target.GetType();
        if (argument is not null)
        {
            Span<Type?> one = [argument.GetType()];
            var withArg = FindInvoker(type, name, one);
            if (withArg is not null)
            {
                var m = Find(type, name, one)!;
                var converted = ConvertArgument(argument, m.GetParameters()[0].ParameterType);
                target.runtime.Guard(target, withArg, converted);
                return true;
            }
        }
        var none = FindInvoker(type, name, ReadOnlySpan<Type?>.Empty);
        if (none is null) return false;
        target.runtime.Guard(target, none);
        return true;
    }
}

/// <summary>
/// A call of a method by name on a target component with fixed argument values, resolved on first use and
/// cached. A method that cannot be found is reported once (with its name) and the call then does nothing.
/// Buttons, sliders and text inputs keep lists of these.
/// </summary>
public sealed class MethodCall
{
    private Component? target;
    private string methodName;
    private readonly object?[] arguments;
    private object?[]? converted;
    private MethodInvoker? invoker;
    private bool resolved;

    public MethodCall(Component? target, string methodName, params object?[] arguments)
    {
        this.target = target;
        this.methodName = methodName ?? "";
        this.arguments = arguments ?? [];
    }

    public Component? Target
    {
        get => target;
        set { target = value; resolved = false; }
    }

    public string MethodName
    {
        get => methodName;
        set { methodName = value ?? ""; resolved = false; }
    }

    public IReadOnlyList<object?> Arguments => arguments;

    /// <summary>True when the target is alive and has a fitting method.</summary>
    public bool IsValid => target.IsAlive() && Resolve();

    /// <summary>Calls the method; false when the target is gone or has no such method.</summary>
    public bool Invoke()
    {
        if (!target.IsAlive() || !Resolve()) return false;
        if (converted is null) target.runtime.Guard(target, invoker!);
        else target.runtime.Guard(target, invoker!, converted);
        return true;
    }

    /// <summary>A copy aimed at another target (used when a tree is copied).</summary>
    public MethodCall WithTarget(Component? newTarget) => new(newTarget, methodName, (object?[])arguments.Clone());

    private bool Resolve()
    {
        if (resolved) return invoker is not null;
        resolved = true;
        invoker = null;
        converted = null;
        var type = target!.GetType();
        var types = new Type?[arguments.Length];
        for (int i = 0; i < arguments.Length; i++) types[i] = arguments[i]?.GetType();
        var method = MethodCache.Find(type, methodName, types);
        if (method is null)
        {
            target.runtime.ReportOnce($"method '{methodName}' not found on {type.Name}{Signature(types)}");
            return false;
        }
        invoker = MethodCache.FindInvoker(type, methodName, types);
        if (arguments.Length > 0)
        {
            var ps = method.GetParameters();
            converted = new object?[arguments.Length];
            for (int i = 0; i < arguments.Length; i++) converted[i] = MethodCache.ConvertArgument(arguments[i], ps[i].ParameterType);
        }
        return true;
    }

    private static string Signature(Type?[] types)
    {
        if (types.Length == 0) return "()";
        var names = new string[types.Length];
        for (int i = 0; i < types.Length; i++) names[i] = types[i]?.Name ?? "null";
        return "(" + string.Join(", ", names) + ")";
    }

    public override string ToString() => $"{target?.GetType().Name ?? "null"}.{methodName}";
}
