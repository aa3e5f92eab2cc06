/*
 * Checks when a trigger manager starts, updates and ends its triggers by driving it with chosen
 * clock values. Probe triggers write each callback to a shared list, and each row of Steps pairs a
 * setup action with clocks and the text expected at each clock. The theory clears the list before
 * every step, so an expected text covers that step alone. The last test takes the manager from a
 * scene instead, so that engine frames move its clock and destroying the scene's holder is covered
 * too.
 */
using Velmora.Client;
using Velmora.Engine;
using static Velmora.Client.CManager.EManagerID;

namespace Client.Tests.Show;

/// <summary>The per-frame step of the trigger manager: order, strict start and end, creation during a pass.</summary>
public class TriggerManagerTests
{
    /// <summary>
    /// The onEnd callback runs inside the manager's own pass, which lets a case create or clear
    /// triggers while the manager is still walking them.
    /// </summary>
    private sealed class Probe(string name, float start, float duration, List<string> log, Action? onEnd = null)
        : CTrigger(start, duration)
    {
        public override void Start() => log.Add("start " + name);
        public override void Update() => log.Add("update " + name);
        public override void OnDestroy()
        {
            // Logged before the callback, so whatever the callback sets off appears after this
            // entry.
            log.Add("end " + name);
            onEnd?.Invoke();
        }
    }

    // Each case: the triggers it makes, then manager steps at given clocks with what each step logs.
    public static TheoryData<string, Action<CTriggerManager, List<string>>, float[], string[]> Steps => new()
    {
        {
            "a long frame runs start, update and end together",
            (m, log) => m.CreateTrigger(new Probe("a", 1f, 0.5f, log)),
            [0.5f, 2f, 3f],
            ["", "start a, update a, end a", ""]
        },
        {
            "duration 0 runs once, strictly after the start",
            (m, log) => m.CreateTrigger(new Probe("a", 1f, 0f, log)),
            [1f, 1.01f, 1.02f],
            ["", "start a, update a, end a", ""]
        },
        {
            "a running trigger updates every frame and ends strictly after its end",
            (m, log) => m.CreateTrigger(new Probe("a", 1f, 1f, log)),
            [1.5f, 2f, 2.01f],
            ["start a, update a", "update a", "update a, end a"]
        },
        {
            "equal starts run in creation order",
            (m, log) =>
            {
                // Both triggers span 1 to 2. Clock 1 is not past the start, so nothing runs; at
                // 1.5 both start, and neither has reached its end.
                m.CreateTrigger(new Probe("a", 1f, 1f, log));
                m.CreateTrigger(new Probe("b", 1f, 1f, log));
            },
            [1f, 1.5f],
            ["", "start a, update a, start b, update b"]
        },
        {
            "a retired trigger makes room for the next in the same pass",
            (m, log) =>
            {
                // At clock 2 this one, spanning 1 to 1, is retired, while the next, spanning 1 to
                // 6, must still be visited in that pass.
                m.CreateTrigger(new Probe("a", 1f, 0f, log));
                m.CreateTrigger(new Probe("b", 1f, 5f, log));
            },
            [2f],
            ["start a, update a, end a, start b, update b"]
        },
        {
            "one created inside an end is visited in the same pass",
            (m, log) => m.CreateTrigger(new Probe("a", 1f, 0f, log, () => m.CreateTrigger(new Probe("c", 1.5f, 0f, log)))),
            [2f, 3f],
            ["start a, update a, end a, start c, update c, end c", ""]
        },
        {
            "a clear from inside an end ends the pass without any other end",
            (m, log) =>
            {
                // The clear runs during this trigger's end. The second trigger is also due at
                // clock 2, yet must log nothing, not even a start.
                m.CreateTrigger(new Probe("a", 1f, 0f, log, m.ClearTrigger));
                m.CreateTrigger(new Probe("b", 1f, 0f, log));
            },
            [2f],
            ["start a, update a, end a"]
        },
    };

    [Theory]
    [MemberData(nameof(Steps))]
    public void Step(string why, Action<CTriggerManager, List<string>> make, float[] clocks, string[] expected)
    {
        HeadlessHost host = Singletons.FreshHost();
        var log = new List<string>();
        var manager = new CTriggerManager(MI_TRIGGER_MANAGER, 0f);
        make(manager, log);
        for (int i = 0; i < clocks.Length; i++)
        {
            log.Clear();
            manager.Update(clocks[i]);
            // A step that runs nothing joins to an empty text. The expected array needs an entry
            // for each clock, since it is indexed by the same counter.
            Assert.True(expected[i] == string.Join(", ", log), $"{why}: step {i} at {clocks[i]} logged '{string.Join(", ", log)}'");
        }
    }

    [Fact]
    public void A_trigger_made_now_starts_in_a_later_frame_of_the_scene_and_scene_end_runs_no_end()
    {
        HeadlessHost host = Singletons.FreshHost();
        var holder = new SceneObject("PlayMain");
        CPlayMain main = holder.AddComponent<CPlayMain>();
        // One frame runs before the manager is fetched; the cast below relies on the scene already
        // having it.
        host.RunFrame(0.1);
        var trigger = (CTriggerManager)main.Manager(MI_TRIGGER_MANAGER)!;
        var log = new List<string>();

        float now = Time.GameTime;
        trigger.CreateTrigger(new Probe("now", 0f, 10f, log));
        // A start of 0 is stored as the current game time, so updating at that same time logs
        // nothing: the clock must be past the start.
        Assert.Equal(now, trigger.lstTrigger[0].m_fStartTime);
        trigger.Update(now);
        Assert.Empty(log);

        host.RunFrame(0.1);
        Assert.Equal(["start now", "update now"], log);
        // The log is not cleared here, so it accumulates across frames. With a duration of 10 and
        // frames of 0.1, the trigger is still running when the scene is destroyed, and an end
        // entry could come only from the teardown.
        host.RunFrame(0.1);
        Assert.Equal(["start now", "update now", "update now"], log);

        EngineObject.Destroy(holder);
        host.RunFrame(0.1);
        Assert.DoesNotContain("end now", log);
        Assert.Null(main.Manager(MI_TRIGGER_MANAGER));
    }
}
