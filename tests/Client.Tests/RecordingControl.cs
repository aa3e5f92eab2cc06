/*
 * Stands in for the client's real controls so that a test can follow the order in which they are
 * initialised, loaded and destroyed. Install swaps the client's table for recorders that write to
 * one shared list, so the order across controls can be read from it. A recorder reports itself
 * loaded from Init, or later through ReportNow when ReportsFromInit is false.
 */
using Velmora.Client;

namespace Client.Tests;

/// <summary>A control that records what the root asks of it, in one shared log.</summary>
internal sealed class RecordingControl(CControl.EControlID id, float period, List<string> log) : CControl(id, period)
{
    public int Destroyed { get; private set; }

    public int Updates { get; private set; }

    public bool FileLoadCompleteAtLoad { get; private set; }

    public bool ReportsFromInit { get; init; } = true;

    /// <summary>Replaces the root's table with recorders that keep the real ids and periods.</summary>
    public static List<RecordingControl> Install(CClient client, List<string>? log = null)
    {
        log ??= [];
        var table = new OrderedDictionary<EControlID, CControl>();
        var recorders = new List<RecordingControl>();
        foreach ((EControlID id, CControl real) in client.dicControl!)
        {
            // The data control's recorder stays silent in Init, so the test decides with ReportNow
            // when that control counts as loaded.
            var recorder = new RecordingControl(id, real.fUpdatePeriod, log) { ReportsFromInit = id != EControlID.CI_DATA_CONTROL };
            table.Add(id, recorder);
            recorders.Add(recorder);
        }
        client.dicControl = table;
        return recorders;
    }

    public void ReportNow() => ReportLoaded();

    public override void OnDestroy()
    {
        Destroyed++;
        log.Add($"destroy {(int)ControlID}");
    }

    public override void Init()
    {
        log.Add($"init {(int)ControlID}");
        if (ReportsFromInit)
        {
            ReportLoaded();
        }
    }

    public override void OnLoadControl()
    {
        // Read at the moment of the call, since a later look could not tell whether the files were
        // complete when loading began.
        FileLoadCompleteAtLoad = CSingleton<CClient>.Instance.IsFileLoadComplete();
        log.Add($"load {(int)ControlID}");
    }

    public override void Update() => Updates++;
}
