using System.Text;
using Raylib_cs;

namespace Velmora.Engine.Desktop.Rendering;

/// <summary>
/// The scratch masks as textures of their own (one grey channel, uploaded again when a mask's version moves) and
/// the shader that draws a picture through one: the picture's alpha falls as the mask is erased. A mask not drawn in
/// a frame lets its texture go.
/// </summary>
public sealed class MaskTextures : IDisposable
{
    // Raylib's default vertex stage hands over fragTexCoord and fragColor.
    private const string FragmentShader = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform sampler2D maskTex;
        uniform vec4 colDiffuse;
        uniform vec4 maskRect;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * fragColor * colDiffuse;
            vec2 m = (fragTexCoord - maskRect.xy) / (maskRect.zw - maskRect.xy);
            float erased = texture(maskTex, vec2(m.x, 1.0 - m.y)).r;
            finalColor = vec4(c.rgb, c.a * (1.0 - erased));
        }
        """;

    private sealed class Entry
    {
        public Texture2D Texture;
        public int Version;
        public bool Seen;
    }

    private readonly Dictionary<ScratchMask, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<ScratchMask> _gone = new();
    private Shader _shader;
    private bool _shaderTried;
    private int _maskLoc = -1, _rectLoc = -1;

    /// <summary>Masks uploaded since the start (tests and benchmarks read it).</summary>
    public int Uploads { get; private set; }

    /// <summary>The shader could be made; without it masked pictures are drawn unmasked.</summary>
    public bool HasShader => EnsureShader();

    /// <summary>The mask's texture, uploaded when it changed since the last call.</summary>
    public unsafe Texture2D Get(ScratchMask mask)
    {
        if (!_entries.TryGetValue(mask, out Entry? e))
        {
            fixed (byte* pixels = mask.Pixels)
            {
                var image = new Image { Data = pixels, Width = mask.Width, Height = mask.Height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale };
                e = new Entry { Texture = Raylib.LoadTextureFromImage(image), Version = mask.Version };
            }
            Raylib.SetTextureFilter(e.Texture, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(e.Texture, TextureWrap.Clamp);
            _entries[mask] = e;
            Uploads++;
        }
        else if (e.Version != mask.Version)
        {
            Raylib.UpdateTexture(e.Texture, mask.Pixels);
            e.Version = mask.Version;
            Uploads++;
        }
        e.Seen = true;
        return e.Texture;
    }

    /// <summary>Starts drawing through <paramref name="mask"/>; the picture's texture rectangle is given normalised.</summary>
    public bool Begin(Texture2D mask, float u0, float v0, float u1, float v1)
    {
        if (!EnsureShader()) return false;
        Raylib.BeginShaderMode(_shader);
        Raylib.SetShaderValueTexture(_shader, _maskLoc, mask);
        Raylib.SetShaderValue(_shader, _rectLoc, new System.Numerics.Vector4(u0, v0, u1, v1), ShaderUniformDataType.Vec4);
        return true;
    }

    public void End() => Raylib.EndShaderMode();

    /// <summary>After a frame: textures of masks that were not drawn are let go.</summary>
    public void EndFrame()
    {
        _gone.Clear();
        foreach ((ScratchMask mask, Entry e) in _entries)
        {
            if (!e.Seen) _gone.Add(mask);
            e.Seen = false;
        }
        foreach (ScratchMask mask in _gone)
        {
            Raylib.UnloadTexture(_entries[mask].Texture);
            _entries.Remove(mask);
        }
    }

    private unsafe bool EnsureShader()
    {
        if (_shaderTried) return Raylib.IsShaderValid(_shader) && _maskLoc >= 0;
        _shaderTried = true;
        byte[] code = Encoding.UTF8.GetBytes(FragmentShader + "\0");
        fixed (byte* fs = code)
            _shader = Raylib.LoadShaderFromMemory((sbyte*)null, (sbyte*)fs);
        if (!Raylib.IsShaderValid(_shader)) return false;
        _maskLoc = Raylib.GetShaderLocation(_shader, "maskTex");
        _rectLoc = Raylib.GetShaderLocation(_shader, "maskRect");
        return _maskLoc >= 0;
    }

    public void Dispose()
    {
        foreach (Entry e in _entries.Values) Raylib.UnloadTexture(e.Texture);
        _entries.Clear();
        if (_shaderTried && Raylib.IsShaderValid(_shader)) Raylib.UnloadShader(_shader);
        _shaderTried = false;
    }
}
