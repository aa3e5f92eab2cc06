/*
 * Edits and reads widgets by object name, the way screens reach them. Most methods resolve the
 * name through Get, GetWidget, Grid or GetTransform, which all end in GetUI, then change the
 * component found. A name that finds nothing, or a component of the wrong kind, makes an edit do
 * nothing and a getter return a neutral value, so callers get no error. Colours shown again come
 * from the registry, keyed by object name, so the registration walk must have run first. Plain
 * label edits also drop the label's stored fill, which the language switch would otherwise apply.
 */
using System.Collections;
using System.Numerics;
using Velmora.Engine;

namespace Velmora.Client;

public partial class CUI
{
    private static readonly Color s_grey = new(0.5f, 0.5f, 0.5f, 1f);

    /// <summary>
    /// The type must match exactly: a component of a class derived from T gives null, just as an
    /// unknown name does, and the calling edit is then skipped.
    /// </summary>
    private T? Get<T>(string strUIName) where T : Component =>
        GetUI(strUIName) is { } c && c.GetType() == typeof(T) ? (T)c : null;

    /// <summary>
    /// Accepts the three kinds IsUIWidget lists: texture, label and sprite. A panel or slider gives
    /// null, so size, depth and colour calls through here leave those alone.
    /// </summary>
    private UIWidget? GetWidget(string strUIName) =>
        GetUI(strUIName) is { } c && IsUIWidget(c) ? (UIWidget)c : null;

    /// <summary>
    /// While a colour or alpha tween sits on the object, the tween drives its look; writing the
    /// registered colour as well would overwrite the value it has reached.
    /// </summary>
    private static bool HasColorTween(SceneObject o) =>
        o.GetComponent<TweenColor>() is not null || o.GetComponent<TweenAlpha>() is not null;

    // Showing and hiding ---------------------------------------------------------------------------------------

    /// <summary>Shows or hides a widget; showing also shows its ancestors and gives back its registered colour.</summary>
    public void ActiveUI(string strUIName, bool bValue, bool bChild)
    {
        Component? c = GetUI(strUIName);
        if (c is null) return;
        SceneObject o = c.SceneObject;
        o.SetActive(bValue);
        if (bValue)
        {
            // An active object under an inactive parent still doesn't show, so the parents are
            // switched on too. Hiding has no such step and leaves the ancestors as they are.
            UIWalk.ActivateUpwards(o);
            if (!HasColorTween(o)) RestoreColor(c, GetOriginalUIColor(o.Name));
        }
        if (!bChild) return;
        // Visits the object itself again, this time restoring every component on it rather than
        // only the registered one.
        ActivateSubtree(o, bValue);
    }

    // The subtree in walk order without building a list: models are re-dressed many times a frame.
    private void ActivateSubtree(SceneObject o, bool bValue)
    {
        // Parent first, then children depth first. A destroyed object ends its branch here, before
        // its component or child counts are read.
        if (!o.IsAlive()) return;
        o.SetActive(bValue);
        if (bValue && !HasColorTween(o))
        {
            for (int i = 0; i < o.ComponentCount; i++)
            {
                Component c = o.GetComponentAt(i);
                if (c.IsAlive()) RestoreColor(c, GetOriginalUIColor(o.Name));
            }
        }
        for (int i = 0; i < o.ChildCount; i++) ActivateSubtree(o.GetChild(i), bValue);
    }

    /// <summary>
    /// The wait is stepped by hand, so the change happens only once it has run out, and only if the
    /// routine is run to its end. The name is looked up after the delay, so a widget gone by then
    /// is skipped.
    /// </summary>
    public IEnumerator ActiveUI(float fDelay, string strUIName, bool bValue, bool bChild)
    {
        IEnumerator wait = UIEngine.WaitSeconds(fDelay);
        while (wait.MoveNext()) yield return wait.Current;
        ActiveUI(strUIName, bValue, bChild);
    }

    /// <summary>
    /// Asks for the state in the hierarchy: a widget that is active itself but under a hidden
    /// parent counts as hidden, and so does an unknown name.
    /// </summary>
    public bool GetActiveUI(string strUIName) => GetUI(strUIName)?.SceneObject.ActiveInHierarchy ?? false;

    // Labels ---------------------------------------------------------------------------------------------------

    public void EditUILabelText(string strUIName, int iCodeString)
    {
        UILabel? label = Get<UILabel>(strUIName);
        if (label is null) return;
        ForgetFill(label);
        // The code is stored even when it has no text, so EditLanguageText can look it up again
        // later; the label keeps its old text until then.
        label.languageCode = iCodeString;
        string text = UIEngine.Text(iCodeString);
        if (text.Length > 0) label.Text = text;
    }

    public void EditUILabelText(string strUIName, string strValue)
    {
        UILabel? label = Get<UILabel>(strUIName);
        if (label is null) return;
        // Without this, a later relabel would run the earlier fill over the text of the label's
        // code.
        ForgetFill(label);
        label.Text = strValue;
    }

    public void EditUILabelText(string strUIName, string strValue, int size)
    {
        UILabel? label = Get<UILabel>(strUIName);
        if (label is null) return;
        ForgetFill(label);
        label.Text = strValue;
        label.FontSize = size;
    }

    public IEnumerator EditUILabelText(float fDelay, string strUIName, string strValue)
    {
        IEnumerator wait = UIEngine.WaitSeconds(fDelay);
        while (wait.MoveNext()) yield return wait.Current;
        EditUILabelText(strUIName, strValue);
    }

    /// <summary>
    /// Appends to what the label shows now; its text code and fill stay as they were.
    /// </summary>
    public void AddUILabelText(string strUIName, string strValue)
    {
        UILabel? label = Get<UILabel>(strUIName);
        if (label is not null) label.Text += strValue;
    }

    public string GetUILabelText(string strUIName) => Get<UILabel>(strUIName)?.Text ?? "";

    public int GetLabelWidth(string strUIName)
    {
        UILabel? label = Get<UILabel>(strUIName);
        if (label is null) return 0;
        // The width is read after this call, so asking for it also changes the label.
        label.MakePixelPerfect();
        return label.Width;
    }

    // Sprites and textures -------------------------------------------------------------------------------------

    public void EditUISprite(string strUIName, string strName)
    {
        UISprite? sprite = Get<UISprite>(strUIName);
        if (sprite is not null) sprite.SpriteName = strName;
    }

    /// <summary>Sets the sprites on one object in their order; the object's sprites are looked up once.</summary>
    public void EditUISprite(string strUIName, params string[] args)
    {
        if (args is null) return;
        UISprite[]? sprites = m_registry.SpritesOn(strUIName);
        if (sprites is null) return;
        // The shorter side decides. Three names for two sprites set both and ignore the third; one
        // array entry for two sprites leaves the second unchanged. A call with a single plain
        // string binds to the other overload.
        int n = Math.Min(args.Length, sprites.Length);
        for (int i = 0; i < n; i++)
            if (sprites[i].IsAlive()) sprites[i].SpriteName = args[i];
    }

    public void EditUISpriteAtlas(string strUIName, Atlas pAtlas)
    {
        UISprite? sprite = Get<UISprite>(strUIName);
        if (sprite is null || pAtlas is null) return;
        // Atlases are compared by name, so another atlas object of the same name is not assigned.
        if (sprite.Atlas is not null && sprite.Atlas.Name == pAtlas.Name) return;
        sprite.Atlas = pAtlas;
    }

    public void EditUISpriteSize(string strUIName, int x, int y)
    {
        UIWidget? w = GetWidget(strUIName);
        if (w is null) return;
        w.Width = x;
        w.Height = y;
    }

    public void EditUISpriteSizeOrigin(string strUIName)
    {
        UISprite? sprite = Get<UISprite>(strUIName);
        // Without atlas data for the current sprite name there is no size to take, and the widget
        // keeps the one it has.
        if (sprite?.GetAtlasSprite() is not { } data) return;
        sprite.Width = data.Width;
        sprite.Height = data.Height;
    }

    public string GetUISpriteDataName(string strUIName) => Get<UISprite>(strUIName)?.SpriteName ?? "";

    public Vector2 GetUISpriteDataSize(string strUIName)
    {
        UISprite? sprite = Get<UISprite>(strUIName);
        if (sprite?.GetAtlasSprite() is not { } data) return Vector2.Zero;
        return new Vector2(data.Width, data.Height);
    }

    public UISprite? GetUISpriteComponent(string strUIName) => Get<UISprite>(strUIName);

    /// <summary>
    /// Works on textures and labels as well as sprites, and writes only when the depth differs. A
    /// byte limits it to 0 to 255.
    /// </summary>
    public void SetUISpriteDepth(string strUIName, byte depth)
    {
        UIWidget? w = GetWidget(strUIName);
        if (w is not null && w.Depth != depth) w.Depth = depth;
    }

    public void EditUITexture(string strUIName, TextureRef texture)
    {
        UITexture? t = Get<UITexture>(strUIName);
        if (t is not null) t.MainTexture = texture;
    }

    public UITexture? GetUITexture(string strUIName) => Get<UITexture>(strUIName);

    // Colours, alpha and panels --------------------------------------------------------------------------------

    private static void Paint(Component c, Color color)
    {
        // Callers pass every component of a walk, so other kinds must be dropped before the cast
        // below.
        if (!IsUIWidget(c)) return;
        // A gradient label takes the colour at its top as well; the bottom gradient colour is not
        // touched.
        if (c is UILabel { ApplyGradient: true } label) label.GradientTop = color;
        ((UIWidget)c).Color = color;
    }

    public void SetColor(string strUIName, Color color, bool bChild)
    {
        Component? c = GetUI(strUIName);
        // The named component must be a widget itself, even with bChild: naming a panel colours
        // nothing beneath it. SetAlpha differs here.
        if (c is null || !IsUIWidget(c)) return;
        if (!bChild)
        {
            Paint(c, color);
            return;
        }
        foreach (Component under in UIWalk.Components(c.SceneObject)) Paint(under, color);
    }

    public void SetAlpha(string strUIName, float alpha, bool bChild)
    {
        Component? c = GetUI(strUIName);
        if (c is null) return;
        // A named component that isn't a widget is passed over, but the walk below still reaches
        // the widgets under it. A panel's own alpha is set by EditUIPanelAlpha.
        if (IsUIWidget(c)) ((UIWidget)c).Alpha = alpha;
        if (!bChild) return;
        foreach (Component under in UIWalk.Components(c.SceneObject))
            if (!ReferenceEquals(under, c) && IsUIWidget(under)) ((UIWidget)under).Alpha = alpha;
    }

    /// <summary>
    /// White also stands for an unknown name or a non-widget, so it does not prove the widget is
    /// white.
    /// </summary>
    public Color GetColor(string strUIName) => GetWidget(strUIName)?.Color ?? Color.White;

    private static void RestoreColor(Component c, Color color)
    {
        // A panel takes only the alpha: a registered colour of (1, 1, 1, 0.4) gives it 0.4. Kinds
        // that are neither panel nor widget fall through to Paint, which ignores them.
        if (IsUIPanel(c)) ((UIPanel)c).Alpha = color.A;
        else Paint(c, color);
    }

    public void RevertOriginalColor(string strUIName, bool bChild)
    {
        Component? c = GetUI(strUIName);
        if (c is null) return;
        // Each component gets the colour registered under its own object's name. Unlike ActiveUI,
        // this does not spare objects with a colour tween.
        RestoreColor(c, GetOriginalUIColor(c.SceneObject.Name));
        if (!bChild) return;
        foreach (Component under in UIWalk.Components(c.SceneObject))
            RestoreColor(under, GetOriginalUIColor(under.SceneObject.Name));
    }

    public void EditUIPanelAlpha(string strUIName, float fValue)
    {
        UIPanel? p = Get<UIPanel>(strUIName);
        if (p is not null) p.Alpha = fValue;
    }

    /// <summary>
    /// Sets the depth of a panel; for a single widget use SetUISpriteDepth.
    /// </summary>
    public void EditUIDepth(string strUIName, int iDepth)
    {
        UIPanel? p = Get<UIPanel>(strUIName);
        if (p is not null) p.Depth = iDepth;
    }

    // Positions and scales -------------------------------------------------------------------------------------

    public void SetLocalPosition(string strUIName, Vector3 v3Position, SceneObject? go = null)
    {
        // A live object passed in wins and the name is not looked up; a null or destroyed one
        // falls back to the name.
        Transform? t = go.IsAlive() ? go.Transform : GetTransform(strUIName);
        if (t is not null) t.LocalPosition = v3Position;
    }

    public Vector3 GetLocalPosition(string strUIName) => GetTransform(strUIName)?.LocalPosition ?? Vector3.Zero;

    public void SetLocalScale(string strUIName, float fScale, SceneObject? go = null) =>
        SetLocalScale(strUIName, new Vector3(fScale, fScale, fScale), go);

    public void SetLocalScale(string strUIName, Vector3 v3Scale, SceneObject? go = null)
    {
        Transform? t = go.IsAlive() ? go.Transform : GetTransform(strUIName);
        if (t is not null) t.LocalScale = v3Scale;
    }

    /// <summary>
    /// An unknown name gives scale 1, where GetLocalPosition gives the origin.
    /// </summary>
    public Vector3 GetLocalScale(string strUIName) => GetTransform(strUIName)?.LocalScale ?? Vector3.One;

    // Sliders and scrolling ------------------------------------------------------------------------------------

    public void EditUISliderValue(string strUIName, float fValue)
    {
        UISlider? s = Get<UISlider>(strUIName);
        if (s is not null) s.Value = fValue;
    }

    public float GetUISliderValue(string strUIName) => Get<UISlider>(strUIName)?.Value ?? 0f;

    public void UIReuseScrollValue(string strUIName, float value)
    {
        // Fetched from the widget's object, so the component registered under this name may be of
        // another kind.
        if (!GetUIComponent(strUIName, out UIScrollBar? bar) || bar is null) return;
        bar.BarSize = 1f;
        bar.Value = value;
    }

    public void RestrictWithinBoundsForce(string strUIName)
    {
        if (GetUIComponent(strUIName, out SpringPanel? spring) && spring is not null) spring.Enabled = true;
    }

    // Recycling lists ------------------------------------------------------------------------------------------

    private UIReuseGrid? Grid(string strUIName) => Get<UIReuseGrid>(strUIName);

    /// <summary>
    /// Like the other grid calls below, does nothing unless the name is registered to exactly a
    /// UIReuseGrid.
    /// </summary>
    public void UIReuseGridInitData(string strUIName) => Grid(strUIName)?.InitData(null);

    public void UIReuseGridClearItem(string strUIName, bool Update) => Grid(strUIName)?.ClearItem(Update);

    public void UIReuseGridAddItem(string strUIName, IReuseCellData ListData, bool Update) =>
        Grid(strUIName)?.AddItem(ListData, Update);

    public UIReuseScrollViewCell? UIReuseGridGetScrollViewCell(string strUIName, int iIndex) =>
        Grid(strUIName)?.GetScrollViewCell(iIndex);

    public void UIReuseGridUpdateAllCellData(string strUIName) => Grid(strUIName)?.UpdateAllCellData();

    public void UIReuseGridUpdateMultiColumn(string strUIName) => Grid(strUIName)?.UpdateMultiColumnCellData();

    /// <summary>
    /// A missing grid counts as 0 cells.
    /// </summary>
    public int UIReuseCountCell(string strUIName) => Grid(strUIName)?.CountCell() ?? 0;

    public void UIReuseRemoveCellAll(string strUIName) => Grid(strUIName)?.RemoveCellAll();

    public string UIReuseGridGetLastPostion(string strUIName) => Grid(strUIName)?.GetPostionTest() ?? "";

    public void UIReuseGridResetPositionTry(string strUIName) => Grid(strUIName)?.ResetPositionTry();
}
