using System.Diagnostics;

namespace Velmora.Engine.Desktop.Text;

/// <summary>One face of a font file.</summary>
public readonly record struct FontFace(string File, int Index);

/// <summary>
/// Finds the faces that together cover the scripts of the language menu: the font named in the
/// settings first, then what fontconfig offers for each script; the game's own faces come after them.
/// </summary>
public static class FontLocator
{
    /// <summary>Sample characters of each script the menu needs, with the fontconfig pattern that finds a face for it.</summary>
    public static readonly IReadOnlyList<(string Script, int Sample, string Pattern)> Scripts =
    [
        ("Latin", 'A', "sans-serif:lang=en"),
        ("Cyrillic", 'Ж', "sans-serif:lang=ru"),
        ("Arabic", 'ع', "sans-serif:lang=ar"),
        ("Thai", 'ก', "sans-serif:lang=th"),
        ("Hangul", '한', "sans-serif:lang=ko"),
        ("Kana", 'あ', "sans-serif:lang=ja"),
        ("Han", '中', "sans-serif:lang=zh-cn"),
        ("Devanagari", 'क', "sans-serif:lang=hi"),
        ("Emoji", 0x1F600, "emoji:color=true"),
    ];

    /// <summary>The system's faces to use, in fallback order; empty when fontconfig offers none (the game's own faces then serve).</summary>
    public static List<(FontFace Face, TrueTypeFile Font)> Locate(string? settingsFont)
    {
        var chosen = new List<(FontFace, TrueTypeFile)>();
        var seen = new HashSet<FontFace>();
        void Consider(FontFace face)
        {
            if (!seen.Add(face))
                return;
            TrueTypeFile? font = TrueTypeFile.TryLoad(face.File, face.Index);
            if (font is not null)
                chosen.Add((face, font));
        }
        // fontconfig is asked about every script at once: one answer costs a process start
        Task<FontFace?>[] matches = [.. Scripts.Select(s => Task.Run(() => FontConfigMatch(s.Pattern)))];
        if (!string.IsNullOrWhiteSpace(settingsFont))
            Consider(new FontFace(settingsFont, 0));
        for (int i = 0; i < Scripts.Count; i++)
        {
            int sample = Scripts[i].Sample;
            // text faces often hold a few emoji in black and white: emoji want a face of colour glyphs
            bool color = Scripts[i].Script == "Emoji";
            if (chosen.Any(c => c.Item2.HasGlyph(sample) && (!color || c.Item2.HasColorGlyphs)))
                continue;
            if (matches[i].GetAwaiter().GetResult() is FontFace face)
                Consider(face);
        }
        return chosen;
    }

    /// <summary>The game's own faces: every font file of <paramref name="folder"/>, in name order; none when it is missing.</summary>
    public static List<TrueTypeFile> OwnFaces(string? folder)
    {
        var faces = new List<TrueTypeFile>();
        if (string.IsNullOrEmpty(folder) || !Directory.Exists(folder))
            return faces;
        foreach (string file in Directory.GetFiles(folder).Order(StringComparer.Ordinal))
        {
            if (file.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || file.EndsWith(".otf", StringComparison.OrdinalIgnoreCase))
            {
                if (TrueTypeFile.TryLoad(file) is TrueTypeFile font)
                    faces.Add(font);
            }
        }
        return faces;
    }

    private static FontFace? FontConfigMatch(string pattern)
    {
        try
        {
            using var process = Process.Start(new ProcessStartInfo("fc-match", ["-f", "%{file}|%{index}", pattern])
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            });
            if (process is null)
                return null;
            string output = process.StandardOutput.ReadToEnd();
            if (!process.WaitForExit(5000) || process.ExitCode != 0)
                return null;
            string[] parts = output.Trim().Split('|');
            if (parts.Length != 2 || !File.Exists(parts[0]))
                return null;
            return new FontFace(parts[0], int.TryParse(parts[1], System.Globalization.CultureInfo.InvariantCulture, out int i) ? i : 0);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null;
        }
    }
}
