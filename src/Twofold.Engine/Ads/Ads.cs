namespace Twofold.Engine;

/// <summary>The advertising service of the running application; the host sets it before the scene starts.</summary>
public static class Ads
{
    private static IAdService _service = new SilentAdService();

    public static IAdService Service
    {
        get => Volatile.Read(ref _service);
        set => Volatile.Write(ref _service, value ?? new SilentAdService());
    }
}
