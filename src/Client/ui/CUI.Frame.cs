using Velmora.Engine;

namespace Velmora.Client;

/// <summary>
/// The lifecycle every screen shares. The base runs the steps in order and a screen fills the hooks; no screen
/// calls the base's creation, frame or teardown steps itself.
/// </summary>
public partial class CUI : IReplyScreen
{
    private readonly ReplyRegistration m_replies = new();
    private readonly List<Action> m_unfollow = [];

    /// <summary>
    /// The scene this is the root screen of. A root screen gets the frame pacing, the client root and the
    /// registration walks at creation, the client root's update and the widget effects every frame, then the
    /// back key. Null for a screen that does its own frame (the start-up) and for bare screens in tests.
    /// </summary>
    protected virtual string? RootScene => null;

    /// <summary>Whether the back key reaches <see cref="OnBackKey"/>: every root screen's does, by default.</summary>
    protected virtual bool TakesBackKey => RootScene is not null;

    /// <summary>The reply slots this screen has set; they are emptied when it ends.</summary>
    public ReplyRegistration Replies => m_replies;

    /// <summary>While the loading popup is open a request is on its way: the back key waits for its reply.</summary>
    public bool WaitsForReply => IsExistPopUIName(LoadingPopupName);

    protected sealed override void Awake()
    {
        if (RootScene is { } scene) RootScreenCreated(scene);
        OnCreate();
    }

    protected sealed override void Start() => OnStart();

    protected sealed override void Update()
    {
        if (RootScene is not null)
        {
            CSingleton<CClient>.Instance.Update();
            UpdateUI();
        }
        OnFrame();
        if (TakesBackKey && Velmora.Engine.Input.BackKeyDown) BackKey();
    }

    /// <summary>The back key as the player presses it: nothing while a request waits for its reply.</summary>
    public void BackKey()
    {
        if (!WaitsForReply) OnBackKey();
    }

    protected sealed override void OnDestroy()
    {
        OnEnd();
        m_replies.End();
        foreach (Action unfollow in m_unfollow) unfollow();
        m_unfollow.Clear();
        baseOnDestroy();
    }

    /// <summary>Right after the creation steps, before any screen's start: widgets shown or hidden as the scene opens.</summary>
    protected virtual void OnCreate()
    {
    }

    /// <summary>The screen's set-up: controls, button bindings, reply slots, first requests.</summary>
    protected virtual void OnStart()
    {
    }

    /// <summary>The screen's own frame step, after the client root's update and the widget effects.</summary>
    protected virtual void OnFrame()
    {
    }

    /// <summary>The back key went down and no request is waiting: by default the panels, then the topmost plain popup.</summary>
    protected virtual void OnBackKey() => EscProcessDefault(null);

    /// <summary>What the screen lets go of when it ends, before its slots are emptied and its registries released.</summary>
    protected virtual void OnEnd()
    {
    }

    void IReplyScreen.ShowReplyError()
    {
        if (!this.IsAlive()) return;
        CSingleton<CGlobalUI>.Instance.PopupCloseLoading(this);
        AddChildUI(CChildUI.EChildID.error);
    }

    /// <summary>Sets a reply slot of the network service for this screen; it is emptied when the screen ends.</summary>
    public void SetReply<T>(CNetwork network, ref T? slot, T handler)
        where T : Delegate => m_replies.Set(network, ref slot, handler);

    /// <summary>
    /// Runs <paramref name="refresh"/> now and whenever the player's wallet, level, experience, friends or badges
    /// change, until the screen ends.
    /// </summary>
    public void FollowPlayer(Action refresh)
    {
        ArgumentNullException.ThrowIfNull(refresh);
        if (UIEngine.TryControl<CUserControl>() is not { } user) return;
        user.StateChanged += refresh;
        m_unfollow.Add(() => user.StateChanged -= refresh);
        refresh();
    }
}
