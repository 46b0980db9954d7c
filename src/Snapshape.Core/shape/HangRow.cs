using System.Numerics;

namespace Snapshape.Shape;

/// <summary>Where the win hangs a figure: the chain's slide, the figure's stops on the way, and the chain child it hangs on.</summary>
public sealed record HangRow(float ChainLocalY, Vector3 FigureTarget, float FigureWorldY, int ChainChild);
