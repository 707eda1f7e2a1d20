namespace Twofold.Engine.UI;

/// <summary>Which part of an image stays when its fill is below 1.</summary>
public enum FillMethod
{
    /// <summary>The left part, growing to the right.</summary>
    LeftToRight,
    RightToLeft,
    /// <summary>The lower part, growing upwards.</summary>
    BottomToTop,
    TopToBottom,
    /// <summary>A pie slice from twelve o'clock, growing clockwise.</summary>
    Radial,
}
