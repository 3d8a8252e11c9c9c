/*
 * Checks the table behind ItemAction.Of row by row: each ItemActionType must have a row of its own
 * whose input, tap, drop and solver entries agree with one another.
 */
using TidyRooms.Data;
using TidyRooms.Room;

namespace TidyRooms.Game.Tests.Room;

public class ItemActionTests
{
    [Fact]
    public void Every_kind_has_its_own_row_and_the_input_the_vocabulary_gives_it()
    {
        // Walks the enum itself, so a newly added kind is tested without a change here. It falls
        // into the None arm below and fails until it is listed there, unless it really takes no
        // input.
        foreach (var type in Enum.GetValues<ItemActionType>())
        {
            var row = ItemAction.Of(type);
            Assert.Equal(type, row.Type);
            var expected = type switch
            {
                ItemActionType.move or ItemActionType.moveAndChangeSprite or ItemActionType.dispose => ItemInput.Drag,
                ItemActionType.rotate or ItemActionType.changeSprite or ItemActionType.eraseSprite => ItemInput.Tap,
                ItemActionType.clean => ItemInput.Tool,
                _ => ItemInput.None,
            };
            Assert.Equal(expected, row.Input);
            // A kind the player can finish has a way to do it, and one that cannot has none.
            Assert.Equal(expected == ItemInput.Tap, row.OnTap != null);
            Assert.Equal(expected == ItemInput.Drag, row.OnDrop != null);
            // The solver needs a move for exactly those kinds that take some input.
            Assert.Equal(expected == ItemInput.None, row.Solver == SolverMove.None);
        }
    }
}
