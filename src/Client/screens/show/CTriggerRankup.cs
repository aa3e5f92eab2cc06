using System.Globalization;
using Velmora.Engine;

namespace Velmora.Client;

/// <summary>
/// The experience count-up at the end of a match: about one second at a steady frame rate, the level
/// labels changing as each level is reached; the finish action runs exactly once.
/// </summary>
public sealed class CTriggerRankup : CTrigger
{
    public const string Template = "rank_levelup";

    public int m_pre_exp;
    public int m_res_exp;
    public int m_get_exp;
    public int m_pre_lv;
    public float m_calc;
    public float m_time;
    public bool m_bProgress;
    public Action? m_onFinishAction;
    public CUI? pUI;
    public CVisualControl? pVisualControl;
    public CDataControl? pDataControl;
    private bool m_bFinished;

    public CTriggerRankup(float fStartTime, float fDurationTime, int pre_exp, int res_exp, Action? onFinishAction)
        : base(fStartTime, fDurationTime)
    {
        m_pre_exp = pre_exp;
        m_res_exp = res_exp;
        m_onFinishAction = onFinishAction;
    }

    /// <summary>Whether the finish action has run.</summary>
    public bool bFinished => m_bFinished;

    public override void Start()
    {
        pUI = CurrentScreen();
        pVisualControl = VisualControl();
        pDataControl = CSingleton<CClient>.Instance.TryControl<CDataControl>();
        m_get_exp = m_res_exp - m_pre_exp;
        // The step is fixed here: a long first frame makes the whole count faster.
        m_time = m_get_exp * Time.DeltaTime;
        m_pre_lv = pDataControl?.ExpToLevel(m_pre_exp) ?? 1;
        pVisualControl?.AddPopupUI("prefabs/game/", Template, CChildUI.EChildID.none, "Anchor");
        pUI?.ActiveUI("effect_levelup", false, true);
        // The card shows the level it counts from; the count only rewrites it when a level is crossed.
        if (pDataControl is not null && Table.Level.ContainsKey(m_pre_lv)) ShowLevel(m_pre_lv);
        m_bProgress = true;
    }

    public override void Update()
    {
        if (!m_bProgress) return;
        if (m_calc >= m_get_exp)
        {
            Finish();
            return;
        }
        m_calc += m_time;
        int counted = (int)Math.Round(m_calc, MidpointRounding.ToEven);
        int exp = (int)Math.Min((long)m_res_exp, (long)m_pre_exp + counted);
        int level = pDataControl?.ExpToLevel(exp) ?? 1;
        if (pDataControl is null || !Table.Level.TryGetValue(level, out Level? row) || exp >= pDataControl.LevelMaxExp)
        {
            Finish();
            return;
        }
        CUI? ui = pUI;
        if (!ui.IsAlive()) return;
        ui.EditUILabelText("txt_minus_rank", Number(m_get_exp));
        string score = Number(exp - row.Total) + "/" + Number(row.Need);
        ui.EditUILabelText("txt_rankscore_rank", score);
        ui.EditUILabelText("txt_rankscore_shadow", score);
        float progress = row.Need <= 0 ? 1f : Math.Clamp(1f - (row.Need - (exp - row.Total)) / (float)row.Need, 0f, 1f);
        ui.EditUISliderValue("rankup_slider", progress);
        ui.SetAlpha("slider_rankup_glow", progress, false);
        if (level > m_pre_lv)
        {
            m_pre_lv = level;
            ShowLevel(level);
        }
    }

    private void ShowLevel(int level)
    {
        CUI? ui = pUI;
        if (!ui.IsAlive()) return;
        ui.EditUILabelText("txt_rankup_rank", Number(level));
        ui.EditUILabelText("txt_rankup_shadow", Number(level));
    }

    public override void OnDestroy()
    {
        // Still counting when the window closed: the count ends here.
        if (!m_bFinished) Finish();
    }

    private void Finish()
    {
        m_bProgress = false;
        if (m_bFinished) return;
        m_bFinished = true;
        m_onFinishAction?.Invoke();
    }

    private static string Number(int value) => value.ToString(CultureInfo.InvariantCulture);
}
