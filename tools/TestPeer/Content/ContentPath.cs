namespace Velmora.TestPeer.Content;

/// <summary>Maps a request path onto a file under the content root, refusing anything that could leave it.</summary>
public static class ContentPath
{
    /// <summary>
    /// The full file path for <paramref name="rawPath"/> (the request target as sent, query allowed),
    /// or null when the path is not a plain relative name under <paramref name="root"/> or passes a link.
    /// </summary>
    public static string? Resolve(string root, string rawPath)
    {
        ArgumentNullException.ThrowIfNull(root);
        if (string.IsNullOrEmpty(rawPath) || rawPath[0] != '/')
            return null;
        int query = rawPath.IndexOfAny(['?', '#']);
        string path = query >= 0 ? rawPath[..query] : rawPath;
        string[] rawSegments = path[1..].Split('/');
        var segments = new string[rawSegments.Length];
        for (int i = 0; i < rawSegments.Length; i++)
        {
            string segment;
            try
            {
                segment = Uri.UnescapeDataString(rawSegments[i]);
            }
            catch (UriFormatException)
            {
                return null;
            }
            if (!IsPlainName(segment))
                return null;
            segments[i] = segment;
        }
        string fullRoot = Path.GetFullPath(root);
        string candidate = Path.GetFullPath(Path.Combine([fullRoot, .. segments]));
        string prefix = Path.EndsInDirectorySeparator(fullRoot) ? fullRoot : fullRoot + Path.DirectorySeparatorChar;
        if (!candidate.StartsWith(prefix, StringComparison.Ordinal))
            return null;
        // A link under the root could point anywhere: links are not followed at all.
        string step = fullRoot;
        foreach (string segment in segments)
        {
            step = Path.Combine(step, segment);
            if (new FileInfo(step).LinkTarget is not null)
                return null;
        }
        return candidate;
    }

    private static bool IsPlainName(string segment)
    {
        if (segment.Length == 0 || segment == "." || segment == "..")
            return false;
        foreach (char c in segment)
        {
            if (c == '/' || c == '\\' || c == ':' || char.IsControl(c))
                return false;
        }
        return true;
    }
}
