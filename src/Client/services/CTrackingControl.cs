/*
 * Reports loaded within the Init call itself, waiting on no other step; the load, update and
 * destroy overrides leave everything unchanged.
 */
namespace Velmora.Client;

/// <summary>Control 11: named analytics events.</summary>
public sealed class CTrackingControl : CControl
{
    public CTrackingControl(EControlID id, float period) : base(id, period)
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
