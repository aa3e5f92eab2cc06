using System.Globalization;
using Velmora.Engine;

namespace Velmora.Client;

/// <summary>
/// Base of the two screens that dress the local player's model with the clothes and sticker panels, the dress room
/// and the show's dress-up: the switch between the two panels, the quick category menu and the buttons beside them.
/// </summary>
public abstract class CDressUpUI : CUI
{
    public const string PopupQuickMenu = "popup_quick_menu(Clone)";

    /// <summary>The quick menu's buttons are asked for every category value up to this one; the clothes have fewer.</summary>
    public const int QuickMenuLast = 19;

    private e_coordi_mode coordi_mode = e_coordi_mode.coordi;

    public e_coordi_mode CoordiMode => coordi_mode;

    /// <summary>Binds the two mode buttons and the quick menu's button, clothes mode showing.</summary>
    protected void BindDressUpButtons()
    {
        EditButtonTrigger("btn_popup_menu", this, nameof(fn_quick_popup));
        EditButtonTrigger("btn_mode_prev", this, nameof(fn_swap_mode), e_coordi_mode.coordi);
        EditButtonTrigger("btn_mode_next", this, nameof(fn_swap_mode), e_coordi_mode.sticker);
        ActiveUI("btn_mode_prev", false, true);
        ActiveUI("btn_mode_next", true, true);
    }

    /// <summary>Sets the mode without the switch's checks and applies it to the panels.</summary>
    protected void ApplyMode(e_coordi_mode mode)
    {
        coordi_mode = mode;
        UpdateModePanels();
    }

    public void fn_swap_mode(e_coordi_mode mode)
    {
        if (mode == coordi_mode) return;
        coordi_mode = mode;
        ActiveUI("btn_mode_prev", mode == e_coordi_mode.sticker, true);
        ActiveUI("btn_mode_next", mode == e_coordi_mode.coordi, true);
        UpdateModePanels();
    }

    protected void UpdateModePanels()
    {
        (GetChildUI(CChildUI.EChildID.coordi) as CChildCoordiUI)?.UpdateModeSetting(coordi_mode == e_coordi_mode.coordi);
        (GetChildUI(CChildUI.EChildID.sticker) as CChildStickerUI)?.UpdateModeSetting(coordi_mode == e_coordi_mode.sticker);
    }

    public void fn_quick_popup()
    {
        var visual = CSingleton<CClient>.Instance.TryControl<CVisualControl>();
        visual?.AddPopupUI("prefabs/game/", "popup_quick_menu", CChildUI.EChildID.none, "Anchor");
        EditButtonTrigger("quick_category_panel", this, nameof(fn_ui_close), PopupQuickMenu);
        var data = CSingleton<CClient>.Instance.TryControl<CDataControl>();
        for (int n = 1; n <= QuickMenuLast; n++)
        {
            if (!Enum.IsDefined((e_category)n)) continue;
            string num = n.ToString(CultureInfo.InvariantCulture);
            // the menu has a button for the categories clothes come in, not for every one
            if (FindUIButton("btn_quick_" + num) is null) continue;
            EditButtonTrigger("btn_quick_" + num, this, nameof(fn_quick_select), (e_category)n);
            if (data is not null) EditUILabelText("txt_quick_" + num, data.CategoryCode((e_category)n));
        }
    }

    public void fn_quick_select(e_category category)
    {
        if (GetChildUI(CChildUI.EChildID.coordi) is not CChildCoordiUI coordi) return;
        coordi.UpdateQuickSelect((byte)category);
        RemovePopupUI(PopupQuickMenu, true);
    }

    public void fn_friendlist() => AddChildUI(CChildUI.EChildID.friendlist);

    public void fn_gamemenu() => AddChildUI(CChildUI.EChildID.gamemenu);

    public const string ModelTemplate = "prefabs/model/dress_model";

    /// <summary>Copies the dress model in under <paramref name="parent"/>, every widget named with <paramref name="key"/>.</summary>
    public void AddModel(string parent, string key)
    {
        if (GetUI(parent) is null || FindUI("dress_model(Clone)" + key) is not null) return;
        SceneObject? copy = VisualAssets.Instantiate(VisualAssets.Load(ModelTemplate));
        if (copy is null || !AddDynamicUI(copy.Transform, parent, key)) return;
        // the model's own panel draws just above the panel it stands in, whatever depth that one has
        if (copy.GetComponent<UIPanel>() is { } panel && GetTransform(parent)?.SceneObject.GetComponentInParent<UIPanel>() is { } holder)
            panel.Depth = holder.Depth + 1;
    }
}
