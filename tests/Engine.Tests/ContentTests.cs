/*
 * Checks how JSON templates and scenes become live objects, and how faulty content is refused.
 * Files go into a memory source on a headless host and are loaded through its assets or scenes,
 * while the fault tables hand their bytes straight to ContentReader. Component kinds must be
 * registered before a file naming them is read. Errors carry the file, a JSON path and a problem
 * text, and the tests compare these parts separately. Some faults appear on reading, others only
 * when a copy is made and a setter rejects its value.
 */
using System.Numerics;
using System.Text;

namespace Velmora.Engine.Tests;

public sealed class ContentTests
{
    private readonly HeadlessHost host = new();
    private readonly MemoryResourceSource files = new();

    /// <summary>
    /// xUnit creates a new instance of the class for each test, so kinds, converters and files
    /// added by one test do not reach another.
    /// </summary>
    public ContentTests()
    {
        host.Runtime.Kinds.Register<Sample>();
        host.Runtime.Kinds.Register<Counter>();
        host.Runtime.Assets.AddSource(files);
    }

    /// <summary>
    /// Sets members of many types in one file. The three references share one form, a path starting
    /// at the root's name, but land in members of different types: a transform, an object and a
    /// component. The label child is inactive and its Counter disabled, so the test also shows that
    /// references and calls reach such objects.
    /// </summary>
    private const string Button = """
        {
          "name": "button",
          "transform": { "position": [10, 20], "scale": 2, "rotation": 90 },
          "components": [
            { "kind": "Sample", "count": 7, "speed": 1.5, "label": "hi", "flag": true, "tint": "#FF000080",
              "size": [3, 4], "offset": [1, 2, 3], "mode": "Sliced", "numbers": [1, 2], "words": ["a", "b"],
              "target": { "ref": "button/label" }, "other": { "ref": "button" }, "counter": { "ref": "button/label" },
              "onClick": [ { "target": "button/label", "method": "Say", "args": ["clicked"] },
                           { "target": "button/label", "kind": "Counter", "method": "Add", "args": [2, 0.5] } ],
              "maybe": null, "Volume": 0.25, "secret": "s" }
          ],
          "children": [
            { "name": "label", "active": false, "components": [ { "kind": "Counter", "enabled": false } ] }
          ]
        }
        """;

    [Fact]
    public void A_template_instantiates_with_every_value_set_and_its_root_named_clone()
    {
        files.Add("prefabs/button.json", Button);
        // The asset is asked for without the .json ending under which the file was added.
        var template = host.Runtime.Assets.Load<TemplateAsset>("prefabs/button")!;
        var parent = new SceneObject("parent");
        var copy = EngineObject.Instantiate(template, parent.Transform);

        Assert.Equal("button(Clone)", copy.Name);
        Assert.Same(parent, copy.Parent);
        // A position of two numbers gets z = 0, and a single scale number applies to all three
        // axes.
        Assert.Equal(new Vector3(10, 20, 0), copy.Transform.LocalPosition);
        Assert.Equal(new Vector3(2, 2, 2), copy.Transform.LocalScale);
        Assert.Equal(90f, copy.Transform.LocalEulerAngles.Z, 3);
        var s = copy.GetComponent<Sample>()!;
        var label = copy.Transform.Find("label")!.SceneObject;
        Assert.Equal(7, s.count);
        Assert.Equal(1.5f, s.speed);
        Assert.Equal("hi", s.label);
        Assert.True(s.flag);
        // The last two hex digits are the alpha: 0x80 is 128.
        Assert.Equal(Color.FromBytes(255, 0, 0, 128), s.tint);
        Assert.Equal(new Vector2(3, 4), s.size);
        Assert.Equal(new Vector3(1, 2, 3), s.offset);
        Assert.Equal(SampleMode.Sliced, s.mode);
        Assert.Equal([1, 2], s.numbers!);
        Assert.Equal(["a", "b"], s.words);
        // "button/label" yields the child's Transform here and its Counter two lines below; the
        // member's type decides which.
        Assert.Same(label.Transform, s.target);
        Assert.Same(copy, s.other);
        Assert.Same(label.GetComponent<Counter>(), s.counter);
        Assert.Null(s.maybe);
        Assert.Equal(0.25f, s.Volume);
        Assert.Equal("s", s.Secret);
        Assert.False(label.ActiveSelf);
        Assert.False(label.GetComponent<Counter>()!.Enabled);

        // The first call names no kind and is resolved by its method, while the second names
        // Counter. Both land on the label's Counter, hence two calls, and the last one adds 2 and
        // 0.5 to leave "2.5".
        Assert.True(s.onClick[0].Invoke());
        Assert.True(s.onClick[1].Invoke());
        Assert.Equal(2, s.counter!.Calls);
        Assert.Equal("2.5", s.counter.LastArgument);

        // A second copy from the same template must get its own list, or changing one copy's
        // numbers would change the other's.
        var second = EngineObject.Instantiate(template);
        Assert.NotSame(s.numbers, second.GetComponent<Sample>()!.numbers);
        Assert.Equal("button(Clone)", second.Name);
    }

    /// <summary>
    /// Each row holds the JSON, the start of the expected path and a part of the problem text. 1e39
    /// is too large for a float and 1e400 even for a double, and both must be refused instead of
    /// becoming infinity. Enum members accept names only, so 7 and "1" both fail. In the row with
    /// an unnamed first child, that child is reported, not the bad count in the second. Repeated
    /// keys are refused at each level instead of letting the last one win.
    /// </summary>
    public static TheoryData<string, string, string> Faults => new()
    {
        { """{ "name": "x", "components": [ { "kind": "Nope" } ] }""", "$.components[0].kind", "unknown component kind 'Nope'" },
        { """{ "name": "x", "components": [ { "kind": "Sample", "fontSize": 3 } ] }""", "$.components[0].fontSize", "unknown property 'fontSize' of kind 'Sample'" },
        { """{ "name": "x", "children": [ {}, { "name": "y", "components": [ { "kind": "Sample", "count": "many" } ] } ] }""", "$.children[0]", "needs a \"name\"" },
        { """{ "name": "x", "children": [ { "name": "y", "components": [ { "kind": "Sample", "count": 1.5 } ] } ] }""", "$.children[0].components[0].count", "whole number" },
        { """{ "name": "x", "components": [ { "kind": "Sample", "mode": "Tiled" } ] }""", "$.components[0].mode", "Simple, Sliced, Filled" },
        { """{ "name": "x", "components": [ { "kind": "Sample", "mode": 7 } ] }""", "$.components[0].mode", "Simple, Sliced, Filled" },
        { """{ "name": "x", "components": [ { "kind": "Sample", "speed": 1e39 } ] }""", "$.components[0].speed", "expected a number" },
        { """{ "name": "x", "components": [ { "kind": "Sample", "ratio": 1e400 } ] }""", "$.components[0].ratio", "expected a number" },
        { """{ "name": "x", "transform": { "position": [1e39, 0] } }""", "$.transform.position[0]", "expected a number" },
        { """{ "name": "x", "components": [ { "kind": "Sample", "mode": "1" } ] }""", "$.components[0].mode", "Simple, Sliced, Filled" },
        { """{ "name": "x", "components": [ { "kind": "Sample", "target": { "ref": "x/missing" } } ] }""", "$.components[0].target.ref", "no object 'x/missing'" },
        { """{ "name": "x", "components": [ { "kind": "Sample", "counter": { "ref": "x" } } ] }""", "$.components[0].counter.ref", "has no Counter" },
        { """{ "name": "x", "components": [ { "kind": "Sample", "onClick": [ { "target": "x", "method": "Fly" } ] } ] }""", "$.components[0].onClick[0].method", "no method 'Fly'" },
        { """{ "name": "x", "components": [ { "kind": "Sample", "numbers": [1, "two"] } ] }""", "$.components[0].numbers[1]", "whole number" },
        { """{ "name": "x", "components": [ { "kind": "Sample", "tint": "red" } ] }""", "$.components[0].tint", "#RRGGBB" },
        { """{ "name": "x", "colour": 1 }""", "$.colour", "unknown object key" },
        { """{ "name": "x", "transform": { "position": [1] } }""", "$.transform.position", "[x, y]" },
        { """{ "name": "x", "components": [ { "kind": "Sample", "ReadOnlyCount": 1 } ] }""", "$.components[0].ReadOnlyCount", "unknown property" },
        { """{ "name": "x", "children": [ { "name": 5 } ] }""", "$.children[0].name", "expected a string" },
        { "{ \"name\": \"x\", \"children\": [ ", "$", "not valid JSON" },
        { """{ "name": "x" } { "name": "y" }""", "$", "not valid JSON" },
        { """{ "name": "x" } ]""", "$", "not valid JSON" },
        { """{ "name": "x", "components": [ { "kind": "Sample", "count": 1, "count": 2 } ] }""", "$.components[0].count", "appears twice" },
        { """{ "name": "x", "active": true, "name": "y" }""", "$.name", "appears twice" },
        { """{ "name": "x", "transform": { "position": [1, 2], "position": [3, 4] } }""", "$.transform.position", "appears twice" },
        { """{ "name": "x", "components": [ { "kind": "Sample", "onClick": [ { "target": "x", "method": "Say", "args": ["a"], "args": ["b"] } ] } ] }""", "$.components[0].onClick[0].args", "appears twice" },
        { """{ "name": "x", "children": [ { "name": "y" } ], "components": [ { "kind": "Sample", "other": { "ref": "x/y", "ref": "x" } } ] }""", "$.components[0].other.ref", "appears twice" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_faulty_file_is_refused_with_its_file_and_json_path(string json, string path, string problem)
    {
        var e = Assert.Throws<ContentFormatException>(() => ContentReader.ReadTemplate(host.Runtime.Kinds, "prefabs/bad.json", Encoding.UTF8.GetBytes(json)));
        Assert.Equal("prefabs/bad.json", e.File);
        // Only the start is compared, so the rows with "$" accept whatever position a JSON syntax
        // error reports.
        Assert.StartsWith(path, e.JsonPath, StringComparison.Ordinal);
        Assert.Contains(problem, e.Problem, StringComparison.Ordinal);
        // The message is put together as file, path and problem, separated by colons.
        Assert.StartsWith($"prefabs/bad.json: {e.JsonPath}: ", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_scene_file_naming_its_objects_twice_is_refused()
    {
        // The name "objects" itself is repeated, so the path ends at that key and has no index.
        var e = Assert.Throws<ContentFormatException>(() => ContentReader.ReadScene(host.Runtime.Kinds, "scenes/Twice.json",
            """{ "objects": [ { "name": "a" } ], "objects": [ { "name": "b" } ] }"""u8));
        Assert.Equal("$.objects", e.JsonPath);
        Assert.Contains("appears twice", e.Problem, StringComparison.Ordinal);
    }

    [Fact]
    public void A_faulty_scene_file_fails_its_load_with_the_file_and_path()
    {
        files.Add("scenes/Broken.json", """{ "objects": [ { "name": "a" }, { "name": "b", "components": [ { "kind": "Ghost" } ] } ] }""");
        var op = host.Runtime.Scenes.LoadSceneAsync("Broken");
        // The load runs within a frame, and its fault does not escape from RunFrame: the operation
        // counts as done and carries the text in Error.
        host.RunFrame();
        Assert.True(op.IsDone);
        Assert.Equal("scenes/Broken.json: $.objects[1].components[0].kind: unknown component kind 'Ghost'", op.Error);
    }

    [Fact]
    public void Kinds_register_by_type_name_and_refuse_a_second_type_under_one_name()
    {
        // A separate registry, so the kinds registered by the constructor do not influence the
        // result.
        var kinds = new ComponentKinds();
        kinds.RegisterAssembly(typeof(ContentTests).Assembly, t => t.Namespace == typeof(Sample).Namespace);
        Assert.True(kinds.TryGet("Sample", out var sample));
        Assert.Equal(typeof(Sample), sample.Type);
        // Property names are case-sensitive: "secret" is found and "Secret" is not.
        Assert.True(sample.TryGetProperty("secret", out _));
        Assert.False(sample.TryGetProperty("Secret", out _));
        // Registering the same type again returns the existing entry; only another type under a
        // taken name is an error. Transform is refused as a kind altogether.
        Assert.Same(sample, kinds.Register<Sample>());
        Assert.Throws<InvalidOperationException>(() => kinds.Register<Counter>("Sample"));
        Assert.Throws<ArgumentException>(() => kinds.Register(typeof(Transform)));
    }

    [Fact]
    public void Added_converters_read_member_types_the_format_does_not_know()
    {
        host.Runtime.Kinds.Register<WithRange>();
        // The converter is added after the kind that needs it, and reading still finds it. The
        // pattern wants a string with exactly two parts: "2..5" splits into "2" and "5", while the
        // number 3 fails the first test and ends in an error at the member's path.
        host.Runtime.Kinds.AddConverter(typeof(Range), (v, _, ctx, path) =>
            v.ValueKind == System.Text.Json.JsonValueKind.String && v.GetString()!.Split("..") is [var a, var b]
                ? new Range(int.Parse(a, System.Globalization.CultureInfo.InvariantCulture), int.Parse(b, System.Globalization.CultureInfo.InvariantCulture))
                : throw ctx.Error(path, "expected \"a..b\""));
        files.Add("prefabs/r.json", """{ "name": "r", "components": [ { "kind": "WithRange", "span": "2..5" } ] }""");
        var copy = EngineObject.Instantiate(host.Runtime.Assets.Load<TemplateAsset>("prefabs/r")!);
        Assert.Equal(new Range(2, 5), copy.GetComponent<WithRange>()!.span);
        // The value is already converted while the template is read, so the fault shows without
        // making a copy.
        var e = Assert.Throws<ContentFormatException>(() => ContentReader.ReadTemplate(host.Runtime.Kinds, "r.json", """{ "name": "r", "components": [ { "kind": "WithRange", "span": 3 } ] }"""u8));
        Assert.Equal("$.components[0].span", e.JsonPath);
    }

    public sealed class WithRange : Component
    {
        public Range span;
    }

    /// <summary>
    /// Its setter accepts zero and throws below it, which gives the copy test a value that is valid
    /// JSON of the right type but is rejected on assignment.
    /// </summary>
    public sealed class Guarded : Component
    {
        private int positive;
        public int Positive
        {
            get => positive;
            set => positive = value >= 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), "must not be negative");
        }
    }

    [Fact]
    public void A_copy_that_fails_half_way_leaves_nothing_behind_and_woke_nothing()
    {
        var log = new List<string>();
        // The root's Probe would write to this log if it were woken, so an empty log at the end
        // proves that it was not.
        Probe.LogInto(host.Runtime, log);
        host.Runtime.Kinds.Register<Guarded>();
        host.Runtime.Kinds.Register<Probe>();
        files.Add("prefabs/g.json", """
            { "name": "g", "components": [ { "kind": "Probe" } ],
              "children": [ { "name": "bad", "components": [ { "kind": "Guarded", "Positive": -1 } ] } ] }
            """);
        // Loading succeeds, because -1 is a proper whole number; the setter refuses it only when
        // the copy is built.
        var template = host.Runtime.Assets.Load<TemplateAsset>("prefabs/g")!;
        var e = Assert.Throws<ContentFormatException>(() => EngineObject.Instantiate(template));
        // The setter's exception surfaces as a content error with the path of the property, here
        // on the child, after its healthy parent in the tree.
        Assert.Equal("$.children[0].components[0].Positive", e.JsonPath);
        Assert.Contains("must not be negative", e.Problem, StringComparison.Ordinal);
        Assert.Empty(log);
        // The half-built root must not stay among the runtime's roots, where later frames would
        // find it.
        Assert.Empty(host.Runtime.Roots);
    }
}
