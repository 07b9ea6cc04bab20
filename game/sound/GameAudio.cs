using System.Diagnostics;
using Velmora.Platform;
using Velmora.Platform.Audio;

namespace Velmora.Game.Sound;

/// <summary>The names the game posts and sets; the contract between the game and its sound.</summary>
public static class SoundNames
{
    public const string PlayBgm = "Play_Bgm", PlayPicture = "Play_Picture", PlayInPictureRoom = "Play_InPictureRoom",
        PlayDoor = "Play_Door", PlayAme = "Play_Ame", StopAme = "Stop_Ame", PlayClick = "Play_Click",
        PlayGood = "Play_Good", PlayKati = "Play_Kati", PlayMatch = "Play_Match", PlayBook = "Play_Book",
        PlayKaminari = "Play_Kaminari", PlayOpenDoor = "Play_OpenDoor", PlayEnd = "Play_End", AllStop = "All_Stop";

    public static readonly string[] Events =
    {
        PlayBgm, PlayPicture, PlayInPictureRoom, PlayDoor, PlayAme, StopAme, PlayClick, PlayGood, PlayKati,
        PlayMatch, PlayBook, PlayKaminari, PlayOpenDoor, PlayEnd, AllStop,
    };

    public const string Stage1 = "Stage1_RTPC", Stage2 = "Stage2_RTPC", Stage3 = "Stage3_RTPC", Stage4 = "Stage4_RTPC",
        Stage5 = "Stage5_RTPC", PfVol = "PfVol", AmbiVol = "AmbiVol", GnPan = "Gn_PAN", GtPan = "Gt_PAN",
        SynPan = "Syn_PAN", VlnPan = "Vln_PAN", InstVol = "InstVol", PAmbienceVol = "PAmbienceVol", SEVol = "SEVol",
        AmeVol = "AmeVol", PictureVol = "PictureVol", OrganVol = "OrganVol";

    /// <summary>With the values a fresh game scene starts from.</summary>
    public static readonly (string Name, float Initial)[] Parameters =
    {
        (Stage1, 100), (Stage2, 50), (Stage3, 0), (Stage4, 50), (Stage5, 0), (PfVol, 100), (AmbiVol, 100),
        (GnPan, 50), (GtPan, 100), (SynPan, 50), (VlnPan, 0), (InstVol, 100), (PAmbienceVol, 100),
        (SEVol, 100), (AmeVol, 100), (PictureVol, 0), (OrganVol, 0),
    };
}

/// <summary>The game's sound bank and the factory of its audio engine.</summary>
public static class GameAudio
{
    /// <summary>Layer names, in the order the bank adds them.</summary>
    public const string LayerWall1 = "wall1 plucked", LayerWall2 = "wall2 strummed", LayerWall3 = "wall3 pad",
        LayerWall4 = "wall4 violin", LayerSideRoom = "side room vibes", LayerPiano = "piano", LayerAmbience = "ambience",
        LayerOrgan = "organ", LayerPicture = "music box", LayerRain = "rain";

    /// <summary>
    /// Names the cached renders: the content's own number and the build of this assembly (deterministic
    /// builds give the same id for the same code), so a change to any instrument renders afresh.
    /// </summary>
    public static string BankVersion { get; } = "bank2-" + typeof(GameAudio).Assembly.ManifestModule.ModuleVersionId.ToString("N");

    /// <summary>Milliseconds the last full synthesis (or cache load) of the bank took.</summary>
    public static double LastSynthesisMilliseconds { get; private set; }

    /// <summary>
    /// The engine the game runs with: raylib's device, mixed on a thread of its own, when there is one and
    /// sound is wanted; otherwise the same mixer into a null output. The bank is synthesised on worker threads so start-up does not wait;
    /// layers keep time while their samples are still being made. The long loops are played from the sound
    /// cache, read ahead by a thread of their own when <paramref name="readAhead"/> (a window); without it
    /// (headless runs) the mixer reads them itself, and a run is the same every time.
    /// </summary>
    public static IAudioEngine Create(bool mute, bool readAhead = true)
    {
        var bank = BuildBank();
        IAudioOutput output;
        if (mute)
        {
            Console.Error.WriteLine("audio: muted, mixing into a null output");
            output = new NullAudioOutput();
        }
        // The device opens at the first pump, on the frame thread; it falls back to a null output there.
        else output = new RaylibAudioOutput();
        var engine = new AudioEngine(bank, output, readAhead: readAhead);
        // One clip at a time: each synthesis holds a loop's float working buffers (tens of MB), and made side by
        // side they all were alive at once beside the title's pictures, the peak of the process's memory. The
        // music is needed only once a game starts; the title's time is enough for one worker.
        Task.Run(() =>
        {
            try
            {
                var sw = Stopwatch.StartNew();
                var cache = new ClipCache(ClipCache.DefaultRoot("VelmoraRoom"), BankVersion);
                int made = cache.LoadAll(bank, 1);
                SampleBuffers.Release();
                LastSynthesisMilliseconds = sw.Elapsed.TotalMilliseconds;
                // Synthesis leaves ~100 MB of working buffers behind. A background collection frees them but
                // keeps their pages committed for the rest of the run (steady frames collect nothing again);
                // only an aggressive one hands them back. Once, on a start that had to synthesise.
                if (made > 0)
                {
                    GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
                    Velmora.Platform.Rendering.NativeMemory.Trim();
                }
            }
            catch (Exception e)
            {
                // The game goes on without the sounds that failed; say why once.
                Console.Error.WriteLine($"audio: the sound bank failed to load: {e.GetBaseException().Message}");
            }
        });
        return engine;
    }

    /// <summary>An engine with every clip synthesised, rendering offline only; for tests and tools.</summary>
    public static AudioEngine CreateOffline(TextWriter? log = null)
    {
        var bank = BuildBank();
        Synthesise(bank);
        return new AudioEngine(bank, new NullAudioOutput(), log);
    }

    private static void Synthesise(AudioBank bank, int workers = 0)
    {
        var sw = Stopwatch.StartNew();
        bank.LoadAll(workers);
        LastSynthesisMilliseconds = sw.Elapsed.TotalMilliseconds;
    }

    private static readonly Lazy<AudioClip[]> SharedClips = new(MakeClips, LazyThreadSafetyMode.ExecutionAndPublication);

    private static AudioClip Loop(string name, int channels, int frames, Func<float[]> synth) => new(name, channels, frames, synth);

    private static AudioClip Shot(string name, int channels, Func<float[]> synth) => new(name, channels, synth);

    private static AudioClip[] MakeClips()
    {
        int loop = Score.LoopFrames;
        return new[]
        {
            Loop(LayerWall1, 1, loop, Instruments.PluckedArpeggio),
            Loop(LayerWall2, 1, loop, Instruments.StrummedGuitar),
            Loop(LayerWall3, 1, loop, Instruments.SoftPad),
            Loop(LayerWall4, 1, loop, Instruments.BowedViolin),
            Loop(LayerSideRoom, 1, loop, Instruments.SideRoomVibes),
            Loop(LayerPiano, 1, loop, Instruments.Piano),
            Loop(LayerAmbience, 2, Score.BarFrames * 2, Instruments.Ambience),
            Loop(LayerOrgan, 1, loop, Instruments.Organ),
            Loop(LayerPicture, 1, loop, Instruments.MusicBox),
            Loop(LayerRain, 2, Dsp.Frames(Instruments.RainSeconds), Instruments.Rain),
        };
    }

    /// <summary>
    /// Every event and parameter of the game. Buses: instrument music, ambience, rain and effects; the
    /// rain has a bus of its own because the rain room silences the room's ambience while it rains.
    /// </summary>
    public static AudioBank BuildBank() => BuildBank(SharedClips.Value, SharedShots.Value);

    /// <summary>A bank with clips of its own, not yet synthesised; for measuring the synthesis.</summary>
    internal static AudioBank BuildUncachedBank() => BuildBank(MakeClips(), MakeShots());

    private static AudioBank BuildBank(AudioClip[] clips, Dictionary<string, AudioClip> shots)
    {
        var bank = new AudioBank { MasterGain = 0.55f, ReverbReturn = 0.3f };
        foreach (var (name, initial) in SoundNames.Parameters) bank.AddParameter(name, initial);

        int inst = bank.AddBus("instruments"), amb = bank.AddBus("ambience"), rain = bank.AddBus("rain"), sfx = bank.AddBus("effects");
        bank.Bind(SoundNames.InstVol, BindTarget.BusGain, inst, ParamCurve.Volume);
        bank.Bind(SoundNames.PAmbienceVol, BindTarget.BusGain, amb, ParamCurve.Volume);
        bank.Bind(SoundNames.AmeVol, BindTarget.BusGain, rain, ParamCurve.Volume);
        bank.Bind(SoundNames.SEVol, BindTarget.BusGain, sfx, ParamCurve.Volume);

        int w1 = bank.AddLayer(LayerWall1, clips[0], inst, 0.9f, 0.35f);
        int w2 = bank.AddLayer(LayerWall2, clips[1], inst, 0.75f, 0.3f);
        int w3 = bank.AddLayer(LayerWall3, clips[2], inst, 0.75f, 0.45f);
        int w4 = bank.AddLayer(LayerWall4, clips[3], inst, 0.8f, 0.45f);
        int w5 = bank.AddLayer(LayerSideRoom, clips[4], inst, 1.2f, 0.5f);
        int pf = bank.AddLayer(LayerPiano, clips[5], inst, 0.7f, 0.4f);
        int ambi = bank.AddLayer(LayerAmbience, clips[6], amb, 0.8f, 0.1f);
        int organ = bank.AddLayer(LayerOrgan, clips[7], inst, 0.7f, 0.5f);
        int picture = bank.AddLayer(LayerPicture, clips[8], inst, 1.35f, 0.5f, syncTo: pf);
        int rainLayer = bank.AddLayer(LayerRain, clips[9], rain, 1.15f, 0.15f);

        // Slow level drift of the room's music, on periods that share nothing with the 53 s loop.
        foreach (var (layer, period) in new[] { (w1, 41f), (w2, 59f), (w3, 67f), (w4, 47f), (w5, 71f), (pf, 37f), (organ, 61f), (picture, 43f) })
            bank.SetDrift(layer, 0.12f, period);

        (string Vol, string? Pan, int Layer)[] stages =
        {
            (SoundNames.Stage1, SoundNames.GnPan, w1), (SoundNames.Stage2, SoundNames.GtPan, w2),
            (SoundNames.Stage3, SoundNames.SynPan, w3), (SoundNames.Stage4, SoundNames.VlnPan, w4),
            (SoundNames.Stage5, null, w5),
        };
        foreach (var (vol, pan, layer) in stages)
        {
            bank.Bind(vol, BindTarget.LayerGain, layer, ParamCurve.Volume);
            if (pan != null) bank.Bind(pan, BindTarget.LayerPan, layer, ParamCurve.Pan);
        }
        bank.Bind(SoundNames.PfVol, BindTarget.LayerGain, pf, ParamCurve.Volume);
        bank.Bind(SoundNames.AmbiVol, BindTarget.LayerGain, ambi, ParamCurve.Volume);
        bank.Bind(SoundNames.OrganVol, BindTarget.LayerGain, organ, ParamCurve.Volume);
        bank.Bind(SoundNames.PictureVol, BindTarget.LayerGain, picture, ParamCurve.Volume);

        bank.AddEvent(SoundNames.PlayBgm, new[] { w1, w2, w3, w4, w5, pf, ambi, organ }.Select(AudioAction.Start).ToArray());
        bank.AddEvent(SoundNames.PlayPicture, AudioAction.Start(picture));
        bank.AddEvent(SoundNames.PlayAme, AudioAction.Start(rainLayer));
        bank.AddEvent(SoundNames.StopAme, AudioAction.Stop(rainLayer, 0.8f));
        bank.AddEvent(SoundNames.AllStop, AudioAction.StopEverything(0.012f));

        void OneShot(string ev, float gain, float send, params AudioClip[] variants) =>
            bank.AddEvent(ev, AudioAction.Play(bank.AddOneShot(ev, sfx, gain, send, variants)));
        OneShot(SoundNames.PlayClick, 0.45f, 0.1f, shots["click0"], shots["click1"], shots["click2"]);
        OneShot(SoundNames.PlayGood, 0.7f, 0.4f, shots["chime"]);
        OneShot(SoundNames.PlayKati, 0.8f, 0.15f, shots["clack0"], shots["clack1"]);
        OneShot(SoundNames.PlayMatch, 0.8f, 0.2f, shots["match"]);
        OneShot(SoundNames.PlayBook, 0.7f, 0.1f, shots["page0"], shots["page1"], shots["page2"]);
        OneShot(SoundNames.PlayKaminari, 1.1f, 0.4f, shots["thunder0"], shots["thunder1"]);
        OneShot(SoundNames.PlayOpenDoor, 1.0f, 0.35f, shots["heavydoor"]);
        OneShot(SoundNames.PlayEnd, 0.85f, 0.45f, shots["goal"]);
        OneShot(SoundNames.PlayDoor, 0.85f, 0.25f, shots["door"]);
        OneShot(SoundNames.PlayInPictureRoom, 0.8f, 0.6f, shots["shimmer"]);
        return bank;
    }

    private static readonly Lazy<Dictionary<string, AudioClip>> SharedShots = new(MakeShots, LazyThreadSafetyMode.ExecutionAndPublication);

    private static Dictionary<string, AudioClip> MakeShots()
    {
        var makers = new (string Name, int Channels, Func<float[]> Make)[]
        {
            ("click0", 1, () => Effects.Click(0)), ("click1", 1, () => Effects.Click(1)), ("click2", 1, () => Effects.Click(2)),
            ("chime", 1, Effects.Chime), ("clack0", 1, () => Effects.LockClack(0)), ("clack1", 1, () => Effects.LockClack(1)),
            ("match", 1, Effects.MatchStrike), ("page0", 1, () => Effects.Page(0)), ("page1", 1, () => Effects.Page(1)),
            ("page2", 1, () => Effects.Page(2)), ("thunder0", 2, () => Effects.Thunder(0)), ("thunder1", 2, () => Effects.Thunder(1)),
            ("heavydoor", 1, Effects.HeavyDoor), ("goal", 1, Effects.GoalTune), ("door", 1, Effects.Door),
            ("shimmer", 2, Effects.Shimmer),
        };
        return makers.ToDictionary(m => m.Name, m => Shot(m.Name, m.Channels, m.Make));
    }
}
