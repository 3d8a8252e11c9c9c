using TidyRooms.State;
using System.Collections;
using TidyRooms.Engine;
using TidyRooms.Engine.Input;
using TidyRooms.Room;

namespace TidyRooms.Ui;

/// <summary>
/// The back key (Escape) turns the top entry of one shared stack into a named call: close the
/// pop-up opened last, or the screen's own back action.
/// </summary>
public sealed class EscapeButtonManager : Component
{
    public static readonly Stack<string> EscapeButonFunctionStack = new();
    private static EscapeButtonManager? _instance;
    static EscapeButtonManager() => RunStatics.Register(ResetForTests);
    internal static void ResetForTests() { EscapeButonFunctionStack.Clear(); BackHandlers.Clear(); LightBackHandlers.Clear(); _instance = null; }
    public bool bDisableEsc;
    private bool _subscribed;

    /// <summary>
    /// Asked first, in the order they were added, when the back key is pressed: one that returns true has
    /// used the press (a lifted item put back, a focus ring hidden) and the stack is left alone.
    /// </summary>
    public static readonly List<Func<bool>> BackHandlers = [];

    /// <summary>
    /// Asked before those: one whose use of the press is no step back (a focus ring hidden) leaves the
    /// key live, so the player's next press at once goes back as they meant.
    /// </summary>
    public static readonly List<Func<bool>> LightBackHandlers = [];

    /// <summary>
    /// The back key's entries go to whoever may answer: a screen without that back action, or a
    /// receiver that is gone, simply does nothing. Every other named call must find a receiver.
    /// </summary>
    public static readonly string[] SentToWhoeverAnswers =
    [
        nameof(HomeScene.ExitGame), nameof(MapScene.btnBackClick), nameof(RoomScene.btnPauseClick),
        nameof(RoomScene.btnCloseMoreAppsClick), nameof(MenuManager.ClosePopUpMenuEsc),
    ];

    public static void AddEscapeButonFunction(string functionName, string functionParam = "") =>
        EscapeButonFunctionStack.Push(functionParam.Length == 0 ? functionName : functionName + "*" + functionParam);

    protected override void Awake()
    {
        // The intro can be built again in a run; a second manager would answer every back press too.
        if (_instance is { IsDestroyed: false } live && live != this && live.Node.InScene)
        {
            Rt.Destroy(this);
            return;
        }
        _instance = this;
        Rt.KeepOnLoad(Node);
        // Registered at creation so it runs before the next scene's components start.
        Rt.SceneLoaded += OnSceneLoaded;
        _subscribed = true;
    }

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
        if (_subscribed) Rt.SceneLoaded -= OnSceneLoaded;
    }

    private void OnSceneLoaded(string scene)
    {
        EscapeButonFunctionStack.Clear();
        bDisableEsc = false;
        switch (scene)
        {
            case "Home": AddEscapeButonFunction(nameof(HomeScene.ExitGame)); break;
            case "Map": AddEscapeButonFunction(nameof(MapScene.btnBackClick)); break;
            case "Room": AddEscapeButonFunction(nameof(RoomScene.btnPauseClick)); break;
        }
    }

    protected override void Update()
    {
        if (bDisableEsc) return;
        if (!KeyActions.Asked(KeyAction.Back)) return;
        // Under a full-screen ad the key is the ad's alone.
        if (TidyRooms.Platform.LocalAds.OwnsBackKey) return;
        // Nor does it go through a blocker the pointer cannot pass (the pause pop-up's short block aside).
        if (!KeyGate.BackReaches()) return;
        for (int i = 0; i < LightBackHandlers.Count; i++)
            if (LightBackHandlers[i]()) return;
        for (int i = 0; i < BackHandlers.Count; i++)
        {
            if (!BackHandlers[i]()) continue;
            bDisableEsc = true;
            StartRoutine(DisableEsc());
            return;
        }
        var stack = EscapeButonFunctionStack;
        if (stack.Count > 0)
        {
            var top = stack.Peek();
            Log.Line($"{stack.Count}    {top}");
            bDisableEsc = true;
            var camera = Rt.FindWithTag("MainCamera");
            if (top.Contains('*'))
            {
                var parts = top.Split('*');
                Log.Line(parts[0]);
                if (parts[0] == nameof(MenuManager.ClosePopUpMenuEsc)) NamedCalls.Send(Rt.Find("Canvas"), parts[0], parts[1]);
                else
                {
                    NamedCalls.Send(camera, parts[0], parts[1]);
                    stack.Pop();
                }
            }
            else if (stack.Count == 1 && top == nameof(RoomScene.btnPauseClick))
            {
                NamedCalls.Send(camera, top);
            }
            else
            {
                stack.Pop();
                NamedCalls.Send(camera, top);
            }
        }
        StartRoutine(DisableEsc());
    }

    private IEnumerator DisableEsc()
    {
        yield return new WaitForSeconds(2f);
        bDisableEsc = false;
    }
}
