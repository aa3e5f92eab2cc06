/*
 * Adds a cover sprite and raises its fill by a fixed step per frame. Start finds the sprite and
 * sets the step, Update adds it up to 1, and OnDestroy fills the rest and runs the finish action,
 * even when no sprite was found.
 */
using Velmora.Engine;

namespace Velmora.Client;

/// <summary>Fills the rank cover before the ranking, never backwards, and is full when it retires.</summary>
public sealed class CTriggerRankCover : CTrigger
{
    public const string Template = "cover_rank";

    public bool m_update;
    public float m_durationTime;
    /// <summary>
    /// Fill per Update, fixed from the frame time at Start: 2 s at 60 frames a second gives about
    /// 0.0083.
    /// </summary>
    public float m_unit;
    /// <summary>
    /// The fill jumps from 0 to just above this on the first Update, so it is full after about nine
    /// tenths of the duration.
    /// </summary>
    public float m_amount = 0.1f;
    public UISprite? sprite;
    public Action? m_onFinishAction;
    public CVisualControl? pVisualControl;

    public CTriggerRankCover(float fStartTime, float fDurationTime, Action? onFinishAction)
        : base(fStartTime, fDurationTime)
    {
        m_durationTime = fDurationTime;
        m_onFinishAction = onFinishAction;
    }

    public override void Start()
    {
        pVisualControl = VisualControl();
        CUI? ui = CurrentScreen();
        pVisualControl?.AddDynamicUI("prefabs/game/", Template, "", "Anchor");
        sprite = ui?.GetUISpriteComponent("bg_cover_rank");
        if (sprite is null) return;
        sprite.FillAmount = 0f;
        // A zero duration fills at once rather than dividing by zero.
        m_unit = m_durationTime > 0f ? 1f / m_durationTime * Time.DeltaTime : 1f;
        m_update = true;
    }

    public override void Update()
    {
        if (!m_update || !sprite.IsAlive() || m_amount >= 1f) return;
        m_amount = MathF.Min(m_amount + m_unit, 1f);
        sprite.FillAmount = m_amount;
    }

    public override void OnDestroy()
    {
        if (sprite.IsAlive()) sprite.FillAmount = 1f;
        m_onFinishAction?.Invoke();
    }
}
