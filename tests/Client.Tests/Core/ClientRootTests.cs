/*
 * Checks the client root, CClient, and the table of twelve controls it owns. Most tests take the
 * shared CClient singleton, look controls up by id, and compare the state before and after Init,
 * which hands the table to the controls and collects their load reports. Start-up counts as
 * complete only when each id in the table has reported, so several tests follow that count. A
 * fresh host is set up ahead of each test because the singletons would otherwise carry state from
 * one to the next.
 */
using Velmora.Client;
using static Velmora.Client.CControl.EControlID;

namespace Client.Tests.Core;

public class ClientRootTests
{
    /// <summary>
    /// xUnit creates the class anew for each case, so this initializer runs before each test body.
    /// The exact counts below depend on starting from fresh singletons.
    /// </summary>
    private readonly Velmora.Engine.HeadlessHost host = Singletons.FreshHost();

    /// <summary>
    /// The last column says whether the control updates each frame, which is a period of 0, or has
    /// the period float.MaxValue.
    /// </summary>
    public static TheoryData<CControl.EControlID, Type, bool> Table => new()
    {
        { CI_START_INIT, typeof(CUserControl), false },
        { CI_DATA_CONTROL, typeof(CDataControl), false },
        { CI_LANG_CONTROL, typeof(CLanguageControl), false },
        { CI_OPTION_CONTROL, typeof(COptionControl), false },
        { CI_SOUND_CONTROL, typeof(CSoundControl), true },
        { CI_VISUAL_CONTROL, typeof(CVisualControl), true },
        { CI_GAME_CONTROL, typeof(CGameControl), false },
        { CI_TWEEN_CONTROL, typeof(CTweenControl), false },
        { CI_QUEST_CONTROL, typeof(CQuestControl), false },
        { CI_TUTORIAL_CONTROL, typeof(CTutorialControl), true },
        { CI_ADVERT_CONTROL, typeof(CAdvertControl), true },
        { CI_TRACK_CONTROL, typeof(CTrackingControl), false },
    };

    [Theory]
    [MemberData(nameof(Table))]
    public void Each_id_holds_its_control_and_period(CControl.EControlID id, Type type, bool everyFrame)
    {
        CControl? control = CSingleton<CClient>.Instance.Control(id);
        Assert.NotNull(control);
        Assert.IsType(type, control);
        Assert.Equal(id, control.ControlID);
        Assert.Equal(everyFrame ? 0f : float.MaxValue, control.fUpdatePeriod);
        Assert.Null(control.pUI);
        // A control has no table of its own until Init hands it the root's, so looking up another
        // control through it works only after that.
        Assert.Null(control.dicControl);
    }

    [Fact]
    public void The_table_iterates_ids_in_order()
    {
        var client = CSingleton<CClient>.Instance;
        // Both the values and their order matter: the keys must run from 0 to 11 without gaps,
        // which makes CI_MAX, at 12, the number of controls.
        Assert.Equal(Enumerable.Range(0, 12), client.dicControl!.Keys.Select(k => (int)k));
        // Two names share the value 0, so the user control is also the first one in the table.
        Assert.Equal(CI_USER_CONTROL, CI_START_INIT);
        Assert.Equal(12, (int)CI_MAX);
    }

    [Theory]
    [InlineData(CI_MAX)]
    [InlineData((CControl.EControlID)(-1))]
    [InlineData((CControl.EControlID)99)]
    public void Control_outside_the_ids_is_null(CControl.EControlID id)
    {
        var client = CSingleton<CClient>.Instance;
        Assert.Null(client.Control(id));
        // Needed before the next two checks, which ask through a control and not the root; its
        // table is null until now.
        client.Init();
        Assert.Null(client.Control(CI_SOUND_CONTROL)!.Control(id));
        Assert.False(client.Control(CI_SOUND_CONTROL)!.CheckControl(id));
    }

    [Fact]
    public void First_init_reports_eleven_controls_and_shares_the_table()
    {
        var client = CSingleton<CClient>.Instance;
        client.Init();
        Assert.True(client.IsInitialize);
        // Eleven of twelve report during Init. The data control is the one still missing, so
        // loading is not complete yet.
        Assert.Equal(11, client.iControlLoadCount);
        Assert.False(client.IsControlLoadComplete());
        CControl user = client.Control(CI_USER_CONTROL)!;
        Assert.Same(client.Control(CI_TRACK_CONTROL), user.Control(CI_TRACK_CONTROL));
        Assert.True(user.CheckControl(CI_DATA_CONTROL));

        // A second Init must not add to the count.
        client.Init();
        Assert.Equal(11, client.iControlLoadCount);
    }

    [Fact]
    public void The_start_up_gives_the_root_its_service_with_the_popups_view_and_the_quest_and_device_id_sources()
    {
        var client = CSingleton<CClient>.Instance;
        // ServiceSender is a delegate that looks the service up when called. The same control
        // therefore gets null before Init and a sender after it, without being given a new
        // delegate.
        var quest = client.Control<CQuestControl>();
        Assert.Null(quest.ServiceSender!());   // no service yet: the reports wait
        Assert.Null(CSingletonMono<CNetwork>.Instance);

        client.Init();
        CNetwork? network = CSingletonMono<CNetwork>.Instance;
        Assert.NotNull(network);
        Assert.IsType<CNetworkView>(network.View);
        Assert.NotNull(quest.ServiceSender!());
        Assert.Equal(CSingleton<CGlobalUI>.Instance.m_strDeviceID, client.Control<CUserControl>().DeviceID!());
    }

    [Fact]
    public void Controls_report_to_the_root_that_initialised_them()
    {
        // With two roots alive, reports must go to the one that ran Init. A control that reported
        // to the singleton would leave 0 here and 11 there.
        var own = new CClient();
        own.Init();
        Assert.Equal(11, own.iControlLoadCount);
        Assert.Equal(0, CSingleton<CClient>.Instance.iControlLoadCount);
    }

    public static TheoryData<int[], bool> LoadReports => new()
    {
        // Eleven distinct reports: start-up waits for the data control.
        { [0, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11], false },
        // A repeated report must not stand in for the missing data control.
        { [0, 0, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11], false },
        { [0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11], true },
        // Nor may a repeated report push the count past the table and block start-up.
        { [0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 1, 5], true },
        // Ids outside the table are not counted.
        { [0, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, -1], false },
    };

    [Theory]
    [MemberData(nameof(LoadReports))]
    public void Load_complete_counts_distinct_controls(int[] reports, bool complete)
    {
        var client = CSingleton<CClient>.Instance;
        foreach (int id in reports)
        {
            client.AddControlLoadComplete((CControl.EControlID)id);
        }
        Assert.Equal(complete, client.IsControlLoadComplete());
        // The expected count is that of distinct ids from 0 to 11. In the fourth case fourteen
        // reports give 12, and in the last one thirteen reports give 11, since 12 and -1 are
        // dropped.
        Assert.Equal(reports.Distinct().Count(i => i is >= 0 and < 12), client.iControlLoadCount);
    }

    [Fact]
    public void Root_reaches_the_user_and_visual_controls()
    {
        var client = CSingleton<CClient>.Instance;
        var user = (CUserControl)client.Control(CI_USER_CONTROL)!;
        Assert.Null(user.pUser);
        client.CreateMyUser();
        CUser first = user.pUser!;
        // Calling it again replaces the user, so a reference kept from before the call no longer
        // points to the current one.
        client.CreateMyUser();
        Assert.NotSame(first, user.pUser);
        Assert.Null(client.GetComponentCUI());
        Assert.False(client.IsSociallocalUserauthenticated());
        client.AddTryControlLoad();
        Assert.Equal(1, client.iTryControlLoadCount);
    }

    [Fact]
    public void OnDestroy_drops_the_table()
    {
        var client = CSingleton<CClient>.Instance;
        // Recording controls go into the table so that the test can count the calls; each must be
        // destroyed exactly once.
        var recorders = RecordingControl.Install(client);
        client.OnDestroy();
        Assert.All(recorders, r => Assert.Equal(1, r.Destroyed));
        // After OnDestroy the table is null, and the lookups below must answer null or false
        // without throwing.
        Assert.Null(client.dicControl);
        Assert.Null(client.Control(CI_USER_CONTROL));
        Assert.False(client.IsControlLoadComplete());
        Assert.Null(client.GetComponentCUI());
    }
}
