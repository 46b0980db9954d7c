namespace Snapshape.Platform;

/// <summary>The game's rectangle of pixels, for its edge filter: the bare program links no more of the engine than that.</summary>
public readonly record struct PixelRect(int X, int Y, int Width, int Height);
