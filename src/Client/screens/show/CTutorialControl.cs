namespace Velmora.Client;

/// <summary>Control 9: the tutorial.</summary>
public sealed class CTutorialControl : CControl
{
    private string m_strTutorialKey;
    private string m_strTutorialText;

    public CTutorialControl(EControlID id, float period) : base(id, period)
    {
        m_strTutorialKey = "";
        m_strTutorialText = "";
    }

    public string strTutorialKey => m_strTutorialKey;

    public string strTutorialText => m_strTutorialText;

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
