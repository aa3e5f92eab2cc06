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

    // The registries, the popup stack, the child panels and the effects each live in a type of their own;
    // this class stays the screens' facade over them.
    private readonly UIWidgetRegistry m_registry = new();
    private readonly UIPopupStack m_popups;
    private readonly UIChildPanels m_children;
    private readonly UIEffectRunner m_effects;

    // The last-found lookups and the registries, open to screens under these names; null after the teardown.
    protected Component? m_pComponent => m_registry.LastComponent;
    protected SoundSource? m_pAudioSource => m_registry.LastSoundSource;
    protected UIButton? m_pUIButton => m_registry.LastButton;

    protected Camera? m_CameraUI;
    protected Camera? m_Camera3D;

    protected Dictionary<string, Component>? m_dicUI => m_registry.Widgets;
    protected Dictionary<CChildUI.EChildID, CChildUI> m_dicChildUI => m_children.Panels;
    protected Dictionary<string, SoundSource>? m_dicAudioSource => m_registry.SoundSources;
    protected Dictionary<string, UIButton>? m_dicUIButton => m_registry.Buttons;
    protected Dictionary<string, COriginalUIInfo>? m_dicOriginalUIInfo => m_registry.OriginalInfos;
    protected Dictionary<string, UISprite[]> m_dicSprites => m_registry.Sprites;
    protected List<CPopupUI> m_lstPopupUI => m_popups.Entries;
    private readonly StringBuilder sb;

    public CUI()
    {
        m_popups = new UIPopupStack(m_registry, DestroyChildUI);
        m_children = new UIChildPanels(this, m_popups);
        sb = new StringBuilder();
        m_effects = new UIEffectRunner(ActiveUI);
        m_registry.OnMiss = RecordMiss;
    }

    private void RecordMiss(string name) =>
        CSingleton<UIMissLog>.Instance.Record(new WidgetMiss(GetType().Name, name, UIMissLog.CallerOutsideFrame()));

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
        if (!m_goUIRoot.IsAlive() || m_registry.Released) return;
        m_goUIRoot.Transform.LocalPosition = Vector3.Zero;
        m_registry.RegisterAll(m_goUIRoot, full: true);
    }

    /// <summary>The registration walk under the 3D root: no texts, sounds or buttons there.</summary>
    public void Init3DUI()
    {
        if (!m_go3DUIRoot.IsAlive()) return;
        m_registry.RegisterAll(m_go3DUIRoot, full: false);
    }

    public void AddOriginalUIInfo(Component c) => m_registry.AddOriginalInfo(c, c.Name);

    public void AddAudioSource(Component c) => m_registry.AddSoundSource(c);

    public void AddUIButton(Component c) => m_registry.AddButton(c);

    /// <summary>
    /// Registers a fresh copy of a template, every name under it followed by <paramref name="strIndex"/>,
    /// and hangs its root under <paramref name="strParent"/>.
    /// </summary>
    public bool AddDynamicUI(Component? pComponent, string strParent, string strIndex) =>
        m_registry.AddDynamic(pComponent, strParent, strIndex);

    /// <summary>Unregisters a widget and every name under it, optionally destroying it.</summary>
    public bool RemoveDynamicUI(string strUIName, bool bDestroy) => m_registry.Remove(strUIName, bDestroy);

    /// <summary>Hangs one registered widget under another at its origin, unrotated, at scale 1.</summary>
    public void Attach(string strParent, string strChild) => m_registry.Attach(strParent, strChild);

    // Lookups --------------------------------------------------------------------------------------------------

    public Component? GetUI(string strKey) => m_registry.Get(strKey);

    /// <summary>
    /// The optional lookup: the widget of that name, or null for a name that may be absent on purpose (a popup
    /// that is not open, a row a table does not have). It records no miss.
    /// </summary>
    public Component? FindUI(string strKey) => m_registry.Find(strKey);

    /// <summary>The optional lookup of a button; records no miss.</summary>
    public UIButton? FindUIButton(string strKey) => m_registry.FindButton(strKey);

    public Transform? GetTransform(string strKey) => GetUI(strKey)?.Transform;

    public bool GetUIComponent<T>(string uiname, out T? comp) where T : class
    {
        comp = GetUI(uiname)?.SceneObject.GetComponent<T>();
        return comp is not null;
    }

    public bool SetUI(string strKey) => GetUI(strKey) is not null;

    public SoundSource? GetAudioSource(string strKey) => m_registry.GetSoundSource(strKey);

    public void SetAudioSourceMute(string strKey, bool bMute)
    {
        SoundSource? s = GetAudioSource(strKey);
        if (s is not null) s.Mute = bMute;
    }

    public Color GetOriginalUIColor(string strName) => m_registry.OriginalColor(strName);

    public COriginalUIInfo? GetOriginalUIInfo(string strName) => m_registry.OriginalInfo(strName);

    // Texts ----------------------------------------------------------------------------------------------------

    /// <summary>Gives a label the text of its text code, when there is one and it differs.</summary>
    public static void EditLanguageText(Component c)
    {
        if (c.GetType() != typeof(UILabel)) return;
        var label = (UILabel)c;
        string text = LabelText(label);
        if (text.Length > 0 && text != label.Text) label.Text = text;
    }

    /// <summary>Relabels every label and input hint under the 2D root, hidden ones included.</summary>
    public void EditLanguageText()
    {
        if (!m_goUIRoot.IsAlive()) return;
        foreach (UILabel label in UIWalk.OfExactKind<UILabel>(m_goUIRoot)) EditLanguageText(label);
        EditInputHints();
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
        // a screen has the anchors its layout needs, not every one
        foreach (string anchor in s_anchors)
            if (FindUI(anchor) is not null) SetLocalScale(anchor, r / s);
    }

    // Teardown -------------------------------------------------------------------------------------------------

    /// <summary>Empties and lets go of the registries when the scene ends; every lookup then misses.</summary>
    public void baseOnDestroy()
    {
        m_registry.Release();
        m_effects.Release();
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
