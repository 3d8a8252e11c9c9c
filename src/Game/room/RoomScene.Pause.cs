/*
 * Stops and resumes the room around its pop-ups, and settles what happens when time runs out or a
 * rewarded clip ends. Pausing sets bPause at once, while resuming clears it through DelayPause, so
 * the room stands still a moment longer. BlockAll is a separate gate that keeps the pointer off
 * while pop-ups come and go. For clips, menuWatchVideoName remembers who asked; WaitForAdsHints
 * waits for the end and calls FinishWatchingVideo or FinishWatchingVideoError, which read that
 * name to choose the reward or the message.
 */
using System.Collections;
using System.Numerics;
using TidyRooms.Ads;
using TidyRooms.Audio;
using TidyRooms.Engine;
using TidyRooms.Engine.UI;
using TidyRooms.State;
using TidyRooms.Ui;

namespace TidyRooms.Room;

// Pause, the options menu, more apps, running out of time and the rewarded-video results.
public sealed partial class RoomScene
{
    /// <summary>A clip that could not be shown.</summary>
    public static Say VideoNotAvailable => Say.Text("Room.VideoNotAvailable");
    /// <summary>A clip the player closed before its end: it was there, so "not available" would be untrue.</summary>
    public static Say ClipClosedEarly => Say.Text("Room.ClipClosedEarly");

    /// <summary>
    /// Kept in a field because DelayErrorMessage shows it half a second after
    /// FinishWatchingVideoError chose it.
    /// </summary>
    private Say _videoError = Say.Nothing;

    /// <summary>
    /// Changes the blocker only after the wait, so callers shut it with Block first and use this to
    /// open it.
    /// </summary>
    private IEnumerator SetBlockAll(float time, bool blockRays)
    {
        yield return new WaitForSeconds(time);
        if (BlockAll == null) yield break;
        BlockAll.BlocksRaycasts = blockRays;
        BlockAll.Alpha = blockRays ? 1f : 0f;
    }

    private IEnumerator DelayPause()
    {
        yield return new WaitForSeconds(0.7f);
        bPause = false;
    }

    private void Block()
    {
        if (BlockAll != null) BlockAll.BlocksRaycasts = true;
    }

    private void Open(Node? popUp) { if (popUp != null) menuManager?.ShowPopUpMenu(popUp); }
    private void Close(Node? popUp) { if (popUp != null) menuManager?.ClosePopUpMenu(popUp); }

    public void ClickSound() => SoundManager.Instance?.Play_ButtonClick();

    public void btnPauseClick()
    {
        // Also refused once all tasks are done, since End is about to open its own pop-up.
        if (bPause || Tutorial.bTutorial || bTaskAnim || GameData.CompletedTasks == GameData.TotalTasks) return;
        bPause = true;
        // Folds the options menu away, as its flag is true here and btnMenuClick flips it.
        if (bMoreOptionsMenu) btnMenuClick();
        Block();
        StartRoutine(SetBlockAll(GameData.AnimationInactiveTime, false));
        Open(PopUpPause);
    }

    public void btnResumeGameClick()
    {
        ClickSound();
        StartRoutine(DelayPause());
        Close(PopUpPause);
        Block();
        StartRoutine(SetBlockAll(GameData.AnimationInactiveTime, false));
    }

    /// <summary>The pause pop-up's gear: settings in place of the pause pop-up, which comes back on close.</summary>
    public void btnSettingsClick()
    {
        ClickSound();
        if (Settings == null || PopUpPause is not { ActiveSelf: true }) return;
        // bPause is left true, so the room stays still behind the settings.
        Close(PopUpPause);
        Settings.Open(returnTo: PopUpPause);
    }

    public void btnMenuClick()
    {
        ClickSound();
        bMoreOptionsMenu = !bMoreOptionsMenu;
        if (BtnMenuBG != null)
        {
            // Mirrors the picture: an X of 1 becomes -1 on opening and 1 again on closing.
            var s = BtnMenuBG.Node.LocalScale;
            BtnMenuBG.Node.LocalScale = new Vector3(-s.X, 1, 1);
        }
        if (bMoreOptionsMenu)
        {
            animMoreOptionsMenu?.ResetTrigger("tHide");
            animMoreOptionsMenu?.SetTrigger("tShow");
            // Restarting gives a menu opened again its full time and keeps just one countdown
            // running.
            StopRoutine(nameof(AutoHideMoreOptionsMenu));
            StartRoutine(nameof(AutoHideMoreOptionsMenu));
        }
        else
        {
            animMoreOptionsMenu?.ResetTrigger("tShow");
            animMoreOptionsMenu?.SetTrigger("tHide");
            StopRoutine(nameof(AutoHideMoreOptionsMenu));
        }
    }

    private IEnumerator AutoHideMoreOptionsMenu()
    {
        float counter = 0f;
        while (true)
        {
            // Paused time does not count: ten unpaused steps of 0.5 reach 5, so the menu folds
            // after about 5 seconds of play.
            if (!bPause) counter += 0.5f;
            yield return new WaitForSeconds(0.5f);
            if (counter >= 5f)
            {
                Log.Line("HIDE MORE OPTIONS");
                // Hides the menu directly rather than through btnMenuClick, which would play a
                // click nobody made.
                animMoreOptionsMenu?.ResetTrigger("tShow");
                animMoreOptionsMenu?.SetTrigger("tHide");
                bMoreOptionsMenu = false;
                if (BtnMenuBG != null) BtnMenuBG.Node.LocalScale = Vector3.One;
                yield break;
            }
        }
    }

    public void btnSoundClick() => SoundButton.Toggle(BtnSoundIcon, SoundOn, SoundOff);

    public void btnMoreAppsClick()
    {
        if (Tutorial.bTutorial || bTaskAnim || GameData.CompletedTasks == GameData.TotalTasks) return;
        bPause = true;
        ClickSound();
        Open(PopUpCrossPromotion);
        EscapeButtonManager.AddEscapeButonFunction(nameof(btnCloseMoreAppsClick), "");
    }

    public void btnCloseMoreAppsClick()
    {
        var stack = EscapeButtonManager.EscapeButonFunctionStack;
        Log.Line(stack.Count > 0 ? stack.Peek() : "");
        // Closed by its own button, the pop-up's back entry would linger and run again later.
        if (stack.Count > 0 && stack.Peek() == nameof(btnCloseMoreAppsClick)) stack.Pop();
        StartRoutine(DelayPause());
        ClickSound();
        Close(PopUpCrossPromotion);
    }

    private void OutOfTime()
    {
        bPause = true;
        // An offer of extra time only makes sense when a video can be shown.
        GameData.bWatchVideoReady = AdsManager.instance?.isRewardReady ?? false;
        // The offer comes once: videoBonusTime goes up when the pop-up opens, watched or not, so
        // the next time the clock runs out the room is failed.
        if (GameData.bWatchVideoReady && videoBonusTime == 0)
        {
            Open(PopUpWatchVideoForTime);
            videoBonusTime++;
        }
        else
        {
            OpenLevelFailed();
            SoundManager.Instance?.Play_LevelFailed();
        }
    }

    /// <summary>The failed pop-up's words, by how much of the room was done.</summary>
    public static Say FailedMessage(int done, int total)
    {
        // Out of 10 tasks, 8 done gives the "close" words with 2 remaining, 4 gives "half" and 3
        // gives "start". This first check also keeps a total of 0 out of the division.
        if (total <= 0 || done <= 0) return Say.Text("Room.FailedNone");
        float part = (float)done / total;
        if (part >= 0.8f) return Say.Count("Room.FailedClose", total - done);
        if (part >= 0.4f) return Say.Text("Room.FailedHalf", ("done", done), ("total", total));
        return Say.Text("Room.FailedStart", ("done", done), ("total", total));
    }

    private void OpenLevelFailed()
    {
        if (PopUpLevelFailed?.FindChildRequired("AnimationHolder/Body/TextMessage")?.GetComponent<UILabel>() is { } text)
            text.Source = FailedMessage(GameData.CompletedTasks, GameData.TotalTasks);
        Open(PopUpLevelFailed);
    }

    public void btnTimeNoThanksClick()
    {
        ClickSound();
        Block();
        Close(PopUpWatchVideoForTime);
        StartRoutine(nameof(TimeNoThanks));
    }

    /// <summary>
    /// Reached from the no-thanks button and from closing the error message after a clip for time
    /// failed. The half second lets the pop-up leave before the failed one opens.
    /// </summary>
    private IEnumerator TimeNoThanks()
    {
        Close(PopUpWatchVideoForTime);
        SendMessage(nameof(GameTimer.StopTimer));
        yield return new WaitForSeconds(0.5f);
        OpenLevelFailed();
        SoundManager.Instance?.Play_LevelFailed();
    }

    public void btnWatchVideoTime()
    {
        ClickSound();
        Block();
        menuWatchVideoName = "Time";
        if (AdsManager.instance?.ShowReward() == true) StartRoutine(nameof(WaitForAdsHints));
        // Runs whether or not a clip started, so the pop-up's buttons answer again when there was
        // none.
        StartRoutine(nameof(ErrorWatchVideoUnblock));
    }

    private IEnumerator ErrorWatchVideoUnblock()
    {
        yield return new WaitForSeconds(1f);
        if (BlockAll != null) BlockAll.BlocksRaycasts = false;
    }

    /// <summary>
    /// Serves both kinds of clip, hints and time. Without an AdsManager the wait ends at once and
    /// counts as an error.
    /// </summary>
    private IEnumerator WaitForAdsHints()
    {
        while (AdsManager.instance is { rewardInShow: true }) yield return null;
        if (AdsManager.instance is { rewardGet: true }) FinishWatchingVideo();
        else FinishWatchingVideoError();
    }

    public void FinishWatchingVideo()
    {
        Log.Line("GOTOV VIDEO");
        if (menuWatchVideoName == "HintsButton") GrantVideoHint();
        else if (menuWatchVideoName == "Time")
        {
            StartRoutine(DelayPause());
            // The bonus replaces what is left on the clock instead of adding to it.
            GameData.TimeLeft = GameData.VideoBonusTime;
            GameData.bOutOfTime = false;
            Close(PopUpWatchVideoForTime);
        }
        menuWatchVideoName = "";
    }

    public void FinishWatchingVideoError()
    {
        bPause = true;
        Log.Line("ERROR " + menuWatchVideoName);
        _videoError = AdsManager.instance is { rewardClosedEarly: true } ? ClipClosedEarly : VideoNotAvailable;
        if (menuWatchVideoName == "HintsButton")
        {
            menuManager?.ShowPopUpMessage(Say.Nothing, _videoError);
            // Cleared at once here, but kept for "Time", because btnClosePopUpVideoNotAvailable
            // needs it to go on to the failed pop-up.
            menuWatchVideoName = "";
            StartRoutine(nameof(CloseHintError));
        }
        if (menuWatchVideoName == "Time")
        {
            Close(PopUpWatchVideoForTime);
            StartRoutine(nameof(DelayErrorMessage));
        }
    }

    private IEnumerator CloseHintError()
    {
        yield return new WaitForSeconds(2.5f);
        StartRoutine(DelayPause());
        Close(PopUpVideoNotAvailable);
    }

    private IEnumerator DelayErrorMessage()
    {
        yield return new WaitForSeconds(0.5f);
        menuManager?.ShowPopUpMessage(Say.Nothing, _videoError);
    }

    public void btnClosePopUpVideoNotAvailable()
    {
        // Closing by hand cancels the automatic close, which would otherwise close and unpause a
        // second time.
        StopRoutine(nameof(CloseHintError));
        ClickSound();
        StartRoutine(DelayPause());
        Close(PopUpVideoNotAvailable);
        if (menuWatchVideoName == "Time")
        {
            StartRoutine(nameof(TimeNoThanks));
            menuWatchVideoName = "";
        }
    }
}
