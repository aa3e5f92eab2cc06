namespace Velmora.Client;

/// <summary>Control 7: named groups of tweeners found under a widget.</summary>
public sealed class CTweenControl : CControl
{
    public CTweenControl(EControlID id, float period) : base(id, period)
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
