/*
 * Runs the rank-up count, rank cover, switch cover and shake triggers on a small hand-built widget
 * tree and compares what the widgets show with worked values. Each test builds a Fixture, then
 * gives the trigger manager a trigger with a start time, a duration and, except for the shakes, a
 * finish callback. Stepped frames move the clock, and the results are read back through the
 * stage's UI. Singletons and tables are shared static state that the Fixture constructor resets,
 * so a test that needs level rows calls Levels after building it.
 */
using System.Numerics;
using Client.Tests.UI;
using Velmora.Client;
using Velmora.Engine;
using static Velmora.Client.CManager.EManagerID;
using Velmora.Testing;

namespace Client.Tests.Show;

/// <summary>The four timed screen effects run by the trigger manager on the current screen.</summary>
public class ScreenEffectTests
{
    private sealed class Fixture
    {
        public readonly UIStage Stage;
        public readonly CTriggerManager Triggers;
        /// <summary>
        /// A count rather than a flag, so a finish callback that runs twice fails the test.
        /// </summary>
        public int Finished;

        /// <summary>
        /// The order matters: shared state is cleared before the stage is built, the widgets exist
        /// before InitUI runs, and the visual control gets this stage's UI before the first frame.
        /// The trigger manager is read from CPlayMain only after that frame.
        /// </summary>
        public Fixture(Action<SceneObject> widgets)
        {
            Singletons.Reset();
            Table.Clear();
            Stage = new UIStage();
            UIScene.Panel("Anchor", 0, Stage.Root);
            widgets(Stage.Root);
            Stage.UI.InitUI();
            CClient root = CSingleton<CClient>.Instance;
            root.Control(CControl.EControlID.CI_VISUAL_CONTROL)!.pUI = Stage.UI;
            var holder = new SceneObject("PlayMain");
            CPlayMain main = holder.AddComponent<CPlayMain>();
            Stage.Frame(0.1);
            Triggers = (CTriggerManager)main.Manager(MI_TRIGGER_MANAGER)!;
        }

        public void Finish() => Finished++;

        // A frame moves the clock by at most a third of a second, so longer spans take several.
        public void Advance(double seconds)
        {
            // Advance(0.6) runs frames of 0.25, 0.25 and 0.1 s. The small limit keeps a rounding
            // remainder from adding one more frame.
            for (; seconds > 1e-6; seconds -= 0.25) Stage.Frame(Math.Min(0.25, seconds));
        }

        public string Text(string name) => Stage.UI.GetUILabelText(name);
    }

    /// <summary>
    /// The default text "T" marks a label that no effect has written to yet.
    /// </summary>
    private static void Label(string name, SceneObject parent, string text = "T") =>
        UIScene.Add<UILabel>(name, parent).Text = text;

    // Levels 1: 0-100, 2: 100-240, 3: 240-420; the top is 420.
    private static void Levels()
    {
        // In each row Next is Total plus Need, as in 100 + 140 = 240. The rows have to be in the
        // table before LoadTableData is called.
        foreach (Level l in new[]
        {
            new Level { Num = 1, Total = 0, Next = 100, Need = 100 },
            new Level { Num = 2, Total = 100, Next = 240, Need = 140 },
            new Level { Num = 3, Total = 240, Next = 420, Need = 180 },
        })
            Table.Level.Add(l.Num, l);
        ((CDataControl)CSingleton<CClient>.Instance.Control(CControl.EControlID.CI_DATA_CONTROL)!).LoadTableData();
    }

    /// <summary>
    /// The labels' "T" and the slider's 0.5 are starting marks: where they still show up in an
    /// expected string, the count has left that widget alone.
    /// </summary>
    private static void RankLevelup(SceneObject root)
    {
        SceneObject popup = UIScene.Node("rank_levelup(Clone)", root);
        popup.AddComponent<UIPanel>();
        foreach (string name in new[] { "txt_minus_rank", "txt_rankscore_rank", "txt_rankscore_shadow", "txt_rankup_rank", "txt_rankup_shadow" })
            Label(name, popup);
        UIScene.Add<UISlider>("rankup_slider", popup).Value = 0.5f;
        UIScene.Add<UISprite>("slider_rankup_glow", popup);
        SceneObject effect = UIScene.Node("effect_levelup", popup);
        UIScene.Add<UISprite>("spark", effect);
    }

    /// <summary>
    /// Gives minus label, score, level and slider in one string. The slider keeps at most three
    /// decimals, so 8/140 reads 0.057 and an untouched slider reads 0.5.
    /// </summary>
    private static string Labels(Fixture f) =>
        $"{f.Text("txt_minus_rank")} {f.Text("txt_rankscore_rank")} {f.Text("txt_rankup_rank")} {f.Stage.UI.GetUISliderValue("rankup_slider"):0.###}";

    // Frames of 0.25 s fix the count step at a quarter of the gain; halves round to the even number. The level
    // the count starts from shows at once, whether or not a level is crossed.
    public static TheoryData<string, int, int, string[]> Counts => new()
    {
        { "equal experience finishes with only the level shown", 50, 50, ["T T 1 0.5"] },
        { "a gain inside one level keeps showing that level", 100, 130,
            ["30 8/140 2 0.057", "30 15/140 2 0.107", "30 22/140 2 0.157", "30 30/140 2 0.214", "30 30/140 2 0.214"] },
        { "crossing a level restarts the slider and shows the new level once", 80, 130,
            ["50 92/100 1 0.92", "50 5/140 2 0.036", "50 18/140 2 0.129", "50 30/140 2 0.214", "50 30/140 2 0.214"] },
        { "reaching the top finishes with the last values below it", 380, 430,
            ["50 152/180 3 0.844", "50 165/180 3 0.917", "50 178/180 3 0.989", "50 178/180 3 0.989"] },
        { "starting at the top shows the top level and keeps the other values", 430, 500, ["T T 3 0.5"] },
    };

    /// <summary>
    /// Each string is the display after one frame. From 80 to 130 the step is 12.5: 92.5 shows as
    /// 92/100, 105 is 5 into level 2, 117.5 shows as 18/140, and 130 as 30/140. The last frame
    /// repeats the values while the count finishes. From 380, the fourth step reaches 430, past the
    /// top of 420, so 178/180 stays.
    /// </summary>
    [Theory]
    [MemberData(nameof(Counts))]
    public void Rankup_count(string why, int pre, int res, string[] frames)
    {
        var f = new Fixture(RankLevelup);
        Levels();
        var rankup = new CTriggerRankup(0f, 2f, pre, res, f.Finish);
        f.Triggers.CreateTrigger(rankup);
        foreach (string expected in frames)
        {
            f.Stage.Frame(0.25);
            Assert.True(expected == Labels(f), $"{why}: expected '{expected}', shown '{Labels(f)}'");
        }
        Assert.True(rankup.bFinished, why);
        Assert.Equal(1, f.Finished);
        Assert.False(f.Stage.UI.GetActiveUI("effect_levelup"));

        // Goes past the 2 s window: its closing must not call finish again, and the trigger must
        // have left the list.
        f.Advance(2.5);
        Assert.Equal(1, f.Finished);
        Assert.Empty(f.Triggers.lstTrigger);
    }

    [Fact]
    public void Rankup_still_counting_when_its_window_closes_finishes_then_once()
    {
        var f = new Fixture(RankLevelup);
        Levels();
        f.Triggers.CreateTrigger(new CTriggerRankup(0f, 2f, 0, 90, f.Finish));
        // A very short first frame makes the step tiny, so the count cannot end inside the window.
        f.Stage.Frame(0.001);
        // The first frame gives a step of 0.001 * 90 = 0.09, so the count has barely begun after
        // these seven frames. Only 1.751 s have passed, which is still inside the window.
        f.Advance(1.75);
        Assert.Equal(0, f.Finished);
        // Now 2.251 s have passed, so it is the closing window that finishes the effect and not
        // the count.
        f.Advance(0.5);
        Assert.Equal(1, f.Finished);
        Assert.Empty(f.Triggers.lstTrigger);
    }

    [Fact]
    public void Rankup_without_a_level_row_stops_and_finishes()
    {
        // Levels is not called, so the table has no row for any experience value and the labels
        // must stay as built.
        var f = new Fixture(RankLevelup);
        f.Triggers.CreateTrigger(new CTriggerRankup(0f, 2f, 0, 50, f.Finish));
        f.Stage.Frame(0.25);
        Assert.Equal(1, f.Finished);
        Assert.Equal("T T T 0.5", Labels(f));
    }

    [Fact]
    public void Rank_cover_fills_without_going_back_and_is_full_when_it_retires()
    {
        var f = new Fixture(root =>
        {
            SceneObject cover = UIScene.Node("cover_rank(Clone)", root);
            UISprite s = UIScene.Add<UISprite>("bg_cover_rank", cover);
            s.Type = SpriteType.Filled;
        });
        UISprite sprite = f.Stage.UI.GetUISpriteComponent("bg_cover_rank")!;
        f.Triggers.CreateTrigger(new CTriggerRankCover(0f, 0.33f, f.Finish));
        f.Stage.Frame(0.05);
        // The first update runs in the start frame: 0.1 plus one step of 0.05 / 0.33.
        Assert.Equal(0.1f + 0.05f / 0.33f, sprite.FillAmount, 4);
        float last = sprite.FillAmount;
        // With the first frame these five make 0.30 s, still inside the 0.33 s window; the frame
        // after them reaches 0.35 s and closes it.
        for (int i = 0; i < 5; i++)
        {
            f.Stage.Frame(0.05);
            Assert.True(sprite.FillAmount >= last);
            last = sprite.FillAmount;
        }
        Assert.Equal(0, f.Finished);
        f.Stage.Frame(0.05);
        Assert.Equal(1f, sprite.FillAmount);
        Assert.Equal(1, f.Finished);
    }

    [Fact]
    public void Rank_cover_without_its_sprite_still_runs_its_finish()
    {
        var f = new Fixture(_ => { });
        f.Triggers.CreateTrigger(new CTriggerRankCover(0f, 0.33f, f.Finish));
        // The clock takes at most a third of a second from this frame, which is still just over
        // 0.33 s, so one frame is enough.
        f.Stage.Frame(0.5);
        Assert.Equal(1, f.Finished);
    }

    [Fact]
    public void Switch_cover_pieces_grow_after_their_delay_stop_after_a_second_and_go_at_the_end()
    {
        var f = new Fixture(root =>
        {
            SceneObject cover = UIScene.Node("screen_switch_01(Clone)", root);
            foreach (string name in new[] { "delay_0", "delay_04", "other" })
            {
                UISprite s = UIScene.Add<UISprite>(name, cover);
                // The half alpha shows later that the tint replaces red, green and blue but keeps
                // the sprite's own alpha.
                s.Color = new Color(1f, 1f, 1f, 0.5f);
                s.Transform.LocalScale = Vector3.Zero;
            }
        });
        Transform Piece(string n) => f.Stage.UI.GetTransform(n)!;
        f.Triggers.CreateTrigger(new CTriggerSwitchCover(0f, 2f, new Color(0f, 0f, 0f, 1f), f.Finish));

        float elapsed = 0f;
        var fullAt = new Dictionary<string, float>();
        float delay04StartedAt = -1f;
        while (elapsed < 1.5f)
        {
            f.Stage.Frame(0.05);
            elapsed += 0.05f;
            // Stores the first frame in which the piece has any size; -1 means it has not started.
            if (delay04StartedAt < 0f && Piece("delay_04").LocalScale.X > 0f) delay04StartedAt = elapsed;
            foreach (string n in new[] { "delay_0", "delay_04" })
                if (!fullAt.ContainsKey(n) && Piece(n).LocalScale.X >= 1f) fullAt[n] = elapsed;
        }
        // Within one frame of 0.05 s of the exact times.
        Assert.InRange(delay04StartedAt, 0.39f, 0.46f);
        // A piece takes about 0.3 s to reach full size: delay_0 is full near 0.3 s, and delay_04,
        // starting near 0.4 s, near 0.7 s.
        Assert.InRange(fullAt["delay_0"], 0.29f, 0.36f);
        Assert.InRange(fullAt["delay_04"], 0.69f, 0.76f);
        // A piece whose name carries no delay is never grown.
        Assert.Equal(Vector3.Zero, Piece("other").LocalScale);
        UISprite tinted = f.Stage.UI.GetUISpriteComponent("delay_0")!;
        Assert.Equal(new Color(0f, 0f, 0f, 0.5f), tinted.Color);
        Assert.Equal(0, f.Finished);

        // Brings the total from about 1.5 s to about 2.1 s, past the 2 s window, when the cover
        // itself is removed too.
        f.Advance(0.6);
        Assert.Equal(1, f.Finished);
        Assert.Null(f.Stage.UI.FindUI("screen_switch_01(Clone)"));
    }

    [Fact]
    public void Shake_moves_its_target_along_x_in_2D_and_puts_it_back()
    {
        var f = new Fixture(root => UIScene.Add<UISprite>("stage_bg", root).Transform.LocalPosition = new Vector3(10f, 20f, 0f));
        Transform target = f.Stage.UI.GetTransform("stage_bg")!;
        f.Triggers.CreateTrigger(new CTriggerShake(0f, 0.1f, 0f, "stage_bg", true));
        bool moved = false;
        for (int i = 0; i < 3; i++)
        {
            f.Stage.Frame(0.02);
            Assert.Equal(20f, target.LocalPosition.Y);
            // One displaced frame out of the three is enough, while Y is checked in each of them.
            moved |= target.LocalPosition.X != 10f;
        }
        Assert.True(moved);
        f.Stage.Frame(0.2);
        Assert.Equal(new Vector3(10f, 20f, 0f), target.LocalPosition);
    }

    [Fact]
    public void Two_shakes_that_overlap_on_one_target_put_it_back_where_it_stood_before_both()
    {
        // two quick taps: the second shake starts while the first still holds the widget off its place
        var f = new Fixture(root => UIScene.Add<UISprite>("stage_bg", root).Transform.LocalPosition = new Vector3(10f, 20f, 0f));
        Transform target = f.Stage.UI.GetTransform("stage_bg")!;
        // Start times are on the game clock, so the second shake can be set to begin 0.05 s into
        // the first. They end at 0.10 and 0.15 s, and the 15 frames cover 0.30 s. If the second
        // took the shaken position as its resting place, the widget would end up displaced.
        float now = Time.GameTime;
        f.Triggers.CreateTrigger(new CTriggerShake(now, 0.1f, 0f, "stage_bg", true));
        f.Triggers.CreateTrigger(new CTriggerShake(now + 0.05f, 0.1f, 0f, "stage_bg", true));
        for (int i = 0; i < 15; i++) f.Stage.Frame(0.02);
        Assert.Empty(f.Triggers.lstTrigger);
        Assert.Equal(new Vector3(10f, 20f, 0f), target.LocalPosition);
    }

    /// <summary>
    /// The first case names no existing widget; in the second the decrease value equals the whole
    /// 0.1 s duration, which leaves no time to shake.
    /// </summary>
    [Theory]
    [InlineData("missing", 0f)]
    [InlineData("stage_bg", 0.1f)]
    public void Shake_without_a_target_or_past_its_decrease_point_leaves_every_widget(string target, float decrease)
    {
        var f = new Fixture(root => UIScene.Add<UISprite>("stage_bg", root).Transform.LocalPosition = new Vector3(10f, 20f, 0f));
        f.Triggers.CreateTrigger(new CTriggerShake(0f, 0.1f, decrease, target, false));
        // Four frames make 0.08 s, so each check falls inside the window and a position put back
        // at the end cannot hide a movement.
        for (int i = 0; i < 4; i++)
        {
            f.Stage.Frame(0.02);
            Assert.Equal(new Vector3(10f, 20f, 0f), f.Stage.UI.GetTransform("stage_bg")!.LocalPosition);
        }
    }
}
