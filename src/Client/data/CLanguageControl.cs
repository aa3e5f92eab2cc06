namespace Velmora.Client;

/// <summary>Control 2: the current language and the text of a text code.</summary>
public sealed class CLanguageControl : CControl
{
    public CLanguageControl(EControlID id, float period) : base(id, period)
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
