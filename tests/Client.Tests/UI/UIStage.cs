using Velmora.Client;
using Velmora.Engine;
using Velmora.Testing;

namespace Client.Tests.UI;

/// <summary>A screen under test: it records what its bound handlers were called with.</summary>
public class TestScreen : CUI
{
    public readonly List<string> Calls = new();

    public void fn_ok() => Calls.Add("fn_ok");

    public void fn_tab(int tab) => Calls.Add("fn_tab " + tab);

    public void fn_volume() => Calls.Add("fn_volume " + UISlider.Current?.Value.ToString("0.##", System.Globalization.CultureInfo.InvariantCulture));

    public void fn_submit() => Calls.Add("fn_submit " + UIInput.Current?.Value);

    public void Back() => Calls.Add("back");

    // The effect maps are open to screens; tests add records the way a screen would.
    public Dictionary<string, CUISpriteFillAmount> FillAmounts => m_dicUISpriteFillAmount!;
    public Dictionary<string, CEditUILabelTextNumber> LabelNumbers => m_dicEditUILabelTextNumber!;
    public Dictionary<string, CActiveUI> Actives => m_dicActiveUI!;
    public Dictionary<string, CRotatingUI> Rotations => m_dicRotatingUI!;
    public Dictionary<string, CImpactUI> Impacts => m_dicImpactUI!;
    public Dictionary<string, CFadeUI> Fades => m_dicFadeUI!;
}

/// <summary>The shared test scene with one screen on it whose 2D root is "UIRoot"; sprites use the content's atlases.</summary>
public sealed class UIStage : UIScene
{
    public SceneObject Root { get; }
    public TestScreen UI { get; }

    public UIStage() : base(testAtlas: false)
    {
        Root = new SceneObject("UIRoot");
        Root.AddComponent<UIPanel>();   // only what lies under a panel is drawn and touched
        var screenObject = new SceneObject("Screen");
        UI = screenObject.AddComponent<TestScreen>();
        UI.m_goUIRoot = Root;
    }
}
