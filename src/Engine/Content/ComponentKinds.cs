using System.Reflection;
using System.Text.Json;

namespace Velmora.Engine;

/// <summary>Marks a non-public field or property that content files may set.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class ContentFieldAttribute : Attribute { }

/// <summary>Keeps a public member out of content files.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class NotContentAttribute : Attribute { }

/// <summary>One settable member of a component kind.</summary>
public sealed class ContentProperty
{
    private readonly FieldInfo? field;
    private readonly PropertyInfo? property;

    internal ContentProperty(FieldInfo field)
    {
        this.field = field;
        Name = field.Name;
        ValueType = field.FieldType;
    }

    internal ContentProperty(PropertyInfo property)
    {
        this.property = property;
        Name = property.Name;
        ValueType = property.PropertyType;
    }

    public string Name { get; }
    public Type ValueType { get; }

    public void Set(object target, object? value)
    {
        if (field is not null) field.SetValue(target, value);
        else property!.SetValue(target, value);
    }

    public object? Get(object target) => field is not null ? field.GetValue(target) : property!.GetValue(target);
}

/// <summary>A component kind as content files name it: its type and the members a file may set.</summary>
public sealed class ComponentKind
{
    private readonly Dictionary<string, ContentProperty> properties;

    internal ComponentKind(string name, Type type, Dictionary<string, ContentProperty> properties)
    {
        Name = name;
        Type = type;
        this.properties = properties;
    }

    public string Name { get; }
    public Type Type { get; }
    public IReadOnlyDictionary<string, ContentProperty> Properties => properties;

    public bool TryGetProperty(string name, out ContentProperty property) => properties.TryGetValue(name, out property!);
}

/// <summary>Reads one JSON value as a value of a given type; <paramref name="jsonPath"/> names it in errors.</summary>
public delegate object? ContentValueConverter(JsonElement value, Type type, ContentValueContext context, string jsonPath);

/// <summary>
/// The component kinds content files may use: kind name to component type, and per kind its settable members
/// (public fields and public settable properties, plus members marked <see cref="ContentFieldAttribute"/>; names
/// exact). Value types beyond the built-in ones get converters with <see cref="AddConverter"/>.
/// </summary>
public sealed class ComponentKinds
{
    private readonly Dictionary<string, ComponentKind> byName = new(StringComparer.Ordinal);
    private readonly Dictionary<Type, ComponentKind> byType = new();
    private readonly Dictionary<Type, ContentValueConverter> converters = new();

    public IEnumerable<ComponentKind> All => byName.Values;

    /// <summary>Registers <typeparamref name="T"/> under <paramref name="kind"/> (default: the type's name).</summary>
    public ComponentKind Register<T>(string? kind = null) where T : Component => Register(typeof(T), kind);

    public ComponentKind Register(Type type, string? kind = null)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type == typeof(Transform))
            throw new ArgumentException($"{type.FullName} cannot be a component kind", nameof(type));
        kind ??= type.Name;
        if (byName.TryGetValue(kind, out var existing))
        {
            if (existing.Type == type) return existing;
            throw new InvalidOperationException($"component kind '{kind}' is already {existing.Type.FullName}");
        }
        var entry = new ComponentKind(kind, type, Describe(type));
        byName[kind] = entry;
        byType.TryAdd(type, entry);
        return entry;
    }

    /// <summary>Registers every concrete public component type of the assembly (optionally filtered) by its name.</summary>
    public void RegisterAssembly(Assembly assembly, Func<Type, bool>? filter = null)
    {
        foreach (var t in assembly.GetExportedTypes())
            if (typeof(Component).IsAssignableFrom(t) && !t.IsAbstract && !t.ContainsGenericParameters && t != typeof(Transform) && (filter is null || filter(t)))
                Register(t);
    }

    public bool TryGet(string kind, out ComponentKind entry) => byName.TryGetValue(kind, out entry!);

    public ComponentKind? Find(Type type) => byType.GetValueOrDefault(type);

    public void AddConverter(Type type, ContentValueConverter converter) => converters[type] = converter;

    internal ContentValueConverter? ConverterFor(Type type) => converters.GetValueOrDefault(type);

    private static Dictionary<string, ContentProperty> Describe(Type type)
    {
        var result = new Dictionary<string, ContentProperty>(StringComparer.Ordinal);
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        for (var t = type; t is not null && t != typeof(Component); t = t.BaseType)
        {
            foreach (var f in t.GetFields(flags))
            {
                if (f.IsInitOnly || f.IsLiteral || f.IsDefined(typeof(NotContentAttribute))) continue;
                if (!f.IsPublic && !f.IsDefined(typeof(ContentFieldAttribute))) continue;
                result.TryAdd(f.Name, new ContentProperty(f));
            }
            foreach (var p in t.GetProperties(flags))
            {
                if (p.GetIndexParameters().Length > 0 || p.IsDefined(typeof(NotContentAttribute))) continue;
                var setter = p.SetMethod;
                if (setter is null) continue;
                if (!setter.IsPublic && !p.IsDefined(typeof(ContentFieldAttribute))) continue;
                result.TryAdd(p.Name, new ContentProperty(p));
            }
        }
        return result;
    }
}
