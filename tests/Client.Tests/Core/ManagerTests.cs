/*
 * Checks how CBaseManager fills, starts, updates and tears down its list of managers, which holds
 * itself and a CTriggerManager right after construction. A RecordingManager added to that list
 * logs the calls the base passes on, so the tests can compare their order and number. Init hands
 * the same list object to the trigger manager, and OnDestroy later empties it for both.
 */
using Velmora.Client;
using static Velmora.Client.CManager.EManagerID;

namespace Client.Tests.Core;

public class ManagerTests
{
    /// <summary>
    /// Logs the numeric id with each call, so MI_EVENT_STATE_MANAGER shows up as 2. The period goes
    /// to the base class, whose timer decides when the parameterless Update runs.
    /// </summary>
    private sealed class RecordingManager(CManager.EManagerID id, float period, List<string> log) : CManager(id, period)
    {
        public override void OnDestroy() => log.Add($"destroy {(int)ManagerID}");
        public override void Init() => log.Add($"init {(int)ManagerID}");
        public override void Update() => log.Add($"update {(int)ManagerID}");
    }

    [Theory]
    [InlineData(MI_BASE_MANAGER, typeof(CBaseManager))]
    [InlineData(MI_TRIGGER_MANAGER, typeof(CTriggerManager))]
    [InlineData(MI_EVENT_STATE_MANAGER, null)]
    [InlineData(MI_MAX, null)]
    [InlineData((CManager.EManagerID)(-1), null)]
    public void The_list_holds_the_base_and_the_trigger_manager(CManager.EManagerID id, Type? type)
    {
        var baseManager = new CBaseManager(MI_BASE_MANAGER, 0f);
        CManager? found = baseManager.Manager(id);
        Assert.Equal(type, found?.GetType());
        if (found is not null)
        {
            Assert.Equal(id, found.ManagerID);
        }
        Assert.Same(baseManager, baseManager.Manager(MI_BASE_MANAGER));
        Assert.Equal(MI_START_INIT, MI_TRIGGER_MANAGER);
    }

    [Fact]
    public void Init_and_update_skip_the_base_and_follow_each_timer()
    {
        // the trigger manager reads the engine's clock, so the test owns a runtime rather than borrowing one a
        // previous test left on the thread
        _ = Singletons.FreshHost();
        var log = new List<string>();
        var baseManager = new CBaseManager(MI_BASE_MANAGER, 0f);
        baseManager.lstManager!.Add(new RecordingManager(MI_EVENT_STATE_MANAGER, 1f, log));
        CManager trigger = baseManager.Manager(MI_TRIGGER_MANAGER)!;
        Assert.Null(trigger.lstManager);

        baseManager.Init();
        Assert.Same(baseManager.lstManager, trigger.lstManager);
        Assert.Same(trigger, trigger.Manager(MI_TRIGGER_MANAGER));
        Assert.Equal(["init 2"], log);

        // With a period of 1, the asks at 0.5 and 1.5 are too early and those at 1.0 and 2.0 are
        // due, hence two updates.
        foreach (float t in new[] { 0.5f, 1.0f, 1.5f, 2.0f })
        {
            baseManager.Update(t);
        }
        Assert.Equal(["init 2", "update 2", "update 2"], log);

        baseManager.OnDestroy();
        Assert.Equal("destroy 2", log[^1]);
        Assert.Null(baseManager.Manager(MI_BASE_MANAGER));
        // The base drops its reference, while the trigger manager still holds the shared list, now
        // emptied.
        Assert.Null(baseManager.lstManager);
        Assert.Empty(trigger.lstManager!);
        Assert.False(baseManager.IsManagerLoadComplete());
    }

    [Fact]
    public void Load_count_matches_the_list_length()
    {
        var baseManager = new CBaseManager(MI_BASE_MANAGER, 0f);
        baseManager.AddManagerLoadComplete();
        Assert.False(baseManager.IsManagerLoadComplete());
        // The list has two entries, so the second report completes the load.
        baseManager.AddManagerLoadComplete();
        Assert.True(baseManager.IsManagerLoadComplete());
        Assert.Equal(2, baseManager.iControlLoadCount);
    }
}
