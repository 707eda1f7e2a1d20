using Twofold.Engine;

namespace Twofold.Game.Tests;

/// <summary>
/// The real play scene, started on an emptied board, in English, for the milestone, panel and grant tests.
/// With a scripted advertising service the scene's own controller runs on it.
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
    }

    public TestGame Game { get; }
    public ScriptedAdService? Service { get; }
    public UIManager Ui => UIManager._instance!;
    public ScoreManager Score => ScoreManager._instance!;
    public CubeManager Cubes => Game.Cubes;
    public GoogleAdMobController Controller => GoogleAdMobController.instance!;
    public GameManager.GameState State => GameManager._instance!.gameState;

    public static bool Shown(GameObject? panel) => panel is { activeSelf: true };

    /// <summary>Clicks the shown widget of that name, as the player does.</summary>
    public void Click(string name) => Game.Click(name);

    /// <summary>The advertisements' offers are active (the buttons show an advertisement) or not (they grant at once).</summary>
    public bool Offers
    {
        get => Ui.adTime;
        set => Ui.adTime = value;
    }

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
