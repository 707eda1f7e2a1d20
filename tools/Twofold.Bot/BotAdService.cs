using Twofold.Engine;

namespace Twofold.Bot;

/// <summary>What a rewarded viewing does when the bot asks for one.</summary>
public enum ViewingOutcome { Watched, ClosedEarly, FailedToShow }

/// <summary>
/// An advertising service for the bot: nothing is fetched, and every answer comes from a seeded source, so a
/// seeded run is repeatable. Reports are queued and delivered by <see cref="Pump"/>, which the bot calls
/// between frames: never inside the call that caused them, one at a time, in order, as a real service's
/// reporting thread would. Counts of everything it answered are kept for the bot's figures.
/// </summary>
public sealed class BotAdService : IAdService
{
    private readonly Queue<Action> _reports = new();
    private readonly System.Random _rng;

    public BotAdService(int seed, double fillRate = 0.75)
    {
        _rng = new System.Random(seed);
        FillRate = fillRate;
    }

    /// <summary>The share of loads that fill; the rest fail, so the controller's retries and tiers run.</summary>
    public double FillRate { get; set; }
    /// <summary>Chosen by the bot before it asks for a viewing; drawn here when it leaves it unset.</summary>
    public ViewingOutcome? NextViewing { get; set; }
    /// <summary>An earned reward is reported twice now and then, as a service may: the game must pay it once.</summary>
    public double DoubleRewardRate { get; set; } = 0.1;

    public int LoadsFilled { get; private set; }
    public int LoadsFailed { get; private set; }
    public int Watched { get; private set; }
    public int ClosedEarly { get; private set; }
    public int FailedToShow { get; private set; }
    public int RewardsReported { get; private set; }
    public int InterstitialsShown { get; private set; }

    /// <summary>Called when an earned reward is reported, before the game hears of it.</summary>
    public event Action? RewardReporting;

    public void Initialize(Action<AdInitializationStatus> onComplete) => Later(() => onComplete(new AdInitializationStatus(true, "bot")));

    public IBannerView CreateBannerView(string adUnitId, AdSize size, AdPosition position) => new BotAd(this, adUnitId, size, position);
    public IInterstitialAd CreateInterstitialAd(string adUnitId) => new BotAd(this, adUnitId, default, AdPosition.Bottom);
    public IRewardedAd CreateRewardedAd(string adUnitId) => new BotAd(this, adUnitId, default, AdPosition.Bottom) { Rewarded = true };

    /// <summary>Delivers the queued reports, and those they cause in turn, up to a bound.</summary>
    public void Pump()
    {
        for (int i = 0; i < 64 && _reports.TryDequeue(out var report); i++) report();
    }

    public bool Idle => _reports.Count == 0;

    private void Later(Action report) => _reports.Enqueue(report);

    private sealed class BotAd(BotAdService service, string id, AdSize size, AdPosition position)
        : AdHandleBase(id), IBannerView, IInterstitialAd, IRewardedAd
    {
        private bool _loaded;
        public bool Rewarded { get; init; }
        public AdSize Size { get; } = size;
        public AdPosition Position { get; } = position;

        public override void LoadAd(AdRequest request)
        {
            bool fill = service._rng.NextDouble() < service.FillRate;
            service.Later(() =>
            {
                if (fill)
                {
                    service.LoadsFilled++;
                    _loaded = true;
                    RaiseLoaded();
                }
                else
                {
                    service.LoadsFailed++;
                    RaiseFailedToLoad("no fill");
                }
            });
        }

        public bool IsLoaded() => _loaded;

        public void Show()
        {
            if (!Rewarded)
            {
                if (!_loaded) return;
                _loaded = false;
                service.InterstitialsShown++;
                service.Later(RaiseOpening);
                service.Later(RaiseClosed);
                return;
            }
            var outcome = service.NextViewing ?? Draw();
            service.NextViewing = null;
            if (!_loaded) outcome = ViewingOutcome.FailedToShow;
            _loaded = false;
            switch (outcome)
            {
                case ViewingOutcome.FailedToShow:
                    service.FailedToShow++;
                    service.Later(() => RaiseFailedToShow("not ready"));
                    break;
                case ViewingOutcome.ClosedEarly:
                    service.ClosedEarly++;
                    service.Later(RaiseOpening);
                    service.Later(RaiseClosed);
                    break;
                default:
                    service.Watched++;
                    service.Later(RaiseOpening);
                    bool twice = service._rng.NextDouble() < service.DoubleRewardRate;
                    service.Later(Earn);
                    if (twice) service.Later(Earn);
                    service.Later(RaiseClosed);
                    break;
            }
        }

        private void Earn()
        {
            service.RewardsReported++;
            service.RewardReporting?.Invoke();
            RaiseEarnedReward("bot", 1);
        }

        private ViewingOutcome Draw()
        {
            double r = service._rng.NextDouble();
            return r < 0.7 ? ViewingOutcome.Watched : r < 0.9 ? ViewingOutcome.ClosedEarly : ViewingOutcome.FailedToShow;
        }

        public void Hide() { }
        public void Destroy() { }
    }
}
