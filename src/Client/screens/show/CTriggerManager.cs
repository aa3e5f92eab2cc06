namespace Velmora.Client;

/// <summary>Manager 1: runs the timed screen effects of the show.</summary>
public sealed class CTriggerManager : CManager
{
    public CTriggerManager(EManagerID id, float period) : base(id, period)
    {
    }

    public override void Init()
    {
    }

    public override void Update()
    {
    }

    public override void OnDestroy()
    {
    }
}
