using System.Collections.Frozen;
using Velmora.Engine;

namespace Velmora.Client;

public partial class CChildUI
{
    /// <summary>The child panels a screen creates by id.</summary>
    public enum EChildID
    {
        none = 0,
        profile = 1,
        coordi = 2,
        option = 3,
        nickname = 4,
        chatting = 5,
        sticker = 6,
        friendlist = 7,
        friendlobby = 8,
        friendcode = 9,
        playerlist = 10,
        gestures = 11,
        friendinfo = 12,
        gamemenu = 13,
        quest = 14,
        cashshop = 15,
        scratch = 16,
        news = 17,
        marquee = 18,
        toast = 19,
        support = 20,
        emoticon = 21,
        screenshot = 22,
        mail = 23,
        vhs = 24,
        craftcloth = 25,
        error = 26,
    }

    /// <summary>A panel's template: the folder it loads from, its name and the anchor widget it opens under.</summary>
    /// <param name="RoomName">The template the panel opens instead while its screen is a room, when it has one.</param>
    public sealed record ChildTemplate(string Folder, string Name, string Anchor, string? RoomName = null)
    {
        /// <summary>The name its open copy is registered under.</summary>
        public string CopyName { get; } = EngineObject.CopyName(Name);

        /// <summary>Where the content keeps it.</summary>
        public string Path => Folder + Name;

        /// <summary>The room form of the template, null when it has none.</summary>
        public ChildTemplate? InRoom { get; } = RoomName is null ? null : new ChildTemplate(Folder, RoomName, Anchor);
    }

    /// <summary>One panel: its class, and the template it opens (folder, name, anchor).</summary>
    public sealed record ChildPanel(Type Class, ChildTemplate Template);

    /// <summary>The row of a panel of class <typeparamref name="T"/>.</summary>
    public static ChildPanel Row<T>(string folder, string name, string anchor, string? roomName = null)
        where T : CChildUI => new(typeof(T), new ChildTemplate(folder, name, anchor, roomName));

    private static FrozenDictionary<EChildID, ChildPanel> s_panels = FrozenDictionary<EChildID, ChildPanel>.Empty;
    private static FrozenDictionary<EChildID, ChildTemplate> s_templates = FrozenDictionary<EChildID, ChildTemplate>.Empty;

    /// <summary>
    /// Sets the one table of panels: every id with a panel has its row there, and no other. The client's start-up
    /// gives it before any screen opens, since the panels' classes live in the screens' folders.
    /// </summary>
    public static void SetChildPanels(IReadOnlyDictionary<EChildID, ChildPanel> rows)
    {
        ArgumentNullException.ThrowIfNull(rows);
        FrozenDictionary<EChildID, ChildPanel> panels = rows.ToFrozenDictionary();
        s_templates = panels.ToFrozenDictionary(kv => kv.Key, kv => kv.Value.Template);
        s_panels = panels;
    }

    /// <summary>Every panel by its id; the ids without a panel have no row.</summary>
    public static IReadOnlyDictionary<EChildID, ChildPanel> ChildPanels => s_panels;

    /// <summary>Every panel's template by the panel's id; the ids without a panel have none.</summary>
    public static IReadOnlyDictionary<EChildID, ChildTemplate> ChildTemplates => s_templates;

    /// <summary>The name the open copy of that panel's template is registered under.</summary>
    public static string CopyNameOf(EChildID id) => s_templates[id].CopyName;
}
