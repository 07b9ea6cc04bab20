/*
 * Checks the title screen's choices, continue, new game, cancel and the store page, by tapping the
 * authored scene and watching the store and the scene that follows. The nested scene source loads
 * the title from its file and builds the game scene from a reflection scene, counting those loads.
 * A tap on continue or a confirmed new game raises a wait overlay, and the game scene arrives
 * about two seconds later, so tests wait 1.8 s to see the title still there and a little longer to
 * see the game.
 */
using Velmora.Game;
using Velmora.Platform;
using Velmora.Platform.Testing;

namespace Velmora.Tests.Game;

/// <summary>The authored title scene through real hit-testing; the game scene is stood in for by its controller's fields.</summary>
public class TitleTests
{
    internal static string SceneDir() => Repo.Path("game", "scenes");

    /// <summary>TitleScene from its file; GameScene from GameManager's fields.</summary>
    private sealed class Scenes : ISceneSource
    {
        private readonly SceneLoader _title;
        private readonly ReflectionScene _game = CoreHarness.NewGameScene();
        /// <summary>
        /// Counted because a repeated load would end in the same scene name and could not be told
        /// from a single one.
        /// </summary>
        public int GameLoads { get; private set; }

        public Scenes(Func<string> lang)
        {
            // The language is handed over as a function of the platform's setting, and only
            // TitleManager is registered as a controller here.
            _title = new SceneLoader(SceneDir(), new Dictionary<string, Func<Controller>> { ["TitleManager"] = () => new TitleManager() }, language: lang);
        }

        public LoadedScene Load(string sceneName)
        {
            if (sceneName != "GameScene") return _title.Load(sceneName);
            GameLoads++;
            return _game.Load(sceneName);
        }
    }

    private sealed class Rig(string lang = "en", MemoryStore? store = null)
        : GameRig(p => new Scenes(() => p.SystemLanguage), "TitleScene", store, lang)
    {
        /// <summary>
        /// Hides the base property to give the same object its concrete type, so that tests can
        /// read GameLoads.
        /// </summary>
        public new Scenes Scenes => (Scenes)base.Scenes;
    }

    /// <summary>
    /// The pt row covers a language without a text of its own: both the question and the hl value
    /// fall back to English.
    /// </summary>
    [Theory]
    [InlineData("ja", "今までのゲームデータを消去してもよろしいでしょうか？", "ja")]
    [InlineData("ko", "지금까지의 게임 데이터를 전부 제거해도 괜찮습니까?", "ko")]
    [InlineData("en", "Is it ok to delete saved data?", "en")]
    [InlineData("pt", "Is it ok to delete saved data?", "en")]
    public void The_question_and_the_store_page_follow_the_device_language(string lang, string question, string hl)
    {
        var r = new Rig(lang);
        Assert.Equal(question, r.Engine.Get("TitleStartText").Text);
        Assert.False(r.Engine.Get("DeleteOk").ActiveSelf);
        Assert.False(r.Engine.Get("imageTitleWait").ActiveSelf);

        r.Tap("buttonOther");

        var url = Assert.Single(r.Platform.OpenedUrls);
        Assert.StartsWith("https://", url);
        Assert.EndsWith("hl=" + hl, url);
    }

    [Fact]
    public void Continue_keeps_the_record_and_a_second_tap_during_the_wait_loads_nothing_more()
    {
        var store = CoreHarness.StoreWith("Horn");
        var r = new Rig(store: store);

        r.Tap("buttonStart");
        Assert.True(r.Engine.Get("imageTitleWait").ActiveSelf);
        var start = r.Engine.Get("buttonStart");
        Assert.False(r.Engine.IsReachable(start));
        // TapMiddle skips the reachability check that Tap would fail on here; the overlay has to
        // swallow this tap.
        r.TapMiddle(start);
        r.Wait(1.8f);
        Assert.Equal("TitleScene", r.Engine.SceneName);

        r.Wait(3f);

        Assert.Equal("GameScene", r.Engine.SceneName);
        // The further 3 seconds leave room for a second load to show up if the extra tap had
        // started one.
        Assert.Equal(1, r.Scenes.GameLoads);
        Assert.Equal(1, r.Game.doesHaveHorn);
        Assert.DoesNotContain(store.Log, l => l.StartsWith("delete") || l.StartsWith("set"));
    }

    [Fact]
    public void Cancelling_a_new_game_leaves_the_record_alone()
    {
        var store = CoreHarness.StoreWith("Horn", "Kaminari");
        var r = new Rig(store: store);

        r.Tap("buttonNewGame");
        Assert.True(r.Engine.Get("DeleteOk").ActiveSelf);
        r.Tap("buttonDeleteNo");

        Assert.False(r.Engine.Get("DeleteOk").ActiveSelf);
        // An empty log means that not even a rewrite of the same values took place.
        Assert.Empty(store.Log);
        Assert.Equal(2, store.Committed.Count);
    }

    [Fact]
    public void A_new_game_after_a_finished_run_starts_like_a_first_run()
    {
        // Sets each key of the save order, so the run starts from a completed record.
        var store = CoreHarness.StoreWith(RecordKeys.SaveOrder);
        var r = new Rig(store: store);

        r.Tap("buttonNewGame");
        r.Tap("buttonDeleteYes");
        // Killed right after the confirming tap, so the deletion must have been committed before
        // the wait and not by the later load.
        store.SimulateKill();
        Assert.Empty(store.Committed);
        Assert.True(r.Engine.Get("DeleteOk").ActiveSelf); // the wait overlay covers it
        Assert.True(r.Engine.Get("imageTitleWait").ActiveSelf);
        r.Wait(1.8f);
        Assert.Equal("TitleScene", r.Engine.SceneName);
        r.Wait(0.3f);

        var game = r.Game;
        Assert.Equal("GameScene", r.Engine.SceneName);
        Assert.Equal(0, game.doesHaveHorn + game.doesHaveKaminari + game.doesHavePictureBGM);
        Assert.True(r.Engine.Get("buttonHorn").ActiveSelf);

        // The first entry into the picture room counts as new again.
        game.PushButtonMove8BGM();
        // The key can be there only because this entry wrote it, as the record was emptied above.
        Assert.Equal(1, store.Committed["PictureBGM"]);
    }

    [Fact]
    public void After_going_back_to_the_title_every_sound_switch_is_on_again()
    {
        var r = new Rig();
        r.Tap("buttonStart");
        r.Wait(2.1f);
        var first = r.Game;
        first.PushbuttonSoundInstOn();
        first.PushbuttonSoundPAOn();
        first.PushbuttonSoundSEOn();
        first.PushbuttonTitleYes();
        r.Wait(0.1f);
        Assert.Equal("TitleScene", r.Engine.SceneName);

        r.Tap("buttonStart");
        r.Wait(2.1f);

        var again = r.Game;
        // The game scene gets a new controller on each load, so the values below are those of a
        // fresh start, not ones switched back.
        Assert.NotSame(first, again);
        Assert.Equal((1, 1), (again.InstVolOn, again.PAVolOn));
        Assert.Equal((100f, 100f, 100f, 100f), (again.InstVolrtpcA, again.PAVolrtpcA, again.SEVolrtpcA, again.AmeVolrtpcA));
        Assert.True(r.Engine.Get("buttonSoundIOn").ActiveSelf && r.Engine.Get("buttonSoundPOn").ActiveSelf && r.Engine.Get("buttonSoundSOn").ActiveSelf);
        Assert.Equal(2, r.Scenes.GameLoads);
    }
}
