using System.Numerics;
using Velmora.Engine;

namespace Velmora.Client;

/// <summary>
/// A screen's widgets, sound sources and buttons by object name, with each widget's record at registration,
/// the sprite cache and the last-found lookups.
/// </summary>
public sealed class UIWidgetRegistry
{
    public Dictionary<string, Component>? Widgets { get; private set; } = new();
    public Dictionary<string, SoundSource>? SoundSources { get; private set; } = new();
    public Dictionary<string, UIButton>? Buttons { get; private set; } = new();
    public Dictionary<string, CUI.COriginalUIInfo>? OriginalInfos { get; private set; } = new();

    /// <summary>The sprites on a widget's object, taken once per name; it outlives the teardown, as the screen does.</summary>
    public Dictionary<string, UISprite[]> Sprites { get; } = new();

    // Last-found lookups: screens ask for the same name many times in a row.
    private Component? m_lastComponent;
    private string? m_lastComponentKey;
    private SoundSource? m_lastSound;
    private string? m_lastSoundKey;
    private UIButton? m_lastButton;
    private string? m_lastButtonKey;

    public Component? LastComponent => m_lastComponent;

    /// <summary>Told the name of every lookup that misses while the maps are held; optional lookups tell nothing.</summary>
    public Action<string>? OnMiss { get; set; }

    private void Missed(string? name)
    {
        if (!Released && name is not null) OnMiss?.Invoke(name);
    }
    public SoundSource? LastSoundSource => m_lastSound;
    public UIButton? LastButton => m_lastButton;

    /// <summary>Whether the screen's teardown let go of the maps; every lookup misses from then on.</summary>
    public bool Released => Widgets is null;

    // Registration ---------------------------------------------------------------------------------------------

    /// <summary>
    /// Registers everything under a root in walk order. With <paramref name="full"/>, labels get their
    /// texts and sound sources and buttons are entered too, as on the 2D root.
    /// </summary>
    public void RegisterAll(SceneObject root, bool full)
    {
        if (Widgets is null || !root.IsAlive()) return;
        foreach (Component c in UIWalk.Components(root))
        {
            if (full)
            {
                CUI.EditLanguageText(c);
                AddSoundSource(c);
                AddButton(c);
            }
            Register(c, c.Name);
        }
    }

    /// <summary>
    /// The shared rule: a new name is added; an entry that is only a plain node gives way to any
    /// registrable component; anything else keeps its entry.
    /// </summary>
    /// <returns>Whether the component is now the entry under the key.</returns>
    public bool Register(Component c, string key)
    {
        if (Widgets is null || !CUI.IsUIType(c)) return false;
        if (Widgets.TryGetValue(key, out Component? existing))
        {
            if (existing.GetType() != typeof(Transform) && existing.IsAlive()) return false;
            Widgets[key] = c;
            // The cached lookup must not keep handing out the node that was just replaced.
            if (ReferenceEquals(m_lastComponent, existing)) m_lastComponent = c;
        }
        else
        {
            Widgets.Add(key, c);
        }
        AddOriginalInfo(c, key);
        return true;
    }

    /// <summary>Records the widget's position, scale and colour under the key; showing it restores that colour.</summary>
    public void AddOriginalInfo(Component c, string key)
    {
        if (OriginalInfos is null) return;
        Color color = Color.White;
        if (c is UIPanel panel && CUI.IsUIPanel(c)) color = new Color(1f, 1f, 1f, panel.Alpha);
        else if (CUI.IsUIWidget(c))
        {
            color = c is UILabel { ApplyGradient: true } label ? label.GradientTop : ((UIWidget)c).Color;
        }
        OriginalInfos[key] = new CUI.COriginalUIInfo
        {
            v3Position = c.Transform.LocalPosition,
            v3Scale = c.Transform.LocalScale,
            color = color,
        };
    }

    /// <summary>Enters a sound source under its object name and mutes it when the player's effects are off.</summary>
    public void AddSoundSource(Component c)
    {
        if (SoundSources is null || c.GetType() != typeof(SoundSource)) return;
        string key = c.Name;
        // The first of a name wins; one whose object is gone counts as absent.
        if (!SoundSources.TryGetValue(key, out SoundSource? held) || !held.IsAlive()) SoundSources[key] = (SoundSource)c;
        SoundSources[key].Mute = !UIEngine.EffectsOn;
    }

    public void AddButton(Component c)
    {
        if (Buttons is null || c.GetType() != typeof(UIButton)) return;
        if (!Buttons.TryGetValue(c.Name, out UIButton? held) || !held.IsAlive()) Buttons[c.Name] = (UIButton)c;
    }

    /// <summary>
    /// Registers a fresh copy of a template, every name under it followed by <paramref name="strIndex"/>,
    /// and hangs its root under <paramref name="strParent"/>. A copy whose root name is taken already is
    /// destroyed instead of being left in the scene unregistered.
    /// </summary>
    public bool AddDynamic(Component? pComponent, string strParent, string strIndex)
    {
        if (Widgets is null || !pComponent.IsAlive()) return false;
        strIndex ??= "";
        SceneObject root = pComponent.SceneObject;
        if (Widgets.TryGetValue(root.Name + strIndex, out Component? taken))
        {
            if (taken.IsAlive())
            {
                EngineObject.Destroy(root);
                return false;
            }
            Widgets.Remove(root.Name + strIndex);
        }

        List<Component> all = UIWalk.Components(root);
        var newNames = new Dictionary<SceneObject, string>();
        foreach (Component c in all)
            if (!newNames.ContainsKey(c.SceneObject)) newNames.Add(c.SceneObject, c.SceneObject.Name + strIndex);

        foreach (Component c in all)
        {
            CUI.EditLanguageText(c);
            AddSoundSource(c);
            AddButton(c);
            if (!CUI.IsUIType(c)) continue;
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
    /// Unregisters a widget and every name under it, optionally destroying it. A name is dropped only when
    /// its entry lies in the removed subtree, so a widget of the same name elsewhere on the screen stays reachable.
    /// </summary>
    public bool Remove(string strUIName, bool bDestroy)
    {
        if (Widgets is null || strUIName is null || !Widgets.TryGetValue(strUIName, out Component? comp) || !comp.IsAlive()) return false;
        SceneObject root = comp.SceneObject;
        HashSet<SceneObject> subtree = UIWalk.Objects(root);
        List<Component> under = UIWalk.Components(root);

        Widgets.Remove(strUIName);
        OriginalInfos?.Remove(strUIName);
        RemoveIfUnder(SoundSources, strUIName, subtree);
        RemoveIfUnder(Buttons, strUIName, subtree);
        if (bDestroy) EngineObject.Destroy(root);

        foreach (Component c in under)
        {
            string name = c.SceneObject.Name;
            if (Widgets.TryGetValue(name, out Component? entry) && InSubtree(entry, subtree))
            {
                Widgets.Remove(name);
                OriginalInfos?.Remove(name);
            }
            RemoveIfUnder(SoundSources, name, subtree);
            RemoveIfUnder(Buttons, name, subtree);
            if (Sprites.TryGetValue(name, out UISprite[]? sprites)
                && (sprites.Length == 0 || InSubtree(sprites[0], subtree)))
                Sprites.Remove(name);
        }
        ForgetComponent();
        ForgetButton();
        if (m_lastSound is not null && InSubtree(m_lastSound, subtree)) ForgetSoundSource();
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
        Component? parent = Get(strParent);
        Component? child = Get(strChild);
        if (parent is null || child is null) return;
        Transform t = child.Transform;
        t.SetParent(parent.Transform, false);
        t.LocalPosition = Vector3.Zero;
        t.LocalRotation = Quaternion.Identity;
        t.LocalScale = Vector3.One;
    }

    // Lookups --------------------------------------------------------------------------------------------------

    /// <summary>The registered component of that name; null, and the miss told, when absent or destroyed.</summary>
    public Component? Get(string strKey)
    {
        Component? c = Find(strKey);
        if (c is null) Missed(strKey);
        return c;
    }

    /// <summary>The registered component of that name; null when absent or destroyed, telling nobody.</summary>
    public Component? Find(string strKey)
    {
        if (Widgets is null || strKey is null) return null;
        // A destroyed cached component may have been replaced under its name since: ask the map then.
        if (m_lastComponent is not null && m_lastComponentKey == strKey && m_lastComponent.IsAlive()) return m_lastComponent;
        if (!Widgets.TryGetValue(strKey, out Component? c) || !c.IsAlive()) return null;
        m_lastComponent = c;
        m_lastComponentKey = strKey;
        return c;
    }

    public SoundSource? GetSoundSource(string strKey)
    {
        SoundSource? s = FindSoundSource(strKey);
        if (s is null) Missed(strKey);
        return s;
    }

    public SoundSource? FindSoundSource(string strKey)
    {
        if (SoundSources is null || strKey is null) return null;
        if (m_lastSound is not null && m_lastSoundKey == strKey && m_lastSound.IsAlive()) return m_lastSound;
        if (!SoundSources.TryGetValue(strKey, out SoundSource? s) || !s.IsAlive()) return null;
        m_lastSound = s;
        m_lastSoundKey = strKey;
        return s;
    }

    public UIButton? GetButton(string strKey)
    {
        UIButton? b = FindButton(strKey);
        if (b is null) Missed(strKey);
        return b;
    }

    public UIButton? FindButton(string strKey)
    {
        if (Buttons is null || strKey is null) return null;
        if (m_lastButton is not null && m_lastButtonKey == strKey && m_lastButton.IsAlive()) return m_lastButton;
        if (!Buttons.TryGetValue(strKey, out UIButton? b) || !b.IsAlive()) return null;
        m_lastButton = b;
        m_lastButtonKey = strKey;
        return b;
    }

    /// <summary>The colour recorded at registration; white when the name has no record.</summary>
    public Color OriginalColor(string strName) =>
        OriginalInfos is not null && strName is not null && OriginalInfos.TryGetValue(strName, out CUI.COriginalUIInfo? info)
            ? info.color
            : Color.White;

    public CUI.COriginalUIInfo? OriginalInfo(string strName) =>
        OriginalInfos is not null && strName is not null && OriginalInfos.TryGetValue(strName, out CUI.COriginalUIInfo? info) ? info : null;

    /// <summary>
    /// The sprites on the named widget's object, in their order there, taken once and kept; null when the
    /// name is not registered and nothing is kept.
    /// </summary>
    public UISprite[]? SpritesOn(string strUIName)
    {
        if (strUIName is null) return null;
        // Kept sprites of an object destroyed since belong to no widget any more: take them afresh.
        if (Sprites.TryGetValue(strUIName, out UISprite[]? sprites) && AllAlive(sprites)) return sprites;
        Component? c = Get(strUIName);
        if (c is null) return null;
        sprites = c.SceneObject.GetComponents<UISprite>();
        Sprites[strUIName] = sprites;
        return sprites;
    }

    private static bool AllAlive(UISprite[] sprites)
    {
        if (sprites.Length == 0) return false;
        foreach (UISprite s in sprites)
            if (!s.IsAlive()) return false;
        return true;
    }

    private void ForgetComponent()
    {
        m_lastComponent = null;
        m_lastComponentKey = null;
    }

    private void ForgetButton()
    {
        m_lastButton = null;
        m_lastButtonKey = null;
    }

    private void ForgetSoundSource()
    {
        m_lastSound = null;
        m_lastSoundKey = null;
    }

    // Teardown -------------------------------------------------------------------------------------------------

    /// <summary>Empties and lets go of the maps and the last-found lookups; the sprite cache is left.</summary>
    public void Release()
    {
        Widgets?.Clear();
        Widgets = null;
        ForgetComponent();
        SoundSources?.Clear();
        SoundSources = null;
        ForgetSoundSource();
        Buttons?.Clear();
        Buttons = null;
        ForgetButton();
        OriginalInfos?.Clear();
        OriginalInfos = null;
    }
}
