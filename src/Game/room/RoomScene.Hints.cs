/*
 * Spends and shows hints. ShowHint either uses up one of the room's hints and starts FadeInHint,
 * or, with none left, plays a rewarded clip whose success leads through FinishWatchingVideo to
 * GrantVideoHint, which starts the same fade. FadeInHint hands over to FadeOutHint, which hides
 * the picture and gives the room back. bHintActivated stays true for that whole round and keeps a
 * second hint from starting.
 */
using System.Collections;
using TidyRooms.Ads;
using TidyRooms.Audio;
using TidyRooms.Engine;
using TidyRooms.Engine.UI;
using TidyRooms.State;

namespace TidyRooms.Room;

// The hint button: a few seconds of the tidy room, three per level, then rewarded videos.
public sealed partial class RoomScene
{
    public void ShowHint()
    {
        if (GameData.TimeLeft < 3) return;
        SoundManager.Instance?.Play_ButtonClick();
        if (GameData.HintsLeft >= 1 && !bHintActivated)
        {
            // The tutorial's hint costs nothing; moving phase 9 to 10 makes FadeOutHint hold the
            // picture longer and then end the tutorial.
            if (!Tutorial.bTutorial) GameData.HintsLeft--;
            else if (GameData.TutorialShown == 0 && Tutorial.TutorialPhase == 9) Tutorial.TutorialPhase = 10;

            // Going from 3 to 2 shows "2" and hintsLeft[2]; going from 1 to 0 changes the button's
            // own picture to hintsLeft[0] and hides the badge.
            if (GameData.HintsLeft != 0)
            {
                if (txtHintsLeft != null) txtHintsLeft.Text = GameData.HintsLeft.ToString();
                if (imgHintsLeft != null && GameData.HintsLeft < hintsLeft.Length) imgHintsLeft.Sprite = hintsLeft[GameData.HintsLeft];
            }
            else
            {
                if (btnHintsLeft?.Node.GetComponent<UIImage>() is { } own && hintsLeft.Length > 0) own.Sprite = hintsLeft[0];
                if (imgHintsLeft != null) imgHintsLeft.Enabled = false;
                // The badge's number goes with it, or a stale "1" stays on the button.
                if (txtHintsLeft != null) txtHintsLeft.Enabled = false;
            }
            StopRoutine(nameof(FadeInHint));
            StopRoutine(nameof(FadeOutHint));
            bHintActivated = true;
            StartRoutine(nameof(FadeInHint));
        }
        else if (GameData.HintsLeft == 0 && !bHintActivated && videoBonusHints < GameData.VideoHints)
        {
            // FinishWatchingVideo reads this name to know that the clip pays for a hint and not
            // for time.
            menuWatchVideoName = "HintsButton";
            if (AdsManager.instance?.ShowReward() == true) StartRoutine(nameof(WaitForAdsHints));
        }
    }

    private IEnumerator FadeInHint()
    {
        if (BlockAll != null) BlockAll.BlocksRaycasts = true;
        HintBg?.Node.SetActive(true);
        foreach (var sr in HintSprites) sr.Color = Color.White;
        if (HintBg != null) HintBg.Alpha = 1f;
        // The log says when the player saw the tidy room, to check a report against.
        Log.Line("Hint shown");
        RoomRecord.HintShown();
        Feel.RoomFeel.Instance?.HintShown();
        yield return new WaitForSeconds(0.02f);
        StartRoutine(nameof(FadeOutHint));
    }

    /// <summary>
    /// Holds the picture 2 seconds, 4 in tutorial phase 10 and 5 after a rewarded clip, then keeps
    /// the pointer blocked about half a second after hiding it.
    /// </summary>
    private IEnumerator FadeOutHint()
    {
        yield return new WaitForSeconds(2f);
        if (Tutorial.TutorialPhase == 10) yield return new WaitForSeconds(2f);
        if (bVideoBonusHintActivated)
        {
            yield return new WaitForSeconds(3f);
            bVideoBonusHintActivated = false;
        }
        foreach (var sr in HintSprites) sr.Color = Color.White.WithAlpha(0f);
        if (HintBg != null) HintBg.Alpha = 0f;
        Log.Line("Hint hidden");
        yield return new WaitForSeconds(0.02f);
        yield return new WaitForSeconds(0.5f);
        HintBg?.Node.SetActive(false);
        bHintActivated = false;
        if (BlockAll != null) BlockAll.BlocksRaycasts = false;
        if (Tutorial.TutorialPhase == 10)
        {
            Tutorial.bTutorial = false;
            GameData.TuturialOver();
            Tutorial.TutorialPhase = 100;
        }
    }

    /// <summary>
    /// Shows a hint without touching HintsLeft, which stays at 0, so only videoBonusHints limits
    /// the clips: with VideoHints at 2, the second grant turns the button off.
    /// </summary>
    private void GrantVideoHint()
    {
        Log.Line("VIDEO");
        videoBonusHints++;
        if (videoBonusHints >= GameData.VideoHints && btnHintsLeft != null)
        {
            btnHintsLeft.Interactable = false;
            if (btnHintsLeft.Node.GetComponent<UIImage>() is { } own) own.Sprite = imgHintsLeftOff;
        }
        StartRoutine(DelayPause());
        StopRoutine(nameof(FadeInHint));
        StopRoutine(nameof(FadeOutHint));
        bHintActivated = true;
        bVideoBonusHintActivated = true;
        StartRoutine(nameof(FadeInHint));
    }
}
