using System.Globalization;
using System.Text;
using Twofold.Engine;
using Twofold.Engine.UI;
using EngineColor = Twofold.Engine.Color;
using UiImage = Twofold.Engine.UI.Image;

namespace Twofold.Desktop;

/// <summary>
/// The hidden --ui-layout option: beside a screenshot, the widgets drawn in that frame, one a line in drawing
/// order, tab-separated: kind, the object's path of names from the canvas down, the screen rectangle in pixels
/// (x, y down, width, height), the widget's colour as drawn, 0..255 RGBA, and a label's text ("\n" written as "\\n");
/// then, for a label drawn, its text's size in pixels as asked for and as drawn (smaller when it had to be
/// fitted), and the box its lines took (x, y, width, height). The scene's floating labels follow, of the kind "SceneLabel", drawn before all of these.
/// The window tests read it to know where each panel and label of a screenshot lies.
/// </summary>
internal static class UiLayoutDump
{
    public static void Write(string path, Scene scene, IReadOnlyList<SceneRenderer.DrawnLabel> sceneLabels, UiRenderer? drawn = null)
    {
        var widgets = new List<Widget>();
        UiTree.Collect(scene, widgets);
        var sb = new StringBuilder();
        bool layerBeneath = false;
        foreach (var w in widgets)
        {
            var r = w.rectTransform.screenRect;
            var (kind, colour, text) = w switch
            {
                Panel p => ("Panel", UiTree.DrawnColor(p, ref layerBeneath), ""),
                Button b => ("Button", b.color, ""),
                Toggle t => ("Toggle", t.isOn ? t.onColor : t.offColor, ""),
                UiImage i => ("Image", i.color, ""),
                Label l => ("Label", l.color, l.text),
                _ => (w.GetType().Name, EngineColor.White, ""),
            };
            var c = colour.ToRaylib();
            sb.Append(CultureInfo.InvariantCulture, $"{kind}\t{PathOf(w.transform)}\t{r.x:F1}\t{r.y:F1}\t{r.width:F1}\t{r.height:F1}\t{c.R}\t{c.G}\t{c.B}\t{c.A}\t");
            sb.Append(Escaped(text));
            if (w is Label label && drawn is not null && drawn.TryGetDrawnText(label, out float nominal, out float size, out var box))
                sb.Append(CultureInfo.InvariantCulture, $"\t{nominal:F2}\t{size:F2}\t{box.x:F1}\t{box.y:F1}\t{box.width:F1}\t{box.height:F1}");
            sb.Append('\n');
        }
        foreach (var l in sceneLabels)
        {
            var r = l.Rect;
            sb.Append(CultureInfo.InvariantCulture, $"SceneLabel\t{l.Name}\t{r.X:F1}\t{r.Y:F1}\t{r.Width:F1}\t{r.Height:F1}\t{l.Color.R}\t{l.Color.G}\t{l.Color.B}\t{l.Color.A}\t");
            sb.Append(Escaped(l.Text)).Append('\n');
        }
        try
        {
            File.WriteAllText(path, sb.ToString(), new UTF8Encoding(false));
            Log.Info($"interface layout written to {path}");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"ui-layout: could not write {path}: {ex.Message}");
        }
    }

    private static string Escaped(string text) => text.Replace("\\", "\\\\").Replace("\n", "\\n").Replace("\t", " ");

    private static string PathOf(Transform t)
    {
        var names = new List<string>();
        for (var p = t; p is not null; p = p.parent) names.Add(p.gameObject.name);
        names.Reverse();
        return string.Join('/', names);
    }
}
