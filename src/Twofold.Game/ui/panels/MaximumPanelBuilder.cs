using System.Numerics;
using Twofold.Engine;
using Twofold.Engine.UI;

namespace Twofold.Game;

/// <summary>The panel shown when the top cube is made.</summary>
internal sealed class MaximumPanelBuilder(Scene scene, UIManager ui) : PanelBuilder(scene, ui)
{
    public void Build(Canvas canvas, CubeManager? cubes)
    {
        // The button close under the cube: a wide empty gap read as something missing.
        var (root, box) = Modal(canvas, nameof(ui.maxPanel), new(900, 1010));
        root.GetComponent<Panel>()!.color = new Color(0.10f, 0.06f, 0.16f, 0.82f);
        ui.maxPanel = root;
        ui.maxTitleText = Text(box, "maxTitle", new(840, 110), new(0, 365), 74, Gold);
        var top = CubeLook(cubes, CubeManager.TopValue);
        var picture = new Material("CubePicture" + CubeManager.TopValue, top?.color ?? Gold) { Text = Util.Label(CubeManager.TopValue), TextColor = Gold };
        Picture(box, "maxCubeImg", new(340, 340), new(0, 65), picture, true);
        var maxMenuBtn = Button(box, "maxMenuBtn", "mainMenuMax", new(600, 150), new(0, -345), Primary, "maxMenuBtnText", 56);
        ui.maxMenuBtnText = LastCaption;
        box.mainButton = maxMenuBtn;
        Hide(root);
    }
}
