using TidyRooms.Engine;
using TidyRooms.Engine.Rendering;

namespace TidyRooms.State;

/// <summary>
/// What a room's end, a saved picture and the start of a run give the player's album: the
/// statistics, the scrapbook's pair and the stickers they earn. All of it keeps to the side: it
/// changes nothing of the room's play.
/// </summary>
public static class Album
{
    /// <summary>Made once per runtime: old profiles carried over, left-over files swept, figures flushed as screens change and the game quits.</summary>
    public static void Attach(Runtime rt)
    {
        Statistics.CarryOverOldProgress();
        Scrapbook.SweepLeftOvers();
        rt.SceneLoaded += _ => Statistics.Flush();
        rt.FrameEnded += Scrapbook.Pump;
        rt.ApplicationQuit += () => Scrapbook.WaitForWrites(TimeSpan.FromSeconds(2));
    }

    /// <summary>A room was tidied: its figures, its pair for the scrapbook, and the stickers it earns.</summary>
    public static void RoomTidied(RoomResult result, Sprite? before, Sprite? after, ISceneCapture? capture)
    {
        Statistics.RoomTidied(result.Room, result.Stars, result.Seconds);
        Scrapbook.Offer(result.Room, result.Stars, result.Seconds, before, after, capture);
        Stickers.Judge(StickerFacts.Now(result));
    }

    /// <summary>A before and after went to the pictures folder.</summary>
    public static void PictureSaved() => Stickers.Judge(StickerFacts.Now(pictureSaved: true));

    /// <summary>Stickers whose figures are already met (a secret found, a day more in the streak, an older profile).</summary>
    public static void JudgeStickers() => Stickers.Judge(StickerFacts.Now());
}
