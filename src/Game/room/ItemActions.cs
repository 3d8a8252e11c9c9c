using TidyRooms.Audio;
using TidyRooms.Data;

namespace TidyRooms.Room;

/// <summary>What the pointer does to an item of a kind.</summary>
public enum ItemInput
{
    /// <summary>Nothing completes it.</summary>
    None,
    /// <summary>A tap.</summary>
    Tap,
    /// <summary>Dragged and dropped.</summary>
    Drag,
    /// <summary>A cleaning tool dropped on it.</summary>
    Tool,
}

/// <summary>Where set-up puts an item's hint image.</summary>
public enum HintPlace
{
    None,
    /// <summary>At its start anchor (it is finished where it stands).</summary>
    StartAnchor,
    /// <summary>At its end anchor.</summary>
    EndAnchor,
    /// <summary>At its end anchor, unless it vanishes with its holder.</summary>
    EndAnchorUnlessWithHolder,
}

/// <summary>How a player (and the test solver) finishes an item of a kind.</summary>
public enum SolverMove
{
    None,
    UseTool,
    Tap,
    DropOnTrash,
    DropOnEndAnchor,
}

/// <summary>
/// Everything that differs between item kinds, in one row per kind: the input it answers, whether
/// it has an end anchor, where its hint goes, what finishes it and how a player would do it.
/// </summary>
public sealed class ItemAction
{
    public required ItemActionType Type { get; init; }
    public required ItemInput Input { get; init; }
    /// <summary>Set-up gives it an end anchor and its alternatives.</summary>
    public bool UsesEndAnchor { get; init; }
    public HintPlace Hint { get; init; }
    /// <summary>When placed, it is swapped for its tidy B node.</summary>
    public bool SwapsWhenPlaced { get; init; }
    /// <summary>Its completion sets the item's own completed flag (a cleaned dirt is finished by its tool).</summary>
    public bool MarksCompleted { get; init; } = true;
    /// <summary>Its completion raises the room's task-animation flag.</summary>
    public bool RaisesTaskAnim { get; init; }
    /// <summary>What a tap does, once the guards let it through.</summary>
    public Action<Item>? OnTap { get; init; }
    /// <summary>What a drop does.</summary>
    public Action<Item>? OnDrop { get; init; }
    public SolverMove Solver { get; init; }
    /// <summary>The order a player tidies in: low first (dirt, then turns, rubbish, placing, holders).</summary>
    public int SolverOrder { get; init; }

    public bool CanDrag => Input == ItemInput.Drag;

    /// <summary>Whether an item with this record gets a hint image.</summary>
    public bool WantsHint(ItemData data) => Hint switch
    {
        HintPlace.StartAnchor or HintPlace.EndAnchor => true,
        HintPlace.EndAnchorUnlessWithHolder => !data.DESTROY_WITH_I_H,
        _ => false,
    };

    private static readonly ItemAction[] Table =
    [
        new() { Type = ItemActionType.rotate, Input = ItemInput.Tap, Hint = HintPlace.StartAnchor, RaisesTaskAnim = true,
                OnTap = i => { i.Rotate(); SoundManager.Instance?.Play_ToolClick(); },
                Solver = SolverMove.Tap, SolverOrder = 1 },
        new() { Type = ItemActionType.move, Input = ItemInput.Drag, UsesEndAnchor = true, Hint = HintPlace.EndAnchorUnlessWithHolder,
                RaisesTaskAnim = true, OnDrop = i => i.SnapTest(), Solver = SolverMove.DropOnEndAnchor, SolverOrder = 3 },
        new() { Type = ItemActionType.moveAndChangeSprite, Input = ItemInput.Drag, UsesEndAnchor = true, Hint = HintPlace.EndAnchorUnlessWithHolder,
                SwapsWhenPlaced = true, RaisesTaskAnim = true, OnDrop = i => i.SnapTest(), Solver = SolverMove.DropOnEndAnchor, SolverOrder = 3 },
        new() { Type = ItemActionType.dispose, Input = ItemInput.Drag, OnDrop = i => i.TrashTest(),
                Solver = SolverMove.DropOnTrash, SolverOrder = 2 },
        new() { Type = ItemActionType.clean, Input = ItemInput.Tool, MarksCompleted = false, Solver = SolverMove.UseTool, SolverOrder = 0 },
        new() { Type = ItemActionType.changeSprite, Input = ItemInput.Tap, UsesEndAnchor = true, Hint = HintPlace.EndAnchor, RaisesTaskAnim = true,
                OnTap = i => i.ChangeSprite(), Solver = SolverMove.Tap, SolverOrder = 4 },
        new() { Type = ItemActionType.eraseSprite, Input = ItemInput.Tap, RaisesTaskAnim = true,
                OnTap = i => i.EraseSprite(), Solver = SolverMove.Tap, SolverOrder = 4 },
        new() { Type = ItemActionType.hide, Input = ItemInput.None },
        new() { Type = ItemActionType.none, Input = ItemInput.None },
    ];

    /// <summary>The row of a kind.</summary>
    public static ItemAction Of(ItemActionType type) => Table[(int)type];

    public static IReadOnlyList<ItemAction> All => Table;
}
