using System.Reflection;
using SkiaSharp;
using Velmora.Game;
using Velmora.Game.Tools;
using Velmora.Platform;
using Velmora.Platform.Rendering;
using Velmora.Platform.Testing;

namespace Velmora.Tests.Art;

/// <summary>
/// Every picture the two scenes can show and every object that shows it: an object's own picture, its
/// animation frames, and for a panel object each picture of the list bound to its set.
/// </summary>
internal sealed class ArtCatalog
{
    public static readonly string[] Scenes = { Program.FirstScene, "GameScene" };

    private static readonly Lazy<ArtCatalog> Shared = new(() => new ArtCatalog());
    public static ArtCatalog Instance => Shared.Value;

    public static Gallery.Content Content { get; } = Gallery.Content.Beside(AppContext.BaseDirectory);

    /// <summary>Picture id → the objects ("scene/name", width, height) that may show it.</summary>
    public SortedDictionary<string, List<(string Object, float W, float H)>> Uses { get; } = new(StringComparer.Ordinal);
    /// <summary>Picture ids held only in controllers' lists, per controller field.</summary>
    public Dictionary<string, string[]> Lists { get; } = new(StringComparer.Ordinal);
    /// <summary>Each panel set's objects and their pictures right after the load of a new game.</summary>
    public Dictionary<PanelSet, (string[] Pictures, string[] AtLoad)> Panels { get; } = new();

    private ArtCatalog()
    {
        foreach (var scene in Scenes)
        {
            var engine = Load(scene, new MemoryStore());
            foreach (var o in engine.AllObjects)
            {
                if (o.Picture != null) Add(o.Picture, scene, o);
                if (o.Animation != null) foreach (var f in o.Animation.Frames) Add(f, scene, o);
            }
            foreach (var c in engine.Controllers)
                foreach (var f in c.GetType().GetFields(BindingFlags.Instance | BindingFlags.Public))
                    if (f.FieldType == typeof(string[]) && f.GetValue(c) is string[] ids)
                        Lists[$"{scene}/{c.ObjectName}.{f.Name}"] = ids;
            if (engine.FindController<GameManager>() is not { } g) continue;
            foreach (var set in Enum.GetValues<PanelSet>())
            {
                var pictures = Gallery.PanelPictures(g, set);
                var panels = Gallery.PanelObjects(g, set);
                Panels[set] = (pictures, panels.Select(p => p.Picture ?? "").ToArray());
                foreach (var p in panels) foreach (var id in pictures) Add(id, scene, p);
            }
        }
        foreach (var ids in Lists.Values)
            foreach (var id in ids)
                if (!Uses.ContainsKey(id)) Uses[id] = new();
    }

    private void Add(string id, string scene, ViewObject o)
    {
        if (!Uses.TryGetValue(id, out var list)) Uses[id] = list = new();
        if (!list.Any(u => u.Object == $"{scene}/{o.Name}")) list.Add(($"{scene}/{o.Name}", o.Width, o.Height));
    }

    /// <summary>The scene straight after its load, before a frame has run.</summary>
    public static SceneEngine Load(string scene, MemoryStore store) =>
        new GameRig(p => new SceneLoader(Content.SceneDir, Program.ControllerTypes(),
            id => File.Exists(Path.Combine(Content.ArtDir, id + ".svg")), () => p.SystemLanguage), scene, store).Engine;

    public static string OutputDir(string sub) => Pictures.OutputDir("art-output", sub);
}
