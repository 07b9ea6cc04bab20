using System.Reflection;
using SkiaSharp;
using Velmora.Platform;
using Velmora.Platform.Backends;
using Velmora.Platform.Rendering;

namespace Velmora.Game.Tools;

/// <summary>
/// Pictures of the whole game for people to look at, with no display: the title, every wall and close-up
/// as a new game shows them and as the room restored late in the game shows them, the lightning's picture,
/// the goal screen, and contact sheets of the items and panel pictures. Every state is reached by the engine
/// running the real scenes and the game's own handlers, so the pictures show what a player would see.
/// </summary>
public static class Gallery
{
    /// <summary>Long enough for the start-up cover to lift and every fade to finish.</summary>
    public const double SettleSeconds = 6.0;
    public const float Step = 1f / 60f;

    public static readonly int[] Walls = { 1, 2, 3, 4, 5, 6, 7, 8 };

    /// <summary>A scene running on its own store, with the compositor that draws it.</summary>
    public sealed class Stage : IDisposable
    {
        private readonly string _dataDir;

        private readonly FrameLoop _loop;

        internal Stage(SceneEngine engine, Compositor compositor, string dataDir)
        {
            Engine = engine;
            Compositor = compositor;
            _dataDir = dataDir;
            _loop = new FrameLoop(engine);
        }

        public SceneEngine Engine { get; }
        public Compositor Compositor { get; }
        public GameManager? Game => Engine.FindController<GameManager>();

        public void Run(double seconds)
        {
            long frames = Math.Max(1, (long)Math.Ceiling(seconds / Step - 1e-6));
            // Pictures are rendered between runs, so a frame here draws nothing itself.
            for (long i = 0; i < frames; i++) _loop.Step(Step);
        }

        public SKImage Render(float scale = 1f) => Compositor.Render(Engine, scale);

        public void Dispose()
        {
            _loop.Dispose();
            Engine.Audio.Dispose();
            DeleteFolder(_dataDir);
        }

        internal static void DeleteFolder(string dir)
        {
            try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>The folders a build carries its scenes and art in.</summary>
    public sealed record Content(string SceneDir, string ArtDir, string? CacheDir)
    {
        public static Content Beside(string baseDir, string? cacheDir = null) =>
            new(Path.Combine(baseDir, "scenes"), Path.Combine(baseDir, "art"), cacheDir);
    }

    /// <summary>The progress of a gallery run: held in memory only, so making pictures never touches a player's save.</summary>
    public sealed class RoomStore : IKeyValueStore
    {
        private readonly Dictionary<string, int> _values = new(StringComparer.Ordinal);

        public int GetInt(string key, int defaultValue) => _values.TryGetValue(key, out var v) ? v : defaultValue;
        public void SetInt(string key, int value) => _values[key] = value;
        public void DeleteKey(string key) => _values.Remove(key);
        public void Flush() { }
    }

    /// <summary>A store holding every progress key at 1: the room as a relaunch late in the game rebuilds it.</summary>
    public static RoomStore SolvedStore()
    {
        var store = new RoomStore();
        foreach (var key in GameManager.EraseOrder) store.SetInt(key, 1);
        store.Flush();
        return store;
    }

    /// <summary>Loads <paramref name="scene"/> on <paramref name="store"/> and lets it settle.</summary>
    /// <param name="tempRoot">the folder the stage's own data folder goes in; the system's temporary folder by default</param>
    public static Stage Start(Content content, string scene, IKeyValueStore store, Compositor compositor, string language = "en", string? tempRoot = null)
    {
        string dataDir = Path.Combine(tempRoot ?? Path.GetTempPath(), $"{FolderPrefix}{Environment.ProcessId}-{Guid.NewGuid():N}");
        Directory.CreateDirectory(dataDir);
        Stage? stage = null;
        try
        {
            var platform = new DesktopPlatform(language, dataDir);
            var loader = new SceneLoader(content.SceneDir, Program.ControllerTypes(),
                id => File.Exists(Path.Combine(content.ArtDir, id + ".svg")), () => platform.SystemLanguage);
            var engine = new SceneEngine(loader, store, new NullAudioEngine(), platform);
            stage = new Stage(engine, compositor, dataDir);
            engine.LoadSceneNow(scene);
            stage.Run(SettleSeconds);
            return stage;
        }
        catch
        {
            // A bad scene must not leave the stage's folder behind in the temporary folder.
            if (stage != null) stage.Dispose();
            else Stage.DeleteFolder(dataDir);
            throw;
        }
    }

    public static Compositor CreateCompositor(Content content, string language = "en") =>
        new(new ArtLibrary(content.ArtDir, content.CacheDir),
            new TextRenderer { PreferredLanguage = TextRenderer.LanguageFromCode(language) });

    /// <summary>Turns to a wall with the game's own move handler for it, then lets the frame settle.</summary>
    public static void GoToWall(Stage stage, int wall)
    {
        var g = stage.Game ?? throw new InvalidOperationException("the game scene is not loaded");
        Action move = wall switch
        {
            1 => g.PushButtonMove1, 2 => g.PushButtonMove2, 3 => g.PushButtonMove3, 4 => g.PushButtonMove4,
            5 => g.PushButtonMove5, 6 => g.PushButtonMove6, 7 => g.PushButtonMove7, 8 => g.PushButtonMove8,
            _ => throw new ArgumentOutOfRangeException(nameof(wall), wall, "walls are 1 to 8"),
        };
        move();
        stage.Run(1.0);
    }

    /// <summary>Every close-up the game opens, by a file-friendly name, e.g. "picture-mountain".</summary>
    internal static List<(string Name, GameManager.CloseUp CloseUp)> CloseUps()
    {
        var list = new List<(string, GameManager.CloseUp)>();
        foreach (var f in typeof(GameManager.CloseUp).GetFields(BindingFlags.Public | BindingFlags.Static))
            if (f.GetValue(null) is GameManager.CloseUp c) list.Add((Kebab(f.Name), c));
        return list;
    }

    internal static string Kebab(string name)
    {
        var sb = new System.Text.StringBuilder();
        for (int i = 0; i < name.Length; i++)
        {
            char ch = name[i];
            // "FruitBoxUP" reads as fruit-box-up, not fruit-box-u-p.
            bool boundary = i > 0 && char.IsUpper(ch) && !char.IsUpper(name[i - 1]);
            if (boundary) sb.Append('-');
            sb.Append(char.ToLowerInvariant(ch));
        }
        return sb.ToString();
    }

    /// <summary>Opens a close-up as the game does (its wall's move buttons go), renders it, and closes it again.</summary>
    internal static SKImage RenderCloseUp(Stage stage, GameManager.CloseUp c, float scale)
    {
        var g = stage.Game!;
        var view = c.View(g);
        var buttons = c.Buttons.Select(b => b(g)).Where(b => b.ActiveSelf).ToList();
        view.Show();
        foreach (var b in buttons) b.Hide();
        stage.Run(1.0);
        var image = stage.Render(scale);
        view.Hide();
        foreach (var b in buttons) b.Show();
        stage.Run(Step);
        return image;
    }

    internal const string FolderPrefix = "velmora-gallery-";

    /// <summary>Writes every picture into <paramref name="dir"/> and returns the files written.</summary>
    public static List<string> Write(string dir, Content content, float scale = 1f, string language = "en", TextWriter? log = null)
    {
        // The stages' folders of a gallery run that was killed.
        StaleTemporaries.RemoveFolders(Path.GetTempPath(), FolderPrefix);
        Directory.CreateDirectory(dir);
        var written = new List<string>();
        var compositor = CreateCompositor(content, language);
        try
        {
            void Save(SKImage image, string name)
            {
                string path = Path.Combine(dir, name + ".png");
                Compositor.SavePng(image, path);
                image.Dispose();
                written.Add(path);
                log?.WriteLine(path);
            }

            using (var title = Start(content, Program.FirstScene, new RoomStore(), compositor, language))
                Save(title.Render(scale), "title");

            foreach (var (state, store) in new[] { ("new", new RoomStore()), ("solved", SolvedStore()) })
            {
                using var stage = Start(content, "GameScene", store, compositor, language);
                var g = stage.Game!;
                foreach (int wall in Walls)
                {
                    GoToWall(stage, wall);
                    Save(stage.Render(scale), $"wall{wall}-{state}");
                    if (state == "solved" && wall == 8) Save(Lightning(stage, scale), "lightning");
                }
                foreach (var (name, c) in CloseUps()) Save(RenderCloseUp(stage, c, scale), $"closeup-{name}-{state}");
                if (state == "new")
                {
                    Save(ItemSheet(stage, compositor), "items");
                    Save(PanelSheet(stage, compositor), "panels");
                }
                else Save(Goal(stage, scale), "goal");
            }
        }
        finally
        {
            compositor.Art.Dispose();
            compositor.Text.Dispose();
        }
        return written;
    }

    /// <summary>The struck picture of wall 8 as the restored room shows it, cut out and enlarged.</summary>
    private static SKImage Lightning(Stage stage, float scale)
    {
        var view = stage.Engine.Get("imageKaminariPicture");
        if (!view.Visible) throw new InvalidOperationException("the struck picture is not shown in the restored room");
        const float zoom = 2f;
        using var full = stage.Render(scale * zoom);
        var (x, y) = view.CanvasPosition;
        float k = scale * zoom;
        var src = SKRectI.Round(new SKRect(x * k, y * k, (x + view.Width) * k, (y + view.Height) * k));
        return full.Subset(src) ?? throw new InvalidOperationException("the struck picture lies outside the canvas");
    }

    /// <summary>Opens the last lock and turns its dials to the answer by tapping them, then waits for the goal screen.</summary>
    private static SKImage Goal(Stage stage, float scale)
    {
        var g = stage.Game!;
        GoToWall(stage, 6);
        var c = GameManager.CloseUp.LastLock;
        c.View(g).Show();
        foreach (var b in c.Buttons) b(g).Hide();
        var solution = GameManager.SolutionOf(PanelSet.LastLock);
        int top = GameManager.TopValueOf(PanelSet.LastLock);
        for (int i = 0; i < solution.Count; i++)
        {
            for (int presses = 0; g.PanelValues(PanelSet.LastLock)[i] != solution[i]; presses++)
            {
                if (presses > top) throw new InvalidOperationException($"last lock dial {i + 1} never reaches its answer");
                stage.Engine.Click(g.buttonLastLockPanel[i]);
                stage.Run(Step);
            }
        }
        // The reward's delay, the door, the white-out, then the goal screen's buttons a few seconds later.
        stage.Run(18.0);
        if (!g.imageGoal.Visible) throw new InvalidOperationException("the goal screen did not come up after the last lock opened");
        // The rating request comes up with the goal's buttons; "later" leaves the goal screen as the player keeps it.
        if (g.imageReviewAndroid.Visible)
        {
            stage.Engine.Click(stage.Engine.Get("buttonReviewNo"));
            stage.Run(0.5);
        }
        return stage.Render(scale);
    }

    private const float Cell = 180f, LabelHeight = 34f, Gap = 12f;
    private static readonly SKColor SheetBackground = new(0x2a, 0x2a, 0x30);
    private static readonly TextStyle LabelStyle = new() { Size = 17f, Color = 0xFFEFE4C8, Align = TextAlign.Center, VAlign = TextVAlign.Middle };

    /// <summary>Per item: bar icon, selected icon, enlarged view — each as the scene's objects carry them.</summary>
    private static SKImage ItemSheet(Stage stage, Compositor compositor)
    {
        var rows = new List<List<(string Id, float W, float H)>>();
        foreach (var item in Enum.GetValues<Item>())
        {
            var row = new List<(string, float, float)>();
            foreach (var prefix in new[] { "buttonItemIconUI", "buttonOnItemIconUI", "buttonCItemIconUI" })
            {
                var o = stage.Engine.Get(prefix + item);
                row.Add((o.Picture ?? throw new InvalidOperationException($"{o.Name} has no picture"), o.Width, o.Height));
            }
            rows.Add(row);
        }
        // Two items side by side keep the sheet from growing into a tall strip.
        var paired = new List<List<(string, float, float)>>();
        for (int i = 0; i < rows.Count; i += 2)
            paired.Add(i + 1 < rows.Count ? rows[i].Concat(rows[i + 1]).ToList() : rows[i]);
        return Sheet(compositor, paired);
    }

    /// <summary>Per panel set, its pictures in value order, at the shape of the set's panel objects.</summary>
    private static SKImage PanelSheet(Stage stage, Compositor compositor)
    {
        var g = stage.Game!;
        var rows = new List<List<(string Id, float W, float H)>>();
        foreach (var set in Enum.GetValues<PanelSet>())
        {
            var panel = PanelObjects(g, set)[0];
            rows.Add(PanelPictures(g, set).Select(id => (id, panel.Width, panel.Height)).ToList());
        }
        return Sheet(compositor, rows);
    }

    /// <summary>The panel objects of a set, as bound to the game.</summary>
    public static ViewObject[] PanelObjects(GameManager g, PanelSet set) =>
        (ViewObject[])typeof(GameManager).GetField($"button{set}Panel")!.GetValue(g)!;

    /// <summary>The picture list of a set, value 0 first, as bound to the game.</summary>
    public static string[] PanelPictures(GameManager g, PanelSet set) =>
        (string[])typeof(GameManager).GetField($"button{set}PanelPicture")!.GetValue(g)!;

    private static SKImage Sheet(Compositor compositor, List<List<(string Id, float W, float H)>> rows)
    {
        int cols = rows.Max(r => r.Count);
        int width = (int)(Gap + cols * (Cell + Gap));
        int height = (int)(Gap + rows.Count * (Cell + LabelHeight + Gap));
        using var surface = SKSurface.Create(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul))
            ?? throw new InvalidOperationException($"could not create a {width}x{height} drawing surface");
        var canvas = surface.Canvas;
        canvas.Clear(SheetBackground);
        using var frame = new SKPaint { Color = new SKColor(0x44, 0x44, 0x4c), Style = SKPaintStyle.Fill };
        for (int r = 0; r < rows.Count; r++)
        {
            for (int c = 0; c < rows[r].Count; c++)
            {
                var (id, w, h) = rows[r][c];
                float x = Gap + c * (Cell + Gap), y = Gap + r * (Cell + LabelHeight + Gap);
                canvas.DrawRect(x, y, Cell, Cell, frame);
                // Shown at the shape it has in the scene, fitted into the cell.
                float fit = Math.Min(Cell / w, Cell / h);
                int pw = Math.Max(1, (int)MathF.Round(w * fit)), ph = Math.Max(1, (int)MathF.Round(h * fit));
                var img = compositor.Art.Raster(id, pw, ph);
                canvas.DrawImage(img, x + (Cell - pw) / 2, y + (Cell - ph) / 2, new SKSamplingOptions(SKFilterMode.Linear), null);
                compositor.Text.Draw(canvas, id, LabelStyle, new SKRect(x - Gap / 2, y + Cell, x + Cell + Gap / 2, y + Cell + LabelHeight), 1f);
            }
        }
        return surface.Snapshot();
    }
}
