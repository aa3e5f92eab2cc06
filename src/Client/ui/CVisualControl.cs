namespace Velmora.Client;

/// <summary>Control 5: UI templates, model dressing, stickers and flying chat messages.</summary>
public sealed class CVisualControl : CControl
{
    public CVisualControl(EControlID id, float period) : base(id, period)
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
