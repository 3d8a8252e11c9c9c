/*
 * Checks the wording of the failed pop-up and the dimming of the pause pop-up's buttons. The
 * wording is tested twice: directly on RoomScene.FailedMessage, which needs no running game, and
 * through a room whose clock runs out.
 */
using TidyRooms.Ads;
using TidyRooms.Engine.UI;
using TidyRooms.Game.Tests.Data;
using TidyRooms.Game.Tests.Ui;
using TidyRooms.Platform;
using TidyRooms.Room;
using TidyRooms.State;

namespace TidyRooms.Game.Tests.Room;

/// <summary>What the failed and pause pop-ups tell the player.</summary>
[Collection(ItemsDataState.Name)]
public class PopUpWordsTests
{
    /// <summary>
    /// The last column keeps the two wordings apart. At 36 of 39 the text counts what is left, 39 -
    /// 36 = 3, and drops the total; at 20 of 39 it still counts what is done. The switch lies
    /// somewhere between, and these rows do not fix where.
    /// </summary>
    [Theory]
    [InlineData(0, 39, "another go", "So close")]
    [InlineData(5, 39, "5 of 39", "So close")]
    [InlineData(20, 39, "20 of 39", "So close")]
    [InlineData(36, 39, "So close! Only 3 left", "of 39")]
    [InlineData(23, 24, "So close! Only 1 left", "of 24")]
    public void The_failed_words_follow_how_much_was_done(int done, int total, string says, string never)
    {
        var text = RoomScene.FailedMessage(done, total).Make();
        Assert.Contains(says, text);
        Assert.DoesNotContain(never, text);
    }

    [Fact]
    public void Running_out_with_nothing_done_does_not_say_so_close()
    {
        var g = new TestGame();
        // With no video to offer, running out leads straight to the failed pop-up.
        AdsManager.StartInventory = AdInventory.Never;
        g.EnterRoom(6);
        Assert.True(g.Host.StepUntil(() => !RoomScene.bPause, 3));
        GameData.TimeLeft = 1;
        Assert.True(g.Host.StepUntil(() => g.Find("PopUpLevelFailed") is { ActiveSelf: true }, 3));
        var text = g.Find("PopUpLevelFailed/AnimationHolder/Body/TextMessage")!.GetComponent<UILabel>()!.Text;
        // Ties room 6 to 39 tasks, so a change to its task count must be made here too.
        Assert.Equal(RoomScene.FailedMessage(0, 39).Make(), text);
    }

    [Fact]
    public void The_pause_buttons_show_dimmed_while_the_block_lasts_then_live()
    {
        var g = new TestGame().EnterRoom(1);
        Assert.True(g.Host.StepUntil(() => !RoomScene.bPause, 3));
        g.Tap("btnPause");
        var resume = g.Find("PopUpPause/AnimationHolder/Body/btnResume")!.GetComponent<UIButton>()!;
        var home = g.Find("PopUpPause/AnimationHolder/Body/btnHome")!.GetComponent<UIButton>()!;
        g.Host.StepSeconds(0.5);
        Assert.False(resume.Interactable);
        Assert.False(home.Interactable);
        // Lands 0.1 s before the block ends, counting the half second above; the next 0.2 s step
        // lands 0.1 s after it.
        g.Host.StepSeconds(GameData.AnimationInactiveTime - 0.6);
        Assert.False(resume.Interactable);
        g.Host.StepSeconds(0.2);
        Assert.True(resume.Interactable);
        Assert.True(home.Interactable);
        g.Tap("PopUpPause/AnimationHolder/Body/btnResume");
        Assert.True(g.Host.StepUntil(() => !RoomScene.bPause, 1));
    }
}
