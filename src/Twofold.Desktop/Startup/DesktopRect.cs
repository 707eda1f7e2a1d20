namespace Twofold.Desktop;

/// <summary>A rectangle on the desktop, in window coordinates.</summary>
internal readonly record struct DesktopRect(int X, int Y, int Width, int Height)
{
    public bool Contains(int x, int y) => x >= X && y >= Y && x < X + Width && y < Y + Height;
    public int CentreX => X + Width / 2;
    public int CentreY => Y + Height / 2;
}
