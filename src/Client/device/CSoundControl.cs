using System.Numerics;
using Velmora.Engine;

namespace Velmora.Client;

/// <summary>
/// Control 4: every sound source the client plays by name, the music of the current scene and the sounds
/// asked for with a delay. Music is a name holding "bgm" in any letter case; everything else is an effect.
/// </summary>
public sealed class CSoundControl : CControl
{
    /// <summary>A sound waiting for its start time on the game clock.</summary>
    public sealed class CDelaySound
    {
        public string strName { get; set; } = "";

        public float fStartTime { get; set; }
    }

    /// <summary>Sounds of an animation (kept for callers; nothing fills the table).</summary>
    public struct stSoundTable
    {
        public int iIndex { get; set; }

        public Dictionary<string, string>? dicMotion { get; set; }
    }

    private const string SoundPrefix = "prefabs/sound/";
    private const string SoundRootKey = "global_prefabs/sound_root";

    // kept for the run, one set per runtime
    private sealed class SoundRun
    {
        public bool m_bLoadSoundRoot;
        public bool m_bLoadSoundChild = true;
    }

    private static SoundRun Loads => RunState<SoundRun>.Value;

    private static bool m_bLoadSoundRoot { get => Loads.m_bLoadSoundRoot; set => Loads.m_bLoadSoundRoot = value; }
    private static bool m_bLoadSoundChild { get => Loads.m_bLoadSoundChild; set => Loads.m_bLoadSoundChild = value; }

    private SoundSource? m_pAudioSource;
    private Dictionary<string, SoundSource> m_dicSound = new(StringComparer.Ordinal);
    private List<CDelaySound> m_lstDelaySound = [];
    private string m_strLastBGM = "";
    private readonly string m_strLastFan = "";
    private readonly Dictionary<int, stSoundTable> m_dicSoundTable = [];
    private SceneObject? m_goSoundRoot;

    public CSoundControl(EControlID id, float period) : base(id, period)
    {
        strTitleBGM = CDefine.strListTitleBGM[^1];
        strMainBGM = CDefine.strListMainBGM[^1];
        strLobbyBGM = CDefine.strListLobbyBGM[^1];
        strGameBGM = CDefine.strListGameBGM[0];
        strShowBGM = CDefine.strListShowBGM[0];
        strCurrentListMainBGM = [.. CDefine.strListMainBGM];
    }

    public string strTitleBGM { get; set; }

    /// <summary>The main screen's music; the dress room sets the track the player picked.</summary>
    public string strMainBGM { get; set; }

    public string strLobbyBGM { get; set; }

    public string strGameBGM { get; set; }

    public string strShowBGM { get; set; }

#pragma warning disable CA2227, CA1002 // callers replace the main list as a whole
    public List<string> strCurrentListMainBGM { get; set; }
#pragma warning restore CA2227, CA1002

    public string strGamePlayBGM { get; set; } = "";

    public string strActionBGM { get; set; } = "";

    /// <summary>The sounds waiting for their start time.</summary>
    public IReadOnlyList<CDelaySound> lstDelaySound => m_lstDelaySound;

    /// <summary>The sound root, parent of every registered source; null until made.</summary>
    public SceneObject? SoundRoot => m_goSoundRoot is not null && m_goSoundRoot.IsAlive() ? m_goSoundRoot : null;

    private COptionControl? Option => TryControl<COptionControl>() ?? CSingleton<CClient>.Instance.TryControl<COptionControl>();

    private bool MusicOn => Option?.eSound is null or E_SOUND.SOUND_ON;

    private bool EffectsOn => Option?.eFx is null or E_FX.FX_ON;

    private float EffectsVolume => Option?.fFXVolume ?? 1f;

    // ---- naming rules ----

    internal static bool IsMusic(string name) => name.Contains("bgm", StringComparison.OrdinalIgnoreCase);

    private static bool IsEffectVolumeTarget(string name) => name.Contains("fx", StringComparison.OrdinalIgnoreCase);

    private static bool IsBroadcast(string name) =>
        name.Contains("bcast", StringComparison.Ordinal) || name.Contains("bcomm", StringComparison.Ordinal);

    private static bool IsLastMusic(string name) => name.Length > 2 && IsMusic(name);

    // ---- lookup ----

    /// <summary>
    /// Makes the source of the key the current one. A name asked for the first time is only loaded
    /// (false); the next request finds it.
    /// </summary>
    public bool SetAudioSource(string strKey)
    {
        if (SoundRoot is null || string.IsNullOrEmpty(strKey))
            return false;
        if (m_pAudioSource is not null && m_pAudioSource.IsAlive() && m_pAudioSource.Name == strKey)
            return true;
        m_pAudioSource = null;
        if (m_dicSound.TryGetValue(strKey, out SoundSource? held))
        {
            if (held.IsAlive())
            {
                m_pAudioSource = held;
                return true;
            }
            m_dicSound.Remove(strKey);
        }
        SoundSource? made = Instantiate(strKey);
        if (made is null)
            return false;
        m_dicSound[strKey] = made;
        m_pAudioSource = made;
        return false;
    }

    // A copy of "prefabs/sound/" + key named by the key, under the sound root; null without template or source.
    private SoundSource? Instantiate(string key, string? template = null)
    {
        TemplateAsset? asset = CAssetControl.Load<TemplateAsset>(SoundPrefix + (template ?? key));
        if (asset is null)
            return null;
        SceneObject obj = EngineObject.Instantiate(asset, SoundRoot?.Transform);
        SoundSource? source = obj.GetComponentsInChildren<SoundSource>(includeInactive: true).FirstOrDefault(IsAudioSourceType);
        if (source is null)
        {
            EngineObject.Destroy(obj);
            return null;
        }
        obj.Name = key;
        source.SceneObject.Name = key;
        ApplySwitches(source);
        return source;
    }

    // A new source follows the switches and volumes set so far.
    private void ApplySwitches(SoundSource source)
    {
        string name = source.Name;
        if (Option is COptionControl option)
        {
            if (IsMusic(name))
            {
                source.Volume = option.fBGMVolume;
                source.Mute = option.eSound != E_SOUND.SOUND_ON;
            }
            else
            {
                if (IsEffectVolumeTarget(name))
                    source.Volume = option.fFXVolume;
                source.Mute = option.eFx != E_FX.FX_ON;
            }
        }
    }

    public SoundSource? GetAudioSource(string strKey) => SetAudioSource(strKey) ? m_pAudioSource : null;

    public SoundSource? GetPlayAudioSource() => m_pAudioSource;

    // ---- play ----

    private void LastMusicStep(string strKey)
    {
        if (!IsLastMusic(strKey))
            return;
        if (m_strLastBGM.Length > 0)
            Stop(m_strLastBGM);
        m_strLastBGM = strKey;
    }

    public void Play(string strKey)
    {
        if (strKey is null)
            return;
        LastMusicStep(strKey);
        if (SetAudioSource(strKey) && !IsMute(strKey))
        {
            m_pAudioSource!.SceneObject.SetActive(true);
            m_pAudioSource.Play();
        }
    }

    public void PlayBGM(string strKey) => Play(strKey);

    public void Play(string strKey, bool bContinue)
    {
        if (SetAudioSource(strKey) && (!bContinue || !m_pAudioSource!.IsPlaying))
            Play(strKey);
    }

    public void Play(string strKey, float fDelay)
    {
        if (strKey is null)
            return;
        LastMusicStep(strKey);
        if (SetAudioSource(strKey))
            m_lstDelaySound.Add(new CDelaySound { strName = strKey, fStartTime = Time.GameTime + fDelay });
    }

    /// <summary>Plays the clip once at the source's own volume, whatever the switches say.</summary>
    public void PlayOneShot(string strKey)
    {
        if (strKey is null)
            return;
        LastMusicStep(strKey);
        if (SetAudioSource(strKey) && m_pAudioSource!.Clip is SoundClip clip)
            m_pAudioSource.PlayOneShot(clip);
    }

    /// <summary>Plays a screen's own source once, scaled by the effects volume; nothing with effects off.</summary>
    public void PlayOneShot(SoundSource? source)
    {
        if (!EffectsOn || source is null || !source.IsAlive() || source.Clip is not SoundClip clip)
            return;
        float scale = MathF.Min(EffectsVolume, 1f);
        if (scale > 0f)
            source.PlayOneShot(clip, scale);
    }

    public void PlayClipAtPoint(string strKey, Vector3 position) => PlayClipAtPoint(strKey, position, 1f);

    /// <summary>Plays the clip once on its own; the desktop has no positional sound, so the position is not heard.</summary>
    public void PlayClipAtPoint(string strKey, Vector3 position, float volume)
    {
        if (strKey is null)
            return;
        LastMusicStep(strKey);
        // like a free-standing one-shot player: the source's own mute does not apply
        if (SetAudioSource(strKey) && m_pAudioSource!.Clip is SoundClip clip)
            EngineRuntime.Current.UI.Audio.PlayOneShot(clip, Math.Clamp(volume, 0f, 1f), m_pAudioSource.Pitch);
    }

    // ---- stop and ask ----

    public void Pause(string strKey)
    {
        if (SetAudioSource(strKey))
            m_pAudioSource!.Pause();
    }

    public void Stop(string strKey)
    {
        if (SetAudioSource(strKey))
        {
            m_pAudioSource!.Stop();
            m_pAudioSource = null;
        }
    }

    public void StopLastBGM() => Stop(m_strLastBGM);

    public void StopLastFan() => Stop(m_strLastFan);

    public void StopBcast()
    {
        foreach (KeyValuePair<string, SoundSource> kv in m_dicSound)
        {
            if (IsBroadcast(kv.Key) && kv.Value.IsAlive())
                kv.Value.Stop();
        }
    }

    public bool IsBcastPlaying() => m_dicSound.Any(kv => IsBroadcast(kv.Key) && kv.Value.IsAlive() && kv.Value.IsPlaying);

    public void StopCheerAll()
    {
        foreach (SoundSource source in m_dicSound.Values)
        {
            if (source.IsAlive() && source.Name.Contains("BGM", StringComparison.Ordinal))
                source.Stop();
        }
    }

    public bool IsPlaying(string strKey) => SetAudioSource(strKey) && m_pAudioSource!.IsPlaying;

    /// <summary>True when the switch of the sound's kind is off.</summary>
    public bool IsMute(string strKey) => IsMusic(strKey) ? !MusicOn : !EffectsOn;

    public float GetSoundLength(string strKey) => SetAudioSource(strKey) ? m_pAudioSource!.Clip?.Length ?? 0f : 0f;

    // ---- switches and volumes ----

    public void SoundMute(bool bMute) => ForEach(_ => true, s => s.Mute = bMute);

    public void BGMMute(bool bMute) => ForEach(IsMusic, s => s.Mute = bMute);

    public void FXMute(bool bMute) => ForEach(n => !IsMusic(n), s => s.Mute = bMute);

    public void BGMVolume(float fVolume) => ForEach(IsMusic, s => s.Volume = fVolume);

    public void FXVolume(float fVolume) => ForEach(IsEffectVolumeTarget, s => s.Volume = fVolume);

    private void ForEach(Func<string, bool> rule, Action<SoundSource> apply)
    {
        foreach (SoundSource source in m_dicSound.Values)
        {
            if (source.IsAlive() && rule(source.Name))
                apply(source);
        }
    }

    // ---- music rotation ----

    public void UpdateTitleBGM() => strTitleBGM = Rotate(CDefine.strListTitleBGM, strTitleBGM);

    public void UpdateLobbyBGM() => strLobbyBGM = Rotate(CDefine.strListLobbyBGM, strLobbyBGM);

    public void UpdateGameBGM() => strGameBGM = Rotate(CDefine.strListGameBGM, strGameBGM);

    public void UpdateShowBGM() => strShowBGM = Rotate(CDefine.strListShowBGM, strShowBGM);

    // The first track of the list that plays keeps playing; when none does a random one starts.
    private string Rotate(IReadOnlyList<string> list, string chosen)
    {
        // by index: a foreach over the interface boxes the array's enumerator every frame
        for (int i = 0; i < list.Count; i++)
        {
            if (IsPlaying(list[i]))
                return chosen;
        }
        if (list.Count == 0)
            return chosen;
        string pick = list[CRand.NewRandom(0, list.Count)];
        PlayBGM(pick);
        return pick;
    }

    public void UpdateMainBGM()
    {
        if (IsPlaying(strMainBGM))
            return;
        if (strCurrentListMainBGM.Count == 0)
            return;
        strMainBGM = strCurrentListMainBGM[CRand.NewRandom(0, strCurrentListMainBGM.Count)];
        PlayBGM(strMainBGM);
    }

    public void UpdateResultBGM()
    {
        if (CDefine.strListResultBGM.Length > 0 && !IsPlaying(CDefine.strListResultBGM[0]))
            PlayBGM(CDefine.strListResultBGM[0]);
    }

    // ---- delayed sounds ----

    public void Delete(string strName) => m_lstDelaySound.RemoveAll(d => d.strName == strName);

    public void ClearDelaySound() => m_lstDelaySound.Clear();

    public void Clear() => m_lstDelaySound.Clear();

    // ---- registry ----

    /// <summary>Makes the sound root once per run from "global_prefabs/sound_root" and registers the sources in it.</summary>
    public void LoadSoundRoot()
    {
        if (m_bLoadSoundRoot)
            return;
        m_bLoadSoundRoot = true;
        if (SoundRoot is not null)
            return;
        TemplateAsset? asset = CAssetControl.Load<TemplateAsset>(SoundRootKey);
        if (asset is null)
            return;
        SceneObject root = EngineObject.Instantiate(asset);
        root.SurviveSceneLoad = true;
        foreach (SoundSource source in root.GetComponentsInChildren<SoundSource>(includeInactive: true))
        {
            if (IsAudioSourceType(source))
                m_dicSound.TryAdd(source.Name, source);
        }
        m_goSoundRoot = root;
    }

    /// <summary>Registers a source for every row of the Sound table, once they are all there.</summary>
    public void LoadSoundChild()
    {
        if (m_bLoadSoundChild || SoundRoot is null || Table.Sound.Count == 0)
            return;
        foreach (Sound row in Table.Sound.Values)
        {
            string file = row.filename;
            if (string.IsNullOrEmpty(file) || m_dicSound.ContainsKey(file))
                continue;
            if (Instantiate(file, file.ToLowerInvariant()) is SoundSource made)
                m_dicSound[file] = made;
        }
        if (SoundRoot.Transform.ChildCount >= Table.Sound.Count)
            m_bLoadSoundChild = true;
    }

    /// <summary>Loads a sound the current screen does not hold and registers it.</summary>
    public void UpdateSoundAdd(string strSound)
    {
        if (pUI is null || string.IsNullOrEmpty(strSound) || pUI.FindUI(strSound) is not null || m_dicSound.ContainsKey(strSound))
            return;
        TemplateAsset? asset = CAssetControl.Load<TemplateAsset>(SoundPrefix + strSound);
        if (asset is null)
            return;
        SceneObject obj = EngineObject.Instantiate(asset);
        obj.Name = strSound;
        AddFile(obj);
    }

    /// <summary>Registers every plain sound source under the object by its object name and moves it under the root.</summary>
    public void AddFile(SceneObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        bool added = false;
        foreach (SoundSource source in obj.GetComponentsInChildren<SoundSource>(includeInactive: true))
        {
            if (IsAudioSourceType(source) && m_dicSound.TryAdd(source.Name, source))
            {
                ApplySwitches(source);
                added = true;
            }
        }
        if (added && SoundRoot is SceneObject root)
            obj.Transform.SetParent(root.Transform);
    }

    public void RemoveFile(string strSoundName)
    {
        m_dicSound.Remove(strSoundName);
        if (m_pAudioSource is not null && m_pAudioSource.Name == strSoundName)
            m_pAudioSource = null;
        if (SoundRoot is not SceneObject root)
            return;
        for (int i = 0; i < root.Transform.ChildCount; i++)
        {
            SceneObject child = root.Transform.GetChild(i).SceneObject;
            if (child.Name == strSoundName)
            {
                EngineObject.Destroy(child);
                break;
            }
        }
    }

    public void RemoveFile(IEnumerable<string> names)
    {
        ArgumentNullException.ThrowIfNull(names);
        foreach (string name in names)
            m_dicSound.Remove(name);
        m_pAudioSource = null;
    }

    public void ClearSound() => m_dicSound.Clear();

    /// <summary>Only the plain sound-source kind counts, not one derived from it.</summary>
    public static bool IsAudioSourceType(SoundSource source) => source is not null && source.GetType() == typeof(SoundSource);

    /// <summary>A screen's own copy of a sound template: its active sources by object name. The caller owns the copy.</summary>
    public static Dictionary<string, SoundSource> loadAudioSource(string name)
    {
        var map = new Dictionary<string, SoundSource>(StringComparer.Ordinal);
        TemplateAsset? asset = CAssetControl.Load<TemplateAsset>(SoundPrefix + name);
        if (asset is null)
            return map;
        SceneObject obj = EngineObject.Instantiate(asset);
        foreach (SoundSource source in obj.GetComponentsInChildren<SoundSource>())
            map.TryAdd(source.Name, source);
        return map;
    }

    public stSoundTable GetSoundTable(int iAnimIndex) => m_dicSoundTable.TryGetValue(iAnimIndex, out stSoundTable t) ? t : default;

    // ---- control ----

    public override void OnDestroy()
    {
        m_lstDelaySound.Clear();
        m_lstDelaySound = [];
        m_dicSound.Clear();
        m_dicSound = new Dictionary<string, SoundSource>(StringComparer.Ordinal);
    }

    public override void OnLoadControl()
    {
        if (Option?.strBgmSelect is { Length: > 0 } chosen)
            strGameBGM = chosen;
    }

    public override void Update()
    {
        LoadSoundRoot();
        if (SoundRoot is null)
            return;
        string? scene = pUI?.strThisScene;
        if (pUI is not null && scene != CDefine.SCENE_LOADING)
        {
            switch (scene)
            {
                case CDefine.SCENE_PATCH or CDefine.SCENE_TITLE: UpdateTitleBGM(); break;
                case CDefine.SCENE_MAIN or CDefine.SCENE_COORDI: UpdateMainBGM(); break;
                case CDefine.SCENE_LOBBY: UpdateLobbyBGM(); break;
            }
        }
        float now = Time.GameTime;
        for (int i = 0; i < m_lstDelaySound.Count;)
        {
            CDelaySound d = m_lstDelaySound[i];
            if (d.fStartTime <= now)
            {
                m_lstDelaySound.RemoveAt(i);
                Play(d.strName);
            }
            else
            {
                i++;
            }
        }
    }
}
