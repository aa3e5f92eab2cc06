namespace Velmora.Client;

/// <summary>Control 1: lookups built once from the loaded design-data tables; reports loaded once they exist.</summary>
public sealed class CDataControl : CControl
{
    public CDataControl(EControlID id, float period) : base(id, period)
    {
    }

    public override void OnDestroy()
    {
    }

    // Loaded only once the tables are in, which the title screen brings about.
    public override void Init()
    {
    }

    public override void OnLoadControl()
    {
    }

    public override void Update()
    {
    }
}
