/*
 * Plays a solo challenge to a win in a real match run and follows the payment from the last kill,
 * through the rewards window, to the saved user record. The match stays in its Ending state until
 * the window is closed. Saves go to a temporary folder, and nested finally blocks undo the window
 * and the save root.
 */
using Quillbash.Engine;
using Quillbash.Game.Tests.MatchFlow;
using Quillbash.Progression;
using Quillbash.UI;

namespace Quillbash.Game.Tests.Menus;

public class MatchEndRewardTests
{
    [Fact]
    public void A_won_challenge_pays_through_the_rewards_window_and_closing_it_ends_the_match()
    {
        var dir = Path.Combine(Path.GetTempPath(), "zonka-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var oldRoot = SaveStorage.Root;
        SaveStorage.Root = dir;
        try
        {
            using var run = new MatchRun(() => GameManager.PrepareCustomMatch(GameMode.SOLO_CHALLENGE, new[]
            {
                new Match.Opponent { skinGuid = "FullRandom", aiLevelPercent = 0f },
            }));
            var user = UserData.GetCurrent();
            user.xp = 10;
            var window = UIReward.CreateDefault();
            try
            {
                run.ToRunning();
                var opponent = MatchRun.StateOf(run.Opponents[0]);
                // Each kill may cost only one life. While lives remain, the loop waits for the
                // opponent to come back, for at most 400 steps, before killing again.
                while (!opponent.IsDeadAndOut())
                {
                    opponent.Kill(null);
                    if (!opponent.IsDeadAndOut()) Assert.True(run.host.StepUntil(() => !opponent.IsDead(), 400));
                }
                Assert.Equal(GameState.Ending, GameManager.gameState);
                int lives = GameManager.GetData().lifePerCharacters;
                Assert.Equal((MatchRun.StateOf(run.Human).nbLivesLeft, lives + 1), UIReward.ComputeMatchOutcome());

                // The record began with 10 XP, so the win paid 200.
                Assert.Equal(210u, user.xp);
                Assert.Equal(250u, user.currentGold);
                Assert.True(window.isWaitingToOpen);
                Assert.True(run.host.StepUntil(() => window.isShown, 200));
                Assert.Same(window.victoryImage, window.statusImage);
                Assert.Equal("Challenge", window.matchLabelText!.text);
                Assert.Equal("+250", window.Tiles()[0].item.title);

                // The manager waits for the window, however long it stays open.
                run.Step(run.Manager.endingFrames + 10);
                Assert.Equal(GameState.Ending, GameManager.gameState);
                window.OnClose();
                Assert.False(window.isShown);
                Assert.NotEqual(GameState.Ending, GameManager.gameState);
                // Dropping the record in memory makes GetCurrent load it again, so the 250 gold
                // must have reached the disk.
                UserData.SetCurrent(null);
                Assert.Equal(250u, UserData.GetCurrent().currentGold);
            }
            finally
            {
                // The window goes first, while the run is still alive. Then the run is disposed at
                // the end of the outer try, and only after that is the save root put back and the
                // folder deleted.
                EngineObject.Destroy(window.gameObject);
            }
        }
        finally
        {
            SaveStorage.Root = oldRoot;
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }
}
