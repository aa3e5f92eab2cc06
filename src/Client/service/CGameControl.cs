namespace Velmora.Client;

/// <summary>Control 6: the state of the room the player is in.</summary>
public sealed class CGameControl : CControl
{
    public CGameControl(EControlID id, float period) : base(id, period)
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
