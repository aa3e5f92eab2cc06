using BenchmarkDotNet.Running;

namespace Velmora.Bench;

internal static class Program
{
    private static int Main(string[] args)
    {
        // "window [seconds]": the window's frame rate, measured outside BenchmarkDotNet
        if (args.Length > 0 && args[0] == "window")
            return WindowFrameBenchmark.Run(args[1..]);
        // "chat [seconds] [rounds]": the window drawing a lobby chat of 30 mixed-script lines
        if (args.Length > 0 && args[0] == "chat")
            return ChatWindowBenchmark.Run(args[1..]);
        // "rooms [clients] [lines] [clock scale]": simulated clients play a match against the game world
        if (args.Length > 0 && args[0] == "rooms")
            return RoomMatchBenchmark.Run(args[1..]);
        // "patch [rounds]": a first patch from the loopback content server against curl, measured outside BenchmarkDotNet
        if (args.Length > 0 && args[0] == "patch")
            return PatchBenchmark.Run(args[1..]);
        // "dress [rounds]": re-dressing eight models, time and allocation per round, outside BenchmarkDotNet
        // "dressroom [frames]" / "dressroom window [captures]": the dress room's frames and its picture capture
        if (args.Length > 0 && args[0] == "dressroom")
            return DressRoomBenchmark.Run(args[1..]);
        if (args.Length > 0 && args[0] == "dress")
            return DressModelBenchmark.Run(args[1..]);
        // "startup [rounds]": process start to the first drawn frame of "Title" against a bare Raylib-cs window
        if (args.Length > 0 && args[0] == "startup")
            return StartupBenchmark.Run(args[1..]);
        if (args.Length > 0 && args[0] == "bare-window")
            return StartupBenchmark.BareWindow();
        // "switch [rounds]": the work of a scene switch to "Main", outside the loading screen's hold
        if (args.Length > 0 && args[0] == "switch")
            return SceneSwitchBenchmark.Run(args[1..]);
        // "collection [rounds] [frames]": the switch to the collection book with every section filled, then its clothes grid scrolled
        if (args.Length > 0 && args[0] == "collection")
            return CollectionBookBenchmark.Run(args[1..]);
        // "stage [frames]": a headless frame of the show's stage with four dressed models, time and allocation
        if (args.Length > 0 && args[0] == "stage")
            return ShowStageBenchmark.Run(args[1..]);
        // "stage-live [frames]": the same stage played against the local game server, as a player meets it
        if (args.Length > 0 && args[0] == "stage-live")
            return LiveStageBenchmark.Run(args[1..]);
        // "hub [rounds]": a returning player's start, process start to the first frame of "Main", by phase
        if (args.Length > 0 && args[0] == "hub")
            return HubStartupBenchmark.Run(args[1..]);
        if (args.Length > 0 && args[0] == "hub-child")
            return HubStartupBenchmark.RunChild(args[1..]);
        // "mail [frames]": the mailbox with 500 mails, its opening frames and its scrolling, headless
        if (args.Length > 0 && args[0] == "mail")
            return MailboxBenchmark.Run(args[1..]);
        // "friends [frames]": the friend list with 200 friends scrolling, headless
        if (args.Length > 0 && args[0] == "friends")
            return FriendListBenchmark.Run(args[1..]);
        // "request [blocks]": a request through the engine and through the network service, taking turns against one server
        if (args.Length > 0 && args[0] == "request")
            return NetworkRequestBenchmark.Run(args[1..]);
        // "roundtrip [blocks]": a call and its reply through the engine and the peer against raw TCP, taking turns, both servers in a child process
        if (args.Length > 0 && args[0] == "roundtrip")
            return ConnectionBenchmark.Run(args[1..]);
        if (args.Length > 0 && args[0] == "roundtrip-servers")
            return ConnectionBenchmark.RunServers();
        // "wake [rounds]": a request's reply while the game idles at 60 frames a second, the window's wait woken or not
        if (args.Length > 0 && args[0] == "wake")
            return FrameWakeBenchmark.Run(args[1..]);
        // "widgets [frames]": the draw list and hit test of 2,000 widgets, frame by frame
        if (args.Length > 0 && args[0] == "widgets")
            return WidgetFrameBenchmark.Run(args[1..]);
        // "udp [rounds]": a call and its reply over the engine's UDP channel against a raw UDP ping-pong
        if (args.Length > 0 && args[0] == "udp")
            return UdpRoundTripBenchmark.Run(args[1..]);
        // "stalled [seconds]": frames against a loopback server that stops reading, then one that floods
        if (args.Length > 0 && args[0] == "stalled")
            return StalledServerBenchmark.Run(args[1..]);
        // "send [seconds]": bytes allocated per call sent in steady state, with the peer in a process of its own
        if (args.Length > 0 && args[0] == "send")
            return SendAllocationBenchmark.Run(args[1..]);
        if (args.Length > 0 && args[0] == "send-peer")
            return SendAllocationBenchmark.RunPeer();
        // "scratch [frames]" and "scratch-window [seconds]": frames while a finger rubs the scratch card
        if (args.Length > 0 && args[0] == "scratch")
            return ScratchCardBenchmark.Run(args[1..]);
        if (args.Length > 0 && args[0] == "scratch-window")
            return ScratchCardBenchmark.RunWindow(args[1..]);
        // "memory [rounds]": the game's resident size at the hub and in the show, in a window, against a bare window
        if (args.Length > 0 && args[0] == "memory")
            return GameMemoryBenchmark.Run(args[1..]);
        if (args.Length > 0 && args[0] == "memory-child")
            return GameMemoryBenchmark.RunChild(args[1..]);
        if (args.Length > 0 && args[0] == "memory-bare")
            return GameMemoryBenchmark.RunBare();
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
