using System.IO.Compression;
using System.Security.Cryptography;
using System.Text.Json;

namespace Velmora.Engine.Bundles;

/// <summary>Shared facts of the bundle container: a zip whose first entry is a small JSON header.</summary>
public static class BundleFormat
{
    public const string HeaderEntry = "bundle.header";
    public const int Version = 1;
    public const string ManifestAsset = "assetbundlemanifest";

    /// <summary>Entry time of every asset, so the same content always gives the same bytes.</summary>
    public static readonly DateTimeOffset EntryTime = new(2000, 1, 1, 0, 0, 0, TimeSpan.Zero);

    /// <summary>The 128-bit hash the manifest keeps for a bundle: the first half of SHA-256 of its file bytes.</summary>
    public static UInt128 Hash(ReadOnlySpan<byte> bundleBytes)
    {
        Span<byte> digest = stackalloc byte[32];
        SHA256.HashData(bundleBytes, digest);
        return System.Buffers.Binary.BinaryPrimitives.ReadUInt128BigEndian(digest[..16]);
    }

    /// <summary>A hash as 32 lower-case hex digits.</summary>
    public static string HashText(UInt128 hash) => hash.ToString("x32", System.Globalization.CultureInfo.InvariantCulture);

    public static bool TryParseHash(string? text, out UInt128 hash)
    {
        hash = default;
        return text is { Length: 32 }
            && UInt128.TryParse(text, System.Globalization.NumberStyles.AllowHexSpecifier, System.Globalization.CultureInfo.InvariantCulture, out hash);
    }

    /// <summary>
    /// Largest header entry read. A real header lists a path and a kind per asset (about 80 bytes
    /// each): a megabyte holds over ten thousand assets.
    /// </summary>
    public const int MaxHeaderBytes = 1 << 20;

    /// <summary>Largest single asset read: well above a 4096 x 4096 atlas picture.</summary>
    public const int MaxAssetBytes = 64 << 20;

    /// <summary>Largest sum of the assets of one bundle.</summary>
    public const long MaxTotalBytes = 256L << 20;

    /// <summary>
    /// How many times its own file size a bundle's assets may inflate to (real bundles stay under 10).
    /// Small bundles get <see cref="RatioSlack"/> on top, so a tiny bundle of well-packing text still reads.
    /// </summary>
    public const int MaxInflateRatio = 100;

    public const int RatioSlack = 1 << 20;

    internal static readonly JsonSerializerOptions Json = new() { WriteIndented = false };

    // What a reader accepts: every key known, none twice, none missing (the members say which are required).
    internal static readonly JsonSerializerOptions StrictJson = new()
    {
        UnmappedMemberHandling = System.Text.Json.Serialization.JsonUnmappedMemberHandling.Disallow,
        AllowDuplicateProperties = false,
        RespectNullableAnnotations = true,
        RespectRequiredConstructorParameters = true,
        MaxDepth = 8,
    };

    internal static CompressionLevel Level => CompressionLevel.Optimal;
}
