using Velmora.Engine;

namespace Velmora.Client;

/// <summary>
/// Root screen of "Loading", the scene every switch passes through: loads the target scene's content and the
/// scene itself behind the progress bar "loading_progress", and lets it replace this one once it is loaded.
/// </summary>
public sealed class CLoadingUI : CUI
{
    public const string ProgressSlider = "loading_progress";

    // A held load reports at most 0.9: reaching it means loaded and waiting.
    private const float LoadedProgress = 0.9f;

    private float fTimer;
    private bool m_process;
    private string scene_name = "";
    private bool m_reportedFailure;

    /// <summary>Seconds since the target scene's load started.</summary>
    public float Timer => fTimer;

    /// <summary>Whether the bar is still being driven.</summary>
    public bool Process => m_process;

    /// <summary>The scene being loaded.</summary>
    public string SceneName => scene_name;

    protected override string? RootScene => CDefine.SCENE_LOADING;

    protected override void OnStart()
    {
        EditUISliderValue(ProgressSlider, 0f);
        scene_name = CSingleton<CGlobalUI>.Instance.strNextScene;
        if (!UIContent.BundleScene(scene_name)) UIContent.UnloadScene();
        (CSingleton<CClient>.Instance.TryControl<CSoundControl>())?.LoadSoundChild();
        SceneLoadOperation op = EngineRuntime.Current.Scenes.LoadSceneAsync(scene_name);
        UIContent.LoadCustomBundle(scene_name.ToLowerInvariant());
        op.AllowSceneActivation = false;
        async = op;
        m_process = true;
    }

    protected override void OnFrame()
    {
        if (!m_process || async is null) return;
        if (async.IsDone)
        {
            // a scene that is not there or does not build: the engine said why; say it once here too
            if (async.Error is not null && !m_reportedFailure)
            {
                m_reportedFailure = true;
                UIEngine.Warn($"\"{scene_name}\" could not be loaded: {async.Error}");
            }
            return;
        }
        fTimer += Time.DeltaTime;
        float value = Lerp(GetUISliderValue(ProgressSlider), async.Progress, Math.Clamp(fTimer, 0f, 1f));
        if (async.Progress >= LoadedProgress)
        {
            m_process = false;
            Finish();
            value = 1f;
        }
        EditUISliderValue(ProgressSlider, value);
    }

    // Nothing on the loading screen answers the back key.
    protected override void OnBackKey()
    {
    }

    private void Finish()
    {
        UIEngine.UnloadUnusedAssetsAndCollect();
        EditUISliderValue(ProgressSlider, 1f);
        if (async is not null) async.AllowSceneActivation = true;
    }

    private static float Lerp(float from, float to, float t) => from + ((to - from) * t);
}
