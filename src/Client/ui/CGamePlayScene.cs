using Velmora.Engine;

namespace Velmora.Client;

/// <summary>A scene load reported back to its caller: <see cref="CUI.LoadScene"/> reads <see cref="bFirst"/> and fills <see cref="pAsyncOperation"/>.</summary>
public sealed class CGamePlayScene
{
    public bool bFirst { get; set; }

    public int iRound { get; set; }

    public int iSort { get; set; }

    public string strName { get; set; } = "";

    /// <summary>The finished load; null until it has completed.</summary>
    public SceneLoadOperation? pAsyncOperation { get; set; }
}
