namespace TidyRooms.State;

/// <summary>
/// Statics that live for the run and that a fresh run (the tests start one per game) puts back.
/// Each class registers its own reset the first time it is used, so the list is complete by
/// construction: a class never used still holds its values from program start.
/// </summary>
public static class RunStatics
{
    private static readonly List<Action> Resets = [];

    public static void Register(Action reset)
    {
        lock (Resets) Resets.Add(reset);
    }

    /// <summary>Puts every registered static back to its value at program start.</summary>
    public static void ResetAll()
    {
        Action[] all;
        lock (Resets) all = [.. Resets];
        foreach (var reset in all) reset();
    }
}
