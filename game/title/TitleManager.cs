using Velmora.Platform;

namespace Velmora.Game;

/// <summary>The title screen: continue, new game after a confirmation that erases the record, the developer's page.</summary>
public sealed class TitleManager : Controller
{
    /// <summary>Our developer page; only the language parameter varies.</summary>
    internal const string DeveloperPageAddress = "https://play.google.com/store/apps/dev?id=QuorvikGames&hl=";

    public ViewObject DeleteOk = null!;
    public ViewObject imageTitleWait = null!;
    public ViewObject TitleStartText = null!;

    public override void Start()
    {
        DontDestroyOnLoad();
        TitleMessage(Language.Pick(Platform.SystemLanguage,
            "今までのゲームデータを消去してもよろしいでしょうか？",
            "지금까지의 게임 데이터를 전부 제거해도 괜찮습니까?",
            "Is it ok to delete saved data?"));
    }

    private void TitleMessage(string mes) => TitleStartText.SetText(mes);

    /// <summary>The overlay takes every tap during the wait: this controller outlives the load, so a second StartGame would load twice.</summary>
    public void PushStartButton()
    {
        imageTitleWait.Show();
        Invoke(nameof(StartGame), 2.0f);
    }

    public void PushDeleteOkButton() => DeleteOk.Show();

    public void PushDeleteOkNoButton() => DeleteOk.Hide();

    public void PushNewGameButton()
    {
        ProgressRecord.Erase(Store);
        imageTitleWait.Show();
        Invoke(nameof(StartGame), 2.0f);
    }

    private void StartGame() => LoadScene("GameScene");

    public void SelectOther() => Platform.OpenUrl(DeveloperPageAddress + Language.Code(Platform.SystemLanguage));
}
