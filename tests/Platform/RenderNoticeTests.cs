using SkiaSharp;
using Velmora.Game;
using Velmora.Platform;
using Velmora.Platform.Backends;
using Velmora.Platform.Rendering;
using Velmora.Tests.Proof;

namespace Velmora.Tests.Platform;

/// <summary>The notice as the player sees it over the real room: readable, in the style card, in each language.</summary>
public sealed class RenderNoticeTests : IDisposable
{
    private static readonly SKColor Panel = new(0x1b, 0x14, 0x10), Brass = new(0xc9, 0xa2, 0x4a), Rust = new(0xd0, 0x64, 0x3c), Parchment = new(0xef, 0xe4, 0xc8);
    private readonly TempFolder _temp = new("notice");

    private (GameRig Rig, Compositor Compositor) Room(string language)
    {
        var rig = new GameRig(p => new SceneLoader(ProofRig.SceneDir, Program.ControllerTypes(),
            id => File.Exists(Path.Combine(ProofRig.ArtDir, id + ".svg")), () => p.SystemLanguage), "GameScene", language: language, dataPath: _temp.Path);
        rig.Wait(5.5f); // past the start-up wait
        var compositor = new Compositor(new ArtLibrary(ProofRig.ArtDir, Path.Combine(_temp.Path, "cache")),
            new TextRenderer { PreferredLanguage = TextRenderer.LanguageFromCode(language) });
        return (rig, compositor);
    }

    public static TheoryData<string, float, bool> Cases => new()
    {
        // 0.36 is the smallest window (360 x 540); 0.6 the usual 600 x 900.
        { "ja", 0.36f, false }, { "ko", 0.36f, false }, { "en", 0.36f, false },
        { "ja", 0.6f, true }, { "ko", 0.6f, true }, { "en", 0.6f, true },
        // A long data folder: the path wraps over several lines, the letters keep their size.
        { "ja", 0.36f, true },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_notice_is_a_readable_pill_at_the_top_that_leaves_the_rest_of_the_room_alone(string language, float scale, bool warning)
    {
        var (rig, compositor) = Room(language);
        using var _ = compositor.Text;
        using var __ = compositor.Art;
        string folder = scale < 0.5f && warning ? "/home/player-with-a-long-name/games/saved/velmora-room-data" : "/home/player/.local/share/VelmoraRoom";
        var text = warning ? DeskNotices.NoViewerText(folder + "/image.png") : DeskNotices.Muted;
        rig.Engine.Notices.Show(text, warning);
        string message = text.For(language);

        using var plain = Pictures.ToBitmap(compositor.Render(rig.Engine, scale));
        using var shown = Pictures.ToBitmap(compositor.Render(rig.Engine, scale, notices: true));
        RenderFixture.Keep(shown, $"notice-{language}-{scale:0.00}{(warning ? "-warning" : "")}");

        var pill = NoticeDrawer.Bounds(compositor.Text, message, warning, rig.Engine.CanvasWidth);
        // Near the top, clear of the menu button in the top-right corner (890..988 x 12..110), under half the room.
        Assert.InRange(pill.Top, 0, 60);
        Assert.True(pill.Right < 890, $"the notice {pill} reaches the menu button");
        Assert.True(pill.Height < 300, $"the notice {pill} covers too much of the room");

        // Outside the pill and its shadow nothing changes.
        int changedOutside = 0, parchment = 0;
        var margin = SKRect.Inflate(pill, 16, 16);
        for (int y = 0; y < shown.Height; y += 2)
            for (int x = 0; x < shown.Width; x += 2)
            {
                var c = shown.GetPixel(x, y);
                bool inside = margin.Contains(x / scale, y / scale);
                if (!inside && Pictures.Distance(c, plain.GetPixel(x, y)) > 2) changedOutside++;
                if (pill.Contains(x / scale, y / scale) && Pictures.Distance(c, Parchment) < 40) parchment++;
            }
        Assert.Equal(0, changedOutside);
        // Parchment letters on it: a few hundred sampled pixels at least, at any scale.
        Assert.True(parchment > 30, $"only {parchment} parchment pixels in the notice");

        int py = (int)((pill.Top + 12) * scale), left = (int)((pill.Left + 3) * scale);
        // The panel colour inside, the edge in brass (a warning's in rust).
        RenderFixture.Near(Panel, shown.GetPixel((int)(pill.MidX * scale), (int)((pill.Top + 10) * scale)), 30, "panel");
        bool edge = false;
        for (int x = left - 3; x <= left + 3 && !edge; x++)
            edge = Pictures.Distance(shown.GetPixel(x, (int)(pill.MidY * scale)), warning ? Rust : Brass) < 45;
        Assert.True(edge, $"no {(warning ? "rust" : "brass")} edge at the pill's left (row {py})");

        // The letters keep the smallest size the window promises.
        var laid = NoticeDrawer.TextLayout(compositor.Text, message, warning, pill, scale);
        Assert.True(laid.SizePx >= WindowHost.ReadableTextPixels, $"text drawn at {laid.SizePx:0.0} px");
    }

    [Fact]
    public void Scripts_screenshots_show_the_notice_the_games_own_captures_do_not()
    {
        var (rig, compositor) = Room("en");
        using var shooter = new SkiaScreenshotter(compositor) { Engine = rig.Engine };
        rig.Engine.Notices.Show(DeskNotices.SoundOn);
        string seen = Path.Combine(_temp.Path, "seen.png"), captured = Path.Combine(_temp.Path, "captured.png");
        shooter.SavePng(rig.Engine, seen);
        shooter.Request(captured);
        shooter.AfterFrameDrawn();
        var pill = NoticeDrawer.Bounds(compositor.Text, DeskNotices.SoundOn.En, false, rig.Engine.CanvasWidth);
        using var a = SKBitmap.Decode(seen);
        using var b = SKBitmap.Decode(captured);
        var at = ((int)pill.MidX, (int)(pill.Top + 8));
        RenderFixture.Near(Panel, a.GetPixel(at.Item1, at.Item2), 30, "script screenshot");
        Assert.True(Pictures.Distance(Panel, b.GetPixel(at.Item1, at.Item2)) > 30, "the game's capture shows the notice");
        compositor.Art.Dispose();
        compositor.Text.Dispose();
    }

    public void Dispose() => _temp.Dispose();
}
