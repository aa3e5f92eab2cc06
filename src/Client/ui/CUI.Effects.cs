using System.Globalization;
using System.Numerics;
using Velmora.Engine;

namespace Velmora.Client;

public partial class CUI
{
    public class CActiveUI
    {
        public float fStartTime;
        public bool bChild;
        public bool bActive;
    }

    public class CUISpriteFillAmount
    {
        public Component? pComponent;
        public float fStartTime, fEndTime, fStartValue, fEndValue;
    }

    public class CEditUILabelTextNumber
    {
        public Component? pComponent;
        public float fStartTime, fEndTime;
        public double dStartValue, dEndValue, dPointDigits;
        public string strAddHead = "", strAddTail = "";
    }

    public class CRotatingUI
    {
        public Component? pComponent;
        public float fStartTime, fEndTime;
        public byte btRotatingCount_X, btRotatingCount_Y, btRotatingCount_Z;
        public bool bRotatingClockwise_X, bRotatingClockwise_Y, bRotatingClockwise_Z, bFlip, bStartWithActive;
        public Vector3 v3Rotation;
    }

    public class CImpactUI
    {
        public Component? pComponent;
        public float fStartTime, fEndTime;
        public byte btImpactMode;
        public bool bStartWithActive;
        public bool bStart;
        public float fScaleDifference;
        public Vector3 v3Scale;
    }

    public class CFadeUI
    {
        public Component? pComponent;
        public float fStartTime, fEndTime;
        public bool bFadeIn;
        public Color color;
        public bool bStart;
    }

    protected Dictionary<string, CUISpriteFillAmount>? m_dicUISpriteFillAmount;
    protected Dictionary<string, CEditUILabelTextNumber>? m_dicEditUILabelTextNumber;
    protected Dictionary<string, CActiveUI>? m_dicActiveUI;
    protected Dictionary<string, CRotatingUI>? m_dicRotatingUI;
    protected Dictionary<string, CImpactUI>? m_dicImpactUI;
    protected Dictionary<string, CFadeUI>? m_dicFadeUI;
    protected List<string>? m_lstDeleteUISpriteFillAmount;
    protected List<string>? m_lstDeleteEditUILabelTextNumber;
    protected List<string>? m_lstDeleteActiveUI;
    protected List<string>? m_lstDeleteRotatingUI;
    protected List<string>? m_lstDeleteImpactUI;
    protected List<string>? m_lstDeleteFadeUI;

    private void CreateEffectMaps()
    {
        m_dicUISpriteFillAmount = new();
        m_dicEditUILabelTextNumber = new();
        m_dicActiveUI = new();
        m_dicRotatingUI = new();
        m_dicImpactUI = new();
        m_dicFadeUI = new();
        m_lstDeleteUISpriteFillAmount = new();
        m_lstDeleteEditUILabelTextNumber = new();
        m_lstDeleteActiveUI = new();
        m_lstDeleteRotatingUI = new();
        m_lstDeleteImpactUI = new();
        m_lstDeleteFadeUI = new();
    }

    private void ReleaseEffectMaps()
    {
        ClearActiveUI();
        ClearUISpriteFillAmount();
        ClearEditUILabelTextNumber();
        ClearRotatingUI();
        ClearImpactUI();
        ClearFadeUI();
        m_dicUISpriteFillAmount = null;
        m_dicEditUILabelTextNumber = null;
        m_dicActiveUI = null;
        m_dicRotatingUI = null;
        m_dicImpactUI = null;
        m_dicFadeUI = null;
        m_lstDeleteUISpriteFillAmount = null;
        m_lstDeleteEditUILabelTextNumber = null;
        m_lstDeleteActiveUI = null;
        m_lstDeleteRotatingUI = null;
        m_lstDeleteImpactUI = null;
        m_lstDeleteFadeUI = null;
    }

    /// <summary>Advances every per-frame widget effect once; run by every root screen each frame.</summary>
    public void UpdateUI()
    {
        UpdateActiveUI();
        UpdateUISpriteFillAmount();
        UpdateEditUILabelTextNumber();
        UpdateRotatingUI();
        UpdateImpactUI();
        UpdateFadeUI();
    }

    private static float Progress(float denominator, float numerator) => CDefine.CalPercent(denominator, numerator);

    // Visits a map, collecting finished names, and removes them after the visit.
    // The steps are static so that a frame allocates nothing.
    private void Run<T>(Dictionary<string, T>? map, List<string>? finished, Func<CUI, string, T, float, bool> step)
    {
        if (map is null || finished is null || map.Count == 0) return;
        float t = UIEngine.GameTime;
        foreach (KeyValuePair<string, T> kv in map)
            if (step(this, kv.Key, kv.Value, t)) finished.Add(kv.Key);
        foreach (string name in finished) map.Remove(name);
        finished.Clear();
    }

    public void UpdateActiveUI()
    {
        Run(m_dicActiveUI, m_lstDeleteActiveUI, static (ui, name, r, t) =>
        {
            if (r.fStartTime > t) return false;
            ui.ActiveUI(name, r.bActive, r.bChild);
            return true;
        });
    }

    public void UpdateUISpriteFillAmount()
    {
        Run(m_dicUISpriteFillAmount, m_lstDeleteUISpriteFillAmount, static (_, _, r, t) =>
        {
            if (!r.pComponent.IsAlive() || r.pComponent is not UISprite sprite) return true;
            if (r.fEndTime < t)
            {
                sprite.FillAmount = r.fEndValue;
                return true;
            }
            if (r.fStartTime <= t)
                sprite.FillAmount = r.fStartValue + (r.fEndValue - r.fStartValue) * Progress(r.fEndTime - r.fStartTime, t - r.fStartTime);
            return false;
        });
    }

    public void UpdateEditUILabelTextNumber()
    {
        Run(m_dicEditUILabelTextNumber, m_lstDeleteEditUILabelTextNumber, static (_, _, r, t) =>
        {
            if (!r.pComponent.IsAlive() || r.pComponent is not UILabel label) return true;
            if (r.fEndTime < t)
            {
                label.Text = CountText(r, r.dEndValue);
                return true;
            }
            if (r.fStartTime <= t)
            {
                double p = CDefine.CalPercent((double)(r.fEndTime - r.fStartTime), t - r.fStartTime);
                label.Text = CountText(r, r.dStartValue + (r.dEndValue - r.dStartValue) * p);
            }
            return false;
        });
    }

    private static string CountText(CEditUILabelTextNumber r, double v)
    {
        double rounded = CDefine.ToHalfAdjust(v, r.dPointDigits);
        // A count that ends on zero from above would round to -0 and show a minus sign.
        if (rounded == 0d) rounded = 0d;
        string digits = rounded.ToString("G15", CultureInfo.InvariantCulture);
        return r.strAddHead + CDefine.InsertComma(digits) + r.strAddTail;
    }

    public void UpdateRotatingUI()
    {
        Run(m_dicRotatingUI, m_lstDeleteRotatingUI, static (_, _, r, t) =>
        {
            if (!r.pComponent.IsAlive()) return true;
            Transform tr = r.pComponent.Transform;
            SceneObject o = r.pComponent.SceneObject;
            if (r.fEndTime < t)
            {
                tr.LocalEulerAngles = r.v3Rotation;
                return true;
            }
            if (t < r.fStartTime)
            {
                o.SetActive(r.bStartWithActive);
                if (r.bStartWithActive) UIWalk.ActivateUpwards(o);
                UIWalk.SetActiveDown(o, r.bStartWithActive);
                return false;
            }
            float p = Progress(r.fEndTime - r.fStartTime, t - r.fStartTime);
            if (r.bFlip)
            {
                float a = 180f * p + 180f;
                if (r.bRotatingClockwise_X || r.bRotatingClockwise_Y || r.bRotatingClockwise_Z)
                {
                    Vector3 e = r.v3Rotation;
                    if (r.bRotatingClockwise_X) e.X = a;
                    if (r.bRotatingClockwise_Y) e.Y = a;
                    if (r.bRotatingClockwise_Z) e.Z = a;
                    tr.LocalEulerAngles = e;
                }
            }
            else
            {
                tr.LocalEulerAngles = new Vector3(
                    p * r.btRotatingCount_X * (r.bRotatingClockwise_X ? 360f : -360f),
                    p * r.btRotatingCount_Y * (r.bRotatingClockwise_Y ? 360f : -360f),
                    p * r.btRotatingCount_Z * (r.bRotatingClockwise_Z ? 360f : -360f));
            }
            UIWalk.ActivateUpwards(o);
            UIWalk.SetActiveDown(o, true);
            return false;
        });
    }

    public void UpdateImpactUI()
    {
        Run(m_dicImpactUI, m_lstDeleteImpactUI, static (_, _, r, t) =>
        {
            if (!r.pComponent.IsAlive()) return true;
            r.bStart = true;
            Transform tr = r.pComponent.Transform;
            float s = r.fStartTime, e = r.fEndTime, d = e - s, k = r.fScaleDifference, h = d * 0.5f;
            if (e < t)
            {
                tr.LocalScale = r.v3Scale;
                return true;
            }
            if (t < s) return false;
            float f;
            switch (r.btImpactMode)
            {
                case 0: f = 1f + k * Progress(d, e - t); break;
                case 1: f = 1f - k + k * Progress(d, t - s); break;
                case 2: f = 1f + k * (t < s + h ? Progress(h, t - s) : Progress(h, e - t)); break;
                case 3: f = 1f - k * (t < s + h ? Progress(h, t - s) : Progress(h, e - t)); break;
                default: return false;
            }
            tr.LocalScale = r.v3Scale * f;
            return false;
        });
    }

    public void UpdateFadeUI()
    {
        Run(m_dicFadeUI, m_lstDeleteFadeUI, static (_, _, r, t) =>
        {
            if (!r.pComponent.IsAlive()) return true;
            Component c = r.pComponent;
            if (r.fEndTime < t)
            {
                // a frame that jumps over the whole span still ends at the widget's own colour
                if (r.bFadeIn && !r.bStart) StartFade(r, c);
                if (!r.bFadeIn) c.SceneObject.SetActive(false);
                else if (IsUIPanel(c)) ((UIPanel)c).Alpha = r.color.A;
                else if (IsUIWidget(c)) ((UIWidget)c).Color = r.color;
                return true;
            }
            if (t < r.fStartTime) return false;
            if (!r.bStart) StartFade(r, c);
            float d = r.fEndTime - r.fStartTime;
            float p = r.bFadeIn ? Progress(d, t - r.fStartTime) : Progress(d, r.fEndTime - t);
            if (IsUIPanel(c)) ((UIPanel)c).Alpha = p * r.color.A;
            else if (IsUIWidget(c)) ((UIWidget)c).Alpha = p * r.color.A;
            return false;
        });
    }

    // The first step of a fade: the widget shows, and a fade-in remembers the colour it ends at.
    private static void StartFade(CFadeUI r, Component c)
    {
        r.bStart = true;
        UIWalk.ActivateUpwards(c.SceneObject);
        if (r.bFadeIn)
        {
            if (IsUIPanel(c))
            {
                var panel = (UIPanel)c;
                r.color = new Color(1f, 1f, 1f, panel.Alpha);
                panel.Alpha = 0f;
            }
            else if (IsUIWidget(c))
            {
                var w = (UIWidget)c;
                r.color = w.Color;
                w.Alpha = 0f;
            }
        }
        if (r.color.A == 0f) r.color = r.color with { A = 1f };
    }

    public void ClearActiveUI() { m_dicActiveUI?.Clear(); m_lstDeleteActiveUI?.Clear(); }

    public void ClearUISpriteFillAmount() { m_dicUISpriteFillAmount?.Clear(); m_lstDeleteUISpriteFillAmount?.Clear(); }

    public void ClearEditUILabelTextNumber() { m_dicEditUILabelTextNumber?.Clear(); m_lstDeleteEditUILabelTextNumber?.Clear(); }

    public void ClearRotatingUI() { m_dicRotatingUI?.Clear(); m_lstDeleteRotatingUI?.Clear(); }

    public void ClearImpactUI() { m_dicImpactUI?.Clear(); m_lstDeleteImpactUI?.Clear(); }

    public void ClearFadeUI() { m_dicFadeUI?.Clear(); m_lstDeleteFadeUI?.Clear(); }

    public void ClearUIEffect()
    {
        ClearRotatingUI();
        ClearImpactUI();
        ClearFadeUI();
    }
}
