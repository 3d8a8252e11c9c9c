using TidyRooms.Engine;
using TidyRooms.Ui;

namespace TidyRooms.Room;

/// <summary>
/// A room's own keys: the pause action (Space while no focus ring shows, P) pauses and resumes,
/// the hint action (H) takes a hint; Escape resumes from the pause pop-up and closes a pop-up that
/// has a close or no-thanks button. Each acts only when the pointer could press its button.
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
        if (KeyboardFocus.Carried != null) return;
        // Under a full-screen ad the room takes no keys, as it takes no pointer.
        if (Platform.LocalAds.CoversGame) return;
        if (KeyActions.Asked(KeyAction.Pause))
        {
            // In the pause pop-up the key resumes, through the room's short block as Escape does.
            if (Open(r.PopUpPause)) { if (KeyGate.Reaches(r.PopUpPause, KeyGate.PauseBlockOver(r.PopUpPause))) r.btnResumeGameClick(); }
            else if (MenuManager.activeMenu == "" && KeyGate.Reaches(r.btnPause?.Node)) r.btnPauseClick();
        }
        else if (KeyActions.Asked(KeyAction.Hint) && MenuManager.activeMenu == "" && !RoomScene.bPause
                 && r.btnHintsLeft is { Interactable: true } && KeyGate.Reaches(r.btnHintsLeft.Node)) r.ShowHint();
    }
}
