namespace Velmora.Client;

/// <summary>Control 3: music and effect switches and volumes, chat switch, review-prompt state.</summary>
public sealed class COptionControl : CControl
{
    public COptionControl(EControlID id, float period) : base(id, period)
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
