/*
 * A banner is placed by its creator's size and position; outcomes arrive through the inherited
 * events.
 */
namespace Twofold.Engine;

public interface IBannerView : IAdHandle
{
    AdSize Size { get; }
    AdPosition Position { get; }
    void Show();
    void Hide();
    void Destroy();
}
