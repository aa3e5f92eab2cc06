using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Velmora.Client;
using Velmora.ContentBuilder.Tables;
using Velmora.Engine;
using Velmora.Testing;

namespace Velmora.Bench;

/// <summary>
/// The mailbox with 500 mails, headless on the built content and the sample tables: the frames from the tap
/// that opens it to its list drawn, over several openings, then the list scrolled a little every frame, with
/// the bytes each frame allocates.
/// </summary>
internal static class MailboxBenchmark
{
    public const int Mails = 500;

    public static int Run(string[] args)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], NumberStyles.None, CultureInfo.InvariantCulture, out int n) ? n : 6000;
        (HeadlessHost host, CUI screen, CUserControl user) = PanelBenchStage.Start("prefabs_main", "global_prefabs");
        user.UpdateNetMail(SampleMails());
        host.RunFrames(3);

        // openings: the frames from the panel asked for to its rows filled, the slowest frame of each
        var openings = new List<double>();
        int openFrames = 0;
        var sw = new Stopwatch();
        for (int round = 0; round < 21; round++)
        {
            screen.AddChildUI(CChildUI.EChildID.mail);
            double slowest = 0;
            int count = 0;
            while (screen.GetUI("element_mailitem(Clone)0_elm") is null)
            {
                sw.Restart();
                host.RunFrame();
                sw.Stop();
                slowest = Math.Max(slowest, sw.Elapsed.TotalMilliseconds);
                if (++count > 10) throw new InvalidOperationException($"the mailbox did not open: panel {screen.GetChildUI(CChildUI.EChildID.mail) is not null}, popup {screen.GetUI(CChildMailUI.PanelName) is not null}, grid {screen.GetUI(CChildMailUI.Grid) is not null}");
            }
            openFrames = count;
            openings.Add(slowest);
            if (round < 20)
            {
                screen.RemovePopupUI(CChildMailUI.PanelName, true);
                host.RunFrames(2);
            }
        }
        double first = openings[0];
        openings.RemoveAt(0);
        openings.Sort();
        Console.WriteLine($"open with {Mails} mails: {openFrames} frame(s); slowest frame first opening {first:0.00} ms, then median {openings[openings.Count / 2]:0.00} ms, worst {openings[^1]:0.00} ms");

        // scrolling: the list moved down and back a third of a row each frame
        PanelBenchStage.Scroll(host, screen, "mail_scroll", 42f, (Mails - 7) * 126f, frames);
        return 0;
    }

    // every kind of mail the server sends, in turn: level rewards, friends' Candy, items, read and expired ones
    private static List<RemoteClass.Mail> SampleMails()
    {
        DateTime now = DateTime.Now;
        string Date(DateTime t) => t.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);
        int[] items = [.. Table.Item.Keys.Take(20)];
        var list = new List<RemoteClass.Mail>(Mails);
        for (int i = 0; i < Mails; i++)
        {
            byte type = (i % 5) switch { 0 => 1, 1 => 3, 2 => 10, 3 => 2, _ => 0 };
            list.Add(new RemoteClass.Mail
            {
                TableID = i + 1,
                SenderNick = i % 5 == 1 ? "Friend " + i : "",
                Content = i % 5 == 2 ? "A present from the Velmora team: a new piece for your next show. Enjoy it!" : "Level " + i + " reached!",
                IsAdmin = i % 5 != 1,
                AttachType = type,
                AttachIndex = type == 10 ? items[i % items.Length] : 0,
                AttachValue = type == 0 ? 0 : 10 + i,
                Status = (byte)(i % 7 == 0 ? 1 : 0),
                SendDate = Date(now.AddMinutes(-i * 37)),
                LimitDate = Date(now.AddDays(30 - (i % 40))),
            });
        }
        return list;
    }
}
