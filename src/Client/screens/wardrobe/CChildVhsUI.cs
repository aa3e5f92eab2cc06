/*
 * Runs a panel whose state lives in a few flags and two modes that Update reads on each frame.
 * OnStart binds the buttons, sets the starting modes and draws the tier list; from then on Update
 * moves the countdown, settles the accrue mode and asks whether a video is loaded. A play button
 * goes through Play to the advert control, whose callback sends a server request only for a
 * finished video. The server's reply updates the user control first, and the widgets are then
 * redrawn from it. The rules are static methods that take their times and counts as arguments, so
 * they need no live panel.
 */
using System.Globalization;
using Velmora.Engine;

namespace Velmora.Client;

/// <summary>
/// Child panel 24, video rewards: a random reward once every ten minutes of server time, and the tiers of the
/// running video campaign, each an item granted once enough videos were watched. The videos come from the advert
/// control; the server grants the rewards.
/// </summary>
public class CChildVhsUI : CChildUI
{
    public const EChildID ID = EChildID.vhs;
    public static readonly string PanelName = CopyNameOf(ID);
    public static readonly TimeSpan RandomPeriod = TimeSpan.FromMinutes(10);
    /// <summary>
    /// Upper limit for the numbered widgets, in the panel's tier list and in the prize popup alike.
    /// Widget names count from 1 to 8, while the tier lists count from 0.
    /// </summary>
    public const int TierSlots = 8;
    /// <summary>
    /// Tells this panel's model apart by name: the same suffix is given when the model is added,
    /// reset and dressed, so the three must agree.
    /// </summary>
    public const string ModelSuffix = "_ads";
    public const string ModelTemplate = "prefabs/model/dress_model";
    public const string OkPopup = "p_ok_base(Clone)";

    public enum random_mode
    {
        random_play = 0,
        random_waiting = 1,
    }

    public enum accrue_mode
    {
        accrue_play = 0,
        accrue_waiting = 1,
        accrue_disabled = 2,
    }

    /// <summary>
    /// True while Update should keep asking whether a video is loaded. It clears itself on the
    /// first yes, so whatever shows a play button again or uses up a video must set it once more.
    /// </summary>
    public bool bAdsUpdate;
    /// <summary>
    /// The running campaign's number, taken from the group's Cumulate. Zero means no campaign was
    /// set up, and AdsAccrueList then draws nothing.
    /// </summary>
    public int AccrueIndex;
    /// <summary>
    /// True while the countdown runs, not when the reward can be played: RandomCountdown clears it
    /// as soon as the wait is over.
    /// </summary>
    public bool bRandomReady;
    /// <summary>
    /// A one-time signal from AdsAccrueList to Update, which clears it and then works out the
    /// accrue mode from the fresh views and CumulateMax.
    /// </summary>
    public bool bAccrueReady;
    /// <summary>
    /// The largest count among the tiers drawn so far; it only grows. While it is 0, AccrueModeFor
    /// answers disabled for any number of views.
    /// </summary>
    public byte CumulateMax;
    public random_mode RandomMode = random_mode.random_waiting;
    public accrue_mode AccrueMode = accrue_mode.accrue_disabled;

    private CVisualControl? pVisualControl;
    private CUserControl? pUserControl;
    private CDataControl? pDataControl;
    private CAdvertControl? pAdvertControl;

    private static CNetwork? Network => CSingletonMono<CNetwork>.Instance;

    /// <summary>
    /// The device clock stands in only when there is no network object.
    /// </summary>
    private static DateTime ServerNow => Network?.ServerTime ?? DateTime.Now;

    // Rules ----------------------------------------------------------------------------------------------------

    /// <summary>The random reward may be played once ten minutes have passed since the last one.</summary>
    public static bool RandomReady(DateTime last, DateTime now) => last + RandomPeriod < now;

    /// <summary>The countdown: whole minutes and seconds left, each at least two digits ("09:05").</summary>
    public static string Countdown(TimeSpan left)
    {
        // Part seconds are dropped and a time already past counts as zero: 545.9 seconds become
        // 545, shown as "09:05", and -3 seconds give "00:00". Minutes do not roll over into hours,
        // so 3725 seconds read "62:05".
        long s = Math.Max(0L, (long)Math.Floor(left.TotalSeconds));
        return (s / 60).ToString("00", CultureInfo.InvariantCulture) + ":" + (s % 60).ToString("00", CultureInfo.InvariantCulture);
    }

    /// <summary>A tier is reached once the campaign's views come to its count.</summary>
    public static bool TierReached(byte views, byte cumulate) => views >= cumulate;

    /// <summary>Videos can still earn a tier while the views are below the largest tier's count.</summary>
    public static accrue_mode AccrueModeFor(byte views, byte cumulateMax) => views < cumulateMax ? accrue_mode.accrue_play : accrue_mode.accrue_disabled;

    /// <summary>The campaign's tiers in table order.</summary>
    public static List<AdsCumulate> Tiers(int advert) => [.. Table.AdsCumulate.Values.Where(t => t.Advert == advert)];

    // Lifecycle ------------------------------------------------------------------------------------------------

    protected override void OnStart()
    {
        CClient root = CSingleton<CClient>.Instance;
        pVisualControl = root.Control<CVisualControl>();
        pUserControl = root.Control<CUserControl>();
        pDataControl = root.Control<CDataControl>();
        pAdvertControl = root.Control<CAdvertControl>();
        CUI? ui = m_CUI;
        if (ui is null) return;
        PlaceTemplate(pVisualControl, ID);
        pAdvertControl?.BuildRewardAd();
        pAdvertControl?.ResetAdFaileLoad();
        // The model must be in place before AccrueSetting, because the tier list dresses it by its
        // suffix.
        AddModel(ui);
        RandomSetting(ui);
        AccrueSetting(ui);
        bAdsUpdate = true;
    }

    public override bool Escape() => EscapeClosing(ID);


    private static void AddModel(CUI ui)
    {
        const string parent = "vhs_model_root";
        // Without its parent widget there is nowhere to put the model, and one that is already
        // there is not added twice.
        if (ui.GetUI(parent) is null || ui.FindUI("dress_model(Clone)" + ModelSuffix) is not null) return;
        SceneObject? copy = VisualAssets.Instantiate(VisualAssets.Load(ModelTemplate));
        if (copy is null || !ui.AddDynamicUI(copy.Transform, parent, ModelSuffix)) return;
        // The model's own panel goes one depth above the panel that holds it, so the two do not
        // share a depth.
        if (copy.GetComponent<UIPanel>() is { } panel && ui.GetTransform(parent)?.SceneObject.GetComponentInParent<UIPanel>() is { } holder)
            panel.Depth = holder.Depth + 1;
    }

    private void RandomSetting(CUI ui)
    {
        ui.EditButtonTrigger("btn_list_random", this, nameof(fn_lineup_random));
        ui.EditButtonTrigger("btn_play_random", this, nameof(fn_ads_random));
        // A player without a recorded date gets the earliest possible one, so the reward counts as
        // ready at once.
        if (RandomReady(pUserControl?.AdsRndDate ?? DateTime.MinValue, ServerNow))
        {
            AdsRandomMode(random_mode.random_play);
        }
        else
        {
            AdsRandomMode(random_mode.random_waiting);
            bRandomReady = true;
        }
    }

    private void AccrueSetting(CUI ui)
    {
        // With no group for the current time, or no set row for it, the method leaves before
        // AccrueIndex is set, so the tier list stays undrawn and the accrue buttons unbound.
        if (pDataControl is null || !pDataControl.AdsGroupTryout(ServerNow, out AdsGroup group)) return;
        if (!Table.ItemSets.TryGetValue(group.Set, out ItemSets? set)) return;
        ui.EditUILabelText("ad_reward_setname", set.code_name);
        // The campaign number is bound to the button and comes back as the handler's advert
        // argument.
        ui.EditButtonTrigger("btn_list_accrue", this, nameof(fn_lineup_accrue), group.Cumulate);
        ui.EditButtonTrigger("btn_play_accrue", this, nameof(fn_ads_accrue), group.Cumulate);
        // AccrueMode already starts as disabled, so an unforced call would return before switching
        // the three buttons.
        AdsAccrueMode(accrue_mode.accrue_disabled, force: true);
        // Must be set before the next call, which reads it to find the tiers and the views.
        AccrueIndex = group.Cumulate;
        AdsAccrueList();
    }

    /// <summary>The campaign's tiers in their slots, the model dressed in their items.</summary>
    public void AdsAccrueList()
    {
        CUI? ui = m_CUI;
        if (ui is null || AccrueIndex == 0) return;
        byte views = pUserControl?.AdsAccrueView(AccrueIndex) ?? 0;
        ui.EditUILabelText("count_vhs_accrue", 10427, "#[accrue]", views.ToString(CultureInfo.InvariantCulture));
        pVisualControl?.EquipReset(ModelSuffix);
        // All slots are hidden first, so a tier skipped below, or a list shorter than eight,
        // leaves no old entry showing.
        for (int n = 1; n <= TierSlots; n++) ui.ActiveUI("acrrue_claimed" + n.ToString(CultureInfo.InvariantCulture), false, true);
        List<AdsCumulate> tiers = Tiers(AccrueIndex);
        for (int i = 0; i < tiers.Count && i < TierSlots; i++)
        {
            AdsCumulate tier = tiers[i];
            // A tier without an item row or atlas leaves its slot hidden; later tiers keep their
            // own numbers, and the skipped count does not enter CumulateMax.
            if (!Table.Item.TryGetValue(tier.Num, out Item? item) || pVisualControl is null || !pVisualControl.UIAtlasTryOut("", item.icon_atlas, out Atlas? atlas) || atlas is null)
                continue;
            string n = (i + 1).ToString(CultureInfo.InvariantCulture);
            pVisualControl.EquipCloth(item, true, ModelSuffix);
            ui.ActiveUI("acrrue_claimed" + n, true, true);
            ui.EditUISprite("img_accrue_rare" + n, CRewardPopup.FrameOf(item.rare));
            ui.EditUISpriteAtlas("img_accrue_icon" + n, atlas);
            ui.EditUISprite("img_accrue_icon" + n, item.icon);
            ui.EditUILabelText("img_accrue_count" + n, tier.Cumulate.ToString(CultureInfo.InvariantCulture));
            // With 5 views, a tier of count 3 gets its mark and one of count 10 does not.
            ui.ActiveUI("group_accrue_haved" + n, TierReached(views, tier.Cumulate), true);
            CumulateMax = Math.Max(CumulateMax, tier.Cumulate);
        }
        bAccrueReady = true;
    }

    protected override void Update()
    {
        CUI? ui = m_CUI;
        if (ui is null) return;
        if (bRandomReady) RandomCountdown(ui);
        if (bAccrueReady)
        {
            bAccrueReady = false;
            // With a largest count of 10, the play button stays for 9 views and gives way to the
            // disabled one at 10. This runs before the video check below, which touches the button
            // only in play mode.
            AdsAccrueMode(AccrueModeFor(pUserControl?.AdsAccrueView(AccrueIndex) ?? 0, CumulateMax));
        }
        // Until a video is loaded this repeats each frame, keeping the visible play buttons
        // disabled and the unavailable text up. The frame that finds one enables them, hides the
        // text and ends the asking.
        if (bAdsUpdate && pAdvertControl is not null)
        {
            bool loaded = pAdvertControl.IsAdsLoaded();
            if (loaded) bAdsUpdate = false;
            if (AccrueMode == accrue_mode.accrue_play) ui.SetUIButtonEnabled("btn_play_accrue", loaded, true);
            if (RandomMode == random_mode.random_play) ui.SetUIButtonEnabled("btn_play_random", loaded, true);
            ui.ActiveUI("txt_vhs_unavailable", !loaded, true);
        }
    }

    private void RandomCountdown(CUI ui)
    {
        DateTime t = (pUserControl?.AdsRndDate ?? DateTime.MinValue) + RandomPeriod;
        DateTime now = ServerNow;
        // The exact opposite of RandomReady, so at precisely ten minutes the wait still holds and
        // shows "00:00". With the last reward at 12:00:00 and the time at 12:09:15, the label
        // reads "00:45".
        if (t >= now)
        {
            AdsRandomMode(random_mode.random_waiting);
            ui.EditUILabelText("txt_ad_time_random", Countdown(t - now));
        }
        else
        {
            AdsRandomMode(random_mode.random_play);
            bRandomReady = false;
            // the play button shows again: whether a video is there is asked again
            bAdsUpdate = true;
        }
    }

    public void AdsRandomMode(random_mode mode)
    {
        CUI? ui = m_CUI;
        // The countdown calls this every frame; an unchanged mode returns here, so the buttons are
        // switched only on a real change.
        if (ui is null || mode == RandomMode) return;
        ui.ActiveUI("btn_play_random", mode == random_mode.random_play, true);
        ui.ActiveUI("btn_waiting_random", mode == random_mode.random_waiting, true);
        RandomMode = mode;
    }

    public void AdsAccrueMode(accrue_mode mode) => AdsAccrueMode(mode, force: false);

    private void AdsAccrueMode(accrue_mode mode, bool force)
    {
        CUI? ui = m_CUI;
        // Passing force redraws the buttons even when the mode is the same, which the first setup
        // relies on.
        if (ui is null || (mode == AccrueMode && !force)) return;
        ui.ActiveUI("btn_play_accrue", mode == accrue_mode.accrue_play, true);
        ui.ActiveUI("btn_waiting_accrue", mode == accrue_mode.accrue_waiting, true);
        ui.ActiveUI("btn_accrue_disabled", mode == accrue_mode.accrue_disabled, true);
        AccrueMode = mode;
    }

    // Playing --------------------------------------------------------------------------------------------------

    public void fn_ads_random() => Play(OnRandomShown);

    /// <summary>
    /// The campaign number is kept in the callback, since the advert result does not carry it.
    /// </summary>
    public void fn_ads_accrue(int advert) => Play(result => OnAccrueShown(advert, result));

    private void Play(Action<AdShowResult> onResult)
    {
        CUI? ui = m_CUI;
        CAdvertControl? advert = pAdvertControl;
        if (ui is null || advert is null) return;
        ui.SetUIButtonEnabled("btn_option", false, true);
        // The handler is set before the show starts, so a result finds it in place. The bAdPlayed
        // check has to follow ShowAds, as it tells whether that call started a video.
        advert.adResultEvent = onResult;
        advert.ShowAds();
        if (advert.bAdPlayed) return;
        // no video was ready: nothing will answer, so the hub's button comes back and the check starts again
        ui.SetUIButtonEnabled("btn_option", true, true);
        PopupMessage(20010, CAdvertControl.FailCodeFailed);
        bAdsUpdate = true;
    }

    /// <summary>
    /// Runs for finished and failed shows alike, before the result is looked at, so the options
    /// button returns and the next video is prepared either way.
    /// </summary>
    private void AfterShow(CUI ui)
    {
        ui.SetUIButtonEnabled("btn_option", true, true);
        bAdsUpdate = true;
        pAdvertControl?.BuildRewardAd();
    }

    private void OnRandomShown(AdShowResult result)
    {
        CUI? ui = m_CUI;
        CNetwork? net = Network;
        if (ui is null) return;
        AfterShow(ui);
        if (result != AdShowResult.Finished)
        {
            PopupMessage(20010, pAdvertControl?.GetFailMessageCode(result) ?? CAdvertControl.FailCodeFailed);
            return;
        }
        if (net is null || pUserControl is null) return;
        CSingleton<CGlobalUI>.Instance.PopupSetLoading(ui);
        // The reply handler is registered before the request goes out. The loading popup opened
        // above stays until that handler closes it.
        SetReply(net, ref net.act_ads_rand, OnRandomReward);
        net.cs_ads_rand(pUserControl.UUID);
    }

    private void OnRandomReward(int result, RemoteClass.SCAdsRand reward)
    {
        CUI? ui = m_CUI;
        if (ui is null || pUserControl is null) return;
        // Closed before the failure check, so a refused request does not leave the loading popup
        // on the screen.
        CSingleton<CGlobalUI>.Instance.PopupCloseLoading(ui);
        if (CNetwork.ReplyFailed(m_CUI, result, nameof(CNetwork.act_ads_rand))) return;
        pUserControl.UpdateRecord(reward.record);
        pUserControl.UpdateAssets(reward.assets);
        var type = (e_attach_type)reward.item.Type;
        // an item won is owned from now on, not only after the next inventory reply
        if (type == e_attach_type.item && Table.Item.TryGetValue(reward.item.Index, out Item? item))
            pUserControl.ClothUpdate(item.Num, (e_category)item.category);
        CRewardPopup.Display(ui, this, pVisualControl, pDataControl, type, reward.item.Index, reward.item.Value);
        bRandomReady = true;
        // AdsRandomMode ignores a mode that is already set, so play is put in first and the change
        // to waiting then surely reaches the buttons. Calling the countdown directly fills the
        // label now instead of on the next frame.
        RandomMode = random_mode.random_play;
        RandomCountdown(ui);
        HeaderRefresh(ui);
    }

    private void OnAccrueShown(int advert, AdShowResult result)
    {
        CUI? ui = m_CUI;
        CNetwork? net = Network;
        if (ui is null) return;
        AfterShow(ui);
        if (result != AdShowResult.Finished)
        {
            PopupMessage(20010, pAdvertControl?.GetFailMessageCode(result) ?? CAdvertControl.FailCodeFailed);
            return;
        }
        if (net is null || pUserControl is null) return;
        CSingleton<CGlobalUI>.Instance.PopupSetLoading(ui);
        // The reply holds views and prize but no campaign number, so the lambda adds the one the
        // video was played for.
        SetReply(net, ref net.act_ads_cumulate, (r, view, won, item, record) => OnAccrueReward(advert, r, view, won, item, record));
        net.cs_ads_cumulate(pUserControl.UUID, advert);
    }

    private void OnAccrueReward(int advert, int result, byte view, bool reward, int item, RemoteClass.Record record)
    {
        CUI? ui = m_CUI;
        if (ui is null || pUserControl is null) return;
        CSingleton<CGlobalUI>.Instance.PopupCloseLoading(ui);
        if (CNetwork.ReplyFailed(m_CUI, result, nameof(CNetwork.act_ads_cumulate))) return;
        pUserControl.UpdateRecord(record);
        // The new view count must be stored before AdsAccrueList below, which reads it back for
        // the label and the tier marks.
        pUserControl.UpdateAdsViewAccrue(advert, view);
        // A prize popup needs both the server's yes and a known item row; otherwise a plain popup
        // tells the player the new view count.
        if (reward && Table.Item.TryGetValue(item, out Item? row))
        {
            pUserControl.ClothUpdate(row.Num, (e_category)row.category);
            CRewardPopup.Display(ui, this, pVisualControl, pDataControl, e_attach_type.item, item, 1);
        }
        else if (pVisualControl?.AddPopupUI(CGlobalUI.strGlobalPath, CGlobalUI.OkTemplate, EChildID.none, "Anchor") is not null)
        {
            ui.EditUILabelText("txt_ok_label", 20005);
            ui.EditUILabelText("txt_ok_base", 10429, "#[accrue]", view.ToString(CultureInfo.InvariantCulture));
            ui.EditButtonTrigger("btn_ok_base_ok", this, nameof(fn_ui_close), OkPopup);
            ui.EditButtonTrigger("ok_base_bg", this, nameof(fn_ui_close), OkPopup);
        }
        bAdsUpdate = true;
        // Redrawing also sets bAccrueReady, so the next Update disables the play button if this
        // view reached the largest tier.
        AdsAccrueList();
    }


    /// <summary>
    /// Writes the labels from the user control, so it has to follow UpdateAssets to show a prize
    /// just won.
    /// </summary>
    private void HeaderRefresh(CUI ui)
    {
        if (pUserControl is null) return;
        ui.EditUILabelText("txt_gold", CDefine.InsertComma(pUserControl.Credit));
        ui.EditUILabelText("txt_dust", CDefine.InsertComma(pUserControl.Dust));
        ui.EditUILabelText("txt_btn_friendcount", pUserControl.pFriends.Count.ToString(CultureInfo.InvariantCulture));
    }


    // Prize information ----------------------------------------------------------------------------------------

    public void fn_lineup_random()
    {
        CUI? ui = m_CUI;
        if (ui is null || pVisualControl?.AddPopupUI("prefabs/main/", "popup_vhs_reward_rnd", EChildID.none, "Anchor") is null) return;
        ui.EditButtonTrigger("bg_reward_rnd", this, nameof(fn_ui_close), "popup_vhs_reward_rnd(Clone)");
        ui.EditButtonTrigger("btn_reward_rnd_close", this, nameof(fn_ui_close), "popup_vhs_reward_rnd(Clone)");
    }

    public void fn_lineup_accrue(int advert)
    {
        CUI? ui = m_CUI;
        // highest count first; equal counts keep table order (the sort is stable)
        List<AdsCumulate> tiers = [.. Tiers(advert).OrderByDescending(t => t.Cumulate)];
        if (ui is null || tiers.Count == 0) return;
        // The popup has to exist before the lines below, which bind and fill widgets inside it.
        if (pVisualControl?.AddPopupUI("prefabs/main/", "popup_vhs_reward_cum", EChildID.none, "Anchor") is null) return;
        const string popup = "popup_vhs_reward_cum(Clone)";
        ui.EditButtonTrigger("bg_reward_cum", this, nameof(fn_ui_close), popup);
        ui.EditButtonTrigger("btn_reward_cum_close", this, nameof(fn_ui_close), popup);
        for (int n = 1; n <= TierSlots; n++)
        {
            string s = n.ToString(CultureInfo.InvariantCulture);
            // Row n shows list entry n - 1. With counts 3, 5 and 10, row 1 shows 10, row 3 shows
            // 3, and rows 4 to 8 are hidden. A tier whose item is unknown hides its row too.
            if (n > tiers.Count || !Table.Item.TryGetValue(tiers[n - 1].Num, out Item? item))
            {
                ui.ActiveUI("ad_reward_" + s, false, true);
                continue;
            }
            ui.ActiveUI("ad_reward_" + s, true, true);
            ui.EditUILabelText("txt_cum_set_" + s, item.code_name);
            ui.EditUILabelText("txt_cum_count_" + s, 15067, "#[count]", tiers[n - 1].Cumulate.ToString(CultureInfo.InvariantCulture));
            // Without an atlas the row keeps its name and count, and only the picture is left as
            // it was.
            if (pVisualControl.UIAtlasTryOut("", item.icon_atlas, out Atlas? atlas) && atlas is not null)
            {
                ui.EditUISpriteAtlas("img_ad_reward_" + s, atlas);
                ui.EditUISprite("img_ad_reward_" + s, item.icon);
            }
        }
    }
}
