/*
 * Tests when the game asks for a store review and that the caller is called back however the
 * request ends. ScriptedReview replaces the store's review service and counts requests, so the
 * tests can set an answer, an exception or silence. The first test goes through GameManager with
 * prepared save data, the second through a ReviewRequester alone, and the last plays a whole
 * puzzle to its finish screen. There RewardStub holds back the closing of the reward, because the
 * request must wait for it.
 */
using Game.Common;
using Game.Configs;
using Game.Puzzle;
using Game.Utils;
using Game.Struct;
using Game.Tests.Boot;
using Platform;

namespace Game.Tests.Services;

/// <summary>The review request after finished pictures, on the real root.</summary>
[Collection(SessionCollection.Name)]
public sealed class ReviewRequestTests : IDisposable
{
    private readonly BootFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>A review flow that counts requests and answers with a chosen result, or never.</summary>
    private sealed class ScriptedReview(ReviewResult? answer, bool throws = false) : IReviewService
    {
        public int Requests;
        public void RequestReview(Action<ReviewResult>? onComplete)
        {
            // Counted before the exception, so a request that throws is still seen as made.
            Requests++;
            if (throws) throw new InvalidOperationException("flow broke");
            // A null answer leaves the callback uncalled, which is how the case without an answer
            // is produced.
            if (answer is { } a) onComplete?.Invoke(a);
        }
    }

    [Theory]
    [InlineData(1, false)]
    [InlineData(2, true)]
    [InlineData(3, false)]
    [InlineData(4, true)]
    public void Review_is_asked_after_every_second_finished_picture_and_the_caller_always_goes_on(int finished, bool asked)
    {
        var review = new ScriptedReview(ReviewResult.Ok);
        _f.Host.Engine.Services.Set<IReviewService>(review);
        var root = _f.LoadStartScene();
        // Each entry has a finished mode, which is what makes it a finished picture. With two or
        // four of them the review is due, with one or three it is not.
        for (int i = 0; i < finished; i++) root.SavedData.savedItems.Add(new SavedItem { itemName = "p" + i, finishedModes = { PuzzleMode.Six_On_Six } });
        int completed = 0;
        root.TryShowInAppReview(() => completed++);
        _f.Host.RunFrames(3);
        Assert.Equal(asked ? 1 : 0, review.Requests);
        // The callback must run exactly once whether or not a review was asked for, since the
        // caller continues from it.
        Assert.Equal(1, completed);
    }

    /// <summary>
    /// A null answer stands for two endings: with the throw flag the flow breaks, without it the
    /// request has to time out. In the last case the service would answer Ok, but that store has no
    /// review logic and the answer must not matter.
    /// </summary>
    public static TheoryData<string, BuildMarket, ReviewResult?, bool, string> Endings() => new()
    {
        { "success", BuildMarket.GooglePlay, ReviewResult.Ok, false, "Review was succesfully." },
        { "store error", BuildMarket.GooglePlay, ReviewResult.Failed("NoNetwork"), false, "Review was failed. NoNetwork" },
        { "flow throws", BuildMarket.GooglePlay, null, true, "Review was failed. InvalidOperationException" },
        { "no answer", BuildMarket.GooglePlay, null, false, "Review was failed. Timeout" },
        { "store without flow", BuildMarket.AppGallery, ReviewResult.Ok, false, "No AppGallery review request logic!" },
    };

    [Theory]
    [MemberData(nameof(Endings))]
    public void Every_ending_of_the_request_calls_back_once_and_logs_it(string name, BuildMarket market, ReviewResult? answer, bool throws, string line)
    {
        _ = name;
        _f.Host.Engine.Services.Set<IReviewService>(new ScriptedReview(answer, throws));
        var requester = new GameObject("Review").AddComponent<ReviewRequester>();
        requester.buildMarket = market;
        int completed = 0;
        requester.Request(() => completed++);
        // This is 31 s at 60 frames a second, long enough for the timeout to end the unanswered
        // request. Running all cases this long would also reveal a second callback arriving late.
        _f.Host.RunFrames(60 * 31);
        Assert.Equal(1, completed);
        Assert.Contains(_f.Host.Log.Entries, e => e.Message.EndsWith(line, StringComparison.Ordinal));
    }

    /// <summary>
    /// Keeps the callback instead of running it, so the test decides when the reward closes.
    /// </summary>
    private sealed class RewardStub : IFinishRewardDialog
    {
        public Action? OnClosed;
        public void ShowFinishReward(Action onClosed) => OnClosed = onClosed;
    }

    /// <summary>
    /// The picture completed here counts as well: with none before it is the first and no review is
    /// due, with one before it is the second.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    public void The_finish_screen_asks_for_a_review_once_the_reward_closes_and_reports_a_share(int finishedBefore, bool asked)
    {
        var review = new ScriptedReview(ReviewResult.Ok);
        _f.Host.Engine.Services.Set<IReviewService>(review);
        var root = _f.LoadStartScene();
        root.consentManager!.service = null;
        Assert.True(_f.RunUntil(() => GameSessionData.wasAllDataReady));
        // The picture about to be played is left out, so that finishing it adds a new one to the
        // count.
        foreach (var earlier in root.ItemsData.allItems.Where(i => i.itemName != "aitzgorri_meadow").Take(finishedBefore))
            root.SavedData.savedItems.Add(new SavedItem
            {
                categoryId = earlier.categoryId, itemName = earlier.itemName, progress = 100,
                savedMode = PuzzleMode.Six_On_Six, finishedModes = { PuzzleMode.Six_On_Six },
            });
        var reported = new List<string>();
        root.analyticsManager!.onReported += (name, detail) => reported.Add(name + " " + detail);

        // The choice of picture, mode and fresh start is placed in the session data before
        // GoToPuzzle, which is given none of it.
        GameSessionData.Item = root.ItemsData.allItems.First(i => i.categoryId == 1 && i.itemName == "aitzgorri_meadow");
        GameSessionData.Mode = PuzzleMode.Five_On_Five;
        GameSessionData.isResume = false;
        root.GoToPuzzle(0f, null);
        PuzzleManager? session = null;
        // The puzzle counts as ready only when its tiles exist and input is unlocked; tiles are
        // not placed before that.
        Assert.True(_f.RunUntil(() => (session = Component.FindObjectOfType<PuzzleManager>()) is { tilesManager.Tiles.Count: > 0 } && !InputController.isLock));
        var board = session!.tilesManager!;
        var finish = session.finishManager!;
        var reward = new RewardStub();
        // The stub is put in place before the first tile is laid, because completing the board
        // leads to the reward.
        finish.rewardDialog = () => reward;
        finish.playClick = () => { };
        // Loops over a copy, so the board may change its own list while tiles are being installed.
        foreach (var tile in board.Tiles.ToList())
        {
            board.InstallMagneticTile(tile, 0.05f);
            _f.Host.Step();
        }
        Assert.True(_f.RunUntil(() => reward.OnClosed != null));
        // The reward is open at this point, and no request may have been made yet.
        Assert.Equal(0, review.Requests);

        reward.OnClosed!();
        _f.Host.RunFrames(3);
        Assert.Equal(asked ? 1 : 0, review.Requests);

        finish.OnShareClick();
        _f.Host.RunFrames(3);
        Assert.Contains("PicShared 1/aitzgorri_meadow", reported);
    }
}
