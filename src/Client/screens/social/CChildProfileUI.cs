/*
 * Edits the live profile held by the user control and settles it with the server. OnStart fills
 * the inputs and wires the buttons; text inputs write to the live profile as they change, and the
 * pickers for items, portraits and colours write to it when a row is tapped. The row classes
 * further down find the panel through CClient, draw themselves from the live values and ask the
 * panel to refresh their grid after a choice. fn_profile_confirm sends the profile and OnProfile
 * handles the reply, while fn_profile_revert restores the saved copy; a successful confirm and a
 * revert both end in Close.
 */
using System.Globalization;
using Velmora.Engine;

namespace Velmora.Client;

/// <summary>
/// Child panel 1: the player's own profile. Every edit goes into the live profile at once; confirm sends the whole
/// profile and, once the server accepts it, makes it the saved copy; cancel and the back key put the saved copy back,
/// so the live profile never keeps what the server did not accept.
/// </summary>
public class CChildProfileUI : CChildUI
{
    public const EChildID ID = EChildID.profile;
    public static readonly string PanelName = CopyNameOf(ID);
    /// <summary>
    /// Pickers are opened by template name and looked up by the name of the copy, which has
    /// "(Clone)" appended, so each pair of names must stay in step.
    /// </summary>
    public const string ItemsPopup = "popup_profile_items(Clone)";
    public const string IconsPopup = "popup_profile_icons(Clone)";
    public const string ColorPopup = "popup_profile_color(Clone)";
    public const string ItemsGrid = "profile_items_grid", IconsGrid = "profile_icons_grid", ColorGrid = "profile_color_grid";

    /// <summary>Rows registered by name in each picker; the grids recycle them for the others.</summary>
    public const int NamedItemRows = 8, NamedIconRows = 16, NamedColorRows = 16;

    private CVisualControl? pVisualControl;
    private CUserControl? pUserControl;
    private CDataControl? pDataControl;

    /// <summary>
    /// Looked up at each use and possibly null, so callers have to check it.
    /// </summary>
    private static CNetwork? Network => CSingletonMono<CNetwork>.Instance;

    /// <summary>
    /// The three accessors let the row classes reach this panel's controls; they are null until
    /// OnStart has run.
    /// </summary>
    internal CVisualControl? Visual => pVisualControl;

    internal CUserControl? User => pUserControl;

    internal CDataControl? Data => pDataControl;

    /// <summary>An age typed into the panel: a whole number of 0 to 255, white space around it allowed.</summary>
    public static bool TryParseAge(string? text, out byte age) =>
        byte.TryParse((text ?? "").Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out age);

    protected override void OnStart()
    {
        CClient root = CSingleton<CClient>.Instance;
        pVisualControl = root.Control<CVisualControl>();
        pUserControl = root.Control<CUserControl>();
        pDataControl = root.Control<CDataControl>();
        CUI? ui = m_CUI;
        if (ui is null) return;
        PlaceTemplate(pVisualControl, ID);
        ui.EditButtonTrigger("profile_back", this, nameof(fn_profile_revert));
        ui.EditButtonTrigger("btn_profile_cancel", this, nameof(fn_profile_revert));
        ui.EditButtonTrigger("btn_profile_confirm", this, nameof(fn_profile_confirm));
        ui.EditButtonTrigger("btn_profile_icon", this, nameof(fn_popup_portrait));
        ui.EditButtonTrigger("btn_profile_color", this, nameof(fn_popup_color));
        // The four choice buttons share one handler; the group passed with the trigger decides
        // which list it shows.
        ui.EditButtonTrigger("btn_profile_title", this, nameof(fn_popup_profile_item), e_profile_item.title);
        ui.EditButtonTrigger("btn_profile_nationality", this, nameof(fn_popup_profile_item), e_profile_item.nationality);
        ui.EditButtonTrigger("btn_profile_gender", this, nameof(fn_popup_profile_item), e_profile_item.gender);
        ui.EditButtonTrigger("btn_profile_personality", this, nameof(fn_popup_profile_item), e_profile_item.personality);
        ui.EditUILabelText("profile_nick_txt", pUserControl.Nick);
        // The inputs start from the live profile. Nickname, by contrast, is shown as a plain label
        // and has no handler, so it cannot be edited here.
        ui.InputChanged("group_age", pUserControl.Age.ToString(CultureInfo.InvariantCulture), new MethodCall(this, nameof(fn_age_changed)));
        ui.InputChanged("group_interests", pUserControl.Interests, new MethodCall(this, nameof(fn_interests_changed)));
        ui.InputChanged("about", pUserControl.About, new MethodCall(this, nameof(fn_about_changed)));
        ProfileItemUpdate();
    }

    /// <summary>
    /// The back key: a picker open is cancelled (its field restored); else the whole panel is, as with its cancel
    /// button, so an edit the server has not accepted is not left in the live profile.
    /// </summary>
    public override bool Escape()
    {
        CUI? ui = m_CUI;
        if (ui is null) return false;
        // One press deals with one layer. With the portrait picker open, the first press restores
        // the portrait and closes that picker, and the next one reverts and closes the whole
        // panel.
        if (ui.FindUI(ItemsPopup) is not null) fn_profile_item_recover();
        else if (ui.FindUI(IconsPopup) is not null) fn_profile_icon_recover();
        else if (ui.FindUI(ColorPopup) is not null) fn_profile_color_recover();
        else fn_profile_revert();
        return true;
    }

    public void fn_age_changed()
    {
        // Text that is not a valid age is ignored and the last valid one stays in the live
        // profile: "42" is stored, while "256", "-3" and an empty input change nothing.
        if (TryParseAge(UIInput.Current?.Value, out byte age)) pUserControl?.ProfileAgeUpdate(age);
    }

    /// <summary>
    /// UIInput.Current is taken as the input that raised the event, so this is meant to run only
    /// from an input's change event. White space at the ends is dropped and a missing value becomes
    /// empty text.
    /// </summary>
    public void fn_interests_changed() => pUserControl?.ProfileInterestsUpdate((UIInput.Current?.Value ?? "").Trim());

    public void fn_about_changed() => pUserControl?.ProfileAboutUpdate((UIInput.Current?.Value ?? "").Trim());

    /// <summary>The choice labels, the colour and the portrait from the live profile.</summary>
    public void ProfileItemUpdate()
    {
        // Covers the fields chosen in pickers; age, interests and about text stay as they stand in
        // their inputs. The colour falls back to white without a data control.
        CUI? ui = m_CUI;
        if (ui is null || pUserControl is null) return;
        ui.EditUILabelText("profile_title_txt", pUserControl.Title);
        ui.EditUILabelText("profile_nationality_txt", pUserControl.Nationality);
        ui.EditUILabelText("profile_gender_txt", pUserControl.Gender);
        ui.EditUILabelText("profile_personality_txt", pUserControl.Personality);
        ui.SetColor("profile_color_img", pDataControl?.ColorRound(pUserControl.Color) ?? Color.White, false);
        pVisualControl?.ShowPortrait("profile_icon_img", pUserControl.Portrait);
    }

    // Pickers --------------------------------------------------------------------------------------------------

    /// <summary>The titles the player owns, in the table's order.</summary>
    public static List<ProfileItem> OwnedTitles(CDataControl data, CUserControl user)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(user);
        // Collects the owned indexes and then filters the title table, so the order comes from the
        // table, a title owned twice appears once, and an owned index missing from the table is
        // dropped. Table 1, 2, 3 with owned 3, 1, 3 gives 1, 3.
        var owned = new HashSet<int>();
        foreach (CItem t in user.pTitle) owned.Add(t.Item);
        return data.pTitle.Where(t => owned.Contains(t.index)).ToList();
    }

    public void fn_popup_profile_item(e_profile_item group)
    {
        CUI? ui = m_CUI;
        if (ui is null || pUserControl is null || pDataControl is null) return;
        // Set before the rows are filled: they pass only an entry's index to ProfileItemSelected
        // and ProfileItemUpdate, so the user control needs the group to know which field is meant.
        pUserControl.ProfileItemGroup = group;
        if (!OpenPicker(ui, "popup_profile_items", ItemsPopup)) return;
        ui.EditButtonTrigger("profile_items_back", this, nameof(fn_profile_item_recover));
        (IReadOnlyList<ProfileItem> list, int heading) = group switch
        {
            e_profile_item.nationality => ((IReadOnlyList<ProfileItem>)pDataControl.pNationality, 15057),
            e_profile_item.gender => (pDataControl.pGender, 15058),
            e_profile_item.personality => (pDataControl.pPersonality, 15059),
            e_profile_item.title => (OwnedTitles(pDataControl, pUserControl), 15056),
            _ => ([], 0),
        };
        // A group outside the four known ones gives an empty list and heading 0, which leaves the
        // template's own heading in place.
        if (heading != 0) ui.EditUILabelText("profile_items_title", heading);
        Fill(ui, ItemsGrid, "element_profileitem(Clone)", NamedItemRows, list.Select(x => (object)x).ToList());
        ui.EditButtonTrigger("btn_item_cancel", this, nameof(fn_profile_item_recover));
        // The popup's name goes along as the argument, which lets the three pickers share
        // fn_profile_save.
        ui.EditButtonTrigger("btn_item_confirm", this, nameof(fn_profile_save), ItemsPopup);
    }

    public void fn_popup_portrait()
    {
        CUI? ui = m_CUI;
        if (ui is null || pUserControl is null) return;
        if (!OpenPicker(ui, "popup_profile_icons", IconsPopup)) return;
        ui.EditButtonTrigger("profile_color_back", this, nameof(fn_profile_icon_recover));
        // Lists only the portraits the player has, unlike the colour picker, which offers the
        // whole colour table.
        Fill(ui, IconsGrid, "element_profileicon(Clone)", NamedIconRows, pUserControl.pPortrait.Select(x => (object)x).ToList());
        ui.EditButtonTrigger("btn_icon_confirm", this, nameof(fn_profile_save), IconsPopup);
        ui.EditButtonTrigger("btn_icon_cancel", this, nameof(fn_profile_icon_recover));
    }

    public void fn_popup_color()
    {
        CUI? ui = m_CUI;
        if (ui is null || pDataControl is null) return;
        if (!OpenPicker(ui, "popup_profile_color", ColorPopup)) return;
        ui.EditButtonTrigger("profile_color_back", this, nameof(fn_profile_color_recover));
        Fill(ui, ColorGrid, "element_profilecolor(Clone)", NamedColorRows, pDataControl.pProfileColor.Select(x => (object)x).ToList());
        ui.EditButtonTrigger("btn_color_confirm", this, nameof(fn_profile_save), ColorPopup);
        ui.EditButtonTrigger("btn_color_cancel", this, nameof(fn_profile_color_recover));
    }

    /// <summary>
    /// True when the picker is already open or could be opened now, so a second call refills the
    /// existing popup instead of stacking another copy.
    /// </summary>
    private bool OpenPicker(CUI ui, string template, string popup) =>
        ui.FindUI(popup) is not null || pVisualControl?.AddPopupUI("prefabs/ui/", template, EChildID.none, "Anchor") is not null;

    /// <summary>
    /// Rebuilds a grid from scratch: initialise, clear, add the entries, then redraw them together.
    /// Entries are passed as plain objects so that one method serves the three pickers, and each
    /// row class checks the type it receives. An empty list leaves an empty grid.
    /// </summary>
    private static void Fill(CUI ui, string grid, string root, int named, List<object> entries)
    {
        ui.UIReuseGridInitData(grid);
        ui.UIReuseGridClearItem(grid, false);
        for (int i = 0; i < entries.Count; i++)
        {
            ui.UIReuseGridAddItem(grid, new CReuseCellData(i, entries[i]), false);
            // Only the first rows are registered by name. With 20 portraits and a limit of 16, all
            // 20 entries are added but only rows 0 to 15 are named.
            if (i < named) UIReuseCells.Name(ui, grid, root, i);
        }
        ui.UIReuseGridUpdateAllCellData(grid);
    }

    /// <summary>Redraws one picker's rows, moving its mark to the live value.</summary>
    public void Refresh(string grid) => m_CUI?.UIReuseGridUpdateAllCellData(grid);

    /// <summary>
    /// The picker's confirm. Tapping a row has already changed the live profile, so this only
    /// redraws the panel and closes the popup; nothing is sent until the panel's own confirm.
    /// </summary>
    public void fn_profile_save(string popup)
    {
        ProfileItemUpdate();
        m_CUI?.RemovePopupUI(popup, true);
    }

    public void fn_profile_item_recover()
    {
        // The field is restored before the redraw, otherwise the panel's labels would keep showing
        // the cancelled choice. The portrait and colour versions keep the same order.
        pUserControl?.ProfileItemRecovery();
        ProfileItemUpdate();
        m_CUI?.RemovePopupUI(ItemsPopup, true);
    }

    public void fn_profile_icon_recover()
    {
        pUserControl?.ProfileIconRecovery();
        ProfileItemUpdate();
        m_CUI?.RemovePopupUI(IconsPopup, true);
    }

    public void fn_profile_color_recover()
    {
        pUserControl?.ProfileColorRecovery();
        ProfileItemUpdate();
        m_CUI?.RemovePopupUI(ColorPopup, true);
    }

    // Confirm and revert ---------------------------------------------------------------------------------------

    public void fn_profile_confirm()
    {
        CUI? ui = m_CUI;
        CNetwork? net = Network;
        // Without the interface, the network or a live profile nothing is sent, and no loading
        // popup appears.
        if (ui is null || net is null || pUserControl?.pUserInfo is not CUserInfo live) return;
        CSingleton<CGlobalUI>.Instance.PopupSetLoading(ui);
        // The handler is set before the request is sent, so the reply has somewhere to go.
        SetReply(net, ref net.act_user_profile, OnProfile);
        net.cs_user_profile(pUserControl.UUID, CConv.value(live));
    }

    private void OnProfile(int result)
    {
        CUI? ui = m_CUI;
        if (ui is null || pUserControl is null) return;
        // refused: the panel and the edits stay for another try; cancel or the back key puts the saved copy back
        if (CNetwork.ReplyFailed(ui, result, nameof(CNetwork.act_user_profile))) return;
        CSingleton<CGlobalUI>.Instance.PopupCloseLoading(ui);
        // From here the accepted edits are the saved copy, so a later revert returns to them and
        // not to the values from before.
        pUserControl.SavedUserInfo();
        // The portrait and rank widgets lie outside this panel and may not be present, so each is
        // looked up before it is updated.
        if (ui.FindUI("profile_icon_main") is not null) pVisualControl?.ShowPortrait("profile_icon_main", pUserControl.Portrait);
        if (ui.FindUI("txt_player_rank") is not null) ui.EditUILabelText("txt_player_rank", pUserControl.Title);
        Close(ui);
    }

    public void fn_profile_revert()
    {
        // The live profile is restored even if the interface is already gone; only closing the
        // panel needs the interface.
        pUserControl?.RevertUserInfo();
        if (m_CUI is CUI ui) Close(ui);
    }

    private static void Close(CUI ui)
    {
        // The pickers are popups of their own, so removing the panel alone would leave an open one
        // on screen.
        foreach (string picker in new[] { ItemsPopup, IconsPopup, ColorPopup })
            if (ui.FindUI(picker) is not null) ui.RemovePopupUI(picker, true);
        ui.RemovePopupUI(PanelName, true);
    }
}

/// <summary>A row of the profile's choice picker: one nationality, gender, personality or owned title.</summary>
public class EProfileItem : UIReuseScrollViewCell
{
    public override void UpdateData(IReuseCellData CellData)
    {
        // The row stays as it is if the data is of another type, or if the panel is closed or has
        // no user control.
        if (CellData is not CReuseCellData { data: ProfileItem entry } record) return;
        CUI? ui = CSingleton<CClient>.Instance.GetComponentCUI();
        if (ui?.GetChildUI(CChildProfileUI.ID) is not CChildProfileUI { User: { } user }) return;
        m_CellData = record;
        // Widget names end in the row's index plus "_elm": row 3 uses "img_check3_elm". The same
        // suffix must be used for all widgets of the row.
        string k = GetIndex() + "_elm";
        bool selected = user.ProfileItemSelected(entry.index);
        ui.ActiveUI("img_profile_new" + k, false, true);
        // Marks are set both on and off, because a recycled row may still show the mark of the
        // entry it held before.
        ui.ActiveUI("img_check" + k, selected, true);
        ui.ActiveUI("bg_profile_select" + k, selected, true);
        ui.EditUILabelText("txt_profile_item" + k, entry.code);
        ui.EditButtonTrigger("element_profileitem(Clone)" + k, this, nameof(fn_select_item), entry.index);
    }

    public override void UpdateMultiColumn(IReuseCellData CellData)
    {
    }

    public void fn_select_item(int index)
    {
        // Writes the choice into the live profile at once; the redraw follows 0.1 seconds later
        // and covers the whole grid, so that the previously chosen row loses its mark as well.
        CSingleton<CClient>.Instance.TryControl<CUserControl>()?.ProfileItemUpdate(index);
        Invoke(nameof(SelectedUpdateInvoke), 0.1f);
    }

    /// <summary>
    /// The panel is looked up again when the delay ends; if it has been closed meanwhile, nothing
    /// happens.
    /// </summary>
    public void SelectedUpdateInvoke() => Panel?.Refresh(CChildProfileUI.ItemsGrid);

    private static CChildProfileUI? Panel => CSingleton<CClient>.Instance.GetComponentCUI()?.GetChildUI(CChildProfileUI.ID) as CChildProfileUI;
}

/// <summary>A row of the portrait picker: one owned portrait.</summary>
public class EProfileIcon : UIReuseScrollViewCell
{
    public override void UpdateData(IReuseCellData CellData)
    {
        if (CellData is not CReuseCellData { data: CItem item } record) return;
        CUI? ui = CSingleton<CClient>.Instance.GetComponentCUI();
        if (ui?.GetChildUI(CChildProfileUI.ID) is not CChildProfileUI { User: { } user } panel) return;
        // The owned item is only a key into the icon table. The picture, the tap argument and the
        // comparison with the player's portrait all use icon.Num, so the two numbers must not be
        // mixed. An item without a table entry leaves the row untouched.
        if (!Table.Icon.TryGetValue(item.Item, out Icon? icon)) return;
        m_CellData = record;
        string k = GetIndex() + "_elm";
        panel.Visual?.ShowPortrait("profile_icon" + k, icon.Num);
        ui.EditButtonTrigger("element_profileicon(Clone)" + k, this, nameof(fn_select_icon), icon.Num);
        // The chosen portrait is marked by a green background instead of a check mark; the others
        // are set back to white so that a reused row does not stay green.
        ui.SetColor("profile_icon_bg" + k, user.Portrait == icon.Num ? new Color(0f, 0.8f, 0.3f, 1f) : Color.White, false);
    }

    public override void UpdateMultiColumn(IReuseCellData CellData)
    {
    }

    public void fn_select_icon(int portrait)
    {
        // Expects the icon's Num, as passed by UpdateData, and not the item number.
        CSingleton<CClient>.Instance.TryControl<CUserControl>()?.ProfileIconUpdate(portrait);
        Invoke(nameof(SelectedUpdateInvoke), 0.1f);
    }

    public void SelectedUpdateInvoke() =>
        (CSingleton<CClient>.Instance.GetComponentCUI()?.GetChildUI(CChildProfileUI.ID) as CChildProfileUI)?.Refresh(CChildProfileUI.IconsGrid);
}

/// <summary>A row of the colour picker: one colour of the colour table.</summary>
public class EProfileColor : UIReuseScrollViewCell
{
    public override void UpdateData(IReuseCellData CellData)
    {
        if (CellData is not CReuseCellData { data: IndexColor entry } record) return;
        CUI? ui = CSingleton<CClient>.Instance.GetComponentCUI();
        // Needs the open panel for the user's current colour, so a row drawn after the panel has
        // closed does nothing.
        if (ui?.GetChildUI(CChildProfileUI.ID) is not CChildProfileUI { User: { } user }) return;
        m_CellData = record;
        string k = GetIndex() + "_elm";
        ui.EditButtonTrigger("element_profilecolor(Clone)" + k, this, nameof(fn_select_color), entry.index);
        ui.SetColor("profile_color" + k, entry.color, false);
        // Compares table indexes and not colour values, so two entries of the same colour are
        // still told apart.
        ui.ActiveUI("profile_color_select" + k, entry.index == user.Color, true);
    }

    public override void UpdateMultiColumn(IReuseCellData CellData)
    {
    }

    public void fn_select_color(byte index)
    {
        // Changes only the live profile; the picker's cancel can still undo it through
        // ProfileColorRecovery().
        CSingleton<CClient>.Instance.TryControl<CUserControl>()?.ProfileColorUpdate(index);
        Invoke(nameof(SelectedUpdateInvoke), 0.1f);
    }

    public void SelectedUpdateInvoke() =>
        (CSingleton<CClient>.Instance.GetComponentCUI()?.GetChildUI(CChildProfileUI.ID) as CChildProfileUI)?.Refresh(CChildProfileUI.ColorGrid);
}
