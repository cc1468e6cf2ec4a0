namespace Tenrank.Desktop.Rendering;

/// <summary>
/// What one drawn frame asked of the driver: the pictures and text lines drawn, how often the
/// texture changed from one quad to the next (each change is a draw call of its own in the
/// batch), how often the scissor changed (each change hands the batch to the driver before the
/// next quad), the pixels covered, overdraw included, how many items were copied from the layer
/// of what stayed the same, and whether that layer was drawn afresh (its own calls are counted in).
/// None of these depends on the machine's load.
/// </summary>
public readonly record struct DrawCounts(int Pictures, int Lines, int TextureChanges, int ScissorChanges, long Pixels, int FromLayer, bool LayerDrawn);
