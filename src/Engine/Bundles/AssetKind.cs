namespace Velmora.Engine.Bundles;

/// <summary>What an asset inside a bundle is, so a loader can decode it without guessing from its name.</summary>
public enum AssetKind
{
    /// <summary>An object template (JSON widget tree).</summary>
    Template,
    /// <summary>A scene file (JSON).</summary>
    Scene,
    /// <summary>An atlas's sprite table (JSON); its texture is a separate Texture asset.</summary>
    Atlas,
    /// <summary>A PNG image.</summary>
    Texture,
    /// <summary>A WAV clip.</summary>
    Sound,
    /// <summary>Raw bytes handed over as they are (table files, texts).</summary>
    Text,
    /// <summary>The bundle manifest of a content folder.</summary>
    Manifest,
}

/// <summary>One asset named by a bundle's header.</summary>
public readonly record struct BundleEntry(string Path, AssetKind Kind);
