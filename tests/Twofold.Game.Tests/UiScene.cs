using Twofold.Engine;
using Twofold.Engine.UI;

namespace Twofold.Game.Tests;

/// <summary>A bare scene on the headless host with one canvas, for the widget layer on its own.</summary>
public sealed class UiScene : IDisposable
{
    public const string Name = "Ui";
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "twofold-ui-" + Guid.NewGuid().ToString("N"));

    public UiScene(int width = 540, int height = 960, Action<Scene>? build = null)
    {
        Host = new GameHost(new HostOptions { DataDirectory = _dir, Seed = 1, ScreenWidth = width, ScreenHeight = height });
        Host.RegisterScene(Name, s =>
        {
            UiDriver.AddCanvas(s, "Canvas");
            build?.Invoke(s);
        });
        Host.LoadScene(Name);
    }

    public GameHost Host { get; }
    public Scene Scene => Host.Scene!;
    public Canvas Canvas => Scene.Find("Canvas")!.GetComponent<Canvas>()!;
    public readonly List<string> Clicks = new();

    /// <summary>A button whose clicks are noted in <see cref="Clicks"/> by its name.</summary>
    public Button AddButton(Component parent, string name, float size = 200, float x = 0, float y = 0)
    {
        var b = Widget.Create<Button>(parent, name, new(size, size), new(x, y));
        b.Bind(_ => Clicks.Add(name), name);
        return b;
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Host.Frame(TestGame.Frame);
    }

    public void Dispose()
    {
        Host.Dispose();
        try { Directory.Delete(_dir, true); }
        catch (IOException) { }
    }
}
