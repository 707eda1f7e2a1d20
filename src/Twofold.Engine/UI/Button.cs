using System.Reflection;

namespace Twofold.Engine.UI;

/// <summary>A pressable rectangle that sends its <see cref="command"/> to its handler when clicked.</summary>
public sealed class Button : Widget
{
    public Button() => raycastTarget = true;

    public string command { get; set; } = "";
    /// <summary>Receives <see cref="command"/> at each click.</summary>
    public Action<string>? onClick { get; set; }
    /// <summary>A button that is not interactable still takes presses (nothing beneath sees them) but sends nothing.</summary>
    public bool interactable { get; set; } = true;

    public Color color { get; set; } = new(0.30f, 0.55f, 0.95f);
    public float cornerRadius { get; set; } = 20f;

    /// <summary>Sends <paramref name="commandText"/> to <paramref name="handler"/> at each click.</summary>
    public void Bind(Action<string> handler, string commandText)
    {
        onClick = handler;
        command = commandText;
    }

    /// <summary>
    /// Sends <paramref name="commandText"/> to a method of a component that takes one string, by name, the way
    /// a scene wires its buttons to a controller. A method that is not there is logged and the button sends nothing.
    /// </summary>
    public void Bind(Component target, string methodName, string commandText)
    {
        command = commandText;
        var m = target.GetType().GetMethod(methodName, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, [typeof(string)]);
        if (m is null)
        {
            Log.Error($"ui: {target.GetType().Name} has no method {methodName}(string) for button {name}");
            onClick = null;
            return;
        }
        onClick = m.CreateDelegate<Action<string>>(target);
    }

    /// <summary>As a click through the pointer does.</summary>
    public void Press() => Click();

    internal override void Click()
    {
        if (!interactable) return;
        Send(onClick, command, $"button {name} (\"{command}\")");
    }
}
