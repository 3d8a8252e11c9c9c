using System.Numerics;
using TidyRooms.Data;
using TidyRooms.Scenes;

namespace TidyRooms.Game.Tests.Ui;

public class MapCardTests
{
    /// <summary>A card shows its room as played: what lies under the HUD at the room's offset, filling the frame.</summary>
    [Fact]
    public void A_cards_picture_is_the_room_as_played_and_leaves_no_edge_of_its_frame_bare()
    {
        var frame = new Vector2(238, 150);
        foreach (var info in RoomCatalogue.All)
        {
            var (pos, size) = MenuScenesBuilder.CardPicture(info, frame);
            Assert.True(size.X >= frame.X && size.Y >= frame.Y, $"room {info.Number}: {size}");
            Assert.True(MathF.Abs(pos.X) <= (size.X - frame.X) / 2 + 1e-3f && MathF.Abs(pos.Y) <= (size.Y - frame.Y) / 2 + 1e-3f, $"room {info.Number}: {pos}");
            // The middle of the frame shows the middle of the seen part of the drawing (x 660, y 420 + offset, y down).
            float k = size.X / RoomSceneBuilder.BackgroundSize.X;
            var shown = new Vector2(640f - pos.X / k, 360f + pos.Y / k);
            Assert.Equal(660f, shown.X, 1);
            Assert.Equal(420f + info.BackgroundOffset, shown.Y, 1);
        }
    }
}
