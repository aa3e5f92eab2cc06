using Velmora.Engine;

namespace Velmora.Client;

/// <summary>
/// Control 9: indexes the tutorial table into the groups of each scene and the first step of each group.
/// No screen starts a step, so the per-frame update stays idle.
/// </summary>
public sealed class CTutorialControl : CControl
{
    // Class-wide: built once per run, after the tables are loaded.
    private sealed class TutorialRun
    {
        public readonly Dictionary<string, List<byte>> s_dicSection = new(StringComparer.Ordinal);
        public readonly Dictionary<byte, int> s_dicTutorial = new();
    }

    private static TutorialRun Tutorials => RunState<TutorialRun>.Value;

    private static Dictionary<string, List<byte>> s_dicSection => Tutorials.s_dicSection;
    private static Dictionary<byte, int> s_dicTutorial => Tutorials.s_dicTutorial;

    private string m_strTutorialKey;
    private string m_strTutorialText;

    public CTutorialControl(EControlID id, float period) : base(id, period)
    {
        m_strTutorialKey = "";
        m_strTutorialText = "";
    }

    /// <summary>The tutorial groups of each scene, each once, in the order first met.</summary>
    public static IReadOnlyDictionary<string, List<byte>> m_dicSection => s_dicSection;

    /// <summary>The smallest step number of each tutorial group.</summary>
    public static IReadOnlyDictionary<byte, int> m_dicTutorial => s_dicTutorial;

    /// <summary>A step's comment is being typed; nothing starts a step, so it stays false.</summary>
    public bool talk_process { get; private set; }

    public string strTutorialKey => m_strTutorialKey;

    public string strTutorialText => m_strTutorialText;

    public override void OnLoadControl() => SettingTutorial();

    /// <summary>Rebuilds both maps from the tutorial table in its enumeration order.</summary>
    public static void SettingTutorial()
    {
        s_dicSection.Clear();
        s_dicTutorial.Clear();
        foreach (Tutorial row in Table.Tutorial.Values)
        {
            if (s_dicTutorial.TryGetValue(row.Group, out int first))
            {
                if (row.Num < first) s_dicTutorial[row.Group] = row.Num;
            }
            else
            {
                s_dicTutorial.Add(row.Group, row.Num);
            }
            if (!s_dicSection.TryGetValue(row.Scene, out List<byte>? groups))
            {
                groups = [];
                s_dicSection.Add(row.Scene, groups);
            }
            if (!groups.Contains(row.Group)) groups.Add(row.Group);
        }
    }
}
