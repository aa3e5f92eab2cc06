/*
 * Takes part in the control lifecycle without quest state of its own: Init reports loaded straight
 * away, and the other overrides are empty.
 */
namespace Velmora.Client;

/// <summary>Control 8: quest progress.</summary>
public sealed class CQuestControl : CControl
{
    public CQuestControl(EControlID id, float period) : base(id, period)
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
