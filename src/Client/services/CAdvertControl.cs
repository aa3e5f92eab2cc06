/*
 * Passes its id and period to the base control and reports loaded directly from Init, so
 * OnLoadControl has no work to do.
 */
namespace Velmora.Client;

/// <summary>Control 10: rewarded videos.</summary>
public sealed class CAdvertControl : CControl
{
    public CAdvertControl(EControlID id, float period) : base(id, period)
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
