using Velmora.Engine;

namespace Velmora.Client;

/// <summary>
/// Templates the show and lobby screens open on a screen: instantiated once from the content store,
/// renamed with a suffix, registered and hung under a named widget; a popup is also pushed on the stack.
/// </summary>
internal static class ShowTemplates
{
    /// <summary>
    /// Unless <paramref name="resource"/> + "(Clone)" is registered, copies the template and registers it
    /// under <paramref name="parent"/> with every name followed by <paramref name="key"/>.
    /// </summary>
    /// <returns>The copy's root, or null when it was open already or the template is missing.</returns>
    public static SceneObject? Dynamic(CUI? ui, string path, string resource, string key, string parent)
    {
        if (!ui.IsAlive() || ui.GetUI(resource + "(Clone)") is not null) return null;
        SceneObject? copy = Copy(path + resource);
        if (copy is null) return null;
        return ui.AddDynamicUI(copy.Transform, parent, key) ? copy : null;
    }

    /// <summary>Opens the template once as a popup with the child panel id; an open one is rebound to it.</summary>
    public static Component? Popup(CUI? ui, string path, string resource, CChildUI.EChildID id, string parent)
    {
        if (!ui.IsAlive()) return null;
        string name = resource + "(Clone)";
        if (ui.GetUI(name) is null)
        {
            SceneObject? copy = Copy(path + resource);
            if (copy is null || !ui.AddDynamicUI(copy.Transform, parent, "")) return null;
        }
        Component? root = ui.GetUI(name);
        if (root is not null) ui.AddPopupUI(name, id);
        return root;
    }

    /// <summary>A fresh copy of the template; null, reported once, when the content has none.</summary>
    public static SceneObject? Copy(string file)
    {
        TemplateAsset? template;
        try
        {
            template = EngineRuntime.Current.Assets.Load<TemplateAsset>(file);
        }
        catch (ContentFormatException e)
        {
            UIEngine.Warn(e.Message);
            return null;
        }
        if (template is null)
        {
            UIEngine.Warn("template missing: " + file);
            return null;
        }
        return EngineObject.Instantiate(template);
    }
}
