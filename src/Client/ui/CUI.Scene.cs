using System.Collections;
using Velmora.Engine;

namespace Velmora.Client;

public partial class CUI
{
    /// <summary>The scene load this screen started, if any.</summary>
    protected SceneLoadOperation? async;

    /// <summary>The load this screen started; null before it asked for one.</summary>
    public SceneLoadOperation? AsyncOperation => async;

    // A screen asks for one scene: its own, the one already asked for, or any while a load runs are dropped.
    private bool SwitchRefused(string scene) =>
        scene == m_strThisScene || scene == m_strInputScene || (async is not null && !async.IsDone);

    /// <summary>
    /// Switches to <paramref name="scene"/> through "Loading" after <paramref name="fDelay"/> seconds; the one way
    /// screens change scene. Run it as a routine on a component of the current scene.
    /// </summary>
    public IEnumerator LoadSceneAsync(string scene, float fDelay)
    {
        yield return new WaitSeconds(fDelay);
        if (SwitchRefused(scene)) yield break;
        m_strInputScene = scene;
        CGlobalUI global = CSingleton<CGlobalUI>.Instance;
        global.strPrevScene = m_strThisScene;
        global.strNextScene = scene;
        ClearParticle();
        async = EngineRuntime.Current.Scenes.LoadSceneAsync(CDefine.SCENE_LOADING);
        yield return async;
    }

    /// <summary>
    /// Loads <paramref name="scene"/> directly, without "Loading"; a record whose first flag is clear leaves this
    /// screen's target and the previous scene alone, and gets the finished load.
    /// </summary>
    public IEnumerator LoadScene(string scene, float fDelay, CGamePlayScene? pGamePlayScene)
    {
        yield return new WaitSeconds(fDelay);
        if (SwitchRefused(scene)) yield break;
        if (pGamePlayScene is null || pGamePlayScene.bFirst)
        {
            m_strInputScene = scene;
            ClearParticle();
            CSingleton<CGlobalUI>.Instance.strPrevScene = m_strThisScene;
        }
        UIContent.BundleScene(scene);
        SceneLoadOperation op = EngineRuntime.Current.Scenes.LoadSceneAsync(scene);
        async = op;
        yield return op;
        if (pGamePlayScene is not null) pGamePlayScene.pAsyncOperation = op;
    }

    /// <summary>Loads <paramref name="scene"/> directly: no "Loading", no content bundle, no particle clearing.</summary>
    public IEnumerator DirectSceneAsync(string scene, float fDelay)
    {
        yield return new WaitSeconds(fDelay);
        if (SwitchRefused(scene)) yield break;
        m_strInputScene = scene;
        CSingleton<CGlobalUI>.Instance.strPrevScene = m_strThisScene;
        async = EngineRuntime.Current.Scenes.LoadSceneAsync(scene);
        yield return async;
    }

    /// <summary>Starts <see cref="LoadSceneAsync"/> on this screen.</summary>
    public void GoToScene(string scene, float fDelay = 0f)
    {
        if (IsActiveAndEnabled) StartRoutine(LoadSceneAsync(scene, fDelay));
    }

    // The loading popup's time-out -------------------------------------------------------------------------------

    public const string TimeoutPopupName = "p_ok_timeout(Clone)";

    /// <summary>
    /// The loading popup's time-out: closes it and opens the time-out popup. The start-up and title screens
    /// keep their loading popup.
    /// </summary>
    public void PopupTimeoutLoading()
    {
        if (m_strThisScene is CDefine.SCENE_PATCH or CDefine.SCENE_TITLE) return;
        RemovePopupUI(LoadingPopupName, true);
        if (FindUI(TimeoutPopupName) is not null) return;
        SceneObject? copy = UIContent.Instantiate(UIContent.BuiltInTemplate(CGlobalUI.strGlobalPath + CGlobalUI.TimeoutTemplate));
        if (copy is null) return;
        if (!AddDynamicUI(copy.Transform, "Anchor", "")) return;
        AddPopupUI(TimeoutPopupName, CChildUI.EChildID.none);
        EditButtonTrigger("btn_timeout_base_ok", this, nameof(TimeoutClose));
    }

    public void TimeoutClose() => RemovePopupUI(TimeoutPopupName, true);

    // What every root screen after "Patch" does for the framework --------------------------------------------------

    /// <summary>The creation steps of a root screen: frame pacing, its scene name, the client root, the registries.</summary>
    private void RootScreenCreated(string scene)
    {
        Time.VSyncCount = 0;
        Time.TargetFrameRate = 60;
        m_strThisScene = scene;
        CSingleton<CClient>.Instance.Init();
        InitUI();
        Init3DUI();
    }
}
