namespace Twofold.Engine;

/// <summary>Shows a sprite facing the camera at the object's position.</summary>
public sealed class SpriteRenderer : Component
{
    public Sprite? sprite { get; set; }
    public float size { get; set; } = 1f;
}
