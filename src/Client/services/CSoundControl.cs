namespace Velmora.Client;

/// <summary>Control 4: sound sources by name, per-scene music, delayed sounds.</summary>
public sealed class CSoundControl : CControl
{
    public CSoundControl(EControlID id, float period) : base(id, period)
    {
    }

    public override void OnDestroy()
    {
    }

    public override void Init() => ReportLoaded();

    public override void OnLoadControl()
    {
    }

    public override void Update()
    {
    }
}
