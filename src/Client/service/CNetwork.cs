using Velmora.Engine;

namespace Velmora.Client;

/// <summary>The network service: keeps the connection with the game server for the whole run.</summary>
public sealed class CNetwork : Component
{
    protected override void Awake() => SceneObject.SurviveSceneLoad = true;

    public void Init()
    {
    }
}
