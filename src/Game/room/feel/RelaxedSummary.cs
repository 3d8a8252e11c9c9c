using System.Numerics;
using TidyRooms.Engine;
using TidyRooms.Engine.UI;
using TidyRooms.State;
using TidyRooms.Ui;

namespace TidyRooms.Room.Feel;

/// <summary>
/// A relaxed room earns no stars: where they would be, its tidied pop-up says how long the room
/// took and how many tasks of each kind it held, from <see cref="TaskTally"/>.
/// </summary>
public sealed class RelaxedSummary : Component
{
    public UILabel? time;
    /// <summary>One icon and figure per kind, in the order of <see cref="TaskKind"/>.</summary>
    public Node[] kinds = [];
    public UILabel[] counts = [];

    public const float KindGap = 116f;

    /// <summary>The pop-up opened: shown in relaxed rooms, with their figures; hidden otherwise.</summary>
    public void Show()
    {
        bool relaxed = PlayOptions.Relaxed;
        Node.SetActive(relaxed);
        if (!relaxed) return;
        int seconds = RoomScene.MainCameraNode?.GetComponent<GameTimer>()?.elapsed ?? 0;
        if (time != null) time.Source = Say.Text("Room.RelaxedTime", ("time", GameTimer.Format(seconds)));
        // Only the kinds the room had, side by side in the middle.
        int shown = 0;
        for (int k = 0; k < kinds.Length; k++) if (TaskTally.Room((TaskKind)k) > 0) shown++;
        int slot = 0;
        for (int k = 0; k < kinds.Length; k++)
        {
            int n = TaskTally.Room((TaskKind)k);
            kinds[k].SetActive(n > 0);
            if (n == 0) continue;
            counts[k].Source = Say.Figure(n);
            if (kinds[k].GetComponent<RectTransform>() is { } r)
                r.AnchoredPosition = new Vector2((slot - (shown - 1) * 0.5f) * KindGap, r.AnchoredPosition.Y);
            slot++;
        }
    }

    private static readonly string[] Icons = ["UI/IconPlaced", "UI/IconTapped", "UI/IconCleaned", "UI/IconBinned"];

    /// <summary>Builds the summary at the stars' place in a tidied pop-up's body.</summary>
    public static RelaxedSummary Build(Node body, Vector2 pos)
    {
        var holder = Scenes.Build.Rect(body, "RelaxedSummary", pos, new Vector2(480, 110));
        var s = holder.AddComponent<RelaxedSummary>();
        s.time = Scenes.Build.Label(holder, "Time", Say.Nothing, new Vector2(0, 36), new Vector2(460, 44), 32);
        s.kinds = new Node[Icons.Length];
        s.counts = new UILabel[Icons.Length];
        for (int k = 0; k < Icons.Length; k++)
        {
            var kind = Scenes.Build.Rect(holder, ((TaskKind)k).ToString(), new Vector2(0, -18), new Vector2(KindGap, 56));
            Scenes.Build.Image(kind, "Icon", new Vector2(-26, 0), new Vector2(54, 54), Icons[k]).PreserveAspect = true;
            s.counts[k] = Scenes.Build.Label(kind, "Count", Say.Nothing, new Vector2(28, 1), new Vector2(52, 44), 32, align: Engine.Rendering.TextAlign.Left);
            s.kinds[k] = kind;
        }
        holder.SetActive(false);
        body.AddComponent<OnShown>().shown += s.Show;
        return s;
    }
}
