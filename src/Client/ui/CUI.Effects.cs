/*
 * Holds the state records of a screen's timed widget effects and the screen's calls for advancing
 * and clearing them. The records are plain data; the maps that hold them by string key, and the
 * update logic, belong to m_effects, to which the members here forward. UpdateUI is the per-frame
 * entry and hands over the current game time, while the separate update and clear methods each
 * reach one kind of effect.
 */
using System.Numerics;
using Velmora.Engine;

namespace Velmora.Client;

public partial class CUI
{
    /// <summary>
    /// Has no component field, unlike the other effect records, so only its string key in the map
    /// ties it to a widget.
    /// </summary>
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
        /// <summary>
        /// The texts start empty rather than null, so a number without head or tail needs neither
        /// set.
        /// </summary>
        public string strAddHead = "", strAddTail = "";
    }

    public class CRotatingUI
    {
        public Component? pComponent;
        public float fStartTime, fEndTime;
        /// <summary>
        /// Each axis has its own count from 0 to 255. A byte has no sign, so the direction is held
        /// in the separate clockwise flags; an unchecked cast of 256 would give 0.
        /// </summary>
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

    // The effect maps stay open to screens under these names; null after the teardown.
    protected Dictionary<string, CUISpriteFillAmount>? m_dicUISpriteFillAmount => m_effects.FillAmounts;
    /// <summary>
    /// These properties read m_effects on each access, so a map held in a local variable may be out
    /// of date after the teardown.
    /// </summary>
    protected Dictionary<string, CEditUILabelTextNumber>? m_dicEditUILabelTextNumber => m_effects.LabelNumbers;
    protected Dictionary<string, CActiveUI>? m_dicActiveUI => m_effects.Actives;
    protected Dictionary<string, CRotatingUI>? m_dicRotatingUI => m_effects.Rotations;
    protected Dictionary<string, CImpactUI>? m_dicImpactUI => m_effects.Impacts;
    protected Dictionary<string, CFadeUI>? m_dicFadeUI => m_effects.Fades;
    protected List<string>? m_lstDeleteUISpriteFillAmount => m_effects.FinishedFillAmounts;
    protected List<string>? m_lstDeleteEditUILabelTextNumber => m_effects.FinishedLabelNumbers;
    protected List<string>? m_lstDeleteActiveUI => m_effects.FinishedActives;
    protected List<string>? m_lstDeleteRotatingUI => m_effects.FinishedRotations;
    protected List<string>? m_lstDeleteImpactUI => m_effects.FinishedImpacts;
    protected List<string>? m_lstDeleteFadeUI => m_effects.FinishedFades;

    /// <summary>Advances every per-frame widget effect once; run by every root screen each frame.</summary>
    public void UpdateUI()
    {
        // most frames have no effect running: skip even the clock then
        if (!m_effects.IsIdle) m_effects.Update(UIEngine.GameTime);
    }

    /// <summary>
    /// The single-kind updates read the clock on each call and skip the idle test that UpdateUI
    /// makes.
    /// </summary>
    public void UpdateActiveUI() => m_effects.UpdateActives(UIEngine.GameTime);

    public void UpdateUISpriteFillAmount() => m_effects.UpdateFillAmounts(UIEngine.GameTime);

    public void UpdateEditUILabelTextNumber() => m_effects.UpdateLabelNumbers(UIEngine.GameTime);

    public void UpdateRotatingUI() => m_effects.UpdateRotations(UIEngine.GameTime);

    public void UpdateImpactUI() => m_effects.UpdateImpacts(UIEngine.GameTime);

    public void UpdateFadeUI() => m_effects.UpdateFades(UIEngine.GameTime);

    public void ClearActiveUI() => m_effects.ClearActives();

    public void ClearUISpriteFillAmount() => m_effects.ClearFillAmounts();

    public void ClearEditUILabelTextNumber() => m_effects.ClearLabelNumbers();

    public void ClearRotatingUI() => m_effects.ClearRotations();

    public void ClearImpactUI() => m_effects.ClearImpacts();

    public void ClearFadeUI() => m_effects.ClearFades();

    /// <summary>
    /// Clears rotations, impacts and fades only. Fill amounts, label numbers and timed activations
    /// keep running and need their own clear calls.
    /// </summary>
    public void ClearUIEffect()
    {
        ClearRotatingUI();
        ClearImpactUI();
        ClearFadeUI();
    }
}
