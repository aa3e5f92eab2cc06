using System.Numerics;
using System.Text.Json;

namespace Velmora.Engine;

/// <summary>One object of a content file, checked against the component kinds when read.</summary>
public sealed class ObjectNode
{
    public required string Name { get; init; }
    public bool Active { get; init; } = true;
    public Vector3 Position { get; init; }
    public Vector3 Scale { get; init; } = Vector3.One;
    public Vector3 Rotation { get; init; }
    public List<ComponentNode> Components { get; } = new();
    public List<ObjectNode> Children { get; } = new();
    public required string JsonPath { get; init; }
}

/// <summary>One component of a content file: its kind, enabled flag and the member values to set.</summary>
public sealed class ComponentNode
{
    public required ComponentKind Kind { get; init; }
    public bool Enabled { get; init; } = true;
    public List<PropertyNode> Properties { get; } = new();
    public required string JsonPath { get; init; }
}

public sealed class PropertyNode
{
    public required ContentProperty Property { get; init; }
    public required JsonElement Value { get; init; }
    public required string JsonPath { get; init; }
}

/// <summary>An object tree read from a template file; instantiate it to get live objects.</summary>
public sealed class TemplateAsset
{
    internal TemplateAsset(string file, ObjectNode root)
    {
        File = file;
        Root = root;
    }

    public string File { get; }
    public ObjectNode Root { get; }

    /// <summary>The root object's name; copies are named this plus "(Clone)".</summary>
    public string Name => Root.Name;

    public override string ToString() => File;
}

/// <summary>The root objects of a scene file.</summary>
public sealed class SceneAsset
{
    internal SceneAsset(string file, List<ObjectNode> roots)
    {
        File = file;
        Roots = roots;
    }

    public string File { get; }
    public IReadOnlyList<ObjectNode> Roots { get; }

    public override string ToString() => File;
}
