using System.Reflection;
using Velmora.Game;
using Velmora.Platform;
using Velmora.Platform.Testing;

namespace Velmora.Tests.Game;

/// <summary>
/// The game scene built from the controllers' fields, driven by the engine with a stepped clock.
/// Objects start hidden as the authored scene has them, so restoration and handlers act on a realistic room.
/// </summary>
internal sealed class StoryHarness : GameRig
{
    public const float Step = 0.25f; // exact in binary, so 1.5 s and 5.5 s land on frame boundaries

    public ReflectionScene Scene => (ReflectionScene)Scenes;
    public ShareController ShareMenu => (ShareController)Engine.Controllers.First(c => c.ObjectName == "ShareMenu");
    public ShareController ShareGoal => (ShareController)Engine.Controllers.First(c => c.ObjectName == "ShareGoal");

    public static readonly PanelSet[] AllSets = Enum.GetValues<PanelSet>();

    // The book's later pages start hidden as well; here they lie nested in the viewer as in the scene.
    private static readonly string[] HiddenAtLoad = [.. CoreHarness.HiddenAtNewGame, "imageOpenBook2", "imageOpenBook3"];

    public StoryHarness(MemoryStore? store = null, string language = "en")
        : base(_ => StoryScene(), "GameScene", store, language)
    {
        Run(0); // one frame so the room is as the player first sees it
        Settle();
    }

    private static ReflectionScene StoryScene()
    {
        var scene = new ReflectionScene(
            ("GameManager", () => new GameManager()),
            ("ShareMenu", () => new ShareController()),
            ("ShareGoal", () => new ShareController()));
        foreach (var name in HiddenAtLoad) scene.Hidden.Add(name);
        foreach (var set in AllSets)
        {
            var n = PanelRows.Of[set].Start.Length;
            scene.Lists[$"button{set}Panel"] = Enumerable.Range(1, n).Select(i => $"button{set}Panel{i}").ToArray();
            scene.Lists[$"button{set}PanelPicture"] = Enumerable.Range(0, PanelRows.Of[set].Top + 1).Select(v => $"panels/{set}_{v}").ToArray();
        }
        scene.Arrange = loaded => { NestAsInTheScene(loaded); WireShareButtons(loaded); };
        return scene;
    }

    // The selected icon lies inside its item icon and the pages inside the viewer, so hiding the outer hides the inner.
    private static void NestAsInTheScene(LoadedScene scene)
    {
        void Nest(string parent, string child)
        {
            var c = scene.Objects[child];
            scene.Roots.Remove(c);
            scene.Objects[parent].AddChild(c);
        }
        foreach (var item in Enum.GetValues<Item>()) Nest("buttonItemIconUI" + item, "buttonOnItemIconUI" + item);
        foreach (var page in new[] { "imageOpenBook1", "imageOpenBook2", "imageOpenBook3" }) Nest("imageOpenBook", page);
    }

    // The goal screen's share button is its own object; the menu's lies in the menu, far from the rest.
    private static void WireShareButtons(LoadedScene scene)
    {
        var menu = (ShareController)scene.ControllersByName["ShareMenu"];
        var goal = (ShareController)scene.ControllersByName["ShareGoal"];
        var menuButton = scene.Objects["buttonShareButton"];
        menuButton.SetLocalPosition(500, 500);
        menuButton.AddHandler("ShareMenu.Share", menu.Share);
        var goalButton = scene.Objects["buttonGoalShare"];
        goal.buttonShareButton = goalButton;
        goalButton.SetLocalPosition(700, 700);
        goalButton.AddHandler("ShareGoal.ShareClear", goal.ShareClear);
    }

    /// <summary>One frame of the harness's step.</summary>
    public void Frame(Action? beforeDraw = null) => Frame(Step, beforeDraw);

    /// <summary>Runs frames for <paramref name="seconds"/>, the captures completing after each drawn frame.</summary>
    public void Run(float seconds, Action? eachFrame = null)
    {
        int frames = Math.Max(1, (int)Math.Round(seconds / Step));
        for (int i = 0; i < frames; i++)
        {
            Frame(seconds <= 0 ? 0 : Step);
            eachFrame?.Invoke();
        }
    }

    /// <summary>Runs a public handler, as its button would; a private step is refused.</summary>
    public void Call(string handler) => Invoke(handler, includingPrivate: false);

    public static string AcquisitionFlag(Item item) => RecordKeys.FieldOf(item.ToString());

    /// <summary>Gives the item as a reward would, through the flag and the bar icon.</summary>
    public void Hold(Item item)
    {
        SetField(AcquisitionFlag(item), 1);
        ItemIcon(item).Show();
    }

    // The item's views and selection flag by the names the item bar gives them, not through the game's own table.
    public ViewObject ItemIcon(Item item) => Obj(RecordKeys.ItemViews[item].Icon);
    public ViewObject SelectedIcon(Item item) => Obj(RecordKeys.ItemViews[item].SelectedIcon);
    public ViewObject EnlargedView(Item item) => Obj(RecordKeys.ItemViews[item].Enlarged);
    public bool IsSelected(Item item) => (bool)Field(RecordKeys.ItemViews[item].Selected)!;

    public void Select(Item item) => Call("PushButtonItemIconUI" + item);

    public void HoldAndSelect(Item item)
    {
        Hold(item);
        Select(item);
    }

    public static string PanelHandler(PanelSet set, int panel) =>
        $"PushButton{(set == PanelSet.Rain ? "RainRoomDoor" : set.ToString())}Panel{panel}";

    /// <summary>The fewest taps per panel that bring a row from its start to its solution.</summary>
    public static int[] TapsToSolve(PanelSet set)
    {
        var (top, start, solution) = PanelRows.Of[set];
        int n = top + 1;
        return start.Select((s, i) => ((solution[i] - s) % n + n) % n).ToArray();
    }

    /// <summary>Taps the row to its solution; returns the handler of the tap that completes it.</summary>
    public string EnterSolution(PanelSet set)
    {
        var taps = TapsToSolve(set);
        string last = "";
        for (int p = 0; p < taps.Length; p++)
            for (int t = 0; t < taps[p]; t++) { last = PanelHandler(set, p + 1); Call(last); }
        return last;
    }

    public bool Saved => Store.Log.Contains("flush");

    /// <summary>Everything a handler could change: every object's visibility and picture, every flag, the pending calls.</summary>
    public string Snapshot()
    {
        var objects = Engine.AllObjects.OrderBy(o => o.Name, StringComparer.Ordinal)
            .Select(o => $"{o.Name}:{o.ActiveSelf}:{o.Picture}");
        var fields = typeof(GameManager).GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
            .Where(f => f.FieldType == typeof(int) || f.FieldType == typeof(bool) || f.FieldType == typeof(int[]))
            .OrderBy(f => f.Name, StringComparer.Ordinal)
            .Select(f => f.GetValue(Game) is int[] a ? $"{f.Name}={string.Join(",", a)}" : $"{f.Name}={f.GetValue(Game)}");
        return string.Join("\n", objects.Concat(fields)) + $"\npending={Engine.PendingCallCount}";
    }
}
