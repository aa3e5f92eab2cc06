using Rmi;

namespace Velmora.TestPeer.Game.World;

/// <summary>Where a match stands on the server clock.</summary>
public enum MatchPhase
{
    /// <summary>The room is not playing.</summary>
    None,

    /// <summary>From the play start until the dress-up ends (the lobby's countdown included).</summary>
    DressUp,

    /// <summary>The screen-switch cover between the dress-up and the first model.</summary>
    Cover,

    /// <summary>The models on stage, one turn each, highest player code first.</summary>
    Runway,

    /// <summary>After the last model's turn: ranking, experience, the way back to the lobby.</summary>
    Result,
}

/// <summary>
/// The match's phases on the server clock, and which of the match's calls each phase takes. A client
/// follows the server clock through the heartbeat, which it hears once a second in whole seconds, so
/// a call is also judged as if it had been sent <see cref="Slack"/> earlier.
/// </summary>
public static class MatchClock
{
    /// <summary>The cover between the dress-up and the show.</summary>
    public static readonly TimeSpan CoverLength = TimeSpan.FromSeconds(2);

    /// <summary>One model's turn on the runway.</summary>
    public static readonly TimeSpan Turn = TimeSpan.FromSeconds(14);

    /// <summary>How far behind the server clock a client's own clock may run.</summary>
    public static readonly TimeSpan Slack = TimeSpan.FromSeconds(3);

    /// <summary>The phases in which each call of the match is taken; a call not named here is not bound to a phase.</summary>
    public static readonly IReadOnlyDictionary<short, MatchPhase[]> Calls = new Dictionary<short, MatchPhase[]>
    {
        // the outfit goes out when the dress-up ends, before the first model walks
        [Common.cc_room_equip] = [MatchPhase.DressUp, MatchPhase.Cover],

        // a rating is for the model on stage (checked apart), never one's own
        [Common.cc_room_score] = [MatchPhase.Runway],

        // the result is reported once the show is over
        [Common.cs_room_result] = [MatchPhase.Result],
    };

    /// <summary>When the runway begins, for a match that started at <paramref name="playStart"/>.</summary>
    public static DateTime RunwayStart(DateTime playStart) => playStart + GameWorld.DressUp + CoverLength;

    /// <summary>When the last model's turn is over.</summary>
    public static DateTime ShowEnd(Room room)
    {
        ArgumentNullException.ThrowIfNull(room);
        return RunwayStart(room.PlayStart) + (Turn * room.Players.Count);
    }

    /// <summary>The phase of <paramref name="room"/> at <paramref name="at"/>, and the player code on stage during the runway (else 0).</summary>
    public static MatchPhase Phase(Room room, DateTime at, out long onStage)
    {
        ArgumentNullException.ThrowIfNull(room);
        onStage = 0;
        if (room.Status != RoomStatus.Play)
        {
            return MatchPhase.None;
        }

        if (at < room.PlayStart + GameWorld.DressUp)
        {
            return MatchPhase.DressUp;
        }

        DateTime runway = RunwayStart(room.PlayStart);
        if (at < runway)
        {
            return MatchPhase.Cover;
        }

        int turn = (int)((at - runway).Ticks / Turn.Ticks);
        if (turn >= room.Players.Count)
        {
            return MatchPhase.Result;
        }

        // players are kept in code order; the highest walks first
        onStage = room.Players[room.Players.Count - 1 - turn];
        return MatchPhase.Runway;
    }

    /// <summary>
    /// Whether <paramref name="call"/> is taken now: its phase at now, or at now less the slack; for a
    /// rating, with <paramref name="target"/> on stage at that moment.
    /// </summary>
    public static bool Takes(Room room, short call, DateTime now, long target = 0)
    {
        ArgumentNullException.ThrowIfNull(room);
        if (!Calls.TryGetValue(call, out MatchPhase[]? phases))
        {
            return true;
        }

        foreach (DateTime at in (ReadOnlySpan<DateTime>)[now, now - Slack])
        {
            MatchPhase phase = Phase(room, at, out long onStage);
            if (Array.IndexOf(phases, phase) >= 0 && (call != Common.cc_room_score || onStage == target))
            {
                return true;
            }
        }

        return false;
    }
}
