namespace Velmora.Client;

/// <summary>The editing mode of the dress room and the show: the clothes panel or the sticker panel.</summary>
public enum e_coordi_mode : byte
{
    coordi = 0,
    sticker = 1,
}
