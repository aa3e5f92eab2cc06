using Velmora.Engine;

namespace Velmora.Client;

/// <summary>
/// Opening a popup template on the visual control's current screen: instantiated once from the content store
/// (the built-in resources when no bundle has it), registered under its "(Clone)" name and pushed on the popup
/// stack. An instance member of the same signature on the control takes precedence over these.
/// </summary>
public static class CVisualControlPopups
{
    public static void AddPopupUI(this CVisualControl visual, string strPath, string strResource, CChildUI.EChildID eChildID, string strParent) =>
        OpenPopup(visual.pUI, strPath, strResource, eChildID, strParent);

    /// <summary>The popup's root; null when the screen or the template is missing.</summary>
    public static Component? OpenPopup(CUI? ui, string strPath, string strResource, CChildUI.EChildID eChildID, string strParent)
    {
        if (!ui.IsAlive()) return null;
        string name = strResource + "(Clone)";
        Component? open = ui.GetUI(name);
        if (open is null)
        {
            TemplateAsset? template = CAssetControl.Load<TemplateAsset>(strPath + strResource);
            if (template is null)
            {
                UIEngine.Warn("popup template missing: " + strPath + strResource);
                return null;
            }
            SceneObject copy = EngineObject.Instantiate(template);
            if (!ui.AddDynamicUI(copy.Transform, strParent, "")) return null;
            open = ui.GetUI(name);
            if (open is null) return null;
        }
        ui.AddPopupUI(name, eChildID);
        return open;
    }
}
