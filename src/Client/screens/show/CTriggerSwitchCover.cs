/*
 * Adds the cover template to the current screen and scales its pieces up frame by frame. Start
 * tints the sprites and collects their transforms; Update matches each transform's name with a
 * delay in m_dicDelay and grows it once that time has passed. OnDestroy removes the cover, then
 * runs the finish action, which also happens when the template was not found.
 */
using System.Numerics;
using Velmora.Engine;

namespace Velmora.Client;

/// <summary>
/// The cover between the dress-up and the show: pieces of "screen_switch_01" grow from scale 0 to 1,
/// each after its own delay, keep the screen covered, and go when the effect retires.
/// </summary>
public sealed class CTriggerSwitchCover : CTrigger
{
    public const string Template = "screen_switch_01";
    private const string Clone = Template + EngineObject.CopySuffix;
    private const float GrowSeconds = 0.3f;
    /// <summary>
    /// Growth stops after this time. The last pieces start at 0.4 s and need 0.3 s, so they are
    /// done at about 0.7 s.
    /// </summary>
    private const float GrowWindow = 1.0f;

    public Color m_color = Color.White;
    public Action? m_onFinishAction;
    public CVisualControl? pVisualControl;
    public float update_time;
    public float update_scale;
    public float calc_scale;
    public readonly List<Transform> m_lstCovers = [];
    public readonly Dictionary<string, float> m_dicDelay = [];

    public CTriggerSwitchCover(float fStartTime, float fDurationTime, Color color, Action? onFinishAction)
        : base(fStartTime, fDurationTime)
    {
        m_color = color;
        m_onFinishAction = onFinishAction;
    }

    public override void Start()
    {
        pVisualControl = VisualControl();
        m_dicDelay.Clear();
        m_dicDelay.Add("delay_0", 0f);
        m_dicDelay.Add("delay_005", 0.05f);
        m_dicDelay.Add("delay_01", 0.1f);
        m_dicDelay.Add("delay_015", 0.15f);
        m_dicDelay.Add("delay_02", 0.2f);
        m_dicDelay.Add("delay_025", 0.25f);
        m_dicDelay.Add("delay_03", 0.3f);
        m_dicDelay.Add("delay_035", 0.35f);
        m_dicDelay.Add("delay_04", 0.4f);
        m_lstCovers.Clear();

        CUI? ui = CurrentScreen();
        pVisualControl?.AddDynamicUI("prefabs/ui/", Template, "", "Anchor");
        Component? root = ui?.GetUI(Clone);
        if (root is null) return;
        foreach (UISprite sprite in UIWalk.OfExactKind<UISprite>(root.SceneObject))
        {
            // Only the colour is replaced; each piece keeps its own alpha.
            sprite.Color = new Color(m_color.R, m_color.G, m_color.B, sprite.Color.A);
            m_lstCovers.Add(sprite.Transform);
        }
    }

    public override void Update()
    {
        if (update_time > GrowWindow || m_lstCovers.Count == 0) return;
        float dt = Time.DeltaTime;
        update_time += dt;
        // At 60 frames a second this is about 0.056, or 18 frames from 0 to 1.
        update_scale = dt / GrowSeconds;
        foreach (Transform cover in m_lstCovers)
        {
            // A sprite whose name is not a delay key is tinted but keeps its scale.
            if (!cover.IsAlive() || !m_dicDelay.TryGetValue(cover.Name, out float delay)) continue;
            if (delay > update_time || cover.LocalScale.X >= 1f) continue;
            calc_scale = MathF.Min(cover.LocalScale.X + update_scale, 1f);
            cover.LocalScale = new Vector3(calc_scale, calc_scale, cover.LocalScale.Z);
        }
    }

    public override void OnDestroy()
    {
        CurrentScreen()?.RemoveDynamicUI(Clone, true);
        m_onFinishAction?.Invoke();
    }
}
