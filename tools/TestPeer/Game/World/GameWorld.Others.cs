namespace Velmora.TestPeer.Game.World;

public sealed partial class GameWorld
{
    private void BindOthers()
    {
        BindQuests();
    }
}
