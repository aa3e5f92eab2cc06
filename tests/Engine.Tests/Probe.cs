using System.Collections;

namespace Velmora.Engine.Tests;

/// <summary>Records every lifecycle call into a shared log as "name.Phase".</summary>
public class Probe : Component
{
    public static List<string>? Log;
    public List<string> Own { get; } = new();

    protected void Note(string what)
    {
        var entry = $"{Name}.{what}";
        Own.Add(what);
        Log?.Add(entry);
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
    protected override void Update() { Updates++; Log?.Add($"{Name}.Update"); }
    protected override void FixedUpdate() => FixedUpdates++;
    protected override void LateUpdate() => LateUpdates++;
}

public sealed class Counter : Component
{
    public int Calls;
    public string LastArgument = "";
    public void Ping() => Calls++;
    public void Say(string text) { Calls++; LastArgument = text; }
    public void Add(int a, float b) { Calls++; LastArgument = (a + b).ToString(System.Globalization.CultureInfo.InvariantCulture); }
    public IEnumerator Wait(object? instruction, List<int> frames)
    {
        yield return instruction;
        frames.Add(Time.FrameCount);
    }
}
