using System.Collections;
using Velmora.Platform;

namespace Velmora.Game;

/// <summary>Shares a screenshot with a short text: from the in-game menu during play, from the goal screen after the escape.</summary>
public sealed class ShareController : Controller
{
    public const string ImageFileName = "image.png";

    // The maker's developer pages, per language: the store country and the page language follow the player.
    public const string IosDeveloperPageJa = "https://apps.apple.com/jp/developer/quorvik-games/id1700000000";
    public const string IosDeveloperPageKo = "https://apps.apple.com/kr/developer/quorvik-games/id1700000000";
    public const string IosDeveloperPageEn = "https://apps.apple.com/us/developer/quorvik-games/id1700000000";
    public const string AndroidDeveloperPageJa = "https://play.google.com/store/apps/dev?id=QuorvikGames&hl=ja";
    public const string AndroidDeveloperPageKo = "https://play.google.com/store/apps/dev?id=QuorvikGames&hl=ko";
    public const string AndroidDeveloperPageEn = "https://play.google.com/store/apps/dev?id=QuorvikGames&hl=en";

    public ViewObject buttonShareButton = null!;
    public ViewObject imageMenu = null!;

    public void Share() => _Share();
    public void ShareClear() => _ShareClear();

    public void _Share() => StartCoroutine(ShareRoutine(afterEscape: false));
    public void _ShareClear() => StartCoroutine(ShareRoutine(afterEscape: true));

    private IEnumerator ShareRoutine(bool afterEscape)
    {
        // Hidden in this frame, the one the capture is taken after.
        SetButtons(afterEscape, shown: false);
        var imagePath = Platform.PersistentDataPath + "/" + ImageFileName;
        // Deleting first means a picture left by an earlier share can never be handed over.
        Platform.DeleteFile(imagePath);
        Platform.CaptureScreen(ImageFileName);
        while (!Platform.FileExists(imagePath))
        {
            yield return null;
            SetButtons(afterEscape, shown: true);
            // A picture that will never come ends the share with a word to the player instead of a silent wait.
            if (Platform.CaptureFailure(imagePath) != null)
            {
                Engine.Notices.Show(CaptureFailedText, warning: true);
                yield break;
            }
        }
        Platform.Share(ShareText(afterEscape), StoreLinksText(), imagePath);
    }

    public static readonly LocalText CaptureFailedText = new(
        "画面を保存できなかったため、共有できませんでした。",
        "화면을 저장하지 못해 공유할 수 없었습니다.",
        "The screen could not be saved, so there is nothing to share.");

    private void SetButtons(bool afterEscape, bool shown)
    {
        buttonShareButton.SetActive(shown);
        if (!afterEscape) imageMenu.SetActive(shown);
    }

    private string ShareText(bool afterEscape) => afterEscape
        ? Lang("おめでとうございます!VelmoraRoomから脱出しました\n#EscapeGameVelmoraRoom\n#QuorvikGames",
               "축하드립니다! VelmoraRoom에서 탈출 성공했습니다!\n#EscapeGameVelmoraRoom\n#QuorvikGames",
               "Congratulations! Just escaped from VelmoraRoom.\n#EscapeGameVelmoraRoom\n#QuorvikGames")
        : Lang("VelmoraRoomを脱出中です！\n#EscapeGameVelmoraRoom\n#QuorvikGames",
               "VelmoraRoom을 탈출하는 중입니다!\n#EscapeGameVelmoraRoom\n#QuorvikGames",
               "Just escaping Velmora Room!\n#EscapeGameVelmoraRoom\n#QuorvikGames");

    private string StoreLinksText() => Lang(
        "(iOS)" + IosDeveloperPageJa + "\n(Android)" + AndroidDeveloperPageJa,
        "(iOS)" + IosDeveloperPageKo + "\n(Android)" + AndroidDeveloperPageKo,
        "(iOS)" + IosDeveloperPageEn + "\n(Android)" + AndroidDeveloperPageEn);

    // Read at the moment of writing, as the device language may change while the game runs.
    private string Lang(string ja, string ko, string en) => Language.Pick(Platform.SystemLanguage, ja, ko, en);
}
