using Velmora.Engine;

namespace Velmora.Client;

/// <summary>A flag that scene content sets on a drop surface; no behaviour of its own.</summary>
public sealed class CDragDropSurface : Component
{
    public bool rotatePlacedObject;
}
