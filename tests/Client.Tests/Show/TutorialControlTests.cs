/*
 * Runs the tutorial control over small in-memory tables and checks the two static maps it builds:
 * each group's smallest step number, and each scene's groups. The maps are flattened to text, so
 * the order of their entries is checked as well as their content.
 */
using Velmora.Client;

namespace Client.Tests.Show;

public class TutorialControlTests
{
    public static TheoryData<string, (int num, string scene, byte group)[], string, string> Maps => new()
    {
        { "the smallest step of a group wins, each scene once", [(12, "Main", 1), (10, "Main", 1), (20, "Coordi", 2)], "1:10 2:20", "Main:1 Coordi:2" },
        { "a scene lists its groups once, in the order first met", [(1, "Main", 2), (2, "Main", 1), (3, "Main", 2)], "2:1 1:2", "Main:2,1" },
        { "an empty table leaves both maps empty", [], "", "" },
    };

    [Theory]
    [MemberData(nameof(Maps))]
    public void SettingTutorial_indexes_the_table(string why, (int num, string scene, byte group)[] rows, string firsts, string sections)
    {
        Singletons.Reset();
        // The table is static, so rows left by an earlier case would be indexed along with this
        // one's.
        Table.Clear();
        foreach ((int num, string scene, byte group) in rows)
            Table.Tutorial.Add(num, new Tutorial { Num = num, Scene = scene, Group = group });

        var control = new CTutorialControl(CControl.EControlID.CI_TUTORIAL_CONTROL, CPeriodUpdate.PERIOD_EVERY_FRAME);
        control.Init();
        control.OnLoadControl();
        control.Update();

        Assert.True(firsts == string.Join(" ", CTutorialControl.m_dicTutorial.Select(kv => $"{kv.Key}:{kv.Value}")), why);
        Assert.True(sections == string.Join(" ", CTutorialControl.m_dicSection.Select(kv => $"{kv.Key}:{string.Join(",", kv.Value)}")), why);
        // Init, OnLoadControl and one Update together must count as a single control load.
        Assert.Equal(1, CSingleton<CClient>.Instance.iControlLoadCount);
        Assert.False(control.talk_process);
    }
}
