/*
 * Sets up the room buttons once in Start from GameData.LastLevel, then answers the clicks. A room
 * click stores the chosen number in two statics before the delayed load of the Room scene, while
 * the back clicks open, cancel or confirm a pop-up that leads Home. Both ways out use LoadAfter
 * and turn on BlockAll, which StartScreen turned off.
 */
using TidyRooms.Data;
using TidyRooms.Engine;
using TidyRooms.Engine.UI;
using TidyRooms.Room;
using TidyRooms.State;

namespace TidyRooms.Ui;

/// <summary>The map: one button per room, open up to the highest unlocked room.</summary>
public sealed class MapScene : MenuScreen
{
    public Node? PopUpAreYouSure;

    protected override void Start()
    {
        StartScreen();
        for (int i = 1; i <= RoomCatalogue.Count; i++)
        {
            var button = Rt.FindRequired("ButtonPlayRoom" + i);
            if (button?.GetComponent<UIButton>() is not { } b) continue;
            // With LastLevel at 3, rooms 1 to 3 can be pressed and room 4 onward shows its
            // padlock.
            b.Interactable = i <= GameData.LastLevel;
            // Locked rooms show a padlock over their picture.
            Rt.FindRequired("Lock" + i)?.SetActive(!b.Interactable);
            if (button.FindChild("Secrets/Count")?.GetComponent<UILabel>() is { } found)
                found.Source = Say.Figure($"{SecretsFound.Count(i)}/{SecretCatalogue.In(i).Count}");
        }
    }

    public void btnPlayClick(int roomNo)
    {
        ClickSound();
        GameData.CurrentLevel = roomNo;
        RoomScene.selectedRoom = roomNo;
        StartRoutine(LoadAfter(0.3f, "Room"));
        // Blocks pointer input during the 0.3 second wait, so a second tap cannot choose another
        // room.
        if (BlockAll != null) BlockAll.BlocksRaycasts = true;
    }

    public void btnBackClick()
    {
        ClickSound();
        if (PopUpAreYouSure != null) menuManager?.ShowPopUpMenu(PopUpAreYouSure);
    }

    public void btnBackNo()
    {
        ClickSound();
        if (PopUpAreYouSure != null) menuManager?.ClosePopUpMenu(PopUpAreYouSure);
    }

    public void btnBackYes()
    {
        // Going home keeps the rooms the player has opened.
        ClickSound();
        if (BlockAll != null) BlockAll.BlocksRaycasts = true;
        if (PopUpAreYouSure != null) menuManager?.ClosePopUpMenu(PopUpAreYouSure);
        StartRoutine(LoadAfter(0.8f, "Home"));
    }
}

