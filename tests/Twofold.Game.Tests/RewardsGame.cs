using System.Numerics;
using Twofold.Engine;
using Twofold.Engine.UI;

namespace Twofold.Game.Tests;

/// <summary>
/// The real play scene, started on an emptied board, in English, for the milestone, panel and grant tests.
/// With a scripted advertising service the scene's own controller runs on it. Widgets the scene does not
/// provide (yet) are stood in for by plain ones of the same names, hidden as the scene's panels start.
/// </summary>
internal sealed class RewardsGame : IDisposable
{
    private readonly AdUnitIds _previousIds = GoogleAdMobController.SceneAdUnits;

    public RewardsGame(ScriptedAdService? ads = null)
    {
        Service = ads;
        if (ads is not null)
        {
            Ads.Service = ads;
            GoogleAdMobController.SceneAdUnits = AdsFixture.TestIds;
        }
        Game = new TestGame(draws: [0.1f, 0.8f, 0.05f]);
        // A failed load is retried at once rather than 15 s later.
        Game.Scene.Find("Ads")!.GetComponent<GoogleAdMobController>()!.RetryWait = _ => { };
        Game.Step();
        Game.ClearBoard();
        Engine.Random.Scripted.Clear();
        LanguageManager.LoadLanguageFile(Language.English);
        CompleteWidgets(Game.Scene, Ui);
        Ui.adTime = true;
    }

    public TestGame Game { get; }
    public ScriptedAdService? Service { get; }
    public UIManager Ui => UIManager._instance!;
    public ScoreManager Score => ScoreManager._instance!;
    public CubeManager Cubes => Game.Cubes;
    public GoogleAdMobController Controller => GoogleAdMobController.instance!;
    public GameManager.GameState State => GameManager._instance!.gameState;

    public static bool Shown(GameObject? panel) => panel is { activeSelf: true };

    /// <summary>A resting cube and whether a freeze holds it.</summary>
    public GameObject PlaceWatched() => Game.PlaceCube(8, 2f, 4f);

    public static bool Frozen(GameObject cube) => cube.GetComponent<Rigidbody>()!.constraints == RigidbodyConstraints.FreezeAll;

    /// <summary>The item stocks as (bombs, hearts, light bulbs).</summary>
    public (int, int, int) Stock => (Cubes.BombItemNum, Cubes.HeartItemNum, Cubes.LightItemNum);

    /// <summary>Two equal cubes side by side, touching: they merge at the next physics step.</summary>
    public void PlacePair(int value)
    {
        Game.PlaceCube(value, -0.495f, 2f);
        Game.PlaceCube(value, 0.495f, 2f);
    }

    /// <summary>Runs the handed-over reports: the service settles, then a frame takes them on the main thread.</summary>
    public void Settle()
    {
        for (int i = 0; i < 3; i++)
        {
            Service?.WaitIdle();
            Game.Step();
        }
    }

    private static void CompleteWidgets(Scene scene, UIManager ui)
    {
        if (ui.bonusImgs.Length < 3) ui.bonusImgs = [new("bomb picture", Color.White), new("heart picture", Color.White), new("light picture", Color.White)];
        if (ui.cubeImgs.Length < 15) ui.cubeImgs = Enumerable.Range(0, 15).Select(i => new Material("cube picture " + i, Color.White)).ToArray();

        ui.rewardPanel ??= Panel(scene, "rewardPanel");
        ui.noticePanel ??= Panel(scene, "noticePanel");
        ui.maxPanel ??= Panel(scene, "maxPanel");
        ui.plusPanel ??= Panel(scene, "plusPanel");
        ui.gameOverPanel ??= Panel(scene, "gameOverPanel");

        ui.bonusImg ??= Widget<Image>(scene, "bonusImg");
        ui.claimBonusImg ??= Widget<Image>(scene, "claimBonusImg");
        ui.rewardCubeImg ??= Widget<Image>(scene, "rewardCubeImg");
        ui.noticeCubeImg ??= Widget<Image>(scene, "noticeCubeImg");
        ui.plusBonusImg ??= Widget<Image>(scene, "plusBonusImg");
        if (ui.lightBulbMask is null)
        {
            ui.lightBulbMask = Widget<Image>(scene, "lightBulbMask");
            ui.lightBulbMask.gameObject.SetActive(false);
        }
        ui.rewardCubeNumText ??= Widget<Label>(scene, "rewardCubeNumText");
        ui.noticeText ??= Widget<Label>(scene, "noticeText");
        ui.noticeCubeNumText ??= Widget<Label>(scene, "noticeCubeNumText");
        ui.overContinueBtnText ??= Widget<Label>(scene, "overContinueBtnText");
        ui.claimText ??= Widget<Label>(scene, "claimText");
        ui.getItemBtnText ??= Widget<Label>(scene, "getItemBtnText");
    }

    private static GameObject Panel(Scene scene, string name)
    {
        var o = scene.CreateObject(name);
        o.SetActive(false);
        return o;
    }

    private static T Widget<T>(Scene scene, string name) where T : Widget, new()
    {
        var w = scene.CreateObject(name).AddComponent<T>();
        w.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(10, 10), Vector2.Zero);
        return w;
    }

    public void Dispose()
    {
        if (Service is not null)
        {
            Service.Hold = _ => true;
            Service.OnShow = null;
            Service.WaitIdle();
            Service.Dispose();
            Ads.Service = new SilentAdService();
            GoogleAdMobController.SceneAdUnits = _previousIds;
        }
        Game.Dispose();
        GoogleAdMobController.instance = null;
        LanguageManager.ResetState();
    }
}
