/*
 * Feeds the content reader malformed templates and checks that it refuses them with its own
 * exception type, giving the file, the JSON path and the problem. The faults cover broken text,
 * numbers out of range, repeated or unknown properties and references that lead nowhere. Refused
 * does the reading for the table-driven and raw-byte tests; the reference test reads its templates
 * directly, because it also needs one that loads. The tests share a host whose kinds must be
 * registered before a read.
 */
using System.Text;
using Velmora.Engine.Bundles;

namespace Velmora.Engine.Tests;

/// <summary>Content that is not text, or values out of range, fail as the reader's own error naming file and path.</summary>
public sealed class HostileContentTests
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so kinds registered on this
    /// host don't carry over to another case.
    /// </summary>
    private readonly HeadlessHost host = new();

    public HostileContentTests() => MediaValues.Register(host.Runtime.Kinds);

    /// <summary>
    /// Assert.Throws demands this exact type, so an exception from the JSON parser or a conversion
    /// that slipped through would fail the test.
    /// </summary>
    private ContentFormatException Refused(byte[] json) =>
        Assert.Throws<ContentFormatException>(() => ContentReader.ReadTemplate(host.Runtime.Kinds, "prefabs/bad.json", json));

    public static TheoryData<string, string, string> Faults() => new()
    {
        { """{ "name": "\ud800" }""", "$.name", "not valid text" },
        { """{ "name": "x", "\udc00x": 1 }""", "$[key 1]", "not valid text" },
        { """{ "name": "x", "components": [ { "kind": "UILabel", "text": "a\udbff" } ] }""", "$.components[0].text", "not valid text" },
        { """{ "name": "x", "components": [ { "kind": "SoundSource", "Clip": { "Key": "a.wav", "Length": 1e39 } } ] }""", "$.components[0].Clip.Length", "expected a number" },
        { """{ "name": "x", "components": [ { "kind": "SoundSource", "Clip": { "Key": "a.wav", "Length": -1 } } ] }""", "$.components[0].Clip.Length", "not negative" },
        { """{ "name": "x", "components": [ { "kind": "SoundSource", "Clip": { "Key": "a.wav", "Length": "long" } } ] }""", "$.components[0].Clip.Length", "expected a number" },
        { """{ "name": "x", "components": [ { "kind": "SoundSource", "Clip": { "Key": "a.wav", "Key": "b.wav", "Length": 1 } } ] }""", "$.components[0].Clip.Key", "appears twice" },
        { """{ "name": "x", "components": [ { "kind": "SoundSource", "Clip": { "Key": "a.wav", "Length": 1, "Width": 2 } } ] }""", "$.components[0].Clip.Width", "unknown property" },
        { """{ "name": "x", "components": [ { "kind": "UITexture", "MainTexture": { "Key": "a.png", "Width": "wide", "Height": 2 } } ] }""", "$.components[0].MainTexture.Width", "positive whole number" },
        { """{ "name": "x", "components": [ { "kind": "UITexture", "MainTexture": { "Key": "a.png", "Width": 2, "Height": 2, "Height": 3 } } ] }""", "$.components[0].MainTexture.Height", "appears twice" },
        { """{ "name": "x", "components": [ { "kind": "TweenScale", "Curve": [ [0, 0], [1, 1e39] ] } ] }""", "$.components[0].Curve[1][1]", "expected a number" },
        { """{ "name": "x", "components": [ { "kind": "TweenScale", "Curve": [ [0, 0, 0, -1e40], [1, 1] ] } ] }""", "$.components[0].Curve[0][3]", "expected a number" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_fault_is_the_readers_own_error(string json, string path, string problem)
    {
        var e = Refused(Encoding.UTF8.GetBytes(json));
        Assert.Equal(path, e.JsonPath);
        Assert.Contains(problem, e.Problem, StringComparison.Ordinal);
        // The message must lead with file and path, so that it is enough by itself to find the
        // fault.
        Assert.StartsWith($"prefabs/bad.json: {path}: ", e.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("name", "$.name")]
    [InlineData("key", "$[key 1]")]
    public void Bytes_that_are_not_utf8_are_refused_where_they_stand(string where, string path)
    {
        // 0xC3 opens a two-byte UTF-8 sequence and needs a following byte from 0x80 to 0xBF; 0x28
        // is an ordinary opening parenthesis.
        byte[] bad = [0xC3, 0x28];
        // Joined as bytes, since encoding a C# string as UTF-8 couldn't produce this invalid
        // sequence.
        byte[] json = where == "name"
            ? [.. "{ \"name\": \"a"u8, .. bad, .. "\" }"u8]
            : [.. "{ \"name\": \"a\", \""u8, .. bad, .. "\": 1 }"u8];
        var e = Refused(json);
        Assert.Equal(path, e.JsonPath);
        Assert.Contains("not valid text", e.Problem, StringComparison.Ordinal);
    }

    [Fact]
    public void A_path_reaches_the_first_of_siblings_sharing_a_name_and_never_a_name_holding_a_slash()
    {
        // The kind has to be known before the read, or the template would be refused for its kind
        // and not for its reference.
        host.Runtime.Kinds.Register<Pointer>();
        var template = ContentReader.ReadTemplate(host.Runtime.Kinds, "prefabs/p.json", """
            { "name": "p", "components": [ { "kind": "Pointer", "target": { "ref": "p/a/b" } } ],
              "children": [ { "name": "a", "children": [ { "name": "b", "components": [ { "kind": "Pointer" } ] } ] },
                            { "name": "a", "children": [ { "name": "c" } ] },
                            { "name": "a/c" } ] }
            """u8);
        var copy = EngineObject.Instantiate(template);
        // The path goes through the first "a", which holds "b", and the reference leads to that
        // object in the instantiated copy.
        Assert.Equal("b", copy.GetComponent<Pointer>()!.target!.Name);
        // The first "a" has no "c". The search must neither go back to the second "a", which has
        // one, nor match the sibling literally named "a/c"; a trailing slash doesn't help either.
        foreach (var missing in new[] { "p/a/c", "p/a/c/" })
        {
            var e = Assert.Throws<ContentFormatException>(() => ContentReader.ReadTemplate(host.Runtime.Kinds, "prefabs/p.json", Encoding.UTF8.GetBytes(
                $$"""{ "name": "p", "components": [ { "kind": "Pointer", "target": { "ref": "{{missing}}" } } ], "children": [ { "name": "a" }, { "name": "a", "children": [ { "name": "c" } ] }, { "name": "a/c" } ] }""")));
            Assert.Contains("no object", e.Problem, StringComparison.Ordinal);
        }
    }

    /// <summary>
    /// A component with a single object reference, filled from the "target" property.
    /// </summary>
    public sealed class Pointer : Component
    {
        public SceneObject? target;
    }
}
