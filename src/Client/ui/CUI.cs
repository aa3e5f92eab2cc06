using System.Numerics;
using System.Text;
using Velmora.Engine;

namespace Velmora.Client;

/// <summary>
/// Base of every scene's root screen. Nothing holds a widget of its own: everything is reached by the
/// widget's object name through the registries filled here.
/// </summary>
public partial class CUI : Component
{
    /// <summary>What a widget looked like when it was registered; showing a widget restores its colour.</summary>
    public class COriginalUIInfo
    {
        public Vector3 v3Position;
        public Vector3 v3Scale;
        public Color color;
    }

    protected float m_fPressedTime;
    protected string m_strThisScene = "";
    protected string m_strInputScene = "";
    public SceneObject? m_goUIRoot;
    public SceneObject? m_go3DUIRoot;

    // Last-found caches: screens look the same name up many times in a row.
    protected Component? m_pComponent;
    private string? m_strComponentKey;
    protected SoundSource? m_pAudioSource;
    private string? m_strAudioSourceKey;
    protected UIButton? m_pUIButton;
    private string? m_strUIButtonKey;

    protected Camera? m_CameraUI;
    protected Camera? m_Camera3D;

    protected Dictionary<string, Component>? m_dicUI;
    protected Dictionary<CChildUI.EChildID, CChildUI> m_dicChildUI;
    protected Dictionary<string, SoundSource>? m_dicAudioSource;
    protected Dictionary<string, UIButton>? m_dicUIButton;
    protected Dictionary<string, COriginalUIInfo>? m_dicOriginalUIInfo;
    protected Dictionary<string, UISprite[]> m_dicSprites;
    protected List<CPopupUI> m_lstPopupUI;
    private readonly StringBuilder sb;

    public CUI()
    {
        m_dicUI = new Dictionary<string, Component>();
        m_dicChildUI = new Dictionary<CChildUI.EChildID, CChildUI>();
        m_dicAudioSource = new Dictionary<string, SoundSource>();
        m_dicUIButton = new Dictionary<string, UIButton>();
        m_dicOriginalUIInfo = new Dictionary<string, COriginalUIInfo>();
        m_dicSprites = new Dictionary<string, UISprite[]>();
        m_lstPopupUI = new List<CPopupUI>();
        sb = new StringBuilder();
        m_effects = new UIEffectRunner(ActiveUI);
    }

    public string strThisScene { get => m_strThisScene; set => m_strThisScene = value; }

    public string strInputScene => m_strInputScene;

    public float fPressedTime { get => m_fPressedTime; set => m_fPressedTime = value; }

    public Camera? CameraUI => m_CameraUI.IsAlive() ? m_CameraUI : null;

    public Camera? Camera3D => m_Camera3D.IsAlive() ? m_Camera3D : null;

    /// <summary>The popup stack, bottom first.</summary>
    public IReadOnlyList<CPopupUI> lstPopupUI => m_lstPopupUI;

    // Component kinds, always by exact type ------------------------------------------------------------------

    public static bool IsUIType(Component c)
    {
        Type t = c.GetType();
        return t == typeof(UITexture) || t == typeof(UILabel) || t == typeof(UISprite) || t == typeof(UIToggle)
            || t == typeof(UISlider) || t == typeof(UIPanel) || t == typeof(UIGrid) || t == typeof(UIReuseGrid)
            || t == typeof(Transform);
    }

    public static bool IsUIWidget(Component c)
    {
        Type t = c.GetType();
        return t == typeof(UITexture) || t == typeof(UILabel) || t == typeof(UISprite);
    }

    public static bool IsUIPanel(Component c) => c.GetType() == typeof(UIPanel);

    // Registration ---------------------------------------------------------------------------------------------

    /// <summary>Cameras, time scale and the registration walk under the 2D root.</summary>
    public void InitUI()
    {
        SceneObject? cam2D = UIEngine.FindActive("Camera2D");
        if (cam2D is not null)
        {
            m_CameraUI = cam2D.GetComponent<Camera>();
            if (m_CameraUI is not null) m_CameraUI.NearClipPlane = -10f;
        }
        SceneObject? cam3D = UIEngine.FindActive("Camera3D");
        if (cam3D is not null)
        {
            m_Camera3D = cam3D.GetComponent<Camera>();
            if (m_Camera3D is not null) m_Camera3D.NearClipPlane = -10f;
        }
        UIEngine.SetTimeScale(1f);
        if (!m_goUIRoot.IsAlive() || m_dicUI is null) return;
        m_goUIRoot.Transform.LocalPosition = Vector3.Zero;
        foreach (Component c in UIWalk.Components(m_goUIRoot))
        {
            EditLanguageText(c);
            AddAudioSource(c);
            AddUIButton(c);
            Register(c, c.Name);
        }
    }

    /// <summary>The registration walk under the 3D root: no texts, sounds or buttons there.</summary>
    public void Init3DUI()
    {
        if (!m_go3DUIRoot.IsAlive() || m_dicUI is null) return;
        foreach (Component c in UIWalk.Components(m_go3DUIRoot)) Register(c, c.Name);
    }

    /// <summary>
    /// The shared rule: a new name is added; an entry that is only a plain node gives way to any
    /// registrable component; anything else keeps its entry.
    /// </summary>
    /// <returns>Whether the component is now the entry under the key.</returns>
    private bool Register(Component c, string key)
    {
        if (m_dicUI is null || !IsUIType(c)) return false;
        if (m_dicUI.TryGetValue(key, out Component? existing))
        {
            if (existing.GetType() != typeof(Transform) && existing.IsAlive()) return false;
            m_dicUI[key] = c;
            // The cached lookup must not keep handing out the node that was just replaced.
            if (ReferenceEquals(m_pComponent, existing)) m_pComponent = c;
        }
        else
        {
            m_dicUI.Add(key, c);
        }
        AddOriginalUIInfo(c, key);
        return true;
    }

    public void AddOriginalUIInfo(Component c) => AddOriginalUIInfo(c, c.Name);

    private void AddOriginalUIInfo(Component c, string key)
    {
        if (m_dicOriginalUIInfo is null) return;
        Color color = Color.White;
        if (c is UIPanel panel && IsUIPanel(c)) color = new Color(1f, 1f, 1f, panel.Alpha);
        else if (IsUIWidget(c))
        {
            color = c is UILabel { ApplyGradient: true } label ? label.GradientTop : ((UIWidget)c).Color;
        }
        m_dicOriginalUIInfo[key] = new COriginalUIInfo
        {
            v3Position = c.Transform.LocalPosition,
            v3Scale = c.Transform.LocalScale,
            color = color,
        };
    }

    public void AddAudioSource(Component c)
    {
        if (m_dicAudioSource is null || c.GetType() != typeof(SoundSource)) return;
        string key = c.Name;
        // The first of a name wins; one whose object is gone counts as absent.
        if (!m_dicAudioSource.TryGetValue(key, out SoundSource? held) || !held.IsAlive()) m_dicAudioSource[key] = (SoundSource)c;
        m_dicAudioSource[key].Mute = !UIEngine.EffectsOn;
    }

    public void AddUIButton(Component c)
    {
        if (m_dicUIButton is null || c.GetType() != typeof(UIButton)) return;
        if (!m_dicUIButton.TryGetValue(c.Name, out UIButton? held) || !held.IsAlive()) m_dicUIButton[c.Name] = (UIButton)c;
    }

    /// <summary>
    /// Registers a fresh copy of a template, every name under it followed by <paramref name="strIndex"/>,
    /// and hangs its root under <paramref name="strParent"/>. A copy whose root name is taken already is
    /// destroyed instead of being left in the scene unregistered.
    /// </summary>
    public bool AddDynamicUI(Component? pComponent, string strParent, string strIndex)
    {
        if (m_dicUI is null || !pComponent.IsAlive()) return false;
        strIndex ??= "";
        SceneObject root = pComponent.SceneObject;
        if (m_dicUI.TryGetValue(root.Name + strIndex, out Component? taken))
        {
            if (taken.IsAlive())
            {
                Destroy(root);
                return false;
            }
            m_dicUI.Remove(root.Name + strIndex);
        }

        List<Component> all = UIWalk.Components(root);
        var newNames = new Dictionary<SceneObject, string>();
        foreach (Component c in all)
            if (!newNames.ContainsKey(c.SceneObject)) newNames.Add(c.SceneObject, c.SceneObject.Name + strIndex);

        foreach (Component c in all)
        {
            EditLanguageText(c);
            AddAudioSource(c);
            AddUIButton(c);
            if (!IsUIType(c)) continue;
            string key = newNames[c.SceneObject];
            // The object takes its new name before it is entered, so what follows on it uses that name.
            string oldName = c.SceneObject.Name;
            c.SceneObject.Name = key;
            if (!Register(c, key))
            {
                c.SceneObject.Name = oldName;
                continue;
            }
            if (ReferenceEquals(c, root.Transform) || ReferenceEquals(c, pComponent)) Attach(strParent, key);
        }
        return true;
    }

    /// <summary>
    /// Unregisters a widget and every name under it. A name is dropped only when its entry lies in the
    /// removed subtree, so a widget of the same name elsewhere on the screen stays reachable.
    /// </summary>
    public bool RemoveDynamicUI(string strUIName, bool bDestroy)
    {
        if (m_dicUI is null || !m_dicUI.TryGetValue(strUIName, out Component? comp) || !comp.IsAlive()) return false;
        SceneObject root = comp.SceneObject;
        HashSet<SceneObject> subtree = UIWalk.Objects(root);
        List<Component> under = UIWalk.Components(root);

        m_dicUI.Remove(strUIName);
        m_dicOriginalUIInfo?.Remove(strUIName);
        RemoveIfUnder(m_dicAudioSource, strUIName, subtree);
        RemoveIfUnder(m_dicUIButton, strUIName, subtree);
        if (bDestroy) Destroy(root);

        foreach (Component c in under)
        {
            string name = c.SceneObject.Name;
            if (m_dicUI.TryGetValue(name, out Component? entry) && InSubtree(entry, subtree))
            {
                m_dicUI.Remove(name);
                m_dicOriginalUIInfo?.Remove(name);
            }
            RemoveIfUnder(m_dicAudioSource, name, subtree);
            RemoveIfUnder(m_dicUIButton, name, subtree);
            if (m_dicSprites.TryGetValue(name, out UISprite[]? sprites)
                && (sprites.Length == 0 || InSubtree(sprites[0], subtree)))
                m_dicSprites.Remove(name);
        }
        ForgetComponent();
        ForgetButton();
        if (m_pAudioSource is not null && InSubtree(m_pAudioSource, subtree)) ForgetAudioSource();
        return true;
    }

    private static bool InSubtree(Component c, HashSet<SceneObject> subtree) =>
        !c.IsAlive() || subtree.Contains(c.SceneObject);

    private static void RemoveIfUnder<T>(Dictionary<string, T>? map, string name, HashSet<SceneObject> subtree) where T : Component
    {
        if (map is not null && map.TryGetValue(name, out T? c) && InSubtree(c, subtree)) map.Remove(name);
    }

    /// <summary>Hangs one registered widget under another at its origin, unrotated, at scale 1.</summary>
    public void Attach(string strParent, string strChild)
    {
        Component? parent = GetUI(strParent);
        Component? child = GetUI(strChild);
        if (parent is null || child is null) return;
        Transform t = child.Transform;
        t.SetParent(parent.Transform, false);
        t.LocalPosition = Vector3.Zero;
        t.LocalRotation = Quaternion.Identity;
        t.LocalScale = Vector3.One;
    }

    // Lookups --------------------------------------------------------------------------------------------------

    public Component? GetUI(string strKey)
    {
        if (m_dicUI is null || strKey is null) return null;
        // A destroyed cached component may have been replaced under its name since: ask the map then.
        if (m_pComponent is not null && m_strComponentKey == strKey && m_pComponent.IsAlive()) return m_pComponent;
        if (!m_dicUI.TryGetValue(strKey, out Component? c) || !c.IsAlive()) return null;
        m_pComponent = c;
        m_strComponentKey = strKey;
        return c;
    }

    public Transform? GetTransform(string strKey) => GetUI(strKey)?.Transform;

    public bool GetUIComponent<T>(string uiname, out T? comp) where T : class
    {
        comp = GetUI(uiname)?.SceneObject.GetComponent<T>();
        return comp is not null;
    }

    public bool SetUI(string strKey) => GetUI(strKey) is not null;

    public SoundSource? GetAudioSource(string strKey)
    {
        if (m_dicAudioSource is null || strKey is null) return null;
        if (m_pAudioSource is not null && m_strAudioSourceKey == strKey && m_pAudioSource.IsAlive()) return m_pAudioSource;
        if (!m_dicAudioSource.TryGetValue(strKey, out SoundSource? s) || !s.IsAlive()) return null;
        m_pAudioSource = s;
        m_strAudioSourceKey = strKey;
        return s;
    }

    public void SetAudioSourceMute(string strKey, bool bMute)
    {
        SoundSource? s = GetAudioSource(strKey);
        if (s is not null) s.Mute = bMute;
    }

    public Color GetOriginalUIColor(string strName) =>
        m_dicOriginalUIInfo is not null && strName is not null && m_dicOriginalUIInfo.TryGetValue(strName, out COriginalUIInfo? info)
            ? info.color
            : Color.White;

    public COriginalUIInfo? GetOriginalUIInfo(string strName) =>
        m_dicOriginalUIInfo is not null && m_dicOriginalUIInfo.TryGetValue(strName, out COriginalUIInfo? info) ? info : null;

    private void ForgetComponent()
    {
        m_pComponent = null;
        m_strComponentKey = null;
    }

    private void ForgetButton()
    {
        m_pUIButton = null;
        m_strUIButtonKey = null;
    }

    private void ForgetAudioSource()
    {
        m_pAudioSource = null;
        m_strAudioSourceKey = null;
    }

    // Texts ----------------------------------------------------------------------------------------------------

    /// <summary>Gives a label the text of its text code, when there is one and it differs.</summary>
    public static void EditLanguageText(Component c)
    {
        if (c.GetType() != typeof(UILabel)) return;
        var label = (UILabel)c;
        string text = UIEngine.Text(label.languageCode);
        if (text.Length > 0 && text != label.Text) label.Text = text;
    }

    /// <summary>Relabels every label under the 2D root, hidden ones included.</summary>
    public void EditLanguageText()
    {
        if (!m_goUIRoot.IsAlive()) return;
        foreach (UILabel label in UIWalk.OfExactKind<UILabel>(m_goUIRoot)) EditLanguageText(label);
    }

    // Cameras and layout ---------------------------------------------------------------------------------------

    public float CalcScreenHeight(int fit_width)
    {
        Camera? cam = CameraUI;
        if (cam is null || cam.PixelWidth == 0) return 0f;
        return (float)fit_width / cam.PixelWidth * cam.PixelHeight;
    }

    private static readonly string[] s_anchors =
    [
        "Anchor_BottomLeft", "Anchor_Left", "Anchor_TopLeft", "Anchor_Top", "Anchor_TopRight",
        "Anchor_Right", "Anchor_BottomRight", "Anchor_Bottom", "Anchor",
    ];

    /// <summary>Scales the anchors so a screen of another aspect than the reference layout still fits.</summary>
    public void SetAnchorScale()
    {
        float r = CDefine.v2Resolution.Y / CDefine.v2Resolution.X;
        float s = UIEngine.ScreenHeight / UIEngine.ScreenWidth;
        if (r == s) return;
        foreach (string anchor in s_anchors) SetLocalScale(anchor, r / s);
    }

    // Teardown -------------------------------------------------------------------------------------------------

    /// <summary>Empties and lets go of the registries when the scene ends; every lookup then misses.</summary>
    public void baseOnDestroy()
    {
        m_dicUI?.Clear();
        m_dicUI = null;
        ForgetComponent();
        m_dicAudioSource?.Clear();
        m_dicAudioSource = null;
        ForgetAudioSource();
        m_dicUIButton?.Clear();
        m_dicUIButton = null;
        ForgetButton();
        m_effects.Release();
        m_dicOriginalUIInfo?.Clear();
        m_dicOriginalUIInfo = null;
        UIEngine.UnloadUnusedAssetsAndCollect();
    }

    public void ClearParticle()
    {
        if (!m_goUIRoot.IsAlive()) return;
        foreach (ParticleEmitter p in m_goUIRoot.GetComponentsInChildren<ParticleEmitter>(true))
        {
            p.Clear();
            Destroy(p);
        }
    }

    public static void DestroyChild(SceneObject? go) => Destroy(go);

    public string SbString(params object?[]? args)
    {
        sb.Clear();
        if (args is null || args.Length == 0) return "";
        foreach (object? a in args) sb.Append(a is IFormattable f ? f.ToString(null, System.Globalization.CultureInfo.InvariantCulture) : a);
        return sb.ToString();
    }

    public static void Log(string text) => _ = text;
}
