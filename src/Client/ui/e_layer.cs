namespace Velmora.Client;

#pragma warning disable CA1008 // the values are the table's classification numbers; none is 0

/// <summary>
/// The sprite layers of a dressed model. An enumerator's name begins the names of the model's widgets for
/// that layer: part k of layer L on the model with suffix S is L + k + S ("layer_top1_mz").
/// </summary>
public enum e_layer
{
    layer_skin_head = 10,
    layer_skin_body = 20,
    layer_skin_arm = 30,
    layer_underwear_bragier = 50,
    layer_underwear_pants = 60,
    layer_hair = 100,
    layer_top = 110,
    layer_jacket = 120,
    layer_bottoms = 130,
    layer_dress = 131,
    layer_shoes = 140,
    layer_face = 150,
    layer_face_acc = 180,
    layer_hair_acc = 190,
    layer_tights = 220,
    layer_bracelet = 250,
}
