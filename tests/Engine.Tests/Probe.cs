using System.Collections;
using System.Numerics;

namespace Velmora.Engine.Tests;

/// <summary>Records every lifecycle call into a shared log as "name.Phase".</summary>
public class Probe : Component
{
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<EngineRuntime, List<string>> logs = new();

    /// <summary>Every probe of <paramref name="runtime"/> writes into <paramref name="log"/> (tests run in parallel, one runtime each).</summary>
    public static void LogInto(EngineRuntime runtime, List<string> log) => logs.AddOrUpdate(runtime, log);

    protected void Note(string what)
    {
        if (logs.TryGetValue(Runtime, out var log)) log.Add($"{Name}.{what}");
    }

    protected override void Awake() => Note("Awake");
    protected override void OnEnable() => Note("OnEnable");
    protected override void Start() => Note("Start");
    protected override void OnDisable() => Note("OnDisable");
    protected override void OnDestroy() => Note("OnDestroy");
}

public sealed class UpdatingProbe : Probe
{
    public int Updates, FixedUpdates, LateUpdates;
    protected override void Update() { Updates++; Note("Update"); }
    protected override void FixedUpdate() => FixedUpdates++;
    protected override void LateUpdate() { LateUpdates++; Note("LateUpdate"); }
}

public sealed class Counter : Component
{
    public int Calls;
    public string LastArgument = "";
    public List<int> Frames = new();

    public void Ping() { Calls++; Frames.Add(Time.FrameCount); }
    public void Say(string text) { Calls++; LastArgument = text; }
    public void Add(int a, float b) { Calls++; LastArgument = (a + b).ToString(System.Globalization.CultureInfo.InvariantCulture); }

    /// <summary>Yields <paramref name="instruction"/> once, then notes the frame it resumed in.</summary>
    public IEnumerator Wait(object? instruction)
    {
        yield return instruction;
        Frames.Add(Time.FrameCount);
    }
}

public enum SampleMode { Simple, Sliced, Filled }

/// <summary>A component kind with one member of every value type the content format reads.</summary>
public sealed class Sample : Component
{
    public int count;
    public float speed;
    public double ratio;
    public string? label;
    public bool flag;
    public Color tint = Color.White;
    public Vector2 size;
    public Vector3 offset;
    public SampleMode mode;
    public int[]? numbers;
    public List<string>? words;
    public Transform? target;
    public SceneObject? other;
    public Counter? counter;
    public List<MethodCall> onClick = new();
    public int? maybe;
    public float Volume { get; set; } = 1f;
    public int ReadOnlyCount { get; private set; }
    [ContentField] private string secret = "";
    public string Secret => secret;
    public List<Sample> links = new();
}
