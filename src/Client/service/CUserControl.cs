namespace Velmora.Client;

/// <summary>Control 0: the local player record and the last reply error.</summary>
public sealed class CUserControl : CControl
{
    private Guid m_selectedFriend;
    private CUser? m_pUser;

    public CUserControl(EControlID id, float period) : base(id, period)
    {
        m_selectedFriend = Guid.Empty;
        ErrorMessage = "";
    }

    public CUser? pUser => m_pUser;

    public Guid SelectedFriend => m_selectedFriend;

    /// <summary>Result code of the last failed reply.</summary>
    public int ErrorCode { get; set; }

    /// <summary>Fallback text for the error panel, stored with <see cref="ErrorCode"/>.</summary>
    public string ErrorMessage { get; set; }

    /// <summary>Makes a new player record the current one, replacing any earlier one.</summary>
    public void UserCreate() => m_pUser = new CUser();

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
