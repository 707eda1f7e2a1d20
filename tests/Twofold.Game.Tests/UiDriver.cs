using System.Numerics;
using Twofold.Bot;
using Twofold.Engine;
using Twofold.Engine.UI;

namespace Twofold.Game.Tests;

/// <summary>
/// Works the interface as a player does: through the host's input, over frames, at a widget's computed
/// rectangle. The host's own input pass decides what the press reaches, so a covered or hidden widget
/// is not clicked (and the helper says so rather than clicking something else in silence).
/// </summary>
public static class UiDriver
{
    /// <summary>The shown object of that name and its topmost widget.</summary>
    public static Widget WidgetNamed(GameHost host, string name)
    {
        Assert.True(host.Scene!.Find(name) is not null, $"no shown object named \"{name}\"");
        var found = PlayerBot.TopWidget(host.Scene, name);
        Assert.True(found is not null, $"\"{name}\" has no widget shown");
        return found;
    }

    /// <summary>The centre of the widget's rectangle on the screen, in pixels.</summary>
    public static Vector2 CentreOf(GameHost host, string name) => WidgetNamed(host, name).rectTransform.screenRect.center;

    /// <summary>Moves the pointer to the widget, presses for one frame and releases the next.</summary>
    public static void Click(GameHost host, string name, float dt = TestGame.Frame)
    {
        var at = CentreOf(host, name);
        var top = host.Ui.HitTest(host.Scene!, at);
        Assert.True(top?.gameObject.name == name, $"\"{name}\" is covered at {at} by {top?.gameObject.name ?? "nothing that takes presses"}");
        Press(host, at, dt);
        Release(host, at, dt);
    }

    public static void Click(this TestGame game, string name) => Click(game.Host, name);

    public static void Press(GameHost host, Vector2 at, float dt = TestGame.Frame)
    {
        host.Input.MousePosition = at;
        host.Input.MouseDown = true;
        host.Input.MouseHeld = true;
        host.Frame(dt);
    }

    /// <summary>A key down for one frame, as a tap within one poll arrives.</summary>
    public static void TapKey(GameHost host, KeyCode key, float dt = TestGame.Frame)
    {
        host.Input.KeysDown.Add(key);
        host.Frame(dt);
    }

    /// <summary>Holds the button while the pointer moves to <paramref name="to"/>, over a few frames.</summary>
    public static void DragTo(GameHost host, Vector2 to, int frames = 4, float dt = TestGame.Frame)
    {
        var from = host.Input.MousePosition;
        for (int i = 1; i <= frames; i++)
        {
            host.Input.MousePosition = Vector2.Lerp(from, to, i / (float)frames);
            host.Frame(dt);
        }
    }

    public static void Release(GameHost host, Vector2 at, float dt = TestGame.Frame)
    {
        host.Input.MousePosition = at;
        host.Input.MouseHeld = false;
        host.Input.MouseUp = true;
        host.Frame(dt);
    }

    /// <summary>A canvas of one pixel per unit, at the root of the running scene.</summary>
    public static Canvas AddCanvas(Scene scene, string name = "TestCanvas", int sortingOrder = 0)
    {
        var c = scene.CreateObject(name).AddComponent<Canvas>();
        c.sortingOrder = sortingOrder;
        return c;
    }

}
