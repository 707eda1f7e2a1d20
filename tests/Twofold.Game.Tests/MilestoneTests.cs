/*
 * Checks what a new cube value earns, first by calling ScoreManager directly and then through
 * play: merges, pairs of special cubes and hearts. RewardCheck only shows its result once a
 * delayed call has run, so those tests step the game before they look at the panels, while
 * RewardAnimal opens its panel at once. The item draw is steered through the static queue
 * Engine.Random.Scripted, which must be filled before the check; what is left in it afterwards
 * tells how many draws were made.
 */
using Twofold.Engine;
using Outcome = Twofold.Game.ScoreManager.Outcome;

namespace Twofold.Game.Tests;

/// <summary>The milestone checks: which new values earn a reward or the maximum screen, the item draw, and the calls from play.</summary>
public sealed class MilestoneTests
{
    private static bool Shown(GameObject? panel) => RewardsGame.Shown(panel);

    /// <summary>
    /// Value, shots fired so far, and what is earned. The rows for 128 and 256 pin the limit
    /// between 49 and 50 shots; those from 512 up to 262144 pay even at 50 or more.
    /// </summary>
    public static TheoryData<int, int, Outcome> Table => new()
    {
        { 64, 0, Outcome.None },
        { 128, 49, Outcome.Reward },
        { 128, 50, Outcome.None },
        { 256, 49, Outcome.Reward },
        { 256, 50, Outcome.None },
        { 512, 50, Outcome.Reward },
        { 1024, 500, Outcome.Reward },
        { 2048, 50, Outcome.Reward },
        { 262144, 50, Outcome.Reward },
        { 524288, 0, Outcome.Max },
        { 524288, 50, Outcome.Max },
        // Values play never makes: only 128, 256, 512 and 1024 count below 1025.
        { 192, 0, Outcome.None },
        { 1023, 0, Outcome.None },
        { 1025, 50, Outcome.Reward },
        { 1048576, 0, Outcome.None },
    };

    [Theory]
    [MemberData(nameof(Table))]
    public void A_new_value_opens_what_it_earns_by_the_shot_count_from_a_delayed_call(int value, int shots, Outcome expected)
    {
        using var r = new RewardsGame();
        r.Cubes.fireNum = shots;
        r.Score.RewardCheck(value);
        Assert.Equal(value, r.Score.newValue);
        // Nothing opens inside the call: the panel waits for the delayed call.
        Assert.False(Shown(r.Ui.rewardPanel) || Shown(r.Ui.maxPanel));

        // One frame is enough for the delayed call to run.
        r.Game.Step();
        Assert.Equal(expected == Outcome.Reward, Shown(r.Ui.rewardPanel));
        Assert.Equal(expected == Outcome.Max, Shown(r.Ui.maxPanel));
        // A reward pauses the game, the maximum screen ends it, and with nothing earned play goes
        // on.
        var state = expected switch
        {
            Outcome.Reward => GameManager.GameState.PAUSE,
            Outcome.Max => GameManager.GameState.END,
            _ => GameManager.GameState.PLAY,
        };
        Assert.Equal(state, r.State);
    }

    /// <summary>
    /// The bounds belong to the lower item: 0.33 is still a bomb and 0.66 still a heart, while
    /// 0.0001 more gives the next one.
    /// </summary>
    [Theory]
    [InlineData(0f, "bomb", 1)]
    [InlineData(0.33f, "bomb", 1)]
    [InlineData(0.3301f, "heart", 2)]
    [InlineData(0.66f, "heart", 2)]
    [InlineData(0.6601f, "light", 3)]
    [InlineData(1f, "light", 3)]
    public void The_item_draw_splits_at_a_third_and_two_thirds(float draw, string item, int rewardID)
    {
        using var r = new RewardsGame();
        Engine.Random.Scripted.Enqueue(draw);
        // 2048 earns a reward even at 50 shots, so the shot count needs no setting here.
        r.Score.RewardCheck(2048);
        r.Game.Step();
        Assert.Equal(item, r.Score.rewardName);
        Assert.Equal(rewardID, r.Ui.rewardID);
        // Reward ids count from 1 and the pictures from 0, so the heart, id 2, uses picture 1.
        Assert.Same(r.Ui.bonusImgs[rewardID - 1], r.Ui.bonusImg!.picture);
        Assert.Same(r.Ui.bonusImgs[rewardID - 1], r.Ui.claimBonusImg!.picture);
    }

    [Fact]
    public void Two_checks_before_the_delayed_calls_run_both_show_the_later_value_and_the_claim_pays_the_last_draw()
    {
        using var r = new RewardsGame();
        // The first draw would give a bomb and the second a light, so the outcome shows which of
        // them counts.
        Engine.Random.Scripted.Enqueue(0.1f);
        Engine.Random.Scripted.Enqueue(0.9f);
        r.Score.RewardCheck(2048);
        r.Score.RewardCheck(4096);
        r.Game.Step();

        Assert.Equal(4096, r.Score.newValue);
        Assert.Equal("light", r.Score.rewardName);
        Assert.Equal("4096", r.Ui.rewardCubeNumText!.text);
        Assert.Same(r.Ui.cubeImgs[5], r.Ui.rewardCubeImg!.picture);
        r.Ui.getClaimTools();
        // Only the light is paid, though two checks were made: the bomb of the first draw is lost.
        Assert.Equal((0, 0, 1), r.Stock);
    }

    [Fact]
    public void Two_special_cubes_open_the_reward_panel_at_once_for_their_value_and_leave_newValue()
    {
        using var r = new RewardsGame();
        // 64 earns nothing but is noted in newValue, which gives a mark that the special pair must
        // leave alone.
        r.Score.RewardCheck(64);
        Engine.Random.Scripted.Enqueue(0.5f);
        r.Score.RewardAnimal(102);
        // No step comes before this, unlike after RewardCheck: the panel is already open when the
        // call returns.
        Assert.True(Shown(r.Ui.rewardPanel));
        Assert.Equal(64, r.Score.newValue);
        Assert.Equal("heart", r.Score.rewardName);
        Assert.Same(r.Ui.cubeImgs[13], r.Ui.rewardCubeImg!.picture);
        Assert.Equal("", r.Ui.rewardCubeNumText!.text);
    }

    // ---- the calls from play ----

    [Theory]
    [InlineData(32, 64, false)]
    [InlineData(64, 128, true)]
    [InlineData(1024, 2048, true)]
    public void A_merge_asks_for_its_reward_in_the_frame_it_happens_and_the_panel_freezes_the_board(int value, int made, bool reward)
    {
        using var r = new RewardsGame();
        // This cube takes no part in the merge, so its being frozen shows that the whole board
        // stopped and not just the new cube.
        var watched = r.PlaceWatched();
        r.PlacePair(value);
        // The wait stops in the frame of the merge and no further step follows, so the assertions
        // below see that very frame.
        Assert.True(r.Game.StepUntil(() => r.Game.CubesOf(made).Count == 1, 30), "no merge");
        // Merged values below 128 are not passed on at all.
        Assert.Equal(made >= 128 ? made : 0, r.Score.newValue);
        Assert.Equal(reward, Shown(r.Ui.rewardPanel));
        Assert.Equal(reward, RewardsGame.Frozen(watched));
        Assert.Equal(reward, RewardsGame.Frozen(r.Game.CubesOf(made)[0]));
        Assert.Equal(reward ? GameManager.GameState.PAUSE : GameManager.GameState.PLAY, r.State);
        if (reward) Assert.Equal(made.ToString(System.Globalization.CultureInfo.InvariantCulture), r.Ui.rewardCubeNumText!.text);
    }

    /// <summary>
    /// The same reward panel twice in a row: not one merge asking twice, but a second merge of the same value in the
    /// 0.1 s between a choice, which wakes the board, and the return to play. Each merge opens its own panel, and the
    /// score on screen counts both.
    /// </summary>
    [Fact]
    public void A_second_merge_just_before_play_resumes_opens_its_own_panel_and_the_score_on_screen_counts_it()
    {
        using var r = new RewardsGame();
        int opened = 0;
        // Adds one for each frame in which the panel is up, not for each opening, so the loop
        // below has to stop at the first.
        void Count() { if (Shown(r.Ui.rewardPanel)) opened++; }
        // Each opening draws its item once: what is left of these counts the openings.
        Engine.Random.Scripted.Enqueue(0.1f);
        Engine.Random.Scripted.Enqueue(0.5f);
        Engine.Random.Scripted.Enqueue(0.9f);
        r.PlacePair(512);
        Assert.True(r.Game.StepUntil(() => Shown(r.Ui.rewardPanel), 30), "no first panel");
        // Time for the first merge to ask again if it could; the two draws still queued show that
        // it did not.
        r.Game.Step(30);
        Assert.Equal([0.5f, 0.9f], Engine.Random.Scripted);
        Assert.Equal("Score: 1024", r.Ui.cubeScore!.text);

        r.Click("noThanksBtn");
        Assert.False(Shown(r.Ui.rewardPanel));
        // The choice closes the panel at once, but play has not come back yet. The second merge
        // has to fall into this gap.
        Assert.Equal(GameManager.GameState.PAUSE, r.State);
        // A second pair meets while the board is awake and play not yet back.
        r.Game.PlaceCube(512, -0.495f, 5f);
        // The centres are 0.99 apart, so the two touch from the start and merge without being
        // pushed.
        r.Game.PlaceCube(512, 0.495f, 5f);
        for (int i = 0; i < 6 && opened == 0; i++)
        {
            r.Game.Step();
            Count();
        }
        Assert.Equal(1, opened);
        Assert.Equal(2, r.Game.CubesOf(1024).Count);
        Assert.Equal("1024", r.Ui.rewardCubeNumText!.text);
        r.Game.Step(30);
        // One draw of three is left, so there were exactly two openings.
        Assert.Equal([0.9f], Engine.Random.Scripted);
        // The return to play set off by the first choice must not undo the pause of the second
        // panel, even 30 frames later.
        Assert.Equal(GameManager.GameState.PAUSE, r.State);
        // Each merge scores the value it makes: 1024 + 1024.
        Assert.Equal(2048, r.Cubes.cubeScore);
        Assert.Equal("Score: 2048", r.Ui.cubeScore.text);
    }

    [Fact]
    public void A_merge_into_the_top_value_ends_the_game_on_the_maximum_screen_without_freezing_the_board()
    {
        using var r = new RewardsGame();
        var watched = r.PlaceWatched();
        // Two of these make 524288, the value that earns the maximum screen.
        r.PlacePair(262144);
        Assert.True(r.Game.StepUntil(() => Shown(r.Ui.maxPanel), 30), "no maximum screen");
        Assert.Equal(GameManager.GameState.END, r.State);
        Assert.False(Shown(r.Ui.rewardPanel));
        // Here the game state alone stops play; a reward panel would freeze this cube as well.
        Assert.False(RewardsGame.Frozen(watched));
    }

    [Fact]
    public void A_special_pair_pays_one_reward_for_its_value()
    {
        using var r = new RewardsGame();
        // A mark that no merge could make, so finding it afterwards shows that the pair did not go
        // through RewardCheck.
        r.Score.newValue = 7;
        // The pair should take 0.1, a bomb. The second number is there to be left over: a second
        // draw would use it up and turn the item into a light.
        Engine.Random.Scripted.Enqueue(0.1f);
        Engine.Random.Scripted.Enqueue(0.9f);
        r.PlacePair(101);
        Assert.True(r.Game.StepUntil(() => Shown(r.Ui.rewardPanel), 30), "no reward panel");
        Assert.Empty(r.Game.CubesOf(101));
        Assert.Equal(7, r.Score.newValue);
        Assert.Same(r.Ui.cubeImgs[12], r.Ui.rewardCubeImg!.picture);
        Assert.Equal(GameManager.GameState.PAUSE, r.State);
        // Both cubes of the pair are told of the contact; the pair draws one item, once.
        Assert.Equal("bomb", r.Score.rewardName);
        Assert.Equal([0.9f], Engine.Random.Scripted);
    }

    [Theory]
    [InlineData(32, Outcome.None)]
    [InlineData(64, Outcome.Reward)]
    [InlineData(262144, Outcome.Max)]
    public void A_heart_that_doubles_a_cube_runs_the_check_for_the_new_value(int hit, Outcome expected)
    {
        // Stands straight ahead of the shot. The 64 case makes 128, which pays only below 50
        // shots, so it relies on a game that has fired few.
        using var r = new RewardsGame();
        var target = r.Game.PlaceCube(hit, 0, 1);
        r.Cubes.CreateHeart();
        r.Game.Shoot();
        // The heart doubles the struck cube in place, so the same object is watched for its new
        // value rather than a new cube.
        Assert.True(r.Game.StepUntil(() => target.GetComponent<CubeController>()!.cubeValue == 2 * hit, 120), "the heart never struck");
        r.Game.Step();
        // Holds for 64 too, where a merge would leave newValue at 0: the heart passes on small
        // values as well, and the check itself turns them down.
        Assert.Equal(2 * hit, r.Score.newValue);
        Assert.Equal(expected == Outcome.Reward, Shown(r.Ui.rewardPanel));
        Assert.Equal(expected == Outcome.Max, Shown(r.Ui.maxPanel));
    }
}
