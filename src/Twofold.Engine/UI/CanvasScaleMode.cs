namespace Twofold.Engine.UI;

/// <summary>How a canvas turns its layout units into screen pixels.</summary>
public enum CanvasScaleMode
{
    /// <summary>A fixed number of pixels per unit (<see cref="Canvas.constantScale"/>, 1 by default).</summary>
    ConstantPixelSize,
    /// <summary>The reference resolution is fitted to the window, matching its width, its height or a blend of both.</summary>
    ScaleWithScreenSize,
    /// <summary>The reference resolution is scaled to fit inside the window whatever its shape: all of it stays on screen.</summary>
    FitReference,
}
