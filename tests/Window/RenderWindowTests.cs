/*
 * Checks that the live window shows the same pixels as an offscreen render of the same engine,
 * that steady frames allocate nothing, and that sharing goes through an overlay while the window
 * runs. A test first makes sure of a display, then runs the host with a scripted frame driver
 * whose callback acts on chosen frame numbers, such as changing a text or asking for a capture.
 * Once the run returns, the captured PNG is compared with a snapshot drawn from the engine's final
 * state, shifted by the width of the left bar. The display server and the DISPLAY variable are
 * shared by the whole process, so these tests sit in a collection that does not run in parallel.
 */
using System.Diagnostics;
using SkiaSharp;
using Velmora.Platform;
using Velmora.Platform.Backends;
using Velmora.Platform.Rendering;
using Velmora.Platform.Testing;

namespace Velmora.Tests.Platform;

/// <summary>Runs only where a display exists or Xvfb can make one; with CI set, a missing display fails instead.</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    /// <summary>
    /// Leaving Skip unset lets the test run. An empty CI variable counts as not set, so the display
    /// check still decides then.
    /// </summary>
    public DisplayFactAttribute()
    {
        if (Environment.GetEnvironmentVariable("CI") is { Length: > 0 }) return;
        if (VirtualDisplay.Available(out var why)) return;
        Skip = "no display: " + why;
    }
}

/// <summary>
/// A display of our own wherever Xvfb is installed, even when DISPLAY is set: the input tests send real X events,
/// and another window on a shared display (the audio test's game) would take them.
/// </summary>
public static class VirtualDisplay
{
    private static readonly object Gate = new();
    /// <summary>
    /// Null until this process has started a server; read and written only under Gate. A process
    /// that has exited stays here until Ensure replaces it.
    /// </summary>
    private static Process? _xvfb;

    [System.Runtime.InteropServices.DllImport("libc", CharSet = System.Runtime.InteropServices.CharSet.Ansi)]
    private static extern int setenv(string name, string value, int overwrite);

    /// <summary>
    /// Only looks and starts nothing, so it is cheap enough to run whenever the attribute is
    /// constructed. When it returns true, why is empty.
    /// </summary>
    public static bool Available(out string why)
    {
        why = "";
        if (!OperatingSystem.IsLinux()) return true;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return true;
        if (File.Exists("/usr/bin/Xvfb")) return true;
        why = "DISPLAY is not set and Xvfb is not installed";
        return false;
    }

    /// <summary>
    /// Must run before the host opens a window, because it may change DISPLAY. Repeated calls are
    /// cheap: a server that is still running is kept, and one that has ended since the last test is
    /// replaced by a new one, possibly with another number.
    /// </summary>
    public static void Ensure()
    {
        // Set ahead of the platform check, so it applies on systems that need no X server too.
        WindowHost.ReuseWindow = true;
        if (!OperatingSystem.IsLinux()) return;
        lock (Gate)
        {
            if (_xvfb != null && !_xvfb.HasExited) return;
            if (_xvfb == null && !File.Exists("/usr/bin/Xvfb")) return; // the session's DISPLAY, checked by Available
            // The server picks a free display and says which once it accepts connections; it ends itself a few
            // seconds after its last client leaves, so a test process that is killed leaves no server behind.
            var psi = new ProcessStartInfo("/usr/bin/Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true };
            // "-displayfd 1" makes the server write its display number to standard output, which
            // is the line read below. "-terminate 10" is the delayed exit described above, and it
            // is why Ensure has to cope with a server that has gone.
            foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x1024x24", "-nolisten", "tcp", "-terminate", "10" }) psi.ArgumentList.Add(a);
            _xvfb = Process.Start(psi)!;
            // The output is thrown away, but it has to be read: a full error pipe would block the
            // server.
            _xvfb.ErrorDataReceived += (_, _) => { };
            _xvfb.BeginErrorReadLine();
            var line = _xvfb.StandardOutput.ReadLineAsync();
            // The wait comes first, so Result is only touched once the read has finished. If the
            // server exits without writing, the line is null, parsing fails and this throws as a
            // timeout does.
            if (!line.Wait(TimeSpan.FromSeconds(10)) || !int.TryParse(line.Result, out int n))
                throw new InvalidOperationException("Xvfb did not start");
            // The window's native code reads the C environment, which Environment.SetEnvironmentVariable leaves alone.
            Environment.SetEnvironmentVariable("DISPLAY", $":{n}");
            // The last argument, 1, overwrites a DISPLAY the session already had.
            setenv("DISPLAY", $":{n}", 1);
        }
    }
}

/// <summary>
/// Keeps tests that use the process-wide display settings from running beside other collections.
/// </summary>
[CollectionDefinition("window", DisableParallelization = true)]
public sealed class WindowCollection;

[Collection("window")]
public class RenderWindowTests
{
    /// <summary>
    /// Frames are numbered from 1, and the callback runs before the count is checked. With a total
    /// of 12 it returns true for frames 1 to 12 and false on call 13, so the callback can also see
    /// total + 1. Callbacks therefore test for exact numbers or guard their index.
    /// </summary>
    private sealed class Frames(int total, Action<long> onFrame) : IFrameDriver
    {
        private long _n;
        public bool BeforeFrame(SceneEngine e) { _n++; onFrame(_n); return _n <= total; }
        public void AfterFrame(SceneEngine e) { }
        public int ExitCode => 0;
    }

    [DisplayFact]
    public void The_window_draws_what_the_snapshot_draws_letterboxed_in_the_background_colour()
    {
        VirtualDisplay.Ensure();
        using var f = new RenderFixture();
        string shot = Path.Combine(f.TempDir, "window.png");
        var host = new WindowHost { ArtDirectory = Path.Combine(RenderFixture.Root(), "art"), MinWidth = 100, MinHeight = 100 };
        var platform = new DesktopPlatform("en", f.TempDir);
        // 400x300 window, canvas 200x300: scale 1, bars of 100 on each side.
        // Captured on the last frame, so the engine's state afterwards is the state drawn (fades move on).
        int code = host.Run(f.Engine, platform, new Frames(12, n => { if (n == 12) host.RequestFramebufferCapture(shot); }),
            new WindowOptions(400, 300, false), null);
        Assert.Equal(0, code);
        Assert.True(host.FirstFrameMs > 0);

        using var window = SKBitmap.Decode(shot);
        Assert.NotNull(window);
        Assert.Equal((400, 300), (window.Width, window.Height));
        RenderFixture.Keep(window, "window");
        using var snapshot = f.Render();
        var bars = new SKColor(0x10, 0x20, 0x30);
        // The canvas fills x from 100 to 299, so 50 and 350 are the middles of the two bars.
        RenderFixture.Near(bars, window.GetPixel(50, 150), 2, "left bar");
        RenderFixture.Near(bars, window.GetPixel(350, 150), 2, "right bar");

        // Same scene, same pixels, allowing for antialiasing and blending differences.
        int differing = 0, total = 0;
        // Every second pixel both ways gives 150 x 100 = 15000 samples, so fewer than 300 may
        // differ. A pixel differs when its three channel differences add up to more than 24.
        for (int y = 0; y < 300; y += 2)
            for (int x = 0; x < 200; x += 2)
            {
                var a = snapshot.GetPixel(x, y);
                var b = window.GetPixel(x + 100, y);
                total++;
                if (Math.Abs(a.Red - b.Red) + Math.Abs(a.Green - b.Green) + Math.Abs(a.Blue - b.Blue) > 24) differing++;
            }
        Assert.True(differing < total / 50, $"{differing} of {total} sampled pixels differ between the window and the snapshot");
    }

    [DisplayFact]
    public void An_animation_frame_over_the_upload_budget_goes_up_in_bands_and_shows_its_own_pixels()
    {
        VirtualDisplay.Ensure();
        using var f = new RenderFixture();
        // The canvas has 200 x 300 = 60000 pixels, so the budget is 600 a frame and the 1600
        // pixels of the flame need at least three frames.
        string shot = Path.Combine(f.TempDir, "bands.png");
        // A hundredth of the canvas per frame: the flame's 40x40 second frame needs several frames.
        var host = new WindowHost { ArtDirectory = Path.Combine(RenderFixture.Root(), "art"), MinWidth = 100, MinHeight = 100, UploadBudgetCanvases = 0.01f };
        // The flame turns to its second frame after a second; captured well after, once the bands are all up.
        host.Run(f.Engine, new DesktopPlatform("en", f.TempDir), new Frames(90, n => { if (n == 90) host.RequestFramebufferCapture(shot); }),
            new WindowOptions(400, 300, false), null);
        using var window = SKBitmap.Decode(shot);
        using var snapshot = f.Render();
        int differing = 0;
        // The flame covers x 80 to 119 and y 210 to 249 of the canvas. The limit of 40 is 2.5% of
        // it, so a band left out or showing the wrong picture would go over.
        for (int y = 210; y < 250; y++)
            for (int x = 80; x < 120; x++)
            {
                var a = snapshot.GetPixel(x, y);
                var b = window.GetPixel(x + 100, y);
                if (Math.Abs(a.Red - b.Red) + Math.Abs(a.Green - b.Green) + Math.Abs(a.Blue - b.Blue) > 24) differing++;
            }
        Assert.True(differing < 40, $"{differing} of 1600 pixels of the flame differ between the window and the snapshot");
    }

    [DisplayFact]
    public void A_text_changed_during_play_is_drawn_off_the_window_thread_with_the_snapshot_s_pixels()
    {
        VirtualDisplay.Ensure();
        using var f = new RenderFixture();
        string shot = Path.Combine(f.TempDir, "text.png");
        var host = new WindowHost { ArtDirectory = Path.Combine(RenderFixture.Root(), "art"), MinWidth = 100, MinHeight = 100 };
        var label = f.Engine.Find("label")!;
        host.Run(f.Engine, new DesktopPlatform("en", f.TempDir), new Frames(40, n =>
        {
            // Changed in mid-run, with 20 frames left for the new text to reach the window before
            // the capture. The snapshot is rendered after the run, so it shows "World" as well.
            if (n == 20) label.SetText("World");
            if (n == 40) host.RequestFramebufferCapture(shot);
        }), new WindowOptions(400, 300, false), null);
        using var window = SKBitmap.Decode(shot);
        using var snapshot = f.Render();
        int differing = 0, lit = 0;
        for (int y = 140; y < 200; y++)
            for (int x = 10; x < 190; x++)
            {
                var a = snapshot.GetPixel(x, y);
                var b = window.GetPixel(x + 100, y);
                // Counts bright pixels in the snapshot, since two pictures without text would
                // match and prove nothing.
                if (a.Red > 128) lit++;
                if (Math.Abs(a.Red - b.Red) + Math.Abs(a.Green - b.Green) + Math.Abs(a.Blue - b.Blue) > 24) differing++;
            }
        Assert.True(lit > 50, "the snapshot shows no text to compare with");
        Assert.True(differing < 60, $"{differing} of {60 * 180} pixels of the label differ between the window and the snapshot");
    }

    [DisplayFact]
    public void The_window_draws_a_notice_over_the_scene_as_the_snapshot_does()
    {
        VirtualDisplay.Ensure();
        using var f = new RenderFixture();
        string shot = Path.Combine(f.TempDir, "notice.png");
        var host = new WindowHost { ArtDirectory = Path.Combine(RenderFixture.Root(), "art"), MinWidth = 100, MinHeight = 100 };
        host.Run(f.Engine, new DesktopPlatform("en", f.TempDir), new Frames(12, n =>
        {
            if (n == 4) f.Engine.Notices.Show("Sound on");
            if (n == 12) host.RequestFramebufferCapture(shot);
        }), new WindowOptions(400, 300, false), null);
        using var window = SKBitmap.Decode(shot);
        // Three pictures are compared: the scene without the notice, the offscreen render with it,
        // and the window.
        using var plain = f.Render();
        using var image = f.Compositor.Render(f.Engine, 1f, notices: true);
        using var snapshot = Pictures.ToBitmap(image);
        var pill = NoticeDrawer.Bounds(f.Text, "Sound on", false, f.Engine.CanvasWidth);
        // Checked before sampling, so that the columns read below lie inside the canvas.
        Assert.True(pill.Left >= 0 && pill.Right <= f.Engine.CanvasWidth, $"the notice {pill} leaves the canvas");
        int differing = 0, changed = 0, total = 0;
        for (int y = (int)pill.Top; y < (int)pill.Bottom; y++)
            for (int x = (int)pill.Left; x < (int)pill.Right; x++)
            {
                var a = snapshot.GetPixel(x, y);
                var b = window.GetPixel(x + 100, y);
                var c = plain.GetPixel(x, y);
                total++;
                if (Math.Abs(a.Red - b.Red) + Math.Abs(a.Green - b.Green) + Math.Abs(a.Blue - b.Blue) > 24) differing++;
                if (Math.Abs(c.Red - b.Red) + Math.Abs(c.Green - b.Green) + Math.Abs(c.Blue - b.Blue) > 24) changed++;
            }
        RenderFixture.Keep(window, "window-notice");
        // Shows that the notice really was drawn: if window and snapshot both lacked it, the
        // comparison between them would still pass.
        Assert.True(changed > total / 2, $"only {changed} of {total} pixels under the notice differ from the scene without it");
        Assert.True(differing < total / 50, $"{differing} of {total} pixels of the notice differ between the window and the snapshot");
    }

    [DisplayFact]
    public void Steady_window_frames_allocate_nothing()
    {
        VirtualDisplay.Ensure();
        using var f = new RenderFixture();
        var host = new WindowHost { ArtDirectory = Path.Combine(RenderFixture.Root(), "art"), MinWidth = 100, MinHeight = 100 };
        const int frames = 400;
        // Entry n holds the thread's running total of allocated bytes as frame n begins. Indices 1
        // to 401 are used, the last by the call that ends the run, hence frames + 2. The array is
        // made beforehand so that recording allocates nothing.
        var allocated = new long[frames + 2];
        // A frame in which a picture warmed in the background arrives may allocate once; a steady frame never does,
        // so some long run of frames after the start must allocate nothing at all.
        host.Run(f.Engine, new DesktopPlatform("en", f.TempDir), new Frames(frames, n =>
        {
            if (n <= frames + 1) allocated[n] = GC.GetAllocatedBytesForCurrentThread();
        }), new WindowOptions(400, 300, false), null);
        int longest = 0, run = 0;
        // Two equal neighbours mean that nothing was allocated on this thread between the starts
        // of frames n - 1 and n. The first 60 frames are left out as warm-up; of the 340 steps
        // that remain, 120 in a row must be clean, and one allocation sets the run back to 0.
        for (int n = 61; n <= frames; n++)
        {
            run = allocated[n] == allocated[n - 1] ? run + 1 : 0;
            longest = Math.Max(longest, run);
        }
        Assert.True(longest >= 120, $"the longest run of frames without allocation was {longest} frames");
    }

    [DisplayFact]
    public void The_share_overlay_takes_the_place_of_the_system_sheet_while_the_window_runs()
    {
        VirtualDisplay.Ensure();
        using var f = new RenderFixture();
        var platform = new DesktopPlatform("en", f.TempDir);
        var host = new WindowHost { ArtDirectory = Path.Combine(RenderFixture.Root(), "art"), MinWidth = 100, MinHeight = 100 };
        string png = Path.Combine(f.TempDir, "share.png");
        using (var img = f.Compositor.Render(f.Engine)) Compositor.SavePng(img, png);
        bool wasOpen = false;
        host.Run(f.Engine, platform, new Frames(6, n =>
        {
            if (n == 2) platform.Share("I escaped!", "#VelmoraRoom", png);
            // Noted during the run, because the sheet is no longer the overlay once Run has
            // returned, as the last assertion checks.
            if (n == 5) wasOpen = host.Share!.IsOpen && host.Share.ImagePath == png;
        }), new WindowOptions(400, 300, false), null);
        Assert.True(wasOpen);
        Assert.IsNotType<ShareOverlay>(platform.ShareSheet);
    }
}
