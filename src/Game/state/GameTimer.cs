using TidyRooms.Audio;
using TidyRooms.Engine;
using TidyRooms.Engine.Animation;
using TidyRooms.Engine.UI;
using TidyRooms.Room;

namespace TidyRooms.State;

/// <summary>Counts the level's time down once a second, blinks and ticks in the last ten, and declares "OutOfTime".</summary>
public sealed class GameTimer : Component
{
    public UILabel? txtTimeLeft;
    public Animator? animTimeLeft;
    /// <summary>The clock beside the time: it rings (another drawing) in the last ten seconds, as the ticking says, so the hurry shows without colour or motion.</summary>
    public UIImage? imgClock;
    public Engine.Rendering.Sprite? clockSprite, alarmSprite;
    /// <summary>Seconds played in a relaxed room, where the clock counts up and nothing runs out.</summary>
    public int elapsed;

    /// <summary>m:ss, minutes without leading zeros.</summary>
    public static string Format(int seconds) => $"{seconds / 60}:{seconds % 60:00}";

    protected override void Start()
    {
        InvokeRepeating(nameof(TimerTick), 0f, 1f);
        animTimeLeft = txtTimeLeft?.Node.GetComponent<Animator>();
    }

    private void TimerTick()
    {
        if (PlayOptions.Relaxed)
        {
            if (!RoomScene.bPause && !Tutorial.bTutorial) elapsed++;
            Show();
            animTimeLeft?.SetBool("bTimerBlink", false);
            ShowHurry(false);
            SoundManager.Instance?.Stop_TimeCountdown();
            return;
        }
        if (!RoomScene.bPause)
        {
            if (!Tutorial.bTutorial) GameData.TimeLeft--;
            if (GameData.TimeLeft <= 0)
            {
                GameData.TimeLeft = 0;
                // Never cut off a cleaning: the check repeats next tick.
                if (!CleaningTool.bCleaning && !Item.bCleaning)
                {
                    SendMessage(RoomScene.OutOfTimeCall);
                    GameData.bOutOfTime = true;
                }
            }
        }
        Show();
        bool lastTen = GameData.TimeLeft is >= 1 and <= 10;
        animTimeLeft?.SetBool("bTimerBlink", lastTen);
        ShowHurry(lastTen);
        if (lastTen) SoundManager.Instance?.Play_TimeCountdown();
        else SoundManager.Instance?.Stop_TimeCountdown();
    }

    public void StopTimer()
    {
        CancelInvoke(nameof(TimerTick));
        Show();
        animTimeLeft?.SetBool("bTimerBlink", false);
        ShowHurry(false);
        SoundManager.Instance?.Stop_TimeCountdown();
    }

    private void ShowHurry(bool hurry)
    {
        if (imgClock != null && clockSprite != null && alarmSprite != null) imgClock.Sprite = hurry ? alarmSprite : clockSprite;
    }

    private void Show()
    {
        if (txtTimeLeft != null) txtTimeLeft.Text = PlayOptions.Relaxed ? Format(elapsed) : Format(GameData.TimeLeft);
    }
}
