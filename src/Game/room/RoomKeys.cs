using TidyRooms.Engine;
using TidyRooms.Engine.Input;
using TidyRooms.Ui;

namespace TidyRooms.Room;

/// <summary>
/// A room's own keys: Space pauses and resumes while no focus ring shows, P pauses, H takes a
/// hint; Escape resumes from the pause pop-up and closes a pop-up that has a close or no-thanks
/// button.
/// </summary>
public sealed class RoomKeys : Component
{
    private RoomScene? _room;

    protected override void Start()
    {
        _room = GetComponent<RoomScene>();
        if (!EscapeButtonManager.BackHandlers.Contains(OnBack)) EscapeButtonManager.BackHandlers.Add(OnBack);
    }

    protected override void OnDestroy() => EscapeButtonManager.BackHandlers.Remove(OnBack);

    private static bool Open(Node? popUp) => popUp is { ActiveSelf: true } && popUp.Name == MenuManager.activeMenu;

    private bool OnBack()
    {
        var r = _room;
        if (r == null || r.IsDestroyed) return false;
        if (r.Settings is { } s && Open(s.PopUpStartOver)) { s.btnStartOverNoClick(); return true; }
        if (r.Settings is { } sl && Open(sl.PopUpLanguage)) { sl.btnLanguageCloseClick(); return true; }
        if (r.Settings is { } st && Open(st.Node)) { st.btnCloseSettingsClick(); return true; }
        if (Open(r.PopUpPause)) { r.btnResumeGameClick(); return true; }
        if (Open(r.PopUpWatchVideoForTime)) { r.btnTimeNoThanksClick(); return true; }
        if (Open(r.PopUpVideoNotAvailable)) { r.btnClosePopUpVideoNotAvailable(); return true; }
        // The more-apps pop-up has its own back entry.
        return false;
    }

    protected override void Update()
    {
        var r = _room;
        if (r == null) return;
        var p = Rt.Pointer;
        if (KeyboardFocus.Carried != null) return;
        // Under a full-screen ad the room takes no keys, as it takes no pointer.
        if (Platform.LocalAds.CoversGame) return;
        bool space = p.WasPressed(Key.Space) && !KeyboardFocus.RingShown;
        if (space && Open(r.PopUpPause)) r.btnResumeGameClick();
        else if (space || p.WasPressed(Key.Pause)) { if (MenuManager.activeMenu == "") r.btnPauseClick(); }
        else if (p.WasPressed(Key.Hint) && MenuManager.activeMenu == "" && !RoomScene.bPause && r.btnHintsLeft is { Interactable: true }) r.ShowHint();
    }
}
