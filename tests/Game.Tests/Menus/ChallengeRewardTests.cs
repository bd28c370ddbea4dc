/*
 * Plays a weekly challenge from the menu's start hook to the reward window and checks that xp and
 * gold are paid once and reach the save. The test knocks out both opponents itself, waits for the
 * window, then drops the user in memory and reads the gold back. Saves go to a temporary folder
 * meanwhile, and nested finally blocks undo the static hooks, the window and the save root.
 */
using Quillbash.Engine;
using Quillbash.Game.Tests.MatchFlow;
using Quillbash.Progression;
using Quillbash.UI;

namespace Quillbash.Game.Tests.Menus;

public class ChallengeRewardTests
{
    [Fact]
    public void The_weekly_challenge_pays_its_reward_once_when_both_opponents_are_out()
    {
        var dir = Path.Combine(Path.GetTempPath(), "zonka-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var oldRoot = SaveStorage.Root;
        // Redirected before the match is built, so nothing the match saves lands in the normal
        // folder.
        SaveStorage.Root = dir;
        int changes = 0;
        void Count() => changes++;
        try
        {
            // What the challenges page starts, short of loading the scene.
            using var run = new MatchRun(() =>
            {
                MenuActions.startCustomMatch = GameManager.PrepareCustomMatch;
                MenuActions.startCustomMatch(GameMode.SOLO_CHALLENGE, UIChallengesPage.WeeklyOpponents());
            });
            var user = UserData.GetCurrent();
            user.xp = 10;
            var window = UIReward.CreateDefault();
            UIReward.onUserDataChanged += Count;
            try
            {
                run.ToRunning();
                Assert.Equal(2, run.Opponents.Count);
                // The test knocks the opponents out itself; left to fight, their perks could down the player first.
                foreach (var fighter in run.Opponents)
                    if (fighter is global::AI ai) ai.enableBehaviour = false;
                foreach (var fighter in run.Opponents)
                {
                    var opponent = MatchRun.StateOf(fighter);
                    // One Kill need not put an opponent out for good. Until it is out, the loop
                    // waits for it to come back to life before the next Kill.
                    while (!opponent.IsDeadAndOut())
                    {
                        opponent.Kill(null);
                        // The idle player may be knocked out meanwhile: it takes the draft and the fight goes on.
                        if (!opponent.IsDeadAndOut()) Assert.True(run.host.StepUntil(() =>
                        {
                            if (GameManager.gameState == GameState.PerkSelection && run.Hud.perkDraftItems.All(i => i.interactable)) run.Hud.Pick(0);
                            return !opponent.IsDead();
                        }, 1500));
                    }
                }
                Assert.Equal(GameState.Ending, GameManager.gameState);
                Assert.True(run.host.StepUntil(() => window.isShown, 200));
                // Leaves time for a second payment to show up. The user began with 10 xp, so one
                // reward of 200 gives 210, while two would give 410.
                run.Step(120);
                Assert.Equal(210u, user.xp);
                Assert.Equal(250u, user.currentGold);
                Assert.Equal(250u, user.earnedGold);
                Assert.Equal(1, changes);
                window.OnClose();
                // With no current user in memory, GetCurrent has to load one, so the 250 gold must
                // have been saved.
                UserData.SetCurrent(null);
                Assert.Equal(250u, UserData.GetCurrent().currentGold);
            }
            finally
            {
                UIReward.onUserDataChanged -= Count;
                MenuActions.ResetClassState();
                EngineObject.Destroy(window.gameObject);
            }
        }
        finally
        {
            SaveStorage.Root = oldRoot;
            // A file still in use makes the delete throw IOException, which is ignored so that
            // cleanup cannot fail the test.
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }
}
