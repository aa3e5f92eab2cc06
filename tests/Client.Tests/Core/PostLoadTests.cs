/*
 * Checks that the client root runs the post-load step of its twelve controls once, and only after
 * all of them have reported. RecordingControls replace the real ones and write their calls to a
 * shared log. Init leaves eleven controls reported and the data control pending, so a test decides
 * with ReportNow when start-up may go on; the next Update then does the loading.
 */
using Velmora.Client;
using static Velmora.Client.CControl.EControlID;

namespace Client.Tests.Core;

public class PostLoadTests
{
    private readonly CClient client;
    private readonly List<string> log = [];
    /// <summary>
    /// Indexed by control id, which the casts from EControlID rely on.
    /// </summary>
    private readonly List<RecordingControl> controls;

    private readonly Velmora.Engine.HeadlessHost host;

    public PostLoadTests()
    {
        // The order matters: the client singleton belongs to the current runtime, so the host
        // comes first, and the recorders must be installed before Init for it to reach them.
        host = Singletons.FreshHost();
        client = CSingleton<CClient>.Instance;
        controls = RecordingControl.Install(client, log);
        client.Init();
    }

    private int LoadRuns => log.Count(l => l.StartsWith("load ", StringComparison.Ordinal));

    [Theory]
    // frames before the data control reports, extra reports of already loaded ids after it
    [InlineData(0, new int[0])]
    [InlineData(3, new int[0])]
    [InlineData(1, new[] { 1, 1, 4 })]
    public void Post_load_runs_once_in_the_first_update_after_the_twelfth_report(int framesBefore, int[] repeats)
    {
        for (int i = 0; i < framesBefore; i++)
        {
            client.Update();
        }
        Assert.Equal(0, LoadRuns);
        Assert.False(client.IsFileLoadComplete());
        // The every-frame controls update while start-up waits; the others never do.
        Assert.All(controls, c => Assert.Equal(c.fUpdatePeriod == 0f ? framesBefore : 0, c.Updates));

        controls[(int)CI_DATA_CONTROL].ReportNow();
        Assert.True(client.IsControlLoadComplete());
        // The last report only completes the count; loading waits for the next Update.
        Assert.Equal(0, LoadRuns);

        client.Update();
        Assert.Equal(Enumerable.Range(0, 12).Select(i => $"load {i}"), log.Where(l => l.StartsWith("load ", StringComparison.Ordinal)));
        Assert.All(controls, c => Assert.True(c.FileLoadCompleteAtLoad));

        foreach (int id in repeats)
        {
            client.AddControlLoadComplete((CControl.EControlID)id);
        }
        for (int i = 0; i < 3; i++)
        {
            client.Update();
        }
        Assert.Equal(12, LoadRuns);
        Assert.True(client.IsControlLoadComplete());
    }

    [Fact]
    public void A_second_init_initialises_nothing_again()
    {
        client.Init();
        client.Init();
        Assert.Equal(12, log.Count(l => l.StartsWith("init ", StringComparison.Ordinal)));
        // Comparing the whole log also shows that nothing but the first Init wrote to it.
        Assert.Equal(Enumerable.Range(0, 12).Select(i => $"init {i}"), log);
        Assert.Equal(11, client.iControlLoadCount);
    }
}
